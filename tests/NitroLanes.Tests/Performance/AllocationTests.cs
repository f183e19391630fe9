using System.Numerics;
using System.Runtime;
using NitroLanes.Platform.Engine;

namespace NitroLanes.Tests.Performance;

/// <summary>Steady play must not feed the garbage collector: spawns reuse pooled copies, and no frame allocates once warm.</summary>
public class AllocationTests : GameTest
{
    public AllocationTests()
    {
        // A background collection can add a few KB to a thread that allocated nothing; the test
        // project turns them off, and the counts here are only exact while it does.
        Assert.True(GCSettings.LatencyMode == GCLatencyMode.Batch,
            $"background collections are on ({GCSettings.LatencyMode}): allocation counts would not be exact");
    }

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

    [Fact]
    public void A_minute_of_survival_with_traffic_nitrous_and_a_crash_then_continue_allocates_nothing_after_warm_up()
    {
        StartRun(() =>
        {
            SurvivorMode.survival_Mode_On = true;
            Game.magnet_timer_loaded = Game.double_timer_loaded = Game.nitrous_timer_loaded = 5f;
        }, traffic: true, seed: 5);
        var script = new SurvivalScript(Host);
        script.Minute(); // warm-up: pools, lists and routines reach their working size
        script.Minute();

        long before = GC.GetAllocatedBytesForCurrentThread();
        int allocatingFrames = script.Minute(countAllocatingFrames: true);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(allocatingFrames == 0, $"{allocatingFrames} frames allocated, the first at {script.FirstAllocatingFrame / 60f:0.00} s");
        Assert.Equal(0, bytes);
        // The minute was the one described, not a quiet road.
        Assert.Equal(1, script.CrashesLastMinute);
        Assert.True(script.SpawnsLastMinute > 200, $"only {script.SpawnsLastMinute} spawns");
        Assert.True(script.SmashesLastMinute > 0, "no enemy was smashed");
        Assert.True(script.CollectedLastMinute > 0, "nothing was collected");
    }

    /// <summary>
    /// The spawned-objects list holds only what lives: coins the magnet sweeps in leave it, so a
    /// long run does not grow it.
    /// </summary>
    [Fact]
    public void Coins_swept_in_by_the_magnet_leave_the_spawned_list()
    {
        StartRun(() => Game.magnet_timer_loaded = 0.05f); // swept in long before they reach the car
        Clock.TimeScale = 1f;
        var spawner = Spawner;
        var coins = new List<SceneObject>();
        foreach (float dx in new[] { -3f, 3f })
        {
            // In the lower half of the screen (below y = 0), a few units from the car.
            var coin = Host.Scene.Spawn(spawner.Coin!, new Vector2(Car.Position.X + dx, Math.Min(-1f, Car.Position.Y + 2f)));
            coin.Get<Body>()!.Velocity = Vector2.Zero;
            coin.Get<Body>()!.GravityScale = 0f;
            RandomSpawner.every_object_spawned.Add(coin);
            coins.Add(coin);
        }
        Game.magnet = true;

        Host.StepSeconds(0.1f);
        Assert.False(Game.magnet);
        Assert.Equal(2, Score.Coins_counter);
        Assert.Equal(0, Host.Find("CoinSound").Get<AudioSource>()!.PlayCount); // not collected by the car
        Assert.All(coins, c => Assert.False(SceneObject.Exists(c)));
        Assert.Empty(RandomSpawner.every_object_spawned);
    }

    [Fact]
    public void The_spawned_list_holds_only_live_copies_through_magnets_and_crashes()
    {
        StartRun(() =>
        {
            SurvivorMode.survival_Mode_On = true;
            Game.magnet_timer_loaded = Game.double_timer_loaded = Game.nitrous_timer_loaded = 5f;
        }, traffic: true, seed: 9);
        var script = new SurvivalScript(Host);
        for (int i = 0; i < 3; i++)
        {
            script.Minute();
            Assert.All(RandomSpawner.every_object_spawned, o => Assert.True(SceneObject.Exists(o)));
            Assert.Equal(RandomSpawner.every_object_spawned.Count, RandomSpawner.every_object_spawned.Distinct().Count());
        }
        Assert.InRange(RandomSpawner.every_object_spawned.Count, 1, 40);
    }

    /// <summary>
    /// A scripted minute of survival: weaving left and right through traffic with the shield up,
    /// a magnet at 5 s, nitrous at 15 s, a crash into an enemy at 30 s, two seconds of the continue
    /// offer, then the continue, and on to the end of the minute.
    /// </summary>
    private sealed class SurvivalScript(Platform.Headless.HeadlessHost host)
    {
        private const int FramesPerSecond = 60;
        private readonly HashSet<SceneObject> _lastFrameList = new();
        private int _frame;

        public int CrashesLastMinute { get; private set; }
        public int SpawnsLastMinute { get; private set; }
        public int SmashesLastMinute { get; private set; }
        public int CollectedLastMinute { get; private set; }
        public int FirstAllocatingFrame { get; private set; } = -1;

        /// <summary>Plays one minute; with counting on, returns the frames that allocated.</summary>
        public int Minute(bool countAllocatingFrames = false)
        {
            CrashesLastMinute = SpawnsLastMinute = SmashesLastMinute = CollectedLastMinute = 0;
            host.Engine.Clock.TimeScale = 1f;
            int allocating = 0;
            for (int f = 0; f < 60 * FramesPerSecond; f++)
            {
                Script(f);
                long before = countAllocatingFrames ? GC.GetAllocatedBytesForCurrentThread() : 0;
                int coins = Score.Coins_counter, picked = Score.Magnet_counter + Score.Dbl_score_counter + Score.Nitrous_counter + Score.Wrench_counter;
                Steer();
                host.Step();
                if (countAllocatingFrames && GC.GetAllocatedBytesForCurrentThread() != before)
                {
                    if (allocating++ == 0) FirstAllocatingFrame = f;
                }
                if (Score.Coins_counter == coins + 5) SmashesLastMinute++;
                if (Score.Magnet_counter + Score.Dbl_score_counter + Score.Nitrous_counter + Score.Wrench_counter > picked || Score.Coins_counter == coins + 1)
                    CollectedLastMinute++;
                SpawnsLastMinute += NewEntries();
            }
            return allocating;
        }

        private void Script(int f)
        {
            int t = f / FramesPerSecond, sub = f % FramesPerSecond;
            bool crashing = t >= 30 && t < 33;
            if (!crashing) { Game.nitrous_after = true; Game.nitrous_timer_after = 1000f; }
            if (sub != 0) return;
            if (t == 5) { Game.magnet = true; Game.magnet_timer = 0f; }
            if (t == 15) { Game.nitrous = true; Game.nitrous_after = true; Game.nitrous_timer = 0f; RandomSpawner.ntrsTimer = Game.nitrous_timer_loaded; }
            if (t == 30) { Game.nitrous_after = false; Game.nitrous = false; DriveAnEnemyIntoTheCar(); }
            if (t == 33) Continue();
        }

        private void DriveAnEnemyIntoTheCar()
        {
            var car = host.Find("Car0");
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
            CrashesLastMinute++;
            ContinueScreenBtns.ContinueRun(host.Scene.FindWithTag("Canvas")!.Get<Score>());
        }

        private void Steer()
        {
            bool left = (_frame++ / FramesPerSecond) % 2 == 0;
            host.KeyDown(left ? Key.Left : Key.Right);
            host.KeyUp(left ? Key.Right : Key.Left);
        }

        /// <summary>Entries not in the list a frame ago: the copies spawned this frame.</summary>
        private int NewEntries()
        {
            var list = RandomSpawner.every_object_spawned;
            int fresh = 0;
            for (int i = 0; i < list.Count; i++)
                if (!_lastFrameList.Contains(list[i])) fresh++;
            _lastFrameList.Clear();
            for (int i = 0; i < list.Count; i++) _lastFrameList.Add(list[i]);
            return fresh;
        }
    }
}
