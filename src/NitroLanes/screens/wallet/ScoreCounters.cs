using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>
/// The wallet on the menus: the three balances in their short form, and the loading indicator while
/// a record is being written or read. Labels change only when a balance does.
/// </summary>
public class ScoreCounters : Behaviour
{
    public UiLabel? Wrenches;
    public UiLabel? Coins;
    public UiLabel? Diamonds;
    /// <summary>Shown while cloud work is in progress.</summary>
    public SceneObject? Loading;

    private string? _coins, _wrenches, _diamonds;

    // A scene that loads is drawn once before its first frame step: fill the labels as it is made.
    protected override void Created() => FrameStep();

    // The moment the screen shows can be after this frame's step: fill the labels then too.
    protected override void ShownChanged(bool shown)
    {
        if (shown) FrameStep();
    }

    protected override void FrameStep()
    {
        Mirror(Coins, MyGooglePlayServices.CoinsSavedData, ref _coins);
        Mirror(Wrenches, MyGooglePlayServices.WrenchesSavedData, ref _wrenches);
        Mirror(Diamonds, MyGooglePlayServices.DiamondsSavedData, ref _diamonds);
        Loading?.SetShown(!MyGooglePlayServices.loadingFinished);
    }

    /// <summary>Puts the short form of <paramref name="balance"/> on <paramref name="label"/> when the held text has changed.</summary>
    public static void Mirror(UiLabel? label, string balance, ref string? shown)
    {
        if (label == null || ReferenceEquals(balance, shown)) return;
        shown = balance;
        label.Text = CompactForm(balance);
    }

    /// <summary>
    /// A balance as the wallet shows it, always after one space: six digits as the first three and
    /// "K+", seven as the first and "M+", eight as the first two and "M+", any other length in full.
    /// The rule is applied to the number the game reads from the text, never to the text itself:
    /// a hand-edited "0000001" is one coin, not "0M+", and a text of a million digits is the
    /// largest balance, not a million characters on the screen.
    /// </summary>
    public static string CompactForm(string? balance)
    {
        string s = DecimalText.Of(DecimalText.ToInt(balance));
        return s.Length switch
        {
            6 => " " + s[..3] + "K+",
            7 => " " + s[..1] + "M+",
            8 => " " + s[..2] + "M+",
            _ => " " + s,
        };
    }
}
