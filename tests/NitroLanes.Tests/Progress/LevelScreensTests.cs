/*
 * Drives the real menu and run scenes through the test host and checks what a player would see:
 * labels, visible screens, focus, the active scene and the progress kept. The tests share a path:
 * OpenMenu seeds the progress statics and starts the menu, OpenMap clicks through to the map, and
 * PlayLevel presses a level button and enters the run. Results are then reached by writing the
 * game's static counters or flags and stepping a frame, because the screens react during a step
 * and not at the assignment. The fake games service has to be in place before the menu starts, so
 * the constructor installs it.
 */
using NitroLanes.Platform.Engine;
using NitroLanes.Tests.Services;
using G = NitroLanes.MyGooglePlayServices;

namespace NitroLanes.Tests.Progress;

/// <summary>
/// The level screens as a player meets them in the real scenes: the map from the main menu, a
/// level run with its goal, the won screen and its next level, the crash offer and the loss, the
/// pause menu, and the keys.
/// </summary>
public class LevelScreensTests : GameTest
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so a record stored in one test
    /// does not reach another through this service.
    /// </summary>
    private readonly FakeGamesService _games = FakeGamesService.SignedIn();

    public LevelScreensTests() => GameSetup.UseServices(_games);

    /// <summary>
    /// Progress is the highest open level as text: "5" means 1 to 4 are passed and 5 is open, and
    /// "231" means all 230 are passed. Both statics are set before StartMenu, so the menu finds the
    /// progress as already loaded when it is built.
    /// </summary>
    private void OpenMenu(string progress)
    {
        G.dataLoadedOnceOpen = true;
        G.LvlsActiveSavedData = progress;
        StartMenu();
    }

    /// <summary>Opens the map from the main menu and lets it make its buttons.</summary>
    private void OpenMap(string how)
    {
        // The name given decides where the map stands: PlayButton brings it to the current level,
        // LevelsButton leaves it at the first row.
        Host.Click(how);
        Host.Step();
        Assert.True(Host.Find("LevelMapScreen").ShownInScene);
    }

    /// <summary>
    /// The part that scrolls: its AnchoredPosition.Y is the scroll offset, 0 at the first row and
    /// at most levels.ScrollRange.
    /// </summary>
    private UiRect Content => Host.Get<UiRect>("LevelContent");
    private RectF View => Host.Get<UiRect>("LevelMap").Rect;

    /// <summary>A press and release on the centre of the widget, as the pointer gives it.</summary>
    private void Press(SceneObject widget)
    {
        // The pointer works in screen coordinates, hence ScreenRect and not Rect. Press and
        // release fall in separate frames so that the input sees the button held, and the last
        // step lets the release take effect.
        var centre = widget.Get<UiRect>()!.ScreenRect.Center;
        Host.PressAtScreen(centre);
        Host.Step();
        Host.Input.SetPointer(0, false, centre);
        Host.Step();
    }

    /// <summary>
    /// The level must be open under this progress, and its button must lie in view because Press
    /// aims at a place on the screen. The map opens on the current level, so callers pass a level
    /// at or near it, such as 52 with progress 60.
    /// </summary>
    private void PlayLevel(string progress, int level)
    {
        OpenMenu(progress);
        OpenMap("PlayButton");
        Press(Host.ButtonOf(level));
        Assert.Equal(SceneNames.Run, Host.Engine.ActiveSceneName);
        QuietRoad();
        Host.Step();
    }

    /// <summary>Level 1 from a new player's map, its 100 coins collected: the won screen is up.</summary>
    private void WinLevelOne()
    {
        PlayLevel("1", 1);
        // Meets the goal exactly. The run still stands at time scale 0, waiting for steering, yet
        // the next step brings up the won screen: the goal check does not need time to run.
        Score.Coins_counter = 100;
        Host.Step();
    }

    private string Text(string name) => Host.Get<UiLabel>(name).Text;
    /// <summary>
    /// Asks about an object that exists in the scene; to check that one was not made at all, use
    /// Host.TryFind as the survival test does.
    /// </summary>
    private bool Shown(string name) => Host.Find(name).ShownInScene;

    // ---------------------------------------------------------------- the map

    [Theory]
    [InlineData("1", 1)]
    [InlineData("100", 100)]
    [InlineData("231", 230)] // every level passed: the last one is shown
    public void Play_opens_the_map_on_the_current_level_and_it_stays_there(string progress, int shownLevel)
    {
        OpenMenu(progress);
        OpenMap("PlayButton");
        Host.StepFrames(120); // the scroll view's own spring and glide have had their time
        var button = Host.ButtonOf(shownLevel).Get<UiRect>()!.Rect;
        Assert.True(button.Y >= View.Y && button.YMax <= View.YMax, $"level {shownLevel} at {button} is out of the view {View}");
        // Bringing the first or last level into view could push the content past its end, so the
        // offset has to stay within the scroll range.
        Assert.InRange(Content.AnchoredPosition.Y, 0f, levels.ScrollRange);
        float before = Content.AnchoredPosition.Y;
        Host.StepFrames(30);
        // Compared without a tolerance: once settled, 30 more frames may not move the content even
        // by a fraction.
        Assert.Equal(before, Content.AnchoredPosition.Y);
    }

    [Fact]
    public void Levels_opens_the_map_where_it_was_and_the_back_button_and_key_return_to_the_main_menu()
    {
        OpenMenu("100");
        OpenMap("LevelsButton");
        Assert.Equal(0f, Content.AnchoredPosition.Y); // browsing starts at the first row
        Host.Click("LevelMapBack");
        Assert.False(Shown("LevelMapScreen"));
        Assert.True(Shown("Mainmenu"));

        OpenMap("LevelsButton");
        // The second visit leaves by the key. A click shows its result at once, while the back key
        // is taken up in the following step.
        Host.Back();
        Host.Step();
        Assert.False(Shown("LevelMapScreen"));
        Assert.Equal(SceneNames.Menu, Host.Engine.ActiveSceneName);
    }

    [Fact]
    public void Buttons_look_locked_open_passed_or_current_and_a_locked_one_starts_nothing()
    {
        OpenMenu("5");
        OpenMap("PlayButton");
        string Look(int level) => Host.ButtonOf(level).Get<UiImage>()!.Sprite!;
        Assert.All(Enumerable.Range(1, 4), n => Assert.Equal(LevelMapBuilder.PassedSprite, Look(n)));
        Assert.Equal(LevelMapBuilder.CurrentSprite, Look(5));
        // Range takes a start and a count: 225 numbers from 6 end at 6 + 225 - 1 = 230, the last
        // level.
        Assert.All(Enumerable.Range(6, 225), n => Assert.Equal(LevelMapBuilder.LockedSprite, Look(n)));
        Assert.Equal("LEVEL 5", Text("PlayButtonCaption"));
        Assert.Equal("5 OF 230 OPEN", Text("LevelMapProgress"));

        Press(Host.ButtonOf(6));
        Host.Step();
        Assert.Equal(SceneNames.Menu, Host.Engine.ActiveSceneName);
        // Staying in the menu scene is not enough: the press must leave no choice behind either,
        // which ChosenGroup reports as -1.
        Assert.Equal(-1, levels.ChosenGroup());
    }

    /// <summary>
    /// The third row plays a level already passed, 52 with progress 60, so the goal must come from
    /// the level and not from the progress. Its goal has two kinds; the nitrous counter is checked
    /// by itself and the pause and banner texts name both.
    /// </summary>
    [Theory]
    [InlineData("1", 1, "CoinCounterText", "0/100", "GOAL  100 COINS")]
    [InlineData("2", 2, "MagnetCounterText", "0/2", "GOAL  2 MAGNETS")]
    [InlineData("60", 52, "NitrousCounterText", "0/1", "GOAL  300 COINS + 1 NITROUS")]
    public void An_open_level_starts_a_run_that_shows_its_goal(string progress, int level, string counter, string goalText, string pauseGoal)
    {
        PlayLevel(progress, level);
        Assert.Equal(level, pause.Level_num_Clicked);
        Assert.Equal(goalText, Text(counter));
        // The pause menu has not been opened; its labels are filled as the run starts, so they can
        // be read already.
        Assert.Equal("LEVEL " + level, Text("PauseLevel"));
        Assert.Equal(pauseGoal, Text("PauseGoal"));
        Assert.Equal(0f, Clock.TimeScale); // waiting for the first steering input
        Assert.Equal("LEVEL " + level, Text("GoalBannerTitle"));
        Assert.Equal(pauseGoal, Text("GoalBannerText"));
    }

    [Fact]
    public void The_goal_banner_waits_with_the_run_and_goes_a_little_into_the_drive()
    {
        PlayLevel("1", 1);
        // At time scale 0 these ten seconds bring no driving time, so they must not use up the
        // banner's stay.
        Host.StepSeconds(10f);
        Assert.True(Shown("GoalBanner"));
        Clock.TimeScale = 1f;
        // The extra half second keeps the check clear of the exact frame in which the banner goes.
        Host.StepSeconds(GoalBanner.SecondsAfterStart + 0.5f);
        Assert.False(Shown("GoalBanner"));
    }

    [Fact]
    public void Survival_has_no_goal_banner()
    {
        G.dataLoadedOnceOpen = true;
        StartMenu();
        Host.Click("SurvivalButton");
        Host.Click("PlaySurvivalButton"); // SURVIVAL opens its panel; this starts the run
        Host.Step();
        // Null, not merely hidden: a survival run makes no banner object.
        Assert.Null(Host.TryFind("GoalBanner"));
        Assert.Equal("SURVIVAL", Text("PauseLevel"));
    }

    // ---------------------------------------------------------------- a level played through

    [Fact]
    public void Winning_level_1_shows_the_won_screen_and_next_starts_level_2_with_its_goal()
    {
        PlayLevel("1", 1);
        Clock.TimeScale = 1f;
        Score.Coins_counter = 100;
        Host.Step();

        Assert.True(Shown("LevelWonScreen"));
        // The prize is added to the counter before the badge is written: 100 collected + 1000 =
        // 1100, against a goal of 100.
        Assert.Equal("1100/100", Text("GoalBadge0Text"));
        Assert.True(Shown("GoalBadge0"));
        // The only badge moved to the middle of the panel, where the lone goal belongs.
        Assert.Equal(Host.Get<UiRect>("LevelWonScreenPanel").Rect.Center.X, Host.Get<UiRect>("GoalBadge0").Rect.Center.X, 0.01f);
        Assert.Equal("LEVEL 1", Text("LevelWonScreenLevel"));
        // The fake service holds the write until Flush, so the record is compared after it. Coins
        // are its first field and the open level its last, which has gone from 1 to 2.
        _games.Flush();
        Assert.Equal("51100,0,0,2", _games.Text(G.ScoresRecord)); // the next level is stored with the prize
        // The goal is still met in these frames, as 1100 is above 100, so a second payout would
        // show as 2100.
        Host.StepFrames(30);
        Assert.Equal(1100, Score.Coins_counter); // the prize is paid once

        Host.Click("LevelWonScreenNext");
        // The scene has the same name before and after the click; the fresh run shows in the
        // checks below, such as the hidden won screen, the zeroed counter and the new level
        // number.
        Assert.Equal(SceneNames.Run, Host.Engine.ActiveSceneName);
        QuietRoad();
        Host.Step();
        Assert.False(Shown("LevelWonScreen"));
        Assert.Equal(2, pause.Level_num_Clicked);
        Assert.Equal("2", G.LvlsActiveSavedData);
        Assert.Equal("0/2", Text("MagnetCounterText"));
        Assert.Equal("LEVEL 2", Text("PauseLevel"));
        Assert.Equal(0f, Clock.TimeScale);
        Assert.True(pause.EnableInput); // the new level can be steered
    }

    [Fact]
    public void A_win_left_by_the_menu_opens_the_next_level_on_the_map()
    {
        WinLevelOne();
        Host.Click("LevelWonScreenMenu");
        Host.Step();
        Assert.Equal(SceneNames.Menu, Host.Engine.ActiveSceneName);
        Assert.Equal("2", G.LvlsActiveSavedData);
        // Checks the caption as well as the string, so a menu built from stale progress would be
        // noticed.
        Assert.Equal("LEVEL 2", Text("PlayButtonCaption"));
    }

    [Fact]
    public void Retry_on_the_won_screen_plays_the_same_level_with_its_goal()
    {
        PlayLevel("3", 2);
        // Level 2 asks for 2 magnets, so this wins it, while progress "3" already has level 3
        // open.
        Score.Magnet_counter = 2;
        Host.Step();
        Assert.True(Shown("LevelWonScreen"));
        Host.Click("LevelWonScreenRetry");
        QuietRoad();
        Host.Step();
        Assert.Equal(2, pause.Level_num_Clicked);
        Assert.Equal("0/2", Text("MagnetCounterText"));
        // A static flag outlives the scene, so reloading the run would not clear it by itself.
        Assert.False(Score.stopGame_LvlWon);
        Assert.Equal("3", G.LvlsActiveSavedData); // a level already passed opens nothing new
    }

    [Fact]
    public void Retry_after_winning_the_highest_open_level_still_opens_the_next_one()
    {
        WinLevelOne();
        Host.Click("LevelWonScreenRetry");
        QuietRoad();
        Host.Step();
        // Level and progress part here: the run replays level 1 while the progress has already
        // moved to 2.
        Assert.Equal(1, pause.Level_num_Clicked);
        Assert.Equal("2", G.LvlsActiveSavedData);

        Host.Click("PauseButton");
        Host.Click("PauseMenuButton");
        Host.Step();
        Assert.Equal(SceneNames.Menu, Host.Engine.ActiveSceneName);
        Assert.Equal("LEVEL 2", Text("PlayButtonCaption"));
    }

    [Fact]
    public void Esc_on_the_won_screen_goes_to_the_menu_with_the_next_level_open()
    {
        WinLevelOne();
        Assert.True(Shown("LevelWonScreen"));
        Tap(Key.Escape);
        Assert.Equal(SceneNames.Menu, Host.Engine.ActiveSceneName);
        Assert.Equal("LEVEL 2", Text("PlayButtonCaption"));
    }

    [Fact]
    public void The_maps_count_of_open_levels_follows_progress_that_arrives_after_the_menu_is_built()
    {
        OpenMenu("1");
        // Changes the progress after the menu was built with "1", as a late record read would. A
        // count fixed at build time would still say 1 OF 230 OPEN.
        G.LvlsActiveSavedData = "7";
        OpenMap("LevelsButton");
        Host.Step();
        Assert.Equal("7 OF 230 OPEN", Text("LevelMapProgress"));
    }

    [Fact]
    public void A_crash_offers_a_continue_that_counts_down_to_the_lost_screen()
    {
        PlayLevel("1", 1);
        Score.Coins_counter = 40;
        // The run waits at time scale 0 for steering, so time is started by hand before the enemy
        // is dropped.
        Clock.TimeScale = 1f;
        DropEnemyOnCar();
        // Waits at most 60 frames, so a missing crash ends in a failed assertion below and not in
        // an endless loop.
        for (int i = 0; i < 60 && !Game.car_Crashed; i++) Host.Step();
        Assert.True(Shown("ContinueScreen"));
        Host.Step();
        Assert.Equal("9", Text("Ad_Counter_txt"));

        // Long enough for the untouched countdown to run out and hand over to the lost screen.
        Host.StepFrames(800);
        Assert.False(Shown("ContinueScreen"));
        Assert.True(Shown("LevelLostScreen"));
        // A loss adds no prize, so the badge keeps the 40 coins collected.
        Assert.Equal("40/100", Text("GoalBadge0Text"));
        Assert.Equal("GOAL NOT REACHED", Text("LevelLostScreenNote"));
        Host.Click("LevelLostScreenRetry");
        QuietRoad();
        Host.Step();
        Assert.Equal("0/100", Text("CoinCounterText")); // the same level again
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(60, 2)]
    [InlineData(151, 3)]
    [InlineData(157, 3)]
    [InlineData(158, 3)]
    public void The_lost_screen_centres_its_badges_as_one_group_clear_of_the_panel_edges(int level, int kinds)
    {
        PlayLevel(DecimalText.Of(level), level); // the map opens on it
        // Setting both flags by hand leads straight to the lost screen, without a collision or the
        // countdown of the continue offer.
        Game.car_Crashed = true;
        Score.showResult = true;
        Host.Step();
        Assert.True(Shown("LevelLostScreen"));

        var panel = Host.Get<UiRect>("LevelLostScreenPanel").ScreenRect;
        // Screen pixels per design unit. If the panel were drawn at half its design width the
        // scale would be 0.5, and the margin of 60 units below would be 30 pixels.
        float scale = panel.Width / ResultScreensBuilder.PanelSize.X;
        var plates = new List<RectF>();
        // There are five numbered badges, one for each goal kind; those shown are the kinds this
        // level asks for.
        for (int k = 0; k < 5; k++)
            if (Shown("GoalBadge" + k)) plates.Add(Host.Get<UiRect>("GoalBadge" + k + "Plate").ScreenRect);
        Assert.Equal(kinds, plates.Count);
        float left = plates.Min(p => p.X), right = plates.Max(p => p.XMax);
        // The group's middle is halfway between its outermost edges, within one pixel; for a
        // single badge that is its own centre.
        Assert.Equal(panel.Center.X, (left + right) / 2f, 1f);
        Assert.True(left - panel.X >= 60f * scale, $"the badges reach {left - panel.X} px from the panel's edge");
        var xs = plates.Select(p => p.Center.X).OrderBy(x => x).ToList();
        // Neighbours sorted by centre are clear of each other when their centres lie more than one
        // plate width apart. The first plate's width is used for them all, and with one badge the
        // loop does not run.
        for (int i = 1; i < xs.Count; i++) Assert.True(xs[i] - xs[i - 1] > plates[0].Width, "two badges overlap");
    }

    /// <summary>
    /// With 3 wrenches one is spent, the offer closes and the car is no longer crashed. With none
    /// the wallet stays at 0, the notice appears and both offer and crash remain, so one flag
    /// covers three outcomes.
    /// </summary>
    [Theory]
    [InlineData("3", "2", false)]
    [InlineData("0", "0", true)]
    public void The_wrench_button_of_the_offer_continues_or_tells_there_is_none(string wallet, string after, bool notice)
    {
        PlayLevel("1", 1);
        G.WrenchesSavedData = wallet;
        Clock.TimeScale = 1f;
        DropEnemyOnCar();
        for (int i = 0; i < 60 && !Game.car_Crashed; i++) Host.Step();
        Host.Step();
        Host.Click("ContinueScreenWrench");
        Assert.Equal(after, G.WrenchesSavedData);
        Assert.Equal(notice, Shown("getMore"));
        Assert.Equal(notice, Shown("ContinueScreen"));
        Assert.Equal(notice, Game.car_Crashed);
    }

    [Fact]
    public void The_pause_menu_resumes_restarts_the_level_and_goes_back_to_the_menu()
    {
        PlayLevel("1", 1);
        Clock.TimeScale = 1f;
        Host.Click("PauseButton");
        Assert.True(Shown("PauseMenu"));
        Assert.Equal(0f, Clock.TimeScale);
        Host.Click("ResumeButton");
        Assert.False(Shown("PauseMenu"));
        Assert.Equal(1f, Clock.TimeScale);

        // A part-filled counter, below the goal of 100, that the restart has to throw away.
        Score.Coins_counter = 30;
        Host.Step();
        Host.Click("PauseButton");
        Host.Click("PauseRestartButton");
        QuietRoad();
        Host.Step();
        Assert.Equal("0/100", Text("CoinCounterText"));
        // The restarted run waits for the first steering input again, and the pause menu can be
        // opened while it does.
        Assert.Equal(0f, Clock.TimeScale);

        Host.Click("PauseButton");
        Host.Click("PauseMenuButton");
        Assert.Equal(SceneNames.Menu, Host.Engine.ActiveSceneName);
    }

    // ---------------------------------------------------------------- keys

    private void Tap(Key key)
    {
        // Down and up are a frame apart so that the key is seen held. The closing step may already
        // run in another scene if the key led there.
        Host.KeyDown(key);
        Host.Step();
        Host.KeyUp(key);
        Host.Step();
    }

    [Fact]
    public void On_the_map_the_keys_move_to_a_level_and_enter_starts_it()
    {
        OpenMenu("2");
        OpenMap("PlayButton");
        Tap(Key.Tab);
        Assert.Equal("LevelMapBack", Host.Engine.Ui.Focused?.Name); // the header comes first, as it reads
        Tap(Key.Tab);
        var focused = Host.Engine.Ui.Focused;
        Assert.NotNull(focused);
        // Level buttons are told apart by the caption inside them, so the focus is read through
        // its child label.
        Assert.Equal("1", focused!.GetInChildren<UiLabel>()!.Text);
        Tap(Key.Right);
        Assert.Equal("2", Host.Engine.Ui.Focused!.GetInChildren<UiLabel>()!.Text);
        Tap(Key.Right); // level 3 is locked: the focus stays
        Assert.Equal("2", Host.Engine.Ui.Focused!.GetInChildren<UiLabel>()!.Text);

        // Sent by hand and not through Tap, so the scene is checked right after the frame that
        // takes the key.
        Host.KeyDown(Key.Enter);
        Host.Step();
        Assert.Equal(SceneNames.Run, Host.Engine.ActiveSceneName);
        Host.KeyUp(Key.Enter);
        Assert.Equal(2, pause.Level_num_Clicked);
        Assert.True(levels.twoF);
    }

    [Fact]
    public void On_the_won_screen_the_keys_start_on_next_level()
    {
        WinLevelOne();
        Tap(Key.Tab);
        Assert.Equal("LevelWonScreenNext", Host.Engine.Ui.Focused?.Name);
        Host.KeyDown(Key.Enter);
        Host.Step();
        Host.KeyUp(Key.Enter);
        QuietRoad();
        Host.Step();
        // A magnet goal of 2 belongs to level 2, so Enter on the focused button did start the next
        // level.
        Assert.Equal("0/2", Text("MagnetCounterText"));
    }

    [Fact]
    public void After_the_last_level_the_won_screen_offers_no_next_level()
    {
        PlayLevel("230", 230);
        // This goal has three kinds, and the win needs them together, so the three counters are
        // set before the one step.
        Score.Magnet_counter = 11;
        Score.Nitrous_counter = 10;
        Score.Wrench_counter = 4;
        Host.Step();
        Assert.True(Shown("LevelWonScreen"));
        Assert.False(Shown("LevelWonScreenNext"));
        Assert.True(Shown("LevelWonScreenRetry") && Shown("LevelWonScreenMenu"));
        // Three badges: left, middle and right of the panel.
        var centre = Host.Get<UiRect>("LevelWonScreenPanel").Rect.Center.X;
        // Badges 1, 3 and 4 are the ones this goal uses. Their distances from the panel's centre
        // are sorted, so offsets like -200, 0 and 200 pass whichever badge stands where.
        float[] xs = [.. new[] { 1, 3, 4 }.Select(k => Host.Get<UiRect>("GoalBadge" + k).Rect.Center.X - centre).Order()];
        Assert.True(xs[0] < -100 && Math.Abs(xs[1]) < 0.01f && xs[2] > 100, string.Join(", ", xs));
        Host.Click("LevelWonScreenMenu");
        Host.Step();
        // One past the last level: the value that marks them all as passed.
        Assert.Equal("231", G.LvlsActiveSavedData);
        Assert.Equal("ALL LEVELS PASSED", Text("PlayButtonCaption"));
    }

    [Theory]
    [InlineData("12", "12")]
    [InlineData("231", "230")] // every level passed: the last one
    public void Play_pressed_from_the_keys_puts_the_focus_on_the_level_to_play(string progress, string focusedLevel)
    {
        OpenMenu(progress);
        Tap(Key.Tab); // the keyboard player's focus is up on the menu
        // Focused directly, so the number of Tabs before it does not matter. Enter then opens the
        // map by key, and the focus must go to the level itself and not start at the header.
        Host.Engine.Ui.Focus(Host.Find("PlayButton"));
        Tap(Key.Enter);
        Host.StepFrames(2); // the map makes its buttons, then scrolls to the level
        Assert.True(Shown("LevelMapScreen"));
        Assert.Equal(focusedLevel, Host.Engine.Ui.Focused?.GetInChildren<UiLabel>()?.Text);
    }

    [Fact]
    public void Escape_on_the_map_hands_the_keys_back_to_the_main_menu()
    {
        OpenMenu("1");
        OpenMap("LevelsButton");
        Tap(Key.Tab);
        Tap(Key.Escape);
        Assert.False(Shown("LevelMapScreen"));
        // The map was opened by LevelsButton, yet the focus comes back on PlayButton.
        Assert.Equal("PlayButton", Host.Engine.Ui.Focused?.Name);
    }
}
