/*
 * Builds the driver-name panel once, hidden, on a canvas of its own. Build creates the
 * PlayerNamePanel behaviour first, then the labels, field and buttons, and hands it those it works
 * with; text entry and the button actions are left to that behaviour. The constants above Build
 * are offsets inside the panel, so a change to one row has to leave room for the next.
 */
using System.Numerics;
using NitroLanes.Platform.Engine;
using NitroLanes.Platform.Services;
using NitroLanes.Protocol;

namespace NitroLanes;

/// <summary>
/// The panel that asks a new player for a driver name during the first sign-in, under the logo:
/// an overlay on whichever screen asked (the sign-in screen, or the settings on signing in again).
/// </summary>
public static class NamePanelBuilder
{
    /// <summary>
    /// Above the sign-in-time screens it can cover: the privacy screen is at 25 and the policy
    /// panel at 27.
    /// </summary>
    private const int SortOrder = 30;
    private static readonly Rgba ShadeColour = new(0, 0, 0, 0.7f);
    private static readonly Vector2 PanelSize = new(680, 520);
    private static readonly Vector2 PanelPos = new(0, -(LogoBuilder.Bottom + Theme.Gap));
    private static readonly Vector2 TitlePos = new(0, -30), TitleSize = new(640, 70);
    private static readonly Vector2 PromptPos = new(0, -110), PromptSize = new(640, 40);
    private const float PromptFontSize = 26f;

    // The field holds the longest name and the cursor after it.
    private static readonly Vector2 FieldPos = new(0, -170), FieldSize = new(640, 90);
    private const float FieldInset = 20f;
    /// <summary>
    /// Usable width is 640 - 2 * 20 = 600, shared by MaxLength + 1 characters and rounded down so
    /// the line never outgrows it. Static fields initialise in textual order, so this must stay
    /// below FieldSize, which would otherwise still be zero here.
    /// </summary>
    private static readonly float FieldFontSize =
        MathF.Floor((FieldSize.X - 2 * FieldInset) / ((PlayerName.MaxLength + 1) * Theme.DigitWidth));

    private static readonly Vector2 ProblemPos = new(0, -274), ProblemSize = new(640, 70);
    private static readonly Vector2 ButtonSize = new(250, 96);
    private const float ButtonsApart = 150f, ButtonsBottom = 30f;

    public static void Build(Scene scene, MenuScreens screens)
    {
        var root = UiKit.Screen(scene, "NamePanelCanvas", SortOrder);
        // Sits on the root, which stays shown; only the shade below it is hidden, and hidden
        // objects get no frame steps.
        var panelBehaviour = root.Add(new PlayerNamePanel());

        var shade = UiKit.Shade(scene, "NamePanel", root, ShadeColour);
        var panel = UiKit.Panel(scene, "NamePanelBox", shade, UiKit.Top(PanelPos, PanelSize));
        UiKit.Text(scene, "NamePanelTitle", panel, UiKit.Top(TitlePos, TitleSize), "NEW DRIVER", Theme.HeadingSize, Theme.Gold);
        UiKit.Text(scene, "NamePanelPrompt", panel, UiKit.Top(PromptPos, PromptSize), "Type a driver name, then press Enter.",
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
        // Backing out runs the same Cancel as the behaviour offers, and as an overlay the panel
        // leaves the asking screen in place.
        screens.Register(shade, panelBehaviour.Cancel, overlay: true);
        shade.Hide();
    }
}
