using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>
/// The main menu's plain wallet and the signed-in driver's name; labels change only when the values
/// do. The wallet shows the numbers as the game reads them (clamped), never the stored text, which
/// a hand edit can make any length. A notice for the player takes the driver line while it is up.
/// </summary>
public class MenuBalances : Behaviour
{
    public UiLabel? CoinsText;
    public UiLabel? WrenchesText;
    public UiLabel? DiamondsText;
    public UiLabel? DriverText;

    private string? _coins, _wrenches, _diamonds, _driver, _notice;

    // Also the moment the menu shows, which can be in the middle of a frame's steps, after this one's.
    protected override void ShownChanged(bool shown)
    {
        if (shown) FrameStep();
        // The player has had the menu in front of them with the notice on it: it has been told.
        else if (_notice is { Length: > 0 } told && MyGooglePlayServices.PlayerNotice == told) MyGooglePlayServices.PlayerNotice = "";
    }

    protected override void FrameStep()
    {
        Mirror(CoinsText, MyGooglePlayServices.CoinsSavedData, ref _coins);
        Mirror(WrenchesText, MyGooglePlayServices.WrenchesSavedData, ref _wrenches);
        Mirror(DiamondsText, MyGooglePlayServices.DiamondsSavedData, ref _diamonds);

        string driver = GameServices.Games?.LocalUserName ?? "";
        string notice = MyGooglePlayServices.PlayerNotice;
        if ((!ReferenceEquals(driver, _driver) || !ReferenceEquals(notice, _notice)) && DriverText != null)
        {
            _driver = driver;
            _notice = notice;
            DriverText.Text = notice.Length > 0 ? notice
                : driver.Length == 0 ? "NOT SIGNED IN - PROGRESS IS NOT SAVED" : "DRIVER  " + driver;
        }
    }

    private static void Mirror(UiLabel? label, string value, ref string? shown)
    {
        if (label == null || ReferenceEquals(value, shown)) return;
        shown = value;
        label.Text = DecimalText.Of(DecimalText.ToInt(value));
    }
}
