namespace NitroLanes.Platform.Engine;

/// <summary>The host's clocks. Nothing in the game reads the system time directly.</summary>
public sealed class GameClock
{
    /// <summary>Longest real frame we let into the game; a stall never becomes a jump.</summary>
    public const float MaxFrameDelta = 1f / 3f;
    public const float FixedDelta = 0.02f;

    private float _timeScale = 1f;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>Scaled seconds of the current frame (or of the current physics step while stepping).</summary>
    public float Delta { get; internal set; }
    /// <summary>Real seconds of the current frame, clamped.</summary>
    public float RealDelta { get; private set; }
    /// <summary>Scaled seconds since the engine started.</summary>
    public double Time { get; private set; }
    /// <summary>Real seconds since the engine started.</summary>
    public double RealTime { get; private set; }
    public long FrameCount { get; private set; }

    internal float FrameDelta { get; private set; }

    internal void BeginFrame(float realDelta)
    {
        if (!float.IsFinite(realDelta) || realDelta < 0f) realDelta = 0f;
        RealDelta = Math.Min(realDelta, MaxFrameDelta);
        FrameDelta = RealDelta * _timeScale;
        Delta = FrameDelta;
        Time += FrameDelta;
        RealTime += realDelta;
        FrameCount++;
    }

    /// <summary>
    /// Sets the clocks to where another engine's stood: the routines wait for sums of these, so a
    /// re-run of a recorded run starts from the same sums or its waits end a frame apart.
    /// </summary>
    public void StartAt(double time, double realTime, long frameCount)
    {
        Time = time;
        RealTime = realTime;
        FrameCount = frameCount;
    }

    internal void EnterPhysicsStep() => Delta = FixedDelta;
    internal void LeavePhysicsStep() => Delta = FrameDelta;
}
