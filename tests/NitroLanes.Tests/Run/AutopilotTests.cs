using NitroLanes.Platform.Engine;
using NitroLanes.Tests.Services;
using Xunit.Abstractions;
using G = NitroLanes.MyGooglePlayServices;

namespace NitroLanes.Tests.Run;

public class AutopilotTests : GameTest
{
    private readonly ITestOutputHelper _out;
    private readonly FakeGamesService _games = FakeGamesService.SignedIn();
    private readonly Autopilot _pilot = new();
    private readonly List<string> _clicks = new();

    public AutopilotTests(ITestOutputHelper output)
    {
        _out = output;
        _pilot.Clicked = _clicks.Add;
    }

    /// <summary>A fresh save, signed in: the menu as a new player first sees it.</summary>
    private void OpenMenu(int seed)
    {
        StartMenu(() =>
        {
            _games.Queue = Host.Engine.MainThread;
            GameSetup.UseServices(_games, new FakeDevice());
            int runs = 0;
            // Each run gets its own fixed dice, so a failure can be replayed.
            Host.Engine.SceneLoaded += s =>
            {
                if (s.Find("Spawner")?.Get<RandomSpawner>() is { } spawner) spawner.random = new Random(seed * 1000 + runs++);
            };
        });
    }

    /// <summary>Lets the autopilot play, a frame at a time, until <paramref name="done"/> or the frame budget runs out.</summary>
    private int Play(Func<bool> done, int maxFrames)
    {
        for (int frame = 0; frame < maxFrames; frame++)
        {
            if (done()) return frame;
            _pilot.Drive(Host.Engine);
            Host.Step();
        }
        return maxFrames;
    }

    [Fact]
    public void Levels_one_to_five_are_won_one_after_another_through_the_next_level_button()
    {
        OpenMenu(seed: 1);
        _pilot.Engage();
        var won = new List<int>();
        int losses = 0;
        bool wasWon = false, wasLost = false;
        int frames = Play(() =>
        {
            bool inRun = Host.Engine.ActiveSceneName == SceneNames.Run;
            bool isWon = inRun && Host.Find("LevelWonScreen").ShownSelf;
            bool isLost = inRun && Host.Find("LevelLostScreen").ShownSelf;
            if (isWon && !wasWon) won.Add(pause.Level_num_Clicked);
            if (isLost && !wasLost) losses++;
            (wasWon, wasLost) = (isWon, isLost);
            return pause.Level_num_Clicked == 6; // the fifth NEXT goes on to level 6
        }, maxFrames: 5 * 60 * 60 * 2);
        _out.WriteLine($"{frames} frames, {losses} losses; clicked {string.Join(", ", _clicks)}");

        Assert.Equal([1, 2, 3, 4, 5], won);
        Assert.Equal(0, losses);
        // From the menu: PLAY, the current level on the map, then only the won screen's next-level button.
        Assert.Equal(["PlayButton", "LevelBtn", "LevelWonScreenNext", "LevelWonScreenNext", "LevelWonScreenNext",
            "LevelWonScreenNext", "LevelWonScreenNext"], _clicks);
        Assert.Equal("6", G.LvlsActiveSavedData);
        Assert.True(DecimalText.ToInt(G.CoinsSavedData) >= FreshWallet + 5 * Score.LevelPrize, G.CoinsSavedData);
    }

    private const int FreshWallet = 50000;

    [Fact]
    public void Survival_runs_mostly_reach_a_distance_of_100_before_their_first_crash()
    {
        const int Seeds = 10, Needed = 8, Distance = 100;
        var reached = new List<string>();
        for (int seed = 1; seed <= Seeds; seed++)
        {
            if (seed > 1) NewProcess();
            OpenMenu(seed);
            Host.StepFrames(3); // signed in, records read: the main menu is up
            Host.Click("SurvivalButton");
            Host.Click("PlaySurvivalButton");
            Assert.True(SurvivorMode.survival_Mode_On);
            _pilot.Engage();
            int frames = Play(() => Score.Distance_counter >= Distance || Game.car_Crashed, maxFrames: 60 * 200);
            _out.WriteLine($"seed {seed}: distance {Score.Distance_counter}{(Game.car_Crashed ? ", crashed" : "")} after {frames} frames");
            if (Score.Distance_counter >= Distance && !Game.car_Crashed) reached.Add("seed " + seed);
        }
        Assert.True(reached.Count >= Needed, $"only {reached.Count} of {Seeds} runs reached {Distance}: {string.Join(", ", reached)}");
    }

    [Fact]
    public void The_idle_main_menu_hands_over_to_the_autopilot_and_any_input_restarts_the_wait()
    {
        OpenMenu(seed: 3);
        Host.StepFrames(3); // the main menu is up
        var player = GameSession.Current;

        Host.StepSeconds(AttractMode.IdleSeconds - 5f);
        Host.Input.SetPointer(0, false, new System.Numerics.Vector2(100, 100)); // the mouse moves: someone is there
        Host.StepSeconds(AttractMode.IdleSeconds - 1f);
        Assert.False(Autopilot.Shared.Active);
        Assert.Same(player, GameSession.Current);

        Host.StepSeconds(1.5f);
        // The demo's autopilot, on a session of its own.
        var pilot = Autopilot.Shared;
        Assert.NotSame(player, GameSession.Current);
        Assert.True(pilot.Active);
        Assert.True(pilot.Attract);
        Assert.False(player.Autopilot.Active);

        // It plays as a player would: PLAY, the current level, and off down the road.
        pilot.Clicked = _clicks.Add;
        for (int i = 0; i < 120 && Host.Engine.ActiveSceneName != SceneNames.Run; i++) { pilot.Drive(Host.Engine); Host.Step(); }
        Assert.Equal(["PlayButton", "LevelBtn"], _clicks);
        for (int i = 0; i < 60; i++) { pilot.Drive(Host.Engine); Host.Step(); }
        Assert.Equal(1f, Clock.TimeScale); // its first steering input started the run

        // The player takes the wheel: nothing stays pressed, and the player is back on their own menu.
        pilot.Disengage(Host.Input);
        Host.Step();
        Assert.False(pilot.Active);
        Assert.Same(player, GameSession.Current);
        Assert.Equal(SceneNames.Menu, Host.Engine.ActiveSceneName);
        Assert.False(Host.Input.IsKeyDown(Key.Left) || Host.Input.IsKeyDown(Key.Right) || Host.Input.PointerDown);
        Host.StepFrames(3);
        Assert.True(Host.Find("Mainmenu").ShownInScene);
        Assert.False(Autopilot.Shared.Active);
    }

    [Theory]
    [InlineData(false, "1", false)] // asked for: pays a wrench and drives on
    [InlineData(true, "2", true)]   // the idle menu's demo: leaves the player's wrenches alone and skips
    public void On_the_continue_offer_it_pays_a_wrench_when_it_may_else_skips(bool attract, string wrenchesAfter, bool resultShown)
    {
        G.WrenchesSavedData = "2";
        SurvivorMode.survival_Mode_On = true;
        StartRun();
        _pilot.Engage(attract);
        Play(() => Clock.TimeScale == 1f, 10);
        DropEnemyOnCar();
        Play(() => Game.car_Crashed, 30);
        Assert.True(Game.car_Crashed);

        Play(() => Score.showResult || !Game.car_Crashed, 60);
        Assert.Equal(wrenchesAfter, G.WrenchesSavedData);
        Assert.Equal(resultShown, Score.showResult);
        Assert.Equal(!resultShown, !Game.car_Crashed);
    }

    [Fact]
    public void Driving_allocates_nothing_from_frame_to_frame()
    {
        SurvivorMode.survival_Mode_On = true;
        StartRun(traffic: true, seed: 5);
        _pilot.Engage();
        Play(() => false, 600); // traffic and pick-ups on the road, power-ups under way
        long allocated = 0;
        for (int i = 0; i < 300; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            _pilot.Drive(Host.Engine);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            Host.Step();
        }
        Assert.False(Game.car_Crashed);
        Assert.Equal(0, allocated);
    }

    [Theory]
    [InlineData("12", 12)]
    [InlineData("100", 100)]
    [InlineData("230", 230)]
    [InlineData("231", 230)] // all passed: the last level again
    public void On_the_map_it_finds_and_starts_the_current_level(string progress, int level)
    {
        G.dataLoadedOnceOpen = true; // back from a run: the main menu is up at once
        G.LvlsActiveSavedData = progress;
        StartMenu();
        _pilot.Engage();
        Play(() => Host.Engine.ActiveSceneName == SceneNames.Run, 600);
        Assert.Equal(SceneNames.Run, Host.Engine.ActiveSceneName);
        Assert.Equal(level, pause.Level_num_Clicked);
        Assert.Equal(["PlayButton", "LevelBtn"], _clicks);
    }
}

/// <summary>The real window with <c>--autoplay</c>: from a fresh data folder to a run in a few seconds.</summary>
public class AutopilotWindowTests
{
    [Desktop.WindowFact]
    public void Autoplay_signs_in_goes_through_the_menu_and_drives_a_level()
    {
        var dir = Directory.CreateTempSubdirectory("nitrolanes-autoplay-");
        try
        {
            var shot = Path.Combine(dir.FullName, "shot.png");
            var (code, output) = Desktop.WindowTests.RunGame("--autoplay", "--frames", "240", "--screenshot", shot,
                "--data-dir", Path.Combine(dir.FullName, "data"));
            Assert.True(code == 0, $"exit code {code}: {output}");
            var png = Desktop.PngImage.Read(shot);

            // The run's counter bar across the top (the menus have road or a shade there), and road under it.
            var night = Theme.Night;
            static bool Near(byte c, float f) => Math.Abs(c - f * 255f) < 8f;
            int bar = 0, barAll = 0;
            for (int y = 8; y < 120; y += 6)
                for (int x = 0; x < png.Width; x += 6)
                {
                    var (r, g, b) = png[x, y];
                    barAll++;
                    if (Near(r, night.R) && Near(g, night.G) && Near(b, night.B)) bar++;
                }
            Assert.True(bar > barAll / 2, $"only {bar} of {barAll} pixels of the top band look like the run's counter bar");
            int grey = 0, all = 0;
            for (int y = 200; y < png.Height; y += 5)
                for (int x = 60; x < png.Width - 60; x += 5)
                {
                    var (r, g, b) = png[x, y];
                    all++;
                    // Asphalt grey: lighter than the night backdrop and the menu's shaded road.
                    if (r is > 40 and < 110 && g is > 40 and < 110 && b is > 40 and < 110 && Math.Abs(r - b) < 20) grey++;
                }
            Assert.True(grey > all / 3, $"only {grey} of {all} road pixels look like asphalt");
        }
        finally { dir.Delete(recursive: true); }
    }
}
