/*
 * Fills a local games store in a temporary folder with a few drivers, then opens the leaderboard
 * from the menu's survival panel and checks its rows, layout, focus and closing. Played must run
 * before the menu starts: it writes the scores with a store of its own and closes it, and the menu
 * then opens a second store on the same folder. The driver played last is still signed in there
 * and is the one the board marks as its own. Rows and names arrive over time, so the tests wait
 * with Settle before they read the content. The signed-out test uses a fake service instead, whose
 * answers are released by hand.
 */
using NitroLanes.Platform.Engine;
using NitroLanes.Platform.Services;
using G = NitroLanes.MyGooglePlayServices;

namespace NitroLanes.Tests.Services;

/// <summary>
/// The leaderboard screen of the menu, on the local games store with three drivers on this
/// machine: reached from the survival panel by pointer and keyboard, and closed again.
/// </summary>
public sealed class LeaderboardScreenTests : GameTest, IDisposable
{
    private readonly TempFolder _folder = new();
    private LocalGamesService? _service;

    public void Dispose()
    {
        // The store goes first, because it works in the folder that is removed next.
        _service?.Dispose();
        _folder.Dispose();
    }

    /// <summary>Drivers who played on this machine before, the last of them still signed in.</summary>
    private void Played(params (string Name, long Distance)[] drivers)
    {
        // There is no running menu at this point, so the store gets a queue of its own, which Pump
        // works through until each call has answered.
        var queue = new MainThreadQueue();
        var prompt = new ScriptedNamePrompt();
        var clock = new ManualClock();
        // Closed at the end of the method, before the game opens its own store on the same folder.
        using var store = new LocalGamesService(_folder.Path, queue, prompt, clock);
        foreach (var (name, distance) in drivers)
        {
            // Signing out first makes the next sign-in ask for a name. Nobody is signed out after
            // the last score, so the last driver in the list stays the local player.
            store.SignOut();
            prompt.Then(name);
            Assert.True(Pump.Await<bool>(store, queue, done => store.SignIn(done)));
            clock.Advance();
            Assert.Equal(ServiceStatus.Success,
                Pump.Await<ServiceStatus>(store, queue, done => store.ReportScore(GameIdentity.ServiceDefaults.LeaderboardDistance, distance, done)));
        }
    }

    private void Menu()
    {
        // The order played differs from the order by distance (500, 300, 250), so a board that
        // listed drivers as they came would fail. Ann is last and so becomes the local player, in
        // the middle of the ranking.
        Played(("Bob", 500), ("Cy", 250), ("Ann", 300));
        StartMenu(() =>
        {
            // The prompt is given no names: Ann is still signed in, so none should be asked for.
            _service = new LocalGamesService(_folder.Path, Host.Engine.MainThread, new ScriptedNamePrompt());
            GameSetup.UseServices(_service, new FakeDevice(), log: _ => { });
        });
        // The main menu can be up before the player's own rank has been read, so both are waited
        // for.
        Settle(() => Host.Find("Mainmenu").ShownInScene && G.local_UserRank != "", "the main menu with Ann's entry");
    }

    private void Settle(Func<bool> done, string what) => SettleWith(t => _service!.WaitUntilIdle(t), done, what, 200, 10);

    /// <summary>
    /// Looked up at each use, so it is the object of the scene that is up now.
    /// </summary>
    private SceneObject Screen => Host.Find(LeaderboardBuilder.ScreenName);
    private SceneObject Content => Host.Find("LeaderboardContent");

    /// <summary>
    /// The texts come in column order: name, rank, distance.
    /// </summary>
    private static string[] Texts(SceneObject row) => Custom_LeaderBoard.TextsOf(row).Select(t => t!.Text).ToArray();

    private static string Sprite(SceneObject row) => row.Get<UiImage>()!.Sprite ?? "";

    private void Tap(Key key)
    {
        Host.KeyDown(key);
        Host.Step();
        Host.KeyUp(key);
        Host.Step();
    }

    private string? Focused => Host.Engine.Ui.Focused?.Name;

    [Fact]
    public void Survival_panel_opens_the_board_with_every_driver_in_rank_order_and_the_own_row_pinned_and_marked()
    {
        Menu();
        Host.Click("SurvivalButton");
        Assert.True(Host.Find("SurvivalPanel").ShownInScene);
        Assert.Equal(SceneNames.Menu, Host.Engine.ActiveSceneName); // the panel, not a run

        Host.Click("LeaderboardButton");
        Assert.True(Screen.ShownInScene);
        Assert.False(Host.Find("SurvivalPanel").ShownInScene);
        // Waiting for three rows is not enough, as the names may be filled in later; the last
        // row's name is waited for as well.
        Settle(() => Content.Children.Count == 3 && Texts(Content.Children[2])[0] == "Cy", "the rows with their names");
        Host.Step();

        var rows = Content.Children.Select(Texts).ToArray();
        Assert.Equal(["Bob", "1", "500"], rows[0]);
        Assert.Equal(["Ann", "2", "300"], rows[1]);
        Assert.Equal(["Cy", "3", "250"], rows[2]);
        Assert.Equal([LeaderboardBuilder.RowSprite, LeaderboardBuilder.OwnRowSprite, LeaderboardBuilder.RowSprite],
            Content.Children.Select(Sprite).ToArray());

        // The player's own entry appears twice: in its place in the list and once more in the
        // pinned holder, which must hold a single row.
        var pinned = Assert.Single(Host.Find("localuser_Position").Children);
        Assert.Equal(["Ann", "2", "300"], Texts(pinned)); // no placeholder column
        Assert.Equal(LeaderboardBuilder.OwnRowSprite, Sprite(pinned));
        Assert.False(Host.Find("LeaderboardLoading").ShownInScene);
        Assert.True(Host.Get<Custom_LeaderBoard>(LeaderboardBuilder.ScreenName).lb_Ended);

        // The rows are laid out down the list, one under the other, inside its width.
        var tops = Content.Children.Select(r => r.Get<UiRect>()!.Rect.YMax).ToArray();
        // Y grows upwards, so a lower row has a smaller top edge.
        Assert.True(tops[0] > tops[1] && tops[1] > tops[2]);
        var list = Host.Find(Custom_LeaderBoard.ScrollViewName).Get<UiRect>()!.Rect;
        Assert.All(Content.Children, r => Assert.True(r.Get<UiRect>()!.Rect.X >= list.X && r.Get<UiRect>()!.Rect.XMax <= list.XMax));
    }

    [Fact]
    public void A_name_too_long_for_its_column_is_cut_with_dots_and_stays_clear_of_the_distance()
    {
        const string longName = "WWWWWWWWWWWWWWWWWWWWWWWW"; // the longest name, in the widest letter
        // The long name is played last, so it is the local player's and shows both in the pinned
        // row and as second in the list. Both rows are checked below.
        Played(("Bob", 500), (longName, 300));
        StartMenu(() =>
        {
            _service = new LocalGamesService(_folder.Path, Host.Engine.MainThread, new ScriptedNamePrompt());
            GameSetup.UseServices(_service, new FakeDevice(), log: _ => { });
        });
        Settle(() => Host.Find("Mainmenu").ShownInScene && G.local_UserRank != "", "the main menu with the long name's entry");
        Host.Click("SurvivalButton");
        Host.Click("LeaderboardButton");
        Settle(() => Content.Children.Count == 2 && Texts(Content.Children[1])[0] != "", "the rows with their names");

        var pinned = Assert.Single(Host.Find("localuser_Position").Children);
        foreach (var row in new[] { pinned, Content.Children[1] })
        {
            var name = Custom_LeaderBoard.TextsOf(row)[0]!;
            Assert.EndsWith(UiKit.Ellipsis, name.Text);
            // What stands before the dots must be the beginning of the full name, with nothing
            // changed or left out.
            Assert.StartsWith(name.Text[..^UiKit.Ellipsis.Length], longName);
            // At the widest the font draws, the cut name ends before the distance column starts.
            float drawn = (name.Text.Length - UiKit.Ellipsis.Length + 2) * Theme.DigitWidth * name.FontSize;
            // The dots are counted as two letter widths in the sum above, as in the Ellipsize
            // cases, where eight letters and the dots take the room of ten.
            var distance = Custom_LeaderBoard.TextsOf(row)[2]!.Object.Get<UiRect>()!.Rect;
            Assert.True(name.Object.Get<UiRect>()!.Rect.X + drawn <= distance.X, $"{name.Text} runs into the distance");
        }
        Assert.Equal("Bob", Texts(Content.Children[0])[0]); // a short name stays whole
    }

    /// <summary>
    /// At width 160 and size 20 ten letters fit and eleven do not. The dots take the room of two,
    /// so a cut text keeps eight characters: "ABCDEFGHIJK" becomes "ABCDEFGH...". In "ABCDEFG IJK"
    /// the eighth is a space, which is dropped, leaving seven letters. An empty text stays empty
    /// and gets no dots.
    /// </summary>
    [Theory]
    [InlineData("Ann", 100f, 20f, "Ann")]
    [InlineData("ABCDEFGHIJ", 160f, 20f, "ABCDEFGHIJ")]      // exactly ten fit
    [InlineData("ABCDEFGHIJK", 160f, 20f, "ABCDEFGH...")]   // one more: eight and the dots
    [InlineData("ABCDEFG IJK", 160f, 20f, "ABCDEFG...")]    // no space left before the dots
    [InlineData("", 160f, 20f, "")]
    [InlineData("ABC", 10f, 20f, "...")]                     // no room at all: the dots alone
    public void Ellipsize_keeps_what_fits_and_marks_the_cut(string text, float width, float size, string shown) =>
        Assert.Equal(shown, UiKit.Ellipsize(text, width, size));

    [Fact]
    public void Signed_out_the_board_says_why_it_is_empty()
    {
        var games = new BoardGames().With(500, 250);
        StartMenu(() => GameSetup.UseServices(games, new FakeDevice(), log: _ => { }));
        // This fake is given no queue here, so its answers come when the test flushes them, once
        // for the menu and again after the board is opened.
        games.Flush();
        Host.StepFrames(2);
        Assert.True(Host.Find("Mainmenu").ShownInScene);
        // The sign-out comes only after the main menu is up, so the board opens from a working
        // menu and meets a player who is no longer signed in.
        games.IsSignedIn = false; // as a sign-out while the menu is up leaves the player
        Host.Click("SurvivalButton");
        Host.Click("LeaderboardButton");
        games.Flush();
        Host.StepFrames(2);
        Assert.True(Host.Find("LeaderboardSignedOut").ShownInScene);
        Assert.False(Host.Find("LeaderboardLoading").ShownInScene);
        Assert.Empty(Content.Children);
    }

    [Fact]
    public void Back_button_and_Esc_close_the_board_onto_the_survival_panel_and_it_opens_again_as_it_was()
    {
        Menu();
        Host.Click("SurvivalButton");
        Host.Click("LeaderboardButton");
        Settle(() => Content.Children.Count == 3, "the rows");

        Host.Click("backBtn_LeaderBoard");
        Assert.False(Screen.ShownInScene);
        Assert.True(Host.Find("SurvivalPanel").ShownInScene);

        Host.Click("LeaderboardButton");
        Assert.True(Screen.ShownInScene);
        Host.StepFrames(3);
        // A second load that added to the old rows would show more than three here, and one that
        // cleared them first could show fewer.
        Assert.Equal(3, Content.Children.Count); // shown again, not loaded again
        Assert.Single(Host.Find("localuser_Position").Children);

        // One Esc closes one screen: the board, then the panel, then nothing more.
        Host.Back();
        // The press is handled when the frame is stepped, so each Back gets a step of its own and
        // its effect is checked before the next.
        Host.Step();
        Assert.False(Screen.ShownInScene);
        Assert.True(Host.Find("SurvivalPanel").ShownInScene);
        Host.Back();
        Host.Step();
        Assert.False(Host.Find("SurvivalPanel").ShownInScene);
        Assert.True(Host.Find("Mainmenu").ShownInScene);
        Assert.Equal(SceneNames.Menu, Host.Engine.ActiveSceneName);
    }

    [Fact]
    public void Keyboard_reaches_the_leaderboard_and_back_and_play_survival_starts_a_survival_run()
    {
        Menu();
        // The first Down only brings up the focus on PlayButton; the second moves it to
        // SurvivalButton.
        Tap(Key.Down);
        Tap(Key.Down);
        Assert.Equal("SurvivalButton", Focused);
        Tap(Key.Enter);
        Assert.True(Host.Find("SurvivalPanel").ShownInScene);
        Assert.Equal("PlaySurvivalButton", Focused);
        Tap(Key.Down);
        Assert.Equal("LeaderboardButton", Focused);
        Tap(Key.Enter);
        Assert.True(Screen.ShownInScene);
        // The way back is the board's first focus, so Enter closes it without any moving about.
        Assert.Equal("backBtn_LeaderBoard", Focused);
        Settle(() => Content.Children.Count == 3, "the rows");

        Tap(Key.Enter);
        Assert.False(Screen.ShownInScene);
        Assert.True(Host.Find("SurvivalPanel").ShownInScene);
        Assert.Equal("LeaderboardButton", Focused); // the panel came back up with the focus where it was
        Tap(Key.Up);
        Assert.Equal("PlaySurvivalButton", Focused);
        Tap(Key.Enter);
        Assert.Equal(SceneNames.Run, Host.Engine.ActiveSceneName);
        // The run scene alone does not tell which kind of run was started; this static flag does.
        Assert.True(SurvivorMode.survival_Mode_On);
    }

    [Fact]
    public void Frames_with_the_filled_board_open_allocate_nothing()
    {
        Menu();
        Host.Click("SurvivalButton");
        Host.Click("LeaderboardButton");
        // The names must be in before measuring, or the work of filling the rows would be counted
        // as part of the idle frames.
        Settle(() => Content.Children.Count == 3 && Texts(Content.Children[2])[0] == "Cy", "the rows with their names");
        // Warm-up frames: whatever is compiled or set up on first use is allocated here, outside
        // the measured stretch.
        Host.StepFrames(30);
        // The counter only grows and covers this thread alone, so the difference is what the 120
        // frames allocated on the thread that steps them.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Host.StepFrames(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
