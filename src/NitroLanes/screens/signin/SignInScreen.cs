using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>
/// The menu scene's sign-in screen: network check, sign-in, the first reads of the records, the
/// loading screen, then the main menu in its place at the bottom of the menu's screens.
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
            conxMessage?.Object.Show();
            close?.Object.Show();
            reload?.Object.Show();
            if (close != null) { close.RemoveAllHandlers(); close.OnClick(CloseApp); }
            if (reload != null) { reload.RemoveAllHandlers(); reload.OnClick(RunStartSequence); }
            return;
        }
        var games = GameServices.Games;
        if (games == null) SignInCompleted(false);
        else games.SignIn(SignInCompleted);
    }

    private void SignInCompleted(bool success)
    {
        if (success && GameServices.IsNetworkReachable && GameServices.Games is { } games)
        {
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
            if (GameServices.Games?.Unusable is { } reason) TellWhy(reason);
            pleaseSignIn?.Object.Show();
        }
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
        if (GameSession.Current.dataLoadedOnceOpen)
        {
            LoadingScreen?.Object.Hide();
            MenuScreens.ReplaceFrom(this, Object, Mainmenu?.Object);
        }
    }
}
