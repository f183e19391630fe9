/*
 * Checks what happens when a player goes on from a won level, plays it again, or has no level left
 * to go to. Some tests call NxtLvlBtn directly on static game state; the others bring up a run
 * scene, let it be won and look at or click the buttons on its won screen. The state passes
 * through static members of pause, levels, Score and G, so a test sets progress, clicked level and
 * goals before it acts. Progress saves are seen through the calls that the fake games service
 * logs.
 */
using System.Numerics;
using NitroLanes.Platform.Engine;
using NitroLanes.Tests.Scoring;
using NitroLanes.Tests.Services;
using G = NitroLanes.MyGooglePlayServices;

namespace NitroLanes.Tests.Progress;

public class NextLevelTests : GameTest
{
    private readonly FakeGamesService _games = FakeGamesService.SignedIn();

    public NextLevelTests()
    {
        GameSetup.UseServices(_games);
        LevelMapFixture.Open("1"); // the group lists, as the map left them
        // Setting up may log calls of its own; clearing them here lets the save counts speak for
        // the tested action alone.
        _games.Calls.Clear();
    }

    /// <summary>
    /// A save is recognised by its opening of the scores record, so this counts saves begun,
    /// whether or not they were committed.
    /// </summary>
    private int ScoreSaves => _games.Calls.Count(c => c == "open " + G.ScoresRecord);

    /// <summary>
    /// Winning level 12 with progress 12 unlocks 13, while winning level 7 again leaves 12 as it
    /// is. Levels 8 and 13 raise the same flag, 2, but ask for 3 and 4 doubles. Level 231 belongs
    /// to no group, hence -1 and no goals.
    /// </summary>
    public static TheoryData<int, string, string, int, string[]> WonLevels => new()
    {
        // won level, progress before and after, the group whose flag is raised (-1 none), goal fields
        { 12, "12", "13", 2, ["Doubles_first_fifty=4"] },
        { 7, "12", "12", 2, ["Doubles_first_fifty=3"] },
        { 50, "50", "51", 5, ["Coins_next_hundred=200", "Mgnts_next_hundred=1"] },
        { 158, "158", "159", 15, ["Coins_next_eighty=330", "Mgnts_next_eighty=3", "Nitrous_next_eighty=2"] },
        { 229, "229", "230", 22, ["Mgnts_next_eighty=11", "Nitrous_next_eighty=10", "Wrenches_next_eighty=4"] },
        { 230, "230", "231", -1, [] },
    };

    [Theory]
    [MemberData(nameof(WonLevels))]
    public void Going_on_from_a_won_level_unlocks_moves_on_and_sets_the_next_goal(
        int won, string progress, string after, int flag, string[] goals)
    {
        G.LvlsActiveSavedData = progress;
        pause.Level_num_Clicked = won;
        Score.stopGame_LvlWon = true;
        pause.Required_Coins_first_fifty = 77; // a field of another row keeps its value

        new NxtLvlBtn().GoNxt();

        Assert.False(Score.stopGame_LvlWon);
        Assert.Equal(won, levels.levelPassed);
        Assert.Equal(won + 1, pause.Level_num_Clicked);
        Assert.Equal(after, G.LvlsActiveSavedData);
        // A save is expected just when progress changed: none when level 7 is won again, one in
        // the other rows.
        Assert.Equal(after == progress ? 0 : 1, ScoreSaves);
        // Walking through the whole range of groups also catches a flag left up from the level
        // before. With -1 no index matches, so all of them must be down.
        for (int g = 0; g < levels.GroupCount; g++) Assert.Equal(g == flag, levels.GroupFlag(g));
        // "Coins_next_hundred=200" splits into the field name, which Goal looks up, and the number
        // 200 that it must hold.
        foreach (var goal in goals)
            Assert.Equal(int.Parse(goal.Split('=')[1]), GoalCatalogueTests.Goal(goal.Split('=')[0]));
        if (won != 1) Assert.Equal(77, pause.Required_Coins_first_fifty);
    }

    /// <summary>
    /// Progress that can't be parsed stops the unlock and the save, but not the move itself: the
    /// flag of level 13's group still goes up, as in the first row of WonLevels.
    /// </summary>
    [Fact]
    public void A_progress_that_is_not_a_number_unlocks_nothing()
    {
        G.LvlsActiveSavedData = "twelve";
        pause.Level_num_Clicked = 12;
        new NxtLvlBtn().GoNxt();
        Assert.Equal("twelve", G.LvlsActiveSavedData);
        Assert.Equal(0, ScoreSaves);
        Assert.True(levels.threeF);
    }

    /// <summary>A won level run whose won screen has the next-level and retry buttons wired as the scene wires them.</summary>
    private (SceneObject next, SceneObject retry) WinLevel(int level)
    {
        // Level, flag and goal are static and have to be in place before StartRun, so that the run
        // comes up with the goal it will be measured against.
        pause.Level_num_Clicked = level;
        levels.RaiseGroupFlag(level);
        pause.SetGoalOf(level);
        StartRun();
        var score = Host.Get<Score>("Canvas");
        RunResultKit.Arm(score);
        var won = score.ResultScreens[1]!;
        var flow = Host.Find("SceneFlow").Get<UIScene>()!;
        var levelStart = Host.Find("Canvas").Get<pause>()!;

        // The buttons are children of the won screen, so they come up together with it.
        SceneObject Button(string name, Vector2 at)
        {
            var o = Host.Scene.Create(name, won);
            o.Add(UiRect.Centered(at, new Vector2(200, 90)));
            o.Add(new UiImage("panel"));
            return o;
        }
        var next = Button("TestNextButton", new Vector2(0, -100));
        var nxt = next.Add(new NxtLvlBtn());
        // GoNxt goes first: it raises Level_num_Clicked, for example from 1 to 2, so that
        // Restart_SameLevel then reloads the run as level 2. With the reload first, the new scene
        // would start with the old level and goal.
        next.Add(new UiButton()).OnClick(nxt.GoNxt).OnClick(levelStart.FirstTouch).OnClick(flow.Restart_SameLevel);
        var retry = Button("TestRetryButton", new Vector2(0, -220));
        // ReplayLevel takes the place of GoNxt because the next-level button has lowered the flags
        // by now. The level's flag and goal must be back before the scene is loaded again.
        retry.Add(new UiButton()).OnClick(nxt.ReplayLevel).OnClick(levelStart.FirstTouch).OnClick(flow.Restart_SameLevel);

        // A run starts frozen until the first steering input; setting the scale by hand lets it
        // play without one.
        Clock.TimeScale = 1f;
        Score.Coins_counter = pause.Required_Coins_first_fifty; // the coin goals of these tests
        Host.StepFrames(3);
        Assert.True(won.ShownSelf);
        Assert.Equal(-1, levels.ChosenGroup()); // the next-level button cleared the flags when it came up
        Assert.Contains("/", score.Coin_Score!.Text); // the hud behind the won screen keeps its goal text
        return (next, retry);
    }

    /// <summary>
    /// Level 1 leads to level 2, whose goal is 2 magnets. The hud must therefore read "0/2" in the
    /// new scene, with the coin counter and the win flags reset.
    /// </summary>
    [Fact]
    public void Next_on_the_won_screen_starts_the_next_level_frozen_steerable_and_with_its_goal()
    {
        G.LvlsActiveSavedData = "1";
        WinLevel(1);
        Host.Click("TestNextButton");
        Assert.Equal(SceneNames.Run, Host.Engine.ActiveSceneName);
        Assert.Null(Host.TryFind("TestNextButton")); // a new run scene

        Assert.Equal(2, pause.Level_num_Clicked);
        Assert.Equal("2", G.LvlsActiveSavedData);
        Assert.True(levels.twoF);
        Assert.Equal(2, pause.Required_Mgnts_first_fifty);
        Assert.Equal(0, Score.Coins_counter);
        Assert.False(Score.stopGame_LvlWon || Score.level_Won);
        Assert.True(pause.EnableInput);

        Host.StepFrames(5);
        Assert.Equal(0f, Clock.TimeScale); // waits for the first steering input, not held by the win
        Assert.Equal("0/2", Host.Get<Score>("Canvas").Magnet_Score!.Text);
    }

    /// <summary>
    /// WinLevel filled the coin counter up to the goal of 125, so "0/125" shows that the counter
    /// was reset while the goal came back.
    /// </summary>
    [Fact]
    public void Retry_on_the_won_screen_plays_the_same_level_with_its_goal_again()
    {
        G.LvlsActiveSavedData = "6";
        WinLevel(6);
        Host.Click("TestRetryButton");
        Assert.Equal(6, pause.Level_num_Clicked);
        Assert.True(levels.oneF);
        Assert.Equal(125, pause.Required_Coins_first_fifty);
        Host.StepFrames(2);
        Assert.Equal("0/125", Host.Get<Score>("Canvas").Coin_Score!.Text);
    }

    [Fact]
    public void After_the_last_level_there_is_no_next_level_button()
    {
        G.LvlsActiveSavedData = "230";
        pause.Level_num_Clicked = 230;
        levels.eightE = true;
        // The three goals are 1 and the counters below are 1 as well, so the run is already won
        // when its first frames are played.
        pause.Required_Mgnts_next_eighty = pause.Required_Nitrous_next_eighty = pause.Required_Wrenches_next_eighty = 1;
        Score.Magnet_counter = Score.Nitrous_counter = Score.Wrench_counter = 1;
        StartRun();
        var won = Host.Get<Score>("Canvas").ResultScreens[1]!;
        var next = Host.Scene.Create("TestNextButton", won);
        next.Add(UiRect.Centered(Vector2.Zero, new Vector2(200, 90)));
        next.Add(new NxtLvlBtn());
        Host.StepFrames(3);
        Assert.True(won.ShownSelf);
        // The won screen itself is up, so the button was hidden on its own account and not merely
        // along with its parent.
        Assert.False(next.ShownSelf);
    }
}
