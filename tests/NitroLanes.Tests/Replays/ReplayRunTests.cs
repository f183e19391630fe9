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
        session.Replays.Record = true;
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

    private static string RerunDll => Path.Combine(AppContext.BaseDirectory, "NitroLanes.Rerun.dll");

    /// <summary>The re-run tool in a process of its own: its exit code, its output and its errors.</summary>
    private static (int Code, string Out, string Err) Rerun(string file)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(RerunDll);
        psi.ArgumentList.Add(file);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("the re-run tool did not finish"); }
        return (p.ExitCode, stdout.Result.Trim(), stderr.Result.Trim());
    }

    [Fact]
    public void An_autopilot_survival_run_re_run_in_another_process_comes_to_the_same_distance_counters_and_crash_frames()
    {
        // Several minutes on the road with continues paid in wrenches, then the traffic ends it.
        var recorded = PlayOneSurvivalRun(seed: 7, wrenches: 3, new HeadlessPlay(this), pilotMinutes: 4);
        var stream = ReplayStream.Decode(recorded.Stream);
        _out.WriteLine($"{recorded.Stream.Length} bytes, {stream.FrameCount} frames: {recorded.Result}");
        Assert.True(recorded.Result.Distance >= 200, recorded.Result.ToString());
        Assert.NotEmpty(recorded.Result.CrashFrames);
        Assert.Equal(recorded.Result, stream.Claimed);

        var file = Path.Combine(Directory.CreateTempSubdirectory("nitrolanes-replay-").FullName, "run.replay");
        try
        {
            File.WriteAllBytes(file, recorded.Stream);
            var (code, output, errors) = Rerun(file);
            Assert.True(code == 0, errors);
            Assert.Equal(recorded.Result.ToString(), output);
        }
        finally { Directory.Delete(Path.GetDirectoryName(file)!, true); }
    }

    [Fact]
    public void The_re_run_tool_refuses_a_cut_short_replay_with_a_clear_message()
    {
        var recorded = PlayOneSurvivalRun(seed: 3, wrenches: 0, new HeadlessPlay(this), pilotMinutes: 0.5f);
        var file = Path.Combine(Directory.CreateTempSubdirectory("nitrolanes-replay-").FullName, "cut.replay");
        try
        {
            File.WriteAllBytes(file, recorded.Stream.AsSpan(0, recorded.Stream.Length / 2).ToArray());
            var (code, output, errors) = Rerun(file);
            Assert.Equal(3, code);
            Assert.Equal("", output);
            Assert.Contains("replay", errors);
        }
        finally { Directory.Delete(Path.GetDirectoryName(file)!, true); }
    }

    [Fact]
    public void A_run_the_autopilot_drove_is_not_kept_as_the_players_best()
    {
        var dir = Directory.CreateTempSubdirectory("nitrolanes-best-");
        try
        {
            GameSession.Current.Replays.Store = new BestRunStore(dir.FullName);
            var recorded = PlayOneSurvivalRun(seed: 5, wrenches: 0, new HeadlessPlay(this), pilotMinutes: 0.5f);
            Assert.False(recorded.ByPlayer);
            Assert.False(File.Exists(Path.Combine(dir.FullName, BestRunStore.FileName)));
        }
        finally { dir.Delete(true); }
    }
}

/// <summary>Lets a static helper start the test's menu host.</summary>
public sealed class HeadlessPlay(GameTest test)
{
    public Platform.Headless.HeadlessHost? Host;

    public Platform.Headless.HeadlessHost Start(Action beforeLoad)
    {
        Host = new Platform.Headless.HeadlessHost(GameSetup.Register);
        Host.Engine.Settings.SetInt(StoredNames.RunBeforeKey, 1);
        beforeLoad();
        Host.Load(SceneNames.Menu);
        Host.Step();
        _ = test;
        return Host;
    }
}
