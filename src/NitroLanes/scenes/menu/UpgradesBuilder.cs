using System.Numerics;
using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>
/// The upgrade screen: one row per power-up (nitrous, double score, magnet) with its picture, ten
/// level segments and the buy button that shows the next level's price, the wallet, the get-more
/// notice and the confirmation dialog.
/// </summary>
public static class UpgradesBuilder
{
    private static readonly Vector2 TitlePos = new(0, -Theme.WalletStripClearance - 40), TitleSize = new(700, 70);
    private static readonly Vector2 HintPos = new(0, -250), HintSize = new(680, 36);

    // A row: the picture on the left, the name over the segments, the buy button on the right. The
    // name runs along the row's top and the button sits lower, so a long name passes over it.
    private static readonly Vector2 RowSize = new(680, 190);
    private static readonly float[] RowY = [225f, 10f, -205f];
    private static readonly Vector2 IconSize = new(104, 104);
    private const float IconInset = 20f;
    private static readonly Vector2 NamePos = new(146, -14), NameSize = new(514, 40);
    private static readonly Vector2 SegmentSize = new(26, 44);
    private const float SegmentsLeft = 146f, SegmentStep = 30f, SegmentsY = -28f;
    private static readonly Vector2 BuySize = new(200, 100); // room for "220K" at its widest
    private const float BuyInset = 20f, BuyY = -22f;

    private static readonly Vector2 BackPos = new(0, -560), BackSize = new(240, 76);
    private static readonly Vector2 GetMorePos = new(0, -402), GetMoreSize = new(600, 170);

    private static readonly Vector2 DialogPos = new(0, 40), DialogSize = new(600, 520);
    private static readonly Vector2 DialogIconPos = new(0, 50), DialogIconSize = new(130, 130);
    private static readonly Vector2 DialogNamePos = new(0, -60), DialogPricePos = new(0, -112), DialogLineSize = new(560, 44);

    private static readonly string[] RowNames = ["Nitrous", "Double", "Magnet"];
    private static readonly string[] RowTitles = ["NITROUS", "DOUBLE SCORE", "MAGNET"];
    private static readonly string[] RowIcons = ["nitrous", "double", "magnet"];
    private static readonly Rgba[] RowColours = [Theme.Nitrous, Theme.Double, Theme.Magnet];

    /// <summary>
    /// Builds the screen, hidden until it is first opened, so its prices and segments are worked
    /// out from records that have been read by then. It opens in place of the main menu, and its
    /// back button returns there (not while a buy locks it).
    /// </summary>
    public static SceneObject Build(Scene scene, MenuScreens screens)
    {
        var screen = UiKit.Screen(scene, "Upgrades", CarShopBuilder.SortOrder);
        screen.Hide();
        UiKit.Widget(scene, "UpgradesBackdrop", screen, UiRect.Stretch()).Add(new UiImage(null, Theme.ShopShade));
        UiKit.Text(scene, "UpgradesTitle", screen, UiKit.Top(TitlePos, TitleSize), "UPGRADES", Theme.HeadingSize, Theme.Gold);
        UiKit.Text(scene, "UpgradesHint", screen, UiKit.Top(HintPos, HintSize), "EVERY LEVEL: ONE SECOND LONGER",
            Theme.BodySize, Theme.Soft);

        var levels = UiKit.Widget(scene, "UILvls", screen, UiRect.Stretch());
        var rows = levels.Add(new UILevels_Upgrade());
        List<SceneObject?>[] lists = [rows.Nitrous_UpgradeOn_Imgs, rows.Double_UpgradeOn_Imgs, rows.Magnet_UpgradeOn_Imgs];
        var buy = new UiButton[3];
        for (int r = 0; r < 3; r++) buy[r] = Row(scene, levels, r, lists[r]);

        UiKit.Widget(scene, "UpgradePrices", screen, UiRect.Stretch()).Add(new PowerUpLvlPrices
        {
            nitrous_Price = buy[0],
            double_Price = buy[1],
            magnet_Price = buy[2],
        });

        var back = UiKit.Button(scene, "UpgradesBack", screen, UiRect.Centered(BackPos, BackSize), "BACK", Theme.Grey, Theme.SmallButtonSize);
        var getMore = UiKit.MessagePanel(scene, "UpgradeGetMore", screen, UiRect.Centered(GetMorePos, GetMoreSize),
            "NOT ENOUGH COINS", "Earn more on the road.");
        getMore.BlocksPointer = false;

        // Last, so it lies over the whole screen.
        var dialog = UiKit.Shade(scene, "UpgradeDialog", screen);
        var panel = UiKit.MessagePanel(scene, "UpgradeDialogPanel", dialog, UiRect.Centered(DialogPos, DialogSize),
            "UPGRADE?", "The next run takes it along.").Object;
        panel.Show();
        var ok = CarShopBuilder.DialogButton(scene, panel, "UpgradeOk", -1, "BUY", Theme.Green);
        var cancel = CarShopBuilder.DialogButton(scene, panel, "UpgradeCancel", +1, "CANCEL", Theme.Grey);
        dialog.Hide();

        var shop = new UpgradePowerUpLvl
        {
            pause_everything = dialog,
            ok = ok,
            cancel = cancel,
            N_Btn = buy[0],
            D_Btn = buy[1],
            M_Btn = buy[2],
            back_Btn = back,
            getMore = getMore.Object,
            UILvls_Script = levels,
        };
        dialog.Add(new UpgradeDialogText
        {
            Shop = shop,
            Icon = UiKit.Picture(scene, "UpgradeDialogIcon", panel, UiRect.Centered(DialogIconPos, DialogIconSize), "nitrous"),
            NameText = UiKit.Text(scene, "UpgradeDialogName", panel, UiRect.Centered(DialogNamePos, DialogLineSize), "",
                Theme.CounterSize, Rgba.White),
            PriceText = UiKit.Text(scene, "UpgradeDialogPrice", panel, UiRect.Centered(DialogPricePos, DialogLineSize), "",
                Theme.CounterSize, Theme.Gold),
            BuyButton = ok.Object,
        });
        back.OnClick(() => screens.Close(screen));
        screen.Add(shop);
        // The back key cancels the dialog while it is up, else does what BACK does.
        screens.Register(screen, MenuScreens.Press(back));
        screens.Register(dialog, MenuScreens.Press(cancel), overlay: true);
        return screen;
    }

    /// <summary>One power-up's row; its ten lit segments go into <paramref name="indicators"/> in level order.</summary>
    private static UiButton Row(Scene scene, SceneObject parent, int r, List<SceneObject?> indicators)
    {
        string name = RowNames[r];
        var row = UiKit.Panel(scene, name + "Row", parent, UiRect.Centered(new Vector2(0, RowY[r]), RowSize), blocksPointer: false);
        UiKit.Picture(scene, name + "Icon", row, UiRect.At(new Vector2(0, 0.5f), new Vector2(IconInset, 0), IconSize), RowIcons[r]);
        UiKit.Text(scene, name + "Name", row, UiRect.At(new Vector2(0, 1), NamePos, NameSize), RowTitles[r], Theme.CounterSize,
            Rgba.White, TextAlign.Left);
        for (int i = 0; i < PowerUpLvlPrices.MaxLevel; i++)
        {
            var at = new Vector2(SegmentsLeft + i * SegmentStep, SegmentsY);
            // The unlit slot, with the lit segment over it, off until the level reaches it.
            var slot = UiKit.Picture(scene, name + "Seg" + i, row, UiRect.At(new Vector2(0, 0.5f), at, SegmentSize), "seg_unlit").Object;
            var lit = UiKit.Picture(scene, name + "Lvl" + i, slot, UiRect.Stretch(), "seg_lit", RowColours[r]);
            lit.Enabled = false;
            indicators.Add(lit.Object);
        }
        return CarShopBuilder.PriceButton(scene, row, name + "Up", UiRect.At(new Vector2(1, 0.5f), new Vector2(-BuyInset, BuyY), BuySize),
            "coin", Theme.Gold, Theme.CounterSize);
    }
}
