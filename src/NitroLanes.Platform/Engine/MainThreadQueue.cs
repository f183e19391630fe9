namespace NitroLanes.Platform.Engine;

/// <summary>
/// Work handed to the game from other threads (service completions, ad events).
/// Drained at the start of each frame; only what was queued before the drain began runs in it.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly object _gate = new();
    private List<Action> _pending = new();
    private List<Action> _running = new();

    public void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        lock (_gate)
        {
            _pending.Add(work);
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>
    /// Blocks until work is waiting or <paramref name="timeout"/> passes; true when work is waiting.
    /// For a caller with nothing else to do, such as a host finishing its saves before it quits.
    /// </summary>
    public bool WaitForWork(TimeSpan timeout)
    {
        lock (_gate)
        {
            if (_pending.Count > 0) return true;
            Monitor.Wait(_gate, timeout);
            return _pending.Count > 0;
        }
    }

    /// <summary>Told about work that threw; the host logs it.</summary>
    public event Action<Exception>? Failed;

    public int PendingCount { get { lock (_gate) return _pending.Count; } }

    /// <summary>Runs what was queued so far. Work posted while draining waits for the next drain.</summary>
    public void Drain()
    {
        lock (_gate)
        {
            if (_pending.Count == 0) return;
            (_pending, _running) = (_running, _pending);
        }
        try
        {
            for (int i = 0; i < _running.Count; i++)
            {
                // One failing completion must not take the others (or the frame) down with it.
                try { _running[i](); }
                catch (Exception e) { Failed?.Invoke(e); }
            }
        }
        finally { _running.Clear(); }
    }
}
