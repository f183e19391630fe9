using System.Numerics;
using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>The run's road with its walls, its sounds and the 35 player cars.</summary>
public static class RoadBuilder
{
    private const int RoadLayer = 0, CarLayer = 20, GhostLayer = CarLayer - 1;
    /// <summary>A little shorter than the picture, so cars nose to tail do not touch.</summary>
    private const float CarColliderLength = 0.95f;
    /// <summary>Walls run well past both screen edges.</summary>
    private const float WallLengthInRoads = 3f;

    // The shop's seven models in five colours.

    public static void Sounds(Scene scene)
    {
        var engineSound = scene.Create("CarSound", tag: "CarSound");
        engineSound.Add(new AudioSource("engine", loop: true) { Volume = 0f, PlayOnShow = true });
        scene.Create("CrashSound", tag: "CrashSound").Add(new AudioSource("crash"));
        scene.Create("CoinSound", tag: "CoinSound").Add(new AudioSource("coin"));
        scene.Create("ItemSound", tag: "ItemSound").Add(new AudioSource("item"));
    }

    /// <summary>The scrolling road surface, in the camera's middle.</summary>
    public static SceneObject Road(Scene scene, string name = "Road")
    {
        var road = scene.Create(name);
        road.Position = RoadLayout.CameraCentre;
        road.Layer = RoadLayer;
        road.Add(new SpriteRenderer("road", RoadLayout.RoadSize) { Tiling = RoadLayout.RoadTiling });
        return road;
    }

    /// <summary>The "Quad" walls a car stops against at the drag snap values.</summary>
    public static void Walls(Scene scene)
    {
        float length = RoadLayout.RoadSize.Y * WallLengthInRoads;
        float half = RoadLayout.WallThickness / 2f;
        var left = scene.Create("Quad");
        left.Position = new Vector2(RoadLayout.LeftWallInner - half, 0);
        left.Add(new Body(BodyKind.Static)).AddBox(RoadLayout.WallThickness, length);
        var right = scene.Create("Quad");
        right.Position = new Vector2(RoadLayout.RightWallInner + half, 0);
        right.Add(new Body(BodyKind.Static)).AddBox(RoadLayout.WallThickness, length);
    }

    /// <summary>The best run's ghost: a car picture under the player's car, with no collider.</summary>
    public static GhostCar Ghost(Scene scene)
    {
        var ghost = scene.Create("GhostCar");
        ghost.Position = new Vector2(RoadLayout.CameraCentre.X, RoadLayout.CarStartY);
        ghost.Layer = GhostLayer;
        var look = ghost.Add(new SpriteRenderer("car_0", RoadLayout.CarSize) { Color = Rgba.White.WithAlpha(GhostCar.Opacity), Enabled = false });
        return ghost.Add(new GhostCar { Look = look });
    }

    /// <summary>Every car of the shop, in shop order (k = 5 × model + colour); the spawner keeps the selected one.</summary>
    public static void Cars(Scene scene, SceneObject road, SceneObject pauseButton, UiButton pauseBtn, SceneObject pauseMenu)
    {
        for (int k = 0; k < GameRules.CarCount; k++)
        {
            var car = scene.Create("Car" + k, tag: "Player");
            car.Position = new Vector2(RoadLayout.CameraCentre.X, RoadLayout.CarStartY);
            car.Layer = CarLayer;
            car.Add(new SpriteRenderer("car_" + k, RoadLayout.CarSize));
            var body = new Body(BodyKind.Dynamic) { GravityScale = 0f, Unpushable = true };
            body.AddBox(RoadLayout.CarSize.X, RoadLayout.CarSize.Y * CarColliderLength);
            car.Add(body);
            car.Add(new Game()).PauseButton = pauseButton;
            var controls = car.Add(new GameControls());
            controls.road_Object = road;
            controls.pause_Menu = pauseMenu;
            controls.pauseBtn = pauseBtn;
        }
    }
}
