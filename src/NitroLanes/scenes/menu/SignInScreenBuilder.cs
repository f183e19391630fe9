using System.Numerics;
using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>
/// The sign-in screen over the main menu: the loading screen with its spinner, the no-connection
/// message with quit and retry, and the please-sign-in message with its sign-in button.
/// </summary>
public static class SignInScreenBuilder
{
    private const int SortOrder = 20;
    private static readonly Vector2 SpinnerPos = new(0, -300);
    private static readonly Vector2 CircleSize = new(150, 150), IconsSize = new(230, 230), TurningSize = new(90, 90);
    private static readonly Vector2 LoadingTextPos = new(0, -450), LoadingTextSize = new(640, 50);
    private static readonly Vector2 MessagePanelSize = new(620, 270);
    private static readonly Vector2 ConnectionPos = new(0, 90), ConnectionButtonsPos = new(0, -100);
    private const float ConnectionButtonsApart = 140f;
    private static readonly Vector2 SignInPos = new(0, -300);
    private static readonly Vector2 SmallButtonSize = new(250, 96);

    public static MyGooglePlayServices Build(Scene scene, Canvas mainmenu)
    {
        var screen = UiKit.Screen(scene, "SignInScreen", SortOrder);

        var loading = UiKit.Widget(scene, "LoadingScreen", screen, UiRect.Stretch());
        var loadingImage = loading.Add(new UiImage(null, Theme.Night));
        LogoBuilder.Build(scene, loading, "LoadingTitle");
        var circle = UiKit.Picture(scene, "LoadingCircle", loading, UiRect.Centered(SpinnerPos, CircleSize), "spinner", Theme.Gold).Object;
        var icons = UiKit.Widget(scene, "LoadingIcons", loading, UiRect.Centered(SpinnerPos, IconsSize));
        var iconsBehaviour = icons.Add(new LoadingIcons());
        iconsBehaviour.Loading0 = UiKit.Picture(scene, "Loading0", icons, UiRect.Stretch(), "spinner", Theme.SpinnerTrack).Object;
        iconsBehaviour.Loading1 = UiKit.Picture(scene, "Loading1", icons, UiRect.Centered(Vector2.Zero, TurningSize), "spinner").Object;
        UiKit.Text(scene, "LoadingText", loading, UiRect.Centered(LoadingTextPos, LoadingTextSize), "LOADING YOUR GARAGE...", Theme.NoticeSize, Theme.Soft);
        loading.SetShown(!MyGooglePlayServices.dataLoadedOnceOpen);

        var conx = UiKit.MessagePanel(scene, "conxMessage", screen, UiRect.Centered(ConnectionPos, MessagePanelSize),
            "NO CONNECTION", "Check your network, then try again.");
        var close = UiKit.Button(scene, "close", screen,
            UiRect.Centered(ConnectionButtonsPos + new Vector2(-ConnectionButtonsApart, 0), SmallButtonSize), "QUIT", Theme.Red);
        var reload = UiKit.Button(scene, "reload", screen,
            UiRect.Centered(ConnectionButtonsPos + new Vector2(ConnectionButtonsApart, 0), SmallButtonSize), "RETRY", Theme.Blue);
        close.Object.Hide();
        reload.Object.Hide();

        var please = UiKit.MessagePanel(scene, "pleaseSignIn", screen, UiRect.Centered(SignInPos, MessagePanelSize),
            "SIGN IN TO PLAY", "Sign in to keep your coins, cars and levels.");
        var signin = UiKit.Button(scene, "signin", please.Object, UiKit.Bottom(new Vector2(0, Theme.PanelPadding), SmallButtonSize),
            "SIGN IN", Theme.Green);

        return screen.Add(new MyGooglePlayServices
        {
            close = close,
            reload = reload,
            signin = signin,
            conxMessage = conx,
            pleaseSignIn = please,
            LoadingScreen = loadingImage,
            LoadingCircle = circle,
            Mainmenu = mainmenu,
        });
    }
}
