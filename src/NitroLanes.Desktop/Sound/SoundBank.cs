using Raylib_cs;

namespace NitroLanes.Desktop.Sound;

/// <summary>
/// The synthesised sounds as raylib Sounds, by name: "engine", "crash", "coin", "item", and the menu's "click" and "blip".
/// Without an audio device it holds nothing and every call quietly does nothing; a sound that
/// fails to load is reported once and stays silent.
/// </summary>
public sealed class SoundBank : IDisposable
{
    public static IReadOnlyDictionary<string, Func<short[]>> Sources { get; } = new Dictionary<string, Func<short[]>>
    {
        ["engine"] = SoundSynth.EngineLoop,
        ["crash"] = SoundSynth.Crash,
        ["coin"] = SoundSynth.Coin,
        ["item"] = SoundSynth.Item,
        ["click"] = SoundSynth.Click,
        ["blip"] = SoundSynth.Blip,
    };

    private readonly Dictionary<string, Raylib_cs.Sound> _sounds = new();
    private readonly HashSet<string> _looping = new();
    private readonly HashSet<string> _wanted = new();
    private readonly HashSet<string> _paused = new();

    /// <summary>No sounds: every call does nothing.</summary>
    public static readonly SoundBank Empty = new();

    private SoundBank() { }

    /// <summary>Call after InitAudioDevice.</summary>
    public SoundBank(Action<string> log)
    {
        if (!Raylib.IsAudioDeviceReady()) return;
        foreach (var (name, make) in Sources)
        {
            try
            {
                var sound = Load(make());
                if (Raylib.IsSoundValid(sound)) _sounds[name] = sound;
                else log($"the sound \"{name}\" could not be loaded; it stays silent");
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                log($"the sound \"{name}\" could not be made ({e.GetType().Name}: {e.Message}); it stays silent");
            }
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

    private bool IsPlaying(string name) => _sounds.TryGetValue(name, out var s) && Raylib.IsSoundPlaying(s);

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

    public void Dispose()
    {
        foreach (var s in _sounds.Values) Raylib.UnloadSound(s);
        _sounds.Clear();
        _wanted.Clear();
        _paused.Clear();
    }
}
