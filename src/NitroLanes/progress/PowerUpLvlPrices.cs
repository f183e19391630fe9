using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>The cost of the next level of each power-up and its price label ("20K" … "220K").</summary>
public class PowerUpLvlPrices : Behaviour
{
    public const int StepCost = 20000;
    public const int MaxLevel = GameRules.PowerUpLevels;

    public UiButton? magnet_Price;
    public UiButton? double_Price;
    public UiButton? nitrous_Price;
    public static int upgradeLvlCost_M { get => GameSession.Current.Menu.MagnetCost; set => GameSession.Current.Menu.MagnetCost = value; }
    public static int upgradeLvlCost_D { get => GameSession.Current.Menu.DoubleCost; set => GameSession.Current.Menu.DoubleCost = value; }
    public static int upgradeLvlCost_N { get => GameSession.Current.Menu.NitrousCost; set => GameSession.Current.Menu.NitrousCost = value; }
    public int UI_lvl_Ntrs = 0;
    public int UI_lvl_Dbl = 0;
    public int UI_lvl_Mgnt = 0;

    // What each label shows now, so a label is only rebuilt when its cost changes.
    private readonly PriceLabel _magnet = new(), _double = new(), _nitrous = new();

    /// <summary>
    /// The cost of the level after <paramref name="level"/>. A level outside 0…10 (a damaged record)
    /// is priced as the nearest real one, so a price is never negative and never wraps.
    /// </summary>
    public static int CostAfter(int level) => StepCost * (Math.Clamp(level, 0, MaxLevel) + 1);

    private bool _started;

    protected override void Started()
    {
        Reprice();
        _started = true;
    }

    // The screen can be left and opened again in one menu visit, after a sign-out and a sign-in
    // as another driver too: each opening prices from the levels held now.
    protected override void ShownChanged(bool shown)
    {
        if (shown && _started) Reprice();
    }

    private void Reprice()
    {
        UI_lvl_Mgnt = UpgradePowerUpLvl.MagnetLevel();
        UI_lvl_Dbl = UpgradePowerUpLvl.DoubleLevel();
        UI_lvl_Ntrs = UpgradePowerUpLvl.NitrousLevel();
        if (MyGooglePlayServices.welcom_MSG_Pointer.Length == 0)
        {
            // No scores record read yet: price everything as for a new player.
            upgradeLvlCost_M = upgradeLvlCost_D = upgradeLvlCost_N = StepCost;
        }
        else
        {
            upgradeLvlCost_M = CostAfter(UI_lvl_Mgnt);
            upgradeLvlCost_D = CostAfter(UI_lvl_Dbl);
            upgradeLvlCost_N = CostAfter(UI_lvl_Ntrs);
        }
    }

    protected override void FrameStep()
    {
        _magnet.Show(magnet_Price, upgradeLvlCost_M);
        _nitrous.Show(nitrous_Price, upgradeLvlCost_N);
        _double.Show(double_Price, upgradeLvlCost_D);
    }

    /// <summary>A cost in the label's short form: five digits show as "20K", six as "100K", others in full.</summary>
    public static string LabelOf(int cost)
    {
        string text = DecimalText.Of(cost);
        return text.Length switch
        {
            5 => text[..2] + "K",
            6 => text[..3] + "K",
            _ => text,
        };
    }

    private sealed class PriceLabel
    {
        private UiLabel? _label;
        private int _cost;

        public void Show(UiButton? button, int cost)
        {
            var label = button?.Object.GetInChildren<UiLabel>();
            if (label == null || (label == _label && cost == _cost)) return;
            _label = label;
            _cost = cost;
            label.Text = LabelOf(cost);
        }
    }
}
