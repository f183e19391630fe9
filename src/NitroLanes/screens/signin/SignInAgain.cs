using NitroLanes.Platform.Engine;
using NitroLanes.Platform.Services;

namespace NitroLanes;

/// <summary>
/// Signing in again from the menus, after a sign-out: the same interactive sign-in the start-up
/// runs (the name panel, then the player's records read back), through the sign-in screen's own
/// start sequence. And where a signed-in player's progress is kept, for the texts that say so.
/// </summary>
public static class SignInAgain
{
    public const string NoConnection = "NO CONNECTION";

    public enum Outcome { Started, AlreadySignedIn, AlreadyAsking, Offline, NoSignInScreen }

    /// <summary>Starts a sign-in unless the player is signed in or being asked already; offline nothing is asked.</summary>
    public static Outcome Start(Scene scene)
    {
        if (GameServices.IsSignedIn) return Outcome.AlreadySignedIn;
        if (GameServices.NamePrompt is { IsAsking: true }) return Outcome.AlreadyAsking;
        if (!GameServices.IsNetworkReachable) return Outcome.Offline;
        if (scene.Find(SignInScreenBuilder.ScreenName)?.Get<MyGooglePlayServices>() is not { } services) return Outcome.NoSignInScreen;
        services.RunStartSequence();
        return Outcome.Started;
    }

    /// <summary>True when the games service in use is a games server rather than the store in the data folder.</summary>
    public static bool OnGamesServer(IGamesService? games) =>
        games is RemoteGamesService or RemoteOrLocalGamesService { Inner: RemoteGamesService };

    /// <summary>Where the progress stays once the player has signed out.</summary>
    public static string WhereProgressStays(IGamesService? games) =>
        OnGamesServer(games) ? "Your progress stays on the games server." : "Your progress stays on this computer.";
}

/// <summary>
/// The main menu's driver line while no one is signed in: what that means and a SIGN IN button,
/// in place of the driver's name. A notice for the player takes the line as it always does.
/// </summary>
public sealed class SignedOutLine : Behaviour
{
    public const string NotSaved = "PROGRESS IS NOT SAVED";
    public const float NoticeSeconds = 3f;

    public SceneObject? DriverLine;
    public SceneObject? Line;
    public UiLabel? Text;
    public UiButton? SignIn;

    private bool _telling;
    private int _shown = -1;

    protected override void Created() => SignIn?.OnClick(SignInPressed);

    protected override void ShownChanged(bool shown)
    {
        if (shown) FrameStep();
    }

    protected override void FrameStep()
    {
        bool signedOut = !GameServices.IsSignedIn && MyGooglePlayServices.PlayerNotice.Length == 0;
        int state = signedOut ? 1 : 0;
        if (state == _shown) return;
        _shown = state;
        Line?.SetShown(signedOut);
        DriverLine?.SetShown(!signedOut);
    }

    public void SignInPressed()
    {
        if (SignInAgain.Start(Scene) == SignInAgain.Outcome.Offline && !_telling) RunRoutine(TellOffline());
    }

    private IEnumerator<Wait> TellOffline()
    {
        _telling = true;
        if (Text != null) Text.Text = SignInAgain.NoConnection;
        yield return Wait.ForRealSeconds(NoticeSeconds);
        if (Text != null) Text.Text = NotSaved;
        _telling = false;
    }
}
