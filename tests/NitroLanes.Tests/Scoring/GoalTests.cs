/*
 * Plays level and survival runs to their end and checks what Score decides and shows. A test
 * raises a group flag and sets goals, starts the run, lets RunResultKit supply missing labels and
 * badges, then sets the static counters and steps frames so that Score judges them. The result
 * screens are used by index: 0 is lost, 1 is won, 2 is the continue offer and 3 is the survival
 * result. Result texts 0 to 4 belong to the goal kinds, 5 and 6 to the distance on the won and
 * lost screens, and 7 to 9 to survival.
 */
using System.Numerics;
using NitroLanes.Platform.Engine;
using NitroLanes.Tests.Services;

namespace NitroLanes.Tests.Scoring;

/// <summary>The score's pass at the end of every frame: goals, the win, the continue countdown, the loss, survival.</summary>
public class GoalTests : GameTest
{
    /// <summary>
    /// Looked up anew on each use, so it resolves only after StartRun has brought up the run scene.
    /// </summary>
    private Score TheScore => Host.Get<Score>("Canvas");
    private SceneObject Screen(int i) => TheScore.ResultScreens[i]!;
    private string Result(int i) => TheScore.Results_txt[i]!.Text;
    private readonly FakeGamesService _games = FakeGamesService.SignedIn();

    /// <summary>
    /// xUnit builds a new instance for each case, so every case has its own fake service and its
    /// count of saves starts at zero.
    /// </summary>
    public GoalTests() => GameSetup.UseServices(_games);

    /// <summary>A level run of the given group (flag index) on a quiet road, result screens complete.</summary>
    private void StartLevel(int group, Action? goal = null)
    {
        // The flag and the goals are set before StartRun, so the run starts with its level already
        // chosen. Arm has to come last because it fills in objects of the started scene.
        levels.SetGroupFlag(group, true);
        goal?.Invoke();
        StartRun();
        RunResultKit.Arm(TheScore);
    }

    /// <summary>
    /// Group index 6 is twoT, and 300 coins with 1 nitrous is the goal of level 52, the first level
    /// of that group.
    /// </summary>
    private void TwoT() => StartLevel(6, () => { pause.Required_Coins_next_hundred = 300; pause.Required_Nitrous_next_hundred = 1; });

    /// <summary>
    /// Lets a real collision happen within 60 frames instead of setting car_Crashed by hand, so the
    /// continue offer comes up the way it does in play. Time must run at full scale for the enemy
    /// to reach the car.
    /// </summary>
    private void Crash()
    {
        Clock.TimeScale = 1f;
        DropEnemyOnCar();
        for (int i = 0; i < 60 && !Game.car_Crashed; i++) Host.Step();
        Assert.True(Game.car_Crashed);
        Assert.True(Screen(2).ShownSelf);
    }

    /// <summary>
    /// Counts how often the scores record was opened, which stands for one save each in these
    /// tests.
    /// </summary>
    private int ScoreSaves => _games.Calls.Count(c => c == "open " + MyGooglePlayServices.ScoresRecord);

    /// <summary>
    /// The fourth row holds 5 coins although its group does not count coins: the prize still makes
    /// them 1005, but no coin badge may show.
    /// </summary>
    public static TheoryData<int, string, int[], int[]> Wins => new()
    {
        // group, goal fields set to the counts, counters (coins, magnets, doubles, nitrous, wrenches), badges shown
        { 0, "Coins_first_fifty=100", [100, 0, 0, 0, 0], [0] },
        { 4, "Wrenches_first_fifty=1", [0, 0, 0, 0, 1], [4] },
        { 6, "Coins_next_hundred=300 Nitrous_next_hundred=1", [300, 0, 0, 1, 0], [0, 3] },
        { 12, "Nitrous_next_hundred=3 Doubles_next_hundred=2", [5, 0, 2, 3, 0], [2, 3] },
        { 22, "Mgnts_next_eighty=4 Nitrous_next_eighty=2 Wrenches_next_eighty=1", [0, 4, 0, 2, 1], [1, 3, 4] },
    };

    /// <summary>
    /// Pairs are separated by single spaces, with names as in GoalFields. A doubled space would
    /// give an empty pair and fail on the missing value.
    /// </summary>
    private static void SetGoals(string goals)
    {
        foreach (var pair in goals.Split(' '))
        {
            var kv = pair.Split('=');
            GoalFields.Set(kv[0], int.Parse(kv[1]));
        }
    }

    private static void SetCounters(int[] c) =>
        (Score.Coins_counter, Score.Magnet_counter, Score.Dbl_score_counter, Score.Nitrous_counter, Score.Wrench_counter) = (c[0], c[1], c[2], c[3], c[4]);

    /// <summary>
    /// The counters equal the goals exactly, so this pins the comparison as "at least" and not
    /// "more than". The badge loop checks all five, which also catches a badge shown for a kind
    /// outside the group.
    /// </summary>
    [Theory]
    [MemberData(nameof(Wins))]
    public void Counts_equal_to_the_goal_win_at_once_with_the_prize_and_the_groups_badges(int group, string goals, int[] counts, int[] badges)
    {
        StartLevel(group, () => SetGoals(goals));
        Clock.TimeScale = 1f;
        Score.Distance_counter = 37;
        SetCounters(counts);
        Host.Step();

        Assert.True(Screen(1).ShownSelf);
        Assert.True(Score.stopGame_LvlWon);
        Assert.True(Score.level_Won);
        Assert.Equal(counts[0] + 1000, Score.Coins_counter);
        Assert.Equal("37", Result(5));
        for (int k = 0; k < 5; k++) Assert.Equal(badges.Contains(k), TheScore.RequirmentsResult[k]!.ShownSelf);

        Host.Step(); // held still from now on
        Assert.Equal(0f, Clock.TimeScale);
        Assert.False(pause.EnableInput);
        Assert.False(Host.Find("PauseButton").ShownSelf);
    }

    [Fact]
    public void Level_52_shows_its_two_goals_on_the_hud_and_on_the_won_screen_with_the_prize_in_the_coins()
    {
        TwoT();
        Clock.TimeScale = 1f;
        // Taken before the win, because the badges are moved when the won screen comes up.
        var places = RunResultKit.BadgePlaces(TheScore);
        Score.Coins_counter = 120;
        Host.Step();
        Assert.Equal("120/300", TheScore.Coin_Score!.Text);
        Assert.Equal("0/1", TheScore.Nitrous_Score!.Text);
        Assert.False(Screen(1).ShownSelf);

        Score.Coins_counter = 300;
        Score.Nitrous_counter = 1;
        Score.Distance_counter = 88;
        Host.Step();

        Assert.True(Screen(1).ShownSelf);
        // The prize is added before the text is written: 300 collected plus 1000 gives 1300,
        // against a goal that stays 300.
        Assert.Equal("1300/300", Result(0));
        Assert.Equal("1/1", Result(3));
        Assert.Equal("88", Result(5));
        Assert.Equal(places[4], TheScore.RequirmentsResult[3]!.Get<UiRect>()!.ScreenPosition); // nitrous stands where the wrench was
        Assert.Equal(places[0], TheScore.RequirmentsResult[0]!.Get<UiRect>()!.ScreenPosition);
    }

    /// <summary>
    /// Group 12 counts nitrous and doubles. Its doubles badge goes to the magnet place and its
    /// nitrous badge to the wrench place, both compared with positions noted before the win.
    /// </summary>
    [Fact]
    public void Two_moves_of_one_group_are_carried_out_in_order()
    {
        StartLevel(12, () => SetGoals("Nitrous_next_hundred=1 Doubles_next_hundred=1"));
        var places = RunResultKit.BadgePlaces(TheScore);
        Score.Nitrous_counter = Score.Dbl_score_counter = 1;
        Host.Step();
        Assert.Equal(places[1], TheScore.RequirmentsResult[2]!.Get<UiRect>()!.ScreenPosition);
        Assert.Equal(places[4], TheScore.RequirmentsResult[3]!.Get<UiRect>()!.ScreenPosition);
    }

    /// <summary>
    /// Coins are well over their goal at 450 of 300, but nitrous is at 0 of 1, and a win needs
    /// both.
    /// </summary>
    [Fact]
    public void One_goal_of_two_reached_neither_wins_nor_loses_while_driving()
    {
        TwoT();
        Clock.TimeScale = 1f;
        Score.Coins_counter = 450;
        Host.StepFrames(30);
        Assert.Equal("450/300", TheScore.Coin_Score!.Text);
        Assert.Equal("0/1", TheScore.Nitrous_Score!.Text);
        Assert.False(Screen(1).ShownSelf);
        Assert.False(Screen(0).ShownSelf);
        Assert.False(Score.stopGame_LvlWon);
    }

    /// <summary>
    /// The prize makes 100 coins into 1100, which on top of a wallet of 50000 saves as 51100. With
    /// the button hidden the group flag stays raised and the goal stays met on every later pass, so
    /// a second prize would show in the coins, the sound count and the saves.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_prize_is_paid_once_however_long_the_won_screen_stays(bool withNextButton)
    {
        StartLevel(0, () => pause.Required_Coins_first_fifty = 100);
        // The won screen carries the next-level button; without it the hold flag alone must keep the prize to one.
        if (!withNextButton) Host.Find("LevelWonScreenNext").Hide();
        pause.Level_num_Clicked = 1;
        Score.Coins_counter = 100;
        Host.StepSeconds(10f);
        // Lets the fake service finish its pending work, so the saved wallet can be read.
        _games.Flush();

        Assert.Equal(1100, Score.Coins_counter);
        Assert.Equal(1, TheScore.coin_Sound!.PlayCount);
        Assert.Equal(1, ScoreSaves);
        Assert.Equal("51100", MyGooglePlayServices.CoinsSavedData);
        Assert.True(Score.level_Won && Score.stopGame_LvlWon);
        Assert.Equal(withNextButton ? -1 : 0, levels.ChosenGroup()); // the next-level button has cleared the flags
    }

    [Fact]
    public void After_a_crash_the_countdown_shows_9_first_runs_slowed_and_only_then_the_level_is_lost()
    {
        TwoT();
        Score.Coins_counter = 250;
        Score.Distance_counter = 61;
        Crash();
        Assert.Equal(0f, Clock.TimeScale);

        Host.Step();
        Assert.Equal("9", TheScore.Ad_Counter_txt!.Text);
        Assert.Equal(0.25f, Clock.TimeScale);
        Assert.True(Score.startAd_Counter);

        // 0.25 / 60 of game time plus 0.01 a frame: 10 lasts 706 frames at 60 per second.
        Host.StepFrames(700);
        Assert.True(Screen(2).ShownSelf);
        Assert.False(Screen(0).ShownSelf);
        Assert.Equal("0", TheScore.Ad_Counter_txt.Text);

        Host.StepFrames(6);
        Assert.False(Screen(2).ShownSelf);
        Assert.True(Screen(0).ShownSelf);
        Assert.True(Score.showResult);
        // The countdown is back at its full 10 once it has run out, ready for another offer.
        Assert.Equal(10f, Score.Ad_Counter);
        Assert.Equal(0f, Clock.TimeScale);
        Assert.Equal("250/300", Result(0));
        Assert.Equal("0/1", Result(3));
        Assert.Equal("61", Result(6));
        Assert.False(Score.level_Won);
        Assert.True(TheScore.RequirmentsResult[0]!.ShownSelf && TheScore.RequirmentsResult[3]!.ShownSelf);
        Assert.False(TheScore.RequirmentsResult[1]!.ShownSelf);
    }

    /// <summary>
    /// The touch at height 50 lies inside the bottom skip strip. One pass closes the offer and the
    /// next one shows the lost screen, hence the two separate steps.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_skip_tap_or_the_back_key_ends_the_offer_and_the_lost_screen_follows_on_the_next_pass(bool backKey)
    {
        TwoT();
        Crash();
        Host.Step();
        if (backKey) Host.Back();
        else Host.TouchDown(1, new Vector2(360, 50));
        Host.Step();
        Assert.False(Screen(2).ShownSelf);
        Host.Step();
        Assert.True(Screen(0).ShownSelf);
    }

    /// <summary>
    /// The win is judged ahead of the crash. The 900 frames outlast the 706 of the countdown, so a
    /// countdown left running would have brought up the lost screen by then.
    /// </summary>
    [Fact]
    public void Reaching_the_goal_in_the_crash_step_still_wins_and_the_offer_goes()
    {
        StartLevel(0, () => pause.Required_Coins_first_fifty = 100);
        Score.Coins_counter = 99;
        Crash();
        Score.Coins_counter = 100; // as if the last coin came in the same step
        Host.Step();
        Assert.True(Screen(1).ShownSelf);
        Assert.False(Screen(2).ShownSelf);
        Host.StepFrames(900);
        Assert.False(Screen(0).ShownSelf);
        Assert.Equal(0f, Clock.TimeScale);
    }

    /// <summary>
    /// The best is kept as text and the larger of it and the run is shown, so 130 beats a stored
    /// 120. Text that is no number does not count, which leaves the run's own distance as the best.
    /// </summary>
    [Theory]
    [InlineData("120", 95, "95", "120")]
    [InlineData("120", 130, "130", "130")]
    [InlineData("120", 120, "120", "120")]
    [InlineData("not a number", 95, "95", "95")]
    [InlineData("", 0, "0", "0")]
    public void The_survival_result_shows_the_run_and_the_best_distance(string best, int run, string shown, string bestShown)
    {
        SurvivorMode.survival_Mode_On = true;
        levels.oneF = true; // survival ignores any group left from the map
        StartRun();
        RunResultKit.Arm(TheScore);
        MyGooglePlayServices.local_UserScore = best;
        Score.Distance_counter = run;
        Score.Coins_counter = 44;
        Game.car_Crashed = true;
        Host.Step();
        Assert.False(Screen(3).ShownSelf); // the offer is not over yet
        Assert.Equal("44", TheScore.Coin_Score!.Text);

        Score.showResult = true;
        Host.Step();
        Assert.True(Screen(3).ShownSelf);
        Assert.False(Screen(0).ShownSelf);
        Assert.Equal((shown, bestShown, "44"), (Result(7), Result(8), Result(9)));
    }

    /// <summary>
    /// The flag is raised directly in place of the continue button. Score uses it up in one pass,
    /// so the return is not repeated on the next frame.
    /// </summary>
    [Fact]
    public void Back_on_track_shows_the_car_restarts_the_engine_sound_and_clears_the_screens()
    {
        TwoT();
        Crash();
        ContinueScreenBtns.backOnTrack = true;
        Game.car_Sound!.Enabled = true;
        Host.Step();
        Assert.True(Car.ShownSelf);
        Assert.True(Host.Find("PauseButton").ShownSelf);
        Assert.True(Game.car_Sound.IsPlaying);
        Assert.Equal(1f, Game.car_Sound.Volume);
        Assert.All(TheScore.ResultScreens, s => Assert.False(s!.ShownSelf));
        Assert.False(ContinueScreenBtns.backOnTrack);
    }

    /// <summary>
    /// Coins, crash and showResult are all set to invite a verdict, so the missing group flag is
    /// the only thing that holds it back.
    /// </summary>
    [Fact]
    public void Without_a_chosen_level_nothing_is_judged_and_the_hud_shows_plain_counts()
    {
        StartRun();
        RunResultKit.Arm(TheScore);
        Score.Coins_counter = 5000;
        Score.showResult = Game.car_Crashed = true;
        Host.Step();
        Assert.Equal("5000", TheScore.Coin_Score!.Text);
        Assert.All(TheScore.ResultScreens, s => Assert.False(s!.ShownSelf));
    }

    /// <summary>
    /// The first 120 frames let one-time allocations happen before measuring. The counters then
    /// stay the same, so a text like "120/300" need not be built again, and any byte counted comes
    /// from the frame work itself.
    /// </summary>
    [Fact]
    public void Steady_level_frames_with_goal_texts_allocate_nothing()
    {
        TwoT();
        Clock.TimeScale = 1f;
        Score.Coins_counter = 120;
        Host.StepFrames(120);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Host.StepFrames(30);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
