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

        var mainmenu = MainMenuBuilder.Build(scene, out var buttons);
        buttons.Play.OnClick(levelStart.FirstTouch).OnClick(levelRun.LoadGameScene);

        // ---- survival panel, leaderboard and currency panels ----
        // SURVIVAL opens the survival panel; its PLAY SURVIVAL starts the run, LEADERBOARD swaps it for the board.
        var survival = SurvivalPanelBuilder.Build(scene, buttons.Survival);
        survival.Play.OnClick(survivalRun.Survival_FirstTouch).OnClick(survivalRun.LoadGameScene);
        survival.Leaderboard.OnClick(survival.Shade.Hide);
        LeaderboardBuilder.Build(scene, survival.Leaderboard, onBack: survival.Shade.Show);
        CurrencyPanelsBuilder.Build(scene, mainmenu.Object.Get<MenuBalances>());
        // ---- end survival panel, leaderboard and currency panels ----

        var signIn = SignInScreenBuilder.Build(scene, mainmenu);
        buttons.Quit.OnClick(signIn.CloseApp);
        // After the sign-in screen, so its step sees the back key while the name question is still open.
        NamePanelBuilder.Build(scene);
    }
}
