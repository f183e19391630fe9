using NitroLanes.Platform.Services;
using G = NitroLanes.MyGooglePlayServices;

namespace NitroLanes.Tests.Services;

public class SignInScreenTests : GameTest
{
    private readonly FakeGamesService _games = new();
    private readonly FakeDevice _device = new();
    private readonly List<string> _log = new();

    /// <summary>Builds the menu and steps its first frame; the service answers on the following frames.</summary>
    private void OpenMenu(bool holdCompletions = false)
    {
        StartMenu(() =>
        {
            if (!holdCompletions) _games.Queue = Host.Engine.MainThread;
            GameSetup.UseServices(_games, _device, log: _log.Add);
        });
    }

    private bool Shown(string name) => Host.Find(name).ShownInScene;

    [Fact]
    public void Sign_in_then_cars_upgrades_and_scores_are_read_and_the_main_menu_opens()
    {
        G.BuyedCars.Add("car9");
        OpenMenu(); // the sign-in has completed in the first frame: the three reads are asked for, in this order
        Assert.Equal(["sign-in", "open " + G.CarsRecord, "open " + G.UpgradesRecord, "open " + G.ScoresRecord], _games.Calls);
        Assert.Empty(G.BuyedCars);
        Assert.True(Shown("LoadingScreen"));
        Assert.False(Shown("Mainmenu"));

        Host.StepFrames(3);
        Assert.True(G.dataLoadedOnceOpen);
        Assert.False(Shown("SignInScreen"));
        Assert.True(Shown("Mainmenu"));
        Assert.Equal(" 50000", Host.Get<Platform.Engine.UiLabel>("CoinsText").Text);
        Assert.Empty(_log);
    }

    [Fact]
    public void The_loading_screen_stays_until_the_scores_record_is_read()
    {
        _games.ReadStatus = ServiceStatus.InternalError;
        OpenMenu();
        Host.StepFrames(5);
        Assert.False(G.dataLoadedOnceOpen);
        Assert.True(Shown("LoadingScreen"));
        Assert.False(Shown("Mainmenu"));

        // Retried with the back key once the store answers again.
        _games.ReadStatus = ServiceStatus.Success;
        Host.Back();
        Host.StepFrames(5);
        Assert.Equal(2, _games.SignIns);
        Assert.True(Shown("Mainmenu"));
    }

    [Fact]
    public void Failed_sign_in_logs_and_asks_to_sign_in_and_the_button_tries_once_more()
    {
        _games.SignInSucceeds = false;
        OpenMenu();
        Host.Step();
        Assert.Equal([G.LoginFailedLog], _log);
        Assert.Equal("Login Failed, try again", _log[0]);
        Assert.True(Shown("pleaseSignIn"));
        Assert.DoesNotContain(_games.Calls, c => c.StartsWith("open", StringComparison.Ordinal));

        Host.Click("signin");
        Assert.Equal(2, _games.SignIns);

        _games.SignInSucceeds = true;
        Host.Click("signin");
        Host.StepFrames(4);
        Assert.True(Shown("Mainmenu"));
    }

    [Fact]
    public void Network_lost_before_the_sign_in_completes_counts_as_a_failed_sign_in()
    {
        OpenMenu(holdCompletions: true);
        _device.IsNetworkReachable = false;
        _games.Flush();
        Assert.Equal([G.LoginFailedLog], _log);
        Assert.True(Shown("pleaseSignIn"));
        Assert.Equal(["sign-in"], _games.Calls);
    }

    [Fact]
    public void Without_a_network_only_the_message_and_quit_and_retry_are_offered()
    {
        _device.IsNetworkReachable = false;
        OpenMenu();
        Assert.True(Shown("conxMessage"));
        Assert.True(Shown("close"));
        Assert.True(Shown("reload"));
        Assert.False(Shown("pleaseSignIn"));
        Assert.Equal(0, _games.SignIns);

        Host.Click("reload");
        Host.Click("reload");
        Assert.Equal(0, _games.SignIns);
        Assert.Single(Host.Get<Platform.Engine.UiButton>("reload").Handlers); // one start per press
        Assert.Single(Host.Get<Platform.Engine.UiButton>("close").Handlers);

        _device.IsNetworkReachable = true;
        Host.Click("reload");
        Assert.Equal(1, _games.SignIns);
        Host.StepFrames(4);
        Assert.True(Shown("Mainmenu"));
    }

    [Fact]
    public void Quit_on_the_no_connection_screen_quits_the_game()
    {
        _device.IsNetworkReachable = false;
        OpenMenu();
        Host.Click("close");
        Assert.Equal(1, _device.Quits);
    }

    [Fact]
    public void Without_a_device_quit_asks_the_engine_to_stop()
    {
        OpenMenu();
        GameSetup.UseServices(_games, device: null);
        Host.StepFrames(4);
        Host.Click("QuitButton");
        Assert.True(Host.Engine.QuitRequested);
    }

    [Fact]
    public void Without_a_games_service_sign_in_fails_plainly()
    {
        StartMenu(() => GameSetup.UseServices(null, log: _log.Add));
        Assert.Equal([G.LoginFailedLog], _log);
        Assert.True(Shown("pleaseSignIn"));
    }

    [Fact]
    public void Back_from_a_run_the_menu_is_shown_at_once_and_the_records_are_read_again_behind_it()
    {
        G.dataLoadedOnceOpen = true;
        _games.Store(G.ScoresRecord, "777,1,2,3");
        OpenMenu();
        Assert.True(Shown("Mainmenu"));
        Assert.False(Shown("SignInScreen"));
        Host.StepFrames(4);
        Assert.Equal(" 777", Host.Get<Platform.Engine.UiLabel>("CoinsText").Text);
        Assert.Equal("DRIVER  Ann", Host.Get<Platform.Engine.UiLabel>("DriverName").Text);
    }
}
