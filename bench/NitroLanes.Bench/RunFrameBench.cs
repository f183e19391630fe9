using BenchmarkDotNet.Attributes;
using NitroLanes.Platform.Engine;
using NitroLanes.Platform.Headless;

namespace NitroLanes.Bench;

/// <summary>One headless frame of the run scene while the player weaves across the road.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class RunFrameBench
{
    private HeadlessHost _host = null!;
    private int _frame;

    /// <summary>With traffic the car is shielded for good, so the run never stops on a crash.</summary>
    [Params(false, true)]
    public bool Traffic { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(GameSetup.Register);
        _host.Load("GameScene");
        var spawner = _host.Find("Spawner").Get<RandomSpawner>()!;
        spawner.random = new Random(7);
        if (!Traffic)
            spawner.EnemyPoints = spawner.CoinPoints = spawner.MagnetPoints = spawner.DoublePoints =
                spawner.NitrousPoints = spawner.WrenchPoints = Array.Empty<SceneObject>();
        _host.Engine.Clock.TimeScale = 1f;
        // Warm up past start-up work and the first growth of every list.
        for (int i = 0; i < 3600; i++) Drive();
    }

    private void Drive()
    {
        Game.nitrous_after = true;
        Game.nitrous_timer_after = 1000f;
        bool left = (_frame / 60) % 2 == 0;
        _host.Input.SetKey(Key.Left, left);
        _host.Input.SetKey(Key.Right, !left);
        _host.Step(1f / 60f);
        _frame++;
    }

    [Benchmark]
    public void Frame() => Drive();
}
