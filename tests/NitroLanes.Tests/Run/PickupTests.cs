/*
 * Drops pick-ups and traffic into a running scene and checks what the car, the destroyer and the
 * moving road do to them. Each test starts a run, sets the time scale to 1 and places its objects
 * through Drop; Collect also steps the frames in which the car takes the object. Results are read
 * from the static counters, flags and timers of Score, Game and RandomSpawner. Tests that depend
 * on a duration load it before the power-up starts.
 */
using System.Numerics;
using NitroLanes.Platform.Engine;

namespace NitroLanes.Tests.Run;

public class PickupTests : GameTest
{
    /// <summary>
    /// By default the copy appears half a unit above the car's centre, so the two meet at once.
    /// Pass a position to keep it clear of the car.
    /// </summary>
    private SceneObject Drop(Func<RandomSpawner, Template?> which, Vector2? at = null)
    {
        var copy = Host.Scene.Spawn(which(Spawner)!, at ?? Car.Position + new Vector2(0, 0.5f));
        // The copy is spawned directly here, so it is listed by hand; otherwise the later checks
        // that it left the list would prove nothing.
        RandomSpawner.every_object_spawned.Add(copy);
        return copy;
    }

    private void Collect(Func<RandomSpawner, Template?> which)
    {
        var p = Drop(which);
        // Contact and removal must both be over within three frames.
        Host.StepFrames(3);
        Assert.False(SceneObject.Exists(p));
        Assert.DoesNotContain(p, RandomSpawner.every_object_spawned);
    }

    /// <summary>
    /// PlayCount adds up over the run, so two pick-ups read as 2. Wrenches and magnets share this
    /// sound, while coins have their own.
    /// </summary>
    private int ItemSounds => Host.Find("ItemSound").Get<AudioSource>()!.PlayCount;

    [Theory]
    [InlineData("Coin", false)]
    [InlineData("Coin", true)]
    [InlineData("Wrench", false)]
    public void Coins_and_wrenches_count_one_each_also_under_double_score(string kind, bool doubleScore)
    {
        StartRun(() => { Game.double_timer_loaded = 30f; });
        Clock.TimeScale = 1f;
        // With 30 seconds loaded, double score outlasts the collection, yet one coin must still
        // count 1 and not 2.
        Game.double_score = doubleScore;
        Collect(sp => kind == "Coin" ? sp.Coin : sp.Wrench);
        Assert.Equal(kind == "Coin" ? 1 : 0, Score.Coins_counter);
        Assert.Equal(kind == "Wrench" ? 1 : 0, Score.Wrench_counter);
        Assert.Equal(kind == "Coin" ? 1 : 0, Host.Find("CoinSound").Get<AudioSource>()!.PlayCount);
        Assert.Equal(kind == "Wrench" ? 1 : 0, ItemSounds);
    }

    [Fact]
    public void A_second_magnet_restarts_the_magnet_and_refills_its_pointer()
    {
        StartRun(() => { Game.magnet_timer_loaded = 10f; });
        Clock.TimeScale = 1f;
        Collect(sp => sp.Magnet);
        Assert.True(Game.magnet);
        Assert.Equal(1, Score.Magnet_counter);
        Host.StepSeconds(4f);
        // Four of the ten seconds are gone, so about 6 are left on this timer, which counts down.
        Assert.True(RandomSpawner.mgntTimer < 7f);

        Collect(sp => sp.Magnet);
        Assert.Equal(2, Score.Magnet_counter);
        // The two timers run opposite ways: after a restart magnet_timer is near 0 and mgntTimer
        // near the full 10.
        Assert.True(Game.magnet_timer < 0.1f);
        Assert.True(RandomSpawner.mgntTimer > 9.9f);
        Host.StepSeconds(9.5f); // measured from the last pick-up
        Assert.True(Game.magnet);
        Assert.Equal(2, ItemSounds);
    }

    [Fact]
    public void A_second_double_restarts_double_score()
    {
        StartRun(() => { Game.double_timer_loaded = 10f; });
        Clock.TimeScale = 1f;
        Collect(sp => sp.Double);
        Host.StepSeconds(6f);
        Collect(sp => sp.Double);
        Assert.Equal(2, Score.Dbl_score_counter);
        Assert.True(RandomSpawner.dblTimer > 9.9f);
        // By now 15.5 seconds have passed since the first pick-up, so only a restart explains
        // double score still being on. The further 0.6 seconds bring the second one to 10.1, just
        // past its end.
        Host.StepSeconds(9.5f);
        Assert.True(Game.double_score);
        Host.StepSeconds(0.6f);
        Assert.False(Game.double_score);
    }

    [Fact]
    public void Nitrous_during_nitrous_restarts_it_keeps_the_shield_and_refills_the_pointer()
    {
        StartRun(() => { Game.nitrous_timer_loaded = 10f; });
        Clock.TimeScale = 1f;
        Collect(sp => sp.Nitrous);
        Assert.True(Game.nitrous);
        // The shield flag goes up together with nitrous, not only when nitrous ends.
        Assert.True(Game.nitrous_after);
        Host.StepSeconds(5f);
        Collect(sp => sp.Nitrous);
        Assert.Equal(2, Score.Nitrous_counter);
        Assert.True(Game.nitrous_timer < 0.1f);
        Assert.True(RandomSpawner.ntrsTimer > 9.9f);
        Assert.True(Game.nitrous);
        Host.StepSeconds(9.5f);
        Assert.True(Game.nitrous);
    }

    [Theory]
    [InlineData("Coin")]
    [InlineData("Magnet")]
    [InlineData("Nitrous")]
    public void A_pick_up_that_reaches_the_destroyer_counts_nothing_and_leaves_the_list(string kind)
    {
        StartRun();
        Clock.TimeScale = 1f;
        var p = Drop(sp => kind switch { "Coin" => sp.Coin, "Magnet" => sp.Magnet, _ => sp.Nitrous },
            new Vector2(-2.66f, -8.5f)); // a lane beside the car, just above the destroyer
        Host.StepSeconds(0.5f);
        Assert.False(SceneObject.Exists(p));
        Assert.DoesNotContain(p, RandomSpawner.every_object_spawned);
        // A single sum covers the three kinds, since a pick-up counted by mistake would raise it
        // above 0.
        Assert.Equal(0, Score.Coins_counter + Score.Magnet_counter + Score.Nitrous_counter);
        Assert.False(Game.magnet || Game.nitrous);
    }

    [Fact]
    public void Pick_ups_ride_with_the_road_and_traffic_comes_down_more_slowly()
    {
        StartRun();
        Clock.TimeScale = 1f;
        var coin = Drop(sp => sp.Coin, new Vector2(-2.66f, 9.6f));
        var enemy = Drop(sp => sp.Enemystospawn[0], new Vector2(3.41f, 9.6f));
        Host.StepSeconds(0.5f);
        float road = 9f; // the road picture moves half its 18-unit height a second
        // Precision 0 compares rounded values, so a speed close to 9 units a second passes.
        Assert.Equal(-road, coin.Get<Body>()!.Velocity.Y, 0);
        Assert.True(enemy.Get<Body>()!.Velocity.Y > -road * 0.8f);
        // Five loaded seconds keep nitrous on through the next step. The enemy must then fall
        // faster than 16.2 units a second, against less than 7.2 before.
        Game.nitrous_timer_loaded = 5f;
        Game.nitrous = true;
        Host.StepSeconds(1f);
        Assert.True(enemy.Get<Body>()!.Velocity.Y < -road * 1.8f); // visibly faster on nitrous
    }
}
