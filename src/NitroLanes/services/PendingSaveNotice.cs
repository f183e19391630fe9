using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>
/// Under the wallet strip: what the wallet shows that is not stored yet, and why, while a write has
/// failed ("3 COINS WAITING TO BE SAVED - THE SERVER IS AWAY"). Hidden when everything is stored.
/// </summary>
public class PendingSaveNotice : Behaviour
{
    public const string WaitingWords = "WAITING TO BE SAVED";
    public const string ServerAway = "THE SERVER IS AWAY";
    public const string DiskFull = "THE DISK IS FULL";
    public const string SignedOut = "SIGN IN AGAIN";
    public const string NoConnection = "NO CONNECTION";
    public const string SignInToSave = "SIGN IN TO SAVE IT";
    public const string KeptHere = "IT IS KEPT ON THIS MACHINE";

    public UiLabel? Text;

    /// <summary>
    /// "137 COINS AND 1 WRENCH WAITING TO BE SAVED - <paramref name="why"/>"; "PROGRESS" when only other
    /// changes wait (an upgrade, a car, a level); empty when nothing does.
    /// </summary>
    public static string Compose(RunCredit unsaved, bool otherProgress, string why)
    {
        string coins = unsaved.Coins + (unsaved.Coins == 1 ? " COIN" : " COINS");
        string wrenches = unsaved.Wrenches + (unsaved.Wrenches == 1 ? " WRENCH" : " WRENCHES");
        string what = unsaved.Coins > 0 && unsaved.Wrenches > 0 ? coins + " AND " + wrenches
            : unsaved.Coins > 0 ? coins
            : unsaved.Wrenches > 0 ? wrenches
            : otherProgress ? "PROGRESS" : "";
        return what.Length == 0 ? "" : $"{what} {WaitingWords} - {why}";
    }

    /// <summary>The notice on two lines: what waits on the first, why on the second, short enough for the strip's width.</summary>
    public static string TwoLines(string notice) => notice.Replace(" - ", "\n", StringComparison.Ordinal);

    private string? _shown;

    protected override void FrameStep()
    {
        string notice = MyGooglePlayServices.PendingNotice;
        if (ReferenceEquals(notice, _shown) || Text == null) return;
        _shown = notice;
        Text.Text = TwoLines(notice);
        Text.Object.SetShown(notice.Length > 0);
    }
}
