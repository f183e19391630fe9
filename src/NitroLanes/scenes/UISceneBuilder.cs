using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>Builds the menu scene from its screens and wires the run starters.</summary>
public static class UISceneBuilder
{
    public static void Register(GameEngine engine) => engine.RegisterScene(SceneNames.Menu, Build);

    public static void Build(Scene scene)
    {
        scene.Camera.Position = RoadLayout.CameraCentre;
        scene.Camera.HalfHeight = RoadLayout.CameraHalfHeight;
        LogoBuilder.Backdrop(scene);
        // The ad holder lives across scene loads; a second copy made here later removes itself.
        scene.Create("Ads_Initalizer").Add(new Ads_Initalizer());
        // Which menu screen is up, and what the back key does there.
        var screens = scene.Create(MenuScreens.ObjectName).Add(new MenuScreens());

        // The run starters sit on an object that is always shown, so they start with the scene.
        var flow = scene.Create("MenuFlow");
        var levelRun = flow.Add(new GameScene());
        var survivalRun = flow.Add(new SurvivorMode());
        var levelStart = flow.Add(new pause());

        // A level won in the run just ended is unlocked now, whether or not the map is opened.
        levels.LevelWon();

        // The main menu ends the start-up (privacy screen, sign-in screen) in their place at the
        // bottom of the screens; the back key does nothing on it.
        var mainmenu = MainMenuBuilder.Build(scene, out var buttons);
        screens.Register(mainmenu.Object, MenuScreens.Stay);

        // ---- survival panel and leaderboard ----
        // SURVIVAL opens the survival panel; its PLAY SURVIVAL starts the run, LEADERBOARD swaps it for the board.
        var survival = SurvivalPanelBuilder.Build(scene, screens, buttons.Survival);
        survival.Play.OnClick(survivalRun.Survival_FirstTouch).OnClick(survivalRun.LoadGameScene);
        var board = LeaderboardBuilder.Build(scene, screens, survival.Leaderboard);

        // The level map: PLAY opens it on the current level, LEVELS opens it to browse.
        var map = LevelMapBuilder.Build(scene, screens, levelStart, levelRun);
        buttons.Play.OnClick(levelRun.AutoScroll).OnClick(() => screens.Push(map));
        MainMenuBuilder.LevelsButton(scene, mainmenu).OnClick(levelRun.DoNotAutoScroll).OnClick(() => screens.Push(map));
        flow.Add(new ProgressCaption { Label = scene.Find("PlayButtonCaption")?.Get<UiLabel>() });

        // ---- the car shop and the upgrades, each opened from the main menu in place of it ----
        var menu = mainmenu.Object;
        var enterShop = flow.Add(new EnterShop());
        var shopButtons = MainMenuBuilder.BuildShopButtons(scene, menu);
        var carShop = CarShopBuilder.Build(scene, screens);
        shopButtons.Shop.OnClick(enterShop.ResetCounters).OnClick(() => screens.Push(carShop));
        var upgrades = UpgradesBuilder.Build(scene, screens);
        shopButtons.Upgrades.OnClick(() => screens.Push(upgrades));

        // ---- settings, the social page and the wallet strip over every menu screen ----
        var settings = SettingsBuilder.Build(scene, screens);
        MainMenuBuilder.SettingsButton(scene, mainmenu).OnClick(() => screens.Push(settings));
        MainMenuBuilder.SocialButton(scene, mainmenu);
        var wallet = MainMenuBuilder.WalletStrip(scene);

        var signIn = SignInScreenBuilder.Build(scene, mainmenu, screens);
        buttons.Quit.OnClick(signIn.CloseApp);
        // The privacy screen of a first launch holds the (hidden) sign-in screen back until accepted.
        PrivacyScreenBuilder.Build(scene, signIn.Object, screens);
        NamePanelBuilder.Build(scene, screens);

        // Last on the main menu, so it lies over every button put there above.
        var welcome = PrivacyScreenBuilder.WelcomeMessage(scene, flow, mainmenu.Object, screens);

        // Each balance on the strip opens its currency panel, with the get-more ad, from the main
        // menu itself (not while a screen lies over it).
        CurrencyPanelsBuilder.Build(scene, screens, wallet, menu, map, survival.Shade, board.Object, welcome.WelcomeMsg_Holder);
    }
}
