using NitroLanes.Platform.Engine;
using G = NitroLanes.MyGooglePlayServices;

namespace NitroLanes.Tests.Services;

/// <summary>
/// The menu scene as a new player meets it: the privacy screen before the sign-in, the welcome
/// message on the main menu, the wallet strip and the social button, over launches that share one
/// device store and one games store.
/// </summary>
public class FirstRunScreenTests : GameTest
{
    private const string Marker = StoredNames.RunBeforeKey;
    private readonly SettingsStore _store = new();
    private readonly FakeGamesService _games = new();
    private readonly PermissiveDevice _device = new();

    /// <summary>One launch: a new process on the same device; the games service answers on the next frames.</summary>
    private void Launch(Platform.Services.ServiceSettings? settings = null)
    {
        NewProcess();
        _games.IsSignedIn = false;
        StartMenu(() =>
        {
            _games.Queue = Host.Engine.MainThread;
            GameSetup.UseServices(_games, _device, settings, log: _ => { });
        }, _store, firstLaunch: true);
    }

    /// <summary>services.json naming the game's page, on the web and in the social network's app.</summary>
    private static readonly Platform.Services.ServiceSettings WithPage = GameIdentity.ServiceDefaults with
    {
        SocialAppLink = "fb://page/123456",
        SocialPageUrl = "https://www.facebook.com/123456",
    };

    private bool Shown(string name) => Host.Find(name).ShownInScene;

    /// <summary>
    /// Press and release get a frame each, so one Tap moves the game on by two frames.
    /// </summary>
    private void Tap(Key key)
    {
        Host.KeyDown(key);
        Host.Step();
        Host.KeyUp(key);
        Host.Step();
    }

    [Fact]
    public void A_first_launch_asks_for_the_policy_then_signs_in_and_welcomes_the_new_player()
    {
        Launch();
        Host.StepFrames(3);
        Assert.True(Shown("PrivacyScreen"));
        Assert.False(Shown("SignInScreen"));
        Assert.Equal(0, _games.SignIns); // nothing is asked of the games service before the policy is accepted

        Host.Click("PrivacyContinue");
        Assert.True(Shown("MustAcceptPolicy"));
        Assert.True(Shown("PrivacyScreen"));
        Assert.Equal(0, _games.SignIns);

        Host.Click("ReadPolicyButton"); // the policy the game ships with, over the privacy screen
        Assert.True(Shown(PrivacyPolicyPanel.ScreenName));
        Assert.Empty(_device.Opened);
        Host.Click("PrivacyPolicyClose");
        Assert.False(Shown(PrivacyPolicyPanel.ScreenName));
        Assert.True(Shown("PrivacyScreen"));

        Host.Click("AcceptToggle");
        Assert.True(Shown("AcceptTick"));
        Host.Click("PrivacyContinue");
        Assert.False(Shown("PrivacyScreen"));
        Assert.Equal(1, _games.SignIns);
        Assert.Equal(1, _store.GetInt(Marker));

        Host.StepFrames(5); // sign-in, then the three reads of a player with no records
        Assert.True(Shown("Mainmenu"));
        Assert.True(Shown("WelcomeMessage"));
        Assert.Equal("50000", G.CoinsSavedData);

        Host.Click("WelcomeOk");
        Assert.False(Shown("WelcomeMessage"));
        Assert.True(Shown("Mainmenu"));
    }

    [Fact]
    public void Esc_closes_the_welcome_message_and_leaves_the_main_menu_up()
    {
        Launch();
        Host.StepFrames(3);
        Host.Click("AcceptToggle");
        Host.Click("PrivacyContinue");
        Host.StepFrames(5);
        Assert.True(Shown("WelcomeMessage"));

        Host.KeyDown(Key.Escape);
        Host.Step();
        Host.KeyUp(Key.Escape);
        Host.Step();
        Assert.False(Shown("WelcomeMessage"));
        Assert.True(Shown("Mainmenu"));
        Assert.Equal(1, _store.GetInt(Marker));
    }

    [Fact]
    public void The_next_launch_goes_straight_to_the_sign_in_and_welcomes_nobody()
    {
        Launch();
        Host.Click("AcceptToggle");
        Host.Click("PrivacyContinue");
        Host.StepFrames(5);

        Launch();
        Assert.False(Shown("PrivacyScreen"));
        // The count runs over both launches, with one sign-in in each.
        Assert.Equal(2, _games.SignIns);
        Host.StepFrames(5);
        Assert.True(Shown("Mainmenu"));
        Assert.False(Shown("WelcomeMessage")); // still a player without records, but not this device's first launch
    }

    [Fact]
    public void The_privacy_screen_is_passed_from_the_keyboard()
    {
        Launch();
        var path = new List<string?>();
        // Three Tabs end on PrivacyContinue, so the Up below steps back to the toggle, and the
        // Down returns to the button for Enter.
        for (int i = 0; i < 3; i++)
        {
            Tap(Key.Tab);
            path.Add(Host.Engine.Ui.Focused?.Name);
        }
        Assert.Equal(["ReadPolicyButton", "AcceptToggle", "PrivacyContinue"], path);

        Tap(Key.Up);
        Tap(Key.Space); // the toggle
        Assert.True(Shown("AcceptTick"));
        Tap(Key.Down);
        Tap(Key.Enter);

        Assert.False(Shown("PrivacyScreen"));
        Assert.Equal(1, _games.SignIns);
    }

    [Fact]
    public void The_wallet_strip_stays_up_over_the_menus_with_its_spinner_while_a_record_is_written()
    {
        // With the marker set beforehand, this launch skips the privacy screen and needs no clicks
        // to pass it.
        _store.SetInt(Marker, 1);
        Launch();
        Host.StepFrames(5);
        // 1234567 is cut to whole millions in the strip; the leading space is part of the label's
        // text.
        G.CoinsSavedData = "1234567";
        Host.Step();
        Assert.Equal(" 1M+", Host.Get<UiLabel>("CoinsText").Text);
        Assert.Equal(TextAlign.Left, Host.Get<UiLabel>("CoinsText").Align);
        Assert.False(Shown("WalletLoading"));

        Host.Click("SettingsButton");
        Assert.False(Shown("Mainmenu"));
        Assert.True(Shown("Wallet"));

        _games.Queue = null; // hold the write half way
        // With no queue set, answers wait in the fake. One delivery answers the first call and
        // leaves the write unfinished, so the spinner shows; Flush completes the rest and it goes
        // away.
        G.OpenSaveScores(true);
        _games.DeliverNext();
        Host.Step();
        Assert.True(Shown("WalletLoading"));
        _games.Flush();
        Host.Step();
        Assert.False(Shown("WalletLoading"));
    }

    [Theory]
    [InlineData(false, "https://www.facebook.com/123456")]
    [InlineData(true, "fb://page/123456")]
    public void The_social_button_opens_the_page_in_the_app_when_it_is_installed(bool installed, string opened)
    {
        if (installed) _device.Installed.Add(GameIdentity.ServiceDefaults.SocialAppPackage);
        _store.SetInt(Marker, 1);
        Launch(WithPage);
        Host.StepFrames(5);

        Host.Click("SocialButton");

        Assert.Equal([opened], _device.Opened);
    }

    [Theory]
    [InlineData("", "", false)]                                   // the game's own settings: no page
    [InlineData("https://www.facebook.com/123456", "", true)]
    [InlineData("", "fb://page/123456", true)]                    // the app's page alone will do
    [InlineData("javascript:alert(1)", "", false)]                // not an address the game would open
    public void The_social_button_is_there_only_when_a_page_is_configured(string page, string appLink, bool shown)
    {
        _store.SetInt(Marker, 1);
        Launch(GameIdentity.ServiceDefaults with { SocialPageUrl = page, SocialAppLink = appLink });
        Host.StepFrames(5);
        Assert.True(Shown("Mainmenu"));
        Assert.Equal(shown, Shown("SocialButton"));
    }
}
