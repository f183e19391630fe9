using NitroLanes.Platform.Engine;
using NitroLanes.Platform.Headless;
using NitroLanes.Platform.Services;

namespace NitroLanes.Replays;

/// <summary>
/// Plays a recorded run (survival or a level) again, headless, with the game's own run code, and says what it
/// came to. Nothing outside is touched: no games service, no ads (the recorded answers stand in),
/// no data folder. A re-run keeps to a game session of its own, current on its thread while it
/// plays, so re-runs on several threads at once do not meet, nor touch the caller's session.
/// </summary>
public static class ReplayRunner
{
    private static readonly int KeyCount = Math.Min(Enum.GetValues<Key>().Length, ReplayStream.MaxKeys);
    private static readonly int PadButtonCount = Math.Min(Enum.GetValues<PadButton>().Length, 32);

    /// <summary>Told after each re-run frame: its index, the engine and the session that ran it.</summary>
    public delegate void FrameSeen(int index, GameEngine engine, GameSession session);

    public static ReplayResult Run(ReplayStream stream) => Run(stream, null, CancellationToken.None);

    /// <summary>As <see cref="Run(ReplayStream)"/>, giving up (<see cref="OperationCanceledException"/>) once <paramref name="cancel"/> fires.</summary>
    public static ReplayResult Run(ReplayStream stream, CancellationToken cancel) => Run(stream, null, cancel);

    /// <summary>As <see cref="Run(ReplayStream, CancellationToken)"/>, telling <paramref name="seen"/> of every frame.</summary>
    public static ReplayResult Run(ReplayStream stream, FrameSeen? seen, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(stream);
        cancel.ThrowIfCancellationRequested();
        var before = GameSession.CurrentIfAny;
        try { return RunAlone(stream, seen, cancel); }
        finally { GameSession.RestoreCurrent(before); }
    }

    private static ReplayResult RunAlone(ReplayStream stream, FrameSeen? seen, CancellationToken cancel)
    {
        var h = stream.Header;
        var session = new GameSession();
        session.MakeCurrent();
        session.Replays.Record = false;
        session.Replays.Seeds = () => h.Seed;
        var ad = new ReplayedAd();
        session.Services.ContinueAd = ad;

        var settings = new SettingsStore();
        WriteChoices(h, settings, session);
        var host = new HeadlessHost(GameSetup.Register, h.ScreenWidth, h.ScreenHeight, settings);
        var engine = host.Engine;
        PrepareRun(session, h);
        var run = session.Run;

        // The frame before the run: its input is what the first frame's presses are edges from.
        Feed(engine, h.Before, h.ScreenWidth, h.ScreenHeight);
        engine.Frame(0f);
        engine.Clock.StartAt(h.ClockTime, h.ClockRealTime, h.ClockFrames);
        engine.LoadSceneNow(SceneNames.Run);

        var crashes = new List<int>();
        bool wasCrashed = run.Crashed;
        var frames = stream.Frames();
        int index = 0;
        while (frames.Next(out var f))
        {
            // A checker's time for one run is capped: look now and then, not every frame.
            if ((index & 1023) == 1023) cancel.ThrowIfCancellationRequested();
            if (f.ScreenWidth != engine.Camera.ScreenWidth || f.ScreenHeight != engine.Camera.ScreenHeight)
                engine.SetScreenSize(f.ScreenWidth, f.ScreenHeight);
            Feed(engine, f.Input, f.ScreenWidth, f.ScreenHeight);
            if (f.AdReward) engine.MainThread.Post(EarnReward);
            ad.Answers(f.AdAsks, f.AdAnswers);
            engine.Frame(f.Delta);
            if (run.Crashed && !wasCrashed) crashes.Add(index);
            wasCrashed = run.Crashed;
            seen?.Invoke(index, engine, session);
            index++;
        }
        return new ReplayResult
        {
            Distance = run.Distance, Coins = run.Coins, Magnets = run.Magnets, Doubles = run.Doubles,
            Nitrous = run.Nitrous, Wrenches = run.Wrenches, AdsWatched = run.AdsWatched,
            Frames = index, CrashFrames = crashes.ToArray(),
        };
    }

    /// <summary>The player's choices the run was played with (car, control mode, every binding slot), into <paramref name="settings"/>.</summary>
    internal static void WriteChoices(ReplayHeader h, SettingsStore settings, GameSession session)
    {
        StoredNames.LastSelectedCar.Write(settings, h.Car);
        settings.SetInt(RunStart.SwipeKey, h.Swipe ? 1 : 0);
        settings.SetInt(RunStart.TouchKey, h.Touch ? 1 : 0);
        settings.SetInt(RunStart.TapKey, h.Tap ? 1 : 0);
        // The player's bindings, every slot written, so the engine loads the very map the run had.
        for (int a = 0; a < h.Bindings.Length && a < ControlMap.Actions.Length; a++)
        {
            var action = ControlMap.Actions[a];
            var slots = h.Bindings[a];
            for (int s = 0; s < ControlMap.KeySlots && s < slots.Length; s++)
                if (ControlMap.StoreKeys.KeySlot(action, s) is { } name) settings.SetInt(name, slots[s]);
            if (slots.Length > ControlMap.KeySlots) settings.SetInt(ControlMap.StoreKeys.PadSlot(action), slots[ControlMap.KeySlots]);
        }
    }

    /// <summary>The run as the survival start, or the level map's click (or NEXT), left it, and the wallet's wrenches the continue offer saw.</summary>
    internal static void PrepareRun(GameSession session, ReplayHeader h)
    {
        session.Controls.Swipe = h.Swipe;
        session.Controls.Touch = h.Touch;
        session.Controls.Tap = h.Tap;
        var run = session.Run;
        if (h.IsLevel) StartLevel(session.Levels, h.Level);
        MyGooglePlayServices.WrenchesSavedData = DecimalText.Of(h.WalletWrenches);
        run[PowerUpKind.Magnet].Seconds = h.MagnetSeconds;
        run[PowerUpKind.Double].Seconds = h.DoubleSeconds;
        run[PowerUpKind.Nitrous].Seconds = h.NitrousSeconds;
        run.Survival = !h.IsLevel;
        run.LevelWon = run.HoldAfterWin = false;
        run.InputEnabled = h.InputEnabled;
        run.PausedBeforeFirstMove = h.PausedBeforeFirstMove;
        run.Phase = h.Phase;
    }

    /// <summary>
    /// What a level button's click leaves for the run: the level played, its group's flag alone raised
    /// and its goal set from the catalogue. The progress stands at the level, so a win opens the next
    /// as it would for a player at that level; it touches nothing outside this session.
    /// </summary>
    private static void StartLevel(LevelState levels, int level)
    {
        levels.ClearFlags();
        levels.LevelPlayed = level;
        levels.SetFlag(LevelCatalogue.GroupOf(level), true);
        levels.SetGoalOf(level);
        MyGooglePlayServices.LvlsActiveSavedData = DecimalText.Of(level);
    }

    internal static void Feed(GameEngine engine, in ReplayInput input, int w, int h)
    {
        var raw = engine.Input;
        raw.SetPointer(0, input.PointerDown, ReplayStream.ScreenOf(input.PointerX, input.PointerY, w, h));
        if (input.Cancelled) raw.CancelPointer(0);
        for (int k = 0; k < KeyCount; k++) raw.SetKey((Key)k, input.Keys.Has(k));
        if (input.Back) raw.PressBack();
        var pad = raw.Pad;
        pad.SetConnected(input.PadConnected);
        for (int b = 0; b < PadButtonCount; b++) pad.SetButton((PadButton)b, (input.PadButtons & (1u << b)) != 0);
        pad.SetStick(new System.Numerics.Vector2(RunRecorder.StickOf(input.StickX), RunRecorder.StickOf(input.StickY)));
        engine.Focused = input.Focused;
    }

    /// <summary>What the ad's reward does when it reaches the game, as the ad holder hands it on.</summary>
    internal static void EarnReward()
    {
        if (Ads_Initalizer.Instance is { } holder) holder.HandleUserEarnedReward(new AdReward("", 0));
    }

    /// <summary>The continue offer's ad in a re-run: "ready?" gets the recorded answers; showing it shows nothing.</summary>
    internal sealed class ReplayedAd : IContinueAd
    {
        private int _asks, _answers, _asked;

        public void Answers(int asks, int answers) { _asks = asks; _answers = answers; _asked = 0; }

        public bool IsLoaded
        {
            get
            {
                if (_asked >= _asks) return false;
                return (_answers & (1 << _asked++)) != 0;
            }
        }

        public void Show() { }
    }
}
