using NitroLanes.Platform.Engine;
using NitroLanes.Tests.Services;

namespace NitroLanes.Tests.Screens;

/// <summary>
/// The menu's screens reached from the keyboard and left with the back key: each press closes one
/// screen, what lay under it comes back, and the focus is on the control that led away from it.
/// </summary>
public sealed class MenuBackKeyTests : GameTest
{
    private readonly FakeGamesService _games = FakeGamesService.SignedIn();

    private void Launch()
    {
        StartMenu(() =>
        {
            _games.Queue = Host.Engine.MainThread;
            GameSetup.UseServices(_games, new FakeDevice(), log: _ => { });
        });
        Host.StepFrames(3);
        Assert.True(Shown("Mainmenu"));
        Tap(Key.Tab); // the keys steer the menus from here
    }

    private void Tap(Key key)
    {
        Host.KeyDown(key);
        Host.Step();
        Host.KeyUp(key);
        Host.Step();
    }

    private bool Shown(string name) => Host.Find(name).ShownInScene;
    private string? Focused => Host.Engine.Ui.Focused?.Name;

    /// <summary>Puts the focus on each button in turn and presses it with Enter.</summary>
    private void Press(params string[] buttons)
    {
        foreach (var name in buttons)
        {
            Host.Engine.Ui.Focus(Host.Find(name));
            Assert.Equal(name, Focused);
            Tap(Key.Enter);
        }
    }

    public static TheoryData<string[], string, string, string> Screens => new()
    {
        // the buttons pressed, the screen they open, what the back key returns to, where the focus lands
        { ["PlayButton"], "LevelMapScreen", "Mainmenu", "PlayButton" },
        { ["LevelsButton"], "LevelMapScreen", "Mainmenu", "LevelsButton" },
        { ["ShopButton"], "CarShop", "Mainmenu", "ShopButton" },
        { ["UpgradesButton"], "Upgrades", "Mainmenu", "UpgradesButton" },
        { ["SettingsButton"], "SettingsScreen", "Mainmenu", "SettingsButton" },
        { ["SettingsButton", "ControlsButton"], "ControlsScreen", "SettingsScreen", "ControlsButton" },
        { ["SurvivalButton"], "SurvivalPanel", "Mainmenu", "SurvivalButton" },
        { ["SurvivalButton", "LeaderboardButton"], "LeaderBoardScreen", "SurvivalPanel", "LeaderboardButton" },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_back_key_closes_one_screen_and_the_focus_comes_back_to_its_opener(string[] path, string screen, string under, string opener)
    {
        Launch();
        Press(path);
        Assert.True(Shown(screen));
        Assert.NotEqual(opener, Focused);

        Tap(Key.Escape);
        Assert.False(Shown(screen));
        Assert.True(Shown(under));
        Assert.Equal(opener, Focused);

        Tap(Key.Escape); // and on down to the main menu, which the back key never leaves
        Tap(Key.Escape);
        Assert.True(Shown("Mainmenu"));
        foreach (var other in new[] { "LevelMapScreen", "CarShop", "Upgrades", "SettingsScreen", "ControlsScreen", "SurvivalPanel", "LeaderBoardScreen" })
            Assert.False(Shown(other), other + " is still up");
        Assert.Equal(1, _games.SignIns); // the back key on the menus is no new sign-in
    }

    [Theory]
    [InlineData("ShopButton", "CarShop", "ShopRight CoinCost", "BuyDialog")] // car 0 is owned: no price to press
    [InlineData("UpgradesButton", "Upgrades", "NitrousUp", "UpgradeDialog")]
    [InlineData("SettingsButton", "SettingsScreen", "SignOutButton", "SignOutDialog")]
    public void A_dialog_takes_the_back_key_before_its_screen(string opener, string screen, string dialogButton, string dialog)
    {
        MyGooglePlayServices.CoinsSavedData = "5000000"; // enough for any price
        Launch();
        Press(opener);
        var toDialog = dialogButton.Split(' ');
        Press(toDialog);
        Assert.True(Shown(dialog));

        Tap(Key.Escape);
        Assert.False(Shown(dialog));
        Assert.True(Shown(screen));
        Assert.Equal(toDialog[^1], Focused);
        Assert.True(_games.IsSignedIn);
        Assert.Equal("5000000", MyGooglePlayServices.CoinsSavedData); // cancelled: nothing bought

        Tap(Key.Escape);
        Assert.False(Shown(screen));
        Assert.True(Shown("Mainmenu"));
        Assert.Equal(opener, Focused);
    }

    [Fact]
    public void The_policy_panel_over_the_settings_takes_the_back_key_alone()
    {
        Launch();
        Press("SettingsButton", "PrivacyLinkButton");
        Assert.True(Shown(PrivacyPolicyPanel.ScreenName));

        Tap(Key.Escape);
        Assert.False(Shown(PrivacyPolicyPanel.ScreenName));
        Assert.True(Shown("SettingsScreen"));
        Assert.Equal("PrivacyLinkButton", Focused);
    }

    [Fact]
    public void The_name_question_over_a_screen_takes_the_back_key_alone()
    {
        var prompt = new PlayerNamePrompt();
        StartMenu(() =>
        {
            _games.Queue = Host.Engine.MainThread;
            GameSetup.UseServices(_games, new FakeDevice(), null, prompt, _ => { });
        });
        Host.StepFrames(3);
        Host.Click("SettingsButton");
        var answers = new List<string?>();
        prompt.AskPlayerName(null, answers.Add); // as a sign-in from the settings asks
        Host.Step();
        Assert.True(Shown("NamePanel"));

        Tap(Key.Escape);
        Assert.False(Shown("NamePanel"));
        Assert.Equal([null], answers); // cancelled
        Assert.True(Shown("SettingsScreen")); // and the screen under it stays
    }
}
