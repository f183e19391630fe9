using System.Diagnostics;
using NitroLanes.Platform.Engine;
using NitroLanes.Platform.Headless;
using NitroLanes.Replays;
using NitroLanes.Tests.Services;
using Xunit.Abstractions;
using G = NitroLanes.MyGooglePlayServices;

namespace NitroLanes.Tests.Replays;

/// <summary>Real survival runs, driven by the autopilot from the menu, recorded and played again.</summary>
public class ReplayRunTests : GameTest
{
    private readonly ITestOutputHelper _out;

    public ReplayRunTests(ITestOutputHelper output) => _out = output;

    /// <summary>
    /// The menu started and signed in with the recorder on and the run's dice from <paramref name="seed"/>;
    /// <c>Finished</c> gives the recorded run once it has ended.
    /// </summary>
    private static (HeadlessHost Host, Func<RecordedRun?> Finished) StartRecording(int seed, HeadlessPlay play, FakeGamesService? games)
    {
        games ??= FakeGamesService.SignedIn();
        var session = GameSession.Current;
        session.Replays.Record = true;
        session.Replays.Seeds = () => seed;
        RecordedRun? done = null;
        session.Replays.Finished = r => done ??= r;
        var host = play.Start(() =>
        {
            games.Queue = play.Host!.Engine.MainThread;
            GameSetup.UseServices(games, new FakeDevice());
        });
        host.StepFrames(3);
        return (host, () => done);
    }

    /// <summary>
    /// From the menu to the end of one survival run with the autopilot at the wheel, on frame times
    /// that wobble like a real window's. The run's seed is <paramref name="seed"/>; the wallet holds
    /// <paramref name="wrenches"/> for the continue offers. After <paramref name="pilotMinutes"/> the autopilot lets go.
    /// </summary>
    internal static RecordedRun PlayOneSurvivalRun(int seed, int wrenches, HeadlessPlay play, float pilotMinutes, int maxFrames = 60 * 60 * 30,
        float menuMinutes = 0f, FakeGamesService? games = null)
    {
        var (host, finished) = StartRecording(seed, play, games);
        var session = GameSession.Current;
        // Time on the menus first: the run's clocks start wherever the engine's stood.
        var menuJitter = new Random(seed + 1);
        for (int f = 0; f < (int)(menuMinutes * 3600); f++)
        {
            host.Input.SetPointer(0, false, new System.Numerics.Vector2(f % 5, 1)); // someone is there: no attract mode
            host.Step(1f / 60f + (float)(menuJitter.NextDouble() - 0.5) * 0.004f);
        }
        G.WrenchesSavedData = DecimalText.Of(wrenches);
        host.Click("SurvivalButton");
        host.Click("PlaySurvivalButton");
        var pilot = session.Autopilot;
        pilot.Engage();
        var jitter = new Random(seed);
        int pilotFrames = (int)(pilotMinutes * 60 * 60);
        for (int frame = 0; frame < maxFrames && finished() == null; frame++)
        {
            // It drives too well to end on its own: then nobody steers, and the traffic ends the run.
            if (frame == pilotFrames) pilot.Disengage(host.Input);
            pilot.Drive(host.Engine);
            host.Step(1f / 60f + (float)(jitter.NextDouble() - 0.5) * 0.004f);
        }
        return finished() ?? throw new InvalidOperationException($"the run did not end within {maxFrames} frames (distance {Score.Distance_counter})");
    }

    /// <summary>
    /// From the menu to the end of one level run: the autopilot clicks PLAY and the current level
    /// (<paramref name="level"/>, as the progress stands), then drives, except from frame
    /// <paramref name="letGoAt"/> until the car crashes, when nobody steers. With wrenches in the wallet it
    /// then pays for the continue and drives on, likely to the win; without, the offer runs out.
    /// </summary>
    internal static RecordedRun PlayOneLevelRun(int level, int seed, int wrenches, HeadlessPlay play, int letGoAt, int maxFrames = 60 * 60 * 20,
        FakeGamesService? games = null)
    {
        var (host, finished) = StartRecording(seed, play, games);
        var session = GameSession.Current;
        G.LvlsActiveSavedData = DecimalText.Of(level);
        G.WrenchesSavedData = DecimalText.Of(wrenches);
        var pilot = session.Autopilot;
        pilot.Engage();
        for (int i = 0; i < 600 && host.Engine.ActiveSceneName != SceneNames.Run; i++) { pilot.Drive(host.Engine); host.Step(); }
        if (pause.Level_num_Clicked != level) throw new InvalidOperationException($"the map started level {pause.Level_num_Clicked}, not {level}");
        var jitter = new Random(seed);
        bool letGo = false;
        for (int frame = 0; frame < maxFrames && finished() == null; frame++)
        {
            if (frame == letGoAt) { pilot.Disengage(host.Input); letGo = true; }
            if (letGo && Game.car_Crashed) { pilot.Engage(); letGo = false; }
            if (pilot.Active) pilot.Drive(host.Engine);
            host.Step(1f / 60f + (float)(jitter.NextDouble() - 0.5) * 0.004f);
        }
        return finished() ?? throw new InvalidOperationException($"the level run did not end within {maxFrames} frames (distance {Score.Distance_counter})");
    }

    /// <summary>Level runs with a crash: lost when the continue offer runs out, continued and won, continued and lost at a second crash.</summary>
    [Theory]
    [InlineData(1, 4, 0, false, 1)]
    [InlineData(2, 5, 1, true, 1)]
    [InlineData(3, 6, 1, false, 2)]
    public void An_autopilot_level_run_with_a_crash_re_runs_to_the_same_result(int level, int seed, int wrenches, bool won, int crashes)
    {
        var recorded = PlayOneLevelRun(level, seed, wrenches, new HeadlessPlay(this), letGoAt: 120);
        var stream = ReplayStream.Decode(recorded.Stream);
        _out.WriteLine($"level {level}: {recorded.Stream.Length} bytes, {stream.FrameCount} frames, {(Score.level_Won ? "won" : "lost")}: {recorded.Result}");
        Assert.Equal((ReplayStream.LevelMode, level), (stream.Header.Mode, stream.Header.Level));
        Assert.Equal(ReplayStream.LevelMode, recorded.Mode);
        Assert.Equal(crashes, recorded.Result.CrashFrames.Length);
        Assert.True(recorded.Result.Distance > 0, recorded.Result.ToString());
        Assert.Equal(won, Score.level_Won);
        // A won run's stream ends at the win, which holds the run: what follows is the won screen's.
        if (won) Assert.True(Score.stopGame_LvlWon && GameSession.Current.Run.Phase == RunPhase.Won);
        Assert.Equal(recorded.Result, stream.Claimed);
        Assert.Equal(recorded.Result, ReplayRunner.Run(stream));
        // Neither the last run nor the best: those are survival's.
        Assert.Null(GameSession.Current.Replays.LastRun);
    }

    private static string RerunDll => Path.Combine(AppContext.BaseDirectory, "NitroLanes.Rerun.dll");

    /// <summary>The re-run tool in a process of its own: its exit code, its output and its errors.</summary>
    private static (int Code, string Out, string Err) Rerun(string file)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(RerunDll);
        psi.ArgumentList.Add(file);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("the re-run tool did not finish"); }
        return (p.ExitCode, stdout.Result.Trim(), stderr.Result.Trim());
    }

    [Fact]
    public void An_autopilot_survival_run_re_run_in_another_process_comes_to_the_same_distance_counters_and_crash_frames()
    {
        // Several minutes on the road with continues paid in wrenches, then the traffic ends it.
        var recorded = PlayOneSurvivalRun(seed: 7, wrenches: 3, new HeadlessPlay(this), pilotMinutes: 4);
        var stream = ReplayStream.Decode(recorded.Stream);
        _out.WriteLine($"{recorded.Stream.Length} bytes, {stream.FrameCount} frames: {recorded.Result}");
        Assert.True(recorded.Result.Distance >= 200, recorded.Result.ToString());
        Assert.NotEmpty(recorded.Result.CrashFrames);
        Assert.Equal(recorded.Result, stream.Claimed);

        var file = Path.Combine(Directory.CreateTempSubdirectory("nitrolanes-replay-").FullName, "run.replay");
        try
        {
            File.WriteAllBytes(file, recorded.Stream);
            var (code, output, errors) = Rerun(file);
            Assert.True(code == 0, errors);
            Assert.Equal(recorded.Result.ToString(), output);
        }
        finally { Directory.Delete(Path.GetDirectoryName(file)!, true); }
    }

    /// <summary>The run's clocks go on from where the menus left them; its re-run starts them there too.</summary>
    [Fact]
    public void A_run_started_after_a_long_time_on_the_menus_re_runs_to_the_same_result()
    {
        var recorded = PlayOneSurvivalRun(seed: 9, wrenches: 1, new HeadlessPlay(this), pilotMinutes: 2, menuMinutes: 20);
        var stream = ReplayStream.Decode(recorded.Stream);
        Assert.True(stream.Header.ClockRealTime > 20 * 60, $"{stream.Header.ClockRealTime}");
        Assert.Equal(recorded.Result, ReplayRunner.Run(stream));
    }

    [Fact]
    public void The_re_run_tool_refuses_a_cut_short_replay_with_a_clear_message()
    {
        var recorded = PlayOneSurvivalRun(seed: 3, wrenches: 0, new HeadlessPlay(this), pilotMinutes: 0.5f);
        var file = Path.Combine(Directory.CreateTempSubdirectory("nitrolanes-replay-").FullName, "cut.replay");
        try
        {
            File.WriteAllBytes(file, recorded.Stream.AsSpan(0, recorded.Stream.Length / 2).ToArray());
            var (code, output, errors) = Rerun(file);
            Assert.Equal(3, code);
            Assert.Equal("", output);
            Assert.Contains("replay", errors);
        }
        finally { Directory.Delete(Path.GetDirectoryName(file)!, true); }
    }

    [Fact]
    public void A_run_the_autopilot_drove_is_not_kept_as_the_players_best()
    {
        var dir = Directory.CreateTempSubdirectory("nitrolanes-best-");
        try
        {
            GameSession.Current.Replays.Store = new BestRunStore(dir.FullName);
            var recorded = PlayOneSurvivalRun(seed: 5, wrenches: 0, new HeadlessPlay(this), pilotMinutes: 0.5f);
            Assert.False(recorded.ByPlayer);
            Assert.False(File.Exists(Path.Combine(dir.FullName, BestRunStore.FileName)));
        }
        finally { dir.Delete(true); }
    }
}

/// <summary>Lets a static helper start the test's menu host.</summary>
public sealed class HeadlessPlay(GameTest test)
{
    public Platform.Headless.HeadlessHost? Host;

    public Platform.Headless.HeadlessHost Start(Action beforeLoad)
    {
        Host = new Platform.Headless.HeadlessHost(GameSetup.Register);
        Host.Engine.Settings.SetInt(StoredNames.RunBeforeKey, 1);
        beforeLoad();
        Host.Load(SceneNames.Menu);
        Host.Step();
        _ = test;
        return Host;
    }
}

/// <summary>Runs steered by a gamepad and by keys the player bound, recorded and played again.</summary>
public class ReplayControlsTests : GameTest
{
    /// <summary>A survival run started straight on the road, steered by <paramref name="steer"/> each frame until the traffic ends it.</summary>
    private RecordedRun Play(Action<Platform.Headless.HeadlessHost, int> steer, Action<SettingsStore>? bind = null,
        Action<GameSession>? arrange = null)
    {
        var session = GameSession.Current;
        arrange?.Invoke(session);
        session.Replays.Record = true;
        session.Replays.Seeds = () => 21;
        RecordedRun? done = null;
        session.Replays.Finished = r => done = r;
        var settings = new SettingsStore();
        bind?.Invoke(settings);
        Host = new Platform.Headless.HeadlessHost(GameSetup.Register, settings: settings);
        SurvivorMode.survival_Mode_On = true;
        session.Run.Reset(RunReset.NewRun);
        session.Run.Phase = RunPhase.WaitingForFirstMove;
        GameSetup.Start(Host.Engine, SceneNames.Run);
        for (int frame = 0; frame < 60 * 60 * 10 && done == null; frame++)
        {
            steer(Host, frame);
            Host.Step(frame % 3 == 0 ? 1f / 60f : 0.0163f);
        }
        return done ?? throw new InvalidOperationException("the run did not end");
    }

    [Fact]
    public void A_run_steered_by_the_gamepads_stick_and_buttons_re_runs_to_the_same_result()
    {
        var recorded = Play((host, frame) =>
        {
            var pad = host.Input.Pad;
            pad.SetConnected(true);
            // The stick swung slowly from side to side, through the give either way, and a shoulder now and then.
            pad.SetStick(new System.Numerics.Vector2(MathF.Sin(frame * 0.021f) * 0.9137f, 0.1234f));
            pad.SetButton(PadButton.LeftShoulder, frame % 200 is > 150 and < 170);
        });
        Assert.Equal(recorded.Result, ReplayRunner.Run(ReplayStream.Decode(recorded.Stream)));
        Assert.True(recorded.Result.Frames > 100, recorded.Result.ToString());
    }

    /// <summary>Paused and resumed every way a desktop player can: Esc, P, a back press and the window losing focus.</summary>
    [Fact]
    public void A_run_paused_and_resumed_by_esc_p_back_and_focus_re_runs_to_the_same_result()
    {
        var recorded = Play((host, frame) =>
        {
            host.Input.SetKey(Key.Right, frame % 120 < 50);
            host.Input.SetKey(Key.Escape, frame % 400 is 100 or 130);
            host.Input.SetKey(Key.P, frame % 400 is 200 or 260);
            if (frame % 400 is 300 or 340) host.Back();
            host.Engine.Focused = frame % 400 is < 370 or > 390;
            if (frame % 400 == 395) host.Input.SetKey(Key.P, true); // back from the focus loss's pause
        });
        var again = ReplayRunner.Run(ReplayStream.Decode(recorded.Stream));
        Assert.Equal(recorded.Result, again);
        Assert.True(recorded.Result.Frames > 400, recorded.Result.ToString());
    }

    /// <summary>
    /// A rewarded ad for the continue offer: not ready the first two times it is asked, then ready;
    /// shown, it covers the window for a while and its reward reaches the game on the main
    /// thread, as the real one's does.
    /// </summary>
    private sealed class CoveringAd : IContinueAd, IScreenCover
    {
        private int _asked, _covering;
        public Platform.Headless.HeadlessHost? Host;
        public int Shown;
        public bool IsLoaded => _asked++ >= 2;
        public void Show() { Shown++; _covering = 45; }
        public bool IsCovering => _covering > 0;

        /// <summary>A frame of the window under the ad: the last one hands the reward over.</summary>
        public void Tick()
        {
            if (_covering == 0 || --_covering > 0) return;
            Host!.Engine.MainThread.Post(() => Ads_Initalizer.Instance!.HandleUserEarnedReward(new Platform.Services.AdReward("coins", 1)));
        }
    }

    /// <summary>A crash answered by the ad: pressed twice while none is ready, then watched to the end; the next crash ends the run.</summary>
    [Fact]
    public void A_run_continued_by_a_watched_ad_re_runs_to_the_same_result()
    {
        var ad = new CoveringAd();
        int pressedAt = -100;
        var recorded = Play((host, frame) =>
        {
            ad.Host = host;
            host.Engine.Cover ??= ad;
            ad.Tick();
            host.Input.SetKey(Key.Right, frame % 150 < 30);
            var button = host.TryFind("ContinueScreenAd");
            if (frame == pressedAt + 1) host.Input.SetPointer(0, false, host.Get<UiRect>("ContinueScreenAd").ScreenRect.Center);
            else if (button is { ShownInScene: true } && frame > pressedAt + 10 && ad.Shown == 0)
            {
                host.PressAtScreen(button.Get<UiRect>()!.ScreenRect.Center);
                pressedAt = frame;
            }
        }, arrange: s => s.Services.ContinueAd = ad);
        Assert.Equal(1, recorded.Result.AdsWatched);
        Assert.Equal(2, recorded.Result.CrashFrames.Length);
        Assert.Equal(recorded.Result, ReplayRunner.Run(ReplayStream.Decode(recorded.Stream)));
    }

    [Fact]
    public void A_run_steered_by_keys_the_player_bound_re_runs_to_the_same_result()
    {
        var recorded = Play((host, frame) =>
        {
            bool left = frame % 90 < 40;
            host.Input.SetKey(Key.J, left);
            host.Input.SetKey(Key.L, !left && frame % 90 < 80);
        }, settings =>
        {
            var map = new ControlMap();
            map.SetKey(InputAction.SteerLeft, 0, Key.J);
            map.SetKey(InputAction.SteerRight, 0, Key.L);
            map.Save(settings);
        });
        var stream = ReplayStream.Decode(recorded.Stream);
        Assert.Equal((int)Key.J, stream.Header.Bindings[(int)InputAction.SteerLeft][0]);
        Assert.Equal(recorded.Result, ReplayRunner.Run(stream));
    }
}
