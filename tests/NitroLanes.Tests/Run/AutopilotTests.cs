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
            return G.LvlsActiveSavedData == "6"; // the fifth NEXT opens level 6
        }, maxFrames: 5 * 60 * 60 * 2);
        _out.WriteLine($"{frames} frames, {losses} losses; clicked {string.Join(", ", _clicks)}");

        Assert.Equal([1, 2, 3, 4, 5], won);
        Assert.Equal(0, losses);
        // From the menu: PLAY, the current level on the map, then only the won screen's next-level button.
        Assert.Equal(["PlayButton", "LevelBtn", "LevelWonScreenNext", "LevelWonScreenNext", "LevelWonScreenNext",
            "LevelWonScreenNext", "LevelWonScreenNext"], _clicks);
        Assert.Equal(6, pause.Level_num_Clicked);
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
            if (seed > 1) ResetGameStatics();
            OpenMenu(seed);
            Host.StepFrames(3); // signed in, records read: the main menu is up
            Host.Click("SurvivalButton");
            Assert.True(SurvivorMode.survival_Mode_On);
            _pilot.Engage();
            int frames = Play(() => Score.Distance_counter >= Distance || Game.car_Crashed, maxFrames: 60 * 200);
            _out.WriteLine($"seed {seed}: distance {Score.Distance_counter}{(Game.car_Crashed ? ", crashed" : "")} after {frames} frames");
            if (Score.Distance_counter >= Distance && !Game.car_Crashed) reached.Add("seed " + seed);
        }
        Assert.True(reached.Count >= Needed, $"only {reached.Count} of {Seeds} runs reached {Distance}: {string.Join(", ", reached)}");
    }
}
