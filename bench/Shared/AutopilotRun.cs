using NitroLanes.Platform.Headless;
using NitroLanes.Replays;

namespace NitroLanes.Bench;

/// <summary>
/// A real survival run to measure replays on, for both benchmark programs: the autopilot drives
/// from the start on frame times that wobble as a window's do, lets go after
/// <c>pilotMinutes</c>, and the traffic ends the run.
/// </summary>
internal static class AutopilotRun
{
    public static RecordedRun Record(int seed, float pilotMinutes, float wobble = 0.004f)
    {
        var session = new GameSession();
        session.MakeCurrent();
        session.Replays.Record = true;
        session.Replays.Seeds = () => seed;
        RecordedRun? done = null;
        session.Replays.Finished = r => done = r;
        var host = new HeadlessHost(GameSetup.Register);
        SurvivorMode.survival_Mode_On = true;
        session.Run.Phase = RunPhase.WaitingForFirstMove;
        session.Run.Reset(RunReset.NewRun);
        host.Load(SceneNames.Run);
        session.Autopilot.Engage();
        var jitter = new Random(seed);
        int pilotFrames = (int)(pilotMinutes * 3600);
        for (int frame = 0; done == null; frame++)
        {
            if (frame == pilotFrames) session.Autopilot.Disengage(host.Input);
            if (frame > pilotFrames + 3600 * 30) throw new InvalidOperationException("the run did not end");
            session.Autopilot.Drive(host.Engine);
            host.Step(1f / 60f + (float)(jitter.NextDouble() - 0.5) * wobble);
        }
        return done;
    }
}
