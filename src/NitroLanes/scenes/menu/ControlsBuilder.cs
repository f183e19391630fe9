using System.Numerics;
using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>
/// The controls screen, opened from the settings screen in place of it: one row per action with
/// two key boxes and a gamepad box (press one, then the key or button to bind), what always
/// works, whether a gamepad is there, a reset to the defaults and the way back.
/// </summary>
public static class ControlsBuilder
{
    private const int SortOrder = 11;
    private static readonly Rgba Backdrop = new(0.05f, 0.06f, 0.11f, 0.93f);
    private static readonly Rgba RowColour = new(0.12f, 0.14f, 0.22f);
    private static readonly Rgba BoxColour = new(0.2f, 0.45f, 0.85f);
    private static readonly Rgba FixedColour = new(0.07f, 0.08f, 0.14f);

    // The CONTROLS button on the settings screen, at the right end of the steering heading.
    private static readonly Vector2 OpenButtonPos = new(195, -200), OpenButtonSize = new(230, 56);

    private static readonly Vector2 TitlePos = new(0, -112), TitleSize = new(660, 76);

    // The rows: the action's name on the left, then KEY, KEY and GAMEPAD boxes.
    private const float CaptionsTop = 206f, RowsTop = 244f, RowStep = 100f;
    private static readonly Vector2 RowSize = new(660, 88), CaptionSize = new(122, 30);
    private const float NameLeft = 22f, NameWidth = 226f;
    private static readonly Vector2 BoxSize = new(122, 64);
    private const float BoxRight = 14f, BoxGap = 10f;

    // What always works and what the screen is waiting for.
    private const float NotesTop = 756f;
    private static readonly Vector2 NotesSize = new(660, 228);
    private const float NoteLine = 34f, NotesPadding = 22f, StatusTop = 160f;

    private static readonly Vector2 LowerButtonSize = new(300, 90);
    private const float LowerButtonsApart = 160f, LowerButtonsBottom = 96f;

    private static readonly string[] ActionNames = ["STEER LEFT", "STEER RIGHT", "PAUSE", "PRESS", "BACK"];
    private static readonly string[] Notes =
    [
        "THE D-PAD AND THE STICK STEER",
        "AND MOVE AROUND THE MENUS.",
        "BACKSPACE EMPTIES A WAITING BOX.",
    ];

    /// <summary>
    /// Adds the CONTROLS button to the settings screen and builds the screen it opens, hidden;
    /// it opens in place of <paramref name="settings"/>, and BACK and Esc return there.
    /// </summary>
    public static SceneObject Build(Scene scene, MenuScreens screens, SceneObject settings)
    {
        var open = UiKit.Button(scene, "ControlsButton", settings, UiKit.Top(OpenButtonPos, OpenButtonSize), "CONTROLS", Theme.Blue, Theme.BodySize);

        var root = UiKit.Screen(scene, "ControlsScreen", SortOrder);
        UiKit.Shade(scene, "ControlsBackdrop", root, Backdrop); // covers the canvas: the focus is this screen's
        var remap = root.Add(new ControlsRemap { Screen = root, Settings = settings });

        UiKit.Text(scene, "ControlsTitle", root, UiKit.Top(TitlePos, TitleSize), "CONTROLS", Theme.HeadingSize, Theme.Gold);
        Caption(scene, root, "ControlsKeyCaption1", 0, "KEY");
        Caption(scene, root, "ControlsKeyCaption2", 1, "KEY");
        Caption(scene, root, "ControlsPadCaption", 2, "GAMEPAD");

        var cells = new List<ControlsRemap.Cell>();
        for (int i = 0; i < ControlMap.Actions.Length; i++)
        {
            var action = ControlMap.Actions[i];
            var row = UiKit.Panel(scene, "ControlsRow" + action, root, UiKit.Top(new Vector2(0, -(RowsTop + i * RowStep)), RowSize), RowColour);
            UiKit.Text(scene, "ControlsRow" + action + "Name", row,
                UiRect.At(new Vector2(0, 0.5f), new Vector2(NameLeft, 0), new Vector2(NameWidth, RowSize.Y)), ActionNames[i],
                Theme.CaptionSize, align: TextAlign.Left);
            for (int slot = 0; slot <= ControlMap.KeySlots; slot++)
            {
                bool pad = slot == ControlMap.KeySlots;
                string name = "Controls" + action + (pad ? "Pad" : "Key" + (slot + 1));
                var rect = UiRect.Centered(new Vector2(RowSize.X / 2f - BoxX(slot), 0), BoxSize);
                if (pad || ControlMap.KeysRemappable(action))
                {
                    var button = UiKit.Button(scene, name, row, rect, "", BoxColour, Theme.CaptionSize);
                    cells.Add(new ControlsRemap.Cell(action, pad ? ControlsRemap.PadSlot : slot, button,
                        button.Object.Get<UiImage>()!, scene.Find(name + "Label")!.Get<UiLabel>()!));
                }
                else
                {
                    // Enter and Space press, Esc goes back, whatever is bound: shown, not changed.
                    var keys = ControlMap.FixedKeys(action);
                    if (slot >= keys.Length) continue;
                    var box = UiKit.Panel(scene, name, row, rect, FixedColour, blocksPointer: false);
                    UiKit.Text(scene, name + "Label", box, UiRect.Stretch(), ControlNames.Of(keys[slot]), Theme.CaptionSize, Theme.Soft);
                }
            }
        }
        remap.Cells = cells.ToArray();

        var notes = UiKit.Panel(scene, "ControlsNotes", root, UiKit.Top(new Vector2(0, -NotesTop), NotesSize), RowColour, blocksPointer: false);
        float width = NotesSize.X - 2 * NotesPadding;
        for (int i = 0; i < Notes.Length; i++)
            UiKit.Text(scene, "ControlsNote" + i, notes, UiKit.Top(new Vector2(0, -(NotesPadding + i * NoteLine)), new Vector2(width, NoteLine)),
                Notes[i], Theme.SmallSize, Theme.Soft);
        remap.Status = UiKit.Text(scene, "ControlsStatus", notes, UiKit.Top(new Vector2(0, -StatusTop), new Vector2(width, NoteLine)),
            "", Theme.SmallSize, Theme.Gold);

        remap.Reset = UiKit.Button(scene, "ControlsReset", root,
            UiKit.Bottom(new Vector2(-LowerButtonsApart, LowerButtonsBottom), LowerButtonSize), "DEFAULTS", Theme.Orange, Theme.SmallButtonSize);
        remap.Back = UiKit.Button(scene, "ControlsBack", root,
            UiKit.Bottom(new Vector2(LowerButtonsApart, LowerButtonsBottom), LowerButtonSize), "BACK", Theme.Green);

        screens.Register(root, remap.GoBack);
        open.OnClick(() => screens.Push(root));
        root.Hide();
        return root;
    }

    /// <summary>How far a box's centre lies in from the row's right edge: KEY, KEY, then GAMEPAD rightmost.</summary>
    private static float BoxX(int slot) => BoxRight + BoxSize.X / 2f + (ControlMap.KeySlots - slot) * (BoxSize.X + BoxGap);

    private static void Caption(Scene scene, SceneObject root, string name, int slot, string text)
    {
        float x = RowSize.X / 2f - BoxX(slot);
        UiKit.Text(scene, name, root, UiKit.Top(new Vector2(x, -CaptionsTop), CaptionSize), text, Theme.SmallSize, Theme.Soft);
    }
}
