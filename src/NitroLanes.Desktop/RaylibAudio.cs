using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using NitroLanes.Desktop.Sound;
using NitroLanes.Platform.Engine;
using Raylib_cs;

namespace NitroLanes.Desktop;

/// <summary>
/// The engine's sound output through raylib; silent when the machine has no sound device, and
/// until <see cref="Open"/> (the engine exists before the window and its audio device do).
/// Each sound plays at its gain in the <see cref="Mix"/>, and a limiter on the final mix keeps
/// even a pile of sounds at full volume from clipping.
/// </summary>
public sealed class RaylibAudio : IAudioBackend, IDisposable
{
    // The one mix raylib has; its processor is a static callback on the audio thread.
    private static readonly Limiter MixLimiter = new();
    private const int DeviceChannels = 2;

    private SoundBank _bank = SoundBank.Empty;
    private float _master = 1f;
    private bool _limiting;
    private readonly VolumePreview _preview = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();

    /// <summary>Call after InitAudioDevice: loads the sounds and applies the master volume set so far.</summary>
    public unsafe void Open()
    {
        _bank = new SoundBank(line => Console.Error.WriteLine($"NitroLanes: {line}"));
        SetMasterVolume(_master);
        if (Raylib.IsAudioDeviceReady())
        {
            Raylib.AttachAudioMixedProcessor(&LimitMix);
            _limiting = true;
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static unsafe void LimitMix(void* buffer, uint frames) =>
        MixLimiter.Process(new Span<float>(buffer, checked((int)frames * DeviceChannels)), DeviceChannels);

    public void Play(string clip, float volume, bool loop)
    {
        _bank.SetLooping(clip, loop);
        _bank.SetVolume(clip, volume * Mix.GainOf(clip));
        _bank.Play(clip);
    }

    public void Stop(string clip) { _bank.SetLooping(clip, false); _bank.Stop(clip); }
    public void Pause(string clip) => _bank.Pause(clip);
    public void Resume(string clip) => _bank.Resume(clip);
    public void SetVolume(string clip, float volume) => _bank.SetVolume(clip, volume * Mix.GainOf(clip));

    public void SetMasterVolume(float volume)
    {
        _master = volume;
        if (_bank != SoundBank.Empty && Raylib.IsAudioDeviceReady()) Raylib.SetMasterVolume(volume);
    }

    /// <summary>A button was clicked.</summary>
    public void Click(SceneObject _) => Play("click", 1f, loop: false);

    /// <summary>The player moved the volume: a blip at the new level, not one per frame of a drag.</summary>
    public void PreviewVolume(float _)
    {
        if (_preview.Changed(_clock.Elapsed.TotalSeconds)) Play("blip", 1f, loop: false);
    }

    public void Update()
    {
        if (_preview.Due(_clock.Elapsed.TotalSeconds)) Play("blip", 1f, loop: false);
        _bank.Update();
    }

    public unsafe void Dispose()
    {
        if (_limiting) { Raylib.DetachAudioMixedProcessor(&LimitMix); _limiting = false; }
        _bank.Dispose();
    }
}
