using System.Numerics;
using BenchmarkDotNet.Attributes;
using NitroLanes.Platform.Engine;
using NitroLanes.Platform.Headless;

namespace NitroLanes.Bench;

/// <summary>
/// One headless frame of a survival run in full traffic, looping over a scripted minute: weaving
/// with the shield up, a magnet at 5 s, nitrous at 15 s, a crash into an enemy at 30 s, the
/// continue offer for three seconds, then the continue. Spawns, pick-ups, smashes and the
/// destroyer all run, so the allocation column shows what steady play costs the collector.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class SurvivalTrafficBench
{
    private const int FramesPerMinute = 3600;
    private HeadlessHost _host = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(GameSetup.Register);
        SurvivorMode.survival_Mode_On = true;
        _host.Load("GameScene");
        Game.magnet_timer_loaded = Game.double_timer_loaded = Game.nitrous_timer_loaded = 5f;
        _host.Get<RandomSpawner>("Spawner").random = new Random(5);
        _host.Step(1f / 60f);
        // Two minutes of warm-up: past start-up work and the first growth of every list and pool.
        for (int i = 0; i < 2 * FramesPerMinute; i++) Frame();
    }

    [Benchmark]
    public void Frame()
    {
        int f = _frame % FramesPerMinute;
        int t = f / 60;
        bool crashing = t >= 30 && t < 33;
        if (!crashing) { Game.nitrous_after = true; Game.nitrous_timer_after = 1000f; }
        if (f % 60 == 0)
        {
            if (t == 5) { Game.magnet = true; Game.magnet_timer = 0f; }
            if (t == 15) { Game.nitrous = true; Game.nitrous_after = true; Game.nitrous_timer = 0f; RandomSpawner.ntrsTimer = Game.nitrous_timer_loaded; }
            if (t == 30) { Game.nitrous_after = false; Game.nitrous = false; DriveAnEnemyIntoTheCar(); }
            if (t == 33) Continue();
        }
        bool left = (_frame / 60) % 2 == 0;
        _host.Input.SetKey(Key.Left, left);
        _host.Input.SetKey(Key.Right, !left);
        _host.Step(1f / 60f);
        _frame++;
    }

    private void DriveAnEnemyIntoTheCar()
    {
        var car = _host.Find("Car0");
        var spawned = RandomSpawner.every_object_spawned;
        for (int i = 0; i < spawned.Count; i++)
        {
            var enemy = spawned[i];
            if (!SceneObject.Exists(enemy) || enemy.Tag != "Enemy") continue;
            enemy.Position = car.Position + new Vector2(0, 2.2f);
            enemy.Get<Body>()!.Velocity = new Vector2(0, -10f);
            return;
        }
    }

    /// <summary>A paid continue, through the game's own continue: the offer goes, the car comes back shielded.</summary>
    private void Continue()
    {
        if (!Game.car_Crashed) return;
        ContinueScreenBtns.ContinueRun(_host.Scene.FindWithTag("Canvas")!.Get<Score>());
    }
}
