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

        // The run starters sit on an object that is always shown, so they start with the scene.
        var flow = scene.Create("MenuFlow");
        var levelRun = flow.Add(new GameScene());
        var survivalRun = flow.Add(new SurvivorMode());
        var levelStart = flow.Add(new pause());

        var mainmenu = MainMenuBuilder.Build(scene, out var buttons);
        buttons.Play.OnClick(levelStart.FirstTouch).OnClick(levelRun.LoadGameScene);
        buttons.Survival.OnClick(survivalRun.Survival_FirstTouch).OnClick(survivalRun.LoadGameScene);

        // ---- settings, the social page and the wallet strip over every menu screen ----
        var settings = SettingsBuilder.Build(scene, mainmenu.Object);
        MainMenuBuilder.SettingsButton(scene, mainmenu).OnClick(mainmenu.Object.Hide).OnClick(settings.Show);
        MainMenuBuilder.SocialButton(scene, mainmenu);
        MainMenuBuilder.WalletStrip(scene);

        var signIn = SignInScreenBuilder.Build(scene, mainmenu);
        buttons.Quit.OnClick(signIn.CloseApp);
        // The privacy screen of a first launch holds the (hidden) sign-in screen back until accepted.
        PrivacyScreenBuilder.Build(scene, signIn.Object);
        // After the sign-in screen, so its step sees the back key while the name question is still open.
        NamePanelBuilder.Build(scene);

        // Last on the main menu, so it lies over every button put there above.
        PrivacyScreenBuilder.WelcomeMessage(scene, flow, mainmenu.Object);
    }
}
