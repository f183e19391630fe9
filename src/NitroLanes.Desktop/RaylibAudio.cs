using NitroLanes.Desktop.Sound;
using NitroLanes.Platform.Engine;
using Raylib_cs;

namespace NitroLanes.Desktop;

/// <summary>
/// The engine's sound output through raylib; silent when the machine has no sound device, and
/// until <see cref="Open"/> (the engine exists before the window and its audio device do).
/// </summary>
public sealed class RaylibAudio : IAudioBackend, IDisposable
{
    private SoundBank _bank = SoundBank.Empty;
    private float _master = 1f;

    /// <summary>Call after InitAudioDevice: loads the sounds and applies the master volume set so far.</summary>
    public void Open()
    {
        _bank = new SoundBank(line => Console.Error.WriteLine($"NitroLanes: {line}"));
        SetMasterVolume(_master);
    }

    public void Play(string clip, float volume, bool loop)
    {
        _bank.SetLooping(clip, loop);
        _bank.SetVolume(clip, volume);
        _bank.Play(clip);
    }

    public void Stop(string clip) { _bank.SetLooping(clip, false); _bank.Stop(clip); }
    public void Pause(string clip) => _bank.Pause(clip);
    public void Resume(string clip) => _bank.Resume(clip);
    public void SetVolume(string clip, float volume) => _bank.SetVolume(clip, volume);

    public void SetMasterVolume(float volume)
    {
        _master = volume;
        if (_bank != SoundBank.Empty && Raylib.IsAudioDeviceReady()) Raylib.SetMasterVolume(volume);
    }

    public void Update() => _bank.Update();
    public void Dispose() => _bank.Dispose();
}
