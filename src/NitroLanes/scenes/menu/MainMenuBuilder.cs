using System.Numerics;
using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>
/// The main menu: the logo, the driver's name, the two big run buttons, the rows of smaller
/// buttons under them and the social-page button; and the wallet strip over every menu screen.
/// </summary>
public static class MainMenuBuilder
{
    private static readonly Vector2 TaglinePos = new(0, -378), TaglineSize = new(700, 40);
    private static readonly Vector2 DriverPos = new(0, -428), DriverSize = new(660, 40);
    // Signed out, the driver line is what that means and the way to sign in, side by side.
    private static readonly Vector2 SignInSize = new(170, 48);
    private const float SignInTextWidth = 474f;

    // The column, from the top: PLAY and SURVIVAL, then three rows of smaller buttons: LEVELS and
    // SHOP, UPGRADES and SETTINGS, and QUIT alone at the bottom.
    // Seven buttons in all fit above the menu car, with the social button in its corner.
    private static readonly Vector2 PlayPos = new(0, 100), SurvivalPos = new(0, -50), BigButtonSize = new(480, 136);
    private const float BigButtonLabelInset = 34f, BigButtonCaptionBottom = 12f, BigButtonCaptionLine = 32f;
    public static readonly Vector2 RowButtonSize = new(300, 88);
    public const float RowButtonsApart = 164f, FirstRowY = -170f, RowStep = 100f;
    /// <summary>The bottom row, QUIT's.</summary>
    public const int BottomRow = 2;

    /// <summary>The centre of a smaller button: <paramref name="row"/> 0 to <see cref="BottomRow"/>, <paramref name="side"/> -1 left, +1 right, 0 the middle.</summary>
    public static Vector2 RowSlot(int row, int side) => new(side * RowButtonsApart, FirstRowY - row * RowStep);

    /// <summary>The menu's run starters and quit button are returned for the composition root to wire.</summary>
    public readonly record struct Buttons(UiButton Play, UiButton Survival, UiButton Quit);

    public static Canvas Build(Scene scene, out Buttons buttons)
    {
        var menu = scene.Create("Mainmenu");
        var canvas = menu.Add(new Canvas { SortOrder = 0 });
        UiKit.Picture(scene, "MenuShade", menu, UiRect.Stretch(), null, Theme.MenuShade);

        LogoBuilder.Build(scene, menu, "MenuTitle");
        UiKit.Text(scene, "MenuTagline", menu, UiKit.Top(TaglinePos, TaglineSize), "DODGE  -  COLLECT  -  BOOST", Theme.BodySize, Theme.Soft);

        // The balances are on the wallet strip; the menu keeps only the driver line.
        var balances = menu.Add(new MenuBalances());
        balances.DriverText = UiKit.Text(scene, "DriverName", menu, UiKit.Top(DriverPos, DriverSize), "", Theme.BodySize, Theme.Soft);
        BuildSignedOutLine(scene, menu, balances.DriverText.Object);

        buttons = new Buttons(
            BigButton(scene, menu, "PlayButton", PlayPos, "PLAY", LevelMapBuilder.PlayCaption(MyGooglePlayServices.LvlsActiveSavedData), Theme.Green),
            BigButton(scene, menu, "SurvivalButton", SurvivalPos, "SURVIVAL", "HOW FAR CAN YOU GO?", Theme.Orange),
            UiKit.Button(scene, "QuitButton", menu, UiRect.Centered(RowSlot(BottomRow, 0), RowButtonSize), "QUIT", Theme.Grey,
                Theme.SmallButtonSize));
        menu.Add(new AttractMode { Probe = buttons.Play.Object }); // idle on the menu: the autopilot shows the game

        // Back from a run the records are in already: the menu is up from the first drawn frame
        // (the sign-in screen's first step would show it anyway, one frame later).
        menu.SetShown(MyGooglePlayServices.dataLoadedOnceOpen);
        return canvas;
    }

    private static void BuildSignedOutLine(Scene scene, SceneObject menu, SceneObject driverLine)
    {
        var line = UiKit.Widget(scene, "SignedOutLine", menu, UiKit.Top(DriverPos, DriverSize));
        var text = UiKit.Text(scene, "SignedOutText", line, UiRect.At(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(SignInTextWidth, DriverSize.Y)),
            SignedOutLine.NotSaved, Theme.BodySize, Theme.Soft, TextAlign.Left);
        var signIn = UiKit.Button(scene, "MenuSignInButton", line, UiRect.At(new Vector2(1, 0.5f), Vector2.Zero, SignInSize), "SIGN IN",
            Theme.Green, Theme.CaptionSize);
        // On the menu, not on the line it hides and shows.
        menu.Add(new SignedOutLine { DriverLine = driverLine, Line = line, Text = text, SignIn = signIn });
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

    /// <summary>The LEVELS button, first of the smaller buttons; the composition root wires it to the map.</summary>
    public static UiButton LevelsButton(Scene scene, Canvas menu) =>
        UiKit.Button(scene, "LevelsButton", menu.Object, UiRect.Centered(RowSlot(0, -1), RowButtonSize), "LEVELS", Theme.Green,
            Theme.SmallButtonSize);

    // ---- the way to the car shop (beside LEVELS) and the upgrades (under it) ----

    public readonly record struct ShopButtons(UiButton Shop, UiButton Upgrades);

    public static ShopButtons BuildShopButtons(Scene scene, SceneObject menu) => new(
        UiKit.Button(scene, "ShopButton", menu, UiRect.Centered(RowSlot(0, +1), RowButtonSize), "SHOP", Theme.Blue, Theme.SmallButtonSize),
        UiKit.Button(scene, "UpgradesButton", menu, UiRect.Centered(RowSlot(1, -1), RowButtonSize), "UPGRADES", Theme.Purple,
            Theme.SmallButtonSize));

    // ---- settings, the social page and the wallet strip ----

    private static readonly Vector2 SocialPos = new(28, 28), SocialSize = new(84, 84);

    /// <summary>SETTINGS, beside UPGRADES; the composition root opens the settings screen with it.</summary>
    public static UiButton SettingsButton(Scene scene, Canvas menu) =>
        UiKit.Button(scene, "SettingsButton", menu.Object, UiRect.Centered(RowSlot(1, +1), RowButtonSize), "SETTINGS",
            Theme.Blue, Theme.SmallButtonSize);

    /// <summary>The small tile in the bottom-left corner that opens the game's social-network page; not there when no page is configured.</summary>
    public static FB_PageLink SocialButton(Scene scene, Canvas menu)
    {
        var o = UiKit.Widget(scene, "SocialButton", menu.Object, UiRect.At(Vector2.Zero, SocialPos, SocialSize));
        o.Add(new UiImage("social_page"));
        var link = o.Add(new FB_PageLink());
        o.Add(new UiButton()).OnClick(link.Open_FB_Page);
        o.SetShown(FB_PageLink.IsConfigured(GameServices.Settings));
        return link;
    }

    // The strip along the top edge: three balances, each an icon and its short form, and the
    // spinner that turns while a record is being written or read.
    public const int WalletSortOrder = 19; // over every menu screen, under the sign-in and first-run screens
    // Each entry has room for six characters of the short form (" 999K+", " 99999").
    private static readonly Vector2 StripPos = new(0, -14), StripSize = new(684, 76);
    private const float StripEntryWidth = 206f, StripFirstEntry = 16f, StripTextLeft = 48f;
    private static readonly Vector2 StripIconSize = new(44, 44), StripSpinnerSize = new(54, 54), StripSpinnerPos = new(-18, 0);
    private static readonly Vector2 StripSpinnerTurning = new(34, 34);
    // Just under the strip: what it shows that is not stored yet.
    private static readonly Vector2 PendingPos = new(0, -92), PendingSize = new(660, 54);

    /// <summary>The wallet strip, a screen of its own that stays up while the menus change under it.</summary>
    public static ScoreCounters WalletStrip(Scene scene)
    {
        var root = UiKit.Screen(scene, "WalletStrip", WalletSortOrder);
        var strip = UiKit.Panel(scene, "Wallet", root, UiKit.Top(StripPos, StripSize), blocksPointer: false);
        var counters = root.Add(new ScoreCounters());
        counters.Coins = StripEntry(scene, strip, "Coins", 0, "coin", Theme.Gold);
        counters.Wrenches = StripEntry(scene, strip, "Wrenches", 1, "wrench", Rgba.White);
        counters.Diamonds = StripEntry(scene, strip, "Diamonds", 2, "diamond", Theme.Diamond);

        // Hidden at first: the counters show it while cloud work is going on (a hidden spinner gets no steps, so they sit on the strip).
        var loading = UiKit.Widget(scene, "WalletLoading", strip, UiRect.At(new Vector2(1, 0.5f), StripSpinnerPos, StripSpinnerSize));
        var spin = loading.Add(new LoadingIcons());
        spin.Loading0 = UiKit.Picture(scene, "WalletLoading0", loading, UiRect.Stretch(), "spinner", Theme.SpinnerTrack).Object;
        spin.Loading1 = UiKit.Picture(scene, "WalletLoading1", loading, UiRect.Centered(Vector2.Zero, StripSpinnerTurning), "spinner", Theme.Gold).Object;
        loading.Hide();
        counters.Loading = loading;

        var pending = UiKit.Text(scene, "WalletPending", root, UiKit.Top(PendingPos, PendingSize), "", Theme.SmallSize, Theme.Problem);
        pending.Object.Hide();
        root.Add(new PendingSaveNotice { Text = pending });
        return counters;
    }

    private static UiLabel StripEntry(Scene scene, SceneObject strip, string name, int slot, string sprite, Rgba colour)
    {
        var holder = UiKit.Widget(scene, name + "Entry", strip,
            UiRect.At(new Vector2(0, 0.5f), new Vector2(StripFirstEntry + slot * StripEntryWidth, 0), new Vector2(StripEntryWidth, StripSize.Y)));
        UiKit.Picture(scene, name + "Icon", holder, UiRect.At(new Vector2(0, 0.5f), Vector2.Zero, StripIconSize), sprite);
        // The short form starts with its own space.
        return UiKit.Text(scene, name + "Text", holder, UiRect.Stretch(StripTextLeft, 0, 0, 0), " 0", Theme.CounterSize, colour, TextAlign.Left);
    }
}
