using System.Collections.Concurrent;
using NitroLanes.Platform.Services;

namespace NitroLanes.Tests.Services;

/// <summary>A clock the test moves by hand, safe to read from the ad service's thread.</summary>
internal sealed class AdClock : TimeProvider
{
    private readonly object _gate = new();
    private DateTimeOffset _now = new(2025, 6, 1, 9, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() { lock (_gate) return _now; }

    public void Advance(double seconds) { lock (_gate) _now = _now.AddSeconds(seconds); }
}

/// <summary>The simulated ad service on a hand-moved clock: loads take 1 s, the countdown 5 s.</summary>
internal sealed class AdsRig : IDisposable
{
    public static readonly SimulatedAdTimings Timings = new(TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(5));

    public AdsRig() => Ads = new SimulatedRewardedAds(Device, Timings, Clock);

    public AdClock Clock { get; } = new();
    public FakeDevice Device { get; } = new();
    public SimulatedRewardedAds Ads { get; }

    public void Advance(double seconds) => Clock.Advance(seconds);

    public void Dispose() => Ads.Dispose();
}

/// <summary>Writes down every event of an ad, with the thread it came on.</summary>
internal sealed class AdEvents
{
    private readonly BlockingCollection<(string Name, int Thread)> _events = new();
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    public AdEvents(IRewardedAd ad)
    {
        ad.Loaded += () => Add("loaded");
        ad.FailedToLoad += _ => Add("failed to load");
        ad.Opening += () => Add("opening");
        ad.FailedToShow += _ => Add("failed to show");
        ad.UserEarnedReward += _ => Add("reward");
        ad.Closed += () => Add("closed");
    }

    private void Add(string name) => _events.Add((name, Environment.CurrentManagedThreadId));

    /// <summary>The next event, waiting for the service thread to raise it.</summary>
    public (string Name, int Thread) Next()
    {
        Assert.True(_events.TryTake(out var e, Limit), "The ad service raised no event.");
        return e;
    }

    public string NextName() => Next().Name;

    /// <summary>Events raised and not yet taken.</summary>
    public int Pending => _events.Count;

    /// <summary>The next events' names, in order.</summary>
    public string[] Names(int count) => Enumerable.Range(0, count).Select(_ => NextName()).ToArray();
}
