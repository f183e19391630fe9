using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>What the continue offer needs of the rewarded ad: whether one is ready, and showing it.</summary>
public interface IContinueAd
{
    bool IsLoaded { get; }
    void Show();
}

/// <summary>
/// The continue offer after a crash: pay a wrench or watch a rewarded ad (two per run at most) to
/// drive on, shielded for a moment. Shortfalls are told by notices that hide again after a few
/// seconds of real time, so they run on while the game is frozen or slowed.
/// </summary>
public class ContinueScreenBtns : Behaviour
{
    public const float GetMoreSeconds = 3f, ConxErrorSeconds = 3f, Only2AdsSeconds = 3.5f;
    public const int AdsPerRun = 2;

    private static GameSession Session => GameSession.Current;
    public static int howManyAds { get => Session.Run.AdsWatched; set => Session.Run.AdsWatched = value; }
    public static bool backOnTrack { get => Session.Run.BackOnTrack; set => Session.Run.BackOnTrack = value; }

    /// <summary>The rewarded ad the offer may show: the current one of <see cref="Ads_Initalizer"/>.</summary>
    public static IContinueAd Ad { get => Session.Services.ContinueAd; set => Session.Services.ContinueAd = value; }

    public UiButton? wrenchBtn;
    public UiButton? adBtn;
    public int currentRnches;
    public SceneObject? getMore;
    public SceneObject? conxError;
    public SceneObject? only2Ads;
    public SceneObject? script_Holder;
    public Score? score_script;

    protected override void Created()
    {
        script_Holder = FindWithTag("Canvas");
        score_script = script_Holder?.Get<Score>();
        wrenchBtn?.OnClick(UseWrench);
        adBtn?.OnClick(WatchAd_ToContinue);
    }

    /// <summary>Frozen (the offer's first frame, or the offer is over): no notice stays up.</summary>
    protected override void FrameStep()
    {
        if (Time.TimeScale != 0f) return;
        getMore?.Hide();
        conxError?.Hide();
        only2Ads?.Hide();
    }

    /// <summary>
    /// Drives on with the same run: the car comes back (through the score's next pass) with the
    /// shield, and the offer's countdown is called off. Shared by the wrench and an earned ad reward.
    /// </summary>
    public static void ContinueRun(Score? score)
    {
        HideResultScreens(score);
        var run = Session.Run;
        run.Reset(RunReset.Continue);
        if (score != null) run.Phase = RunPhase.Driving;
        if (Game.car_Sound != null) Game.car_Sound.Enabled = true;
    }

    private static void HideResultScreens(Score? score)
    {
        var screens = score?.ResultScreens;
        if (screens == null) return;
        for (int i = 0; i < screens.Length; i++) screens[i]?.Hide();
    }

    public void UseWrench()
    {
        currentRnches = DecimalText.ToInt(MyGooglePlayServices.WrenchesSavedData);
        if (currentRnches >= 1)
        {
            HideResultScreens(score_script);
            MyGooglePlayServices.WrenchesSavedData = DecimalText.Of(currentRnches - 1);
            MyGooglePlayServices.OpenSaveScores(true);
            ContinueRun(score_script);
        }
        else if (currentRnches == 0)
        {
            HideIfShown(conxError);
            HideIfShown(only2Ads);
            StartRoutine(Hide_GetMoretxt());
        }
    }

    public void WatchAd_ToContinue()
    {
        if (howManyAds >= AdsPerRun)
        {
            HideIfShown(conxError);
            HideIfShown(getMore);
            StartRoutine(Hide_Only2Ads());
        }
        if (Ad.IsLoaded && howManyAds <= AdsPerRun - 1)
        {
            Ad.Show();
            howManyAds++;
        }
        if (!GameServices.IsNetworkReachable)
        {
            HideIfShown(getMore);
            HideIfShown(only2Ads);
            StartRoutine(Hide_ConxErrortxt());
        }
    }

    private static void HideIfShown(SceneObject? notice)
    {
        if (notice != null && notice.ShownSelf) notice.Hide();
    }

    public IEnumerator<Wait> Hide_GetMoretxt() => Notice(getMore, GetMoreSeconds);
    public IEnumerator<Wait> Hide_ConxErrortxt() => Notice(conxError, ConxErrorSeconds);
    public IEnumerator<Wait> Hide_Only2Ads() => Notice(only2Ads, Only2AdsSeconds);

    private static IEnumerator<Wait> Notice(SceneObject? notice, float seconds)
    {
        notice?.Show();
        yield return Wait.ForRealSeconds(seconds);
        notice?.Hide();
    }
}
