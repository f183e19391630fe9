using System.Runtime;
using NitroLanes.Platform.Engine;
using NitroLanes.Replays;

namespace NitroLanes.Tests.Replays;

/// <summary>Recording a run costs a frame nothing for the collector once its buffer has grown.</summary>
public class RecordingAllocationTests : GameTest
{
    public RecordingAllocationTests()
    {
        Assert.True(GCSettings.LatencyMode == GCLatencyMode.Batch,
            $"background collections are on ({GCSettings.LatencyMode}): allocation counts would not be exact");
    }

    [Fact]
    public void Recorded_survival_frames_allocate_nothing_after_warm_up()
    {
        StartRun(() => { SurvivorMode.survival_Mode_On = true; GameSession.Current.Replays.Record = true; }, traffic: true, seed: 3);
        Assert.NotNull(GameSession.Current.Replays.Recorder);
        Clock.TimeScale = 1f;
        int frame = 0;
        void Drive()
        {
            Game.nitrous_after = true; // shielded: traffic is smashed, the run goes on
            Game.nitrous_timer_after = 1000f;
            bool left = (frame++ / 30) % 2 == 0; // a change of keys and pointer twice a second
            Host.KeyDown(left ? Key.Left : Key.Right);
            Host.KeyUp(left ? Key.Right : Key.Left);
            Host.Input.SetPointer(0, false, new System.Numerics.Vector2(100 + frame % 7, 200.3f));
            Host.Step(1f / 60f + (frame % 5) * 0.0003f);
        }
        for (int i = 0; i < 1800; i++) Drive();

        int allocatingFrames = 0, quietFrames = 0;
        for (int i = 0; i < 1200; i++)
        {
            var objects = Host.Scene.Objects;
            int count = objects.Count;
            var last = objects[^1];
            long before = GC.GetAllocatedBytesForCurrentThread();
            Drive();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (objects.Count != count || objects[^1] != last) continue; // a spawn or removal: the pools' business
            quietFrames++;
            if (bytes > 0) allocatingFrames++;
        }
        Assert.NotNull(GameSession.Current.Replays.Recorder); // still recording: the run was not lost
        Assert.True(quietFrames > 600, $"only {quietFrames} frames without a spawn or removal");
        Assert.Equal(0, allocatingFrames);
    }

    [Fact]
    public void Appending_frames_to_a_grown_writer_allocates_nothing()
    {
        var header = new ReplayHeader { ScreenWidth = 540, ScreenHeight = 960 };
        // A first pass lets the runtime finish compiling the loop (its on-stack replacement
        // allocates on this thread once); the second is the steady state a run sees.
        using (var warm = new ReplayFrameWriter(header, capacity: 256 * 1024)) AppendFrames(warm);
        using var writer = new ReplayFrameWriter(header, capacity: 256 * 1024);
        long before = GC.GetAllocatedBytesForCurrentThread();
        AppendFrames(writer);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private static void AppendFrames(ReplayFrameWriter writer)
    {
        var f = new ReplayFrame { ScreenWidth = 540, ScreenHeight = 960 };
        for (int i = 0; i < 36_000; i++)
        {
            f.Ticks = 160 + i % 13;
            f.Input.Keys = new ReplayKeys((ulong)(i / 20 % 3), 0);
            f.Input.PointerX = i % 700 * 16;
            f.Input.PointerDown = i % 90 < 45;
            writer.Append(f);
        }
        writer.Flush();
    }
}
