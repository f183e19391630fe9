using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>
/// The controls screen: each box shows what is bound to its slot; pressing one waits for the key
/// (or gamepad button) to bind there. While it waits, Esc or a click elsewhere gives up and
/// Backspace empties the slot. Every change is kept in settings.json at once; DEFAULTS puts every
/// binding back and keeps nothing.
/// </summary>
public sealed class ControlsRemap : Behaviour
{
    /// <summary>The slot number of a gamepad box (key boxes are 0 and 1).</summary>
    public const int PadSlot = ControlMap.KeySlots;

    public sealed record Cell(InputAction Action, int Slot, UiButton Button, UiImage Box, UiLabel Label)
    {
        public bool IsPad => Slot == PadSlot;
    }

    public Cell[] Cells = [];
    public UiLabel? Status;
    public UiButton? Reset;
    public UiButton? Back;
    public SceneObject? Screen;
    /// <summary>The screen BACK returns to where the scene has no screen stack that knows this one.</summary>
    public SceneObject? Settings;

    private static readonly Rgba BoxColour = new(0.2f, 0.45f, 0.85f);
    private static readonly Rgba WaitingColour = new(0.93f, 0.5f, 0.14f);

    private const string WaitingText = "PRESS";
    private const string NoGamepad = "NO GAMEPAD FOUND";
    private const string GamepadThere = "GAMEPAD READY";
    private const string KeyKept = "THAT KEY IS KEPT: TRY ANOTHER";
    private const string PadKept = "THE D-PAD IS KEPT: TRY ANOTHER";
    private static readonly string[] WaitingForKey = MakeWaiting("KEY FOR ", "? ESC CANCELS");
    private static readonly string[] WaitingForPad = MakeWaiting("BUTTON FOR ", "? ESC CANCELS");

    private static string[] MakeWaiting(string before, string after)
    {
        string[] names = ["STEER LEFT", "STEER RIGHT", "PAUSE", "PRESS", "BACK"];
        var texts = new string[names.Length];
        for (int i = 0; i < names.Length; i++) texts[i] = before + names[i] + after;
        return texts;
    }

    private Cell? _waiting;
    private long _waitingSince;
    private int _shownChange = -1;
    private string? _notice;
    private bool? _shownPad;

    /// <summary>The box waiting for its key or button, if any.</summary>
    public Cell? Waiting => _waiting;

    protected override void Created()
    {
        foreach (var cell in Cells)
        {
            var c = cell;
            c.Button.OnClick(() => Listen(c));
        }
        Reset?.OnClick(ResetToDefaults);
        Back?.OnClick(GoBack);
    }

    protected override void ShownChanged(bool shown)
    {
        if (!shown) StopWaiting();
        _shownChange = -1; // what was bound may have changed while away
        _shownPad = null;
    }

    /// <summary>A box was pressed: its next key or button is bound to it.</summary>
    public void Listen(Cell cell)
    {
        _waiting = cell;
        _waitingSince = Time.FrameCount;
        _notice = null;
        Input.Capturing = true;
        _shownChange = -1;
    }

    public void ResetToDefaults()
    {
        StopWaiting();
        Input.Controls.Reset(Engine.Settings);
    }

    /// <summary>BACK, and the back key while no box waits (a waiting box takes Esc as giving up).</summary>
    public void GoBack()
    {
        StopWaiting();
        if (!MenuScreens.CloseFrom(this, Screen)) Settings?.Show();
    }

    private void StopWaiting()
    {
        if (_waiting == null) return;
        _waiting = null;
        _notice = null;
        Input.Capturing = false;
        _shownChange = -1;
    }

    protected override void FrameStep()
    {
        if (_waiting != null) WaitForBinding(_waiting);
        ShowBindings();
    }

    private void WaitForBinding(Cell cell)
    {
        // The press that chose the box (Enter, A, a click) is not the one to bind.
        if (Time.FrameCount == _waitingSince) return;
        var input = Input;
        if (input.WasKeyPressed(Key.Escape) || input.PointerPressedThisFrame) { StopWaiting(); return; }
        if (input.WasKeyPressed(Key.Backspace)) { Bind(cell, null, null); return; }
        if (cell.IsPad)
        {
            if (!input.Pad.FirstPressed(out var button)) return;
            if (ControlMap.IsReservedPad(button)) { Notice(PadKept); return; }
            Bind(cell, null, button);
        }
        else
        {
            if (!input.FirstKeyPressed(out var key)) return;
            if (ControlMap.IsReservedKey(key)) { Notice(KeyKept); return; }
            Bind(cell, key, null);
        }
    }

    private void Notice(string text)
    {
        _notice = text;
        _shownChange = -1;
    }

    private void Bind(Cell cell, Key? key, PadButton? button)
    {
        var controls = Input.Controls;
        if (cell.IsPad) controls.SetPad(cell.Action, button);
        else controls.SetKey(cell.Action, cell.Slot, key);
        controls.Save(Engine.Settings);
        StopWaiting();
    }

    /// <summary>Writes the boxes and the status line again when a binding, the wait or the gamepad changed.</summary>
    private void ShowBindings()
    {
        var controls = Input.Controls;
        bool pad = Input.Pad.Connected;
        if (_shownChange == controls.Changed && _shownPad == pad) return;
        _shownChange = controls.Changed;
        _shownPad = pad;
        foreach (var cell in Cells)
        {
            bool waiting = ReferenceEquals(cell, _waiting);
            cell.Box.Color = waiting ? WaitingColour : BoxColour;
            cell.Label.Text = waiting ? WaitingText
                : cell.IsPad ? ControlNames.Of(controls.PadOf(cell.Action))
                : ControlNames.Of(controls.KeyAt(cell.Action, cell.Slot));
        }
        if (Status != null)
            Status.Text = _notice
                ?? (_waiting is { } w ? (w.IsPad ? WaitingForPad : WaitingForKey)[(int)w.Action]
                : pad ? GamepadThere : NoGamepad);
    }
}

/// <summary>What a key or a gamepad button is called on screen (the pixel font has no arrows).</summary>
public static class ControlNames
{
    public const string Nothing = "-";

    private static readonly string[] Keys = MakeKeyNames();
    private static readonly string[] Pads =
    [
        "D-UP", "D-RIGHT", "D-DOWN", "D-LEFT", "Y", "B", "A", "X",
        "LB", "LT", "RB", "RT", "SELECT", "GUIDE", "START", "L3", "R3",
    ];

    private static string[] MakeKeyNames()
    {
        var all = Enum.GetValues<Key>();
        var names = new string[all.Length];
        foreach (var k in all)
        {
            names[(int)k] = k switch
            {
                Key.Escape => "ESC", Key.Backspace => "BKSP", Key.Shift => "LSHIFT", Key.RightShift => "RSHIFT",
                Key.LeftControl => "LCTRL", Key.RightControl => "RCTRL", Key.LeftAlt => "LALT", Key.RightAlt => "RALT",
                Key.Insert => "INS", Key.Delete => "DEL", Key.PageUp => "PGUP", Key.PageDown => "PGDN",
                Key.Zero => "0", Key.One => "1", Key.Two => "2", Key.Three => "3", Key.Four => "4",
                Key.Five => "5", Key.Six => "6", Key.Seven => "7", Key.Eight => "8", Key.Nine => "9",
                Key.Comma => ",", Key.Period => ".", Key.Slash => "/", Key.Semicolon => ";", Key.Apostrophe => "'",
                Key.Minus => "MINUS", Key.Equal => "=", Key.LeftBracket => "[", Key.RightBracket => "]",
                Key.Backslash => "\\", Key.Grave => "`",
                _ => k.ToString().ToUpperInvariant(),
            };
        }
        return names;
    }

    public static string Of(Key? key) => key is { } k ? Keys[(int)k] : Nothing;
    public static string Of(PadButton? button) => button is { } b ? Pads[(int)b] : Nothing;
}
