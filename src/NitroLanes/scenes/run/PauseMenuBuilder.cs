/*
 * Builds the pause menu over the run's HUD, hidden, with its texts and three buttons stacked in
 * one panel. The level title and goal are read from LevelGoal while building and are not refreshed
 * here, so the chosen level must be set before Build runs. Showing the menu is left to the caller,
 * which gets the menu object back and the resume button through the out parameter.
 */
using System.Numerics;
using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>The pause menu: which level and its goal, then resume, restart and back to the menus.</summary>
public static class PauseMenuBuilder
{
    private static readonly Vector2 PanelSize = new(560, 760);
    private static readonly Vector2 EmblemPos = new(0, -28), EmblemSize = new(120, 120);
    private static readonly Vector2 TitlePos = new(0, -150), TitleSize = new(520, 80);
    private static readonly Vector2 LevelPos = new(0, -232), LineSize = new(520, 40);
    private static readonly Vector2 GoalPos = new(0, -270), GoalSize = new(520, 64); // room for a three-kind goal on two lines
    private static readonly Vector2 ButtonSize = new(440, 104);
    /// <summary>
    /// Each button is 104 high and starts 122 below the one before, leaving 18 between them; the
    /// last ends at 592 + 104 = 696, inside the panel's 760.
    /// </summary>
    private static readonly Vector2 ResumePos = new(0, -348), RestartPos = new(0, -470), MenuPos = new(0, -592);

    /// <summary>Builds the hidden menu. Resume hides it, then resumes; restart leads through <paramref name="levelStart"/>.</summary>
    public static SceneObject Build(Scene scene, SceneObject hud, pause pauseComp, UIScene flow, Action levelStart, out UiButton resume)
    {
        var menu = UiKit.Shade(scene, "PauseMenu", hud);
        var panel = UiKit.Panel(scene, "PausePanel", menu, UiRect.Centered(Vector2.Zero, PanelSize), Theme.PanelSolid);
        UiKit.Picture(scene, "PauseEmblem", panel, UiKit.Top(EmblemPos, EmblemSize), "pause_emblem");
        UiKit.Text(scene, "PauseTitle", panel, UiKit.Top(TitlePos, TitleSize), "PAUSED", Theme.HeadingSize, Theme.Gold);
        UiKit.Text(scene, "PauseLevel", panel, UiKit.Top(LevelPos, LineSize), LevelGoal.Title(), Theme.BodySize, Theme.Soft);
        // Empty in survival or without a chosen level; the label then stays blank instead of
        // showing a bare "GOAL".
        string goal = LevelGoal.Words();
        UiKit.Text(scene, "PauseGoal", panel, UiKit.Top(GoalPos, GoalSize),
            goal.Length > 0 ? UiKit.Wrap("GOAL  " + goal, GoalSize.X, Theme.CaptionSize) : "", Theme.CaptionSize, Theme.Soft);

        resume = ResultScreensBuilder.IconButton(scene, "ResumeButton", panel, UiKit.Top(ResumePos, ButtonSize), "RESUME", Theme.Green,
            "icon_next", Theme.ButtonSize).OnClick(menu.Hide).OnClick(pauseComp.Resume);
        // Handlers are chained in the order they should act: levelStart comes before the call that
        // restarts the level, so keep the two in this order.
        ResultScreensBuilder.IconButton(scene, "PauseRestartButton", panel, UiKit.Top(RestartPos, ButtonSize), "RESTART", Theme.Blue,
            "icon_retry", Theme.ButtonSize).OnClick(levelStart).OnClick(flow.Restart_SameLevel);
        ResultScreensBuilder.IconButton(scene, "PauseMenuButton", panel, UiKit.Top(MenuPos, ButtonSize), "MENU", Theme.Red,
            "icon_menu", Theme.ButtonSize).OnClick(flow.LoadUIScene);
        menu.Hide();
        return menu;
    }
}
