/*
 * Checks the ghost car from both ends: the track computed from a recorded run, and the car shown
 * in a later run. Survival plays a scripted run on a store in the test's folder, so a first call
 * leaves a kept best and a second call, on the same folder, finds it and makes its ghost. The
 * making happens on a worker, so a test waits for GhostMaking before it steps frames that count on
 * the ghost. Probe holds the live car's times and places, index for index with the track's frames.
 */
using System.Numerics;
using NitroLanes.Platform.Engine;
using NitroLanes.Platform.Headless;
using NitroLanes.Replays;

namespace NitroLanes.Tests.Replays;

/// <summary>The ghost of the kept best: its track from a headless re-run, and the car that follows it in a later run.</summary>
public class GhostTests : GameTest, IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("nitrolanes-ghost-");

    public void Dispose() => _dir.Delete(true);

    /// <summary>Where the car was after each frame of a live run, against the run's scaled time.</summary>
    private sealed record Probe(List<double> Times, List<Vector2?> Places);

    /// <summary>
    /// A survival run straight on the road, weaving on the arrow keys until the traffic ends it,
    /// with the store in the test's folder; <paramref name="probe"/> gets the car's place each frame.
    /// </summary>
    private (RecordedRun Run, HeadlessHost Host) Survival(int seed, Probe? probe = null, int ghostSetting = 1, int frames = 60 * 60 * 10)
    {
        var session = NewProcess();
        session.Replays.Record = true;
        session.Replays.Seeds = () => seed;
        // Each call opens a new store on the same folder, which is how a later run comes by the
        // earlier one's best.
        session.Replays.Store = new BestRunStore(_dir.FullName);
        RecordedRun? done = null;
        session.Replays.Finished = r => done = r;
        var settings = new SettingsStore();
        StoredNames.GhostCar.Write(settings, ghostSetting);
        var host = new HeadlessHost(GameSetup.Register, settings: settings);
        SurvivorMode.survival_Mode_On = true;
        session.Run.Reset(RunReset.NewRun);
        session.Run.Phase = RunPhase.WaitingForFirstMove;
        GameSetup.Start(host.Engine, SceneNames.Run);
        session.Replays.GhostMaking?.Wait(); // made on a worker: from here on the ghost is there
        double t = 0;
        for (int frame = 0; frame < frames && done == null; frame++)
        {
            // Left and right in turns, with rests between, so the car crosses lanes.
            int phase = frame % 90;
            // Left is held for phases 10 to 24 and right for 50 to 61, so frame 100, at phase 10,
            // starts the second press to the left.
            host.Input.SetKey(Key.Left, phase is >= 10 and < 25);
            host.Input.SetKey(Key.Right, phase is >= 50 and < 62);
            host.Step(frame % 3 == 0 ? 1f / 60f : 0.0163f);
            // Summed from the clock's own delta, not from the step passed in, because the ghost is
            // looked up by the run's scaled time.
            t += host.Engine.Clock.Delta;
            if (probe != null)
            {
                var car = session.Run.PlayerCar;
                probe.Times.Add(t);
                // A null place marks a frame with the car off the road, where the track must give
                // no ghost either.
                probe.Places.Add(car is { ShownInScene: true } ? car.Position : null);
            }
        }
        // When the frame limit comes first, the run returned is an empty one and only the host is
        // of use.
        return (done ?? new RecordedRun([], new ReplayResult(), false), host);
    }

    [Fact]
    public void The_track_of_a_re_run_puts_the_ghost_where_the_live_car_was_at_each_moment_and_nowhere_after_its_end()
    {
        var probe = new Probe([], []);
        var (run, _) = Survival(seed: 5, probe);
        Assert.True(run.Result.Frames > 300, run.Result.ToString());
        var track = GhostTrack.Of(ReplayStream.Decode(run.Stream));
        Assert.Equal(run.Result.Distance, track.Distance);
        Assert.Equal(run.Result.Frames, track.Count);

        // The cursor is carried from one lookup to the next, which suits times that only rise.
        int cursor = 0, checkedFrames = 0;
        var xs = new HashSet<float>();
        for (int i = 1; i < track.Count; i++)
        {
            // With times 2.00, 2.02, 2.02 the third is skipped: a lookup by time can give only one
            // place for 2.02.
            if (probe.Times[i] <= probe.Times[i - 1]) continue; // still: the first frame of that moment was looked at already
            bool on = track.At((float)probe.Times[i], ref cursor, out var at);
            if (probe.Places[i] is not { } live) { Assert.False(on, $"frame {i}: a ghost while its car was off the road"); continue; }
            Assert.True(on, $"frame {i}");
            Assert.True(Vector2.Distance(live, at) < 1e-3f, $"frame {i}: live {live}, ghost {at}");
            // Rounded to a tenth, so that tiny differences do not pass for movement across the
            // road.
            xs.Add(MathF.Round(at.X, 1));
            checkedFrames++;
        }
        Assert.True(checkedFrames > 200, $"{checkedFrames}");
        Assert.True(xs.Count > 5, "the car never left its lane: the test would not see a ghost in the wrong place");
        Assert.False(track.At(track.EndTime + 0.1f, ref cursor, out _));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void A_later_survival_run_shows_the_kept_bests_ghost_on_its_track_unless_it_is_turned_off(int setting, bool shown)
    {
        var (best, _) = Survival(seed: 5);
        Assert.True(File.Exists(Path.Combine(_dir.FullName, BestRunStore.FileName)));

        // Stopped after 240 frames, about four seconds in, to look at the ghost in the middle of
        // the run.
        var (_, host) = Survival(seed: 6, ghostSetting: setting, frames: 240);
        var ghost = host.Find("GhostCar").Get<GhostCar>()!;
        Assert.Equal(shown, ghost.Look!.Enabled);
        Assert.Null(host.Find("GhostCar").Get<Body>()); // it touches nothing on the road
        // Turned off, the ghost has no track at all, so there is nothing further to compare.
        if (!shown) { Assert.Null(ghost.Track); return; }
        Assert.Equal(best.Result.Distance, ghost.Track!.Distance);
        Assert.Equal(GhostCar.Opacity, ghost.Look.Color.A);
        Assert.Equal("car_" + ReplayStream.Decode(best.Stream).Header.Car, ghost.Look.Sprite);
    }

    [Fact]
    public void A_level_run_has_no_ghost()
    {
        // Leaves a survival best in the folder, so the missing ghost below is due to the level run
        // and not to an empty store.
        Survival(seed: 5);
        var session = NewProcess();
        session.Replays.Store = new BestRunStore(_dir.FullName);
        var host = new HeadlessHost(GameSetup.Register);
        session.Run.Reset(RunReset.NewRun);
        GameSetup.Start(host.Engine, SceneNames.Run);
        host.Input.SetKey(Key.Left, true);
        host.StepFrames(60);
        var ghost = host.Find("GhostCar").Get<GhostCar>()!;
        Assert.Null(ghost.Track);
        Assert.False(ghost.Look!.Enabled);
    }

    [Fact]
    public void Frames_with_the_ghost_on_the_road_allocate_nothing()
    {
        var best = WatchTests.Recorded(seed: 4);
        // Put straight in the kept file's place, so the run started below finds it as the best.
        File.WriteAllBytes(Path.Combine(_dir.FullName, BestRunStore.FileName), best.Stream);
        NewProcess();
        StartRun(() =>
        {
            var session = GameSession.Current;
            session.Replays.Store = new BestRunStore(_dir.FullName);
            SurvivorMode.survival_Mode_On = true;
            session.Run.Phase = RunPhase.WaitingForFirstMove;
        });
        // The worker must be done before the frames are counted, or the ghost could be missing
        // from the first of them.
        GameSession.Current.Replays.GhostMaking?.Wait();
        var ghost = Host.Find("GhostCar").Get<GhostCar>()!;
        Host.KeyDown(Key.Left);
        // These frames are left out of the count, so one-time allocations at the start of the run
        // do not fail the test.
        Host.StepFrames(120);
        Host.KeyUp(Key.Left);
        int shown = 0, allocating = 0;
        for (int i = 0; i < 600; i++)
        {
            // The counter covers this thread alone and is read right around the step, so the
            // test's own work stays out of it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            Host.Step();
            if (GC.GetAllocatedBytesForCurrentThread() - before > 0) allocating++;
            if (ghost.Look!.Enabled) shown++;
        }
        Assert.NotNull(ghost.Track);
        // Without this, a ghost that never appeared would also pass with zero allocating frames.
        Assert.True(shown > 500, $"the ghost was on the road for {shown} frames only");
        Assert.Equal(0, allocating);
    }
}
