using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>
/// The welcome message a new player sees once on this device. Whether the player is new is only
/// known once the scores record has been read (a returning player on a new device has one), so the
/// message waits for that read; the first-run marker is read at start, before the privacy screen
/// can set it.
/// </summary>
public class WelcomePrize : Behaviour
{
    /// <summary>The balance every new player starts with; the message credits nothing.</summary>
    public static readonly string NewPlayerCoins = DecimalText.Of(GameRules.WelcomeCoins);

    public UiButton? okBtn_WelcomeMsg;
    public SceneObject? WelcomeMsg_Holder;
    public int first_run;
    public string run_before = StoredNames.RunBeforeKey;

    private bool _decided;

    protected override void Created()
    {
        first_run = Engine.Settings.GetInt(run_before, StoredNames.RunBefore.Default);
        okBtn_WelcomeMsg?.OnClick(Hide_Welcome_Prize);
        _decided = false;
        DecideOnceRead();
    }

    protected override void FrameStep() => DecideOnceRead();

    private void DecideOnceRead()
    {
        if (_decided || !MyGooglePlayServices.dataLoadedOnceOpen) return;
        _decided = true;
        if (MyGooglePlayServices.welcom_MSG_Pointer.Length == 0
            && MyGooglePlayServices.CoinsSavedData == NewPlayerCoins
            && first_run == 0)
            MenuScreens.OpenFrom(this, WelcomeMsg_Holder);
    }

    public void Hide_Welcome_Prize()
    {
        MenuScreens.CloseFrom(this, WelcomeMsg_Holder);
        if (first_run == 0)
        {
            first_run = 1;
            Engine.Settings.SetInt(run_before, 1);
        }
    }
}
