using System.Numerics;
using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>The pause menu: resume, restart, back to the menus.</summary>
public static class PauseMenuBuilder
{
    private static readonly Vector2 PanelSize = new(520, 600);
    private static readonly Vector2 TitlePos = new(0, -40), TitleSize = new(480, 80);
    private static readonly Vector2 ButtonSize = new(320, 100);
    private static readonly Vector2 ResumePos = new(0, 40), RestartPos = new(0, -80), MenuPos = new(0, -200);

    /// <summary>Builds the hidden menu. Resume hides it, then resumes; restart leads through <paramref name="levelStart"/>.</summary>
    public static SceneObject Build(Scene scene, SceneObject hud, pause pauseComp, UIScene flow, Action levelStart, out UiButton resume)
    {
        var menu = UiKit.Shade(scene, "PauseMenu", hud);
        var panel = UiKit.Panel(scene, "PausePanel", menu, UiRect.Centered(Vector2.Zero, PanelSize));
        UiKit.Text(scene, "PauseTitle", panel, UiKit.Top(TitlePos, TitleSize), "PAUSED", Theme.HeadingSize);
        resume = UiKit.Button(scene, "ResumeButton", panel, UiRect.Centered(ResumePos, ButtonSize), "RESUME", Theme.Green)
            .OnClick(menu.Hide).OnClick(pauseComp.Resume);
        UiKit.Button(scene, "PauseRestartButton", panel, UiRect.Centered(RestartPos, ButtonSize), "RESTART", Theme.Blue)
            .OnClick(levelStart).OnClick(flow.Restart_SameLevel);
        UiKit.Button(scene, "PauseMenuButton", panel, UiRect.Centered(MenuPos, ButtonSize), "MENU", Theme.Red)
            .OnClick(flow.LoadUIScene);
        menu.Hide();
        return menu;
    }
}
