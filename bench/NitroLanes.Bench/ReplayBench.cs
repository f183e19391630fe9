using BenchmarkDotNet.Attributes;
using NitroLanes.Platform.Engine;
using NitroLanes.Platform.Headless;
using NitroLanes.Replays;

namespace NitroLanes.Bench;

/// <summary>
/// Re-running a recorded survival run (what a verifying server pays), per run of the length the
/// setup prints; and the bytes that run took. The setup records a real run: the autopilot drives
/// from the start on frame times that wobble as a window's do, lets go after four minutes, and
/// the traffic ends it. Divide the mean by the minutes printed for the cost of a minute of play.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class ReplayRerunBench
{
    private ReplayStream _stream = null!;

    [GlobalSetup]
    public void Setup()
    {
        var steady = ReplayStream.Decode(AutopilotRun.Record(seed: 7, pilotMinutes: 4f, wobble: 0f).Stream);
        Report("fixed 1/60 s frames", steady);
        _stream = ReplayStream.Decode(AutopilotRun.Record(seed: 7, pilotMinutes: 4f).Stream);
        Report("frames wobbling by up to 2 ms", _stream);
    }

    private static void Report(string what, ReplayStream stream)
    {
        double minutes = 0;
        var frames = stream.Frames();
        while (frames.Next(out var f)) minutes += f.Delta / 60.0;
        Console.WriteLine($"// replay, {what}: {stream.Bytes.Length} bytes for {minutes:F2} minutes of play " +
            $"({stream.Bytes.Length / minutes:F0} bytes a minute, {stream.FrameCount} frames): {stream.Claimed}");
    }

    [Benchmark]
    public ReplayResult Rerun() => ReplayRunner.Run(_stream);
}

/// <summary>
/// One headless survival frame in traffic, the shield up, weaving on the keys, with and without
/// the recorder: the difference is what recording costs a frame; the allocation column is 0 B.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class RecordingFrameBench
{
    [Params(false, true)]
    public bool Recording;

    private HeadlessHost _host = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        var session = new GameSession();
        session.MakeCurrent();
        session.Replays.Record = Recording;
        session.Replays.Seeds = () => 5;
        _host = new HeadlessHost(GameSetup.Register);
        SurvivorMode.survival_Mode_On = true;
        _host.Load(SceneNames.Run);
        if (Recording != (session.Replays.Recorder != null)) throw new InvalidOperationException("the recorder is not as asked");
        for (int i = 0; i < 7200; i++) Frame();
    }

    [Benchmark]
    public void Frame()
    {
        Game.nitrous_after = true;
        Game.nitrous_timer_after = 1000f;
        bool left = (_frame / 30) % 2 == 0;
        _host.Input.SetKey(Key.Left, left);
        _host.Input.SetKey(Key.Right, !left);
        _host.Input.SetPointer(0, false, new System.Numerics.Vector2(100 + _frame % 7, 200.3f));
        _host.Step(1f / 60f + (_frame % 5) * 0.0003f);
        _frame++;
    }
}
