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
    private static readonly Vector2 DiamondSize = new(38, 38);
    private const float DiamondTurn = 45f, DiamondInset = 10f;

    /// <summary>The menu's run starters and quit button are returned for the composition root to wire.</summary>
    public readonly record struct Buttons(UiButton Play, UiButton Survival, UiButton Quit);

    public static Canvas Build(Scene scene, out Buttons buttons)
    {
        var menu = scene.Create("Mainmenu");
        var canvas = menu.Add(new Canvas { SortOrder = 0 });
        UiKit.Picture(scene, "MenuShade", menu, UiRect.Stretch(), null, Theme.MenuShade);

        LogoBuilder.Build(scene, menu, "MenuTitle");
        UiKit.Text(scene, "MenuTagline", menu, UiKit.Top(TaglinePos, TaglineSize), "DODGE  -  COLLECT  -  BOOST", Theme.BodySize, Theme.Soft);

        var wallet = UiKit.Panel(scene, "Wallet", menu, UiKit.Top(WalletPos, WalletSize), blocksPointer: false);
        var balances = menu.Add(new MenuBalances());
        balances.CoinsText = WalletEntry(scene, wallet, "Coins", 0, "coin", Theme.Gold);
        balances.WrenchesText = WalletEntry(scene, wallet, "Wrenches", 1, "wrench", Rgba.White);
        balances.DiamondsText = DiamondEntry(scene, wallet);
        balances.DriverText = UiKit.Text(scene, "DriverName", menu, UiKit.Top(DriverPos, DriverSize), "", Theme.BodySize, Theme.Soft);

        buttons = new Buttons(
            BigButton(scene, menu, "PlayButton", PlayPos, "PLAY", LevelMapBuilder.PlayCaption(MyGooglePlayServices.LvlsActiveSavedData), Theme.Green),
            BigButton(scene, menu, "SurvivalButton", SurvivalPos, "SURVIVAL", "HOW FAR CAN YOU GO?", Theme.Orange),
            UiKit.Button(scene, "QuitButton", menu, UiRect.Centered(QuitPos, QuitSize), "QUIT", Theme.Grey, Theme.SmallButtonSize));
        menu.Add(new AttractMode { Probe = buttons.Play.Object }); // idle on the menu: the autopilot shows the game

        // Back from a run the records are in already: the menu is up from the first drawn frame
        // (the sign-in screen's first step would show it anyway, one frame later).
        menu.SetShown(MyGooglePlayServices.dataLoadedOnceOpen);
        return canvas;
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

    /// <summary>Diamonds have no picture of their own: a turned square in their colour.</summary>
    private static UiLabel DiamondEntry(Scene scene, SceneObject wallet)
    {
        var holder = WalletSlot(scene, wallet, "Diamonds", 2);
        var icon = UiKit.Picture(scene, "DiamondsIcon", holder,
            UiRect.At(new Vector2(0, 0.5f), new Vector2(DiamondInset, 0), DiamondSize), "white", Theme.Diamond).Object;
        icon.Rotation = DiamondTurn;
        return WalletText(scene, holder, "Diamonds", Theme.Diamond);
    }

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

    // ---- the level map's way in for browsing (PLAY goes in at the current level) ----

    private static readonly Vector2 LevelsPos = new(0, -500), LevelsSize = new(260, 84);

    /// <summary>The LEVELS button, under the others; the composition root wires it to the map.</summary>
    public static UiButton LevelsButton(Scene scene, Canvas menu) =>
        UiKit.Button(scene, "LevelsButton", menu.Object, UiRect.Centered(LevelsPos, LevelsSize), "LEVELS", Theme.Blue, Theme.SmallButtonSize);
}
