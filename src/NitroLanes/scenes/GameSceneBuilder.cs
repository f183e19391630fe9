using System.Numerics;
using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>Builds the run scene: road, cars, walls, overlays, HUD, sounds.</summary>
public static class GameSceneBuilder
{
    public const string SceneName = "GameScene";

    // World layout, in world units (a car is 1 × 2). The road's drivable middle runs from
    // -3.5 to 4.25, so a car touching a wall sits at x = -3 or 3.75, the drag snap values.
    public static readonly Vector2 CameraCentre = new(0.375f, 0f);
    public const float CameraHalfHeight = 8f;
    public static readonly Vector2 RoadSize = new(9f, 16f);
    public const float RoadTileHeight = 18f;          // the road picture is twice as tall as wide
    public const float LeftWallInner = -3.5f, RightWallInner = 4.25f, WallThickness = 1f;
    public static readonly Vector2 CarSize = new(1f, 2f);
    public const float CarStartY = -5.5f;
    public static readonly Vector2 WorldGravity = new(0, -40f);

    // Canvas layout (720 × 1280 reference units).
    public static readonly Vector2 PauseButtonPos = new(-60, -70), PauseButtonSize = new(96, 96);
    public static readonly Vector2 TapButtonSize = new(170, 170);
    public const float TapButtonMargin = 30f;
    public static readonly Vector2 HintSize = new(560, 280), HintPos = new(0, 120);
    public static readonly Vector2 HandSize = new(110, 110);
    public static readonly Vector2 HandPos = new(10, -25); // fingertip on the hint's car
    public static readonly Vector2 PausePanelSize = new(520, 600), ResumeButtonPos = new(0, 40);

    public const int CarModels = 7, CarColours = 5, CarCount = CarModels * CarColours;

    public static void Register(GameEngine engine) => engine.RegisterScene(SceneName, Build);

    public static void Build(Scene scene)
    {
        scene.Camera.Position = CameraCentre;
        scene.Camera.HalfHeight = CameraHalfHeight;
        scene.Physics.Gravity = WorldGravity;

        BuildSounds(scene);

        // HUD canvas and overlays first: the cars look them up when they are created.
        var hud = scene.Create("Canvas", tag: "Canvas");
        hud.Add(new Canvas { SortOrder = 10 });
        var overlay = scene.Create("IndicatorOverlay");
        overlay.Add(new Canvas { SortOrder = 5 });

        var road = scene.Create("Road");
        road.Position = CameraCentre;
        road.Layer = 0;
        road.Add(new SpriteRenderer("road", RoadSize) { Tiling = new Vector2(1f, RoadSize.Y / RoadTileHeight) });
        var roadMove = road.Add(new RoadMove());

        BuildWalls(scene);

        var spawnerObj = scene.Create("Spawner", tag: "Spawner");
        var spawner = spawnerObj.Add(new RandomSpawner());
        BuildIndicators(scene, overlay, spawner);
        GameSceneSpawner.Build(scene, spawner, hud);

        var score = hud.Add(new Score());
        GameSceneHud.Build(scene, hud, score);
        var pauseComp = hud.Add(new pause());
        var pauseButton = Widget(scene, "PauseButton", hud, UiRect.At(new Vector2(1, 1), PauseButtonPos, PauseButtonSize));
        pauseButton.Add(new UiImage("btn_pause"));
        var pauseBtn = pauseButton.Add(new UiButton());
        pauseComp.pauseBtn = pauseBtn;

        var pauseMenu = BuildPauseMenu(scene, hud, pauseComp);
        pauseBtn.OnClick(pauseComp.Pause).OnClick(pauseMenu.Show);
        var desktop = hud.Add(new DesktopPause());
        desktop.PauseButton = pauseButton;
        desktop.PauseMenu = pauseMenu;

        BuildHints(scene, hud, roadMove);
        BuildTapButtons(scene, hud, roadMove);
        BuildResultScreens(scene, hud, score);
        GameSceneHud.BuildExits(scene, hud, score, pauseComp, pauseButton, pauseBtn, pauseMenu);

        for (int k = 0; k < CarCount; k++)
        {
            var car = scene.Create("Car" + k, tag: "Player");
            car.Position = new Vector2(CameraCentre.X, CarStartY);
            car.Layer = 20;
            car.Add(new SpriteRenderer("car_" + k, CarSize));
            var body = new Body(BodyKind.Dynamic) { GravityScale = 0f, Unpushable = true };
            body.AddBox(CarSize.X, CarSize.Y * 0.95f);
            car.Add(body);
            var game = car.Add(new Game());
            game.PauseButton = pauseButton;
            var controls = car.Add(new GameControls());
            controls.road_Object = road;
            controls.pause_Menu = pauseMenu;
            controls.pauseBtn = pauseBtn;
        }
    }

    private static void BuildSounds(Scene scene)
    {
        var engineSound = scene.Create("CarSound", tag: "CarSound");
        engineSound.Add(new AudioSource("engine", loop: true) { Volume = 0f, PlayOnShow = true });
        scene.Create("CrashSound", tag: "CrashSound").Add(new AudioSource("crash"));
        scene.Create("CoinSound", tag: "CoinSound").Add(new AudioSource("coin"));
        scene.Create("ItemSound", tag: "ItemSound").Add(new AudioSource("item"));
    }

    private static void BuildWalls(Scene scene)
    {
        float h = RoadSize.Y * 3f;
        var left = scene.Create("Quad");
        left.Position = new Vector2(LeftWallInner - WallThickness / 2f, 0);
        left.Add(new Body(BodyKind.Static)).AddBox(WallThickness, h);
        var right = scene.Create("Quad");
        right.Position = new Vector2(RightWallInner + WallThickness / 2f, 0);
        right.Add(new Body(BodyKind.Static)).AddBox(WallThickness, h);
    }

    internal static SceneObject Widget(Scene scene, string name, SceneObject parent, UiRect rect)
    {
        var o = scene.Create(name, parent);
        o.Add(rect);
        return o;
    }

    private static void BuildIndicators(Scene scene, SceneObject overlay, RandomSpawner spawner)
    {
        SceneObject Indicator(string name, string sprite, Vector2 size, bool flip = false)
        {
            var o = Widget(scene, name, overlay, UiRect.At(Vector2.Zero, Vector2.Zero, size));
            o.Add(new UiImage(sprite) { BlocksPointer = false, FlipX = flip });
            o.Hide();
            return o;
        }
        // Sizes follow the car: 80 px a world unit on the reference canvas.
        spawner.DblONAnim = Indicator("DblONAnim", "ind_double", new Vector2(150, 210));
        spawner.MgntONAnimRight = Indicator("MgntONAnimRight", "ind_magnet", new Vector2(56, 84));
        spawner.MgntONAnimLeft = Indicator("MgntONAnimLeft", "ind_magnet", new Vector2(56, 84), flip: true);
        for (int i = 0; i < 3; i++) spawner.NtrsONAnim[i] = Indicator("NtrsONAnim" + i, "ind_nitrous_" + i, new Vector2(120, 210));
        var plus5 = Widget(scene, "plus5Coins", overlay, UiRect.At(Vector2.Zero, Vector2.Zero, new Vector2(160, 60)));
        plus5.Add(new UiLabel("+5", 48, new Rgba(1f, 0.85f, 0.2f)));
        plus5.Hide();
        spawner.plus5Coins = plus5;
    }

    private static SceneObject BuildPauseMenu(Scene scene, SceneObject hud, pause pauseComp)
    {
        var menu = Widget(scene, "PauseMenu", hud, UiRect.Stretch());
        menu.Add(new UiImage(null, new Rgba(0, 0, 0, 0.6f)));
        var panel = Widget(scene, "PausePanel", menu, UiRect.Centered(Vector2.Zero, PausePanelSize));
        panel.Add(new UiImage("panel", new Rgba(0.13f, 0.15f, 0.22f, 0.95f)) { SliceBorder = 16 });
        Widget(scene, "PauseTitle", panel, UiRect.At(new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(480, 80)))
            .Add(new UiLabel("PAUSED", 64));
        var resume = Widget(scene, "ResumeButton", panel, UiRect.Centered(ResumeButtonPos, new Vector2(320, 100)));
        resume.Add(new UiImage("panel", new Rgba(0.2f, 0.7f, 0.3f)) { SliceBorder = 16 });
        resume.Add(new UiButton()).OnClick(menu.Hide).OnClick(pauseComp.Resume);
        Widget(scene, "ResumeLabel", resume, UiRect.Stretch()).Add(new UiLabel("RESUME", 44));
        menu.Hide();
        return menu;
    }

    private static void BuildHints(Scene scene, SceneObject hud, RoadMove road)
    {
        SceneObject Hint(string name, string sprite)
        {
            var o = Widget(scene, name, hud, UiRect.Centered(HintPos, HintSize));
            o.Add(new UiImage(sprite) { BlocksPointer = false });
            o.Hide();
            return o;
        }
        road.info_Tap = Hint("info_Tap", "hint_tap");
        road.info_Touch = Hint("info_Touch", "hint_touch");
        road.info_Swipe = Hint("info_Swipe", "hint_swipe");
        var hand = Widget(scene, "Hand", road.info_Swipe, UiRect.Centered(HandPos, HandSize));
        hand.Add(new UiImage("hand") { BlocksPointer = false });
        hand.Add(new GuideToSwipe());
    }

    private static void BuildTapButtons(Scene scene, SceneObject hud, RoadMove road)
    {
        var left = Widget(scene, "goLeft", hud, UiRect.At(new Vector2(0, 0), new Vector2(TapButtonMargin, TapButtonMargin), TapButtonSize));
        left.Add(new UiImage("btn_left"));
        left.Add(new ButtonLeft_BeingPressed());
        var right = Widget(scene, "goRight", hud, UiRect.At(new Vector2(1, 0), new Vector2(-TapButtonMargin, TapButtonMargin), TapButtonSize));
        right.Add(new UiImage("btn_right"));
        right.Add(new ButtonRight_BeingPressed());
        left.Hide();
        right.Hide();
        road.goLeft = left;
        road.goRight = right;
    }

    private static void BuildResultScreens(Scene scene, SceneObject hud, Score score)
    {
        string[] titles = { "LEVEL LOST", "LEVEL WON", "CRASHED!", "SURVIVAL RESULT" };
        string[] names = { "LevelLostScreen", "LevelWonScreen", "ContinueScreen", "SurvivalResultScreen" };
        for (int i = 0; i < 4; i++)
        {
            var screen = Widget(scene, names[i], hud, UiRect.Stretch());
            screen.Add(new UiImage(null, new Rgba(0, 0, 0, 0.55f)));
            var panel = Widget(scene, names[i] + "Panel", screen, UiRect.Centered(Vector2.Zero, new Vector2(560, 480)));
            panel.Add(new UiImage("panel", new Rgba(0.13f, 0.15f, 0.22f, 0.95f)) { SliceBorder = 16 });
            Widget(scene, names[i] + "Title", panel, UiRect.At(new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(520, 90)))
                .Add(new UiLabel(titles[i], 60, new Rgba(1f, 0.8f, 0.25f)));
            screen.Hide();
            score.ResultScreens[i] = screen;
        }
    }
}
