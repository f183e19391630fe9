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

        // The run starters sit on an object that is always shown, so they start with the scene.
        var flow = scene.Create("MenuFlow");
        var levelRun = flow.Add(new GameScene());
        var survivalRun = flow.Add(new SurvivorMode());
        var levelStart = flow.Add(new pause());

        // A level won in the run just ended is unlocked now, whether or not the map is opened.
        levels.LevelWon();

        var mainmenu = MainMenuBuilder.Build(scene, out var buttons);

        // ---- survival panel and leaderboard ----
        // SURVIVAL opens the survival panel; its PLAY SURVIVAL starts the run, LEADERBOARD swaps it for the board.
        var survival = SurvivalPanelBuilder.Build(scene, buttons.Survival);
        survival.Play.OnClick(survivalRun.Survival_FirstTouch).OnClick(survivalRun.LoadGameScene);
        survival.Leaderboard.OnClick(survival.Shade.Hide);
        var board = LeaderboardBuilder.Build(scene, survival.Leaderboard, onBack: survival.Shade.Show);

        // The level map: PLAY opens it on the current level, LEVELS opens it to browse.
        var map = LevelMapBuilder.Build(scene, levelStart, levelRun);
        buttons.Play.OnClick(levelRun.AutoScroll).OnClick(map.Show);
        MainMenuBuilder.LevelsButton(scene, mainmenu).OnClick(levelRun.DoNotAutoScroll).OnClick(map.Show);
        flow.Add(new ProgressCaption { Label = scene.Find("PlayButtonCaption")?.Get<UiLabel>() });

        // ---- the car shop and the upgrades, each opened from the main menu in place of it ----
        var menu = mainmenu.Object;
        var enterShop = flow.Add(new EnterShop());
        var shopButtons = MainMenuBuilder.BuildShopButtons(scene, menu);
        var carShop = CarShopBuilder.Build(scene, menu);
        shopButtons.Shop.OnClick(enterShop.ResetCounters).OnClick(menu.Hide).OnClick(carShop.Show);
        var upgrades = UpgradesBuilder.Build(scene, menu);
        shopButtons.Upgrades.OnClick(menu.Hide).OnClick(upgrades.Show);

        // ---- settings, the social page and the wallet strip over every menu screen ----
        var settings = SettingsBuilder.Build(scene, mainmenu.Object);
        MainMenuBuilder.SettingsButton(scene, mainmenu).OnClick(mainmenu.Object.Hide).OnClick(settings.Show);
        MainMenuBuilder.SocialButton(scene, mainmenu);
        var wallet = MainMenuBuilder.WalletStrip(scene);

        var signIn = SignInScreenBuilder.Build(scene, mainmenu);
        buttons.Quit.OnClick(signIn.CloseApp);
        // The privacy screen of a first launch holds the (hidden) sign-in screen back until accepted.
        PrivacyScreenBuilder.Build(scene, signIn.Object);
        // After the sign-in screen, so its step sees the back key while the name question is still open.
        NamePanelBuilder.Build(scene);

        // Last on the main menu, so it lies over every button put there above.
        var welcome = PrivacyScreenBuilder.WelcomeMessage(scene, flow, mainmenu.Object);

        // Each balance on the strip opens its currency panel, with the get-more ad, from the main
        // menu itself (not while a screen lies over it).
        CurrencyPanelsBuilder.Build(scene, wallet, menu, map, survival.Shade, board.Object, welcome.WelcomeMsg_Holder);
    }
}
