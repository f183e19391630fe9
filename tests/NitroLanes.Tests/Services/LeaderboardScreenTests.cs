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
        _service?.Dispose();
        _folder.Dispose();
    }

    /// <summary>Drivers who played on this machine before, the last of them still signed in.</summary>
    private void Played(params (string Name, long Distance)[] drivers)
    {
        var queue = new MainThreadQueue();
        var prompt = new ScriptedNamePrompt();
        var clock = new ManualClock();
        using var store = new LocalGamesService(_folder.Path, queue, prompt, clock);
        foreach (var (name, distance) in drivers)
        {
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
        Played(("Bob", 500), ("Cy", 250), ("Ann", 300));
        StartMenu(() =>
        {
            _service = new LocalGamesService(_folder.Path, Host.Engine.MainThread, new ScriptedNamePrompt());
            GameSetup.UseServices(_service, new FakeDevice(), log: _ => { });
        });
        Settle(() => Host.Find("Mainmenu").ShownInScene && G.local_UserRank != "", "the main menu with Ann's entry");
    }

    private void Settle(Func<bool> done, string what)
    {
        for (int i = 0; i < 200; i++)
        {
            if (done()) return;
            Assert.True(_service!.WaitUntilIdle(TimeSpan.FromSeconds(10)), "the games store did not finish its work");
            Host.Step();
        }
        Assert.Fail("Never reached: " + what);
    }

    private SceneObject Screen => Host.Find(LeaderboardBuilder.ScreenName);
    private SceneObject Content => Host.Find("LeaderboardContent");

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
        Settle(() => Content.Children.Count == 3 && Texts(Content.Children[2])[0] == "Cy", "the rows with their names");
        Host.Step();

        var rows = Content.Children.Select(r => Texts(r).Take(3).ToArray()).ToArray();
        Assert.Equal(["Bob", "1", "500"], rows[0]);
        Assert.Equal(["Ann", "2", "300"], rows[1]);
        Assert.Equal(["Cy", "3", "250"], rows[2]);
        Assert.Equal([LeaderboardBuilder.RowSprite, LeaderboardBuilder.OwnRowSprite, LeaderboardBuilder.RowSprite],
            Content.Children.Select(Sprite).ToArray());

        var pinned = Assert.Single(Host.Find("localuser_Position").Children);
        Assert.Equal(["Ann", "2", "300", Custom_LeaderBoard.SoonText], Texts(pinned));
        Assert.Equal(LeaderboardBuilder.OwnRowSprite, Sprite(pinned));
        Assert.False(Host.Find("LeaderboardLoading").ShownInScene);
        Assert.True(Host.Get<Custom_LeaderBoard>(LeaderboardBuilder.ScreenName).lb_Ended);

        // The rows are laid out down the list, one under the other, inside its width.
        var tops = Content.Children.Select(r => r.Get<UiRect>()!.Rect.YMax).ToArray();
        Assert.True(tops[0] > tops[1] && tops[1] > tops[2]);
        var list = Host.Find(Custom_LeaderBoard.ScrollViewName).Get<UiRect>()!.Rect;
        Assert.All(Content.Children, r => Assert.True(r.Get<UiRect>()!.Rect.X >= list.X && r.Get<UiRect>()!.Rect.XMax <= list.XMax));
    }

    [Fact]
    public void Signed_out_the_board_says_why_it_is_empty()
    {
        var games = new BoardGames().With(500, 250);
        StartMenu(() => GameSetup.UseServices(games, new FakeDevice(), log: _ => { }));
        games.Flush();
        Host.StepFrames(2);
        Assert.True(Host.Find("Mainmenu").ShownInScene);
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
        Assert.Equal(3, Content.Children.Count); // shown again, not loaded again
        Assert.Single(Host.Find("localuser_Position").Children);

        // One Esc closes one screen: the board, then the panel, then nothing more.
        Host.Back();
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
        Assert.True(SurvivorMode.survival_Mode_On);
    }

    [Fact]
    public void Frames_with_the_filled_board_open_allocate_nothing()
    {
        Menu();
        Host.Click("SurvivalButton");
        Host.Click("LeaderboardButton");
        Settle(() => Content.Children.Count == 3 && Texts(Content.Children[2])[0] == "Cy", "the rows with their names");
        Host.StepFrames(30);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Host.StepFrames(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
