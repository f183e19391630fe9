/*
 * Drives the upgrade screen through its buttons and checks the wallet, the indicators, the pending
 * steps and the records sent to a fake games service. A typical test sets the saved values with
 * Player, opens the screen, clicks an upgrade and then Ok, and lets the fake answer with Flush or
 * DeliverNext. A host step follows, because the screen reacts to those answers in a frame. Levels,
 * pending steps and the wallet are statics, so they have to be set before OpenScreen.
 */
using NitroLanes.Platform.Engine;
using NitroLanes.Platform.Services;
using NitroLanes.Tests.Services;
using G = NitroLanes.MyGooglePlayServices;
using U = NitroLanes.UpgradePowerUpLvl;

namespace NitroLanes.Tests.Progress;

public class UpgradeTests : GameTest
{
    /// <summary>
    /// Its answers wait until a test calls Flush or DeliverNext, which lets the tests look at the
    /// screen while a write is still under way.
    /// </summary>
    private readonly FakeGamesService _games = FakeGamesService.SignedIn();
    private U _shop = null!;

    public UpgradeTests() => GameSetup.UseServices(_games);

    private static readonly string[] UpButtons = ["NitrousUp", "DoubleUp", "MagnetUp"];
    private static readonly string[] PriceButtons = ["NitrousPrice", "DoublePrice", "MagnetPrice"];
    /// <summary>
    /// Back is locked along with the upgrades, so the screen cannot be left by it while a purchase
    /// is open.
    /// </summary>
    private static readonly string[] LockedTogether = ["NitrousUp", "DoubleUp", "MagnetUp", "Back"];

    /// <summary>A player whose scores record has been read, with the given levels (durations to match).</summary>
    private static void Player(string coins, int nitrous = 0, int dbl = 0, int magnet = 0)
    {
        G.LoadSaveStringsScores(coins + ",0,0,1");
        // Prices follow the levels only with this set as well; with no scores record read, each
        // cost stays at 20000.
        G.welcom_MSG_Pointer = coins + ",0,0,1";
        // Level and seconds alternate, and the seconds are 10 plus the level: nitrous 3 alone
        // gives "3,13,0,10,0,10".
        G.LoadSaveStringsUpgrades($"{nitrous},{10 + nitrous},{dbl},{10 + dbl},{magnet},{10 + magnet}");
    }

    private void OpenScreen() => Host = UpgradeFixture.Build(out _shop);

    private string Price(int row) => Host.Label(PriceButtons[row]);

    private bool Usable(string button) => Host.Get<UiButton>(button).Interactable;

    private void AssertButtons(bool usable)
    {
        foreach (var b in LockedTogether) Assert.Equal(usable, Usable(b));
    }

    /// <summary>
    /// The part of a purchase not yet in the upgrades record, as levels and seconds to add. Both go
    /// back to zero when the write is committed.
    /// </summary>
    private static (int Level, float Seconds) Pending(int row) => row switch
    {
        0 => (U.nitrous_UI_lvled_UP, U.nitrous_Timer_lvled_UP),
        1 => (U.double_UI_lvled_UP, U.double_Timer_lvled_UP),
        _ => (U.magnet_UI_lvled_UP, U.magnet_Timer_lvled_UP),
    };

    private static int Level(int row) => row switch { 0 => U.parsed_UI_lvl_Ntrs, 1 => U.parsed_UI_lvl_Dbl, _ => U.parsed_UI_lvl_Mgnt };

    [Fact]
    public void A_fresh_save_prices_every_upgrade_at_20K_with_no_indicator_lit()
    {
        OpenScreen();
        for (int row = 0; row < 3; row++)
        {
            Assert.Equal("20K", Price(row));
            Assert.Equal(0, _shop.Lit(row));
        }
    }

    [Fact]
    public void Before_any_scores_record_is_read_every_cost_is_20000_whatever_the_levels()
    {
        // Only the upgrades are loaded, so the indicators show 4, 7 and 2 while the prices stay at
        // their starting value.
        G.LoadSaveStringsUpgrades("4,14,7,17,2,12");
        OpenScreen();
        Assert.Equal([20000, 20000, 20000], [PowerUpLvlPrices.upgradeLvlCost_N, PowerUpLvlPrices.upgradeLvlCost_D, PowerUpLvlPrices.upgradeLvlCost_M]);
        Assert.Equal(["20K", "20K", "20K"], [Price(0), Price(1), Price(2)]);
        Assert.Equal([4, 7, 2], [_shop.Lit(0), _shop.Lit(1), _shop.Lit(2)]);
    }

    /// <summary>
    /// Only five and six digits are shortened: 5000 has four and 1000000 has seven, so both keep
    /// their plain digits.
    /// </summary>
    [Theory]
    [InlineData(20000, "20K")]
    [InlineData(80000, "80K")]
    [InlineData(100000, "100K")]
    [InlineData(220000, "220K")]
    [InlineData(5000, "5000")]
    [InlineData(1000000, "1000000")]
    public void Price_labels_are_shown_in_thousands_for_five_and_six_digit_costs(int cost, string label) =>
        Assert.Equal(label, PowerUpLvlPrices.LabelOf(cost));

    /// <summary>
    /// The next level costs 20000 times its number. From level 3 the price is 4 x 20000 = 80000, so
    /// 100000 coins leave 20000 and the label moves to 100K. From level 9 the label moves to 220K
    /// although level 10 is the last.
    /// </summary>
    [Theory]
    // row, level before, coins, label before, coins after, label after
    [InlineData(0, 3, "100000", "80K", "20000", "100K")]
    [InlineData(1, 0, "20000", "20K", "0", "40K")]
    [InlineData(2, 9, "200000", "200K", "0", "220K")]
    public void Confirming_an_upgrade_lights_the_next_indicator_charges_the_price_and_leaves_a_pending_step(
        int row, int before, string coins, string labelBefore, string coinsAfter, string labelAfter)
    {
        // The other two rows start at 5, so a purchase that touched the wrong row would show in
        // the loop below.
        Player(coins, nitrous: row == 0 ? before : 5, dbl: row == 1 ? before : 5, magnet: row == 2 ? before : 5);
        OpenScreen();
        Assert.Equal(labelBefore, Price(row));
        Assert.Equal(before, _shop.Lit(row));

        Host.Click(UpButtons[row]);
        AssertButtons(false);
        Assert.True(Host.Shown("UpgradeDialog"));
        Host.Click("Ok");

        Assert.False(Host.Shown("UpgradeDialog"));
        Assert.Equal(before + 1, _shop.Lit(row));
        Assert.Equal(before + 1, Level(row));
        Assert.Equal(coinsAfter, G.CoinsSavedData);
        // One level and one second are held back until the upgrades record is committed.
        Assert.Equal((1, 1f), Pending(row));
        Assert.Equal(labelAfter, Price(row));
        for (int other = 0; other < 3; other++)
            if (other != row) Assert.Equal((5, (0, 0f)), (_shop.Lit(other), Pending(other)));
        AssertButtons(false); // until both records are committed

        // Flush delivers the opens and commits; the step after it gives the screen a frame in
        // which to notice and unlock.
        _games.Flush();
        Host.Step();
        AssertButtons(true);
        Assert.Equal((0, 0f), Pending(row));
        string[] fields = G.GetSaveStringsUpgrades().Split(',');
        Assert.Equal((before + 1).ToString(), fields[2 * row]);
        // 10 seconds to start with, one for each earlier level and one for this purchase: from
        // level 3 the record holds 4 and 14.
        Assert.Equal((11 + before).ToString(), fields[2 * row + 1]);
        Assert.Contains("commit " + G.ScoresRecord + " " + coinsAfter + ",0,0,1", _games.Calls);
    }

    [Fact]
    public void At_level_10_the_dialog_still_opens_but_confirming_buys_nothing_and_unlocks()
    {
        // Level 10 costs 200000, which leaves 220000, exactly the price then shown. The second
        // attempt is therefore stopped by the level and not by a lack of coins.
        Player("420000", magnet: 9);
        OpenScreen();
        Host.Click("MagnetUp");
        Host.Click("Ok");
        _games.Flush();
        Host.Step();
        Assert.Equal(("220K", 10, "220000"), (Price(2), U.parsed_UI_lvl_Mgnt, G.CoinsSavedData));
        // Compared again at the end to prove that the refused purchase opened and committed
        // nothing.
        int calls = _games.Calls.Count;

        Host.Click("MagnetUp"); // 220000 covers the 220K shown
        Assert.True(Host.Shown("UpgradeDialog"));
        Host.Click("Ok");

        Assert.False(Host.Shown("UpgradeDialog"));
        Assert.Equal((10, 10, "220000", "220K"), (_shop.Lit(2), U.parsed_UI_lvl_Mgnt, G.CoinsSavedData, Price(2)));
        Assert.Equal((0, 0f), Pending(2));
        Assert.Equal(calls, _games.Calls.Count);
        AssertButtons(true);
    }

    [Fact]
    public void One_coin_short_shows_the_get_more_message_and_the_buttons_come_back_at_the_next_frame()
    {
        Player("19999");
        OpenScreen();
        Host.Click("DoubleUp"); // its second frame is the next frame after the press

        Assert.True(Host.Shown("GetMore"));
        Assert.False(Host.Shown("UpgradeDialog"));
        AssertButtons(true);

        Host.StepSeconds(2f);
        Host.Click("DoubleUp"); // already shown: not started again
        // 3.2 seconds after the first press the message is gone. Had the second press restarted
        // it, it would be only 1.2 seconds old here.
        Host.StepSeconds(1.2f);
        Assert.False(Host.Shown("GetMore"));
        Assert.Equal(("19999", 0), (G.CoinsSavedData, U.parsed_UI_lvl_Dbl));
    }

    [Fact]
    public void Cancel_closes_the_dialog_and_unlocks_without_buying()
    {
        Player("100000");
        OpenScreen();
        Host.Click("NitrousUp");
        Host.Click("Cancel");

        Assert.False(Host.Shown("UpgradeDialog"));
        AssertButtons(true);
        Assert.Equal(("100000", 0, (0, 0f)), (G.CoinsSavedData, _shop.Lit(0), Pending(0)));
        Assert.Empty(_games.Calls);
    }

    [Fact]
    public void The_buttons_stay_locked_until_both_writes_are_committed()
    {
        Player("100000");
        OpenScreen();
        Host.Click("NitrousUp");
        Host.Click("Ok");
        // Confirming opens both records at once, upgrades first. The deliveries below depend on
        // this order.
        Assert.Equal(["open " + G.UpgradesRecord, "open " + G.ScoresRecord], _games.Calls);

        _games.DeliverNext(); // upgrades opened: its commit waits
        _games.DeliverNext(); // scores opened: its commit waits
        _games.DeliverNext(); // upgrades committed
        Host.Step();
        // One committed record is not enough: the upgrades are marked as written, yet the buttons
        // wait for the scores.
        Assert.True(G.upgrades_Updated);
        AssertButtons(false);

        _games.DeliverNext(); // scores committed
        Host.Step();
        AssertButtons(true);
    }

    public static TheoryData<string> Failures => new() { "signed out", "open fails", "commit fails" };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_write_that_cannot_be_made_unlocks_the_buttons_and_the_step_is_not_lost(string failure)
    {
        Player("100000");
        // Set before the screen opens, so both purchases below meet the same failure.
        if (failure == "signed out") _games.IsSignedIn = false;
        if (failure == "open fails") _games.OpenStatus = ServiceStatus.AuthenticationError;
        if (failure == "commit fails") _games.CommitStatus = ServiceStatus.InternalError;
        OpenScreen();
        Host.Click("NitrousUp");
        Host.Click("Ok");
        _games.Flush();
        Host.Step();

        AssertButtons(true);
        // The coins are taken at the confirmation and are not given back when the write fails.
        Assert.Equal("80000", G.CoinsSavedData);
        Assert.Equal(1, UpgradePowerUpLvl.NitrousLevel()); // held text or still pending, never both

        // A second buy before any write gets through is priced and counted as the next level.
        Assert.Equal("40K", Price(0));
        Host.Click("NitrousUp");
        Host.Click("Ok");
        _games.Flush();
        Host.Step();
        AssertButtons(true);
        // The second level costs 40000 of the remaining 80000, and the level counts both steps
        // although neither reached the record.
        Assert.Equal(("40000", 2, 2), (G.CoinsSavedData, UpgradePowerUpLvl.NitrousLevel(), _shop.Lit(0)));

        // Once the service answers again, the record gets both levels and both seconds, once.
        _games.IsSignedIn = true;
        _games.OpenStatus = _games.ReadStatus = _games.CommitStatus = ServiceStatus.Success;
        // Two writes are asked for before either is answered. If each added the pending steps, the
        // record would end above 2 and 12.
        G.OpenSaveUpgrade(true);
        G.OpenSaveUpgrade(true);
        _games.Flush();
        Assert.Equal("2,12,0,10,0,10", _games.Text(G.UpgradesRecord));
    }

    [Theory]
    [InlineData("signed out", true)]
    [InlineData("open fails", true)]
    [InlineData("commit fails", true)]
    [InlineData("read fails", false)]
    [InlineData("committed", false)]
    public void A_write_that_could_not_be_made_is_reported_per_record(string outcome, bool reported)
    {
        _games.IsSignedIn = outcome != "signed out";
        if (outcome == "open fails") _games.OpenStatus = ServiceStatus.InternalError;
        if (outcome == "commit fails") _games.CommitStatus = ServiceStatus.BadInput;
        if (outcome == "read fails") _games.ReadStatus = ServiceStatus.InternalError;
        // The failed read is started as a read, since a read that fails must not be reported as a
        // failed write.
        bool write = outcome != "read fails";

        G.OpenSaveUpgrade(write);
        _games.Flush();
        Assert.Equal((reported, false), (G.UpgradesWriteFailed, G.ScoresWriteFailed));

        // Cleared by hand so that the second check sees only what the scores write reports.
        G.UpgradesWriteFailed = false;
        G.OpenSaveScores(write);
        _games.Flush();
        Assert.Equal((false, reported), (G.UpgradesWriteFailed, G.ScoresWriteFailed));
    }

    [Theory]
    [InlineData("150000", "70000", 1)] // a prize came in while the dialog was open: kept
    [InlineData("79999", "79999", 0)]  // spent elsewhere meanwhile: no longer affordable
    public void Confirming_charges_the_wallet_as_it_is_at_the_confirmation(string walletAtConfirm, string after, int lit)
    {
        // At level 3 the price is 80000: a wallet of 150000 ends at 70000, and 79999 is one coin
        // short.
        Player("100000", nitrous: 3);
        OpenScreen();
        Host.Click("NitrousUp");
        G.CoinsSavedData = walletAtConfirm;
        Host.Click("Ok");

        Assert.Equal((after, 3 + lit), (G.CoinsSavedData, _shop.Lit(0)));
        // A refused purchase unlocks at once; an accepted one stays locked here because no answer
        // has been delivered.
        Assert.Equal(lit == 0, Usable("NitrousUp"));
    }

    [Fact]
    public void Frames_of_the_open_screen_allocate_nothing()
    {
        Player("100000", nitrous: 3);
        OpenScreen();
        Host.Click("NitrousUp");
        Host.Click("Ok");
        _games.Flush();
        Host.StepFrames(300); // past the code's warm-up, so only the screen's own frames are measured

        // The counter covers this thread only. The label is read after the measurement so that its
        // own allocations are not counted.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Host.StepFrames(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("100K", Price(0));
    }

    [Theory]
    [InlineData("-4")]
    [InlineData("2147483647")]
    [InlineData("x")]
    public void A_damaged_level_is_never_priced_below_20K_and_never_sells_past_level_10(string level)
    {
        // The fields are set directly to put the damaged text in the magnet level alone, with
        // coins enough for any price up to 220000.
        G.welcom_MSG_Pointer = "900000,0,0,1";
        G.CoinsSavedData = "900000";
        G.saved_magnet_UI_lvl = level;
        OpenScreen();
        // The ends are the prices of the first level, 1 x 20000, and of one past the last, 11 x
        // 20000.
        Assert.InRange(PowerUpLvlPrices.upgradeLvlCost_M, 20000, 220000);

        Host.Click("MagnetUp");
        Host.Click("Ok");
        int bought = 900000 - int.Parse(G.CoinsSavedData);
        // Text that is no number counts as level 0, so "x" may buy the first level for 20000. The
        // two numeric levels must buy nothing.
        Assert.True(bought == 0 || (level == "x" && bought == 20000), $"charged {bought}");
    }
}
