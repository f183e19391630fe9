namespace NitroLanes.Platform.Engine;

/// <summary>What the host plays sounds with. The headless host and a machine without a sound device use <see cref="SilentAudio"/>.</summary>
public interface IAudioBackend
{
    void Play(string clip, float volume, bool loop);
    void Stop(string clip);
    void Pause(string clip);
    void Resume(string clip);
    void SetVolume(string clip, float volume);
    void SetMasterVolume(float volume);
    /// <summary>Called once per frame (looping upkeep).</summary>
    void Update();
}

public sealed class SilentAudio : IAudioBackend
{
    public void Play(string clip, float volume, bool loop) { }
    public void Stop(string clip) { }
    public void Pause(string clip) { }
    public void Resume(string clip) { }
    public void SetVolume(string clip, float volume) { }
    public void SetMasterVolume(float volume) { }
    public void Update() { }
}

public sealed class AudioSystem
{
    private float _master = 1f;
    internal AudioSystem(IAudioBackend backend) => Backend = backend;
    public IAudioBackend Backend { get; }

    public float MasterVolume
    {
        get => _master;
        set { _master = Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1f); Backend.SetMasterVolume(_master); }
    }

    /// <summary>The player moved the volume: the host plays a short sound at the new level.</summary>
    public event Action<float>? VolumePreviewed;

    /// <summary>Asks for that sound (the volume control calls it after setting <see cref="MasterVolume"/>).</summary>
    public void PreviewVolume() => VolumePreviewed?.Invoke(_master);

    internal void Update() => Backend.Update();
}

/// <summary>A sound on a scene object. Disabled sources ignore play requests.</summary>
public sealed class AudioSource : Component
{
    private float _volume = 1f;
    private bool _enabled = true;

    public AudioSource(string clip, bool loop = false) { Clip = clip; Loop = loop; }

    public string Clip { get; }
    public bool Loop { get; set; }
    public bool IsPlaying { get; private set; }
    public bool IsPaused { get; private set; }
    public int PlayCount { get; private set; }

    /// <summary>Starts playing the first time its object is shown (background loops).</summary>
    public bool PlayOnShow { get; set; }

    protected internal override void ShownChanged(bool shown)
    {
        if (shown && PlayOnShow && PlayCount == 0) Play();
    }

    public float Volume
    {
        get => _volume;
        set { _volume = Math.Clamp(value, 0f, 1f); if (IsPlaying) Backend.SetVolume(Clip, _volume); }
    }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!value && IsPlaying) { Backend.Stop(Clip); IsPlaying = false; IsPaused = false; }
            // A looping source starts again when it is switched back on.
            if (value && Loop && PlayCount > 0) Play();
        }
    }

    private IAudioBackend Backend => Engine.Audio.Backend;

    public void Play()
    {
        if (!_enabled || Object == null || !Object.ShownInScene) return;
        PlayCount++;
        IsPlaying = true;
        IsPaused = false;
        Backend.Play(Clip, _volume, Loop);
    }

    public void Pause()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        IsPaused = true;
        Backend.Pause(Clip);
    }

    /// <summary>Plays again: from where it paused, or from the start.</summary>
    public void Resume()
    {
        if (!_enabled) return;
        if (IsPaused) { IsPaused = false; IsPlaying = true; Backend.Resume(Clip); Backend.SetVolume(Clip, _volume); }
        else if (!IsPlaying) Play();
    }

    public void Stop()
    {
        if (!IsPlaying && !IsPaused) return;
        IsPlaying = false; IsPaused = false;
        Backend.Stop(Clip);
    }

    protected internal override void Detached() => Stop();
}
