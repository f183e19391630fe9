using NitroLanes.Platform.Engine;

namespace NitroLanes.Tests.Performance;

/// <summary>Steady play must not feed the garbage collector: frames between spawns and label changes allocate nothing.</summary>
public class AllocationTests : GameTest
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Driving_frames_without_spawns_allocate_nothing(bool onNitrous)
    {
        StartRun(traffic: true, seed: 3);
        Clock.TimeScale = 1f;
        Game.nitrous_timer_loaded = 2f; // every step starts a road routine; after 2 s they are reused
        int frame = 0;
        void Drive()
        {
            Game.nitrous_after = true; // shielded: traffic is smashed, the run goes on
            Game.nitrous_timer_after = 1000f;
            if (onNitrous) { Game.nitrous = true; Game.nitrous_timer = 0f; } // as if bottles kept coming
            bool left = (frame++ / 60) % 2 == 0;
            Host.KeyDown(left ? Key.Left : Key.Right);
            Host.KeyUp(left ? Key.Right : Key.Left);
            Host.Step();
        }
        for (int i = 0; i < 1800; i++) Drive(); // lists and pools reach their working size

        int allocatingFrames = 0, quietFrames = 0;
        for (int i = 0; i < 1200; i++)
        {
            // A spawn appends to the scene's objects; a removal shortens them. Either changes the tail.
            var objects = Host.Scene.Objects;
            int count = objects.Count;
            var last = objects[^1];
            long before = GC.GetAllocatedBytesForCurrentThread();
            Drive();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (objects.Count != count || objects[^1] != last) continue;
            quietFrames++;
            if (bytes > 0) allocatingFrames++;
        }
        Assert.True(quietFrames > 600, $"only {quietFrames} frames without a spawn or removal");
        Assert.Equal(0, allocatingFrames);
    }
}
