using System.Numerics;
using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>
/// The continue offer after a crash: the countdown in its ring, pay a wrench or watch an ad to
/// drive on, the three notices, and a way back to the menu. The panel keeps clear of the top and
/// bottom strips of the screen, where a tap ends the offer at once; the hint says so.
/// </summary>
public static class ContinueOfferBuilder
{
    private static readonly Vector2 PanelSize = new(620, 800);
    private static readonly Vector2 TitlePos = new(0, -30), TitleSize = new(580, 80);
    private static readonly Vector2 QuestionPos = new(0, -110), LineSize = new(580, 40);
    private static readonly Vector2 RingPos = new(0, -160), RingSize = new(220, 220);
    private const float CountdownSize = 112f;
    private static readonly Vector2 WrenchPos = new(0, -410), AdPos = new(0, -530), OfferButtonSize = new(540, 104);
    private static readonly Vector2 MenuBottom = new(0, 26), MenuSize = new(270, 88);

    // The notices stand over the road under the panel, one at a time, clear of the counters.
    private static readonly Vector2 NoticePos = new(0, -470), NoticeSize = new(640, 96);
    private static readonly Vector2 NoticeIconSize = new(56, 56);
    private static readonly Vector2 SkipHintPos = new(0, 70), SkipHintSize = new(700, 40);

    public static SceneObject Build(Scene scene, SceneObject hud, Score score, UIScene flow)
    {
        const string name = "ContinueScreen";
        var screen = UiKit.Shade(scene, name, hud);
        var panel = UiKit.Panel(scene, name + "Panel", screen, UiRect.Centered(Vector2.Zero, PanelSize), Theme.PanelSolid);
        UiKit.Text(scene, name + "Title", panel, UiKit.Top(TitlePos, TitleSize), "CRASHED!", Theme.HeadingSize, Theme.Problem);
        UiKit.Text(scene, name + "Question", panel, UiKit.Top(QuestionPos, LineSize), "KEEP YOUR RUN GOING?", Theme.BodySize, Theme.Soft);

        var ring = UiKit.Picture(scene, name + "Ring", panel, UiKit.Top(RingPos, RingSize), "countdown_ring").Object;
        score.Ad_Counter_txt = UiKit.Text(scene, "Ad_Counter_txt", ring, UiRect.Stretch(), DecimalText.Of((int)GameRules.ContinueCountdownSeconds), CountdownSize, Theme.Gold);

        var wrench = ResultScreensBuilder.IconButton(scene, name + "Wrench", panel, UiKit.Top(WrenchPos, OfferButtonSize),
            "USE 1 WRENCH", Theme.Green, "wrench", Theme.ButtonSize);
        var ad = ResultScreensBuilder.IconButton(scene, name + "Ad", panel, UiKit.Top(AdPos, OfferButtonSize),
            "WATCH AN AD", Theme.Blue, "icon_ad", Theme.ButtonSize);
        UiKit.Button(scene, name + "Menu", panel, UiKit.Bottom(MenuBottom, MenuSize), "MENU", Theme.Red, Theme.SmallButtonSize)
            .OnClick(flow.LoadUIScene);
        UiKit.Text(scene, name + "SkipHint", screen, UiKit.Bottom(SkipHintPos, SkipHintSize), "TAP HERE OR PRESS ESC TO SKIP", Theme.CaptionSize, Theme.Faded);

        // The component wires the two offer buttons itself when the offer first comes up.
        screen.Add(new ContinueScreenBtns
        {
            wrenchBtn = wrench,
            adBtn = ad,
            getMore = Notice(scene, screen, "getMore", "NO WRENCHES LEFT - PICK THEM UP ON THE ROAD"),
            conxError = Notice(scene, screen, "conxError", "NO CONNECTION - TRY AGAIN LATER"),
            only2Ads = Notice(scene, screen, "only2Ads", "ONLY 2 ADS PER RUN"),
        });
        return screen;
    }

    private static SceneObject Notice(Scene scene, SceneObject screen, string name, string text)
    {
        var notice = UiKit.Panel(scene, name, screen, UiRect.Centered(NoticePos, NoticeSize), Theme.Red, blocksPointer: false);
        UiKit.Picture(scene, name + "Icon", notice, UiRect.At(new Vector2(0, 0.5f), new Vector2(20, 0), NoticeIconSize), "icon_alert");
        float textLeft = 20 + NoticeIconSize.X + 10;
        UiKit.Text(scene, name + "Text", notice, UiRect.Stretch(textLeft, 0, 16, 0),
            UiKit.Wrap(text, NoticeSize.X - textLeft - 16, Theme.CaptionSize), Theme.CaptionSize);
        notice.Hide();
        return notice;
    }
}
