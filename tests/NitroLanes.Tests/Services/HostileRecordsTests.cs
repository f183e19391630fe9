/*
 * Puts malformed, oversized and out-of-range text into the wallet, upgrade and cars records, and
 * runs saves whose open is late or fails or whose commit finds the disk full. A test sets the
 * static state of G and Score, starts a save or a scene, then reads back the stored record, the
 * parsed value or a menu label. The fake service holds its answers until Flush, so whatever a test
 * changes between a save and the Flush happens while that save is still in flight.
 */
using NitroLanes.Platform.Headless;
using NitroLanes.Platform.Services;
using G = NitroLanes.MyGooglePlayServices;

namespace NitroLanes.Tests.Services;

/// <summary>Records the game never writes (hand edits, other tools) and saves that race a new run.</summary>
public sealed class HostileRecordsTests : GameTest
{
    private const string Scores = G.ScoresRecord;
    private readonly FakeGamesService _games = FakeGamesService.SignedIn();
    private readonly List<string> _log = new();

    /// <summary>
    /// xUnit builds a new instance for each test, so the services and the log are fresh each time.
    /// </summary>
    public HostileRecordsTests() => GameSetup.UseServices(_games, log: _log.Add);

    /// <summary>
    /// A host without a loaded menu, for tests that only need an engine to pass to ResetRunState.
    /// </summary>
    private static HeadlessHost Engine() => new(GameSetup.Register);

    // --- the run's credit against a restart ---

    [Fact]
    public void A_run_restarted_before_the_crash_save_opened_its_record_is_still_credited_in_full()
    {
        var host = Engine();
        Score.Coins_counter = 37;
        Score.Wrench_counter = 2;
        G.OpenSaveScores(true); // the crash; the record is not open yet
        RunStart.ResetRunState(host.Engine, freezeTime: true);
        // A save that read the live counters only when the open completes would credit these 4
        // coins instead of the crashed run's 37.
        Score.Coins_counter = 4; // the next run is under way when the open completes

        _games.Flush();

        Assert.Equal("50037,2,0,1", _games.Text(Scores));
        G.OpenSaveScores(true);
        _games.Flush();
        // Only the new 4 coins are added, 50037 + 4 = 50041, and the wrenches stay at 2, so the
        // first run is not credited twice.
        Assert.Equal("50041,2,0,1", _games.Text(Scores));
    }

    [Fact]
    public void Earnings_of_a_save_whose_open_failed_reach_the_wallet_with_the_next_run_s_save()
    {
        var host = Engine();
        Score.Coins_counter = 37;
        _games.OpenStatus = ServiceStatus.InternalError;
        G.OpenSaveScores(true);
        _games.Flush();
        RunStart.ResetRunState(host.Engine, freezeTime: true);

        _games.OpenStatus = ServiceStatus.Success;
        Score.Coins_counter = 5;
        G.OpenSaveScores(true);
        _games.Flush();

        // The 37 coins of the failed save and the 5 of the next run arrive together: 50000 + 37 +
        // 5 = 50042.
        Assert.Equal("50042,0,0,1", _games.Text(Scores));
    }

    // --- numbers as text ---

    [Theory]
    [InlineData("99999999999", int.MaxValue)]
    [InlineData("+2147483648", int.MaxValue)]
    [InlineData("-99999999999", int.MinValue)]
    [InlineData(" 000000000000000000000012 ", 12)]
    [InlineData("12x", 0)]
    [InlineData("--5", 0)]
    [InlineData("", 0)]
    public void Whole_numbers_beyond_the_int_range_saturate_and_other_text_reads_as_0(string text, int expected)
    {
        // "+2147483648" is one above int.MaxValue and is clamped. Leading zeros do not count
        // towards overflow, outer spaces are allowed, and "12x" gives 0 rather than 12.
        Assert.Equal(expected, DecimalText.ToInt(text));
    }

    [Fact]
    public void An_over_range_wallet_stays_full_after_the_next_save()
    {
        G.CoinsSavedData = "99999999999";
        G.WrenchesSavedData = new string('7', 1_000_000);
        Score.Coins_counter = 5;
        G.OpenSaveScores(true);
        _games.Flush();
        // Adding 5 coins to a wallet already at int.MaxValue must not wrap round to a negative
        // number.
        Assert.Equal("2147483647,2147483647,0,1", _games.Text(Scores));
    }

    [Fact]
    public void Menu_wallet_shows_the_parsed_number_not_the_stored_text()
    {
        G.dataLoadedOnceOpen = true;
        G.CoinsSavedData = new string('9', 1_000_000);
        G.WrenchesSavedData = "lots";
        G.DiamondsSavedData = "0007";
        StartMenu();

        // The label is a space followed by the parsed number, so a million nines show as
        // int.MaxValue and "0007" as 7.
        Assert.Equal(" 2147483647", Host.Get<Platform.Engine.UiLabel>("CoinsText").Text);
        Assert.Equal(" 0", Host.Get<Platform.Engine.UiLabel>("WrenchesText").Text);
        Assert.Equal(" 7", Host.Get<Platform.Engine.UiLabel>("DiamondsText").Text);

        G.CoinsSavedData = "51234";
        // One frame is enough for a changed record to reach the label, so the first parsed number
        // must not be kept for good.
        Host.Step();
        Assert.Equal(" 51234", Host.Get<Platform.Engine.UiLabel>("CoinsText").Text);
    }

    /// <summary>
    /// Finite values are clamped to 0 through 20, so "20.5" loads as 20, while "Infinity" loads as
    /// 0 and not as the upper limit.
    /// </summary>
    [Theory]
    [InlineData("1e30", 20f)]
    [InlineData("Infinity", 0f)]
    [InlineData("-1e30", 0f)]
    [InlineData("15", 15f)]
    [InlineData("20.5", 20f)]
    public void Power_up_durations_from_saved_text_stay_within_what_upgrades_can_give(string saved, float loaded)
    {
        var host = Engine();
        G.saved_Nitrous_Timer_lvl = saved;
        G.saved_Double_Timer_lvl = saved;
        G.saved_Magnet_Timer_lvl = saved;

        RunStart.ResetRunState(host.Engine, freezeTime: true);

        Assert.Equal((loaded, loaded, loaded), (Game.nitrous_timer_loaded, Game.double_timer_loaded, Game.magnet_timer_loaded));
    }

    // --- the cars record ---

    [Fact]
    public void A_cars_record_of_thousands_of_names_keeps_the_real_cars_and_stays_small()
    {
        // The real cars stand after 20,000 junk names, so a loader that simply kept the first
        // entries would lose them. The second "car7" checks that duplicates collapse.
        var names = Enumerable.Range(0, 20_000).Select(i => "junk" + i).Append("car7").Append("car0").Append("car7");
        _games.Store(G.CarsRecord, string.Join(",", names));

        G.OpenSaveCars(false);
        _games.Flush();

        Assert.Contains("car7", G.BuyedCars);
        Assert.Contains("car0", G.BuyedCars);
        Assert.Single(G.BuyedCars, "car7");
        Assert.InRange(G.BuyedCars.Count, 2, G.MostOwnedCarEntries);
        // The text is rebuilt from the trimmed list, so the oversized record is not carried along
        // into the next save.
        Assert.Equal(string.Join(",", G.BuyedCars), G.CarsSavedData);
    }

    // --- what the player is told ---

    [Fact]
    public void A_save_on_a_full_disk_is_reported_once_in_the_log_and_on_the_menu()
    {
        G.dataLoadedOnceOpen = true;
        StartMenu();
        _games.CommitStatus = ServiceStatus.StorageFull;
        Score.Coins_counter = 10;
        // Repeating saves of two records would give several log lines if each failed commit were
        // reported.
        for (int i = 0; i < 3; i++)
        {
            G.OpenSaveScores(true);
            G.OpenSaveCars(true);
            _games.Flush();
        }
        Host.Step();

        Assert.Single(_log, line => line.Contains("disk is full"));
        Assert.Contains("DISK IS FULL", Host.Get<Platform.Engine.UiLabel>("DriverName").Text);

        _games.CommitStatus = ServiceStatus.Success;
        G.OpenSaveScores(true);
        _games.Flush();
        Host.Step();
        Assert.Equal("DRIVER  Ann", Host.Get<Platform.Engine.UiLabel>("DriverName").Text);
        // The 10 coins are credited once, although three failed saves came before this one.
        Assert.Equal("50010,0,0,1", _games.Text(Scores));
    }

    [Fact]
    public void Damaged_data_kept_aside_at_start_is_told_on_the_menu_of_that_visit()
    {
        _games.DataKeptAside = true;
        G.dataLoadedOnceOpen = true;
        StartMenu();

        Assert.Contains("KEPT ASIDE", Host.Get<Platform.Engine.UiLabel>("DriverName").Text);

        // Leaving the menu and loading it again makes a new visit. The test does not touch
        // DataKeptAside in between, yet the notice must be gone.
        Host.Click("PlayButton");
        Host.Step();
        Host.Load(SceneNames.Menu);
        Host.Step();
        Assert.Equal("DRIVER  Ann", Host.Get<Platform.Engine.UiLabel>("DriverName").Text);
    }
}
