using System.Numerics;
using NitroLanes.Platform.Engine;
using NitroLanes.Platform.Headless;
using NitroLanes.Tests.Scoring;
using G = NitroLanes.MyGooglePlayServices;

namespace NitroLanes.Tests.Services;

/// <summary>The distance leaderboard: posting, the player's own entry, and the paged screen.</summary>
public sealed class LeaderboardTests : GameTest
{
    private readonly BoardGames _games = new();

    public LeaderboardTests() => GameSetup.UseServices(_games, new FakeDevice());

    // ---------------------------------------------------------------- the player's entry and posting

    [Fact]
    public void A_player_with_no_entry_posts_0_after_sign_in_and_gets_a_rank()
    {
        _games.With(500, 300);
        G.Load_User_Leaderboard_Record();
        _games.Flush();

        Assert.Equal(["top 1", "report 0", "top 1"], _games.Calls);
        Assert.Equal((BoardGames.Me, BoardGames.MyName, "3", "0"), (G.local_UserID, G.local_UserName, G.local_UserRank, G.local_UserScore));
    }

    [Fact]
    public void A_player_on_the_board_is_read_as_is_and_posts_nothing()
    {
        _games.With(500, 300).Mine(400);
        G.Load_User_Leaderboard_Record();
        _games.Flush();

        Assert.Equal(["top 1"], _games.Calls);
        Assert.Equal(("2", "400"), (G.local_UserRank, G.local_UserScore));
    }

    [Fact]
    public void Signed_out_posts_nothing()
    {
        _games.IsSignedIn = false;
        G.PostToLeaderboard(120);
        G.Load_User_Leaderboard_Record();
        _games.Flush();
        Assert.DoesNotContain(_games.Calls, c => c.StartsWith("report", StringComparison.Ordinal));
        Assert.Equal("", G.local_UserRank);
    }

    [Fact]
    public void A_crash_posts_the_runs_distance_and_shows_it_once_answered()
    {
        StartRun();
        RunResultKit.Arm(Host.Get<Score>("Canvas"));
        Clock.TimeScale = 1f;
        Host.StepSeconds(1f);
        DropEnemyOnCar();
        for (int i = 0; i < 60 && !Game.car_Crashed; i++) Host.Step();
        Assert.True(Game.car_Crashed);
        int distance = Score.Distance_counter;
        Assert.True(distance > 0);

        Assert.Contains("report " + distance, _games.Calls);
        Score.Distance_Score?.SetNumber(-1);
        _games.Flush();
        Assert.Contains(_games.Board, e => e.Id == BoardGames.Me && e.Score == distance);
        if (Score.Distance_Score is { } shown) Assert.Equal(distance.ToString(), shown.Text);
    }

    [Theory]
    [InlineData("14", 8, "14")]
    [InlineData("14", 20, "20")]
    [InlineData("", 5, "5")]
    public void A_post_keeps_the_held_best_at_the_best_distance_of_the_visit(string best, int run, string kept)
    {
        G.local_UserScore = best;
        G.PostToLeaderboard(run);
        Assert.Equal(kept, G.local_UserScore);
    }

    // ---------------------------------------------------------------- the screen

    private Custom_LeaderBoard Board => Host.Get<Custom_LeaderBoard>(LeaderboardScreen.ScreenName);
    private UiScrollView List => Board.scrollRect!;
    private int Requests => _games.Calls.Count(c => c.StartsWith("top 25", StringComparison.Ordinal) || c.StartsWith("more ", StringComparison.Ordinal));

    /// <summary>The player signed in (entry loaded), then the leaderboard screen opened.</summary>
    private void OpenScreen(bool deliver = true)
    {
        G.Load_User_Leaderboard_Record();
        _games.Flush();
        _games.Calls.Clear();
        Host = new HeadlessHost(LeaderboardScreen.Register);
        Host.Load(LeaderboardScreen.SceneName);
        Host.Step();
        Host.Find(LeaderboardScreen.ScreenName).Show();
        Host.Step();
        if (deliver) _games.Flush();
        Host.Step();
    }

    private List<SceneObject> Rows => [.. Board.scrollView_Content_Parent_Go!.Object.Children];

    private static string[] Texts(SceneObject row) => [.. Custom_LeaderBoard.TextsOf(row).Select(t => t!.Text)];

    private static int[] Ranks(IEnumerable<SceneObject> rows) => [.. rows.Select(r => int.Parse(Texts(r)[1]))];

    /// <summary>Flings the list hard towards its bottom and lets it come to rest, with no finger down unless one is held.</summary>
    private void Fling(float speed = 20000f)
    {
        List.Velocity = new Vector2(0, speed);
        Host.Step();
        ToRest();
    }

    private void ToRest()
    {
        for (int i = 0; i < 900 && List.Velocity != Vector2.Zero; i++) Host.Step();
        Assert.Equal(Vector2.Zero, List.Velocity);
        Host.Step();
    }

    [Fact]
    public void First_page_pins_the_players_row_and_fills_the_names_after_the_rows()
    {
        _games.With(900, 800, 700, 600, 500, 400).Mine(350).With([.. Enumerable.Range(0, 23).Select(i => 300L - i)]);
        OpenScreen(deliver: false);
        Assert.False(G.loadingFinished);
        Assert.Equal(["top 25"], _games.Calls);
        Assert.Equal(1f, Clock.TimeScale);

        _games.DeliverNext(); // the page: rows first
        Host.Step();
        Assert.Equal("profiles", _games.NextKind);
        Assert.True(G.loadingFinished);
        var rows = Rows;
        Assert.Equal(Enumerable.Range(1, 25), Ranks(rows));
        Assert.All(rows, r => Assert.Equal(LeaderboardScreen.TemplateName, Texts(r)[0]));
        Assert.Equal("900", Texts(rows[0])[2]);
        Assert.False(Board.lb_Ended);

        var pinned = Board.localuser_Position!.Children.Single();
        Assert.Equal([BoardGames.MyName, "7", "350", Custom_LeaderBoard.SoonText], Texts(pinned));
        Assert.Equal(LeaderboardScreen.OwnSprite, pinned.Get<UiImage>()!.Sprite);
        Assert.Equal(
            [.. Enumerable.Range(1, 25).Select(rank => rank == 7 ? LeaderboardScreen.OwnSprite : LeaderboardScreen.PlainSprite)],
            rows.Select(r => r.Get<UiImage>()!.Sprite));
        // First-page rows keep the template's fourth text.
        Assert.All(rows, r => Assert.Equal(LeaderboardScreen.TemplateFourth, Texts(r)[3]));

        _games.DeliverNext(); // the names
        Assert.Equal("Driver2", Texts(rows[0])[0]);
        Assert.Equal(BoardGames.MyName, Texts(rows[6])[0]);
    }

    [Fact]
    public void Thirty_entries_page_as_25_then_5_and_rank_30_ends_paging()
    {
        _games.Mine(1000).With([.. Enumerable.Range(1, 29).Select(i => 1000L - 10 * i)]);
        OpenScreen();
        Assert.Equal(25, Rows.Count);
        Assert.Equal(1, Requests);

        Fling();
        Assert.Equal("more 25 25", _games.Calls[^1]);
        _games.Flush();
        Host.Step();

        Assert.Equal(Enumerable.Range(1, 30), Ranks(Rows));
        Assert.All(Rows.Skip(25), r => Assert.Equal(Custom_LeaderBoard.SoonText, Texts(r)[3]));
        Assert.Equal("Driver30", Texts(Rows[29])[0]);
        Assert.True(Board.lb_Ended);
        Assert.True(G.loadingFinished);

        Fling();
        Fling();
        Assert.Equal(2, Requests);
    }

    [Fact]
    public void A_refused_page_token_ends_the_list_where_it_is_and_asks_no_more()
    {
        _games.Mine(1000).With([.. Enumerable.Range(1, 39).Select(i => 1000L - 10 * i)]);
        _games.Refused.Add("25");
        OpenScreen();

        Fling();
        Assert.Equal("more 25 25", _games.Calls[^1]);
        _games.Flush();
        Host.Step();

        Assert.Equal(25, Rows.Count);
        Assert.True(Board.lb_Ended);
        Assert.True(G.loadingFinished);
        Fling();
        Fling();
        Assert.Equal(2, Requests);
    }

    [Fact]
    public void A_finger_on_the_screen_holds_the_next_page_until_it_lifts()
    {
        _games.With([.. Enumerable.Range(0, 40).Select(i => 2000L - i)]);
        OpenScreen();
        List.Velocity = new Vector2(0, 20000f);
        Host.Step();
        Host.TouchDown(1, new Vector2(600, 1200)); // a second finger, away from the list
        ToRest();
        Host.StepFrames(30);
        Assert.True(Board.load_NextPage);
        Assert.Equal(1, Requests);

        Host.TouchUp(1);
        Host.StepFrames(2);
        Assert.Equal(2, Requests);
        Assert.False(Board.load_NextPage);
    }

    [Fact]
    public void Coming_to_rest_short_of_the_bottom_loads_nothing()
    {
        _games.With([.. Enumerable.Range(0, 40).Select(i => 2000L - i)]);
        OpenScreen();
        Fling(speed: 400f);
        Assert.True(List.NormalizedPosition.Y > Custom_LeaderBoard.BottomEdge);
        Host.StepFrames(30);
        Assert.Equal(1, Requests);
    }

    [Fact]
    public void Ties_at_the_end_ask_for_one_empty_page_and_then_stop()
    {
        // 28 drivers; the last four share rank 25, across the end of the first page, below the count.
        _games.Mine(2000).With([.. Enumerable.Range(0, 23).Select(i => 1000L - i), 5, 5, 5, 5]);
        OpenScreen();
        Assert.Equal(25, Ranks(Rows)[^1]);

        Fling();
        _games.Flush();
        Host.Step();
        Assert.Equal([25, 25, 25, 25], Ranks(Rows.Skip(24)));
        Assert.False(Board.lb_Ended);

        Fling(); // one more page is asked for: it is empty
        _games.Flush();
        Host.Step();
        Assert.Equal(3, Requests);
        Assert.Equal(28, Rows.Count);
        Assert.False(Board.new_LB_loaded);
        Assert.False(G.loadingFinished);

        Fling();
        Fling();
        Assert.Equal(3, Requests);
    }

    [Fact]
    public void A_row_without_a_profile_gets_a_neutral_name()
    {
        _games.With(300, 200, 100);
        _games.NoProfile.Add("p3");
        OpenScreen();
        // The player joined with the 0 posted at sign-in.
        Assert.Equal(["Driver2", Custom_LeaderBoard.MissingName, "Driver4", BoardGames.MyName], Rows.Select(r => Texts(r)[0]));
    }

    [Fact]
    public void Scrolling_and_resting_frames_of_the_screen_allocate_nothing()
    {
        _games.Mine(1000).With([.. Enumerable.Range(1, 29).Select(i => 1000L - 10 * i)]);
        OpenScreen();
        Fling(speed: 1000f); // into the middle of the list; no page is asked for in what follows
        long before = GC.GetAllocatedBytesForCurrentThread();
        List.Velocity = new Vector2(0, -600f);
        for (int i = 0; i < 120; i++) Host.Step();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(1, Requests);
    }
}
