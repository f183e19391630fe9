using System.Diagnostics;
using NitroLanes.Platform.Engine;
using NitroLanes.Replays;
using NitroLanes.Tests.Services;
using Xunit.Abstractions;
using G = NitroLanes.MyGooglePlayServices;

namespace NitroLanes.Tests.Replays;

/// <summary>Real survival runs, driven by the autopilot from the menu, recorded and played again.</summary>
public class ReplayRunTests : GameTest
{
    private readonly ITestOutputHelper _out;

    public ReplayRunTests(ITestOutputHelper output) => _out = output;

    /// <summary>
    /// From the menu to the end of one survival run with the autopilot at the wheel, on frame times
    /// that wobble like a real window's. The run's seed is <paramref name="seed"/>; the wallet holds
    /// <paramref name="wrenches"/> for the continue offers. After <paramref name="pilotMinutes"/> the autopilot lets go.
    /// </summary>
    internal static RecordedRun PlayOneSurvivalRun(int seed, int wrenches, HeadlessPlay play, float pilotMinutes, int maxFrames = 60 * 60 * 30)
    {
        var games = FakeGamesService.SignedIn();
        var session = GameSession.Current;
        session.Replays.Seeds = () => seed;
        RecordedRun? done = null;
        session.Replays.Finished = r => done ??= r;
        var host = play.Start(() =>
        {
            games.Queue = play.Host!.Engine.MainThread;
            GameSetup.UseServices(games, new FakeDevice());
        });
        host.StepFrames(3);
        G.WrenchesSavedData = DecimalText.Of(wrenches);
        host.Click("SurvivalButton");
        host.Click("PlaySurvivalButton");
        var pilot = session.Autopilot;
        pilot.Engage();
        var jitter = new Random(seed);
        int pilotFrames = (int)(pilotMinutes * 60 * 60);
        for (int frame = 0; frame < maxFrames && done == null; frame++)
        {
            // It drives too well to end on its own: then nobody steers, and the traffic ends the run.
            if (frame == pilotFrames) pilot.Disengage(host.Input);
            pilot.Drive(host.Engine);
            host.Step(1f / 60f + (float)(jitter.NextDouble() - 0.5) * 0.004f);
        }
        return done ?? throw new InvalidOperationException($"the run did not end within {maxFrames} frames (distance {Score.Distance_counter})");
    }

    [Fact]
    public void An_autopilot_survival_run_played_again_in_this_process_comes_to_the_same_result()
    {
        var recorded = PlayOneSurvivalRun(seed: 7, wrenches: 3, new HeadlessPlay(this), pilotMinutes: 4);
        var stream = ReplayStream.Decode(recorded.Stream);
        _out.WriteLine($"{recorded.Stream.Length} bytes: {recorded.Result}");
        Assert.Equal(recorded.Result, stream.Claimed);
        var again = ReplayRunner.Run(stream);
        Assert.Equal(recorded.Result.ToString(), again.ToString());
    }
}

/// <summary>Lets a static helper start the test's menu host.</summary>
public sealed class HeadlessPlay(GameTest test)
{
    public Platform.Headless.HeadlessHost? Host;

    public Platform.Headless.HeadlessHost Start(Action beforeLoad)
    {
        Host = new Platform.Headless.HeadlessHost(GameSetup.Register);
        Host.Engine.Settings.SetInt(Privacy_Policy_Accepted.RunBeforeKey, 1);
        beforeLoad();
        Host.Load(SceneNames.Menu);
        Host.Step();
        _ = test;
        return Host;
    }
}
