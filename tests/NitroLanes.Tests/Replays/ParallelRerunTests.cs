using NitroLanes.Replays;

namespace NitroLanes.Tests.Replays;

/// <summary>A server checks posted runs on several threads at once: each re-run keeps to its own session.</summary>
public class ParallelRerunTests : GameTest
{
    [Fact]
    public void Runs_played_again_on_several_threads_at_once_come_to_what_each_comes_to_alone()
    {
        var recorded = ReplayRunTests.PlayOneSurvivalRun(seed: 31, wrenches: 2, new HeadlessPlay(this), pilotMinutes: 0.5f);
        var whole = ReplayStream.Decode(recorded.Stream);
        // Two runs that differ: the whole one, and the same one as far as its middle.
        using var half = new ReplayFrameWriter(whole.Header);
        var frames = whole.Frames();
        for (int i = 0; i < whole.FrameCount / 2 && frames.Next(out var f); i++) half.Append(f);
        half.Flush();
        var runs = new[] { whole, ReplayStream.Decode(ReplayStream.Encode(whole.Header, half, new ReplayResult { Frames = half.Count })) };
        var alone = runs.Select(ReplayRunner.Run).ToArray();
        var together = new ReplayResult[8];
        var threads = Enumerable.Range(0, together.Length)
            .Select(i => new Thread(() => together[i] = ReplayRunner.Run(runs[i % runs.Length]))).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        for (int i = 0; i < together.Length; i++) Assert.Equal(alone[i % runs.Length], together[i]);
    }
}
