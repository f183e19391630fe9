using System.Numerics;
using System.Reflection;
using NitroLanes.Platform.Engine;
using NitroLanes.Platform.Headless;

namespace NitroLanes.Tests;

/// <summary>
/// Base for tests that drive the game headless. The game's class-level fields are put back to
/// their process-start values before each test by re-running the type initialisers.
/// </summary>
public abstract class GameTest
{
    protected GameTest()
    {
        ResetGameStatics();
    }

    public static void ResetGameStatics()
    {
        foreach (var type in typeof(GameSetup).Assembly.GetTypes())
            type.TypeInitializer?.Invoke(null, null);
    }

    protected HeadlessHost Host { get; private set; } = null!;
    protected GameClock Clock => Host.Engine.Clock;

    /// <summary>Builds the run scene and steps its first frame.</summary>
    protected HeadlessHost StartRun(Action? beforeLoad = null, string scene = "GameScene")
    {
        Host = new HeadlessHost(GameSetup.Register);
        beforeLoad?.Invoke();
        Host.Load(scene);
        Host.Step();
        return Host;
    }

    protected SceneObject Car => Host.Find("Car0");
    protected Body CarBody => Car.Get<Body>()!;

    protected Vector2 ScreenOf(Vector2 world) => Host.Camera.WorldToScreen(world);

    /// <summary>A plain enemy car placed just above the player car, falling onto it.</summary>
    protected SceneObject DropEnemyOnCar()
    {
        var enemy = Host.Scene.Create("EnemyTest", tag: "Enemy");
        enemy.Position = Car.Position + new Vector2(0, 2.2f);
        var body = new Body(BodyKind.Dynamic) { GravityScale = 0f };
        body.AddBox(1f, 2f);
        enemy.Add(body);
        body.Velocity = new Vector2(0, -10f);
        RandomSpawner.every_object_spawned.Add(enemy);
        return enemy;
    }
}
