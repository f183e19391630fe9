/*
 * Checks how the run-verification queue admits work, caps its time and drops abandoned requests,
 * and how the verifier itself reacts to a cancelled token and to power-up lengths. The queue tests
 * pass in their own check delegate, so they decide when a worker is busy. TryVerify answers null
 * when there is no room, and otherwise a task that ends in the verdict.
 */
using NitroLanes.Server.Replays;

namespace NitroLanes.Tests.Server;

public sealed class VerifyQueueTests
{
    private static readonly Verdict Fine = new(VerdictKind.Verified, 5, "");

    [Fact]
    public async Task A_full_queue_takes_no_more_until_a_worker_is_free()
    {
        // Both signals are declared before the queue, so they are disposed after it; the check
        // running on the worker uses them.
        using var release = new ManualResetEventSlim();
        using var started = new SemaphoreSlim(0);
        using var queue = new VerifyQueue(capacity: 1, workers: 1, TimeSpan.FromMinutes(1), 0, check: (_, _, _) =>
        {
            started.Release();
            release.Wait();
            return Fine;
        });
        var playing = queue.TryVerify([1], 1, default);
        Assert.NotNull(playing);
        // The second run may be offered only once the worker holds the first. Before that, the
        // first still fills the single waiting place and the second would be refused.
        Assert.True(await started.WaitAsync(TimeSpan.FromSeconds(30)), "the worker never took the first run");
        var waiting = queue.TryVerify([2], 1, default);
        Assert.NotNull(waiting);
        Assert.Null(queue.TryVerify([3], 1, default));

        release.Set();
        Assert.Equal(Fine, await playing);
        Assert.Equal(Fine, await waiting);
        // The release stays set, so this run's check does not block.
        Assert.NotNull(queue.TryVerify([4], 1, default));
    }

    [Fact]
    public async Task A_check_is_given_the_time_cap_and_one_whose_client_left_is_not_played()
    {
        using var queue = new VerifyQueue(capacity: 4, workers: 1, TimeSpan.FromMilliseconds(50), 0, check: (_, _, cancel) =>
        {
            // Stands in for a run too long to play: it goes on until the cap stops it.
            cancel.WaitHandle.WaitOne();
            return new Verdict(VerdictKind.TooLong, 0, "capped");
        });
        Assert.Equal(VerdictKind.TooLong, (await queue.TryVerify([1], 1, default)!).Kind);

        using var gone = new CancellationTokenSource();
        gone.Cancel();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => queue.TryVerify([1], 1, gone.Token)!);
    }

    [Fact]
    public void The_game_s_re_run_stopped_by_the_cap_is_too_long_not_a_fault()
    {
        using var capped = new CancellationTokenSource();
        capped.Cancel();
        var replay = NitroLanes.Replays.ReplayStream.Encode(new NitroLanes.Replays.ReplayHeader { ScreenWidth = 720, ScreenHeight = 1280 },
            new NitroLanes.Replays.ReplayFrameWriter(new NitroLanes.Replays.ReplayHeader()), new NitroLanes.Replays.ReplayResult());
        // The token is cancelled before the replay starts, and this must come back as a verdict,
        // not as an exception.
        Assert.Equal(VerdictKind.TooLong, RunVerifier.Verify(replay, 0, 0, capped.Token).Kind);
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(10f, true)]
    [InlineData(20f, true)]
    [InlineData(15f, true)]
    [InlineData(15.5f, false)]
    [InlineData(9f, false)]
    [InlineData(21f, false)]
    public void Power_up_seconds_are_those_of_the_upgrades(float seconds, bool allowed) =>
        Assert.Equal(allowed, RunVerifier.IsPowerUpSeconds(seconds));
}
