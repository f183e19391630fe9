using NitroLanes.Platform.Engine;

namespace NitroLanes.Replays;

/// <summary>
/// Plays a recorded survival run in the window's own run scene, for the player to watch: the
/// recorded frame times and input drive the live engine, so the road, the traffic and the HUD go
/// as they went. It sits in the engine's frame start, after the host has reported its input, and
/// puts the recorded input in its place; a new key, click or back press ends the watch and brings
/// the leaderboard back.
/// <para>
/// Watching changes nothing of the player's: the run happens in a session of its own with no
/// games service (nothing is posted or saved) and with saved records of its own, and the settings
/// run in scratch mode (nothing reaches the file, all is put back).
/// </para>
/// </summary>
public sealed class ReplayWatch : IFrameTap
{
    /// <summary>Real seconds the end of the watched run stays up before the leaderboard comes back.</summary>
    public const float EndHoldSeconds = 3f;
    /// <summary>Real seconds a watch waits for the player's saves in flight before it gives up.</summary>
    public const float SavesWaitSeconds = 5f;
    /// <summary>The menu screen the watch returns to (a --screen name).</summary>
    public const string ReturnScreen = "leaderboard";

    public const string BannerName = "WatchBanner", BannerText = "REPLAY  -  ANY KEY TO LEAVE";
    private static readonly System.Numerics.Vector2 BannerPos = new(0, 20), BannerSize = new(700, 40);

    private enum Stage { Waiting, Playing, Holding, Swallowing }

    private readonly GameEngine _engine;
    private readonly ReplayStream _stream;
    private readonly GameSession _player;
    private GameSession? _watch;
    private ReplayRunner.ReplayedAd? _ad;
    private ReplayFrameReader _frames;
    private Stage _stage;
    private float _waited, _held;
    private bool _reachedBefore = true;
    private double _liveTime, _liveReal;
    private long _liveFrames;

    private ReplayWatch(GameEngine engine, ReplayStream stream, GameSession player)
    {
        _engine = engine; _stream = stream; _player = player;
    }

    /// <summary>The watch on <paramref name="engine"/> now, if one is on.</summary>
    public static ReplayWatch? Of(GameEngine engine) => engine.Tap as ReplayWatch;

    /// <summary>The watch is at the recorded run (not waiting to start, nor giving the menu back).</summary>
    public bool Playing => _stage is Stage.Playing or Stage.Holding;

    /// <summary>The session the watched run is played in; none before it starts.</summary>
    public GameSession? Session => _watch;

    /// <summary>
    /// Asks for <paramref name="stream"/> to be watched from the next frame; false when the engine
    /// is busy with another watch or a recording.
    /// </summary>
    public static bool Start(GameEngine engine, ReplayStream stream)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(stream);
        if (engine.Tap != null) return false;
        engine.Tap = new ReplayWatch(engine, stream, GameSession.Of(engine));
        return true;
    }

    float IFrameTap.BeforeFrame(GameEngine engine, float realDelta)
    {
        var input = engine.Input;
        bool reached = PlayerReached(input);
        bool newPress = reached && !_reachedBefore;
        _reachedBefore = reached;
        switch (_stage)
        {
            case Stage.Waiting:
                // A save of the player's still on its way needs the player's session to land in.
                if (GameSetup.HasSavesInFlight)
                {
                    _waited += realDelta;
                    if (_waited > SavesWaitSeconds || newPress) { _player.Services.Log("the watch was given up: the saves did not finish"); engine.Tap = null; }
                    return realDelta;
                }
                return Begin(engine);
            case Stage.Playing:
                if (newPress || engine.ActiveSceneName != SceneNames.Run) return End(engine, realDelta);
                if (!_frames.Next(out var f)) { _stage = Stage.Holding; goto case Stage.Holding; }
                Feed(engine, f.Input);
                if (f.AdReward) engine.MainThread.Post(ReplayRunner.EarnReward);
                _ad!.Answers(f.AdAsks, f.AdAnswers);
                return f.Delta;
            case Stage.Holding:
                _held += realDelta;
                if (newPress || _held >= EndHoldSeconds || engine.ActiveSceneName != SceneNames.Run) return End(engine, realDelta);
                input.ForgetReports();
                _fed = default;
                return realDelta;
            default:
                // What ended the watch is not the menu's: it waits until it is let go.
                if (!reached) { engine.Tap = null; return realDelta; }
                input.ForgetReports();
                _fed = default;
                return realDelta;
        }
    }

    private static readonly int KeyCount = Math.Min(Enum.GetValues<Key>().Length, ReplayStream.MaxKeys);
    private static readonly int PadButtonCount = Math.Min(Enum.GetValues<PadButton>().Length, 32);
    private ReplayInput _fed;

    /// <summary>The recorded input in place of the host's; what was given is kept to tell the player's own from it.</summary>
    private void Feed(GameEngine engine, in ReplayInput input)
    {
        engine.Input.ForgetReports();
        ReplayRunner.Feed(engine, input, engine.Camera.ScreenWidth, engine.Camera.ScreenHeight);
        _fed = input;
    }

    /// <summary>
    /// Someone at the keys holds something the replay did not give: a key, the pointer, a pad
    /// button, a back press, a character, the wheel. (A host that reports only changes leaves the
    /// replay's own input standing; that is not the player.)
    /// </summary>
    private bool PlayerReached(InputState input)
    {
        if (input.OthersReported) return true;
        for (int k = 0; k < KeyCount; k++)
            if (input.IsKeyReported((Key)k) && !_fed.Keys.Has(k)) return true;
        if (input.IsPointerReported(0) && !_fed.PointerDown) return true;
        for (int b = 0; b < PadButtonCount; b++)
            if (input.Pad.IsReported((PadButton)b) && (_fed.PadButtons & (1u << b)) == 0) return true;
        return false;
    }

    private float Begin(GameEngine engine)
    {
        var h = _stream.Header;
        var clock = engine.Clock;
        _liveTime = clock.Time; _liveReal = clock.RealTime; _liveFrames = clock.FrameCount;

        var watch = new GameSession();
        watch.Replays.Record = false;
        watch.Replays.Seeds = () => h.Seed;
        watch.Services.Log = _player.Services.Log;
        watch.Services.Settings = _player.Services.Settings;
        _ad = new ReplayRunner.ReplayedAd();
        watch.Services.ContinueAd = _ad;
        _watch = watch;

        engine.Settings.BeginScratch();
        ReplayRunner.WriteChoices(h, engine.Settings, watch);
        engine.Input.Controls.Load(engine.Settings);
        engine.Session = null;
        watch.AttachTo(engine);
        ReplayRunner.PrepareRun(watch, h);
        clock.StartAt(h.ClockTime, h.ClockRealTime, h.ClockFrames);
        engine.LoadSceneNow(SceneNames.Run);
        // Said on the road, under the traffic's way: a label takes no pointer, so the run is as it was.
        if (engine.ActiveScene?.FindWithTag("Canvas") is { } hud)
            UiKit.Text(engine.ActiveScene, BannerName, hud, UiKit.Bottom(BannerPos, BannerSize), BannerText, Theme.CaptionSize, Theme.Gold);

        _frames = _stream.Frames();
        _stage = Stage.Playing;
        if (!_frames.Next(out var f)) { _stage = Stage.Holding; return 0f; }
        Feed(engine, f.Input);
        _ad.Answers(f.AdAsks, f.AdAnswers);
        return f.Delta;
    }

    /// <summary>Gives the player's session, settings and wallet back and opens the leaderboard again.</summary>
    private float End(GameEngine engine, float realDelta)
    {
        var watch = _watch!;
        // The watched run's ad holder lives across scenes: it goes with the watch.
        if (watch.Services.AdHolder is { } holder && SceneObject.Exists(holder.Object)) holder.Object.Destroy();
        var clock = engine.Clock;
        double time = _liveTime + Math.Max(0, clock.Time - _stream.Header.ClockTime);
        double real = _liveReal + Math.Max(0, clock.RealTime - _stream.Header.ClockRealTime);
        long frames = _liveFrames + Math.Max(0, clock.FrameCount - _stream.Header.ClockFrames);

        engine.Session = null;
        _player.AttachTo(engine);
        _player.Run.Phase = _player.Run.Phase; // its time scale again
        engine.Settings.EndScratch();
        engine.Input.Controls.Load(engine.Settings);
        clock.StartAt(time, real, frames);
        engine.Input.ForgetReports();
        _fed = default;
        engine.LoadSceneNow(SceneNames.Menu);
        GameSetup.StartTools(engine, null, ReturnScreen, _player.Services.Log);
        _stage = Stage.Swallowing;
        return realDelta;
    }
}
