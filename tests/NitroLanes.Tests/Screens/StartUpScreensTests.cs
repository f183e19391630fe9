using NitroLanes.Platform.Engine;
using NitroLanes.Tests.Services;
using G = NitroLanes.MyGooglePlayServices;

namespace NitroLanes.Tests.Screens;

/// <summary>
/// The start-up on the menu's screen stack: the privacy screen at the bottom, the sign-in screen in
/// its place, the name question over that, then the main menu in the sign-in screen's place; and
/// the back key on each as the player knows it.
/// </summary>
public sealed class StartUpScreensTests : GameTest
{
    private readonly FakeGamesService _games = new(); // answers only when flushed
    private readonly PlayerNamePrompt _prompt = new();
    private readonly List<string?> _answers = new();

    private MenuScreens Stack => Host.Find(MenuScreens.ObjectName).Get<MenuScreens>()!;

    private static readonly string[] StartUp = ["PrivacyScreen", "SignInScreen", "Mainmenu", "NamePanel", "WelcomeMessage"];
    private string ShownScreens => string.Join(" ", StartUp.Where(n => Host.Find(n).ShownInScene));

    private void Reach(string stage, bool newPlayer = false)
    {
        if (!newPlayer) _games.Store(G.ScoresRecord, "777,1,2,3"); // a returning driver: no welcome message
        StartMenu(() => GameSetup.UseServices(_games, new FakeDevice(), null, _prompt, _ => { }), firstLaunch: true);
        Host.StepFrames(2);
        if (stage == "privacy") return;
        Host.Click("AcceptToggle");
        Host.Click("PrivacyContinue");
        Host.Step();
        if (stage == "name")
        {
            _prompt.AskPlayerName(null, _answers.Add); // as a first sign-in asks, before it completes
            Host.Step();
        }
        if (stage != "mainmenu") return;
        for (int i = 0; i < 10 && _games.Waiting > 0; i++)
        {
            _games.Flush();
            Host.Step();
        }
        Host.Step();
    }

    private void Esc()
    {
        Host.KeyDown(Key.Escape);
        Host.Step();
        Host.KeyUp(Key.Escape);
        Host.Step();
    }

    [Theory]
    // where, what is shown and on top (how many open), then after Esc the same and the sign-ins asked for
    [InlineData("privacy", "PrivacyScreen", "PrivacyScreen", 1, "PrivacyScreen", "PrivacyScreen", 1, 0)] // the back key does nothing
    [InlineData("signin", "SignInScreen", "SignInScreen", 1, "SignInScreen", "SignInScreen", 1, 2)]      // a new sign-in
    [InlineData("name", "SignInScreen NamePanel", "NamePanel", 2, "SignInScreen", "SignInScreen", 1, 1)] // Cancel, no new sign-in
    [InlineData("mainmenu", "Mainmenu", "Mainmenu", 1, "Mainmenu", "Mainmenu", 1, 1)]                    // nothing, and never the sign-in again
    public void Each_start_up_screen_takes_the_place_of_the_one_before_and_the_back_key_does_what_it_always_did(
        string stage, string shown, string top, int count, string shownAfter, string topAfter, int countAfter, int signIns)
    {
        Reach(stage);
        Assert.Equal(shown, ShownScreens);
        Assert.Equal(top, Stack.Top?.Name);
        Assert.Equal(count, Stack.Count);

        Esc();
        Assert.Equal(shownAfter, ShownScreens);
        Assert.Equal(topAfter, Stack.Top?.Name);
        Assert.Equal(countAfter, Stack.Count);
        Assert.Equal(signIns, _games.SignIns);
        Assert.Equal(stage == "name" ? [null] : [], _answers);
    }

    [Fact]
    public void The_welcome_message_opened_as_the_records_are_read_stays_over_the_main_menu()
    {
        Reach("mainmenu", newPlayer: true);
        Assert.Equal("Mainmenu WelcomeMessage", ShownScreens);
        Assert.Equal("WelcomeMessage", Stack.Top?.Name);
        Assert.Equal(2, Stack.Count); // the main menu took the sign-in screen's place under it

        Esc();
        Assert.Equal("Mainmenu", ShownScreens);
        Assert.Equal(1, Stack.Count);
    }

    [Fact]
    public void Back_from_a_run_the_main_menu_is_the_bottom_screen_from_the_first_frame()
    {
        G.dataLoadedOnceOpen = true;
        StartMenu(() => GameSetup.UseServices(_games, new FakeDevice(), null, _prompt, _ => { }));
        Assert.Equal("Mainmenu", ShownScreens);
        Assert.Equal("Mainmenu", Stack.Top?.Name);
        Assert.Equal(1, Stack.Count);
    }
}
