using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>
/// A menu start with no one at the keys, for screenshots and measurements. With a driver name it
/// gets through a first start as a player would: ticks the privacy toggle and presses CONTINUE,
/// types the name into the name question and presses OK, presses LET'S GO on the welcome message. With a screen, once the
/// player is signed in and the main menu is up, it presses that screen's menu button. Everything
/// goes through the same toggles and button handlers a click reaches.
/// </summary>
public sealed class ToolStart : Behaviour
{
    /// <summary>
    /// The screens a tool can open, each with the main-menu button that opens it (null: the menu
    /// itself), or the buttons pressed in turn, separated by spaces, for a screen further in.
    /// </summary>
    public static readonly (string Name, string? Button)[] Screens =
    {
        ("mainmenu", null), ("levels", "LevelsButton"), ("shop", "ShopButton"), ("upgrades", "UpgradesButton"),
        ("settings", "SettingsButton"), ("leaderboard", "LeaderboardButton"), ("controls", "SettingsButton ControlsButton"), ("survival", "SurvivalButton PlaySurvivalButton"),
        ("watch", "LeaderboardButton WatchButton"),
    };

    public static bool IsScreen(string name)
    {
        foreach (var (n, _) in Screens) if (n == name) return true;
        return false;
    }

    public string? Driver;
    public string? Screen;
    public Action<string>? Log;

    private bool _opened, _typed;
    // Buttons still to press; one that a screen builds later (a board row) is waited for a while.
    private string[] _left = [];
    private int _next, _waited;
    private const int WaitFrames = 600;

    protected override void FrameStep()
    {
        if (Driver != null) AnswerFirstStart(Driver);
        if ((_opened && _next >= _left.Length) || Screen == null || !MyGooglePlayServices.dataLoadedOnceOpen) return;
        if (!_opened)
        {
            // Not while a first-start message still lies over the menu: its buttons are not reachable.
            if (Find("Mainmenu") is not { ShownInScene: true } || Find("WelcomeMessage") is { ShownInScene: true }) return;
            _opened = true;
            string? button = null;
            foreach (var (n, b) in Screens) if (n == Screen) button = b;
            if (button == null) return;
            _left = button.Split(' ');
        }
        while (_next < _left.Length)
        {
            string name = _left[_next];
            if (Find(name)?.Get<UiButton>() is { Interactable: true } found) { found.Click(); _next++; _waited = 0; continue; }
            if (++_waited < WaitFrames) return;
            Log?.Invoke($"--screen {Screen}: this build's menus have no {name}");
            _next = _left.Length;
        }
    }

    private void AnswerFirstStart(string driver)
    {
        if (Find("PrivacyScreen") is { ShownInScene: true })
        {
            if (Find("AcceptToggle")?.Get<UiToggle>() is { IsOn: false } accept) accept.Click();
            Find("PrivacyContinue")?.Get<UiButton>()?.Click();
        }
        // The name is typed into the panel and OK pressed, once the panel holds it (typing shows a frame later).
        if (Find("NamePanelCanvas")?.Get<PlayerNamePanel>() is { IsOpen: true } panel)
        {
            if (GameServices.NamePrompt?.Problem != null) { Driver = null; return; } // refused: over to whoever is at the keys
            if (panel.Typed == driver) Find("NameOkButton")?.Get<UiButton>()?.Click();
            else if (!_typed)
            {
                foreach (char c in driver) Input.TypeChar(c);
                _typed = true;
            }
        }
        if (Find("WelcomeMessage") is { ShownInScene: true }) Find("WelcomeOk")?.Get<UiButton>()?.Click();
    }
}
