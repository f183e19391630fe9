/*
 * Runs the game in a test host and checks what survives a change between menu, run and shop. The
 * run's counters, timers and flags are static, so a scene load alone does not clear them; each way
 * into a run has to reset them itself. The tests start on the menu or in a run, call or click one
 * way out, then read the statics, the active scene name and the clock. A requested scene becomes
 * active on a later frame, which is why a direct call is followed by Host.Step before the new name
 * is checked.
 */
using NitroLanes.Platform.Engine;
using G = NitroLanes.MyGooglePlayServices;

namespace NitroLanes.Tests.Run;

public class SceneFlowTests : GameTest
{
    private readonly List<string> _log = new();

    /// <summary>
    /// xUnit builds a new instance for each test case, so this wiring is in place before any test
    /// body starts a scene.
    /// </summary>
    public SceneFlowTests() => GameSetup.UseServices(null, log: _log.Add);

    /// <summary>The menu as after a return from a run: the records were read once, the main menu is up.</summary>
    private void StartOnMenu(SettingsStore? settings = null)
    {
        // Set ahead of StartMenu so that the menu already finds it true while starting; the
        // assertion below then expects the main menu without any sign-in step.
        G.dataLoadedOnceOpen = true;
        StartMenu(settings: settings);
        Assert.True(Host.Find("Mainmenu").ShownSelf);
    }

    /// <summary>
    /// Gives each field that AssertRunReset reads a value other than its reset value. The groups
    /// use different numbers (3, 4 and 2), so the shop test can also tell which fields were kept.
    /// </summary>
    private static void DirtyTheRun()
    {
        Score.Coins_counter = Score.Magnet_counter = Score.Dbl_score_counter = Score.Nitrous_counter = 3;
        Score.Wrench_counter = Score.Distance_counter = 4;
        Score.Coins_counter_Saver = Score.Wrenches_counter_Saver = 2;
        G.Coins_Saver_holder = G.Wrenches_Saver_holder = 2;
        Game.magnet_timer = Game.double_score_timer = Game.nitrous_timer = 1.5f;
        Score.showResult = true;
        // The reset value of this one is 10, not 0, so 4.5 stands for a partly used counter.
        Score.Ad_Counter = 4.5f;
        Score.level_Won = true;
        ContinueScreenBtns.howManyAds = 2;
    }

    /// <summary>
    /// The counterpart of DirtyTheRun: it proves a reset only if that ran first, since untouched
    /// fields could hold these values anyway.
    /// </summary>
    private static void AssertRunReset()
    {
        Assert.Equal([0, 0, 0, 0, 0, 0], [Score.Coins_counter, Score.Magnet_counter, Score.Dbl_score_counter,
            Score.Nitrous_counter, Score.Wrench_counter, Score.Distance_counter]);
        Assert.Equal([0, 0, 0, 0], [Score.Coins_counter_Saver, Score.Wrenches_counter_Saver, G.Coins_Saver_holder, G.Wrenches_Saver_holder]);
        Assert.Equal([0f, 0f, 0f], [Game.magnet_timer, Game.double_score_timer, Game.nitrous_timer]);
        Assert.False(Score.showResult);
        Assert.Equal(10f, Score.Ad_Counter);
        Assert.False(Score.level_Won);
        Assert.Equal(0, ContinueScreenBtns.howManyAds);
    }

    /// <summary>
    /// The string picks the call in the test's switch. The bool says whether that call itself sets
    /// the time scale to 0; the two menu starters leave the scale as they found it.
    /// </summary>
    public static TheoryData<string, bool> Starters => new()
    {
        { "level", false },
        { "survival", false },
        { "restart", true },
    };

    [Theory]
    [MemberData(nameof(Starters))]
    public void Every_run_start_resets_the_run_and_switches_scene_after_the_frame(string starter, bool freezes)
    {
        // Restart is reached through the SceneFlow object of a run, while the other two starters
        // sit on MenuFlow in the menu, so the starting scene depends on the case.
        if (starter == "restart") { StartRunScene(); }
        else StartOnMenu();
        DirtyTheRun();
        // A value that is neither 0 nor 1 shows whether a starter froze time, set it running or
        // left it alone.
        Host.Engine.Clock.TimeScale = 0.25f;
        string before = Host.Engine.ActiveSceneName;

        switch (starter)
        {
            case "level": Host.Get<GameScene>("MenuFlow").LoadGameScene(); break;
            case "survival": Host.Get<SurvivorMode>("MenuFlow").LoadGameScene(); break;
            default: Host.Get<UIScene>("SceneFlow").Restart_SameLevel(); break;
        }

        // Checked before any frame passes: the reset happens inside the call, while the scene name
        // changes only after Host.Step.
        AssertRunReset();
        Assert.Equal(freezes ? 0f : 0.25f, Host.Engine.Clock.TimeScale);
        Assert.Equal(before, Host.Engine.ActiveSceneName);
        Host.Step();
        Assert.Equal(SceneNames.Run, Host.Engine.ActiveSceneName);
    }

    private void StartRunScene() => StartRun();

    /// <summary>
    /// Each text is parsed on its own: "abc" is no number and gives 0 without disturbing its
    /// neighbours, and "10.5" keeps its fraction.
    /// </summary>
    [Theory]
    [InlineData("12", "abc", "10.5", 12f, 0f, 10.5f)]
    [InlineData("10", "10", "10", 10f, 10f, 10f)]
    public void The_run_start_loads_the_power_up_durations_from_the_held_upgrade_texts(
        string nitrous, string dbl, string magnet, float n, float d, float m)
    {
        StartOnMenu();
        G.saved_Nitrous_Timer_lvl = nitrous;
        G.saved_Double_Timer_lvl = dbl;
        G.saved_Magnet_Timer_lvl = magnet;
        Host.Get<GameScene>("MenuFlow").LoadGameScene();
        Assert.Equal((n, d, m), (Game.nitrous_timer_loaded, Game.double_timer_loaded, Game.magnet_timer_loaded));
    }

    /// <summary>
    /// Five fields drop to 0 and five keep their dirty values. Wrenches_counter_Saver is among the
    /// kept ones and stays at 2, although the other three saver fields are cleared.
    /// </summary>
    [Fact]
    public void Entering_the_shop_drops_the_runs_coins_and_wrenches_and_nothing_else()
    {
        StartRunScene();
        DirtyTheRun();
        new EnterShop().ResetCounters();
        Assert.Equal([0, 0, 0, 0, 0], [Score.Coins_counter, Score.Wrench_counter, Score.Coins_counter_Saver, G.Coins_Saver_holder, G.Wrenches_Saver_holder]);
        Assert.Equal([3, 3, 3, 4, 2], [Score.Magnet_counter, Score.Dbl_score_counter, Score.Nitrous_counter, Score.Distance_counter, Score.Wrenches_counter_Saver]);
    }

    /// <summary>
    /// The survival flag is static and so outlives the scene load of a restart. The test goes menu,
    /// run, restart, menu, and expects the flag to fall only on the last step.
    /// </summary>
    [Fact]
    public void Survival_stays_on_across_restarts_and_only_the_way_back_to_the_menu_ends_it()
    {
        StartOnMenu();
        Host.Click("SurvivalButton");
        Host.Click("PlaySurvivalButton"); // from the survival panel
        Assert.Equal(SceneNames.Run, Host.Engine.ActiveSceneName);
        Assert.True(SurvivorMode.survival_Mode_On);
        Assert.Equal(0f, Host.Engine.Clock.TimeScale); // waits for the first steering input
        Assert.True(pause.EnableInput);

        Host.Click("PauseButton");
        Host.Click("PauseRestartButton");
        Assert.Equal(SceneNames.Run, Host.Engine.ActiveSceneName);
        Assert.True(SurvivorMode.survival_Mode_On);
        Assert.True(pause.EnableInput); // the restarted run can be steered
        Assert.Equal(0f, Host.Engine.Clock.TimeScale);

        Host.Click("PauseButton");
        Host.Click("PauseMenuButton");
        Assert.Equal(SceneNames.Menu, Host.Engine.ActiveSceneName);
        Assert.False(SurvivorMode.survival_Mode_On);
        Assert.True(Host.Find("Mainmenu").ShownSelf); // at once, without waiting for a sign-in
    }

    [Fact]
    public void A_level_run_stays_a_level_run_across_restarts()
    {
        StartOnMenu();
        Score.stopGame_LvlWon = true; // an earlier win must not hold the new run
        Host.Click("PlayButton");
        Host.Step(); // the map makes its buttons as it comes up
        Host.Click(Host.Find("LevelContent").Children[0].Name); // level 1
        Assert.Equal(SceneNames.Run, Host.Engine.ActiveSceneName);
        Assert.False(SurvivorMode.survival_Mode_On);
        Assert.False(Score.stopGame_LvlWon);
        Assert.Equal(0f, Host.Engine.Clock.TimeScale);

        // The lost screen is shown by hand instead of losing the run, because only its retry
        // button matters here.
        Host.Find("LevelLostScreen").Show();
        Host.Click("LevelLostScreenRetry");
        Assert.Equal(SceneNames.Run, Host.Engine.ActiveSceneName);
        Assert.False(SurvivorMode.survival_Mode_On);
    }

    [Fact]
    public void The_crash_offer_has_a_way_back_to_the_menu()
    {
        StartOnMenu();
        Host.Click("SurvivalButton");
        Host.Click("PlaySurvivalButton"); // from the survival panel
        // Shown directly, with no crash staged, so that its menu button can be clicked.
        Host.Find("ContinueScreen").Show();
        Host.Click("ContinueScreenMenu");
        Assert.Equal(SceneNames.Menu, Host.Engine.ActiveSceneName);
    }

    /// <summary>
    /// A null argument leaves that key out of the store, which differs from a stored 0. The last
    /// row keeps all three modes on, because loading copies the values as they are.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, true, false, false)] // nothing stored: swipe
    [InlineData(0, 1, 0, false, true, false)]
    [InlineData(0, 0, 1, false, false, true)]
    [InlineData(1, 1, 1, true, true, true)] // not made exclusive here
    public void The_menu_loads_the_control_mode_from_the_settings_store(int? swipe, int? touch, int? tap, bool s, bool t, bool p)
    {
        var settings = new SettingsStore();
        if (swipe is { } sw) settings.SetInt("Swipe", sw);
        if (touch is { } to) settings.SetInt("Touch", to);
        if (tap is { } ta) settings.SetInt("Tap", ta);
        // Starts swipe at the opposite of the expected value, so the test passes only if loading
        // really writes it.
        SettingsNControls.swipe_Selected = !s;
        StartOnMenu(settings);
        Assert.Equal((s, t, p), (SettingsNControls.swipe_Selected, SettingsNControls.touch_Selected, SettingsNControls.tap_Selected));
    }

    /// <summary>
    /// Both calls are made in turn because each must write both flags; setting just its own would
    /// leave (true, true) after the second.
    /// </summary>
    [Fact]
    public void Auto_scroll_flags_are_set_as_a_pair()
    {
        StartOnMenu();
        var flow = Host.Get<GameScene>("MenuFlow");
        flow.AutoScroll();
        Assert.Equal((true, false), (GameScene.playBtnHit, GameScene.lvlsBtnHit));
        flow.DoNotAutoScroll();
        Assert.Equal((false, true), (GameScene.playBtnHit, GameScene.lvlsBtnHit));
    }

    [Fact]
    public void Survival_first_touch_freezes_time_enables_steering_and_clears_the_win_flags()
    {
        StartOnMenu();
        // Every value checked below starts out wrong, apart from the survival flag, so that the
        // single call has to change it.
        pause.EnableInput = false;
        Score.stopGame_LvlWon = Score.level_Won = true;
        Host.Engine.Clock.TimeScale = 1f;
        Host.Get<SurvivorMode>("MenuFlow").Survival_FirstTouch();
        Assert.Equal(0f, Host.Engine.Clock.TimeScale);
        Assert.True(pause.EnableInput);
        Assert.True(SurvivorMode.survival_Mode_On);
        Assert.False(Score.stopGame_LvlWon);
        Assert.False(Score.level_Won);
    }

    /// <summary>
    /// Covers three states in order: no save under way, a save under way, and the save finished.
    /// The holder follows loadingFinished on the next frame.
    /// </summary>
    [Fact]
    public void The_run_spinner_shows_while_a_save_is_being_written_and_turns_while_frozen()
    {
        StartRunScene();
        Host.Engine.Clock.TimeScale = 0f;
        var holder = Host.Find("Loading_Circles_Holder");
        Host.Step();
        Assert.False(holder.ShownSelf);

        G.loadingFinished = false;
        // Read before the three frames: the circle turns by -5 a frame, 15 in all, although the
        // time scale is 0.
        float before = Host.Find("Loading1").Rotation;
        Host.StepFrames(3);
        Assert.True(holder.ShownSelf);
        Assert.Equal(before - 15f, Host.Find("Loading1").Rotation);

        G.loadingFinished = true;
        Host.Step();
        Assert.False(holder.ShownSelf);
    }
}
