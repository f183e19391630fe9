using System.Numerics;
using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>The end-of-run screens, in the score's order: level lost, level won, continue offer, survival result.</summary>
public static class ResultScreensBuilder
{
    private static readonly Vector2 PanelSize = new(560, 480);
    private static readonly Vector2 TitlePos = new(0, -40), TitleSize = new(520, 90);
    private static readonly Vector2 ExitSize = new(230, 96);
    private const float ExitGap = 130f, ExitBottom = 36f;

    private static readonly string[] Titles = { "LEVEL LOST", "LEVEL WON", "CRASHED!", "SURVIVAL RESULT" };
    private static readonly string[] Names = { "LevelLostScreen", "LevelWonScreen", "ContinueScreen", "SurvivalResultScreen" };

    /// <summary>Builds the hidden screens with their ways out; a retry leads through <paramref name="levelStart"/>.</summary>
    public static void Build(Scene scene, SceneObject hud, Score score, UIScene flow, Action levelStart)
    {
        for (int i = 0; i < Names.Length; i++)
        {
            string name = Names[i];
            var screen = UiKit.Shade(scene, name, hud);
            var panel = UiKit.Panel(scene, name + "Panel", screen, UiRect.Centered(Vector2.Zero, PanelSize));
            UiKit.Text(scene, name + "Title", panel, UiKit.Top(TitlePos, TitleSize), Titles[i], Theme.HeadingSize, Theme.Gold);

            // The continue offer has only a way out; the run goes on through its own buttons.
            bool offer = i == Score.ContinueOfferScreen;
            if (!offer)
            {
                UiKit.Button(scene, name + "Retry", panel, UiKit.Bottom(new Vector2(-ExitGap, ExitBottom), ExitSize), "RETRY", Theme.Blue)
                    .OnClick(levelStart).OnClick(flow.Restart_SameLevel);
            }
            UiKit.Button(scene, name + "Menu", panel, UiKit.Bottom(new Vector2(offer ? 0 : ExitGap, ExitBottom), ExitSize), "MENU", Theme.Red)
                .OnClick(flow.LoadUIScene);
            screen.Hide();
            score.ResultScreens[i] = screen;
        }
    }
}
