using System.Numerics;
using NitroLanes.Platform.Engine;
using NitroLanes.Platform.Headless;
using NitroLanes.Tests.Services;

namespace NitroLanes.Tests;

/// <summary>The session an engine owns: its run, its phase and time scale, its services, kept apart from another engine's.</summary>
public class GameSessionTests : GameTest
{
    private RunState Run => GameSession.Of(Host.Engine).Run;

    private void CrashInto()
    {
        DropEnemyOnCar();
        for (int i = 0; i < 60 && !Game.car_Crashed; i++) Host.Step();
        Assert.True(Game.car_Crashed);
    }

    [Fact]
    public void A_run_goes_from_driving_to_crashed_to_the_countdown_to_lost_each_at_its_time_scale()
    {
        StartRun();
        var seen = new List<(RunPhase, float)>();
        void Note() => seen.Add((Run.Phase, Clock.TimeScale));

        Host.KeyDown(Key.Left);
        Host.Step();
        Host.KeyUp(Key.Left);
        Note();
        CrashInto();
        Note();
        Host.Step();
        Note();
        Host.PressAtScreen(new Vector2(Host.Camera.ScreenWidth / 2f, Host.Camera.ScreenHeight * 0.95f)); // a skip tap
        Host.Step();
        Note();

        Assert.Equal([(RunPhase.Driving, 1f), (RunPhase.Crashed, 0f), (RunPhase.CountingDown, Score.ContinueCountdownScale), (RunPhase.Lost, 0f)], seen);
    }

    [Fact]
    public void Two_engines_in_one_process_each_keep_their_own_run_and_services()
    {
        var games = FakeGamesService.SignedIn();
        GameSetup.UseServices(games);
        var first = StartRun();
        Clock.TimeScale = 1f;
        CrashInto();
        Score.Coins_counter = 7;

        var second = StartRun(); // another engine made on this thread: a session of its own
        Assert.NotSame(GameSession.Of(first.Engine), GameSession.Of(second.Engine));
        Assert.False(Game.car_Crashed);
        Assert.Equal(0, Score.Coins_counter);
        Assert.Null(GameServices.Games);
        Clock.TimeScale = 1f;
        second.StepFrames(10);
        Assert.True(Car.ShownSelf);

        first.Step(); // its frame makes its session current again
        Assert.True(Game.car_Crashed);
        Assert.Equal(7, Score.Coins_counter);
        Assert.Same(games, GameServices.Games);
        Assert.Equal(1f, second.Engine.Clock.TimeScale);
    }

    [Fact]
    public void Engines_on_two_threads_play_the_same_seeded_run_to_the_same_distance_as_one_alone()
    {
        static int Drive()
        {
            NewProcessSession();
            var host = new HeadlessHost(GameSetup.Register);
            host.Load("GameScene");
            host.Get<RandomSpawner>("Spawner").random = new Random(3);
            host.Engine.Clock.TimeScale = 1f;
            host.StepSeconds(20f);
            return Score.Distance_counter; // the class-level view, read on this thread
        }

        int alone = Drive();
        var threads = new int[2];
        var workers = new[] { new Thread(() => threads[0] = Drive()), new Thread(() => threads[1] = Drive()) };
        foreach (var w in workers) w.Start();
        foreach (var w in workers) w.Join();
        Assert.True(alone > 0);
        Assert.Equal([alone, alone], threads);
    }

    /// <summary>A fresh session on this thread only (the shared statics are the fixture's business).</summary>
    private static void NewProcessSession() => new GameSession().MakeCurrent();
}
