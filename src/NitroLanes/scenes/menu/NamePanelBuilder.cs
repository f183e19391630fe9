using System.Numerics;
using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>The panel that asks a new player for a driver name during the first sign-in.</summary>
public static class NamePanelBuilder
{
    private const int SortOrder = 30;
    private static readonly Rgba ShadeColour = new(0, 0, 0, 0.7f);
    private static readonly Vector2 PanelPos = new(0, 60), PanelSize = new(620, 560);
    private static readonly Vector2 TitlePos = new(0, -34), TitleSize = new(580, 70);
    private static readonly Vector2 PromptPos = new(0, -118), PromptSize = new(580, 40);
    private static readonly Vector2 FieldPos = new(0, -180), FieldSize = new(520, 96);
    private const float FieldInset = 20f, FieldFontSize = 44f, PromptFontSize = 26f;
    private static readonly Vector2 ProblemPos = new(0, -296), ProblemSize = new(580, 60);
    private static readonly Vector2 ButtonSize = new(250, 96);
    private const float ButtonsApart = 140f, ButtonsBottom = 40f;

    public static void Build(Scene scene)
    {
        var root = UiKit.Screen(scene, "NamePanelCanvas", SortOrder);
        var panelBehaviour = root.Add(new PlayerNamePanel());

        var shade = UiKit.Shade(scene, "NamePanel", root, ShadeColour);
        var panel = UiKit.Panel(scene, "NamePanelBox", shade, UiRect.Centered(PanelPos, PanelSize));
        UiKit.Text(scene, "NamePanelTitle", panel, UiKit.Top(TitlePos, TitleSize), "NEW DRIVER", Theme.HeadingSize, Theme.Gold);
        UiKit.Text(scene, "NamePanelPrompt", panel, UiKit.Top(PromptPos, PromptSize), "Type your player name, then press Enter.",
            PromptFontSize, Theme.Soft);
        var field = UiKit.Panel(scene, "NameField", panel, UiKit.Top(FieldPos, FieldSize), Theme.Field);
        panelBehaviour.NameText = UiKit.Text(scene, "NameText", field, UiRect.Stretch(FieldInset, 0, FieldInset, 0), "_", FieldFontSize,
            align: TextAlign.Left);
        panelBehaviour.ProblemText = UiKit.Text(scene, "NameProblem", panel, UiKit.Top(ProblemPos, ProblemSize), "", Theme.SmallSize, Theme.Problem);
        panelBehaviour.OkButton = UiKit.Button(scene, "NameOkButton", panel,
            UiKit.Bottom(new Vector2(ButtonsApart, ButtonsBottom), ButtonSize), "OK", Theme.Green);
        panelBehaviour.CancelButton = UiKit.Button(scene, "NameCancelButton", panel,
            UiKit.Bottom(new Vector2(-ButtonsApart, ButtonsBottom), ButtonSize), "CANCEL", Theme.Grey);

        panelBehaviour.Panel = shade;
        shade.Hide();
    }
}
