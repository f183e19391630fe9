using System.Numerics;
using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>
/// The survival panel over the main menu: start a survival run, see the leaderboard, or go back.
/// The main menu's SURVIVAL button opens it.
/// </summary>
public static class SurvivalPanelBuilder
{
    public const int SortOrder = 5;
    private static readonly Vector2 BoxPos = new(0, -(LogoBuilder.Bottom + Theme.Gap)), BoxSize = new(620, 660);
    private static readonly Vector2 TitlePos = new(0, -34), TitleSize = new(560, 70);
    private static readonly Vector2 BlurbPos = new(0, -112), BlurbSize = new(580, 80);
    /// <summary>
    /// Offsets run from the box's top edge, negative downwards: this button ends at 222 + 130 =
    /// 352, and the next starts 24 lower at 376.
    /// </summary>
    private static readonly Vector2 PlayPos = new(0, -222), PlaySize = new(480, 130);
    private static readonly Vector2 BoardPos = new(0, -376), BoardSize = new(480, 110);
    private static readonly Vector2 BackPos = new(0, 36), BackSize = new(260, 84);

    /// <summary>The panel's buttons; the composition root wires the run starter to <see cref="Play"/>.</summary>
    public readonly record struct Panel(SceneObject Shade, UiButton Play, UiButton Leaderboard, UiButton Back);

    public static Panel Build(Scene scene, MenuScreens screens, UiButton opener)
    {
        var root = UiKit.Screen(scene, "SurvivalPanelCanvas", SortOrder);
        var shade = UiKit.Shade(scene, "SurvivalPanel", root);
        var box = UiKit.Panel(scene, "SurvivalPanelBox", shade, UiKit.Top(BoxPos, BoxSize), Theme.PanelSolid);
        UiKit.Text(scene, "SurvivalPanelTitle", box, UiKit.Top(TitlePos, TitleSize), "SURVIVAL", Theme.HeadingSize, Theme.Gold);
        UiKit.Text(scene, "SurvivalPanelBlurb", box, UiKit.Top(BlurbPos, BlurbSize),
            "An endless road. Each crash\nposts your distance.",
            Theme.CaptionSize, Theme.Soft);

        var play = UiKit.Button(scene, "PlaySurvivalButton", box, UiKit.Top(PlayPos, PlaySize), "PLAY SURVIVAL", Theme.Orange, Theme.ButtonSize);
        var board = UiKit.Button(scene, "LeaderboardButton", box, UiKit.Top(BoardPos, BoardSize), "LEADERBOARD", Theme.Blue, Theme.ButtonSize);
        var back = UiKit.Button(scene, "SurvivalBackButton", box, UiKit.Bottom(BackPos, BackSize), "BACK", Theme.Grey, Theme.SmallButtonSize);

        // Over the main menu, which stays up under it.
        screens.Register(shade, MenuScreens.Press(back), overlay: true);
        opener.OnClick(() => screens.Push(shade));
        back.OnClick(() => screens.Close(shade));
        shade.Hide();
        return new Panel(shade, play, board, back);
    }
}
