using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>
/// The main menu's driver line: the signed-in driver's name, or a notice for the player while one
/// is up. The wallet labels are there for a screen that shows balances of its own, by the one
/// wallet rule (<see cref="ScoreCounters.CompactForm"/>); the menus leave them unset, since the
/// wallet strip and its <see cref="ScoreCounters"/> stay up over all of them.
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
        ScoreCounters.Mirror(CoinsText, MyGooglePlayServices.CoinsSavedData, ref _coins);
        ScoreCounters.Mirror(WrenchesText, MyGooglePlayServices.WrenchesSavedData, ref _wrenches);
        ScoreCounters.Mirror(DiamondsText, MyGooglePlayServices.DiamondsSavedData, ref _diamonds);

        string driver = GameServices.Games?.LocalUserName ?? "";
        string notice = MyGooglePlayServices.PlayerNotice;
        if ((!ReferenceEquals(driver, _driver) || !ReferenceEquals(notice, _notice)) && DriverText != null)
        {
            _driver = driver;
            _notice = notice;
            DriverText.Text = notice.Length > 0 ? notice
                : driver.Length == 0 ? "NOT SIGNED IN - PROGRESS IS NOT SAVED" : DriverPrefix + FitName(driver, DriverText);
        }
    }

    public const string DriverPrefix = "DRIVER  ";

    // A long name (up to 24 wide letters) would run off the menu's edges: it is cut to the line's room.
    private static string FitName(string driver, UiLabel line)
    {
        float width = line.Object.Get<UiRect>()?.SizeDelta.X ?? 0f;
        if (width <= 0) return driver;
        float room = width - Theme.DigitsWidth(DriverPrefix.Length, line.FontSize);
        return UiKit.Ellipsize(driver, room, line.FontSize);
    }
}
