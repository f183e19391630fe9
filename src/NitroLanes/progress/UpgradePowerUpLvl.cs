using NitroLanes.Platform.Engine;
using G = NitroLanes.MyGooglePlayServices;

namespace NitroLanes;

/// <summary>
/// The power-up upgrade shop: one button per power-up, a confirmation dialog, and the buy. A buy
/// does not touch the saved levels itself; it leaves a pending step (one level, one second) that
/// the next upgrades write adds to the held record. The buttons stay locked from a press until the
/// buy's two writes are over.
/// </summary>
public class UpgradePowerUpLvl : Behaviour
{
    public const float GetMoreSeconds = 3f;

    public SceneObject? pause_everything;
    public UiButton? ok;
    public UiButton? cancel;
    public UiButton? N_Btn;
    public UiButton? D_Btn;
    public UiButton? M_Btn;
    public UiButton? back_Btn;
    public bool ntrs = false;
    public bool dbl = false;
    public bool mgnt = false;
    public SceneObject? getMore;
    // Views onto the menus' state of the current session (GameSession.Menu).
    public static int userCoins { get => GameSession.Current.Menu.WalletSeen; set => GameSession.Current.Menu.WalletSeen = value; }
    public static int nitrous_UI_lvled_UP { get => GameSession.Current.Menu.NitrousStepsBought; set => GameSession.Current.Menu.NitrousStepsBought = value; }
    public static float nitrous_Timer_lvled_UP { get => GameSession.Current.Menu.NitrousSecondsBought; set => GameSession.Current.Menu.NitrousSecondsBought = value; }
    public static int double_UI_lvled_UP { get => GameSession.Current.Menu.DoubleStepsBought; set => GameSession.Current.Menu.DoubleStepsBought = value; }
    public static float double_Timer_lvled_UP { get => GameSession.Current.Menu.DoubleSecondsBought; set => GameSession.Current.Menu.DoubleSecondsBought = value; }
    public static int magnet_UI_lvled_UP { get => GameSession.Current.Menu.MagnetStepsBought; set => GameSession.Current.Menu.MagnetStepsBought = value; }
    public static float magnet_Timer_lvled_UP { get => GameSession.Current.Menu.MagnetSecondsBought; set => GameSession.Current.Menu.MagnetSecondsBought = value; }
    public static int parsed_UI_lvl_Ntrs { get => GameSession.Current.Menu.NitrousLevelShown; set => GameSession.Current.Menu.NitrousLevelShown = value; }
    public static int parsed_UI_lvl_Dbl { get => GameSession.Current.Menu.DoubleLevelShown; set => GameSession.Current.Menu.DoubleLevelShown = value; }
    public static int parsed_UI_lvl_Mgnt { get => GameSession.Current.Menu.MagnetLevelShown; set => GameSession.Current.Menu.MagnetLevelShown = value; }
    public List<SceneObject?> Nitrous_UpgradeOn = new();
    public List<SceneObject?> Double_UpgradeOn = new();
    public List<SceneObject?> Magnet_UpgradeOn = new();
    public SceneObject? UILvls_Script;
    public UILevels_Upgrade? uILevelsUpgrade;

    // The level a power-up stands at: the held level plus a step bought but not written yet. A write
    // that could not be made leaves the step pending and unlocks the buttons, so a second buy can
    // come before the write; it then costs the next level's price and adds a second step.
    public static int NitrousLevel() => DecimalText.Add(DecimalText.ToInt(G.saved_nitrous_UI_lvl), nitrous_UI_lvled_UP);
    public static int DoubleLevel() => DecimalText.Add(DecimalText.ToInt(G.saved_double_UI_lvl), double_UI_lvled_UP);
    public static int MagnetLevel() => DecimalText.Add(DecimalText.ToInt(G.saved_magnet_UI_lvl), magnet_UI_lvled_UP);

    protected override void Created()
    {
        ok?.OnClick(Confirm_Buy);
        cancel?.OnClick(Cancel_Buy);
        N_Btn?.OnClick(NitrousBtn);
        D_Btn?.OnClick(DoubleBtn);
        M_Btn?.OnClick(MagnetBtn);

        uILevelsUpgrade = UILvls_Script?.Get<UILevels_Upgrade>();
        if (uILevelsUpgrade != null)
        {
            Nitrous_UpgradeOn = uILevelsUpgrade.Nitrous_UpgradeOn_Imgs;
            Double_UpgradeOn = uILevelsUpgrade.Double_UpgradeOn_Imgs;
            Magnet_UpgradeOn = uILevelsUpgrade.Magnet_UpgradeOn_Imgs;
        }
        ReadWallet();
    }

    private static void ReadWallet()
    {
        userCoins = DecimalText.ToInt(G.CoinsSavedData);
        parsed_UI_lvl_Ntrs = NitrousLevel();
        parsed_UI_lvl_Dbl = DoubleLevel();
        parsed_UI_lvl_Mgnt = MagnetLevel();
    }

    public void NitrousBtn() => Pressed(PowerUp.Nitrous);
    public void DoubleBtn() => Pressed(PowerUp.Double);
    public void MagnetBtn() => Pressed(PowerUp.Magnet);

    private enum PowerUp { Nitrous, Double, Magnet }

    private void Pressed(PowerUp p)
    {
        G.upgrades_Updated = false;
        G.score_Updated = false;
        G.UpgradesWriteFailed = false;
        G.ScoresWriteFailed = false;
        SetButtonsUsable(false);
        ReadWallet();
        if (userCoins < CostOf(p)) RunRoutine(Hide_GetMoretxt());
        else
        {
            MenuScreens.OpenFrom(this, pause_everything);
            if (p == PowerUp.Nitrous) ntrs = true;
            else if (p == PowerUp.Double) dbl = true;
            else mgnt = true;
        }
    }

    // The price list sets the costs when it starts; before that (no price list on the screen) a
    // cost of 0 would give the level away, so it is worked out from the level instead.
    private static int CostOf(PowerUp p)
    {
        int cost = p switch
        {
            PowerUp.Nitrous => PowerUpLvlPrices.upgradeLvlCost_N,
            PowerUp.Double => PowerUpLvlPrices.upgradeLvlCost_D,
            _ => PowerUpLvlPrices.upgradeLvlCost_M,
        };
        if (cost > 0) return cost;
        return PowerUpLvlPrices.CostAfter(p == PowerUp.Nitrous ? parsed_UI_lvl_Ntrs : p == PowerUp.Double ? parsed_UI_lvl_Dbl : parsed_UI_lvl_Mgnt);
    }

    public void Confirm_Buy()
    {
        if (ntrs || dbl || mgnt)
        {
            var p = ntrs ? PowerUp.Nitrous : dbl ? PowerUp.Double : PowerUp.Magnet;
            // The wallet and levels as they are now, not as they were when the dialog opened.
            ReadWallet();
            int cost = CostOf(p);
            int level = p == PowerUp.Nitrous ? parsed_UI_lvl_Ntrs : p == PowerUp.Double ? parsed_UI_lvl_Dbl : parsed_UI_lvl_Mgnt;
            if (userCoins >= cost && level >= 0 && level < PowerUpLvlPrices.MaxLevel) Buy(p, level, cost);
            else SetButtonsUsable(true);
        }
        CloseDialog();
    }

    private void Buy(PowerUp p, int level, int cost)
    {
        int newLevel = level + 1;
        switch (p)
        {
            case PowerUp.Nitrous:
                UILevels_Upgrade.Light(Nitrous_UpgradeOn, level);
                parsed_UI_lvl_Ntrs = newLevel;
                nitrous_UI_lvled_UP += 1;
                nitrous_Timer_lvled_UP += GameRules.PowerUpStepSeconds;
                break;
            case PowerUp.Double:
                UILevels_Upgrade.Light(Double_UpgradeOn, level);
                parsed_UI_lvl_Dbl = newLevel;
                double_UI_lvled_UP += 1;
                double_Timer_lvled_UP += GameRules.PowerUpStepSeconds;
                break;
            default:
                UILevels_Upgrade.Light(Magnet_UpgradeOn, level);
                parsed_UI_lvl_Mgnt = newLevel;
                magnet_UI_lvled_UP += 1;
                magnet_Timer_lvled_UP += GameRules.PowerUpStepSeconds;
                break;
        }
        G.OpenSaveUpgrade(true);

        userCoins -= cost;
        G.CoinsSavedData = DecimalText.Of(userCoins);
        G.OpenSaveScores(true);

        int next = PowerUpLvlPrices.CostAfter(newLevel);
        if (p == PowerUp.Nitrous) PowerUpLvlPrices.upgradeLvlCost_N = next;
        else if (p == PowerUp.Double) PowerUpLvlPrices.upgradeLvlCost_D = next;
        else PowerUpLvlPrices.upgradeLvlCost_M = next;
    }

    public void Cancel_Buy()
    {
        CloseDialog();
        SetButtonsUsable(true);
    }

    private void CloseDialog()
    {
        MenuScreens.CloseFrom(this, pause_everything);
        ntrs = dbl = mgnt = false;
    }

    private void SetButtonsUsable(bool usable)
    {
        if (N_Btn != null) N_Btn.Interactable = usable;
        if (D_Btn != null) D_Btn.Interactable = usable;
        if (M_Btn != null) M_Btn.Interactable = usable;
        if (back_Btn != null) back_Btn.Interactable = usable;
    }

    protected override void FrameStep()
    {
        // Each of the buy's two writes is over when it was committed or could not be made; the
        // buttons come back once both are. A failed write keeps its record's values pending.
        bool upgradesDone = G.upgrades_Updated || G.UpgradesWriteFailed;
        bool scoresDone = G.score_Updated || G.ScoresWriteFailed;
        if (upgradesDone && scoresDone) SetButtonsUsable(true);
    }

    public IEnumerator<Wait> Hide_GetMoretxt()
    {
        G.upgrades_Updated = true;
        G.score_Updated = true;
        if (getMore == null || getMore.ShownSelf) yield break;
        getMore.Show();
        yield return Wait.ForRealSeconds(GetMoreSeconds);
        getMore.Hide();
    }
}
