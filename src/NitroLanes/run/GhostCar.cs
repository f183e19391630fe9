using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>
/// The ghost of the player's best survival run: its car, see-through, where that run's car was at
/// the same scaled time of the run (see <see cref="Replays.GhostTrack"/>). Only the car: its
/// traffic is not drawn, the ghost drives on the player's road. It touches nothing (no collider),
/// and is gone once its run is over or while its car was off the road.
/// </summary>
public sealed class GhostCar : Behaviour
{
    /// <summary>How much of the ghost shows.</summary>
    public const float Opacity = 0.42f;

    public SpriteRenderer? Look;

    private Replays.GhostTrack? _track;
    private ReplayState? _replays;
    private double _time;
    private int _cursor;

    /// <summary>The track the ghost follows; none while there is no ghost this run.</summary>
    public Replays.GhostTrack? Track => _track;

    protected override void Created()
    {
        if (Look != null) Look.Enabled = false;
        var session = GameSession.Of(Engine);
        // Survival only, and only runs a player plays: not a re-run, nor a watched run.
        if (!session.Run.Survival || !session.Replays.Record || StoredNames.GhostCar.Read(Engine.Settings) == 0) return;
        _replays = session.Replays;
        _replays.PrepareGhost(session.Services.Log);
        TakeTrack();
    }

    /// <summary>The ghost once it is made; until then none shows, though its clock runs from the start.</summary>
    private void TakeTrack()
    {
        _track = _replays?.Ghost;
        if (_track == null) return;
        _replays = null;
        if (Look != null) Look.Sprite = "car_" + Math.Clamp(_track.Car, 0, GameRules.CarCount - 1);
    }

    protected override void FrameStep()
    {
        _time += Time.Delta;
        if (_track == null && _replays != null) TakeTrack();
        var track = _track;
        if (track == null || Look == null) return;
        bool on = track.At((float)_time, ref _cursor, out var at);
        if (on) Object.Position = at;
        Look.Enabled = on;
    }
}
