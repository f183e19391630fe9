/*
 * Tests the simulated rewarded-ad service by itself, without the game. Each test creates an ad,
 * records its events with AdEvents, moves the hand-driven clock and checks what was raised. Events
 * come from the service's own thread, so taking one blocks until it arrives, whereas Show covers
 * the window before it returns. The rig's timings explain the numbers used: a load takes 1 s and
 * the countdown 5 s.
 */
using NitroLanes.Platform.Services;

namespace NitroLanes.Tests.Services;

/// <summary>The simulated rewarded ads: loading, the covered window, the countdown and the events' thread.</summary>
public sealed class AdsServiceTests : IDisposable
{
    private readonly AdsRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private (IRewardedAd Ad, AdEvents Events) LoadedAd()
    {
        // The recorder subscribes before Load so that no event is missed. The loaded event is
        // taken here, so a caller's first read gives whatever follows it.
        var ad = _rig.Ads.CreateRewardedAd("unit");
        var events = new AdEvents(ad);
        ad.Load();
        _rig.Advance(1);
        Assert.Equal("loaded", events.NextName());
        return (ad, events);
    }

    [Fact]
    public void Loads_once_its_time_has_passed_and_raises_on_the_service_thread()
    {
        var ad = _rig.Ads.CreateRewardedAd("unit");
        var events = new AdEvents(ad);
        ad.Load();
        // Half the load time leaves the ad unloaded; the second half reaches exactly 1 s, and that
        // boundary already counts as loaded.
        _rig.Advance(0.5);
        Assert.False(ad.IsLoaded);

        _rig.Advance(0.5);
        var (name, thread) = events.Next();
        Assert.Equal("loaded", name);
        Assert.True(ad.IsLoaded);
        Assert.Equal(_rig.Ads.ThreadId, thread);
        Assert.NotEqual(Environment.CurrentManagedThreadId, thread);
    }

    [Fact]
    public void Offline_load_fails_and_the_ad_cannot_be_shown()
    {
        _rig.Device.IsNetworkReachable = false;
        var ad = _rig.Ads.CreateRewardedAd("unit");
        var events = new AdEvents(ad);
        ad.Load();
        _rig.Advance(1);
        Assert.Equal("failed to load", events.NextName());
        Assert.False(ad.IsLoaded);

        // Showing an ad that never loaded reports the failure as an event instead of throwing, and
        // leaves the window uncovered.
        ad.Show();
        Assert.Equal("failed to show", events.NextName());
        Assert.False(_rig.Ads.IsCovering);
    }

    [Fact]
    public void Network_lost_while_loading_fails_the_load()
    {
        var ad = _rig.Ads.CreateRewardedAd("unit");
        var events = new AdEvents(ad);
        ad.Load();
        // The network was up when the load began, so this shows that it is also checked before the
        // load completes.
        _rig.Device.IsNetworkReachable = false;
        _rig.Advance(1);
        Assert.Equal("failed to load", events.NextName());
    }

    [Fact]
    public void Showing_covers_the_window_at_once_and_counts_down()
    {
        var (ad, events) = LoadedAd();
        ad.Show();
        Assert.True(_rig.Ads.IsCovering);
        // Showing spends the ad at once, so it no longer counts as loaded even while it plays.
        Assert.False(ad.IsLoaded);
        Assert.Equal(new AdScreen(true, 5f, false), _rig.Ads.Screen);
        Assert.Equal("opening", events.NextName());

        _rig.Advance(3);
        Assert.Equal(2f, _rig.Ads.Screen.SecondsLeft, 3);
        _rig.Advance(2);
        Assert.Equal("reward", events.NextName());
        // Earned, but the ad stays up until the player closes it.
        Assert.Equal(new AdScreen(true, 0f, true), _rig.Ads.Screen);

        _rig.Ads.RequestClose();
        Assert.Equal("closed", events.NextName());
        Assert.False(_rig.Ads.IsCovering);
        Assert.Equal(default, _rig.Ads.Screen);
    }

    /// <summary>
    /// At 4.9 s a tenth of a second is still missing and no reward comes. At 5.0 s the reward is
    /// due and must be raised before closed, even if the service thread has not handled it when the
    /// close is requested.
    /// </summary>
    [Theory]
    [InlineData(0.0, new[] { "opening", "closed" })]
    [InlineData(4.9, new[] { "opening", "closed" })]
    [InlineData(5.0, new[] { "opening", "reward", "closed" })] // closed in the same instant the countdown ran out
    [InlineData(8.0, new[] { "opening", "reward", "closed" })]
    public void Reward_only_when_the_countdown_has_run_out_and_closed_either_way(double watched, string[] expected)
    {
        var (ad, events) = LoadedAd();
        ad.Show();
        _rig.Advance(watched);
        _rig.Ads.RequestClose();
        Assert.Equal(expected, events.Names(expected.Length));
        Assert.False(_rig.Ads.IsCovering);
    }

    [Fact]
    public void Ad_closed_early_never_pays_later()
    {
        var (ad, events) = LoadedAd();
        ad.Show();
        _rig.Advance(1);
        _rig.Ads.RequestClose();
        Assert.Equal(["opening", "closed"], events.Names(2));

        // The service works in time order: once a load started after the countdown would have
        // ended is through, a late reward of the closed ad would already be here.
        _rig.Advance(10);
        var next = _rig.Ads.CreateRewardedAd("unit");
        var nextEvents = new AdEvents(next);
        next.Load();
        _rig.Advance(1);
        Assert.Equal("loaded", nextEvents.NextName());
        Assert.Equal(0, events.Pending);
    }

    [Fact]
    public void An_ad_plays_once_and_only_one_ad_covers_at_a_time()
    {
        var (first, firstEvents) = LoadedAd();
        var (second, secondEvents) = LoadedAd();
        first.Show();
        Assert.Equal("opening", firstEvents.NextName());
        second.Show();
        Assert.Equal("failed to show", secondEvents.NextName());
        // A refused show does not use up the second ad, which is why it can open later. The first
        // has already played and stays refused even when nothing covers the window.
        Assert.True(second.IsLoaded);

        _rig.Ads.RequestClose();
        Assert.Equal("closed", firstEvents.NextName());
        first.Show();
        Assert.Equal("failed to show", firstEvents.NextName());
        second.Show();
        Assert.Equal("opening", secondEvents.NextName());
    }

    [Fact]
    public void A_handler_that_throws_does_not_stop_the_service()
    {
        var failures = new List<Exception>();
        _rig.Ads.HandlerFailed += e => { lock (failures) failures.Add(e); };
        // The handler throws on the service's thread, so the failure is recorded there and the
        // list needs its lock.
        var bad = _rig.Ads.CreateRewardedAd("unit");
        bad.Loaded += () => throw new InvalidOperationException("boom");
        bad.Load();
        _rig.Advance(1);

        // A further ad loading normally proves the service thread is still running. As its event
        // comes after the throwing one, the failure has been recorded by the time it is checked.
        var (_, events) = LoadedAd();
        lock (failures) Assert.Contains(failures, e => e.Message == "boom");
        Assert.NotNull(events);
    }
}
