using System.Text;
using NitroLanes.Platform.Engine;
using NitroLanes.Platform.Services;
using G = NitroLanes.MyGooglePlayServices;

namespace NitroLanes.Tests.Services;

/// <summary>The privacy screen of a first launch and the welcome message of a new player, over launches that share one device store.</summary>
public class FirstRunTests : GameTest
{
    private const string Marker = "Game has been run before";
    private readonly SettingsStore _store = new();
    private Privacy_Policy_Accepted _privacy = null!;
    private WelcomePrize _welcome = null!;

    /// <summary>One launch of the menu: the privacy screen over the sign-in screen, and the welcome message, both hidden parts as a scene has them.</summary>
    private void Launch()
    {
        NewProcess(); // a new process
        Host = MenuPieces.Host(_store, (s, canvas) =>
        {
            var flow = s.Create("Flow", canvas);
            _welcome = flow.Add(new WelcomePrize());
            var holder = MenuPieces.Widget(s, canvas, "WelcomeMessage", shown: false);
            _welcome.WelcomeMsg_Holder = holder;
            _welcome.okBtn_WelcomeMsg = MenuPieces.Button(s, holder, "WelcomeOk");

            var signIn = MenuPieces.Widget(s, canvas, "SignInScreen", shown: false);
            var privacyScreen = MenuPieces.Widget(s, canvas, "PrivacyScreen");
            _privacy = privacyScreen.Add(new Privacy_Policy_Accepted());
            _privacy.firstTime_Canvas = privacyScreen;
            _privacy.conxF_Canvas = signIn;
            _privacy.my_toggle = MenuPieces.Widget(s, privacyScreen, "AcceptToggle").Add(new UiToggle());
            _privacy.must_Accept_Policy = MenuPieces.Widget(s, privacyScreen, "MustAccept", shown: false);
            MenuPieces.Button(s, privacyScreen, "Continue").OnClick(_privacy.Continue_Button);
        });
        Host.Step();
    }

    private bool Shown(string name) => Host.Find(name).ShownInScene;

    /// <summary>The scores record arrives as the sign-in screen reads it: empty for a player who never saved.</summary>
    private static void ScoresRecordRead(string record) =>
        G.SaveReadScores(ServiceStatus.Success, Encoding.ASCII.GetBytes(record));

    [Fact]
    public void First_launch_shows_the_privacy_screen_and_continue_needs_the_toggle()
    {
        Launch();
        Assert.True(Shown("PrivacyScreen"));
        Assert.False(Shown("SignInScreen"));

        Host.Click("Continue");
        Assert.True(Shown("MustAccept"));
        Assert.True(Shown("PrivacyScreen"));
        Assert.False(Shown("SignInScreen"));

        Host.Click("AcceptToggle");
        Host.Click("Continue");
        Assert.False(Shown("PrivacyScreen"));
        Assert.True(Shown("SignInScreen"));
        Assert.Equal(1, _store.GetInt(Marker));
    }

    [Fact]
    public void The_notice_stays_three_seconds_of_real_time_and_a_second_press_does_not_restart_it()
    {
        Launch();
        Clock.TimeScale = 0f; // the wait is in real time: a frozen game still hides it
        Host.Click("Continue");
        Host.StepSeconds(2f);
        Host.Click("Continue");
        Assert.True(Shown("MustAccept"));

        Host.StepSeconds(1f); // three seconds after the first press
        Assert.False(Shown("MustAccept"));

        // A press after it hid shows it again for its own three seconds: no wait of an
        // earlier press is left behind to cut it short.
        Host.Click("Continue");
        Host.StepSeconds(2.5f);
        Assert.True(Shown("MustAccept"));
        Host.StepSeconds(0.6f);
        Assert.False(Shown("MustAccept"));
    }

    [Fact]
    public void Once_accepted_later_launches_skip_the_privacy_screen()
    {
        Launch();
        Host.Click("AcceptToggle");
        Host.Click("Continue");

        Launch();

        Assert.False(Shown("PrivacyScreen"));
        Assert.True(Shown("SignInScreen"));
    }

    [Fact]
    public void Continue_without_accepting_does_not_count_as_passed()
    {
        Launch();
        Host.Click("Continue");
        Assert.False(_store.HasKey(Marker));

        Launch();

        Assert.True(Shown("PrivacyScreen"));
        Assert.False(Shown("SignInScreen"));
    }

    [Fact]
    public void A_new_player_is_welcomed_once_the_empty_record_is_read_and_never_again()
    {
        Launch();
        Host.Click("AcceptToggle");
        Host.Click("Continue"); // the marker is set before the records are read
        Host.StepFrames(5);
        Assert.False(Shown("WelcomeMessage")); // not known yet whether the player is new

        ScoresRecordRead("");
        Host.Step();
        Assert.True(Shown("WelcomeMessage"));
        Assert.Equal("50000", G.CoinsSavedData); // the message credits nothing

        Host.Click("WelcomeOk");
        Assert.False(Shown("WelcomeMessage"));
        Assert.Equal(1, _store.GetInt(Marker));
        Assert.Equal("50000", G.CoinsSavedData);

        Launch();
        ScoresRecordRead("");
        Host.StepFrames(2);
        Assert.False(Shown("WelcomeMessage"));
    }

    [Theory]
    [InlineData("50000,0,0,1", 0)]  // a returning player with exactly the starting coins
    [InlineData("", 1)]             // a new player, but not this device's first launch
    [InlineData("60000,0,0,1", 0)]
    public void Only_a_new_player_on_a_first_launch_is_welcomed(string record, int marker)
    {
        _store.SetInt(Marker, marker);
        Launch();
        ScoresRecordRead(record);
        Host.StepFrames(2);

        Assert.False(Shown("WelcomeMessage"));
    }

    [Fact]
    public void Back_from_a_run_the_records_are_known_and_the_unclosed_welcome_shows_at_once()
    {
        Launch();
        ScoresRecordRead("");
        Host.Step();
        Assert.True(Shown("WelcomeMessage"));

        // The menu is built again after a run; a player who never closed the message sees it again.
        Host.Load(MenuPieces.SceneName);
        Host.Step();
        Assert.True(Shown("WelcomeMessage"));
    }
}
