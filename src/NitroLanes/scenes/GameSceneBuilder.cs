using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>Builds the run scene from its screens and wires the run's handlers.</summary>
public static class GameSceneBuilder
{
    private const int HudSortOrder = 10, OverlaySortOrder = 5;

    public static void Register(GameEngine engine) => engine.RegisterScene(SceneNames.Run, Build);

    public static void Build(Scene scene)
    {
        scene.Camera.Position = RoadLayout.CameraCentre;
        scene.Camera.HalfHeight = RoadLayout.CameraHalfHeight;
        scene.Physics.Gravity = RoadLayout.WorldGravity;

        RoadBuilder.Sounds(scene);
        // A run started straight from the command line still has its ads.
        scene.Create("Ads_Initalizer").Add(new Ads_Initalizer());
        scene.Create("RunRecorder").Add(new Replays.RunRecorder());

        // HUD canvas and overlays first: the cars look them up when they are created.
        var hud = UiKit.Screen(scene, "Canvas", HudSortOrder, tag: "Canvas");
        var overlay = UiKit.Screen(scene, "IndicatorOverlay", OverlaySortOrder);

        var road = RoadBuilder.Road(scene);
        var roadMove = road.Add(new RoadMove());
        RoadBuilder.Walls(scene);
        RoadBuilder.Ghost(scene);

        var spawner = TrafficBuilder.Build(scene);
        PowerUpEffectsBuilder.Build(scene, overlay, spawner);

        var score = hud.Add(new Score());
        HudBuilder.Counters(scene, hud, score);
        HudBuilder.PowerUpDials(scene, hud, spawner);
        HudBuilder.GoalBanner(scene, hud);
        var pauseComp = hud.Add(new pause());
        var pauseBtn = HudBuilder.PauseButton(scene, hud);
        var pauseButton = pauseBtn.Object;
        pauseComp.pauseBtn = pauseBtn;
        score.PauseButton = pauseButton;
        score.pauseBtn = pauseBtn;

        var flow = scene.Create("SceneFlow", hud).Add(new UIScene());
        // A restart leads through the level start, so the new run starts frozen and steerable and is
        // not held by an earlier win. In survival it leaves the same state as the survival start
        // (the mode is on already and the run reset clears the won flag), and a second survival
        // component here would reload the control mode behind the steering's back.
        Action levelStart = pauseComp.FirstTouch;

        // Later widgets draw over earlier ones: the pause menu lies over the hints and tap buttons.
        SteeringHintsBuilder.Build(scene, hud, roadMove);
        var pauseMenu = PauseMenuBuilder.Build(scene, hud, pauseComp, flow, levelStart, out var resume);
        pauseBtn.OnClick(pauseComp.Pause).OnClick(pauseMenu.Show);
        var desktop = hud.Add(new DesktopPause());
        desktop.PauseButton = pauseButton;
        desktop.PauseMenu = pauseMenu;
        desktop.ResumeButton = resume.Object;

        ResultScreensBuilder.Build(scene, hud, score, flow, levelStart);

        RoadBuilder.Cars(scene, road, pauseButton, pauseBtn, pauseMenu);
    }
}
