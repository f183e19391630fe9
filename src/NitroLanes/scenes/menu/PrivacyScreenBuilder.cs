using System.Numerics;
using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>
/// What a first launch shows: the privacy screen in front of the sign-in screen, and the welcome
/// message a new player finds on the main menu.
/// </summary>
public static class PrivacyScreenBuilder
{
    private const int SortOrder = 25; // over the sign-in screen and the wallet, under the name panel
    private static readonly Rgba RowColour = new(0.17f, 0.2f, 0.31f);

    private static readonly Vector2 PanelPos = new(0, -(LogoBuilder.Bottom + Theme.Gap)), PanelSize = new(660, 780);
    private static readonly Vector2 ShieldPos = new(0, -24), ShieldSize = new(104, 104);
    private static readonly Vector2 TitlePos = new(0, -136), TitleSize = new(620, 60);
    private static readonly Vector2 BodyPos = new(0, -208), BodySize = new(600, 170);
    private static readonly Vector2 ReadPos = new(0, -394), ReadSize = new(420, 84);

    // The accept row: the whole row is the toggle, its box and tick at the left.
    private static readonly Vector2 AcceptPos = new(0, -502), AcceptSize = new(600, 96);
    private static readonly Vector2 BoxPos = new(22, 0), BoxSize = new(62, 62), TickSize = new(50, 50);
    private const float AcceptTextLeft = 104f;

    private static readonly Vector2 MustAcceptPos = new(0, -610), MustAcceptSize = new(600, 40);
    private static readonly Vector2 ContinuePos = new(0, Theme.PanelPadding), ContinueSize = new(360, 96);

    private const string Body =
        "We keep your driver name, your wallet, your cars and your levels, so your garage is waiting the next time you play. " +
        "Read the policy to see what we keep and why.";

    /// <summary>
    /// The privacy screen, shown when the scene is built and the first of the menu's screens;
    /// <paramref name="signInScreen"/> is built hidden and takes its place once the policy is
    /// accepted, or at once on a later launch. The back key does nothing on it.
    /// </summary>
    public static Privacy_Policy_Accepted Build(Scene scene, SceneObject signInScreen, MenuScreens screens)
    {
        var root = UiKit.Screen(scene, "PrivacyScreen", SortOrder);
        var backdrop = UiKit.Widget(scene, "PrivacyBackdrop", root, UiRect.Stretch());
        backdrop.Add(new UiImage(null, Theme.Night));
        LogoBuilder.Build(scene, root, "PrivacyTitleLogo");

        var panel = UiKit.Panel(scene, "PrivacyPanel", root, UiKit.Top(PanelPos, PanelSize), Theme.PanelSolid);
        UiKit.Picture(scene, "PrivacyShield", panel, UiKit.Top(ShieldPos, ShieldSize), "privacy_shield");
        UiKit.Text(scene, "PrivacyTitle", panel, UiKit.Top(TitlePos, TitleSize), "YOUR PRIVACY", Theme.MessageTitleSize, Theme.Gold);
        UiKit.Text(scene, "PrivacyBody", panel, UiKit.Top(BodyPos, BodySize), UiKit.Wrap(Body, BodySize.X, Theme.CaptionSize),
            Theme.CaptionSize, Theme.Soft);

        var privacy = root.Add(new Privacy_Policy_Accepted());
        UiKit.Button(scene, "ReadPolicyButton", panel, UiKit.Top(ReadPos, ReadSize), "READ THE POLICY", Theme.Blue, Theme.SmallButtonSize)
            .OnClick(privacy.Privacy_Policy_Page);

        var row = UiKit.Panel(scene, "AcceptToggle", panel, UiKit.Top(AcceptPos, AcceptSize), RowColour);
        var box = UiKit.Picture(scene, "AcceptBox", row, UiRect.At(new Vector2(0, 0.5f), BoxPos, BoxSize), "check_box").Object;
        var tick = UiKit.Picture(scene, "AcceptTick", box, UiRect.Centered(Vector2.Zero, TickSize), "check_mark", Theme.Gold).Object;
        tick.Hide();
        UiKit.Text(scene, "AcceptLabel", row, UiRect.Stretch(AcceptTextLeft, 0, 0, 0), "I ACCEPT THE PRIVACY POLICY", Theme.CaptionSize,
            align: TextAlign.Left);
        privacy.my_toggle = row.Add(new UiToggle { Checkmark = tick });

        var mustAccept = UiKit.Text(scene, "MustAcceptPolicy", panel, UiKit.Top(MustAcceptPos, MustAcceptSize),
            "Accept the privacy policy to go on.", Theme.CaptionSize, Theme.Problem).Object;
        mustAccept.Hide();
        privacy.must_Accept_Policy = mustAccept;

        UiKit.Button(scene, "PrivacyContinue", panel, UiKit.Bottom(ContinuePos, ContinueSize), "CONTINUE", Theme.Green)
            .OnClick(privacy.Continue_Button);

        privacy.firstTime_Canvas = root;
        privacy.conxF_Canvas = signInScreen;
        screens.Root(root);
        PolicyPanel(scene, screens);
        return privacy;
    }

    // The policy itself, over the privacy screen and the settings.
    private const int PolicySortOrder = 27;
    private static readonly Vector2 PolicyPanelSize = new(680, 1160);
    private static readonly Vector2 PolicyTitlePos = new(0, -Theme.PanelPadding), PolicyTitleSize = new(620, 60);
    private static readonly Vector2 PolicyTextPos = new(0, -100), PolicyTextSize = new(636, 900);
    private static readonly Vector2 PolicyClosePos = new(0, Theme.PanelPadding), PolicyCloseSize = new(300, 96);

    /// <summary>The privacy policy panel, hidden; the privacy buttons of the menus open it over their screen.</summary>
    public static PrivacyPolicyPanel PolicyPanel(Scene scene, MenuScreens screens)
    {
        var root = UiKit.Screen(scene, PrivacyPolicyPanel.ScreenName, PolicySortOrder);
        var shade = UiKit.Shade(scene, "PrivacyPolicyShade", root, ShadeColour);
        var panel = UiKit.Panel(scene, "PrivacyPolicyBox", shade, UiRect.Centered(Vector2.Zero, PolicyPanelSize), Theme.PanelSolid);
        UiKit.Text(scene, "PrivacyPolicyTitle", panel, UiKit.Top(PolicyTitlePos, PolicyTitleSize), "PRIVACY POLICY", Theme.MessageTitleSize, Theme.Gold);

        var view = UiKit.Widget(scene, "PrivacyPolicyText", panel, UiKit.Top(PolicyTextPos, PolicyTextSize));
        view.Add(new UiImage("panel", Theme.Field) { SliceBorder = Theme.SliceBorder });
        var content = scene.Create("PrivacyPolicyContent", view);
        var contentRect = content.Add(new UiRect
        {
            AnchorMin = new Vector2(0, 1), AnchorMax = new Vector2(1, 1), Pivot = new Vector2(0.5f, 1), SizeDelta = Vector2.Zero,
            AnchoredPosition = Vector2.Zero,
        });
        var scroll = view.Add(new UiScrollView { Content = content });
        var close = UiKit.Button(scene, "PrivacyPolicyClose", panel, UiKit.Bottom(PolicyClosePos, PolicyCloseSize), "CLOSE", Theme.Green);

        var policy = root.Add(new PrivacyPolicyPanel { Screen = root, View = scroll, Content = contentRect, Close = close });
        screens.Register(root, policy.Hide, overlay: true); // over whichever screen opened it
        root.Hide();
        return policy;
    }

    private static readonly Rgba ShadeColour = new(0, 0, 0, 0.75f);

    private static readonly Vector2 WelcomePos = new(0, -(LogoBuilder.Bottom + Theme.Gap)), WelcomeSize = new(620, 320);
    private static readonly Vector2 WelcomeOkSize = new(250, 96);

    /// <summary>
    /// The welcome message, a hidden panel over the main menu (built after the menu's buttons, so it
    /// lies over them and takes the focus). Its component goes on <paramref name="shownAtStart"/>,
    /// so it reads the first-run marker before the privacy screen's Continue writes it.
    /// </summary>
    public static WelcomePrize WelcomeMessage(Scene scene, SceneObject shownAtStart, SceneObject mainmenu, MenuScreens screens)
    {
        var holder = UiKit.Shade(scene, "WelcomeMessage", mainmenu);
        var box = UiKit.MessagePanel(scene, "WelcomeBox", holder, UiKit.Top(WelcomePos, WelcomeSize),
            "WELCOME, DRIVER!", "Your garage starts with " + WelcomePrize.NewPlayerCoins + " coins.").Object;
        box.Show();
        var ok = UiKit.Button(scene, "WelcomeOk", box, UiKit.Bottom(new Vector2(0, Theme.PanelPadding), WelcomeOkSize), "LET'S GO", Theme.Green);
        screens.Register(holder, MenuScreens.Press(ok), overlay: true); // Esc closes it as LET'S GO does
        holder.Hide();

        var welcome = shownAtStart.Add(new WelcomePrize());
        welcome.WelcomeMsg_Holder = holder;
        welcome.okBtn_WelcomeMsg = ok;
        return welcome;
    }
}
