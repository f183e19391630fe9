using NitroLanes.Platform.Engine;

namespace NitroLanes.Platform.Services;

/// <summary>How long the simulated ads take.</summary>
public sealed record SimulatedAdTimings(TimeSpan Load, TimeSpan Countdown)
{
    public static SimulatedAdTimings Default { get; } = new(TimeSpan.FromSeconds(1.5), TimeSpan.FromSeconds(5));
}

/// <summary>What the window shows of the ad on screen, read once per frame by the host.</summary>
/// <param name="Showing">An ad covers the window.</param>
/// <param name="SecondsLeft">Until the reward is earned; 0 once it has been.</param>
/// <param name="RewardEarned">The countdown ran out: closing now pays.</param>
public readonly record struct AdScreen(bool Showing, float SecondsLeft, bool RewardEarned);

/// <summary>
/// Rewarded ads without an ad network, behaving as a phone's do: loading takes a moment and
/// fails while the device is offline; a shown ad covers the window with a countdown and a close
/// button and the game is held still under it (<see cref="IScreenCover"/>); the reward is earned
/// only when the countdown runs out; closed comes either way, last.
/// <para>
/// Every event is raised on the service's own thread, as a real ad library does, so the game's
/// hand-over to its main thread is real. Time comes from the given clock, so tests move it by hand.
/// </para>
/// </summary>
public sealed class SimulatedRewardedAds : IRewardedAds, IScreenCover, IDisposable
{
    public const string RewardType = "continue";

    // Longest sleep of the service thread while something is due, so a clock moved by hand is
    // noticed at once; with the system clock it costs a few wake-ups while an ad loads or plays.
    private static readonly TimeSpan MaxWait = TimeSpan.FromMilliseconds(15);

    private readonly IDevice? _device;
    private readonly TimeProvider _time;
    private readonly object _gate = new();
    private readonly List<Job> _jobs = new();
    private readonly Thread _thread;
    private long _jobOrder;
    private bool _disposed;

    // The ad on screen (under _gate).
    private SimulatedAd? _showing;
    private DateTimeOffset _countdownEnds;
    private bool _rewarded;

    /// <param name="device">Its network reachability decides whether a load succeeds; none means online.</param>
    public SimulatedRewardedAds(IDevice? device, SimulatedAdTimings? timings = null, TimeProvider? time = null)
    {
        _device = device;
        Timings = timings ?? SimulatedAdTimings.Default;
        _time = time ?? TimeProvider.System;
        _thread = new Thread(Run) { IsBackground = true, Name = "ad service" };
        _thread.Start();
    }

    public SimulatedAdTimings Timings { get; }

    /// <summary>The application identifier given to <see cref="Initialize"/>; empty before.</summary>
    public string AppId { get; private set; } = "";

    /// <summary>The service thread, for tests that check where events are raised.</summary>
    public int ThreadId => _thread.ManagedThreadId;

    /// <summary>An event handler threw on the service thread; the service went on. The host logs it.</summary>
    public event Action<Exception>? HandlerFailed;

    public void Initialize(string appId) => AppId = appId ?? "";

    public IRewardedAd CreateRewardedAd(string adUnitId) => new SimulatedAd(this, adUnitId ?? "");

    public bool IsCovering
    {
        get { lock (_gate) return _showing != null; }
    }

    public AdScreen Screen
    {
        get
        {
            lock (_gate)
            {
                if (_showing == null) return default;
                double left = (_countdownEnds - _time.GetUtcNow()).TotalSeconds;
                bool earned = _rewarded || left <= 0;
                return new AdScreen(true, earned ? 0f : (float)left, earned);
            }
        }
    }

    /// <summary>The close button (or the back key) on the ad. Closed follows on the service thread.</summary>
    public void RequestClose()
    {
        lock (_gate)
        {
            var ad = _showing;
            if (ad != null) Schedule(TimeSpan.Zero, () => Close(ad));
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _jobs.Clear();
            Monitor.PulseAll(_gate);
        }
        _thread.Join();
    }

    // ---------------------------------------------------------------- the ad's life (service thread)

    private void FinishLoad(SimulatedAd ad)
    {
        bool online = _device?.IsNetworkReachable ?? true;
        lock (_gate)
        {
            if (ad.State != AdState.Loading) return;
            ad.State = online ? AdState.Loaded : AdState.Failed;
        }
        if (online) ad.RaiseLoaded();
        else ad.RaiseFailedToLoad("No network: the ad could not be loaded.");
    }

    private void CountdownEnded(SimulatedAd ad)
    {
        lock (_gate)
        {
            if (_showing != ad || _rewarded) return;
            _rewarded = true;
        }
        ad.RaiseReward(new AdReward(RewardType, 1));
    }

    private void Close(SimulatedAd ad)
    {
        bool payNow;
        lock (_gate)
        {
            if (_showing != ad) return;
            // A close that arrives after the countdown ran out, before its own job, still pays.
            payNow = !_rewarded && _time.GetUtcNow() >= _countdownEnds;
            _rewarded |= payNow;
        }
        if (payNow) ad.RaiseReward(new AdReward(RewardType, 1));
        lock (_gate)
        {
            ad.State = AdState.Done;
            _showing = null;
            _rewarded = false;
        }
        ad.RaiseClosed();
    }

    // ---------------------------------------------------------------- main-thread calls of an ad

    private void Load(SimulatedAd ad)
    {
        lock (_gate)
        {
            if (ad.State is not (AdState.New or AdState.Failed)) return;
            ad.State = AdState.Loading;
            Schedule(Timings.Load, () => FinishLoad(ad));
        }
    }

    private bool IsLoaded(SimulatedAd ad)
    {
        lock (_gate) return ad.State == AdState.Loaded;
    }

    private void Show(SimulatedAd ad)
    {
        lock (_gate)
        {
            if (ad.State != AdState.Loaded || _showing != null)
            {
                string why = ad.State == AdState.Loaded ? "Another ad is on screen." : "The ad is not loaded.";
                Schedule(TimeSpan.Zero, () => ad.RaiseFailedToShow(why));
                return;
            }
            // Covering starts now, so the next frame of the game already waits under the ad.
            ad.State = AdState.Showing;
            _showing = ad;
            _rewarded = false;
            _countdownEnds = _time.GetUtcNow() + Timings.Countdown;
            Schedule(TimeSpan.Zero, ad.RaiseOpening);
            Schedule(Timings.Countdown, () => CountdownEnded(ad));
        }
    }

    // ---------------------------------------------------------------- the service thread

    private sealed record Job(DateTimeOffset Due, long Order, Action Work);

    /// <summary>Call under _gate.</summary>
    private void Schedule(TimeSpan after, Action work)
    {
        if (_disposed) return;
        _jobs.Add(new Job(_time.GetUtcNow() + after, ++_jobOrder, work));
        Monitor.PulseAll(_gate);
    }

    private void Run()
    {
        while (true)
        {
            Action work;
            lock (_gate)
            {
                while (true)
                {
                    if (_disposed) return;
                    if (_jobs.Count == 0) { Monitor.Wait(_gate); continue; }
                    int next = 0;
                    for (int i = 1; i < _jobs.Count; i++)
                    {
                        var j = _jobs[i];
                        if (j.Due < _jobs[next].Due || (j.Due == _jobs[next].Due && j.Order < _jobs[next].Order)) next = i;
                    }
                    var wait = _jobs[next].Due - _time.GetUtcNow();
                    if (wait <= TimeSpan.Zero)
                    {
                        work = _jobs[next].Work;
                        _jobs.RemoveAt(next);
                        break;
                    }
                    Monitor.Wait(_gate, wait < MaxWait ? wait : MaxWait);
                }
            }
            try { work(); }
            catch (Exception e) { HandlerFailed?.Invoke(e); }
        }
    }

    private enum AdState { New, Loading, Loaded, Failed, Showing, Done }

    private sealed class SimulatedAd(SimulatedRewardedAds service, string adUnitId) : IRewardedAd
    {
        public readonly string AdUnitId = adUnitId;
        public AdState State; // under the service's gate

        public event Action? Loaded;
        public event Action<string>? FailedToLoad;
        public event Action? Opening;
        public event Action<string>? FailedToShow;
        public event Action? Closed;
        public event Action<AdReward>? UserEarnedReward;

        public void Load() => service.Load(this);
        public bool IsLoaded => service.IsLoaded(this);
        public void Show() => service.Show(this);

        // The service raises the events through these, on its own thread.
        internal void RaiseLoaded() => Loaded?.Invoke();
        internal void RaiseFailedToLoad(string why) => FailedToLoad?.Invoke(why);
        internal void RaiseOpening() => Opening?.Invoke();
        internal void RaiseFailedToShow(string why) => FailedToShow?.Invoke(why);
        internal void RaiseClosed() => Closed?.Invoke();
        internal void RaiseReward(AdReward reward) => UserEarnedReward?.Invoke(reward);
    }
}
