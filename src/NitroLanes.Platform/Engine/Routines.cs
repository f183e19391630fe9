namespace NitroLanes.Platform.Engine;

public enum WaitKind : byte { Frame, ScaledSeconds, RealSeconds }

/// <summary>What a timed routine waits for. A struct so that yielding never allocates.</summary>
public readonly struct Wait
{
    public readonly WaitKind Kind;
    public readonly float Seconds;
    private Wait(WaitKind kind, float seconds) { Kind = kind; Seconds = seconds; }

    public static Wait Frame => new(WaitKind.Frame, 0);
    public static Wait ForSeconds(float seconds) => new(WaitKind.ScaledSeconds, seconds);
    public static Wait ForRealSeconds(float seconds) => new(WaitKind.RealSeconds, seconds);
}

public sealed class Routine
{
    internal IEnumerator<Wait>? Body;
    internal SceneObject? Owner;
    internal WaitKind Kind;
    internal double Until;
    internal long StartedFrame;
    internal bool Pooled; // started without a handle: the scheduler may reuse it when it ends
    public bool IsDone => Body == null;
    public void Stop() { Body?.Dispose(); Body = null; }
}

/// <summary>Calls an action in scaled time: first after a delay, then every interval.</summary>
public sealed class RepeatingTimer
{
    internal Action? Action;
    internal SceneObject? Owner;
    internal double Next;
    internal float Interval;
    public bool IsStopped => Action == null;
    public void Stop() => Action = null;
}

/// <summary>Runs a scene's timed routines and repeating timers; everything ends with the scene.</summary>
public sealed class RoutineScheduler
{
    private readonly GameClock _clock;
    private readonly List<Routine> _routines = new();
    private readonly List<RepeatingTimer> _timers = new();
    private readonly Stack<Routine> _free = new();

    internal RoutineScheduler(GameClock clock) => _clock = clock;

    public int ActiveCount => _routines.Count;

    /// <summary>Runs the routine at once up to its first wait, as a call would.</summary>
    public Routine Start(IEnumerator<Wait> body, SceneObject? owner = null)
    {
        var r = new Routine { Body = body, Owner = owner };
        if (Advance(r)) _routines.Add(r);
        return r;
    }

    /// <summary>
    /// Like <see cref="Start"/> for routines nobody will stop: no handle, and the bookkeeping
    /// is reused, so routines started every step cost nothing to the collector.
    /// </summary>
    public void Run(IEnumerator<Wait> body, SceneObject? owner = null)
    {
        var r = _free.Count > 0 ? _free.Pop() : new Routine();
        r.Body = body; r.Owner = owner; r.Pooled = true;
        if (Advance(r)) _routines.Add(r);
        else Recycle(r);
    }

    private void Recycle(Routine r)
    {
        if (!r.Pooled) return;
        r.Owner = null;
        _free.Push(r);
    }

    public RepeatingTimer Repeat(Action action, float delay, float interval, SceneObject? owner = null)
    {
        if (!(interval > 0f)) throw new ArgumentOutOfRangeException(nameof(interval));
        var t = new RepeatingTimer { Action = action, Owner = owner, Next = _clock.Time + Math.Max(0f, delay), Interval = interval };
        _timers.Add(t);
        return t;
    }

    private bool Advance(Routine r)
    {
        var body = r.Body;
        if (body == null) return false;
        bool more;
        try { more = body.MoveNext(); }
        catch (Exception e) when (Culprit.Note(e, r.Owner, body)) { throw; }
        if (!more) { r.Stop(); return false; }
        if (r.Body == null) return false; // stopped itself
        var w = body.Current;
        r.Kind = w.Kind;
        r.StartedFrame = _clock.FrameCount;
        r.Until = w.Kind switch
        {
            WaitKind.ScaledSeconds => _clock.Time + w.Seconds,
            WaitKind.RealSeconds => _clock.RealTime + w.Seconds,
            _ => 0,
        };
        return true;
    }

    /// <summary>Resumes the routines whose wait is over (never in the frame they began waiting), then fires timers.</summary>
    internal void Tick()
    {
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.Body == null) continue;
            if (r.Owner != null && r.Owner.IsDestroyed) { r.Stop(); continue; }
            if (r.StartedFrame >= _clock.FrameCount) continue;
            bool due = r.Kind switch
            {
                WaitKind.Frame => true,
                WaitKind.ScaledSeconds => _clock.Time >= r.Until,
                _ => _clock.RealTime >= r.Until,
            };
            if (due) Advance(r);
        }
        for (int i = _routines.Count - 1; i >= 0; i--)
        {
            var r = _routines[i];
            if (r.Body != null) continue;
            _routines.RemoveAt(i);
            Recycle(r);
        }

        count = _timers.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _timers[i];
            if (t.Action == null) continue;
            if (t.Owner != null && t.Owner.IsDestroyed) { t.Stop(); continue; }
            if (_clock.Time >= t.Next)
            {
                t.Next += t.Interval;
                if (t.Next <= _clock.Time) t.Next = _clock.Time + t.Interval;
                try { t.Action(); }
                catch (Exception e) when (Culprit.Note(e, t.Owner, t.Action)) { }
            }
        }
        _timers.RemoveAll(static t => t.Action == null);
    }

    internal void StopAll()
    {
        foreach (var r in _routines) r.Stop();
        _routines.Clear();
        foreach (var t in _timers) t.Stop();
        _timers.Clear();
    }
}
