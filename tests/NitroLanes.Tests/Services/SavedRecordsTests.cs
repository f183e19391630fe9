/*
 * Checks how the scores, upgrades and cars records travel between the game's static fields and a
 * games service, played here by FakeGamesService. OpenSaveScores, OpenSaveUpgrade and OpenSaveCars
 * start a request, a write for true and a read for false, and the fake keeps its answers back
 * until Flush, so a test can look at the state before and after. A write opens the record, adds
 * new earnings to the held values and commits the text; a read opens the record and replaces the
 * held values. OpenStatus, ReadStatus and CommitStatus make one of these steps fail. Earnings must
 * reach the store exactly once, whichever step fails.
 */
using NitroLanes.Platform.Services;
using G = NitroLanes.MyGooglePlayServices;

namespace NitroLanes.Tests.Services;

public class SavedRecordsTests : GameTest
{
    private const string Scores = G.ScoresRecord, Upgrades = G.UpgradesRecord, Cars = G.CarsRecord;
    private readonly FakeGamesService _games = FakeGamesService.SignedIn();

    /// <summary>
    /// Runs before each test, which therefore starts signed in, with no stored records and nothing
    /// requested.
    /// </summary>
    public SavedRecordsTests() => GameSetup.UseServices(_games);

    /// <summary>
    /// Sets one bought step of level and timer. The steps are not yet in the held texts; the next
    /// write adds them, turning 0,10 into 1,11.
    /// </summary>
    private void BuyNitrousUpgrade()
    {
        UpgradePowerUpLvl.nitrous_UI_lvled_UP = 1;
        UpgradePowerUpLvl.nitrous_Timer_lvled_UP = 1f;
    }

    [Fact]
    public void A_new_players_held_values_are_the_starting_records()
    {
        Assert.True(G.loadingFinished);
        Assert.Equal("", G.welcom_MSG_Pointer);
        Assert.Equal(("50000", "0", "0", "1"), (G.CoinsSavedData, G.WrenchesSavedData, G.DiamondsSavedData, G.LvlsActiveSavedData));
        Assert.Equal("0,10,0,10,0,10", G.GetSaveStringsUpgrades());
        Assert.Equal("car0", G.CarsSavedData);
        // The held text already names car0, but the list is filled only by a read or by a commit
        // that went through.
        Assert.Empty(G.BuyedCars);
    }

    [Fact]
    public void Run_earnings_are_credited_at_the_crash_and_only_the_new_coins_after_a_continue()
    {
        // The first write gives 50000 + 37 = 50037. The run counter is not reset, so the second
        // write must credit only the difference, 40 - 37 = 3, and no wrench, 2 - 2 = 0.
        Score.Coins_counter = 37;
        Score.Wrench_counter = 2;
        G.OpenSaveScores(true);
        _games.Flush();
        Assert.Equal("50037,2,0,1", _games.Text(Scores));
        Assert.True(G.score_Updated);
        Assert.True(G.loadingFinished);

        Score.Coins_counter = 40; // 3 more after the continue, no wrench
        G.OpenSaveScores(true);
        _games.Flush();
        Assert.Equal("50040,2,0,1", _games.Text(Scores));
        // The Saver fields of Score hold what the last write credited, the holders in G what the
        // run has been credited in total.
        Assert.Equal((3, 0), (Score.Coins_counter_Saver, Score.Wrenches_counter_Saver));
        Assert.Equal((40, 2), (G.Coins_Saver_holder, G.Wrenches_Saver_holder));
    }

    [Fact]
    public void Earnings_are_credited_exactly_once_over_several_writes_of_one_run()
    {
        Score.Coins_counter = 10;
        Score.Wrench_counter = 1;
        // Only the first pass credits the 10 coins; the other two find the counter equal to what
        // was already credited.
        for (int i = 0; i < 3; i++)
        {
            G.OpenSaveScores(true);
            _games.Flush();
        }
        Score.Coins_counter = 1010; // the win prize, saved by its own write
        // Two writes with no Flush between them: the second has to wait and then finds nothing
        // new. The prize adds 1010 - 10 = 1000 to 50010.
        G.OpenSaveScores(true);
        G.OpenSaveScores(true);
        _games.Flush();
        Assert.Equal("51010,1,0,1", _games.Text(Scores));
        Assert.Equal("51010", G.CoinsSavedData);
    }

    [Fact]
    public void Scores_text_passes_diamonds_and_level_through_and_replaces_a_non_number_wallet()
    {
        // A wallet that does not parse counts as 0, so 0 + 5 gives 5. Diamonds and level are never
        // parsed and pass through as text, even x7.
        G.CoinsSavedData = "lots";
        G.DiamondsSavedData = "x7";
        G.LvlsActiveSavedData = "12";
        Score.Coins_counter = 5;
        Assert.Equal("5,0,x7,12", G.GetSaveStringsScores());
        // Building the text already marks the save as unfinished; only a successful commit sets
        // these flags.
        Assert.False(G.loadingFinished);
        Assert.False(G.score_Updated);
    }

    /// <summary>
    /// In the first case 2147483600 + 100 would pass int.MaxValue, 2147483647, and wrap to a
    /// negative wallet. The last case lands exactly on the limit without being cut.
    /// </summary>
    [Theory]
    [InlineData("2147483600", 100, "2147483647")]
    [InlineData("2147483647", 1, "2147483647")]
    [InlineData("2147483646", 1, "2147483647")]
    public void Wallet_sums_stop_at_the_int_limit(string wallet, int earned, string expected)
    {
        G.CoinsSavedData = wallet;
        G.WrenchesSavedData = wallet;
        Score.Coins_counter = earned;
        Score.Wrench_counter = earned;
        Assert.Equal($"{expected},{expected},0,1", G.GetSaveStringsScores());
        // The whole amount counts as credited even where only part of it fitted (47 of 100), so a
        // later write does not try to add the rest.
        Assert.Equal(earned, G.Coins_Saver_holder);
    }

    [Fact]
    public void Win_prize_near_the_limit_does_not_wrap_the_run_counter()
    {
        // Leaves room for 10 coins, fewer than the prize, so an unclamped sum would turn negative.
        Score.Coins_counter = int.MaxValue - 10;
        new Score().Get_Coins_Prize();
        Assert.Equal(int.MaxValue, Score.Coins_counter);
    }

    [Fact]
    public void Nitrous_upgrade_writes_its_record_and_the_steps_are_cleared_after_the_commit()
    {
        BuyNitrousUpgrade();
        G.OpenSaveUpgrade(true);
        _games.Flush();
        Assert.Equal("1,11,0,10,0,10", _games.Text(Upgrades));
        // The steps must be cleared once they are stored, or the next write would add the same
        // purchase again.
        Assert.Equal((0, 0f), (UpgradePowerUpLvl.nitrous_UI_lvled_UP, UpgradePowerUpLvl.nitrous_Timer_lvled_UP));
        Assert.True(G.upgrades_Updated);
        Assert.True(G.loadingFinished);
    }

    [Fact]
    public void Upgrade_after_a_failed_commit_is_added_once_however_many_writes_follow()
    {
        BuyNitrousUpgrade();
        _games.CommitStatus = ServiceStatus.InternalError;
        G.OpenSaveUpgrade(true);
        _games.Flush();
        // The step enters the held text before the commit is answered, so it is there even though
        // the commit failed.
        Assert.Equal("1", G.saved_nitrous_UI_lvl);
        Assert.False(G.loadingFinished); // the spinner stays until a commit goes through
        Assert.False(G.upgrades_Updated);

        _games.CommitStatus = ServiceStatus.Success;
        // Both writes must send 1,11 again; adding the step each time would give 2,12 and then
        // 3,13.
        G.OpenSaveUpgrade(true);
        G.OpenSaveUpgrade(true);
        _games.Flush();
        Assert.Equal("1,11,0,10,0,10", _games.Text(Upgrades));

        BuyNitrousUpgrade(); // a second purchase still counts
        G.OpenSaveUpgrade(true);
        _games.Flush();
        Assert.Equal("2,12,0,10,0,10", _games.Text(Upgrades));
    }

    [Fact]
    public void Bought_car_is_written_and_joins_the_owned_list_after_the_commit()
    {
        // A purchase is appended to the held text with its comma, and the write sends that text
        // whole.
        G.CarsSavedData += ",car3";
        G.OpenSaveCars(true);
        // The request is still waiting for its open here, so the car must not count as owned yet.
        Assert.DoesNotContain("car3", G.BuyedCars);
        _games.Flush();
        Assert.Equal("car0,car3", _games.Text(Cars));
        Assert.Equal(["car0", "car3"], G.BuyedCars);
        Assert.True(G.loadingFinished);
    }

    [Fact]
    public void Scores_reader_takes_four_fields_and_ignores_the_rest()
    {
        // The order is coins, wrenches, diamonds, level; the fifth field, 9, is dropped.
        G.LoadSaveStringsScores("120,5,7,12,9");
        Assert.Equal(("120", "5", "7", "12"), (G.CoinsSavedData, G.WrenchesSavedData, G.DiamondsSavedData, G.LvlsActiveSavedData));
    }

    [Fact]
    public void Cars_reader_adds_each_car_once_and_keeps_the_whole_text()
    {
        G.LoadSaveStringsCars("car0,car3,car3");
        // The list drops the repeated car, but the text keeps it.
        Assert.Equal(["car0", "car3"], G.BuyedCars);
        Assert.Equal("car0,car3,car3", G.CarsSavedData);
    }

    /// <summary>
    /// A missing field and an empty one differ: ",," splits into three empty fields that replace
    /// the held texts, and only the fourth, the level, is missing and stays 1.
    /// </summary>
    [Theory]
    [InlineData("7", "7", "0", "0", "1")]
    [InlineData("7,3", "7", "3", "0", "1")]
    [InlineData(",,", "", "", "", "1")]
    public void Short_scores_record_keeps_the_held_values_of_missing_fields(string text, string coins, string wrenches, string diamonds, string level)
    {
        G.LoadSaveStringsScores(text);
        Assert.Equal((coins, wrenches, diamonds, level), (G.CoinsSavedData, G.WrenchesSavedData, G.DiamondsSavedData, G.LvlsActiveSavedData));
    }

    /// <summary>
    /// The six fields are level and timer for nitrous, double and magnet in turn. "3" therefore
    /// changes the nitrous level alone, and a seventh field such as 99 is ignored.
    /// </summary>
    [Theory]
    [InlineData("3", "3,10,0,10,0,10")]
    [InlineData("3,13,2", "3,13,2,10,0,10")]
    [InlineData("1,11,2,12,3,13,99", "1,11,2,12,3,13")]
    public void Short_upgrades_record_keeps_the_held_values_of_missing_fields(string text, string held)
    {
        G.LoadSaveStringsUpgrades(text);
        Assert.Equal(held, G.GetSaveStringsUpgrades());
    }

    [Fact]
    public void A_new_players_empty_records_read_as_the_starting_values()
    {
        G.OpenSaveCars(false);
        G.OpenSaveUpgrade(false);
        G.OpenSaveScores(false);
        _games.Flush();
        Assert.True(G.dataLoadedOnceOpen);
        Assert.Equal(("50000", "0", "0", "1"), (G.CoinsSavedData, G.WrenchesSavedData, G.DiamondsSavedData, G.LvlsActiveSavedData));
        Assert.Equal("0,10,0,10,0,10", string.Join(",", G.saved_nitrous_UI_lvl, G.saved_Nitrous_Timer_lvl,
            G.saved_double_UI_lvl, G.saved_Double_Timer_lvl, G.saved_magnet_UI_lvl, G.saved_Magnet_Timer_lvl));
        Assert.Equal("", G.CarsSavedData);
        // Splitting an empty text at commas yields one empty string, so the list has one entry
        // rather than none.
        Assert.Equal([""], G.BuyedCars);
        Assert.Equal("", G.welcom_MSG_Pointer);
    }

    [Fact]
    public void Stored_records_replace_the_held_values_when_read()
    {
        _games.Store(Scores, "120,5,7,12");
        _games.Store(Upgrades, "2,12,0,10,1,11");
        _games.Store(Cars, "car0,car7");
        G.OpenSaveCars(false);
        G.OpenSaveUpgrade(false);
        G.OpenSaveScores(false);
        _games.Flush();
        Assert.Equal("120,5,7,12", G.welcom_MSG_Pointer);
        Assert.Equal("120", G.CoinsSavedData);
        Assert.Equal("12", G.saved_Nitrous_Timer_lvl);
        Assert.Equal(["car0", "car7"], G.BuyedCars);
    }

    [Fact]
    public void A_read_asked_for_while_a_write_is_under_way_waits_and_the_write_stays_a_write()
    {
        Score.Coins_counter = 37;
        G.OpenSaveScores(true);
        // Whether a request saves is kept in a static flag per record, so a read started at once
        // could turn the pending write into a read and lose the coins.
        G.OpenSaveScores(false); // e.g. the menu's sign-in reads right after a crash save
        _games.Flush();
        // The second open comes only after the commit, so the read finds 50037 and not the older
        // record.
        Assert.Equal(
            ["open " + Scores, "commit " + Scores + " 50037,0,0,1", "open " + Scores, "read " + Scores],
            _games.Calls);
        Assert.Equal("50037", G.CoinsSavedData);
        Assert.Equal("50037,0,0,1", _games.Text(Scores));
    }

    [Fact]
    public void A_write_asked_for_before_the_first_read_is_done_goes_on_top_of_the_stored_record()
    {
        _games.Store(Scores, "120,5,7,12");
        G.OpenSaveScores(false);
        Score.Coins_counter = 37;
        G.OpenSaveScores(true);
        Assert.Equal(1, _games.Waiting); // one open at a time per record
        _games.Flush();
        // The read finishes first and brings 120, then the write adds 37 to make 157. Run the
        // other way round, the write would replace the player's record with one built on the
        // starting 50000.
        Assert.Equal("157,5,7,12", _games.Text(Scores));
    }

    [Fact]
    public void Requests_of_different_records_run_side_by_side()
    {
        G.OpenSaveCars(false);
        G.OpenSaveUpgrade(false);
        G.OpenSaveScores(false);
        // The one-at-a-time rule holds per record, so three records have three opens waiting
        // together.
        Assert.Equal(3, _games.Waiting);
        Assert.True(G.HasRequestsInFlight);
        _games.Flush();
        Assert.False(G.HasRequestsInFlight);
    }

    [Fact]
    public void A_failed_open_leaves_the_earnings_for_the_next_write()
    {
        Score.Coins_counter = 37;
        _games.OpenStatus = ServiceStatus.InternalError;
        G.OpenSaveScores(true);
        _games.Flush();
        // Earnings are credited only after the open has succeeded, so the 37 coins are still due
        // and the second write adds them.
        Assert.Equal("50000", G.CoinsSavedData);
        Assert.Equal("", _games.Text(Scores));

        _games.OpenStatus = ServiceStatus.Success;
        G.OpenSaveScores(true);
        _games.Flush();
        Assert.Equal("50037,0,0,1", _games.Text(Scores));
    }

    [Fact]
    public void After_a_failed_scores_commit_the_next_write_does_not_credit_the_same_coins_again()
    {
        Score.Coins_counter = 37;
        _games.CommitStatus = ServiceStatus.InternalError;
        G.OpenSaveScores(true);
        _games.Flush();
        // Unlike a failed open, a failed commit comes after the credit: the held wallet already
        // has the 37 coins, and the next write must send 50037 and not 50074.
        Assert.Equal("50037", G.CoinsSavedData);
        Assert.False(G.loadingFinished);
        Assert.False(G.score_Updated);

        _games.CommitStatus = ServiceStatus.Success;
        G.OpenSaveScores(true);
        _games.Flush();
        Assert.Equal("50037,0,0,1", _games.Text(Scores));
        Assert.True(G.loadingFinished);
    }

    /// <summary>A write of the record through <paramref name="open"/>, its commit answered with <paramref name="commit"/>.</summary>
    private void Write(Action<bool> open, ServiceStatus commit = ServiceStatus.Success)
    {
        // Set before the request because Flush carries the write through to its commit. The status
        // stays in force until the next call sets it again.
        _games.CommitStatus = commit;
        open(true);
        _games.Flush();
    }

    private void Read(Action<bool> open)
    {
        open(false);
        _games.Flush();
    }

    // A commit that fails leaves the held texts ahead of the store; the menu reads the record again on
    // every visit, and that read must not take the run's coins, a bought upgrade or a bought car away.
    [Fact]
    public void Coins_of_a_failed_commit_survive_the_next_read_and_go_on_top_of_a_newer_record()
    {
        Score.Coins_counter = 37;
        Score.Wrench_counter = 1;
        Write(G.OpenSaveScores, ServiceStatus.StorageFull);

        // The failed write leaves 37 coins and 1 wrench owed. The read takes 60000,4,2,9 and puts
        // them on top, giving 60037 and 5, with diamonds and level from the newer record.
        _games.Store(Scores, "60000,4,2,9"); // what another machine stored meanwhile
        Read(G.OpenSaveScores);
        Assert.Equal(("60037", "5"), (G.CoinsSavedData, G.WrenchesSavedData));

        (Score.Coins_counter, Score.Wrench_counter, G.Coins_Saver_holder, G.Wrenches_Saver_holder) = (0, 0, 0, 0); // a new run
        // The new run has earned nothing, so this write stores just the owed amounts already
        // included in the held wallet.
        Write(G.OpenSaveScores);
        Assert.Equal("60037,5,2,9", _games.Text(Scores));

        Read(G.OpenSaveScores); // stored now: a read adds nothing more
        Assert.Equal("60037", G.CoinsSavedData);
    }

    [Fact]
    public void What_one_player_could_not_store_never_reaches_another_player_signed_in_after_them()
    {
        Score.Coins_counter = 37;
        Write(G.OpenSaveScores, ServiceStatus.StorageFull);
        BuyNitrousUpgrade();
        Write(G.OpenSaveUpgrade, ServiceStatus.StorageFull);

        // Owed amounts belong to the user id they arose under. After the change the reads must
        // give 70000 and level 2, not 70037 and 3.
        _games.UserId = "p2"; // signed out, and another driver signed in
        _games.Store(Scores, "70000,1,0,4");
        _games.Store(Upgrades, "2,12,0,10,0,10");
        Read(G.OpenSaveScores);
        Read(G.OpenSaveUpgrade);
        Assert.Equal("70000", G.CoinsSavedData);
        Assert.Equal("2", G.saved_nitrous_UI_lvl);
    }

    [Fact]
    public void An_upgrade_of_a_failed_commit_survives_the_next_read()
    {
        _games.Store(Upgrades, "0,10,0,10,0,10");
        BuyNitrousUpgrade();
        Write(G.OpenSaveUpgrade, ServiceStatus.InternalError);
        Read(G.OpenSaveUpgrade);
        // The store still says 0; the owed step is added to what was read.
        Assert.Equal("1", G.saved_nitrous_UI_lvl);

        Write(G.OpenSaveUpgrade);
        Assert.Equal("1,11,0,10,0,10", _games.Text(Upgrades));
        // With the commit through, nothing is owed any more, so the level stays 1 instead of
        // rising to 2.
        Read(G.OpenSaveUpgrade);
        Assert.Equal("1", G.saved_nitrous_UI_lvl);
    }

    [Fact]
    public void A_car_of_a_failed_commit_survives_the_next_read_and_reaches_the_store()
    {
        _games.Store(Cars, "car0");
        G.CarsSavedData += ",car7";
        Write(G.OpenSaveCars, ServiceStatus.InternalError);
        Read(G.OpenSaveCars);
        // The stored text is only car0, so the read has to join the unsaved car7 to it rather than
        // replace the held text.
        Assert.Equal("car0,car7", G.CarsSavedData);

        G.CarsSavedData += ",car9";
        Write(G.OpenSaveCars);
        Assert.Equal("car0,car7,car9", _games.Text(Cars));
    }

    [Fact]
    public void A_failed_read_changes_nothing()
    {
        _games.Store(Scores, "120,5,7,12");
        // Here the open succeeds and the read after it fails, so the held 50000 must stay although
        // the record says 120.
        _games.ReadStatus = ServiceStatus.InternalError;
        G.OpenSaveScores(false);
        _games.Flush();
        Assert.False(G.dataLoadedOnceOpen);
        Assert.Equal("50000", G.CoinsSavedData);
    }

    [Fact]
    public void While_signed_out_requests_only_set_their_mode_and_run_earnings_are_not_credited()
    {
        _games.IsSignedIn = false;
        Score.Coins_counter = 37;
        G.CoinsSavedData = "49000"; // spent in a shop: stays spent in memory
        // With nobody signed in no open is sent, so crediting is never reached and the wallet
        // stays 49000 instead of becoming 49037.
        G.OpenSaveScores(true);
        G.OpenSaveUpgrade(true);
        G.OpenSaveCars(false);
        Assert.Empty(_games.Calls);
        Assert.Equal(0, _games.Waiting);
        Assert.True(G.isSavingScores);
        Assert.True(G.isSavingUpgrades);
        Assert.False(G.isSavingCars);
        Assert.Equal("49000", G.CoinsSavedData);
        Assert.False(G.HasRequestsInFlight);
    }

    [Fact]
    public void Without_any_games_service_requests_do_nothing()
    {
        // Replaces the fake set by the constructor, so the request finds no service at all.
        GameSetup.UseServices(null);
        Score.Coins_counter = 37;
        G.OpenSaveScores(true);
        Assert.Equal("50000", G.CoinsSavedData);
        Assert.False(G.HasRequestsInFlight);
    }

    [Fact]
    public void Record_text_is_plain_ascii()
    {
        G.CarsSavedData = "car0,cár9";
        G.OpenSaveCars(true);
        _games.Flush();
        // The á has no ASCII code and is stored as one question mark. The raw bytes are compared,
        // so no decoding can hide the change.
        Assert.Equal("car0,c?r9"u8.ToArray(), _games.Records[Cars]);
    }
}
