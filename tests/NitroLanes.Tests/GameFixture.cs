using System.Numerics;
using NitroLanes.Platform.Engine;
using NitroLanes.Platform.Headless;

namespace NitroLanes.Tests;

/// <summary>
/// Base for tests that drive the game headless. Each test starts as a new process would: a fresh
/// session (the run, the menus, the services) that the test's first host takes as its own.
/// Nothing of the game is process-wide, so these tests run side by side like any others.
/// </summary>
public abstract class GameTest
{

    protected GameTest()
    {
        NewProcess();
    }

    /// <summary>What a new start of the game would find: a fresh session, current on this thread.</summary>
    public static GameSession NewProcess()
    {
        var session = new GameSession();
        session.MakeCurrent();
        return session;
    }

    protected HeadlessHost Host { get; set; } = null!;

    /// <summary>
    /// Frames, each after the games service has finished what it was given (<paramref name="waitUntilIdle"/>),
    /// until <paramref name="done"/>; fails naming <paramref name="what"/> after <paramref name="frames"/>.
    /// </summary>
    protected void SettleWith(Func<TimeSpan, bool> waitUntilIdle, Func<bool> done, string what, int frames, int idleSeconds)
    {
        for (int i = 0; i < frames; i++)
        {
            if (done()) return;
            Assert.True(waitUntilIdle(TimeSpan.FromSeconds(idleSeconds)), "the games service did not finish its work");
            Host.Step();
        }
        Assert.Fail("Never reached: " + what);
    }
    protected GameClock Clock => Host.Engine.Clock;

    /// <summary>
    /// Builds the run scene and steps its first frame. Without traffic the spawner has no
    /// spawn points, so nothing random falls into a test about something else.
    /// </summary>
    protected HeadlessHost StartRun(Action? beforeLoad = null, bool traffic = false, int seed = 1, int? selectedCar = null,
        Action<RandomSpawner>? arrange = null)
    {
        Host = new HeadlessHost(GameSetup.Register);
        if (selectedCar is int car) Host.Engine.Settings.SetInt("LoadLastSelectedCar", car);
        beforeLoad?.Invoke();
        Host.Load("GameScene");
        var spawner = Spawner;
        spawner.random = new Random(seed);
        if (!traffic)
        {
            spawner.EnemyPoints = spawner.CoinPoints = spawner.MagnetPoints = spawner.DoublePoints =
                spawner.NitrousPoints = spawner.WrenchPoints = Array.Empty<SceneObject>();
        }
        arrange?.Invoke(spawner);
        Host.Step();
        return Host;
    }

    protected RandomSpawner Spawner => Host.Get<RandomSpawner>("Spawner");

    /// <summary>
    /// Builds the menu scene and steps its first frame. Unless <paramref name="firstLaunch"/>, the
    /// device has been through the privacy screen before (the store says so when it has no say of
    /// its own), so the menu goes straight to its sign-in.
    /// </summary>
    protected HeadlessHost StartMenu(Action? beforeLoad = null, SettingsStore? settings = null, bool firstLaunch = false)
    {
        Host = new HeadlessHost(GameSetup.Register, settings: settings);
        var store = Host.Engine.Settings;
        if (!firstLaunch && !store.HasKey(StoredNames.RunBeforeKey)) store.SetInt(StoredNames.RunBeforeKey, 1);
        beforeLoad?.Invoke();
        Host.Load(SceneNames.Menu);
        Host.Step();
        return Host;
    }

    /// <summary>A run scene reached through the menu, before its first frame: no traffic, fixed dice.</summary>
    protected void QuietRoad()
    {
        var spawner = Spawner;
        spawner.random = new Random(1);
        spawner.EnemyPoints = spawner.CoinPoints = spawner.MagnetPoints = spawner.DoublePoints =
            spawner.NitrousPoints = spawner.WrenchPoints = Array.Empty<SceneObject>();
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
