/*
 * Steps a run frame by frame to check the road's scrolling, the power-up timers, what contact does
 * to the car and its surroundings, and whether the painted road matches the walls. Most tests set
 * the static flags and durations of Game directly instead of collecting a pick-up, then read the
 * outcome from the scene and from Score. StartRun comes first, because the scene objects they look
 * up belong to the run, and the time scale must be above 0 for timers and bodies to move. The road
 * picture is painted separately and compared with positions measured by driving the car.
 */
using System.Numerics;
using NitroLanes.Platform.Engine;

namespace NitroLanes.Tests.Run;

public class RoadAndCarTests : GameTest
{
    [Fact]
    public void Road_offset_is_the_scaled_clock_over_speed_and_jumps_when_speed_changes()
    {
        StartRun();
        Clock.TimeScale = 1f;
        Host.StepSeconds(1f);
        // RoadMove.speed is a divisor, so a smaller value scrolls faster. At 2, one second of
        // clock time moves the texture by half its height.
        Assert.Equal((float)Clock.Time / 2f, RoadMove.vec.Y, 4);
        Assert.Equal(RoadMove.vec, Host.Get<SpriteRenderer>("Road").TextureOffset);

        // The offset is worked out afresh from the whole clock and not added up per frame, so
        // halving the divisor doubles it at once: about 0.5 becomes about 1 in a single step.
        RoadMove.speed = 1f;
        Host.Step();
        Assert.Equal((float)Clock.Time, RoadMove.vec.Y, 4);
        Assert.Equal(0f, RoadMove.vec.X);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.25f)]
    [InlineData(1f)]
    public void Time_scale_sets_how_fast_the_road_timers_and_physics_run(float scale)
    {
        StartRun();
        // A duration of 100 seconds cannot run out during the test, so the timer shows plain
        // elapsed time.
        Game.magnet_timer_loaded = 100f;
        Game.magnet = true;
        var coin = Host.Scene.Create("Falling", tag: "Untagged");
        coin.Position = new Vector2(0, 6);
        // Without gravity the fall keeps its 4 units a second, which makes the expected position a
        // straight line.
        coin.Add(new Body { GravityScale = 0f, }).AddCircle(0.3f, trigger: true);
        coin.Get<Body>()!.Velocity = new Vector2(0, -4f);
        float road0 = RoadMove.vec.Y;
        Clock.TimeScale = scale;

        // These are two unscaled seconds. At scale 0.25 the road offset grows by 0.25, the magnet
        // timer reaches 0.5 and the object drops 2 units, from 6 to 4; at scale 0 nothing moves.
        Host.StepSeconds(2f);

        Assert.Equal(road0 + scale * 2f / 2f, RoadMove.vec.Y, 1);
        Assert.Equal(scale * 2f, Game.magnet_timer, 1);
        Assert.Equal(6f - 4f * scale * 2f, coin.Position.Y, 0);
    }

    [Fact]
    public void Power_ups_end_after_their_loaded_durations_and_repeat_pickups_restart_them()
    {
        StartRun();
        Clock.TimeScale = 1f;
        Game.double_timer_loaded = 2f;
        Game.double_score = true;
        Host.StepSeconds(1.5f);
        Game.double_score_timer = 0f; // what a second pick-up does
        // Three seconds have now passed against a duration of 2, so double score is on only
        // because the timer went back to 0. Another 0.6 seconds bring it to 2.1 and end it.
        Host.StepSeconds(1.5f);
        Assert.True(Game.double_score);
        Host.StepSeconds(0.6f);
        Assert.False(Game.double_score);
        Assert.Equal(0f, Game.double_score_timer);
    }

    [Fact]
    public void Nitrous_ends_into_a_shield_and_the_first_shield_of_the_process_lasts_three_seconds_then_one_and_a_half()
    {
        StartRun();
        Clock.TimeScale = 1f;
        // A continue before any nitrous: the shield alone.
        Game.nitrous_after = true;
        Host.StepSeconds(2.9f);
        Assert.True(Game.nitrous_after);
        Host.StepSeconds(0.2f);
        Assert.False(Game.nitrous_after);
        // nitrous_timer_after holds the shield's duration, not its elapsed time. It begins at 3
        // and becomes 1.5 when the first shield ends, so this part has to run before the shorter
        // shield is measured.
        Assert.Equal(1.5f, Game.nitrous_timer_after);

        Game.nitrous_after = true;
        Host.StepSeconds(1.4f);
        Assert.True(Game.nitrous_after);
        Host.StepSeconds(0.2f);
        Assert.False(Game.nitrous_after);

        // Nitrous itself: runs its duration, then hands over to a shield.
        Game.nitrous_timer_loaded = 1f;
        Game.nitrous = true;
        // The extra 0.05 seconds pass the end of nitrous but stay well inside the 1.5-second
        // shield that follows.
        Host.StepSeconds(1.05f);
        Assert.False(Game.nitrous);
        Assert.True(Game.nitrous_after);
        Assert.Equal(0f, Game.nitrous_timer);
    }

    [Fact]
    public void Nitrous_doubles_the_road_speed_and_gives_spawned_objects_full_gravity()
    {
        StartRun();
        Clock.TimeScale = 1f;
        var traffic = Host.Scene.Create("Traffic", tag: "Enemy");
        traffic.Position = new Vector2(-2f, 7f);
        traffic.Add(new Body { GravityScale = 0.2f }).AddBox(1, 2);
        // An object made by hand has to join this list to count as spawned.
        RandomSpawner.every_object_spawned.Add(traffic);
        Game.nitrous_timer_loaded = 1f;
        Game.nitrous = true;
        Host.StepFrames(3);
        // The divisor drops from 2 to 1, which is what doubles the road's speed.
        Assert.Equal(1f, RoadMove.speed);
        Assert.Equal(1f, traffic.Get<Body>()!.GravityScale);

        Host.StepSeconds(1.1f);
        Assert.False(Game.nitrous);
        Assert.Equal(2f, RoadMove.speed);
        Assert.Equal(1f, traffic.Get<Body>()!.GravityScale); // never set back
    }

    [Fact]
    public void Unshielded_enemy_contact_crashes_the_car_and_freezes_the_run()
    {
        StartRun();
        Clock.TimeScale = 1f;
        var enemy = DropEnemyOnCar();
        var crash = Host.Find("CrashSound").Get<AudioSource>()!;

        // Up to the crash frame: from the next one on the continue countdown runs the game slowed.
        for (int i = 0; i < 18 && !Game.car_Crashed; i++) Host.Step();

        Assert.True(Game.car_Crashed);
        Assert.Equal(0f, Clock.TimeScale);
        Assert.False(Car.ShownSelf);
        Assert.True(Host.Find("ContinueScreen").ShownSelf);
        Assert.False(Host.Find("PauseButton").ShownSelf);
        Assert.Equal(1, crash.PlayCount);
        Assert.False(Game.car_Sound!.Enabled);
        // The enemy is dropped from the list but stays in the scene, unlike a smashed one, which
        // is destroyed.
        Assert.True(SceneObject.Exists(enemy));
        Assert.DoesNotContain(enemy, RandomSpawner.every_object_spawned);
    }

    /// <summary>
    /// Either flag alone must protect the car, so each case raises just one of them.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Shielded_car_smashes_the_enemy_for_five_coins_and_shows_plus_five_for_a_second(bool nitrous, bool shield)
    {
        StartRun();
        Clock.TimeScale = 1f;
        Game.nitrous_timer_loaded = 30f;
        Game.nitrous = nitrous;
        Game.nitrous_after = shield;
        Game.double_score = true; // does not double the smash
        Game.double_timer_loaded = 30f;
        var enemy = DropEnemyOnCar();

        Host.StepSeconds(0.3f);

        Assert.False(Game.car_Crashed);
        // Doubling would have made this 10. The five coins also play the coin sound once, not five
        // times.
        Assert.Equal(5, Score.Coins_counter);
        Assert.False(SceneObject.Exists(enemy));
        Assert.DoesNotContain(enemy, RandomSpawner.every_object_spawned);
        Assert.True(Host.Find("plus5Coins").ShownSelf);
        Assert.Equal(1, Host.Find("CoinSound").Get<AudioSource>()!.PlayCount);
        // The smashed car does not just vanish: a burst shows where it was, briefly.
        Assert.True(Host.Find("SmashBurst").ShownInScene);
        Assert.InRange(Host.Get<UiRect>("SmashBurst").ScreenRect.Center.X, ScreenOf(Car.Position).X - 40, ScreenOf(Car.Position).X + 40);
        // With the earlier 0.3 seconds this makes 1.3 since the drop, enough for the one-second
        // display to end.
        Host.StepSeconds(1.0f);
        Assert.False(Host.Find("plus5Coins").ShownSelf);
        Assert.False(Host.Find("SmashBurst").ShownInScene);
    }

    [Fact]
    public void Magnet_pulls_lower_half_coins_and_sweeps_them_in_at_its_end()
    {
        StartRun();
        Clock.TimeScale = 1f;
        // A kinematic body does not fall by itself, so any change in a coin's position comes from
        // the magnet.
        SceneObject Coin(float x, float y)
        {
            var c = Host.Scene.Create("TestCoin", tag: "Coin");
            c.Position = new Vector2(x, y);
            c.Add(new Body(BodyKind.Kinematic)).AddCircle(0.3f, trigger: true);
            return c;
        }
        // The camera is centred on y = 0, so y = 0 is exactly the screen's half height.
        var low = Coin(3f, -1f);
        var onLine = Coin(-3f, 0f);
        var high = Coin(3f, 4f);
        Assert.Equal(Host.Camera.ScreenHeight / 2, ScreenOf(onLine.Position).Y, 3);
        // At 0.1 seconds the magnet survives the first step, where the pull is measured, and ends
        // during the next 0.1 seconds, where the sweep is.
        Game.magnet_timer_loaded = 0.1f;
        Game.magnet = true;
        var before = Vector2.Distance(low.Position, Car.Position);

        Host.Step();
        Assert.True(Vector2.Distance(low.Position, Car.Position) < before);
        // The pull takes in only coins strictly below half height, so one exactly on the line
        // stays put, as does the one above.
        Assert.Equal(new Vector2(-3f, 0f), onLine.Position);
        Assert.Equal(new Vector2(3f, 4f), high.Position);

        Host.StepSeconds(0.1f);
        Assert.False(Game.magnet);
        // The coin is collected by the magnet's end, and it is the only one of the three to count.
        Assert.False(SceneObject.Exists(low));
        Assert.True(SceneObject.Exists(onLine));
        Assert.True(SceneObject.Exists(high));
        Assert.Equal(1, Score.Coins_counter);
    }

    [Fact]
    public void Indicators_follow_the_car_while_their_power_up_runs()
    {
        StartRun();
        Clock.TimeScale = 1f;
        Game.double_timer_loaded = 5f; Game.double_score = true;
        Game.magnet_timer_loaded = 5f; Game.magnet = true;
        Game.nitrous_timer_loaded = 5f; Game.nitrous = true;
        Host.StepFrames(2);

        // What is drawn is centred where it belongs: the ring and the shield on the car, a magnet either side.
        void CentredOn(string name, Vector2 world)
        {
            var centre = Host.Get<UiRect>(name).ScreenRect.Center;
            var want = ScreenOf(world);
            Assert.True(Vector2.Distance(want, centre) < 1f, $"{name} is centred at {centre}, not on {want}");
        }
        var dbl = Host.Find("DblONAnim");
        Assert.True(dbl.ShownSelf);
        CentredOn("DblONAnim", Car.Position);
        CentredOn("MgntONAnimRight", Car.Position + new Vector2(1, 0));
        CentredOn("MgntONAnimLeft", Car.Position - new Vector2(1, 0));
        // Only one of the three flame pictures shows at a time, and the test does not rely on
        // which, so it looks for the visible one.
        var flames = new[] { "NtrsONAnim0", "NtrsONAnim1", "NtrsONAnim2" }.Where(n => Host.Find(n).ShownSelf).ToList();
        Assert.Single(flames);
        CentredOn(flames[0], Car.Position);

        // The car moves: they go with it.
        Car.Position += new Vector2(2f, 0);
        Host.StepFrames(2);
        CentredOn("DblONAnim", Car.Position);

        // Clearing the flags directly must hide the indicators too, without the five-second
        // durations running out.
        Game.double_score = false; Game.magnet = false; Game.nitrous = false;
        Host.StepFrames(2);
        Assert.False(dbl.ShownSelf);
        Assert.False(Host.Find("MgntONAnimLeft").ShownSelf);
        Assert.False(Host.Find("NtrsONAnim0").ShownSelf);
    }
}

/// <summary>
/// Guards the car's position against the physics of the collisions it survives.
/// </summary>
public class CarPositionTests : GameTest
{
    [Fact]
    public void Smashing_traffic_never_shoves_the_car_down_the_road()
    {
        StartRun();
        Clock.TimeScale = 1f;
        Game.nitrous_after = true;
        // The loop lasts 4 seconds, longer than a normal shield, so a duration of 1000 keeps a
        // later enemy from crashing the car.
        Game.nitrous_timer_after = 1000f;
        var start = Car.Position;
        for (int i = 0; i < 20; i++)
        {
            // The enemy comes down fast and slightly sideways, so a collision that pushed the car
            // would show on both axes.
            DropEnemyOnCar().Get<Body>()!.Velocity = new System.Numerics.Vector2(0.5f, -20f);
            Host.StepSeconds(0.2f);
        }
        // Twenty smashes at 5 coins each prove that every enemy really hit the car, so the
        // unchanged position below means something.
        Assert.Equal(100, Score.Coins_counter);
        Assert.Equal(start, Car.Position);
        Assert.Equal(System.Numerics.Vector2.Zero, CarBody.Velocity);
    }
}

/// <summary>
/// Ties the painted road to the physics: the yellow edge lines must lie where the walls stop the
/// car.
/// </summary>
public class RoadArtTests : GameTest
{
    private static bool IsYellow(byte[] rgba, int width, int x, int y)
    {
        // Pixels are stored row by row with four bytes each, so in a picture 10 wide, x = 3 and y
        // = 2 gives (20 + 3) * 4 = 92. Alpha is not looked at.
        int i = (y * width + x) * 4;
        return rgba[i] > 180 && rgba[i + 1] > 140 && rgba[i + 2] < 110;
    }

    [Fact]
    public void The_edge_lines_end_where_a_car_driven_into_the_wall_stops()
    {
        // Drive the car into each wall and see where its sides end up.
        StartRun();
        Clock.TimeScale = 1f;
        // Gives the car a sideways speed and returns the X of its centre once the wall has held
        // it. At 8 units a second, 1.5 seconds allow up to 12 units, which must also cover the
        // second call's trip from the left wall to the right.
        float Against(float speed)
        {
            CarBody.Velocity = new Vector2(speed, 0);
            Host.StepSeconds(1.5f);
            return Car.Position.X;
        }
        // Car.Position is the centre, so half the car's width leads to the side that touches the
        // wall.
        float leftSide = Against(-8f) - RoadLayout.CarSize.X / 2f;
        float rightSide = Against(8f) + RoadLayout.CarSize.X / 2f;
        // The walls stand where the drag snaps put the car.
        Assert.InRange(leftSide + RoadLayout.CarSize.X / 2f, GameControls.LeftStop, GameControls.LeftStop + 0.03f);
        // Half the width is taken off again to compare centres; the car may rest up to 0.03 units
        // short of the stop, but not beyond it.
        Assert.InRange(rightSide - RoadLayout.CarSize.X / 2f, GameControls.RightStop - 0.03f, GameControls.RightStop);

        var canvas = new NitroLanes.Desktop.Art.Canvas(NitroLanes.Desktop.Art.RoadPainter.Width, NitroLanes.Desktop.Art.RoadPainter.Height);
        NitroLanes.Desktop.Art.RoadPainter.Road(canvas);
        var rgba = canvas.ToRgba8();
        int w = canvas.Width;
        float roadLeft = RoadLayout.CameraCentre.X - RoadLayout.RoadSize.X / 2f;
        // Maps a world X to a texture column in proportion: the road's left edge gives 0 and its
        // middle gives w / 2.
        int ToPx(float worldX) => (int)MathF.Floor((worldX - roadLeft) * w / RoadLayout.RoadSize.X);

        // Several heights are sampled, so a line that is right in one row but broken or slanted
        // elsewhere is caught.
        foreach (int y in new[] { 10, 200, 400 })
        {
            int left = ToPx(leftSide), right = ToPx(rightSide);
            // Just outside the car's reach the line (a texture pixel is 0.035 units); under the car at the wall, none.
            Assert.True(IsYellow(rgba, w, left - 2, y), $"no edge line just left of the car's stop (px {left - 2})");
            // Testing two pixels to either side pins the line's inner edge to within about 0.07
            // units of the car's side.
            Assert.False(IsYellow(rgba, w, left + 2, y), $"the left edge line runs under the car (px {left + 2})");
            Assert.True(IsYellow(rgba, w, right + 2, y), $"no edge line just right of the car's stop (px {right + 2})");
            Assert.False(IsYellow(rgba, w, right - 2, y), $"the right edge line runs under the car (px {right - 2})");
        }
    }
}
