using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>
/// The upgrade confirmation: which power-up gains a second and for how much. Followed each frame
/// while the dialog is up; the text is rebuilt only when the power-up or its cost changes.
/// </summary>
public class UpgradeDialogText : Behaviour
{
    public UpgradePowerUpLvl? Shop;
    public UiImage? Icon;
    public UiLabel? NameText;
    public UiLabel? PriceText;
    /// <summary>The dialog's buy button: away at the top level, where there is nothing to buy.</summary>
    public SceneObject? BuyButton;

    public const string TopLevelText = "ALREADY AT THE TOP LEVEL";

    private int _which = -1, _cost = -1;
    private float? _fontSize;

    private static readonly string[] Names = ["NITROUS", "DOUBLE SCORE", "MAGNET"];
    private static readonly string[] Icons = ["nitrous", "double", "magnet"];

    protected override void FrameStep()
    {
        if (Shop == null) return;
        int which = Shop.ntrs ? 0 : Shop.dbl ? 1 : Shop.mgnt ? 2 : -1;
        if (which < 0) return;
        int cost = which == 0 ? PowerUpLvlPrices.upgradeLvlCost_N : which == 1 ? PowerUpLvlPrices.upgradeLvlCost_D : PowerUpLvlPrices.upgradeLvlCost_M;
        int level = which == 0 ? UpgradePowerUpLvl.parsed_UI_lvl_Ntrs : which == 1 ? UpgradePowerUpLvl.parsed_UI_lvl_Dbl : UpgradePowerUpLvl.parsed_UI_lvl_Mgnt;
        if (level >= PowerUpLvlPrices.MaxLevel) cost = 0; // shown as the top level below
        if (which == _which && cost == _cost) return;
        _which = which;
        _cost = cost;
        if (Icon != null) Icon.Sprite = Icons[which];
        BuyButton?.SetShown(cost != 0);
        if (NameText != null) NameText.Text = cost == 0 ? Names[which] : Names[which] + "  +1 SECOND";
        if (PriceText != null)
        {
            PriceText.Text = cost == 0 ? TopLevelText : "FOR " + PowerUpLvlPrices.LabelOf(cost) + " COINS";
            // The longest line is drawn smaller rather than past the panel's edges.
            _fontSize ??= PriceText.FontSize;
            float width = PriceText.Object.Get<UiRect>()?.SizeDelta.X ?? 0f;
            PriceText.FontSize = width > 0 ? UiKit.FittingSize(PriceText.Text, width, _fontSize.Value) : _fontSize.Value;
        }
    }
}
