/*
 * Drives the menu, the level map, a run's pause panel and the name panel with key presses alone,
 * and follows the name of the focused control from step to step. Most of the checks concern where
 * the focus starts, the order it moves in and where it returns to when a screen closes or a scene
 * is built again. The menu tests use a fake games service that answers on stepped frames. The name
 * test uses the local games store in a temporary folder, so it waits with Settle instead of
 * counting frames.
 */
using NitroLanes.Platform.Engine;
using NitroLanes.Platform.Services;

namespace NitroLanes.Tests.Services;

/// <summary>The game's screens played from the keyboard: the menu, a run's pause panel, the name panel.</summary>
public sealed class KeyboardScreensTests : GameTest, IDisposable
{
    private readonly TempFolder _folder = new();
    /// <summary>
    /// Set only by the name panel test; it stays null in the others, which is why Dispose checks
    /// for it.
    /// </summary>
    private LocalGamesService? _service;

    public void Dispose()
    {
        // The store works in the folder, so it is closed before the folder is removed.
        _service?.Dispose();
        _folder.Dispose();
    }

    private void Tap(Key key)
    {
        Host.KeyDown(key);
        Host.Step();
        Host.KeyUp(key);
        Host.Step();
    }

    private string? Focused => Host.Engine.Ui.Focused?.Name;

    [Fact]
    public void The_main_menu_is_played_from_the_keyboard()
    {
        var games = new FakeGamesService();
        StartMenu(() =>
        {
            games.Queue = Host.Engine.MainThread;
            GameSetup.UseServices(games, new FakeDevice(), log: _ => { });
        });
        Host.StepFrames(3);
        Assert.True(Host.Find("Mainmenu").ShownInScene);
        Assert.Null(Focused);

        var path = new List<string?>();
        // Nine presses give nine names. The first Down only brings up the focus on PlayButton, so
        // five Downs reach the fifth button, and four Ups lead back to the first.
        foreach (var key in (Key[])[Key.Down, Key.Down, Key.Down, Key.Down, Key.Down, Key.Up, Key.Up, Key.Up, Key.Up])
        {
            Tap(key);
            path.Add(Focused);
        }
        // Down the column through the rows of smaller buttons to the bottom, and back up.
        Assert.Equal(["PlayButton", "SurvivalButton", "LevelsButton", "UpgradesButton", "QuitButton", "UpgradesButton", "LevelsButton", "SurvivalButton", "PlayButton"], path);

        Tap(Key.Enter); // PLAY opens the level map; its keys are the level screens' tests' business
        Assert.True(Host.Find("LevelMapScreen").ShownInScene);
    }

    [Fact]
    public void Tab_goes_down_the_menu_and_the_level_map_as_they_read()
    {
        var games = new FakeGamesService();
        MyGooglePlayServices.LvlsActiveSavedData = "6";
        StartMenu(() =>
        {
            games.Queue = Host.Engine.MainThread;
            GameSetup.UseServices(games, new FakeDevice(), log: _ => { });
        });
        Host.StepFrames(3);
        // Set again after the frames in which the sign-in reads the records, so that six levels
        // are open when the map is opened, whatever those reads put here.
        MyGooglePlayServices.LvlsActiveSavedData = "6"; // levels 1 to 6 open

        var menu = new List<string?>();
        for (int i = 0; i < 4; i++)
        {
            Tap(Key.Tab);
            menu.Add(Focused);
        }
        // LEVELS sits in the row under SURVIVAL: it comes before QUIT at the bottom.
        Assert.Equal(["PlayButton", "SurvivalButton", "LevelsButton"], menu[..3]);
        // The fourth stop is not named; it only has to come before QUIT, which stands lowest.
        Assert.NotEqual("QuitButton", menu[3]);

        Host.Engine.Ui.Focus(Host.Find("LevelsButton"));
        Tap(Key.Enter);
        Host.Step();
        Assert.True(Host.Find("LevelMapScreen").ShownInScene);
        // The back button is known by its object name, a level button by the number on its label.
        string? OnMap() => Focused == "LevelMapBack" ? "BACK" : Host.Engine.Ui.Focused?.GetInChildren<UiLabel>()?.Text;
        // The first entry is taken before any Tab, so six Tabs make a list of seven.
        var map = new List<string?> { OnMap() }; // opened from the keys: the focus is on its first control
        for (int i = 0; i < 6; i++)
        {
            Tap(Key.Tab);
            map.Add(OnMap());
        }
        // The header, then the open levels row by row: 1 2 3, then 4 5 6.
        Assert.Equal(["BACK", "1", "2", "3", "4", "5", "6"], map);

        Tap(Key.Escape);
        Assert.Equal("LevelsButton", Focused); // back on the button that opened the map
    }

    [Fact]
    public void Back_on_the_menu_after_a_run_the_focus_is_on_the_button_that_led_to_it_and_the_pause_panel_on_resume()
    {
        var games = new FakeGamesService();
        StartMenu(() =>
        {
            games.Queue = Host.Engine.MainThread;
            GameSetup.UseServices(games, new FakeDevice(), log: _ => { });
        });
        Host.StepFrames(3);
        Tap(Key.Down);
        Tap(Key.Down);
        Assert.Equal("SurvivalButton", Focused);
        Tap(Key.Enter);
        // A panel opened from the keys has its first control focused at once, so the next Enter
        // starts the run.
        Assert.Equal("PlaySurvivalButton", Focused);
        Tap(Key.Enter);
        Assert.Equal(SceneNames.Run, Host.Engine.ActiveSceneName);
        QuietRoad();
        Host.Step();

        Tap(Key.P);
        // The focus is there as soon as the panel opens, since this run was reached by keys. In
        // the run started directly in the test below, it takes a first Down to bring it up.
        Assert.Equal("ResumeButton", Focused);
        Tap(Key.Down);
        Tap(Key.Down);
        Assert.Equal("PauseMenuButton", Focused);
        Tap(Key.Enter);
        Assert.Equal(SceneNames.Menu, Host.Engine.ActiveSceneName);
        Host.StepFrames(3);
        Assert.True(Host.Find("Mainmenu").ShownInScene);
        // The menu scene was built again, yet the focus is on the menu button that led to the run,
        // not on the first button and not on the one inside the survival panel.
        Assert.Equal("SurvivalButton", Focused);

        Tap(Key.Enter);
        Assert.Equal("PlaySurvivalButton", Focused);
        Tap(Key.Enter);
        QuietRoad();
        Host.Step();
        Tap(Key.P);
        // The panel was last left from PauseMenuButton. Unlike the menu it does not return there,
        // so a quick Enter resumes the run instead of leaving it.
        Assert.Equal("ResumeButton", Focused); // not the way out it was left by
    }

    [Fact]
    public void In_a_run_the_arrows_steer_and_only_the_pause_panel_takes_them()
    {
        StartRun();
        Host.KeyDown(Key.Left);
        Host.Step();
        // The key still counts as pressed after the frame, so the user interface has not taken it
        // from the run.
        Assert.True(Host.Input.WasKeyPressed(Key.Left)); // left for the steering
        Assert.Null(Focused);
        Host.KeyUp(Key.Left);
        Host.Step();

        Tap(Key.P);
        Assert.True(Host.Find("PauseMenu").ShownInScene);
        Host.KeyDown(Key.Down);
        Host.Step();
        // With the panel up the same query is false: the panel used the key to bring up its focus.
        Assert.False(Host.Input.WasKeyPressed(Key.Down));
        Assert.Equal("ResumeButton", Focused);
        Host.KeyUp(Key.Down);
        Host.Step();
        Tap(Key.Down);
        Assert.Equal("PauseRestartButton", Focused);
        Tap(Key.Up);
        // Up went back from restart to resume, so this Enter closes the panel and the run goes on.
        Tap(Key.Enter);
        Assert.False(Host.Find("PauseMenu").ShownInScene);

        Host.KeyDown(Key.Right);
        Host.Step();
        Assert.True(Host.Input.WasKeyPressed(Key.Right));
        Assert.Null(Focused);
    }

    [Fact]
    public void Typing_a_name_puts_the_focus_away_so_enter_sends_the_name()
    {
        // One prompt object is given to both sides: the store asks for a name through it, and the
        // game answers from the name panel.
        var prompt = new PlayerNamePrompt();
        StartMenu(() =>
        {
            _service = new LocalGamesService(_folder.Path, Host.Engine.MainThread, prompt);
            GameSetup.UseServices(_service, new FakeDevice(), null, prompt, _ => { });
        });
        Settle(() => Host.Find("NamePanel").ShownInScene, "the name panel");

        // CANCEL and OK side by side, read from the left.
        Tap(Key.Tab);
        Assert.Equal("NameCancelButton", Focused);
        Tap(Key.Tab);
        Assert.Equal("NameOkButton", Focused);
        Tap(Key.Tab);
        // The third Tab wraps round from the last button to the first. It also leaves the focus on
        // CANCEL, so the typing below has something to put away.
        Assert.Equal("NameCancelButton", Focused);
        Host.Type("Cy");
        Host.Step();
        Assert.Null(Focused);

        Tap(Key.Enter); // the field's Enter, not a click on Cancel
        Settle(() => Host.Find("Mainmenu").ShownInScene, "the main menu");
        // Had Enter pressed CANCEL, the typed name would not have reached the store.
        Assert.Equal("Cy", _service!.LocalUserName);
    }

    /// <summary>
    /// The store is read when the wait runs, not when the test object is made, so this works only
    /// once a test has created it.
    /// </summary>
    private void Settle(Func<bool> done, string what) => SettleWith(t => _service!.WaitUntilIdle(t), done, what, 100, 10);
}
