/*
 * Checks the way from starting the game to the main menu: signing in, reading the saved records,
 * and the messages shown when the network, the service or the store fails. OpenMenu builds the
 * menu on a fake service and a fake device; the service's answers run through the engine's queue
 * as frames are stepped, or wait for Flush. The tests then look at which screens are shown and in
 * what order the service was called. Others cover the layout of the panels and the question for
 * the player's name. The last class repeats the cancelled name question on LocalGamesService,
 * which works in the background and so has to be waited for.
 */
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
            // Without a queue the answers stay with the service until Flush is called, which lets
            // a test change something between the question and its answer.
            if (!holdCompletions) _games.Queue = Host.Engine.MainThread;
            GameSetup.UseServices(_games, _device, log: _log.Add);
        });
    }

    private bool Shown(string name) => Host.Find(name).ShownInScene;

    [Fact]
    public void Sign_in_then_cars_upgrades_and_scores_are_read_and_the_main_menu_opens()
    {
        // A car left over from earlier. The list must be empty as soon as the reading starts,
        // before any answer, so that old cars do not mix with those in the record.
        G.BuyedCars.Add("car9");
        OpenMenu(); // the sign-in has completed in the first frame: the three reads are asked for, in this order
        Assert.Equal(["sign-in", "open " + G.CarsRecord, "open " + G.UpgradesRecord, "open " + G.ScoresRecord], _games.Calls);
        Assert.Empty(G.BuyedCars);
        Assert.True(Shown("LoadingScreen"));
        Assert.False(Shown("Mainmenu"));

        // The three reads are answered over these frames. Only then may the loading screen give
        // way to the menu, here with the coins of a player who has no stored record.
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
        // Signing in still works but every read fails. The menu has to stay closed, since opening
        // it would show a wallet that was never read.
        _games.ReadStatus = ServiceStatus.InternalError;
        OpenMenu();
        Host.StepFrames(5);
        Assert.False(G.dataLoadedOnceOpen);
        Assert.True(Shown("LoadingScreen"));
        Assert.False(Shown("Mainmenu"));

        // Retried with the back key once the store answers again.
        _games.ReadStatus = ServiceStatus.Success;
        // The back key starts the whole sign-in again and not just the reads, hence the count of
        // two below.
        Host.Back();
        Host.StepFrames(5);
        Assert.Equal(2, _games.SignIns);
        Assert.True(Shown("Mainmenu"));
    }

    [Fact]
    public void A_store_that_cannot_work_says_why_instead_of_asking_to_sign_in()
    {
        _games.SignInSucceeds = false;
        // Gives the service a reason of its own for failing. The screen must show that text,
        // because asking the player to sign in again would not help.
        _games.Unusable = "The disk is full. Free some space, then start the game again.";
        OpenMenu();
        Host.Step();
        Assert.True(Shown("pleaseSignIn"));
        Assert.Equal(SignInScreen.CannotSaveTitle, Host.Get<Platform.Engine.UiLabel>("pleaseSignInTitle").Text);
        Assert.Equal(_games.Unusable, Host.Get<Platform.Engine.UiLabel>("pleaseSignInBody").Text.ReplaceLineEndings(" "));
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

        // The service still refuses, so this is a second failed try: one press, one more sign-in.
        // The third try, after the service recovers, leads on to the menu.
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
        // Holds the answer back so that the network can go while the sign-in is on its way. The
        // service then reports success, but the game must treat it as a failure and read no
        // records.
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

        // Pressing retry while still offline must not reach the service. Each press goes through
        // the same start again, so the handler counts below make sure that the buttons are not
        // wired a second time; with two handlers one press would start two sign-ins.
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
        // Takes the device away once the menu has been opened. With none to quit through, the
        // button has to fall back to the engine's own request to stop.
        GameSetup.UseServices(_games, device: null);
        Host.StepFrames(4);
        Host.Click("QuitButton");
        Assert.True(Host.Engine.QuitRequested);
    }

    [Fact]
    public void Without_a_games_service_sign_in_fails_plainly()
    {
        // With no service there is no answer to wait for, so the failure is logged and shown
        // without any further frame.
        StartMenu(() => GameSetup.UseServices(null, log: _log.Add));
        Assert.Equal([G.LoginFailedLog], _log);
        Assert.True(Shown("pleaseSignIn"));
    }

    [Fact]
    public void Back_from_a_run_the_menu_is_shown_at_once_and_the_records_are_read_again_behind_it()
    {
        // Marks the records as read once before, as they are after a run. The menu then opens
        // without the loading screen, and the stored 777 coins appear when the new read is
        // answered.
        G.dataLoadedOnceOpen = true;
        _games.Store(G.ScoresRecord, "777,1,2,3");
        OpenMenu();
        Assert.True(Shown("Mainmenu"));
        Assert.False(Shown("SignInScreen"));
        Host.StepFrames(4);
        Assert.Equal(" 777", Host.Get<Platform.Engine.UiLabel>("CoinsText").Text);
        Assert.Equal("DRIVER  Ann", Host.Get<Platform.Engine.UiLabel>("DriverName").Text);
    }

    /// <summary>
    /// The name of 21 letters still fits whole, while the longer one is cut and ends in three dots.
    /// </summary>
    [Theory]
    [InlineData("Ann", "DRIVER  Ann")]
    [InlineData("Abcdefghijklmnopqrstu", "DRIVER  Abcdefghijklmnopqrstu")]
    [InlineData("WWWWWWWWWWWWWWWWWWWWWWWW", "DRIVER  WWWWWWWWWWWWWWWWWWW...")]
    public void The_driver_line_cuts_a_name_that_would_run_off_the_menu(string name, string shown)
    {
        _games.UserName = name;
        OpenMenu();
        Host.StepFrames(3);
        var line = Host.Get<Platform.Engine.UiLabel>("DriverName");
        Assert.Equal(shown, line.Text);
        Assert.True(Theme.DigitsWidth(line.Text.Length - 1, line.FontSize) <= Host.Get<Platform.Engine.UiRect>("DriverName").SizeDelta.X);
    }

    private Platform.Engine.RectF Rect(string name) => Host.Get<Platform.Engine.UiRect>(name).ScreenRect;

    /// <summary>
    /// Edges that touch count as inside, so a button may reach right up to the border of its panel.
    /// </summary>
    private static bool Inside(Platform.Engine.RectF inner, Platform.Engine.RectF outer) =>
        inner.X >= outer.X && inner.XMax <= outer.XMax && inner.Y >= outer.Y && inner.YMax <= outer.YMax;

    [Fact]
    public void No_connection_puts_quit_and_retry_in_its_panel_stops_the_spinner_and_answers_each_retry()
    {
        _device.IsNetworkReachable = false;
        OpenMenu();
        Host.Step();
        Assert.True(Inside(Rect("close"), Rect("conxMessage")));
        Assert.True(Inside(Rect("reload"), Rect("conxMessage")));
        Assert.False(Shown("LoadingCircle"));
        Assert.False(Shown("LoadingIcons"));
        Assert.False(Shown("LoadingText"));
        var result = Host.Get<Platform.Engine.UiLabel>("RetryResult");
        Assert.Equal("", result.Text);

        // Each press must change the text, so that the player can see it was answered even though
        // the outcome is the same. The second one gives the count.
        Host.Click("reload");
        Assert.Contains("still no connection", result.Text);
        Host.Click("reload");
        Assert.Contains("2 times", result.Text);
    }

    [Fact]
    public void After_a_failed_sign_in_the_screen_offers_sign_in_and_quit_and_nothing_claims_to_load()
    {
        _games.SignInSucceeds = false;
        OpenMenu();
        Host.Step();
        Assert.True(Shown("pleaseSignIn"));
        Assert.False(Shown("LoadingText"));
        Assert.False(Shown("LoadingCircle"));
        Assert.True(Inside(Rect("signin"), Rect("pleaseSignIn")));
        Assert.True(Inside(Rect("signinQuit"), Rect("pleaseSignIn")));
        // The top of the message may not pass the bottom of the title, as Y grows upwards here.
        Assert.True(Rect("pleaseSignIn").YMax <= Rect("LoadingTitle2").Y, "the message covers the title");

        Host.Click("signinQuit");
        Assert.Equal(1, _device.Quits);
    }

    /// <summary>The menu with the name question open, as a first sign-in asks it.</summary>
    private List<string?> AskName()
    {
        var prompt = new PlayerNamePrompt();
        var answers = new List<string?>();
        StartMenu(() => GameSetup.UseServices(_games, _device, namePrompt: prompt));
        // Null means there is no problem to show with the question. The answers are collected in a
        // list, so a test can also see that the question was answered only once.
        prompt.AskPlayerName(null, answers.Add);
        Host.Step();
        Assert.True(Shown("NamePanel"));
        return answers;
    }

    [Fact]
    public void The_name_panel_leaves_the_title_clear_and_holds_the_longest_name()
    {
        AskName();
        Assert.True(Rect("NamePanelBox").YMax <= Rect("LoadingTitle2").Y, "the name panel covers the title");
        // Nothing loads while the player types: no loading notice or spinner under the panel.
        Assert.False(Host.Find("LoadingText").ShownInScene);
        Assert.False(Host.Find("LoadingCircle").ShownInScene);

        string longest = new('W', Protocol.PlayerName.MaxLength);
        // Types four letters past the limit, which must be dropped. The underscore expected after
        // the name is the panel's typing mark and takes up width as well.
        Host.Type(longest + "more");
        Host.Step();
        var text = Host.Get<Platform.Engine.UiLabel>("NameText");
        Assert.Equal(longest + "_", text.Text);
        // The rectangles are in screen units but the text width is in canvas units, so the width
        // is scaled by the ratio of the two heights before they are compared.
        float scale = Host.Camera.ScreenHeight / Platform.Engine.Canvas.ReferenceHeight;
        Assert.True(Rect("NameText").Width >= Theme.DigitsWidth(text.Text.Length, text.FontSize) * scale, "the name runs out of the field");
        Assert.True(Inside(Rect("NameText"), Rect("NameField")));
    }

    [Fact]
    public void A_long_problem_is_wrapped_to_fit_the_panel()
    {
        var prompt = new PlayerNamePrompt();
        StartMenu(() => GameSetup.UseServices(_games, _device, namePrompt: prompt));
        // Passes the rule for names as the problem to show, a text too long for one line.
        prompt.AskPlayerName(Protocol.PlayerName.Rule, _ => { });
        Host.Step();
        var problem = Host.Get<Platform.Engine.UiLabel>("NameProblem");
        var lines = problem.Text.Split('\n');
        Assert.True(lines.Length > 1);
        // Joining the lines with spaces must give back the whole text, so the wrapping may break
        // only at spaces and may lose nothing.
        Assert.Equal(Protocol.PlayerName.Rule, string.Join(" ", lines));
        float width = problem.Object.Get<Platform.Engine.UiRect>()!.SizeDelta.X;
        Assert.All(lines, line => Assert.True(Theme.DigitsWidth(line.Length, problem.FontSize) <= width, line));
        Assert.True(Inside(Rect("NameProblem"), Rect("NamePanelBox")));
    }

    [Fact]
    public void Esc_cancels_the_name_question()
    {
        var answers = AskName();
        Host.Type("Ann");
        Host.Step();
        Host.Back();
        Host.Step();
        // Exactly one answer, and it is null: the letters already typed are thrown away and not
        // taken as the name.
        Assert.Equal([null], answers);
        Assert.False(Shown("NamePanel"));
    }

    [Fact]
    public void A_held_backspace_repeats_after_a_pause()
    {
        AskName();
        var panel = Host.Get<PlayerNamePanel>("NamePanelCanvas");
        Host.Type("abcdefghijkl");
        Host.Step();
        Host.KeyDown(Platform.Engine.Key.Backspace);
        Host.Step();
        // The press itself deletes one letter at once, leaving 11 of the 12 typed.
        Assert.Equal("abcdefghijk", panel.Typed);
        Host.StepSeconds(0.3f); // not yet repeating
        Assert.Equal("abcdefghijk", panel.Typed);
        Host.StepSeconds(0.5f); // past the pause: several more
        // After 0.8 seconds in all, at least three more letters must have gone. The range is wide
        // because the exact speed of repeating is not what matters here.
        Assert.InRange(panel.Typed.Length, 0, 8);
        Host.KeyUp(Platform.Engine.Key.Backspace);
        // Read right after the release and before the next frame, so any letter deleted later
        // would mean that the key still repeats.
        int left = panel.Typed.Length;
        Host.StepSeconds(0.5f);
        Assert.Equal(left, panel.Typed.Length);
    }
}

/// <summary>The name panel against the real games store, where the back key also retries the sign-in.</summary>
public sealed class NamePanelOnTheRealStoreTests : GameTest, IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly List<string> _log = new();
    /// <summary>
    /// Made inside the menu's set-up, because it needs the queue of the engine that exists only by
    /// then. It stays null if the set-up was never reached, which Dispose allows for.
    /// </summary>
    private LocalGamesService? _service;

    public void Dispose()
    {
        // The service goes first, since it works in the folder that is removed next.
        _service?.Dispose();
        _folder.Dispose();
    }

    private bool Shown(string name) => Host.Find(name).ShownInScene;

    /// <summary>
    /// The real service does its work in the background, so a fixed number of frames is not enough.
    /// This keeps waiting for it to be idle until the condition holds, and names what was awaited
    /// if it does not.
    /// </summary>
    private void Settle(Func<bool> done, string what) => SettleWith(t => _service!.WaitUntilIdle(t), done, what, 100, 10);

    [Fact]
    public void Esc_on_the_name_panel_is_a_cancelled_sign_in_that_offers_sign_in_and_quit()
    {
        var prompt = new PlayerNamePrompt();
        StartMenu(() =>
        {
            // The service and the game get the same prompt: the service asks through it, and the
            // panel shows the question and returns the answer.
            _service = new LocalGamesService(_folder.Path, Host.Engine.MainThread, prompt);
            GameSetup.UseServices(_service, new FakeDevice(), null, prompt, _log.Add);
        });
        Settle(() => Shown("NamePanel"), "the name panel");

        Host.Back();
        Host.Step();
        Settle(() => Shown("pleaseSignIn"), "the sign-in message");
        // A few more frames make sure that the one press only cancelled. If it had also counted as
        // a retry, the name panel would be open again by now.
        Host.StepFrames(3);
        Assert.False(Shown("NamePanel"));
        Assert.False(_service!.IsSignedIn);
        Assert.Contains(MyGooglePlayServices.LoginFailedLog, _log);
        Assert.True(Shown("signin"));
        Assert.True(Shown("signinQuit"));
        Assert.False(Shown("LoadingText"));

        // Signing in again asks again.
        Host.Click("signin");
        Settle(() => Shown("NamePanel"), "the name panel again");
    }
}
