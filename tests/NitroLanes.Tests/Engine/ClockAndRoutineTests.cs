/*
 * Pins down how real frame time becomes scaled time, fixed physics steps and routine wake-ups. A
 * test picks a frame length, steps the host by hand, and reads the result from the clock, from a
 * Recorder's log or from the log of a scripted routine. Physics steps are counted from the log
 * entries of a probe object, so a scene needs at least one Recorder to make them visible. Many
 * tests use frames of 0.125 s because that value is exact in binary and sums to exact times.
 */
using NitroLanes.Platform.Engine;
using NitroLanes.Platform.Headless;

namespace NitroLanes.Tests.Engine;

public class ClockAndRoutineTests
{
    private static HeadlessHost Empty() => Kit.Host(_ => { });

    /// <summary>
    /// Relies on Recorder writing "name.physics" once per fixed step, so with a single probe the
    /// count equals the number of steps.
    /// </summary>
    private static int PhysicsSteps(List<string> log) => log.Count(e => e.EndsWith(".physics", StringComparison.Ordinal));

    /// <summary>
    /// Logs "begin" when first advanced and "after i" when wait i has ended, so the log's length
    /// tells which wait the routine is sitting in.
    /// </summary>
    private static IEnumerator<Wait> Script(List<string> log, params Wait[] waits)
    {
        log.Add("begin");
        for (int i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            log.Add("after " + i);
        }
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(0.25f, true)]
    [InlineData(1f, true)]
    public void Time_scale_drives_scaled_time_physics_and_scaled_waits_but_not_real_waits(float scale, bool scaledWaitDone)
    {
        var log = new List<string>();
        var host = Kit.Host(s => s.Create("probe").Add(new Recorder(log)));
        host.Engine.Clock.TimeScale = scale;
        var scaledLog = new List<string>();
        var realLog = new List<string>();
        // In two real seconds, scale 0.25 gives 0.5 scaled seconds, enough for this wait of 0.4;
        // scale 0 gives none, so the wait never ends.
        var scaled = host.Scene.Routines.Start(Script(scaledLog, Wait.ForSeconds(0.4f)));
        var real = host.Scene.Routines.Start(Script(realLog, Wait.ForRealSeconds(1f)));

        host.StepFrames(100, 0.02f); // two real seconds

        var clock = host.Engine.Clock;
        Assert.Equal(2.0 * scale, clock.Time, 3);
        Assert.Equal(2.0, clock.RealTime, 3);
        Assert.Equal(0.02f * scale, clock.Delta, 5);
        Assert.Equal(0.02f, clock.RealDelta, 5);
        // The fixed step is 0.02 of scaled time, so scale 0.25 yields 25 steps from 100 frames and
        // scale 0 yields none.
        Assert.Equal((int)Math.Round(100 * scale), PhysicsSteps(log));
        Assert.Equal(scaledWaitDone, scaled.IsDone);
        Assert.True(real.IsDone);
    }

    /// <summary>
    /// Leftover time carries over between frames: ten frames of 0.01 give five steps of 0.02, and
    /// ten of 0.05 give 0.5 / 0.02 = 25. In the last row, three frames clamped to 1/3 add up to one
    /// second, hence 50.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 10, 10)]
    [InlineData(0.01f, 10, 5)]
    [InlineData(0.05f, 10, 25)]
    [InlineData(1f / 60f, 60, 50)]
    [InlineData(1f / 30f, 300, 500)]
    [InlineData(1f, 3, 50)] // each frame clamped to a third of a second
    public void Physics_runs_whole_fixed_steps_of_the_accumulated_delta(float dt, int frames, int expectedSteps)
    {
        var log = new List<string>();
        var host = Kit.Host(s => s.Create("probe").Add(new Recorder(log)));
        host.StepFrames(frames, dt);
        Assert.Equal(expectedSteps, PhysicsSteps(log));
    }

    /// <summary>
    /// The third row fixes the order: 5 is cut to 1/3 and then halved to 1/6. Scaling first would
    /// give 2.5, cut to 1/3. A negative delta counts as zero, so time does not run backwards.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 1f, 0.1f)]
    [InlineData(1f, 1f, 1f / 3f)]
    [InlineData(5f, 0.5f, 1f / 6f)]
    [InlineData(-1f, 1f, 0f)]
    public void The_frame_delta_is_clamped_to_a_third_of_a_second_before_scaling(float realDelta, float scale, float expected)
    {
        var host = Empty();
        host.Engine.Clock.TimeScale = scale;
        host.Step(realDelta);
        Assert.Equal(expected, host.Engine.Clock.Delta, 5);
        Assert.Equal(Math.Clamp(realDelta, 0f, 1f / 3f), host.Engine.Clock.RealDelta, 5);
    }

    [Fact]
    public void A_routine_runs_at_once_to_its_first_wait_then_resumes_as_each_wait_ends()
    {
        var host = Empty();
        var log = new List<string>();
        var r = host.Scene.Routines.Start(Script(log, Wait.Frame, Wait.ForSeconds(0.5f), Wait.ForRealSeconds(0.25f)));
        Assert.Equal(["begin"], log);

        // The one-frame wait ends here, at 0.125, and the half-second wait begins. Three more
        // frames reach only 0.375 of it, the fourth completes it, and the real wait of 0.25 then
        // takes two frames.
        host.Step(0.125f);
        Assert.Equal(["begin", "after 0"], log);
        host.StepFrames(3, 0.125f);
        Assert.Equal(2, log.Count);
        host.Step(0.125f);
        Assert.Equal("after 1", log[^1]);
        host.Step(0.125f);
        Assert.Equal(3, log.Count);
        host.Step(0.125f);
        Assert.Equal("after 2", log[^1]);
        Assert.True(r.IsDone);
    }

    /// <summary>
    /// The routine is started during frame 1, before that frame's routines run, yet its first wait
    /// must not end in the same frame. Resumes therefore fall in frames 2, 3 and 4, which is frame
    /// - 1 capped at the three waits.
    /// </summary>
    [Fact]
    public void A_one_frame_wait_started_in_a_frame_step_resumes_once_per_later_frame()
    {
        var log = new List<string>();
        var host = Kit.Host(s => s.Create("probe").Add(new Recorder(log)
        {
            OnStarted = r => r.Log.Add("start"),
            OnFrame = r => { if (r.Time.FrameCount == 1) r.StartRoutine(Script(r.Log, Wait.Frame, Wait.Frame, Wait.Frame)); },
        }));
        for (int frame = 1; frame <= 5; frame++)
        {
            host.Step(0.02f);
            Assert.Equal(Math.Min(frame - 1, 3), log.Count(e => e.StartsWith("after", StringComparison.Ordinal)));
        }
    }

    [Fact]
    public void A_stopped_routine_never_resumes_and_a_scene_load_ends_the_rest()
    {
        var host = Kit.Host(_ => { }, moreScenes: e => e.RegisterScene("next", _ => { }));
        var stoppedLog = new List<string>();
        var runningLog = new List<string>();
        var stopped = host.Scene.Routines.Start(Script(stoppedLog, Wait.Frame, Wait.Frame));
        host.Scene.Routines.Start(Script(runningLog, Wait.Frame, Wait.ForSeconds(1f)));
        // Start has already run the routine to its first wait, so "begin" is logged before the
        // stop; only the resumes are cut off.
        stopped.Stop();
        host.StepFrames(3, 0.02f);
        Assert.True(stopped.IsDone);
        Assert.Equal(["begin"], stoppedLog);

        host.Engine.LoadScene("next");
        // Two seconds is longer than the one-second wait still pending, so a routine that survived
        // the load would have logged "after 1" by now.
        host.StepSeconds(2f, 0.02f);
        Assert.Equal(["begin", "after 0"], runningLog);
    }

    // Set up in the first frame step, at scaled time 0.125; the run ends at 1.5.
    [Theory]
    [InlineData(0.5f, 0.25f, new[] { 0.625, 0.875, 1.125, 1.375 })]
    [InlineData(0f, 0.5f, new[] { 0.125, 0.625, 1.125 })]
    [InlineData(1f, 0.125f, new[] { 1.125, 1.25, 1.375, 1.5 })]
    public void A_repeating_timer_fires_after_its_delay_then_every_interval(float delay, float interval, double[] expectedTimes)
    {
        // The first row starts at 0.125, so it fires at 0.125 + 0.5 = 0.625 and every 0.25 after
        // that. With a delay of 0 the first call comes in the very frame that set the timer up.
        var times = new List<double>();
        RepeatingTimer? timer = null;
        var host = Kit.Host(s => s.Create("probe").Add(new Recorder([])
        {
            OnFrame = r => timer ??= r.Repeat(() => times.Add(r.Time.Time), delay, interval),
        }));
        host.StepFrames(12, 0.125f);
        Assert.Equal(expectedTimes, times);

        // The timer is assigned inside the frame step, so it is non-null only after the host has
        // stepped.
        timer!.Stop();
        host.StepFrames(12, 0.125f);
        Assert.Equal(expectedTimes.Length, times.Count);
    }
}
