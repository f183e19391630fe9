using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>
/// The menu scene's sign-in screen: network check, sign-in, the first reads of the records, the
/// loading screen, then the main menu in its place at the bottom of the menu's screens.
/// <para>
/// While the sign-in cannot be made (no connection, the games server away) the screen says what this
/// machine's player has waiting to be saved, from their journal in the data folder, and tries again by
/// itself now and then, so what waits is sent and the menu opens as soon as the server answers.
/// It does not try again after the player's own Cancel of the name question, nor when the store cannot work.
/// </para>
/// </summary>
public class SignInScreen : Behaviour
{
    public const string LoginFailedLog = "Login Failed, try again";
    public const string KeptAsideNotice = "DAMAGED SAVE DATA WAS KEPT ASIDE";

    // Scene references.
    public UiButton? close;
    public UiButton? reload;
    public UiButton? signin;
    public UiImage? conxMessage;
    public UiImage? pleaseSignIn;
    public UiImage? LoadingScreen;
    public SceneObject? LoadingCircle;
    public Canvas? Mainmenu;

    /// <summary>The please-sign-in panel's title and message, which tell the real reason when the games service cannot work at all.</summary>
    public UiLabel? pleaseSignInTitle;
    public UiLabel? pleaseSignInText;

    public const string CannotSaveTitle = "NOTHING CAN BE SAVED";

    /// <summary>Under the message: what waits to be saved and why ("137 COINS WAITING TO BE SAVED", "THE SERVER IS AWAY").</summary>
    public UiLabel? pendingNotice;

    /// <summary>Real seconds before the first try of its own; each further one waits half as long again, up to the longest.</summary>
    public const float FirstRetrySeconds = 10f, LongestRetrySeconds = 60f;

    private bool _signingIn;
    private bool _retryByItself;
    private double _retryAt;
    private float _retryWait = FirstRetrySeconds;
    private int _askedBefore;

    protected override void Created()
    {
        var session = GameSession.Current;
        if (!session.KeptAsideTold && GameServices.Games is { DataKeptAside: true })
        {
            session.KeptAsideTold = true;
            session.PlayerNotice = KeptAsideNotice;
        }
        signin?.OnClick(RunStartSequence);
        RunStartSequence();
    }

    /// <summary>Network check, then an interactive sign-in. Runs at creation, on reload, on sign-in and on the back key (<see cref="BackKey"/>).</summary>
    public void RunStartSequence()
    {
        if (!GameServices.IsNetworkReachable)
        {
            pleaseSignIn?.Object.Hide();
            conxMessage?.Object.Show();
            close?.Object.Show();
            reload?.Object.Show();
            if (close != null) { close.RemoveAllHandlers(); close.OnClick(CloseApp); }
            if (reload != null) { reload.RemoveAllHandlers(); reload.OnClick(RunStartSequence); }
            ShowWaiting(PendingSaveNotice.NoConnection);
            RetryLater(true);
            return;
        }
        _signingIn = true;
        _askedBefore = GameServices.NamePrompt?.Asked ?? 0;
        var games = GameServices.Games;
        if (games == null) SignInCompleted(false);
        else games.SignIn(SignInCompleted);
    }

    private void SignInCompleted(bool success)
    {
        _signingIn = false;
        if (success && GameServices.IsNetworkReachable && GameServices.Games is { } games)
        {
            // Nothing to tell any more: the loading screen shows while the records are read (and what waited is sent).
            _retryByItself = false;
            _retryWait = FirstRetrySeconds;
            pleaseSignIn?.Object.Hide();
            conxMessage?.Object.Hide();
            pendingNotice?.Object.Hide();
            var session = GameSession.Current;
            session.SignedInAs(games.LocalUserId);
            LeaderboardEntry.Load();
            session.Progress.BuyedCars.Clear();
            MyGooglePlayServices.OpenSaveCars(false);
            MyGooglePlayServices.OpenSaveUpgrade(false);
            MyGooglePlayServices.OpenSaveScores(false);
        }
        else
        {
            GameServices.Log(LoginFailedLog);
            var service = GameServices.Games;
            string? unusable = service?.Unusable;
            if (unusable != null) TellWhy(unusable);
            bool cancelled = (GameServices.NamePrompt?.Asked ?? 0) != _askedBefore;
            bool reachable = GameServices.IsNetworkReachable;
            // The connection is back but the sign-in still failed: the no-connection message no longer holds.
            if (reachable) conxMessage?.Object.Hide();
            pleaseSignIn?.Object.Show();
            ShowWaiting(!reachable ? PendingSaveNotice.NoConnection
                : unusable != null ? PendingSaveNotice.KeptHere
                : cancelled ? PendingSaveNotice.SignInToSave
                : PendingSaveNotice.ServerAway);
            RetryLater(service != null && unusable == null && !cancelled);
        }
    }

    /// <summary>
    /// Shows what this machine's player has waiting in the data folder, read as it lies: the player
    /// last signed in here, or the only journal there when no one is known. Nothing is taken into the
    /// held progress (signing in does that, for the player who signs in).
    /// </summary>
    private void ShowWaiting(string why)
    {
        if (pendingNotice == null) return;
        var journal = GameServices.Journal;
        var contents = journal?.Peek(GameServices.Games?.LastPlayerId);
        string notice = contents == null ? ""
            : PendingSaveNotice.Compose(UnsavedJournal.Unsaved(contents), contents.Records.Count > 0, why);
        if (notice.Length == 0) { pendingNotice.Object.Hide(); return; }
        // What waits, then why, each on lines of its own; too long for one line, the amounts go above the words.
        float width = pendingNotice.Object.Get<UiRect>()?.SizeDelta.X ?? 0f, size = pendingNotice.FontSize;
        int cut = notice.IndexOf(" - ", StringComparison.Ordinal);
        string what = notice[..cut], reason = notice[(cut + 3)..];
        if (width > 0 && Theme.DigitsWidth(what.Length, size) > width)
        {
            string amounts = what[..(what.Length - PendingSaveNotice.WaitingWords.Length - 1)];
            what = UiKit.Wrap(amounts, width, size) + "\n" + PendingSaveNotice.WaitingWords;
        }
        pendingNotice.Text = what + "\n" + (width > 0 ? UiKit.Wrap(reason, width, size) : reason);
        pendingNotice.Object.Show();
    }

    /// <summary>Sets the next try of its own, or stops them: with each try the wait grows, up to the longest.</summary>
    private void RetryLater(bool retry)
    {
        _retryByItself = retry;
        if (!retry) return;
        _retryAt = Time.RealTime + _retryWait;
        _retryWait = Math.Min(_retryWait * 1.5f, LongestRetrySeconds);
    }

    /// <summary>Signing in cannot help: the panel says what is wrong instead of asking the player to sign in.</summary>
    private void TellWhy(string reason)
    {
        if (pleaseSignInTitle != null) pleaseSignInTitle.Text = CannotSaveTitle;
        if (pleaseSignInText != null)
        {
            float width = pleaseSignInText.Object.Get<UiRect>()?.SizeDelta.X ?? 0f;
            pleaseSignInText.Text = width > 0 ? UiKit.Wrap(reason, width, Theme.CaptionSize) : reason;
        }
    }

    public void CloseApp()
    {
        if (GameServices.Device is { } device) device.Quit();
        else Engine.RequestQuit();
    }

    /// <summary>The back key on this screen: a new sign-in, unless the name question is still open (its Cancel takes the key then).</summary>
    public void BackKey()
    {
        if (GameServices.NamePrompt is not { IsAsking: true }) RunStartSequence();
    }

    protected override void FrameStep()
    {
        if (LoadingCircle != null) LoadingCircle.Rotation += -5f;
        // A try of its own only while nothing else is going on: no sign-in on its way, no name question open.
        if (_retryByItself && !_signingIn && Time.RealTime >= _retryAt && GameServices.IsNetworkReachable
            && GameServices.NamePrompt is not { IsAsking: true })
            RunStartSequence();
        if (GameSession.Current.dataLoadedOnceOpen)
        {
            LoadingScreen?.Object.Hide();
            MenuScreens.ReplaceFrom(this, Object, Mainmenu?.Object);
        }
    }
}
