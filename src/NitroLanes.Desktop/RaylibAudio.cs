using NitroLanes.Desktop.Sound;
using NitroLanes.Platform.Engine;
using Raylib_cs;

namespace NitroLanes.Desktop;

/// <summary>The engine's sound output through raylib; silent when the machine has no sound device.</summary>
public sealed class RaylibAudio : IAudioBackend, IDisposable
{
    private readonly SoundBank _bank = new(line => Console.Error.WriteLine($"NitroLanes: {line}"));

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
        if (Raylib.IsAudioDeviceReady()) Raylib.SetMasterVolume(volume);
    }

    public void Update() => _bank.Update();
    public void Dispose() => _bank.Dispose();
}
