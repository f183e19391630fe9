using System.Numerics;
using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>The main menu: the logo, the wallet, the driver's name, and the play, survival and quit buttons.</summary>
public static class MainMenuBuilder
{
    private static readonly Vector2 TaglinePos = new(0, -378), TaglineSize = new(700, 40);
    private static readonly Vector2 WalletPos = new(0, -440), WalletSize = new(660, 110);
    private static readonly Vector2 DriverPos = new(0, -556), DriverSize = new(660, 40);
    private static readonly Vector2 PlayPos = new(0, -56), SurvivalPos = new(0, -232), BigButtonSize = new(480, 150);
    private const float BigButtonLabelInset = 34f, BigButtonCaptionBottom = 14f, BigButtonCaptionLine = 32f;
    private static readonly Vector2 QuitPos = new(0, -392), QuitSize = new(260, 84);

    // The wallet in three equal entries, each an icon and its number.
    private const float WalletEntryInset = 14f, WalletEntryGap = 20f, WalletEntryHeight = 80f, WalletTextLeft = 64f;
    private static readonly Vector2 WalletIconSize = new(56, 56);

    /// <summary>The menu's run starters and quit button are returned for the composition root to wire.</summary>
    public readonly record struct Buttons(UiButton Play, UiButton Survival, UiButton Quit);

    public static Canvas Build(Scene scene, out Buttons buttons)
    {
        var menu = scene.Create("Mainmenu");
        var canvas = menu.Add(new Canvas { SortOrder = 0 });
        UiKit.Picture(scene, "MenuShade", menu, UiRect.Stretch(), null, Theme.MenuShade);

        LogoBuilder.Build(scene, menu, "MenuTitle");
        UiKit.Text(scene, "MenuTagline", menu, UiKit.Top(TaglinePos, TaglineSize), "DODGE  -  COLLECT  -  BOOST", Theme.BodySize, Theme.Soft);

        var balances = Wallet(scene, menu, "", UiKit.Top(WalletPos, WalletSize));
        balances.DriverText = UiKit.Text(scene, "DriverName", menu, UiKit.Top(DriverPos, DriverSize), "", Theme.BodySize, Theme.Soft);

        buttons = new Buttons(
            BigButton(scene, menu, "PlayButton", PlayPos, "PLAY", "LEVEL 1", Theme.Green),
            BigButton(scene, menu, "SurvivalButton", SurvivalPos, "SURVIVAL", "HOW FAR CAN YOU GO?", Theme.Orange),
            UiKit.Button(scene, "QuitButton", menu, UiRect.Centered(QuitPos, QuitSize), "QUIT", Theme.Grey, Theme.SmallButtonSize));

        // Back from a run the records are in already: the menu is up from the first drawn frame
        // (the sign-in screen's first step would show it anyway, one frame later).
        menu.SetShown(MyGooglePlayServices.dataLoadedOnceOpen);
        return canvas;
    }

    /// <summary>
    /// The wallet panel (coins, wrenches, diamonds) on <paramref name="screen"/>, whose
    /// <see cref="MenuBalances"/> keeps it up to date while the screen is shown; the shops show one too.
    /// </summary>
    public static MenuBalances Wallet(Scene scene, SceneObject screen, string prefix, UiRect rect)
    {
        var wallet = UiKit.Panel(scene, prefix + "Wallet", screen, rect, blocksPointer: false);
        var balances = screen.Add(new MenuBalances());
        balances.CoinsText = WalletEntry(scene, wallet, prefix + "Coins", 0, "coin", Theme.Gold);
        balances.WrenchesText = WalletEntry(scene, wallet, prefix + "Wrenches", 1, "wrench", Rgba.White);
        balances.DiamondsText = WalletEntry(scene, wallet, prefix + "Diamonds", 2, "diamond", Theme.Diamond);
        return balances;
    }

    private static SceneObject WalletSlot(Scene scene, SceneObject wallet, string name, int slot)
    {
        float third = WalletSize.X / 3f;
        return UiKit.Widget(scene, name + "Entry", wallet,
            UiRect.At(new Vector2(0, 0.5f), new Vector2(slot * third + WalletEntryInset, 0), new Vector2(third - WalletEntryGap, WalletEntryHeight)));
    }

    private static UiLabel WalletText(Scene scene, SceneObject holder, string name, Rgba colour) =>
        UiKit.Text(scene, name + "Text", holder, UiRect.Stretch(WalletTextLeft, 0, 0, 0), "", Theme.WalletSize, colour, TextAlign.Left);

    private static UiLabel WalletEntry(Scene scene, SceneObject wallet, string name, int slot, string sprite, Rgba colour)
    {
        var holder = WalletSlot(scene, wallet, name, slot);
        UiKit.Picture(scene, name + "Icon", holder, UiRect.At(new Vector2(0, 0.5f), Vector2.Zero, WalletIconSize), sprite);
        return WalletText(scene, holder, name, colour);
    }

    // ---- the way to the car shop and the upgrades: a row of two under the quit button ----
    private static readonly Vector2 ShopRowPos = new(0, -520), ShopButtonSize = new(300, 96);
    private const float ShopButtonsApart = 170f;

    public readonly record struct ShopButtons(UiButton Shop, UiButton Upgrades);

    public static ShopButtons BuildShopButtons(Scene scene, SceneObject menu) => new(
        UiKit.Button(scene, "ShopButton", menu, UiRect.Centered(ShopRowPos - new Vector2(ShopButtonsApart, 0), ShopButtonSize),
            "SHOP", Theme.Blue),
        UiKit.Button(scene, "UpgradesButton", menu, UiRect.Centered(ShopRowPos + new Vector2(ShopButtonsApart, 0), ShopButtonSize),
            "UPGRADES", Theme.Purple));

    private static UiButton BigButton(Scene scene, SceneObject parent, string name, Vector2 pos, string text, string caption, Rgba colour)
    {
        var o = UiKit.Panel(scene, name, parent, UiRect.Centered(pos, BigButtonSize), colour);
        var button = o.Add(new UiButton());
        UiKit.Text(scene, name + "Label", o, UiRect.Stretch(0, BigButtonLabelInset, 0, 0), text, Theme.BigButtonSize);
        UiKit.Text(scene, name + "Caption", o,
            UiKit.Bottom(new Vector2(0, BigButtonCaptionBottom), new Vector2(BigButtonSize.X - 2 * Theme.Gap, BigButtonCaptionLine)),
            caption, Theme.CaptionSize, Theme.Faded);
        return button;
    }
}
