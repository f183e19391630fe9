namespace NitroLanes.Platform.Services;

/// <summary>
/// The rewarded-video ad service. One ad object plays once: create it, load it, show it when it
/// is loaded, then make a new one for the next time.
/// </summary>
public interface IRewardedAds
{
    /// <summary>Starts the service for our application identifier. Ads may be created before it is done.</summary>
    void Initialize(string appId);

    /// <summary>A new, not yet loaded rewarded ad for the ad unit.</summary>
    IRewardedAd CreateRewardedAd(string adUnitId);
}

/// <summary>What the player gets for watching; the game does not look at it.</summary>
public readonly record struct AdReward(string Type, double Amount);

/// <summary>
/// One rewarded ad. The events are raised on a thread of the ad service, never the game's: a
/// handler that touches the game must hand its work to the main thread.
/// Events of one ad come in this order: Loaded or FailedToLoad; then, once shown, Opening or
/// FailedToShow; UserEarnedReward only if the player watched to the end; Closed last, either way.
/// </summary>
public interface IRewardedAd
{
    event Action? Loaded;
    event Action<string>? FailedToLoad;
    event Action? Opening;
    event Action<string>? FailedToShow;
    event Action? Closed;
    event Action<AdReward>? UserEarnedReward;

    /// <summary>Starts loading (a plain request, no targeting). A second call while loading or loaded does nothing.</summary>
    void Load();

    /// <summary>Loaded and not yet shown.</summary>
    bool IsLoaded { get; }

    /// <summary>Plays the ad over the game. An ad that is not loaded fails to show.</summary>
    void Show();
}
