using System.Numerics;
using NitroLanes.Platform.Engine;

namespace NitroLanes.Replays;

/// <summary>A run recorded to its end: the stream, what it came to, and whether a player played it.</summary>
public sealed class RecordedRun(byte[] stream, ReplayResult result, bool byPlayer, byte mode = ReplayStream.SurvivalMode)
{
    public byte[] Stream { get; } = stream;
    /// <summary><see cref="ReplayStream.SurvivalMode"/> or <see cref="ReplayStream.LevelMode"/>: only a survival run is a best run or a ghost.</summary>
    public byte Mode { get; } = mode;
    public ReplayResult Result { get; } = result;
    /// <summary>No autopilot (the idle menu's demo or the tool's) drove any frame of it: it may be kept as the player's.</summary>
    public bool ByPlayer { get; } = byPlayer;
}

/// <summary>
/// Records a run from its scene's first frame to the frame it is lost (or, in a level, won: the win
/// holds the run, and what follows is the won screen's, not the road's): the seed, the level, the
/// frame times and the input, as the engine gets them. It sits in the engine's frame start, so it
/// also rounds what the run is given (an uneven frame time to 0.1 ms, the pointer to 1/16 of a canvas
/// unit): the run recorded and its re-run are given the same numbers. A frame is appended to a
/// pooled buffer and allocates nothing.
/// </summary>
public sealed class RunRecorder : Behaviour, IFrameTap
{
    private static readonly int KeyCount = Math.Min(Enum.GetValues<Key>().Length, ReplayStream.MaxKeys);
    private static readonly int PadButtonCount = Math.Min(Enum.GetValues<PadButton>().Length, 32);

    private static readonly int MaxTicks = ReplayStream.TicksOf(GameClock.MaxFrameDelta);

    private GameSession? _session;
    private ReplayHeader? _header;
    private ReplayFrameWriter? _writer;
    private ReplayFrame _running;      // the frame the engine is running now, input still to come
    private int _asks, _answers;
    private bool _reward, _started, _piloted, _wasCrashed;
    private int _level;                // the level played, 0 in survival
    // Room for every crash of a long run with its continues, so a crash frame never grows the list.
    private readonly List<int> _crashes = new(64);
    private IContinueAd? _ad;
    private RecordingAd? _recordingAd;

    protected override void Created()
    {
        var session = GameSession.Of(Engine);
        if (!session.Replays.Record || Engine.Tap != null) return;
        if (!session.Run.Survival)
        {
            // A level run as the map or NEXT starts one: a level of the catalogue with its own group chosen.
            // A run with no level (started straight in the run scene) has no start a re-run could make again.
            var levels = session.Levels;
            int group = LevelCatalogue.GroupOf(levels.LevelPlayed);
            if (group < 0 || levels.ChosenGroup() != group || session.Run.HoldAfterWin) return;
            _level = levels.LevelPlayed;
        }
        _session = session;
        Engine.Tap = this;
        session.Replays.Recorder = this;
        _ad = session.Services.ContinueAd;
        _recordingAd = new RecordingAd(_ad, this);
        session.Services.ContinueAd = _recordingAd;
    }

    /// <summary>The scene went before the run was lost: nothing is kept of it.</summary>
    protected override void Detached() => Stop();

    private void Stop()
    {
        var session = _session;
        if (session == null) return;
        _session = null;
        if (Engine.Tap == this) Engine.Tap = null;
        if (ReferenceEquals(session.Services.ContinueAd, _recordingAd)) session.Services.ContinueAd = _ad!;
        if (session.Replays.Recorder == this) session.Replays.Recorder = null;
        _writer?.Dispose();
        _writer = null;
    }

    float IFrameTap.BeforeFrame(GameEngine engine, float realDelta)
    {
        var session = _session;
        if (session == null) return realDelta;
        var run = session.Run;
        if (!_started) Begin(engine, session);
        else
        {
            Commit(engine.Input);
            if (run.Crashed && !_wasCrashed) _crashes.Add(_writer!.Count - 1);
            _wasCrashed = run.Crashed;
            if (run.Phase == RunPhase.Lost || (_level != 0 && run.HoldAfterWin)) { Finish(session); return realDelta; }
        }
        if (session.Autopilot.Active) _piloted = true;

        // A stall counts as the longest frame the engine lets in, its real clock too: so every recorded
        // frame time is one the engine takes as it is, and a checker can hold a stream to that.
        int ticks = Math.Min(ReplayStream.TicksOf(realDelta), MaxTicks);
        int w = engine.Camera.ScreenWidth, h = engine.Camera.ScreenHeight;
        _running = new ReplayFrame { Ticks = ticks, ScreenWidth = w, ScreenHeight = h };
        _running.Input.Focused = engine.Focused;
        var input = engine.Input;
        _running.Input.Back = input.BackReported;
        if (input.TryGetReported(0, out _, out var at))
            input.MoveReported(0, ReplayStream.ScreenOf(ReplayStream.StepsOf(at.X, w, ReplayStream.CanvasWidth),
                ReplayStream.StepsOf(at.Y, h, ReplayStream.CanvasHeight), w, h));
        var stick = input.Pad.ReportedStick;
        if (stick != Vector2.Zero) input.Pad.SetStick(new Vector2(StickOf(StickSteps(stick.X)), StickOf(StickSteps(stick.Y))));
        _asks = _answers = 0;
        _reward = false;
        return ReplayStream.DeltaOf(ticks);
    }

    private void Begin(GameEngine engine, GameSession session)
    {
        _started = true;
        var run = session.Run;
        var clock = engine.Clock;
        var h = new ReplayHeader
        {
            Mode = _level != 0 ? ReplayStream.LevelMode : ReplayStream.SurvivalMode,
            Level = _level,
            Seed = session.Replays.Seed,
            ScreenWidth = engine.Camera.ScreenWidth,
            ScreenHeight = engine.Camera.ScreenHeight,
            Car = Math.Clamp(StoredNames.LastSelectedCar.Read(engine.Settings), 0, 1023),
            Swipe = session.Controls.Swipe,
            Touch = session.Controls.Touch,
            Tap = session.Controls.Tap,
            MagnetSeconds = run[PowerUpKind.Magnet].Seconds,
            DoubleSeconds = run[PowerUpKind.Double].Seconds,
            NitrousSeconds = run[PowerUpKind.Nitrous].Seconds,
            WalletWrenches = Math.Max(0, DecimalText.ToInt(MyGooglePlayServices.WrenchesSavedData)),
            Phase = run.Phase,
            InputEnabled = run.InputEnabled,
            PausedBeforeFirstMove = run.PausedBeforeFirstMove,
            ClockTime = clock.Time,
            ClockRealTime = clock.RealTime,
            ClockFrames = clock.FrameCount,
        };
        h.Before = Seen(engine.Input, h.ScreenWidth, h.ScreenHeight);
        h.Bindings = BindingsOf(engine.Input.Controls);
        h.Before.Focused = engine.Focused;
        h.Before.Back = h.Before.Cancelled = false;
        _header = h;
        _writer = new ReplayFrameWriter(h);
        _wasCrashed = run.Crashed;
    }

    /// <summary>The frame just run gets the input it was given, as the game read it.</summary>
    private void Commit(InputState input) => _writer!.Append(Committed(input));

    /// <summary>
    /// The run so far as a stream, this frame included with the input it has: what a score posted at a
    /// crash is checked against (played again, it comes at least to the distance on the counter now).
    /// Null when nothing is being recorded. It allocates: call it at a crash, not every frame.
    /// </summary>
    public byte[]? SoFar()
    {
        var session = _session;
        if (session == null || _writer == null || _header == null) return null;
        using var copy = _writer.Copy();
        copy.Append(Committed(Engine.Input));
        copy.Flush();
        var run = session.Run;
        var crashes = new int[_crashes.Count + 1];
        _crashes.CopyTo(crashes);
        crashes[^1] = copy.Count - 1;
        if (crashes.Length > 1 && crashes[^2] == crashes[^1]) Array.Resize(ref crashes, crashes.Length - 1);
        var result = new ReplayResult
        {
            Distance = run.Distance, Coins = run.Coins, Magnets = run.Magnets, Doubles = run.Doubles,
            Nitrous = run.Nitrous, Wrenches = run.Wrenches, AdsWatched = run.AdsWatched,
            Frames = copy.Count, CrashFrames = crashes,
        };
        return ReplayStream.Encode(_header, copy, result);
    }

    private ReplayFrame Committed(InputState input)
    {
        var f = _running;
        bool focused = f.Input.Focused, back = f.Input.Back;
        f.Input = Seen(input, f.ScreenWidth, f.ScreenHeight);
        f.Input.Focused = focused;
        // The host's own back press, as reported: what the frame made of it (with Esc and the pad) follows from the rest.
        f.Input.Back = back;
        f.AdReward = _reward;
        f.AdAsks = _asks;
        f.AdAnswers = _answers;
        return f;
    }

    private static ReplayInput Seen(InputState input, int w, int h)
    {
        var at = input.PointerPosition;
        var keys = default(ReplayKeys);
        for (int k = 0; k < KeyCount; k++)
            if (input.IsKeyDown((Key)k)) keys = keys.With(k);
        var pad = input.Pad;
        uint buttons = 0;
        for (int b = 0; b < PadButtonCount; b++)
            if (pad.IsDown((PadButton)b)) buttons |= 1u << b;
        return new ReplayInput
        {
            PadConnected = pad.Connected,
            PadButtons = buttons,
            StickX = StickSteps(pad.Stick.X),
            StickY = StickSteps(pad.Stick.Y),
            PointerDown = input.PointerDown,
            PointerX = ReplayStream.StepsOf(at.X, w, ReplayStream.CanvasWidth),
            PointerY = ReplayStream.StepsOf(at.Y, h, ReplayStream.CanvasHeight),
            Keys = keys,
            Cancelled = input.PointerCancelledThisFrame,
        };
    }

    internal static int StickSteps(float v) => (int)Math.Clamp(MathF.Round(v * ReplayStream.StickSteps), -ReplayStream.StickSteps, ReplayStream.StickSteps);

    internal static float StickOf(int steps) => steps / (float)ReplayStream.StickSteps;

    private static int[][] BindingsOf(ControlMap map)
    {
        var all = new int[ControlMap.Actions.Length][];
        for (int a = 0; a < all.Length; a++)
        {
            var action = ControlMap.Actions[a];
            var slots = new int[ControlMap.KeySlots + 1];
            for (int s = 0; s < ControlMap.KeySlots; s++) slots[s] = map.KeyAt(action, s) is { } k ? (int)k : -1;
            slots[ControlMap.KeySlots] = map.PadOf(action) is { } b ? (int)b : -1;
            all[a] = slots;
        }
        return all;
    }

    private void Finish(GameSession session)
    {
        var run = session.Run;
        var writer = _writer!;
        writer.Flush();
        var result = new ReplayResult
        {
            Distance = run.Distance, Coins = run.Coins, Magnets = run.Magnets, Doubles = run.Doubles,
            Nitrous = run.Nitrous, Wrenches = run.Wrenches, AdsWatched = run.AdsWatched,
            Frames = writer.Count, CrashFrames = _crashes.ToArray(),
        };
        var recorded = new RecordedRun(ReplayStream.Encode(_header!, writer, result), result, !_piloted, _header!.Mode);
        var replays = session.Replays;
        Stop();
        // The best run and the ghost are survival's: a level run's replay goes only with its posts.
        if (recorded.Mode == ReplayStream.SurvivalMode)
        {
            replays.LastRun = recorded;
            // A new best: its ghost is made now, ready for the next run.
            if (recorded.ByPlayer && replays.Store?.KeepIfBest(recorded) == true) replays.PrepareGhost(session.Services.Log);
        }
        replays.Finished?.Invoke(recorded);
    }

    /// <summary>The reward of a watched ad reached the run in this frame's hand-over.</summary>
    internal void NoteAdReward() => _reward = true;

    internal void NoteAdAsked(bool loaded)
    {
        if (_asks >= 3) return;
        if (loaded) _answers |= 1 << _asks;
        _asks++;
    }

    /// <summary>The continue offer's ad, with its answers to "is one ready?" kept for the recording.</summary>
    private sealed class RecordingAd(IContinueAd inner, RunRecorder recorder) : IContinueAd
    {
        public bool IsLoaded
        {
            get
            {
                bool loaded = inner.IsLoaded;
                recorder.NoteAdAsked(loaded);
                return loaded;
            }
        }

        public void Show() => inner.Show();
    }
}
