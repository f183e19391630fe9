using System.Numerics;
using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>
/// The end-of-run screens, in the score's order: level lost, level won, continue offer, survival
/// result; then the goal badges the won and lost screens share. Each screen reads top to bottom:
/// which level, what happened, the goal as reached, the distance, and the ways on.
/// </summary>
public static class ResultScreensBuilder
{
    // One panel size for the level screens, centred, so the shared badges sit in the same row on both.
    public static readonly Vector2 PanelSize = new(640, 900);
    private const float PanelTop = 450f; // canvas y of the panel's top edge

    private static readonly Vector2 LineSize = new(600, 40);
    private static readonly Vector2 LevelLinePos = new(0, -28), TitlePos = new(0, -70), TitleSize = new(600, 80);
    private static readonly Vector2 EmblemPos = new(0, -156), EmblemSize = new(300, 110);
    private static readonly Vector2 GoalCaptionPos = new(0, -274);
    private static readonly Vector2 DistanceCaptionPos = new(0, -492), DistanceValuePos = new(0, -524), DistanceValueSize = new(600, 64);
    private static readonly Vector2 NoteLinePos = new(0, -596);

    // The ways on: the main one wide, the others side by side under it.
    private static readonly Vector2 MainButtonSize = new(560, 110), SideButtonSize = new(270, 92);
    private const float MainButtonBottom = 136f, SideButtonBottom = 28f, SideButtonApart = 145f;

    // Badges: slots 0 and 1 at the left, 2 and 3 in the middle, 4 at the right, as the score's moves
    // expect: one kind stands in the middle, two at the left and the right, three in all three.
    // Two stand closer than three, so either row is one group in the middle of the panel.
    private const float BadgeRowY = PanelTop - 390f, TwoBadgesApart = 100f, ThreeBadgesApart = 180f;
    private static readonly Vector2 BadgeSize = new(170, 170), PlateSize = new(110, 110), BadgeIconSize = new(70, 70);
    private const float BadgeTextHeight = 48f, BadgeTextSize = 30f;

    /// <summary>The x of each badge slot for a goal of <paramref name="kinds"/> kinds.</summary>
    public static float[] BadgeSlotX(int kinds)
    {
        float apart = kinds >= 3 ? ThreeBadgesApart : TwoBadgesApart;
        return [-apart, -apart, 0f, 0f, apart];
    }

    // The survival result's three numbers.
    private static readonly Vector2 SurvivalDistancePos = new(0, -300), SurvivalBigSize = new(600, 90);
    private static readonly Vector2 BestCaptionPos = new(0, -420), BestValuePos = new(0, -452), SurvivalValueSize = new(600, 60);
    private static readonly Vector2 CoinsRowPos = new(0, -548), CoinsIconSize = new(52, 52);

    private static readonly string[] Names = { "LevelLostScreen", "LevelWonScreen", "ContinueScreen", "SurvivalResultScreen" };

    /// <summary>Builds the hidden screens with their ways out; a retry leads through <paramref name="levelStart"/>.</summary>
    public static void Build(Scene scene, SceneObject hud, Score score, UIScene flow, Action levelStart)
    {
        score.ResultScreens[0] = LostScreen(scene, hud, score, flow, levelStart);
        score.ResultScreens[1] = WonScreen(scene, hud, score, flow, levelStart);
        score.ResultScreens[Score.ContinueOfferScreen] = ContinueOfferBuilder.Build(scene, hud, score, flow);
        score.ResultScreens[3] = SurvivalScreen(scene, hud, score, flow, levelStart);
        for (int i = 0; i < Names.Length; i++) score.ResultScreens[i]!.Hide();
        // After the screens, so they lie on top of the panel they belong to.
        Badges(scene, hud, score);
    }

    private static SceneObject LostScreen(Scene scene, SceneObject hud, Score score, UIScene flow, Action levelStart)
    {
        const string name = "LevelLostScreen";
        var (screen, panel) = LevelPanel(scene, hud, name, "LEVEL LOST", Theme.Problem, "result_lost");
        score.Results_txt[6] = Distance(scene, panel, name);
        UiKit.Text(scene, name + "Note", panel, UiKit.Top(NoteLinePos, LineSize), "GOAL NOT REACHED", Theme.BodySize, Theme.Problem);
        MainButton(scene, panel, name + "Retry", "RETRY", Theme.Blue, "icon_retry").OnClick(levelStart).OnClick(flow.Restart_SameLevel);
        MenuButton(scene, panel, name, 0, flow);
        return screen;
    }

    private static SceneObject WonScreen(Scene scene, SceneObject hud, Score score, UIScene flow, Action levelStart)
    {
        const string name = "LevelWonScreen";
        var (screen, panel) = LevelPanel(scene, hud, name, "LEVEL WON!", Theme.Gold, "result_won");
        score.Results_txt[5] = Distance(scene, panel, name);
        UiKit.Text(scene, name + "Note", panel, UiKit.Top(NoteLinePos, LineSize), "PRIZE  +" + DecimalText.Of(Score.LevelPrize) + " COINS",
            Theme.BodySize, Theme.Gold);

        // The next level is prepared, then started as any level is: the level start, then the restart.
        var next = MainButton(scene, panel, name + "Next", "NEXT LEVEL", Theme.Green, "icon_next");
        var nxt = next.Object.Add(new NxtLvlBtn());
        next.OnClick(nxt.GoNxt).OnClick(levelStart).OnClick(flow.Restart_SameLevel);
        SideButton(scene, panel, name + "Retry", -1, "RETRY", Theme.Blue, "icon_retry")
            .OnClick(nxt.ReplayLevel).OnClick(levelStart).OnClick(flow.Restart_SameLevel);
        MenuButton(scene, panel, name, +1, flow);
        return screen;
    }

    private static SceneObject SurvivalScreen(Scene scene, SceneObject hud, Score score, UIScene flow, Action levelStart)
    {
        const string name = "SurvivalResultScreen";
        var (screen, panel) = LevelPanel(scene, hud, name, "RUN OVER", Theme.Gold, "result_lost");
        UiKit.Text(scene, name + "DistanceCaption", panel, UiKit.Top(GoalCaptionPos, LineSize), "DISTANCE", Theme.CaptionSize, Theme.Soft);
        score.Results_txt[7] = UiKit.Text(scene, name + "Distance", panel, UiKit.Top(SurvivalDistancePos, SurvivalBigSize), "0",
            Theme.LogoSecondSize * 0.8f, Theme.Gold);
        UiKit.Text(scene, name + "BestCaption", panel, UiKit.Top(BestCaptionPos, LineSize), "BEST", Theme.CaptionSize, Theme.Soft);
        score.Results_txt[8] = UiKit.Text(scene, name + "Best", panel, UiKit.Top(BestValuePos, SurvivalValueSize), "0", Theme.ValueSize);

        var coins = UiKit.Widget(scene, name + "Coins", panel, UiKit.Top(CoinsRowPos, new Vector2(300, 60)));
        UiKit.Picture(scene, name + "CoinsIcon", coins, UiRect.At(new Vector2(0, 0.5f), new Vector2(40, 0), CoinsIconSize), "coin");
        score.Results_txt[9] = UiKit.Text(scene, name + "CoinsText", coins, UiRect.Stretch(104, 0, 0, 0), "0", Theme.ValueSize, Theme.Gold,
            TextAlign.Left);

        MainButton(scene, panel, name + "Retry", "RETRY", Theme.Blue, "icon_retry").OnClick(levelStart).OnClick(flow.Restart_SameLevel);
        MenuButton(scene, panel, name, 0, flow);
        return screen;
    }

    /// <summary>The shade, the panel, the level line, the title and its emblem, and the goal caption.</summary>
    private static (SceneObject Screen, SceneObject Panel) LevelPanel(Scene scene, SceneObject hud, string name, string title, Rgba titleColour,
        string emblem)
    {
        var screen = UiKit.Shade(scene, name, hud);
        var panel = UiKit.Panel(scene, name + "Panel", screen, UiRect.Centered(new Vector2(0, PanelTop - PanelSize.Y / 2), PanelSize),
            Theme.PanelSolid);
        UiKit.Text(scene, name + "Level", panel, UiKit.Top(LevelLinePos, LineSize), LevelGoal.Title(), Theme.BodySize, Theme.Soft);
        UiKit.Text(scene, name + "Title", panel, UiKit.Top(TitlePos, TitleSize), title, Theme.HeadingSize, titleColour);
        UiKit.Picture(scene, name + "Emblem", panel, UiKit.Top(EmblemPos, EmblemSize), emblem);
        if (name != "SurvivalResultScreen")
            UiKit.Text(scene, name + "GoalCaption", panel, UiKit.Top(GoalCaptionPos, LineSize), "GOAL", Theme.CaptionSize, Theme.Soft);
        return (screen, panel);
    }

    private static UiLabel Distance(Scene scene, SceneObject panel, string name)
    {
        UiKit.Text(scene, name + "DistanceCaption", panel, UiKit.Top(DistanceCaptionPos, LineSize), "DISTANCE", Theme.CaptionSize, Theme.Soft);
        return UiKit.Text(scene, name + "Distance", panel, UiKit.Top(DistanceValuePos, DistanceValueSize), "0", Theme.ValueSize);
    }

    private static UiButton MainButton(Scene scene, SceneObject panel, string name, string text, Rgba colour, string icon) =>
        IconButton(scene, name, panel, UiKit.Bottom(new Vector2(0, MainButtonBottom), MainButtonSize), text, colour, icon, Theme.ButtonSize);

    /// <summary>The result screen's way back to the menu, by its button or the back key.</summary>
    private static void MenuButton(Scene scene, SceneObject panel, string name, int side, UIScene flow)
    {
        var menu = SideButton(scene, panel, name + "Menu", side, "MENU", Theme.Red, "icon_menu").OnClick(flow.LoadUIScene);
        panel.Add(new BackKeyButton { Buttons = [menu] });
    }

    /// <summary>A button of the bottom row: <paramref name="side"/> -1 left, 0 middle, +1 right.</summary>
    private static UiButton SideButton(Scene scene, SceneObject panel, string name, int side, string text, Rgba colour, string icon) =>
        IconButton(scene, name, panel, UiKit.Bottom(new Vector2(side * SideButtonApart, SideButtonBottom), SideButtonSize), text, colour, icon,
            Theme.SmallButtonSize);

    private static readonly Vector2 ButtonIconSize = new(52, 52);
    private const float ButtonIconInset = 22f;

    /// <summary>A button with its picture at the left and its caption in the room beside it.</summary>
    public static UiButton IconButton(Scene scene, string name, SceneObject parent, UiRect rect, string text, Rgba colour, string icon,
        float fontSize)
    {
        var o = UiKit.Panel(scene, name, parent, rect, colour);
        var button = o.Add(new UiButton());
        UiKit.Picture(scene, name + "Icon", o, UiRect.At(new Vector2(0, 0.5f), new Vector2(ButtonIconInset, 0), ButtonIconSize), icon);
        float textLeft = ButtonIconInset + ButtonIconSize.X;
        UiKit.Text(scene, name + "Label", o, UiRect.Stretch(textLeft, 0, ButtonIconInset, 0), text, fontSize);
        return button;
    }

    /// <summary>
    /// The five goal badges, hidden until a result shows them: a plate with the kind's picture and,
    /// under it, the kind's goal text (the result texts 0 to 4).
    /// </summary>
    private static void Badges(Scene scene, SceneObject hud, Score score)
    {
        int kinds = 0;
        for (int k = 0; k < LevelGoal.KindCount; k++)
            if (LevelGoal.Counts(k)) kinds++;
        var slotX = BadgeSlotX(kinds);
        for (int k = 0; k < LevelGoal.KindCount; k++)
        {
            string name = "GoalBadge" + DecimalText.Of(k);
            var badge = UiKit.Widget(scene, name, hud, UiRect.Centered(new Vector2(slotX[k], BadgeRowY), BadgeSize));
            var plate = UiKit.Picture(scene, name + "Plate", badge, UiKit.Top(Vector2.Zero, PlateSize), "goal_badge").Object;
            UiKit.Picture(scene, name + "Icon", plate, UiRect.Centered(Vector2.Zero, BadgeIconSize), LevelGoal.Sprites[k]);
            score.Results_txt[k] = UiKit.Text(scene, name + "Text", badge, UiKit.Bottom(Vector2.Zero, new Vector2(BadgeSize.X, BadgeTextHeight)),
                "", BadgeTextSize);
            badge.Hide();
            score.RequirmentsResult[k] = badge;
        }
    }
}
