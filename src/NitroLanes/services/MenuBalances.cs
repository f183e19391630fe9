using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>The main menu's plain wallet and the signed-in driver's name; labels change only when the values do.</summary>
public class MenuBalances : Behaviour
{
    public UiLabel? CoinsText;
    public UiLabel? WrenchesText;
    public UiLabel? DiamondsText;
    public UiLabel? DriverText;

    private string? _coins, _wrenches, _diamonds, _driver;

    // Also the moment the menu shows, which can be in the middle of a frame's steps, after this one's.
    protected override void ShownChanged(bool shown)
    {
        if (shown) FrameStep();
    }

    protected override void FrameStep()
    {
        Mirror(CoinsText, MyGooglePlayServices.CoinsSavedData, ref _coins);
        Mirror(WrenchesText, MyGooglePlayServices.WrenchesSavedData, ref _wrenches);
        Mirror(DiamondsText, MyGooglePlayServices.DiamondsSavedData, ref _diamonds);

        string driver = GameServices.Games?.LocalUserName ?? "";
        if (!ReferenceEquals(driver, _driver) && DriverText != null)
        {
            _driver = driver;
            DriverText.Text = driver.Length == 0 ? "NOT SIGNED IN - PROGRESS IS NOT SAVED" : "DRIVER  " + driver;
        }
    }

    private static void Mirror(UiLabel? label, string value, ref string? shown)
    {
        if (label == null || ReferenceEquals(value, shown)) return;
        shown = value;
        label.Text = value;
    }
}
