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

        // A level won in the run just ended is unlocked now, whether or not the map is opened.
        levels.LevelWon();

        var mainmenu = MainMenuBuilder.Build(scene, out var buttons);
        buttons.Survival.OnClick(survivalRun.Survival_FirstTouch).OnClick(survivalRun.LoadGameScene);

        // The level map: PLAY opens it on the current level, LEVELS opens it to browse.
        var map = LevelMapBuilder.Build(scene, levelStart, levelRun);
        buttons.Play.OnClick(levelRun.AutoScroll).OnClick(map.Show);
        MainMenuBuilder.LevelsButton(scene, mainmenu).OnClick(levelRun.DoNotAutoScroll).OnClick(map.Show);
        flow.Add(new PlayCaption { Label = scene.Find("PlayButtonCaption")?.Get<UiLabel>() });

        var signIn = SignInScreenBuilder.Build(scene, mainmenu);
        buttons.Quit.OnClick(signIn.CloseApp);
        // After the sign-in screen, so its step sees the back key while the name question is still open.
        NamePanelBuilder.Build(scene);
    }
}
