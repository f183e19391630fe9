using System.Threading.Channels;

namespace NitroLanes.Server.Replays;

/// <summary>
/// Posted runs wait here to be played again, off the request threads: a bounded queue (a post that
/// finds it full is told to come back), a few workers playing runs side by side (each re-run keeps
/// to a game session of its own), and a time cap on each check. Each worker
/// plays one run at a time on a thread of its own, since a check is a few hundred milliseconds of
/// steady work.
/// </summary>
internal sealed class VerifyQueue : IDisposable
{
    public const int DefaultCapacity = 64;
    public const int DefaultSeconds = 10;
    /// <summary>More wrenches than any honest wallet holds: each continue costs some, so a huge wallet is endless continues.</summary>
    public const int DefaultMaxWalletWrenches = 100_000;

    private readonly Channel<Job> _jobs;
    private readonly Thread[] _workers;
    private readonly TimeSpan _cap;
    private readonly ILogger? _log;
    private readonly Func<Job, CancellationToken, Verdict> _check;

    /// <summary><paramref name="check"/> stands in for the game's re-run (tests of the queue itself); by default it is <see cref="RunVerifier.Verify"/>.</summary>
    public VerifyQueue(int capacity, int workers, TimeSpan cap, int maxWalletWrenches, ILogger? log = null,
        Func<byte[], long, CancellationToken, Verdict>? check = null)
    {
        _check = check is not null ? (job, cancel) => check(job.Replay, job.Claimed, cancel)
            : (job, cancel) => RunVerifier.Verify(job.Replay, job.Claimed, maxWalletWrenches, cancel, job.StoredUpgrades);
        _jobs = Channel.CreateBounded<Job>(new BoundedChannelOptions(Math.Max(1, capacity)) { FullMode = BoundedChannelFullMode.Wait });
        _cap = cap;
        _log = log;
        _workers = new Thread[Math.Max(1, workers)];
        for (int i = 0; i < _workers.Length; i++)
        {
            _workers[i] = new Thread(Work) { IsBackground = true, Name = $"replay check {i + 1}" };
            _workers[i].Start();
        }
    }

    public static int DefaultWorkers => Math.Clamp(Environment.ProcessorCount / 2, 1, 4);

    public int Workers => _workers.Length;

    public TimeSpan Cap => _cap;

    /// <summary>Posts waiting for a worker now.</summary>
    public int Waiting => _jobs.Reader.Count;

    /// <summary>
    /// Queues a check (against the player's stored upgrades record, when given); null when the queue is full.
    /// <paramref name="cancel"/> (the client gone) drops it unplayed.
    /// </summary>
    public Task<Verdict>? TryVerify(byte[] replay, long claimed, CancellationToken cancel, string? storedUpgrades = null)
    {
        var job = new Job(replay, claimed, storedUpgrades, cancel);
        return _jobs.Writer.TryWrite(job) ? job.Done.Task : null;
    }

    private void Work()
    {
        var reader = _jobs.Reader;
        while (reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
        {
            if (!reader.TryRead(out var job)) continue;
            if (job.Cancel.IsCancellationRequested) { job.Done.TrySetCanceled(job.Cancel); continue; }
            try
            {
                using var cap = CancellationTokenSource.CreateLinkedTokenSource(job.Cancel);
                cap.CancelAfter(_cap);
                var verdict = _check(job, cap.Token);
                if (job.Cancel.IsCancellationRequested) job.Done.TrySetCanceled(job.Cancel);
                else job.Done.TrySetResult(verdict);
            }
            catch (Exception e)
            {
                // The game's own code threw on a run it decoded: a fault to mend, and no distance for this post.
                _log?.LogError(e, "A replay check failed");
                job.Done.TrySetException(e);
            }
        }
    }

    public void Dispose()
    {
        _jobs.Writer.TryComplete();
        foreach (var worker in _workers) worker.Join(TimeSpan.FromSeconds(5));
    }

    private sealed record Job(byte[] Replay, long Claimed, string? StoredUpgrades, CancellationToken Cancel)
    {
        public TaskCompletionSource<Verdict> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
