using NitroLanes.Platform.Engine;
using G = NitroLanes.MyGooglePlayServices;

namespace NitroLanes.Tests.Services;

/// <summary>A run left any way keeps what it earned, as a crash keeps it, and a crash keeps the coins of its own frame.</summary>
public class LeavingARunTests : GameTest
{
    private readonly FakeGamesService _games = FakeGamesService.SignedIn();

    public LeavingARunTests() => GameSetup.UseServices(_games);

    private void Earned(int coins, int wrenches)
    {
        Score.Coins_counter = coins;
        Score.Wrench_counter = wrenches;
    }

    public static TheoryData<string> WaysOut => new() { "pause menu", "pause restart", "window closed" };

    [Theory]
    [MemberData(nameof(WaysOut))]
    public void A_run_left_before_its_end_stores_its_coins_and_wrenches(string way)
    {
        StartRun();
        Earned(69, 1);
        if (way == "window closed") GameSetup.Closing();
        else
        {
            Host.Click("PauseButton");
            Host.Click(way == "pause menu" ? "PauseMenuButton" : "PauseRestartButton");
        }
        _games.Flush();
        Assert.Equal("50069,1,0,1", _games.Text(G.ScoresRecord));
    }

    [Fact]
    public void Leaving_after_the_crash_has_saved_adds_nothing_twice()
    {
        StartRun();
        Earned(12, 0);
        G.OpenSaveScores(true); // the crash's save
        GameSetup.Closing();
        _games.Flush();
        Assert.Equal("50012,0,0,1", _games.Text(G.ScoresRecord));
        Assert.Single(_games.Calls, c => c.StartsWith("commit " + G.ScoresRecord, StringComparison.Ordinal) && c.EndsWith("50012,0,0,1", StringComparison.Ordinal));
    }

    [Fact]
    public void A_coin_picked_up_in_the_frame_of_the_crash_is_in_the_crash_save()
    {
        StartRun();
        Earned(10, 0);
        var coin = Host.Scene.Create("CoinInTheCrashFrame", tag: "Coin").Add(new GameGeneratorCoinsScript());
        Game.car_Crashed = true;
        G.OpenSaveScores(true); // the crash took the counters first
        coin.TriggerBegan(Car); // then the coin's contact of the same step
        _games.Flush();
        Assert.Equal(11, Score.Coins_counter);
        Assert.Equal("50011,0,0,1", _games.Text(G.ScoresRecord));
    }
}
