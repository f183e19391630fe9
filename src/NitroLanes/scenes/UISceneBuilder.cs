using System.Numerics;
using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>
/// Builds the menu scene: the sign-in screen (loading screen, no-connection and please-sign-in
/// messages), the name panel of a first sign-in, and the main menu with the run starters.
/// </summary>
public static class UISceneBuilder
{
    public const string SceneName = UIScene.SceneName;

    // Canvas layout (720 × 1280 reference units); positions are from the centre unless anchored.
    public static readonly Vector2 TitlePos = new(0, -150), TitleSize = new(700, 130);
    public static readonly Vector2 SubtitlePos = new(0, -270), SubtitleSize = new(700, 110);
    public static readonly Vector2 TaglinePos = new(0, -378), TaglineSize = new(700, 40);
    public static readonly Vector2 WalletPos = new(0, -440), WalletSize = new(660, 110);
    public static readonly Vector2 DriverPos = new(0, -556), DriverSize = new(660, 40);
    public static readonly Vector2 PlayPos = new(0, -56), SurvivalPos = new(0, -232), BigButtonSize = new(480, 150);
    public static readonly Vector2 QuitPos = new(0, -392), QuitSize = new(260, 84);
    public static readonly Vector2 MessagePanelSize = new(620, 270);
    public static readonly Vector2 ConnectionPos = new(0, 90), ConnectionButtonsY = new(0, -100);
    public static readonly Vector2 SignInPos = new(0, -300);
    public static readonly Vector2 SpinnerPos = new(0, -300), LoadingTextPos = new(0, -450);
    public static readonly Vector2 SmallButtonSize = new(250, 96);
    public static readonly Vector2 NamePanelSize = new(620, 560);

    public static readonly Rgba Night = new(0.07f, 0.08f, 0.13f);
    public static readonly Rgba PanelDark = new(0.12f, 0.14f, 0.22f, 0.95f);
    public static readonly Rgba PanelSolid = new(0.12f, 0.14f, 0.22f);
    public static readonly Rgba Gold = new(1f, 0.8f, 0.22f);
    public static readonly Rgba Soft = new(0.82f, 0.85f, 0.95f);
    public static readonly Rgba Green = new(0.18f, 0.68f, 0.3f);
    public static readonly Rgba Orange = new(0.93f, 0.5f, 0.14f);
    public static readonly Rgba Blue = new(0.2f, 0.45f, 0.85f);
    public static readonly Rgba Red = new(0.78f, 0.24f, 0.22f);
    public static readonly Rgba Grey = new(0.35f, 0.37f, 0.45f);

    public static void Register(GameEngine engine) => engine.RegisterScene(SceneName, Build);

    public static void Build(Scene scene)
    {
        scene.Camera.Position = GameSceneBuilder.CameraCentre;
        scene.Camera.HalfHeight = GameSceneBuilder.CameraHalfHeight;
        BuildBackdrop(scene);

        // The run starters sit on an object that is always shown, so they start with the scene.
        var flow = scene.Create("MenuFlow");
        var levelRun = flow.Add(new GameScene());
        var survivalRun = flow.Add(new SurvivorMode());
        var levelStart = flow.Add(new pause());

        var mainmenu = BuildMainMenu(scene, levelRun, survivalRun, levelStart, out var quit);
        var signIn = BuildSignInScreen(scene, mainmenu);
        quit.OnClick(signIn.CloseApp);
        BuildNamePanel(scene);
    }

    private static SceneObject Widget(Scene scene, string name, SceneObject parent, UiRect rect) =>
        GameSceneBuilder.Widget(scene, name, parent, rect);

    private static UiLabel Text(Scene scene, string name, SceneObject parent, UiRect rect, string text, float size, Rgba? colour = null)
    {
        var label = Widget(scene, name, parent, rect).Add(new UiLabel(text, size, colour));
        return label;
    }

    private static UiRect Top(Vector2 pos, Vector2 size) => UiRect.At(new Vector2(0.5f, 1), pos, size);

    private static void BuildBackdrop(Scene scene)
    {
        var road = scene.Create("MenuRoad");
        road.Position = GameSceneBuilder.CameraCentre;
        road.Add(new SpriteRenderer("road", GameSceneBuilder.RoadSize)
        {
            Tiling = new Vector2(1f, GameSceneBuilder.RoadSize.Y / GameSceneBuilder.RoadTileHeight),
        });
        var car = scene.Create("MenuCar");
        car.Position = new Vector2(GameSceneBuilder.CameraCentre.X, -6.3f);
        car.Layer = 20;
        car.Add(new SpriteRenderer("car_0", GameSceneBuilder.CarSize * 1.3f));
    }

    private static Canvas BuildMainMenu(Scene scene, GameScene levelRun, SurvivorMode survivalRun, pause levelStart, out UiButton quit)
    {
        var menu = scene.Create("Mainmenu");
        var canvas = menu.Add(new Canvas { SortOrder = 0 });
        Widget(scene, "MenuShade", menu, UiRect.Stretch()).Add(new UiImage(null, new Rgba(0.02f, 0.03f, 0.07f, 0.55f)) { BlocksPointer = false });

        Text(scene, "MenuTitle", menu, Top(TitlePos, TitleSize), "NITRO", 128, Gold);
        Text(scene, "MenuTitle2", menu, Top(SubtitlePos, SubtitleSize), "LANES", 112);
        Text(scene, "MenuTagline", menu, Top(TaglinePos, TaglineSize), "DODGE  -  COLLECT  -  BOOST", 28, Soft);

        var wallet = Widget(scene, "Wallet", menu, Top(WalletPos, WalletSize));
        wallet.Add(new UiImage("panel", PanelDark) { BlocksPointer = false, SliceBorder = 16 });
        var balances = menu.Add(new MenuBalances());
        balances.CoinsText = WalletEntry(scene, wallet, "Coins", 0, "coin", 0f, Gold);
        balances.WrenchesText = WalletEntry(scene, wallet, "Wrenches", 1, "wrench", 0f, Rgba.White);
        balances.DiamondsText = WalletEntry(scene, wallet, "Diamonds", 2, "white", 45f, new Rgba(0.45f, 0.9f, 1f));
        balances.DriverText = Text(scene, "DriverName", menu, Top(DriverPos, DriverSize), "", 28, Soft);

        var play = BigButton(scene, menu, "PlayButton", PlayPos, "PLAY", "LEVEL 1", Green);
        play.OnClick(levelStart.FirstTouch).OnClick(levelRun.LoadGameScene);
        var survival = BigButton(scene, menu, "SurvivalButton", SurvivalPos, "SURVIVAL", "HOW FAR CAN YOU GO?", Orange);
        survival.OnClick(survivalRun.Survival_FirstTouch).OnClick(survivalRun.LoadGameScene);
        quit = GameSceneHud.Button(scene, "QuitButton", menu, UiRect.Centered(QuitPos, QuitSize), "QUIT", Grey, 38);

        // Back from a run the records are in already: the menu is up from the first drawn frame
        // (the sign-in screen's first step would show it anyway, one frame later).
        menu.SetShown(MyGooglePlayServices.dataLoadedOnceOpen);
        return canvas;
    }

    private static UiLabel WalletEntry(Scene scene, SceneObject wallet, string name, int slot, string sprite, float spin, Rgba colour)
    {
        float third = WalletSize.X / 3f;
        var holder = Widget(scene, name + "Entry", wallet,
            UiRect.At(new Vector2(0, 0.5f), new Vector2(slot * third + 14, 0), new Vector2(third - 20, 80)));
        var icon = Widget(scene, name + "Icon", holder, UiRect.At(new Vector2(0, 0.5f), new Vector2(spin != 0 ? 10 : 0, 0), spin != 0 ? new Vector2(38, 38) : new Vector2(56, 56)));
        icon.Add(new UiImage(sprite, sprite == "white" ? colour : Rgba.White) { BlocksPointer = false });
        icon.Rotation = spin;
        return Widget(scene, name + "Text", holder, UiRect.Stretch(64, 0, 0, 0))
            .Add(new UiLabel("", 40, colour, TextAlign.Left));
    }

    private static UiButton BigButton(Scene scene, SceneObject parent, string name, Vector2 pos, string text, string caption, Rgba colour)
    {
        var o = Widget(scene, name, parent, UiRect.Centered(pos, BigButtonSize));
        o.Add(new UiImage("panel", colour) { SliceBorder = 16 });
        var button = o.Add(new UiButton());
        Text(scene, name + "Label", o, UiRect.Stretch(0, 34, 0, 0), text, 70);
        Text(scene, name + "Caption", o, UiRect.At(new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(440, 32)), caption, 24,
            new Rgba(1, 1, 1, 0.85f));
        return button;
    }

    private static MyGooglePlayServices BuildSignInScreen(Scene scene, Canvas mainmenu)
    {
        var screen = scene.Create("SignInScreen");
        screen.Add(new Canvas { SortOrder = 20 });

        var loading = Widget(scene, "LoadingScreen", screen, UiRect.Stretch());
        var loadingImage = loading.Add(new UiImage(null, Night));
        Text(scene, "LoadingTitle", loading, Top(TitlePos, TitleSize), "NITRO", 128, Gold);
        Text(scene, "LoadingTitle2", loading, Top(SubtitlePos, SubtitleSize), "LANES", 112);
        var circle = Widget(scene, "LoadingCircle", loading, UiRect.Centered(SpinnerPos, new Vector2(150, 150)));
        circle.Add(new UiImage("spinner", Gold) { BlocksPointer = false });
        var icons = Widget(scene, "LoadingIcons", loading, UiRect.Centered(SpinnerPos, new Vector2(230, 230)));
        var iconsBehaviour = icons.Add(new LoadingIcons());
        var ring = Widget(scene, "Loading0", icons, UiRect.Stretch());
        ring.Add(new UiImage("spinner", new Rgba(1, 1, 1, 0.18f)) { BlocksPointer = false });
        var turning = Widget(scene, "Loading1", icons, UiRect.Centered(Vector2.Zero, new Vector2(90, 90)));
        turning.Add(new UiImage("spinner") { BlocksPointer = false });
        iconsBehaviour.Loading0 = ring;
        iconsBehaviour.Loading1 = turning;
        Text(scene, "LoadingText", loading, UiRect.Centered(LoadingTextPos, new Vector2(640, 50)), "LOADING YOUR GARAGE...", 32, Soft);
        loading.SetShown(!MyGooglePlayServices.dataLoadedOnceOpen);

        var conx = MessagePanel(scene, screen, "conxMessage", ConnectionPos, "NO CONNECTION", "Check your network, then try again.");
        var close = GameSceneHud.Button(scene, "close", screen, UiRect.Centered(ConnectionButtonsY + new Vector2(-140, 0), SmallButtonSize), "QUIT", Red);
        var reload = GameSceneHud.Button(scene, "reload", screen, UiRect.Centered(ConnectionButtonsY + new Vector2(140, 0), SmallButtonSize), "RETRY", Blue);
        close.Object.Hide();
        reload.Object.Hide();

        var please = MessagePanel(scene, screen, "pleaseSignIn", SignInPos, "SIGN IN TO PLAY", "Sign in to keep your coins, cars and levels.");
        var signin = GameSceneHud.Button(scene, "signin", please.Object,
            UiRect.At(new Vector2(0.5f, 0), new Vector2(0, 26), SmallButtonSize), "SIGN IN", Green);

        var services = screen.Add(new MyGooglePlayServices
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
        return services;
    }

    private static UiImage MessagePanel(Scene scene, SceneObject parent, string name, Vector2 pos, string title, string body)
    {
        var o = Widget(scene, name, parent, UiRect.Centered(pos, MessagePanelSize));
        var image = o.Add(new UiImage("panel", PanelSolid) { SliceBorder = 16 });
        Text(scene, name + "Title", o, Top(new Vector2(0, -26), new Vector2(580, 60)), title, 46, Gold);
        Text(scene, name + "Body", o, Top(new Vector2(0, -96), new Vector2(580, 40)), body, 24, Soft);
        o.Hide();
        return image;
    }

    private static void BuildNamePanel(Scene scene)
    {
        var root = scene.Create("NamePanelCanvas");
        root.Add(new Canvas { SortOrder = 30 });
        var panelBehaviour = root.Add(new PlayerNamePanel());

        var shade = Widget(scene, "NamePanel", root, UiRect.Stretch());
        shade.Add(new UiImage(null, new Rgba(0, 0, 0, 0.7f)));
        var panel = Widget(scene, "NamePanelBox", shade, UiRect.Centered(new Vector2(0, 60), NamePanelSize));
        panel.Add(new UiImage("panel", PanelDark) { SliceBorder = 16 });
        Text(scene, "NamePanelTitle", panel, Top(new Vector2(0, -34), new Vector2(580, 70)), "NEW DRIVER", 60, Gold);
        Text(scene, "NamePanelPrompt", panel, Top(new Vector2(0, -118), new Vector2(580, 40)), "Type your player name, then press Enter.", 26, Soft);
        var field = Widget(scene, "NameField", panel, Top(new Vector2(0, -180), new Vector2(520, 96)));
        field.Add(new UiImage("panel", new Rgba(0.04f, 0.05f, 0.09f)) { SliceBorder = 16 });
        var nameText = Widget(scene, "NameText", field, UiRect.Stretch(20, 0, 20, 0)).Add(new UiLabel("_", 44, align: TextAlign.Left));
        var problem = Text(scene, "NameProblem", panel, Top(new Vector2(0, -296), new Vector2(580, 60)), "", 22, new Rgba(1f, 0.45f, 0.4f));
        var ok = GameSceneHud.Button(scene, "NameOkButton", panel,
            UiRect.At(new Vector2(0.5f, 0), new Vector2(140, 40), SmallButtonSize), "OK", Green);
        var cancel = GameSceneHud.Button(scene, "NameCancelButton", panel,
            UiRect.At(new Vector2(0.5f, 0), new Vector2(-140, 40), SmallButtonSize), "CANCEL", Grey);

        panelBehaviour.Panel = shade;
        panelBehaviour.NameText = nameText;
        panelBehaviour.ProblemText = problem;
        panelBehaviour.OkButton = ok;
        panelBehaviour.CancelButton = cancel;
        shade.Hide();
    }
}
