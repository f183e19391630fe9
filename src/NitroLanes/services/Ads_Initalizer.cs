using NitroLanes.Platform.Engine;
using NitroLanes.Platform.Services;

namespace NitroLanes;

/// <summary>
/// Holds the one rewarded ad of the game and turns an earned reward into its effect: on the menu
/// a currency prize (paid by <see cref="MoreBtnAds"/>), in a run a continue after the crash.
/// Its object lives across scene loads; a copy that a scene builds again removes itself, so
/// there is only ever one current ad. Each closed ad is followed by a fresh one.
/// <para>
/// The ad service raises its events on a thread of its own; every handler here runs on the
/// game's main thread, handed over through the engine's main-thread queue.
/// </para>
/// </summary>
public class Ads_Initalizer : Behaviour
{
    public const string ObjectName = "Ads_Initalizer";

    /// <summary>Real seconds before a failed load is tried again.</summary>
    public const float RetrySeconds = 5f;

    public static IRewardedAd? rewardedAd { get => GameSession.Current.Services.RewardedAd; set => GameSession.Current.Services.RewardedAd = value; }

    public Scene? my_Scene;
    public string sceneName = "";
    public SceneObject? script_Holder;
    public Score? score_script;
    public string adUnitId = "";

    /// <summary>The copy that holds the ad; a second one removes itself.</summary>
    public static Ads_Initalizer? Instance { get => GameSession.Current.Services.AdHolder; set => GameSession.Current.Services.AdHolder = value; }

    private double _retryAt = -1;

    protected override void Created()
    {
        if (Instance != null && Instance != this && SceneObject.Exists(Instance.Object))
        {
            Object.Destroy();
            return;
        }
        Instance = this;
        Engine.KeepScreenOn = true;
        if (Object.Parent == null) Object.KeepAcrossScenes();

        var ads = GameServices.Ads;
        if (ads == null) return;
        // An ad that covers the window holds the game still; a host that has not said so gets it here.
        if (Engine.Cover == null && ads is IScreenCover cover) Engine.Cover = cover;
        ads.Initialize(GameServices.Settings.AdAppId);
        adUnitId = GameServices.Settings.RewardedAdUnitId;
        CreateAndLoadRewardedAd();
    }

    protected override void Detached()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>A new ad for the ad unit, its events wired, loading.</summary>
    public void CreateAndLoadRewardedAd()
    {
        var ads = GameServices.Ads;
        if (ads == null) return;
        _retryAt = -1;
        var ad = ads.CreateRewardedAd(adUnitId);
        rewardedAd = ad;
        // Every event of every ad, so a failed load of a later ad is retried as well.
        var queue = Engine.MainThread;
        ad.Loaded += () => queue.Post(HandleRewardedAdLoaded);
        ad.FailedToLoad += message => queue.Post(() => { if (rewardedAd == ad) HandleRewardedAdFailedToLoad(message); });
        ad.Opening += () => queue.Post(HandleRewardedAdOpening);
        ad.FailedToShow += message => queue.Post(() => HandleRewardedAdFailedToShow(message));
        ad.UserEarnedReward += reward => queue.Post(() => HandleUserEarnedReward(reward));
        ad.Closed += () => queue.Post(() => { if (rewardedAd == ad) HandleRewardedAdClosed(); });
        ad.Load();
    }

    public void HandleRewardedAdLoaded() { }

    /// <summary>Tries again after a short wait; otherwise no ad would come for the rest of the session.</summary>
    public void HandleRewardedAdFailedToLoad(string message) => _retryAt = Time.RealTime + RetrySeconds;

    public void HandleRewardedAdOpening() { }

    public void HandleRewardedAdFailedToShow(string message) { }

    public void HandleRewardedAdClosed() => CreateAndLoadRewardedAd();

    /// <summary>On the menu the prize waits for the open currency panel; in a run the crashed run goes on.</summary>
    public void HandleUserEarnedReward(AdReward reward)
    {
        my_Scene = Engine.ActiveScene;
        sceneName = my_Scene?.Name ?? "";
        if (sceneName == SceneNames.Menu) MoreBtnAds.adFinished = true;
        if (sceneName == SceneNames.Run)
        {
            GameSession.Current.Replays.Recorder?.NoteAdReward();
            script_Holder = my_Scene!.FindWithTag("Canvas");
            score_script = script_Holder?.Get<Score>();
            ADWatched_ContinueGame();
        }
    }

    /// <summary>The continue a wrench buys, without the wrench.</summary>
    public void ADWatched_ContinueGame()
    {
        ContinueScreenBtns.ContinueRun(score_script);
        GameSession.Current.Run.Phase = RunPhase.Driving;
    }

    protected override void FrameStep()
    {
        if (_retryAt < 0 || Time.RealTime < _retryAt) return;
        _retryAt = -1;
        CreateAndLoadRewardedAd();
    }
}

/// <summary>The continue offer's view of the current rewarded ad.</summary>
internal sealed class ContinueByAd : IContinueAd
{
    public static readonly ContinueByAd Instance = new();

    public bool IsLoaded => Ads_Initalizer.rewardedAd is { IsLoaded: true };

    public void Show() => Ads_Initalizer.rewardedAd?.Show();
}
