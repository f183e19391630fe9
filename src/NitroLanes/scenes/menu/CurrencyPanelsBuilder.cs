using System.Numerics;
using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>
/// The menu's three currency panels (wrenches, coins, diamonds), opened by tapping a balance of
/// the wallet. They share one get-more button that shows a rewarded ad; an ad watched to the end
/// pays the open panel's prize and puts up its prize panel (<see cref="MoreBtnAds"/>). The panels
/// and the prize panels are overlays on the menu's screens: the back key presses a prize panel's
/// OK, then the currency panel's CLOSE.
/// </summary>
public static class CurrencyPanelsBuilder
{
    public const int SortOrder = 8;
    /// <summary>The wallet's tap targets lie just over the main menu, under every panel.</summary>
    public const int WalletTapSortOrder = MainMenuBuilder.WalletSortOrder;
    public const string MoreCoins = "more_coins", MoreDiamonds = "more_diamonds", MoreWrenches = "more_wrenches";
    public const string GlowSprite = "currency_glow", GemSprite = "gem", BurstSprite = "prize_burst", PlusSprite = "wallet_plus";

    private static readonly Vector2 BoxPos = new(0, 30), BoxSize = new(620, 780);
    private static readonly Vector2 GlowPos = new(0, -10), GlowSize = new(330, 330);
    private static readonly Vector2 IconPos = new(0, -95), IconSize = new(160, 160);
    private static readonly Vector2 TitlePos = new(0, -330), TitleSize = new(560, 64);
    private static readonly Vector2 HavePos = new(0, -398), HaveSize = new(560, 50);
    private const float HaveLabelWidth = 230f;
    private static readonly Vector2 OfferPos = new(0, -452), OfferSize = new(560, 60);
    private static readonly Vector2 MorePos = new(0, 136), MoreSize = new(440, 120);
    private const float MoreLabelLeft = 118f;
    private static readonly Vector2 CloseButtonPos = new(0, 30), CloseButtonSize = new(260, 84);

    private static readonly Vector2 PrizeBoxSize = new(600, 640);
    private static readonly Vector2 BurstPos = new(0, -20), BurstSize = new(320, 320);
    private static readonly Vector2 PrizeIconPos = new(0, -100), PrizeIconSize = new(150, 150);
    private static readonly Vector2 PrizeTitlePos = new(0, -330), PrizeTitleSize = new(520, 64);
    private static readonly Vector2 PrizeTextPos = new(0, -414), PrizeTextSize = new(560, 50);
    private static readonly Vector2 OkPos = new(0, 30), OkSize = new(250, 96);

    // The wallet's "+" badge, at the top right of each balance's icon.
    private static readonly Vector2 PlusPos = new(36, 48), PlusSize = new(28, 28);

    private readonly record struct Kind(string Name, string Icon, Rgba Colour, string Title, string Offer, string Prize);

    private static readonly Kind Wrenches = new("Wrenches", "wrench", Theme.Soft, "WRENCHES",
        "Watch a video: +" + MoreBtnAds.WrenchPrize + " wrench", "+" + MoreBtnAds.WrenchPrize + " WRENCH");
    private static readonly Kind Coins = new("Coins", "coin", Theme.Gold, "COINS",
        "Watch a video: +" + MoreBtnAds.CoinPrize + " coins", "+" + MoreBtnAds.CoinPrize + " COINS");
    private static readonly Kind Diamonds = new("Diamonds", GemSprite, Theme.Diamond, "DIAMONDS",
        "Watch a video: +" + MoreBtnAds.DiamondPrize + " diamonds", "+" + MoreBtnAds.DiamondPrize + " DIAMONDS");

    /// <summary>
    /// The panels, hidden. Each of the wallet's balances in <paramref name="wallet"/> that is there
    /// gets a tap target that opens its panel.
    /// </summary>
    public static MoreBtnAds Build(Scene scene, MenuScreens screens, ScoreCounters? wallet, SceneObject? mainMenu = null,
        params SceneObject?[] coveringScreens)
    {
        var root = UiKit.Screen(scene, "CurrencyPanelsCanvas", SortOrder);
        var shade = UiKit.Shade(scene, "CurrencyPanel", root);
        var box = UiKit.Panel(scene, "CurrencyPanelBox", shade, UiRect.Centered(BoxPos, BoxSize), Theme.PanelSolid);

        var wrenches = CurrencyPanel(scene, box, Wrenches, out var wrenchesCounter);
        wrenchesCounter.Wrenches = BalanceLabel(scene, wrenches, Wrenches);
        var coins = CurrencyPanel(scene, box, Coins, out var coinsCounter);
        coinsCounter.Coins = BalanceLabel(scene, coins, Coins);
        var diamonds = CurrencyPanel(scene, box, Diamonds, out var diamondsCounter);
        diamondsCounter.Diamonds = BalanceLabel(scene, diamonds, Diamonds);

        var more = UiKit.Widget(scene, "GetMoreButton", box, UiKit.Bottom(MorePos, MoreSize));
        more.Add(new UiImage(MoreCoins));
        var moreButton = more.Add(new UiButton());
        UiKit.Text(scene, "GetMoreButtonLabel", more, UiRect.Stretch(MoreLabelLeft, 0, 0, 0), "WATCH AD", Theme.ButtonSize);
        var close = UiKit.Button(scene, "CurrencyCloseButton", box, UiKit.Bottom(CloseButtonPos, CloseButtonSize), "CLOSE", Theme.Grey,
            Theme.SmallButtonSize);

        var prizeWrench = PrizePanel(scene, root, Wrenches, out var okWrench);
        var prizeCoin = PrizePanel(scene, root, Coins, out var okCoin);
        var prizeDiamond = PrizePanel(scene, root, Diamonds, out var okDiamond);

        // The get-more button's handler and the OK buttons' are wired by the component itself.
        var getMore = root.Add(new MoreBtnAds
        {
            moreADsBtn = moreButton,
            more_coins = MoreCoins, more_diamonds = MoreDiamonds, more_wrenches = MoreWrenches,
            prizeRnchHolder = prizeWrench, prizeCoinHolder = prizeCoin, prizeDiamondHolder = prizeDiamond,
            okBtnRnch = okWrench, okBtnCoin = okCoin, okBtnDiamond = okDiamond,
            wrenchesOn = wrenches, coinsOn = coins, diamondsOn = diamonds,
        });
        screens.Register(shade, MenuScreens.Press(close), overlay: true);
        screens.Register(prizeWrench, MenuScreens.Press(okWrench), overlay: true);
        screens.Register(prizeCoin, MenuScreens.Press(okCoin), overlay: true);
        screens.Register(prizeDiamond, MenuScreens.Press(okDiamond), overlay: true);

        SceneObject[] panels = [wrenches, coins, diamonds];
        close.OnClick(() => screens.Close(shade));
        if (wallet != null)
        {
            // The taps draw over the strip, so their "+" shows, and are there only while the main
            // menu is up and none of the screens that open over it (this panel too): elsewhere the strip only shows.
            var taps = wallet.Object.Add(new ShownWhile { Source = mainMenu, Unless = [.. coveringScreens, shade] });
            taps.Add(WalletTap(scene, wallet.Wrenches, Wrenches, () => Open(screens, shade, panels, wrenches)));
            taps.Add(WalletTap(scene, wallet.Coins, Coins, () => Open(screens, shade, panels, coins)));
            taps.Add(WalletTap(scene, wallet.Diamonds, Diamonds, () => Open(screens, shade, panels, diamonds)));
        }
        shade.Hide();
        return getMore;
    }

    /// <summary>Shows one panel and hides the others: the prize goes by which one is shown.</summary>
    private static void Open(MenuScreens screens, SceneObject shade, SceneObject[] panels, SceneObject panel)
    {
        for (int i = 0; i < panels.Length; i++) panels[i].SetShown(panels[i] == panel);
        screens.Push(shade);
    }

    private static SceneObject CurrencyPanel(Scene scene, SceneObject box, Kind kind, out ScoreCounters counter)
    {
        var panel = UiKit.Widget(scene, kind.Name + "Panel", box, UiRect.Stretch());
        UiKit.Picture(scene, kind.Name + "PanelGlow", panel, UiKit.Top(GlowPos, GlowSize), GlowSprite, kind.Colour);
        UiKit.Picture(scene, kind.Name + "PanelIcon", panel, UiKit.Top(IconPos, IconSize), kind.Icon);
        UiKit.Text(scene, kind.Name + "PanelTitle", panel, UiKit.Top(TitlePos, TitleSize), kind.Title, Theme.HeadingSize, kind.Colour);
        UiKit.Text(scene, kind.Name + "PanelOffer", panel, UiKit.Top(OfferPos, OfferSize), UiKit.Wrap(kind.Offer, OfferSize.X, Theme.CaptionSize),
            Theme.CaptionSize, Theme.Soft);
        counter = panel.Add(new ScoreCounters());
        panel.Hide();
        return panel;
    }

    /// <summary>"YOU HAVE" and the balance in the wallet's short form, side by side.</summary>
    private static UiLabel BalanceLabel(Scene scene, SceneObject panel, Kind kind)
    {
        var line = UiKit.Widget(scene, kind.Name + "PanelHave", panel, UiKit.Top(HavePos, HaveSize));
        UiKit.Text(scene, kind.Name + "PanelHaveText", line, UiRect.Stretch(0, 0, HaveSize.X - HaveLabelWidth, 0), "YOU HAVE",
            Theme.BodySize, Theme.Soft, TextAlign.Right);
        return UiKit.Text(scene, kind.Name + "PanelBalance", line, UiRect.Stretch(HaveLabelWidth + Theme.Gap / 2, 0, 0, 0), "",
            Theme.WalletSize, kind.Colour, TextAlign.Left);
    }

    /// <summary>A prize panel over the currency panel, with its OK button; hidden.</summary>
    private static SceneObject PrizePanel(Scene scene, SceneObject root, Kind kind, out UiButton ok)
    {
        string name = "Prize" + kind.Name.TrimEnd('s');
        var holder = UiKit.Shade(scene, name + "Panel", root);
        var box = UiKit.Panel(scene, name + "Box", holder, UiRect.Centered(Vector2.Zero, PrizeBoxSize), Theme.PanelSolid);
        UiKit.Picture(scene, name + "Burst", box, UiKit.Top(BurstPos, BurstSize), BurstSprite, kind.Colour);
        UiKit.Picture(scene, name + "Icon", box, UiKit.Top(PrizeIconPos, PrizeIconSize), kind.Icon);
        UiKit.Text(scene, name + "Title", box, UiKit.Top(PrizeTitlePos, PrizeTitleSize), "YOUR REWARD", Theme.MessageTitleSize, Theme.Gold);
        UiKit.Text(scene, name + "Text", box, UiKit.Top(PrizeTextPos, PrizeTextSize), kind.Prize, Theme.ButtonSize, kind.Colour);
        ok = UiKit.Button(scene, name + "OkButton", box, UiKit.Bottom(OkPos, OkSize), "OK", Theme.Green);
        holder.Hide();
        return holder;
    }

    /// <summary>
    /// Makes a wallet balance a button that opens its panel, with a "+" on its icon. The target is
    /// a canvas of its own just over the menu, so the menu's own buttons keep their keyboard order.
    /// </summary>
    private static SceneObject? WalletTap(Scene scene, UiLabel? balance, Kind kind, Action open)
    {
        var entry = balance?.Object.Parent;
        if (entry == null) return null;
        var tap = UiKit.Widget(scene, kind.Name + "GetMore", entry, UiRect.Stretch());
        tap.Add(new Canvas { SortOrder = WalletTapSortOrder });
        tap.Add(new UiImage(null, Rgba.Clear));
        tap.Add(new UiButton()).OnClick(open);
        UiKit.Picture(scene, kind.Name + "Plus", tap, UiRect.At(Vector2.Zero, PlusPos, PlusSize), PlusSprite);
        return tap;
    }
}
