/*
 * Plays the game through its own screens against a LocalGamesService on a temporary folder, and
 * checks both the game's static state and the bytes in the store. Launch builds a fresh process
 * state, store and menu; Settle alternates store work and frames until a condition holds; Quit
 * lets pending saves finish before closing. The folder outlives each Launch, so a second Launch in
 * a test sees what the first one saved. Records have to be settled before they are checked, since
 * requests complete later.
 */
using System.Text;
using NitroLanes.Platform.Engine;
using NitroLanes.Platform.Services;
using NitroLanes.Protocol;
using G = NitroLanes.MyGooglePlayServices;

namespace NitroLanes.Tests.Services;

/// <summary>
/// The game against the real SQLite games store in a temporary folder, launched, played, quit and
/// launched again the way a player would. Waits are on the store's worker, never on the clock.
/// </summary>
public sealed class RealStoreTests : GameTest, IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly List<string> _log = new();
    private LocalGamesService? _service;

    /// <summary>
    /// The store closes before its folder is deleted, since it may still hold files open there.
    /// </summary>
    public void Dispose()
    {
        _service?.Dispose();
        _folder.Dispose();
    }

    private LocalGamesService Service => _service!;

    /// <summary>A fresh process on the data folder: process-start values, a new store, the menu scene.</summary>
    private void Launch()
    {
        // The previous store is closed first so that two never work on the same folder.
        _service?.Dispose();
        NewProcess();
        // One prompt object serves both sides: the store asks for the name through it, and the
        // game is given it to answer.
        var prompt = new PlayerNamePrompt();
        StartMenu(() =>
        {
            _service = new LocalGamesService(_folder.Path, Host.Engine.MainThread, prompt);
            GameSetup.UseServices(_service, new FakeDevice(), null, prompt, _log.Add);
        });
    }

    /// <summary>Lets the store finish what it was given and steps a frame, until <paramref name="done"/>.</summary>
    private void Settle(Func<bool> done, string what) => SettleWith(t => Service.WaitUntilIdle(t), done, what, 100, 10);

    /// <summary>Quits as the desktop does: the record requests finish, then the store closes.</summary>
    private void Quit()
    {
        Settle(() => !G.HasRequestsInFlight, "the saves to finish");
        Service.Dispose();
        // Cleared so that the next Launch or Dispose doesn't close the same store twice.
        _service = null;
    }

    private bool Shown(string name) => Host.Find(name).ShownInScene;

    private void TypeNameAndOk(string name)
    {
        Settle(() => Shown("NamePanel"), "the name panel");
        Host.Type(name);
        Host.Step();
        Host.Click("NameOkButton");
    }

    /// <summary>
    /// Works only when the name panel is due: on a folder with no remembered player, or after
    /// asking to sign in again.
    /// </summary>
    private void SignInAsNewPlayer(string name = "Ann")
    {
        TypeNameAndOk(name);
        Settle(() => Shown("Mainmenu"), "the main menu");
    }

    private string MenuCoins => Host.Get<UiLabel>("CoinsText").Text;

    /// <summary>
    /// Reads the record straight from the store, past the game's parsed fields. Opening gives the
    /// handle that reading needs, and Pump drains the queue itself, so no frame is stepped. Only
    /// the read's status is asserted.
    /// </summary>
    private byte[] StoredBytes(string record)
    {
        var (_, game) = Pump.Await<(ServiceStatus, SavedGame?)>(Service, Host.Engine.MainThread, done => Service.OpenSavedGame(record, (s, g) => done((s, g))));
        var (status, data) = Pump.Await<(ServiceStatus, byte[])>(Service, Host.Engine.MainThread, done => Service.ReadSavedGame(game!, (s, d) => done((s, d))));
        Assert.Equal(ServiceStatus.Success, status);
        return data;
    }

    [Fact]
    public void A_new_players_never_written_records_read_as_empty_and_leave_the_starting_values()
    {
        Launch();
        SignInAsNewPlayer();
        Assert.True(G.dataLoadedOnceOpen);
        // This field holds the raw scores record, coins first, as the restart test shows; with
        // nothing stored it is empty while the parsed fields hold the starting values.
        Assert.Equal("", G.welcom_MSG_Pointer);
        Assert.Equal(("50000", "0", "0", "1"), (G.CoinsSavedData, G.WrenchesSavedData, G.DiamondsSavedData, G.LvlsActiveSavedData));
        Settle(() => !G.HasRequestsInFlight, "the reads");
        Assert.Equal("10", G.saved_Nitrous_Timer_lvl);
        Assert.Equal("", G.CarsSavedData);
        Assert.Equal(" 50000", MenuCoins);
        // A record never written still opens and reads with success, giving zero bytes.
        Assert.Empty(StoredBytes(G.ScoresRecord));
    }

    [Fact]
    public void Records_written_by_the_game_read_back_the_same_after_a_restart()
    {
        Launch();
        SignInAsNewPlayer();
        Settle(() => !G.HasRequestsInFlight, "the first reads");
        // These are gains added to what is held: 50000 + 37 coins gives 50037, 0 + 2 wrenches
        // gives 2, and the timer level goes from 10 to 11.
        Score.Coins_counter = 37;
        Score.Wrench_counter = 2;
        G.CarsSavedData = "car0,car3";
        UpgradePowerUpLvl.nitrous_UI_lvled_UP = 1;
        UpgradePowerUpLvl.nitrous_Timer_lvled_UP = 1f;
        G.OpenSaveScores(true);
        G.OpenSaveCars(true);
        G.OpenSaveUpgrade(true);
        Quit();

        Launch();
        Settle(() => Shown("Mainmenu"), "the main menu of a returning player");
        Settle(() => !G.HasRequestsInFlight, "the reads");
        Assert.False(Shown("NamePanel")); // the player is remembered
        Assert.Equal("50037,2,0,1", G.welcom_MSG_Pointer);
        Assert.Equal(("50037", "2"), (G.CoinsSavedData, G.WrenchesSavedData));
        Assert.Equal(["car0", "car3"], G.BuyedCars);
        Assert.Equal(("1", "11"), (G.saved_nitrous_UI_lvl, G.saved_Nitrous_Timer_lvl));
        // Comparing bytes pins the stored format, which a matching writer and reader could
        // otherwise change together unnoticed.
        Assert.Equal(Encoding.ASCII.GetBytes("50037,2,0,1"), StoredBytes(G.ScoresRecord));
        Assert.Equal(Encoding.ASCII.GetBytes("1,11,0,10,0,10"), StoredBytes(G.UpgradesRecord));
        Assert.Equal(Encoding.ASCII.GetBytes("car0,car3"), StoredBytes(G.CarsRecord));
    }

    [Fact]
    public void Cancel_on_the_name_panel_fails_the_sign_in_and_sign_in_asks_again()
    {
        Launch();
        Settle(() => Shown("NamePanel"), "the name panel");
        Host.Click("NameCancelButton");
        Settle(() => Shown("pleaseSignIn"), "the please-sign-in message");
        // The whole log is compared, so a second entry would fail too.
        Assert.Equal([G.LoginFailedLog], _log);
        Assert.False(Shown("NamePanel"));
        Assert.False(Service.IsSignedIn);

        Host.Click("signin");
        SignInAsNewPlayer("Bea");
        Assert.Equal("Bea", Service.LocalUserName);
    }

    [Fact]
    public void The_name_field_takes_typing_and_backspace_and_a_blank_name_is_asked_again()
    {
        Launch();
        Settle(() => Shown("NamePanel"), "the name panel");
        var panel = Host.Get<PlayerNamePanel>("NamePanelCanvas");
        Host.Type("   ");
        Host.Step();
        // Held across one frame so that the frame sees the press.
        Host.KeyDown(Key.Enter);
        Host.Step();
        Host.KeyUp(Key.Enter);
        Settle(() => Shown("NamePanel"), "the question again");
        Assert.Equal(PlayerName.Rule, Host.Get<UiLabel>("NameProblem").Text.Replace("\n", " ")); // wrapped to fit the panel

        Host.KeyDown(Key.Backspace);
        Host.Step();
        Host.KeyUp(Key.Backspace);
        Host.Type("\u0007Cy");
        Host.Step();
        // Three spaces less one backspace leaves two; the bell character is dropped and "Cy" is
        // appended. The label adds an underscore at the end, and the name is stored without the
        // leading spaces.
        Assert.Equal("  Cy", panel.Typed);
        Assert.Equal("  Cy_", Host.Get<UiLabel>("NameText").Text);
        Host.Click("NameOkButton");
        Settle(() => Shown("Mainmenu"), "the main menu");
        Assert.Equal("Cy", Service.LocalUserName);
    }

    [Fact]
    public void A_new_players_survival_run_is_banked_and_still_there_after_a_restart()
    {
        Launch();
        SignInAsNewPlayer();
        Assert.Equal(" 50000", MenuCoins);

        Host.Click("SurvivalButton");
        Host.Click("PlaySurvivalButton"); // from the survival panel
        Assert.Equal(SceneNames.Run, Host.Engine.ActiveSceneName);
        Assert.True(SurvivorMode.survival_Mode_On);
        QuietRoad(); // the enemies of this run are the two placed below

        // First steering input starts the run.
        Host.KeyDown(Key.Left);
        Host.StepFrames(3);
        Host.KeyUp(Key.Left);
        Host.Step();
        Assert.Equal(1f, Clock.TimeScale);

        // Shielded, an enemy is smashed for 5 coins; unshielded, the next one ends the run.
        Game.nitrous_after = true;
        DropEnemyOnCar();
        Host.StepFrames(20);
        Assert.Equal(5, Score.Coins_counter);
        Game.nitrous_after = false;
        DropEnemyOnCar();
        Host.StepFrames(20);
        Assert.True(Game.car_Crashed);
        Assert.True(Shown("ContinueScreen"));
        // The crash itself starts the save; nothing in this test asks for it.
        Assert.True(G.HasRequestsInFlight);
        Settle(() => !G.HasRequestsInFlight && G.loadingFinished, "the crash save");
        // 50000 starting coins plus the 5 from the smashed enemy.
        Assert.Equal("50005", G.CoinsSavedData);

        Host.Click("ContinueScreenMenu");
        Host.Step();
        Assert.Equal(SceneNames.Menu, Host.Engine.ActiveSceneName);
        Assert.True(Shown("Mainmenu"));
        Settle(() => !G.HasRequestsInFlight, "the menu's reads");
        Assert.Equal(" 50005", MenuCoins);
        Quit();

        Launch();
        Settle(() => Shown("Mainmenu"), "the main menu after the restart");
        // Launch has reset the static fields to their process-start values, so this total has to
        // come from the store.
        Assert.Equal(" 50005", MenuCoins);
        Assert.Equal("DRIVER  Ann", Host.Get<UiLabel>("DriverName").Text);
    }
}
