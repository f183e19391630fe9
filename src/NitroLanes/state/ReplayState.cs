using NitroLanes.Replays;

namespace NitroLanes;

public sealed partial class GameSession
{
    /// <summary>The run's dice and its recording: the seed, the recorder at work, the last run recorded, the kept best.</summary>
    public ReplayState Replays { get; } = new();

    /// <summary>The session current on this thread, without making one (a re-run puts it back when done).</summary>
    internal static GameSession? CurrentIfAny => t_current;

    internal static void RestoreCurrent(GameSession? session) => t_current = session;
}

/// <summary>
/// Where the run's dice come from and where its recording goes. Every run scene draws one seed
/// when it is built; the spawner's generator is made from it and the recording keeps it.
/// </summary>
public sealed class ReplayState
{
    /// <summary>Where seeds come from (a re-run gives the recorded one; tests their own); the shared generator when none.</summary>
    public Func<int>? Seeds;

    /// <summary>The seed of the current (or last) run scene.</summary>
    public int Seed { get; private set; }

    public int DrawSeed()
    {
        Seed = Seeds?.Invoke() ?? Random.Shared.Next();
        return Seed;
    }

    /// <summary>Runs are recorded, survival and level alike (a re-run turns this off: it plays a recording, it does not make one).</summary>
    public bool Record = true;

    /// <summary>The recorder of the run on the road now, if it records.</summary>
    public RunRecorder? Recorder { get; internal set; }

    /// <summary>The last survival run recorded to its end in this session.</summary>
    public RecordedRun? LastRun { get; internal set; }

    /// <summary>Told of each run recorded to its end (tools and tests).</summary>
    public Action<RecordedRun>? Finished;

    /// <summary>Where the player's best survival run is kept; none unless the host gives one (the desktop: the data folder).</summary>
    public BestRunStore? Store;

    /// <summary>The ghost of the kept best, once made (see <see cref="PrepareGhost"/>).</summary>
    public GhostTrack? Ghost
    {
        get
        {
            if (_ghost == null && _making is { IsCompleted: true } made)
            {
                _ghost = made.IsCompletedSuccessfully ? made.Result : null;
                _making = null;
            }
            return _ghost;
        }
    }

    private GhostTrack? _ghost;
    private Task<GhostTrack?>? _making;
    private int _ghostOf = -1;

    /// <summary>The ghost being made now, if one is (tests wait for it).</summary>
    internal Task<GhostTrack?>? GhostMaking => _making;

    /// <summary>
    /// Starts making the ghost of the kept best when the best is new since the last time: a
    /// headless re-run (about 20 ms a minute of play) on a worker, in a session of its own, so
    /// the game's frames do not wait for it. <see cref="Ghost"/> has it once it is done.
    /// </summary>
    public void PrepareGhost(Action<string>? log = null)
    {
        var store = Store;
        if (store == null) return;
        int best = store.BestDistance;
        if (best <= 0) { _ghost = null; _making = null; _ghostOf = -1; return; }
        if (_ghostOf == best) return; // made, or being made
        _ghostOf = best; // a best that cannot be played is not tried again every run
        _ghost = null;
        _making = null;
        if (store.Load() is not { } stream) return;
        _making = Task.Run(() =>
        {
            // A ghost that cannot be made is no reason to stop the game: it is only left out.
            try { return GhostTrack.Of(stream); }
            catch (Exception e)
            {
                log?.Invoke($"the best run's ghost could not be made: {e.Message}");
                return null;
            }
        });
    }
}
