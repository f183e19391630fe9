using System.Numerics;
using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>
/// The sign-in screen the main menu replaces: the loading screen with its spinner, the no-connection
/// message with quit and retry, the please-sign-in message with sign-in and quit, and under them what
/// waits to be saved while the sign-in cannot be made. It waits,
/// hidden, behind the first-run privacy screen.
/// </summary>
public static class SignInScreenBuilder
{
    public const string ScreenName = "SignInScreen";
    private const int SortOrder = 20;
    private static readonly Vector2 SpinnerPos = new(0, -300);
    private static readonly Vector2 CircleSize = new(150, 150), IconsSize = new(230, 230), TurningSize = new(90, 90);
    private static readonly Vector2 LoadingTextPos = new(0, -450), LoadingTextSize = new(640, 50);

    // Both messages sit under the logo with their buttons inside them.
    private static readonly Vector2 MessageSize = new(620, 320);
    private static readonly Vector2 MessagePos = new(0, -(LogoBuilder.Bottom + Theme.Gap));
    private static readonly Vector2 RetryResultPos = new(0, -140), RetryResultSize = new(580, 34);
    private static readonly Vector2 SmallButtonSize = new(250, 96);
    // Under the messages: three lines of the notice, the longest amounts wrapped.
    private static readonly Vector2 PendingPos = new(0, MessagePos.Y - MessageSize.Y - Theme.Gap), PendingSize = new(620, 110);
    private const float ButtonsApart = 140f;

    public static MyGooglePlayServices Build(Scene scene, Canvas mainmenu, MenuScreens screens)
    {
        var screen = UiKit.Screen(scene, ScreenName, SortOrder);

        var loading = UiKit.Widget(scene, "LoadingScreen", screen, UiRect.Stretch());
        var loadingImage = loading.Add(new UiImage(null, Theme.Night));
        LogoBuilder.Build(scene, loading, "LoadingTitle");
        var circle = UiKit.Picture(scene, "LoadingCircle", loading, UiRect.Centered(SpinnerPos, CircleSize), "spinner", Theme.Gold).Object;
        var icons = UiKit.Widget(scene, "LoadingIcons", loading, UiRect.Centered(SpinnerPos, IconsSize));
        var iconsBehaviour = icons.Add(new LoadingIcons());
        iconsBehaviour.Loading0 = UiKit.Picture(scene, "Loading0", icons, UiRect.Stretch(), "spinner", Theme.SpinnerTrack).Object;
        iconsBehaviour.Loading1 = UiKit.Picture(scene, "Loading1", icons, UiRect.Centered(Vector2.Zero, TurningSize), "spinner").Object;
        var notice = UiKit.Text(scene, "LoadingText", loading, UiRect.Centered(LoadingTextPos, LoadingTextSize), "LOADING YOUR GARAGE...",
            Theme.NoticeSize, Theme.Soft).Object;
        loading.SetShown(!MyGooglePlayServices.dataLoadedOnceOpen);

        var conx = UiKit.MessagePanel(scene, "conxMessage", screen, UiKit.Top(MessagePos, MessageSize),
            "NO CONNECTION", "Check your network, then try again.");
        var retryResult = UiKit.Text(scene, "RetryResult", conx.Object, UiKit.Top(RetryResultPos, RetryResultSize), "", Theme.SmallSize, Theme.Gold);
        var close = PanelButton(scene, "close", conx.Object, -1, "QUIT", Theme.Red);
        var reload = PanelButton(scene, "reload", conx.Object, +1, "RETRY", Theme.Blue);
        close.Object.Hide();
        reload.Object.Hide();

        var please = UiKit.MessagePanel(scene, "pleaseSignIn", screen, UiKit.Top(MessagePos, MessageSize),
            "SIGN IN TO PLAY", "Sign in to keep your coins, cars and levels.");
        var signInQuit = PanelButton(scene, "signinQuit", please.Object, -1, "QUIT", Theme.Red);
        var signin = PanelButton(scene, "signin", please.Object, +1, "SIGN IN", Theme.Green);

        var pending = UiKit.Text(scene, "SignInPending", screen, UiKit.Top(PendingPos, PendingSize), "", Theme.CaptionSize, Theme.Problem);
        pending.Object.Hide();

        var services = screen.Add(new MyGooglePlayServices
        {
            pendingNotice = pending,
            close = close,
            reload = reload,
            signin = signin,
            conxMessage = conx,
            pleaseSignIn = please,
            LoadingScreen = loadingImage,
            LoadingCircle = circle,
            Mainmenu = mainmenu,
            pleaseSignInTitle = please.Object.FindChild("pleaseSignInTitle")?.Get<UiLabel>(),
            pleaseSignInText = please.Object.FindChild("pleaseSignInBody")?.Get<UiLabel>(),
        });
        signInQuit.OnClick(services.CloseApp);
        screens.Register(screen, services.BackKey);

        var status = screen.Add(new SignInScreenStatus());
        status.ConnectionMessage = conx.Object;
        status.SignInMessage = please.Object;
        status.Loading = new SceneObject?[] { notice, circle, icons };
        status.Retry = reload;
        status.RetryResult = retryResult;

        // Built hidden: the privacy screen shows it, at once on any launch after the first, so the
        // sign-in starts only once the player has accepted the policy.
        screen.Hide();
        return services;
    }

    /// <summary>A button in the bottom row of a message panel: <paramref name="side"/> -1 left, +1 right.</summary>
    private static UiButton PanelButton(Scene scene, string name, SceneObject panel, int side, string text, Rgba colour) =>
        UiKit.Button(scene, name, panel, UiKit.Bottom(new Vector2(side * ButtonsApart, Theme.PanelPadding), SmallButtonSize), text, colour);
}
