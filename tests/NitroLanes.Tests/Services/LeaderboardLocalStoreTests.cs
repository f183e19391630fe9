/*
 * Signs two drivers in by turns on a LocalGamesService in a temporary folder, posts their
 * distances and checks the rows the board builds. The store works on its own worker and answers
 * through the engine's main-thread queue, so SignInAs and Post each end in Settle, which steps
 * frames until the answers have arrived. The signed-in driver's rank and score are read from
 * static fields of G.
 */
using NitroLanes.Platform.Headless;
using NitroLanes.Platform.Services;
using G = NitroLanes.MyGooglePlayServices;

namespace NitroLanes.Tests.Services;

/// <summary>The leaderboard end to end on the local games store: two drivers on this machine, one board.</summary>
public sealed class LeaderboardLocalStoreTests : GameTest, IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly ScriptedNamePrompt _prompt = new();
    private readonly ManualClock _clock = new();
    private readonly LocalGamesService _service;

    public LeaderboardLocalStoreTests()
    {
        // The host must be replaced before the service is built, because the service keeps this
        // host's main-thread queue for its answers.
        Host = new HeadlessHost(LeaderboardScreen.Register);
        _service = new LocalGamesService(_folder.Path, Host.Engine.MainThread, _prompt, _clock);
        GameSetup.UseServices(_service, new FakeDevice());
    }

    public void Dispose()
    {
        _service.Dispose();
        _folder.Dispose();
    }

    /// <summary>Frames, with the store's worker let through between them, until <paramref name="done"/> holds.</summary>
    private void Settle(Func<bool> done, string what)
    {
        for (int round = 0; round < 200; round++)
        {
            Host.Step();
            if (done()) return;
            Assert.True(_service.WaitUntilIdle(TimeSpan.FromSeconds(10)), "The games store is stuck.");
        }
        Assert.Fail("Never reached: " + what);
    }

    /// <summary>Signs in by name and loads the player's entry, as the sign-in screen does.</summary>
    private void SignInAs(string name)
    {
        // Signing out first makes SignIn ask for a name again, and the prompt must already hold
        // the reply by then.
        _service.SignOut();
        _prompt.Then(name);
        // Null means no answer yet, so the wait ends on either result and the assert then tells
        // success from refusal.
        bool? ok = null;
        _service.SignIn(r => ok = r);
        Settle(() => ok != null, "the sign-in");
        Assert.True(ok);
        // Cleared so that the previous driver's rank is not taken for the new answer.
        G.local_UserRank = "";
        G.Load_User_Leaderboard_Record();
        // A filled rank is not enough: the first sign-in also posts a 0, so the store and the
        // queue must both be empty before the test goes on.
        Settle(() => G.local_UserRank != "" && _service.WaitUntilIdle(TimeSpan.FromSeconds(10)) && Host.Engine.MainThread.PendingCount == 0, "the entry");
    }

    private void Post(int distance)
    {
        // Moves the clock on so that each post is made at a later time than the one before.
        _clock.Advance();
        G.PostToLeaderboard(distance);
        Settle(() => _service.WaitUntilIdle(TimeSpan.FromSeconds(10)) && Host.Engine.MainThread.PendingCount == 0, "the post");
    }

    [Fact]
    public void Two_drivers_runs_show_on_the_board_in_rank_order_with_their_names()
    {
        Host.Load(LeaderboardScreen.SceneName);
        SignInAs("Ann");
        Assert.Equal(("1", "0"), (G.local_UserRank, G.local_UserScore)); // the 0 posted at her first sign-in
        Post(300);
        Post(120); // a worse run keeps her best

        SignInAs("Bob");
        Post(500);
        SignInAs("Bob"); // back on the menu: the entry is read again
        Assert.Equal(("1", "500"), (G.local_UserRank, G.local_UserScore));

        Host.Find(LeaderboardScreen.ScreenName).Show();
        var board = Host.Get<Custom_LeaderBoard>(LeaderboardScreen.ScreenName);
        var content = board.scrollView_Content_Parent_Go!.Object;
        // Waits for a name in the last row as well as for the row count, because rows can be
        // present before their names.
        Settle(() => content.Children.Count == 2 && Custom_LeaderBoard.TextsOf(content.Children[1])[0]!.Text == "Ann", "the rows and names");

        var rows = content.Children.Select(r => Custom_LeaderBoard.TextsOf(r).Take(3).Select(t => t!.Text).ToArray()).ToArray();
        Assert.Equal(["Bob", "1", "500"], rows[0]);
        Assert.Equal(["Ann", "2", "300"], rows[1]);
        // Bob is the one signed in, so his row carries the own-row sprite although Ann played
        // first.
        Assert.Equal(LeaderboardScreen.OwnSprite, content.Children[0].Get<NitroLanes.Platform.Engine.UiImage>()!.Sprite);
        Assert.Equal(LeaderboardScreen.PlainSprite, content.Children[1].Get<NitroLanes.Platform.Engine.UiImage>()!.Sprite);
        Assert.True(board.lb_Ended);
        Assert.True(G.loadingFinished);
    }
}
