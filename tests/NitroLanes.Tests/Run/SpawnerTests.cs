/*
 * Runs the game scene in a headless host and checks which traffic and pick-ups the spawner puts on
 * the road, which player car it keeps, and how goal indicators and power-up pointers sit in the
 * counter bar. Most tests set static game state in the StartRun callback before the scene starts,
 * then step the host and read back scene objects, spawner fields and the shared list
 * RandomSpawner.every_object_spawned. Tests that need spawns or timers to progress set
 * Clock.TimeScale to 1 themselves. Where the drawn lane matters, the arrange callback swaps in
 * spawn points or scripted dice before the first spawn attempts.
 */
using System.Numerics;
using NitroLanes.Platform.Engine;
using NitroLanes.Tests.Scoring;

namespace NitroLanes.Tests.Run;

public class SpawnerTests : GameTest
{
    /// <summary>Draws the given indices in turn, then zeros.</summary>
    private sealed class Draws(params int[] values) : Random
    {
        private int _next;
        /// <summary>
        /// Stops at the script's length, because draws past the end return minValue without moving
        /// the index. A test can therefore wait for this to equal the script length to know that
        /// the last scripted value was taken.
        /// </summary>
        public int Used => _next;
        /// <summary>
        /// Scripted values come back as they are, without a check against the bounds, so a script
        /// has to fit the arrays it indexes. Only this overload is scripted: a spawner that called
        /// Next(int) or NextDouble would get real random numbers and leave Used unchanged.
        /// </summary>
        public override int Next(int minValue, int maxValue) => _next < values.Length ? values[_next++] : minValue;
    }

    /// <summary>
    /// Compares the object's name, not its tag. Enemies below goes by tag instead, since enemy
    /// names only share a prefix.
    /// </summary>
    private int CountTagged(string name) => Host.Scene.Objects.Count(o => !o.IsDestroyed && o.Name == name);
    private int Enemies => Host.Scene.Objects.Count(o => !o.IsDestroyed && o.Tag == "Enemy");

    /// <summary>One point a kind, in lanes of their own, so no kind blocks another's point.</summary>
    private void SeparateLanes(RandomSpawner sp)
    {
        // Makes a new one-element array with a point at height 9.6, so a routine given it has a
        // single index to draw.
        SceneObject[] At(float x) { var p = Host.Scene.Create("P"); p.Position = new Vector2(x, 9.6f); return new[] { p }; }
        var lanes = RoadLayout.LaneCentres;
        sp.MagnetPoints = At(lanes[0]); sp.DoublePoints = At(lanes[1]); sp.NitrousPoints = At(lanes[2]);
        // Coins get two points, 1.5 apart, because two coin routines run side by side; with a
        // single point the second would find the first one's coin there and drop its attempt.
        sp.WrenchPoints = At(lanes[3]); sp.EnemyPoints = At(lanes[4]); sp.CoinPoints = [At(6.5f)[0], At(8f)[0]];
        foreach (var wall in Host.Scene.Objects.Where(o => o.Name == "Quad" && o.Position.X > 0).ToList())
            wall.Destroy(); // the off-road coin lane runs through the right wall
    }

    [Fact]
    public void Every_routine_tries_once_at_scene_start()
    {
        // The 1 in the script sends one coin routine to the second coin point while the other
        // takes the first. With zeros alone both would pick point 0 and only one coin would
        // appear.
        StartRun(traffic: true, arrange: sp => { SeparateLanes(sp); sp.random = new Draws(0, 0, 0, 1); });
        Assert.Equal(1, Enemies);
        Assert.Equal(2, CountTagged("Coin"));
        foreach (var kind in new[] { "Magnet", "Double", "Nitrous", "Wrench" }) Assert.Equal(1, CountTagged(kind));
        // One enemy, two coins and one of each of the four power-up and wrench kinds: 1 + 2 + 4 =
        // 7.
        Assert.Equal(7, RandomSpawner.every_object_spawned.Count);
        // Each stands on a spawn point of its kind.
        var coin = Host.Scene.Objects.First(o => o.Name == "Coin");
        Assert.Contains(Spawner.CoinPoints, p => Vector2.Distance(p.Position, coin.Position) < 0.5f);
    }

    [Fact]
    public void An_occupied_spawn_point_drops_the_attempt()
    {
        StartRun(() => { }, traffic: false);
        var block = Host.Scene.Create("Blocker");
        block.Position = new Vector2(0, 9.6f + 0.7f); // overlaps the check box by its edge
        // A trigger placed off the point's centre shows two things at once: the occupancy check
        // covers an area around the point, and triggers count as occupying it.
        block.Add(new Body(BodyKind.Static)).AddBox(0.5f, 0.2f, trigger: true);
        var point = Host.Scene.Create("OnlyPoint");
        point.Position = new Vector2(0, 9.6f);
        Spawner.MagnetPoints = new[] { point };
        // Traffic is off, so the attempt comes from the routine started here. Its first try runs
        // inside StartRoutine, which is why the count can be checked without stepping a frame.
        Spawner.StartRoutine(Spawner.SpawnMagnet());
        Assert.Equal(0, CountTagged("Magnet"));

        block.Destroy();
        Host.Step();
        Spawner.StartRoutine(Spawner.SpawnMagnet());
        Assert.Equal(1, CountTagged("Magnet"));
    }

    [Fact]
    public void Routines_follow_their_intervals_in_scaled_time_and_stop_at_time_scale_zero()
    {
        StartRun(traffic: true, arrange: SeparateLanes);
        Car.Hide(); // nothing gets collected while we count
        var spawned = new List<string>();
        // A spawn is an entry that was not in the list a frame ago (a destroyed copy may come back as a later spawn).
        var known = new HashSet<SceneObject>(RandomSpawner.every_object_spawned);
        // Steps 60 frames per second of game time and compares the list with its state one frame
        // earlier. Because known is replaced each frame rather than added to, an object that left
        // the list and later returns counts as a new spawn.
        void Watch(float seconds)
        {
            for (int f = 0; f < (int)(seconds * 60); f++)
            {
                Host.Step();
                foreach (var o in RandomSpawner.every_object_spawned)
                    if (!known.Contains(o)) spawned.Add(o.Name);
                known.Clear();
                known.UnionWith(RandomSpawner.every_object_spawned);
            }
        }

        // The objects from the scene-start attempts are already in known, so even one recorded
        // spawn in these 300 frames would mean a routine ignored the time scale.
        Clock.TimeScale = 0f;
        Watch(5f);
        Assert.Empty(spawned);

        // Magnets every 5 s (and a frame), doubles every 10 s; nitrous and wrenches not yet.
        Clock.TimeScale = 1f;
        // 10.5 seconds are 630 frames, the extra half second leaving room for the frame each wait
        // adds. Two magnet waits of 5 s fit, and one double wait of 10 s. A coin wait of 15 frames
        // plus one gives about 39 tries per routine, 78 for both, of which 59 find their point
        // free.
        Watch(10.5f);
        Assert.Equal(2, spawned.Count(k => k == "Magnet"));
        Assert.Equal(1, spawned.Count(k => k == "Double"));
        Assert.DoesNotContain("Nitrous", spawned);
        Assert.DoesNotContain("Wrench", spawned);
        // Enemies every half second, each clear of its point by the next try.
        Assert.Equal(20, spawned.Count(k => k.StartsWith("Enemy")));
        // Two coin routines every quarter second (and a frame), each drawing one of two points with
        // the fixed seed; a try that finds a coin still on its point is dropped.
        Assert.Equal(59, spawned.Count(k => k == "Coin"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(17)]
    [InlineData(34)]
    public void Only_the_stored_car_is_kept(int stored)
    {
        StartRun(selectedCar: stored);
        // Indices run from 0 to 34, so the three cases are the first car, a middle one and the
        // last.
        Assert.Equal(35, Spawner.PlayerCars.Count);
        var visible = Host.AllWithTag("Player");
        Assert.Single(visible);
        Assert.Equal("Car" + stored, visible[0].Name);
        Assert.Equal(stored, Spawner.lastCarLoaded);
    }

    [Fact]
    public void A_stored_index_that_matches_no_car_hides_every_car_and_steering_does_nothing()
    {
        StartRun(() => { SettingsNControls.swipe_Selected = false; SettingsNControls.tap_Selected = true; }, selectedCar: 99);
        Assert.Empty(Host.AllWithTag("Player"));
        // Steering is tried through the on-screen button, the keyboard and a touch, since each
        // could reach for a player car that is not there.
        Host.Find("goLeft").Get<ButtonLeft_BeingPressed>()!.OnPointerDown();
        Host.KeyDown(Key.Right);
        Host.TouchDown(1, new Vector2(100, 100));
        Host.StepFrames(5);
        // Hidden cars can still be found by name, so their bodies are checked too: input must not
        // move a car that is merely out of sight.
        Assert.All(Enumerable.Range(0, 35), k => Assert.Equal(Vector2.Zero, Host.Find("Car" + k).Get<Body>()!.Velocity));
    }

    /// <summary>
    /// Each row gives the raised flags joined by "+", the indicators shown besides element 0, and
    /// the moves, where an element takes the starting position of the given place. For nineT,
    /// elements 3 and 4 show and move to places 1 and 2, closing the gap left by the hidden 1 and
    /// 2.
    /// </summary>
    public static TheoryData<string, int[], (int element, int place)[]> GroupTable => new()
    {
        { "twoF", [1], [] }, { "threeF", [2], [(2, 1)] }, { "fourF", [3], [(3, 1)] }, { "fiveF", [4], [(4, 1)] },
        { "oneT", [1], [] }, { "twoT", [3], [(3, 1)] }, { "threeT", [2], [(2, 1)] }, { "fourT", [4], [(4, 1)] },
        { "fiveT", [1, 3], [(3, 2)] }, { "sixT", [1, 2], [] }, { "sevenT", [1, 4], [(4, 2)] }, { "eightT", [2, 3], [(3, 1)] },
        { "nineT", [3, 4], [(3, 1), (4, 2)] }, { "tenT", [2, 4], [(4, 1)] },
        { "oneE", [1, 3], [(3, 2)] }, { "twoE", [1, 2], [] }, { "threeE", [1, 4], [(4, 2)] }, { "fourE", [2, 3], [(3, 1)] },
        { "fiveE", [3, 4], [(3, 1), (4, 2)] }, { "sixE", [2, 4], [(4, 1)] }, { "sevenE", [1, 2, 3], [] }, { "eightE", [1, 3, 4], [(3, 2)] },
        { "oneF", [], [] }, { "", [], [] },
        { "oneF+twoF", [1], [] }, // coins-only oneF has no indicator: the next raised group's show
    };

    [Theory]
    [MemberData(nameof(GroupTable))]
    public void Goal_indicators_show_and_move_by_level_group(string group, int[] shown, (int element, int place)[] moves)
    {
        // Loads the scene directly instead of through StartRun, so the starting positions can be
        // read before the first frame rearranges the indicators. The flags must be raised after
        // that reading and before the step.
        Host = new Platform.Headless.HeadlessHost(GameSetup.Register);
        Host.Load("GameScene");
        var goals = Spawner.Requirmentstospawn.Select(g => g!).ToArray();
        var places = goals.Select(g => g.Get<UiRect>()!.ScreenPosition).ToArray();
        foreach (var flag in group.Split('+', StringSplitOptions.RemoveEmptyEntries)) GoalFields.Raise(flag);
        Host.Step();

        // Element 0 is expected in each case, even with no group raised.
        for (int k = 0; k < 5; k++)
            Assert.Equal(k == 0 || shown.Contains(k), goals[k].ShownSelf);
        var expected = (Vector2[])places.Clone();
        // Reads from the untouched places array, not from expected, so one move never feeds into
        // another.
        foreach (var (element, place) in moves) expected[element] = expected[place];
        for (int k = 0; k < 5; k++)
        {
            Assert.Equal(expected[k].X, goals[k].Get<UiRect>()!.ScreenPosition.X, 2);
            Assert.Equal(expected[k].Y, goals[k].Get<UiRect>()!.ScreenPosition.Y, 2);
        }
    }

    [Fact]
    public void Survival_hides_leftover_goal_indicators_in_its_first_frame_only()
    {
        StartRun(() => { levels.eightE = true; SurvivorMode.survival_Mode_On = true; });
        var goals = Spawner.Requirmentstospawn;
        // Element 0 keeps its own shown flag in survival; the row is out of sight because
        // something above it is hidden, which is why the no-goal-row test checks ShownInScene
        // instead.
        Assert.True(goals[0]!.ShownSelf);
        Assert.All(goals.Skip(1), g => Assert.False(g!.ShownSelf));
        Assert.False(Spawner.checkrequired);
        goals[2]!.Show();
        Host.Step();
        Assert.True(goals[2]!.ShownSelf); // once per run
    }

    [Theory]
    [InlineData("twoF")]
    [InlineData("nineT")]
    [InlineData("sevenE")]
    [InlineData("eightE")]
    public void Goal_indicators_stand_apart_in_the_counter_bar_and_none_on_the_road(string group)
    {
        StartRun(() => GoalFields.Raise(group));
        var bar = Host.Get<UiRect>("HudBar").ScreenRect;
        var distance = Host.Get<UiRect>("DistanceValue").ScreenRect;
        var shown = Spawner.Requirmentstospawn.Where(g => g!.ShownInScene).Select(g => g!.Get<UiRect>()!.ScreenRect).ToList();
        // With fewer than two indicators the overlap and spacing checks below would compare
        // nothing.
        Assert.True(shown.Count >= 2);
        foreach (var r in shown)
        {
            Assert.True(r.X >= bar.X && r.XMax <= bar.XMax && r.Y >= bar.Y && r.YMax <= bar.YMax, $"{r} is not inside the bar {bar}");
            Assert.False(Overlap(r, distance));
        }
        for (int i = 0; i < shown.Count; i++)
            for (int j = i + 1; j < shown.Count; j++)
                Assert.False(Overlap(shown[i], shown[j]), $"{shown[i]} covers {shown[j]}");
        // Side by side from the first place: no gap where a kind of another level would stand.
        var xs = shown.Select(r => r.X).OrderBy(x => x).ToList();
        // In eightE element 4 stays where it started while 3 moves to place 2, so equal spacing
        // needs elements 3 and 4 to start at the same spot. The table never shows both without
        // moving 3 away.
        for (int i = 2; i < xs.Count; i++) Assert.Equal(xs[1] - xs[0], xs[i] - xs[i - 1], 1f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Survival_and_a_free_run_show_no_goal_row(bool survival)
    {
        StartRun(() => { levels.eightE = survival; SurvivorMode.survival_Mode_On = survival; });
        Assert.All(Spawner.Requirmentstospawn, g => Assert.False(g!.ShownInScene));
        Assert.False(Host.Find("GoalRowCaption").ShownInScene);
    }

    [Fact]
    public void Pointers_show_while_their_power_up_runs_count_down_and_refill()
    {
        StartRun(() => { Game.magnet_timer_loaded = 4f; });
        Clock.TimeScale = 1f;
        var pointer = Host.Find("MagnetPointer");
        var fill = Host.Get<UiImage>("MagnetPointerFill");
        Assert.False(pointer.ShownSelf);
        Assert.Equal(4f, RandomSpawner.mgntTimer);

        Game.magnet = true;
        Host.Step();
        Assert.True(pointer.ShownSelf);
        Host.StepSeconds(1f);
        Assert.Equal(0.75f, fill.FillAmount, 1);

        // A second magnet: the pointer jumps back to full.
        RandomSpawner.mgntTimer = Game.magnet_timer_loaded;
        Host.Step();
        Assert.Equal(1f, fill.FillAmount, 1);

        Game.magnet = false;
        Host.Step();
        Assert.False(pointer.ShownSelf);
        // Switching the power-up off also resets the timer to its loaded duration, so the next
        // pick-up starts from a full pointer.
        Assert.Equal(4f, RandomSpawner.mgntTimer);
    }

    [Fact]
    public void A_zero_duration_leaves_the_pointer_timer_alone_and_the_pointer_empty_from_the_start()
    {
        StartRun(() => { Game.double_timer_loaded = 0f; });
        var fill = Host.Get<UiImage>("DoublePointerFill");
        Game.double_score = true;
        Host.Step();
        Assert.True(Host.Find("DoublePointer").ShownInScene);
        // Zero time left of a zero duration must read as an empty pointer; a plain 0/0 would give
        // NaN and fail here. The second step checks that the timer does not run below zero.
        Assert.Equal(0f, fill.FillAmount);
        Host.Step();
        Assert.Equal(0f, RandomSpawner.dblTimer);
        Assert.Equal(0f, fill.FillAmount);
    }

    [Fact]
    public void Pointers_sit_in_the_counter_bar_off_the_road_and_clear_of_each_other()
    {
        StartRun(() => { Game.magnet_timer_loaded = Game.double_timer_loaded = Game.nitrous_timer_loaded = 5f; });
        Game.magnet = Game.double_score = Game.nitrous = true;
        Host.Step();
        var bar = Host.Get<UiRect>("HudBar").ScreenRect;
        var taken = new List<(string, RectF)>
        {
            ("Distance", Host.Get<UiRect>("DistanceValue").ScreenRect),
            ("Pause", Host.Get<UiRect>("PauseButton").ScreenRect),
        };
        foreach (var name in new[] { "MagnetPointer", "DoublePointer", "NitrousPointer" })
        {
            var r = Host.Get<UiRect>(name).ScreenRect;
            Assert.True(Host.Find(name).ShownInScene);
            Assert.True(r.X >= bar.X && r.XMax <= bar.XMax && r.Y >= bar.Y && r.YMax <= bar.YMax, $"{name} {r} is not inside the bar {bar}");
            foreach (var (other, o) in taken)
                Assert.False(Overlap(r, o), $"{name} covers {other}");
            // Adding the pointer after its own check makes later pointers compare against it as
            // well, so all pairs are covered.
            taken.Add((name, r));
        }
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: one ending
    /// at x = 10 and another starting there are clear of each other.
    /// </summary>
    private static bool Overlap(RectF a, RectF b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    [Fact]
    public void The_destroyer_removes_traffic_that_reaches_it_and_the_list_forgets_the_run_at_scene_end()
    {
        StartRun(traffic: true);
        Car.Hide();
        Clock.TimeScale = 1f;
        var first = RandomSpawner.every_object_spawned.First(o => o.Tag == "Enemy");
        // At that speed the way takes a little over 3 s, so 5 s leave a margin.
        Host.StepSeconds(5f); // 19.6 units at about 6 a second
        Assert.False(SceneObject.Exists(first));
        Assert.DoesNotContain(first, RandomSpawner.every_object_spawned);
        Assert.All(RandomSpawner.every_object_spawned, o => Assert.True(o.Position.Y > -11f));

        // The list is static and outlives the scene. Entries left from the finished run would be
        // destroyed objects and fail the check after the reload.
        Host.Engine.LoadScene("GameScene");
        Host.Step();
        Assert.All(RandomSpawner.every_object_spawned, o => Assert.True(SceneObject.Exists(o)));
    }
    [Theory]
    [InlineData(new[] { 0, 1, 2, 3, 4 }, 3)] // the fifth would close the road from the left edge
    [InlineData(new[] { 4, 3, 2, 1, 0 }, 1)] // and from the right
    [InlineData(new[] { 0, 1, 2, 3, 2 }, 2)] // a turn back leaves the far lane open
    [InlineData(new[] { 1, 2, 3, 4, 0 }, 0)] // a jump is no sweep
    public void An_enemy_that_would_finish_a_sweep_across_every_lane_takes_the_lane_before_it(int[] lanes, int fifth)
    {
        // An enemy attempt takes two draws, the lane first, so each lane is followed by a 0. Lanes
        // 0, 1, 2, 3, 4 become ten values: 0, 0, 1, 0, 2, 0 and so on.
        var draws = new Draws(lanes.SelectMany(l => new[] { l, 0 }).ToArray());
        StartRun(traffic: true, arrange: sp =>
        {
            // Only the enemy routine draws, so the script feeds it alone.
            sp.CoinPoints = sp.MagnetPoints = sp.DoublePoints = sp.NitrousPoints = sp.WrenchPoints = [];
            sp.random = draws;
        });
        Car.Hide();
        Clock.TimeScale = 1f;
        // Stops in the frame that takes the last scripted value, so rand_enemy_point still belongs
        // to the fifth enemy. The 600 frames are only a limit: the first attempt comes at scene
        // start and the other four need about 2 s.
        for (int f = 0; f < 600 && draws.Used < 2 * lanes.Length; f++) Host.Step();
        Assert.Equal(2 * lanes.Length, draws.Used);
        // The draw and the lane used can differ: after 0, 1, 2, 3 the drawn 4 becomes 3, while
        // after 1, 2, 3, 4 the drawn 0 stands.
        Assert.Equal(fifth, Spawner.rand_enemy_point);
    }
}
