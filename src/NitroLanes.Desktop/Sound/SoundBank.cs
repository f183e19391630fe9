using Raylib_cs;

namespace NitroLanes.Desktop.Sound;

/// <summary>
/// The synthesised sounds as raylib Sounds, by name: "engine", "crash", "coin", "item".
/// Without an audio device it holds nothing and every call quietly does nothing.
/// </summary>
public sealed class SoundBank : IDisposable
{
    public static IReadOnlyDictionary<string, Func<short[]>> Sources { get; } = new Dictionary<string, Func<short[]>>
    {
        ["engine"] = SoundSynth.EngineLoop,
        ["crash"] = SoundSynth.Crash,
        ["coin"] = SoundSynth.Coin,
        ["item"] = SoundSynth.Item,
    };

    private readonly Dictionary<string, Raylib_cs.Sound> _sounds = new();
    private readonly HashSet<string> _looping = new();
    private readonly HashSet<string> _wanted = new();
    private readonly HashSet<string> _paused = new();

    /// <summary>Call after InitAudioDevice; the engine loops by default.</summary>
    public SoundBank()
    {
        if (!DeviceReady()) return;
        foreach (var (name, make) in Sources)
        {
            try
            {
                _sounds[name] = Load(make());
            }
            catch (Exception)
            {
                // a sound that fails to load just stays silent
            }
        }
        _looping.Add("engine");
    }

    /// <summary>True when sounds are loaded and calls make noise.</summary>
    public bool IsReady => _sounds.Count > 0;

    private static bool DeviceReady()
    {
        try
        {
            return Raylib.IsAudioDeviceReady();
        }
        catch (Exception)
        {
            return false;
        }
    }

    private static unsafe Raylib_cs.Sound Load(short[] pcm)
    {
        fixed (short* data = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)pcm.Length, // frames; mono, so one sample each
                SampleRate = SoundSynth.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            // raylib copies the samples into its own buffer, so the pin can end here
            return Raylib.LoadSoundFromWave(wave);
        }
    }

    public void Play(string name)
    {
        if (!_sounds.TryGetValue(name, out var s)) return;
        Raylib.PlaySound(s);
        _paused.Remove(name);
        if (_looping.Contains(name)) _wanted.Add(name);
    }

    public void Stop(string name)
    {
        _wanted.Remove(name);
        _paused.Remove(name);
        if (_sounds.TryGetValue(name, out var s)) Raylib.StopSound(s);
    }

    public void Pause(string name)
    {
        if (!_sounds.TryGetValue(name, out var s)) return;
        _paused.Add(name);
        Raylib.PauseSound(s);
    }

    public void Resume(string name)
    {
        if (!_sounds.TryGetValue(name, out var s) || !_paused.Remove(name)) return;
        Raylib.ResumeSound(s);
    }

    public void SetVolume(string name, float volume)
    {
        if (_sounds.TryGetValue(name, out var s)) Raylib.SetSoundVolume(s, Math.Clamp(volume, 0, 1));
    }

    /// <summary>1 is normal; the engine can follow the car's speed with this.</summary>
    public void SetPitch(string name, float pitch)
    {
        if (_sounds.TryGetValue(name, out var s)) Raylib.SetSoundPitch(s, Math.Max(pitch, 0.01f));
    }

    public bool IsPlaying(string name) => _sounds.TryGetValue(name, out var s) && Raylib.IsSoundPlaying(s);

    /// <summary>A looping sound is restarted by Update after it runs out, until stopped.</summary>
    public void SetLooping(string name, bool looping)
    {
        if (looping)
        {
            _looping.Add(name);
            if (IsPlaying(name)) _wanted.Add(name);
        }
        else
        {
            _looping.Remove(name);
            _wanted.Remove(name);
        }
    }

    /// <summary>Call once a frame: raylib Sounds don't loop on their own.</summary>
    public void Update()
    {
        foreach (var name in _wanted)
        {
            if (_paused.Contains(name) || !_sounds.TryGetValue(name, out var s)) continue;
            if (!Raylib.IsSoundPlaying(s)) Raylib.PlaySound(s);
        }
    }

    public void Unload()
    {
        foreach (var s in _sounds.Values) Raylib.UnloadSound(s);
        _sounds.Clear();
        _wanted.Clear();
        _paused.Clear();
    }

    public void Dispose() => Unload();
}
