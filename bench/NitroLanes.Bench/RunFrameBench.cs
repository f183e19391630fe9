using BenchmarkDotNet.Attributes;
using NitroLanes.Platform.Engine;
using NitroLanes.Platform.Headless;

namespace NitroLanes.Bench;

/// <summary>One headless frame of the run scene while the player drives.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class RunFrameBench
{
    private HeadlessHost _host = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(GameSetup.Register);
        _host.Load(GameSetup.StartScene == "GameScene" ? "GameScene" : "GameScene");
        _host.Engine.Clock.TimeScale = 1f;
        // Warm up past start-up work.
        for (int i = 0; i < 600; i++) Drive();
    }

    private void Drive()
    {
        // Weave: a second of left, a second of right.
        bool left = (_frame / 60) % 2 == 0;
        _host.Input.SetKey(Key.Left, left);
        _host.Input.SetKey(Key.Right, !left);
        _host.Step(1f / 60f);
        _frame++;
    }

    [Benchmark]
    public void Frame() => Drive();
}
