namespace NitroLanes.Platform.Engine;

/// <summary>What the player can do with a key or a gamepad button, whichever is bound to it.</summary>
public enum InputAction { SteerLeft, SteerRight, Pause, Press, Back }

/// <summary>
/// Which keys and gamepad buttons do what. Steering and pausing take two keys of the player's
/// choice; pressing a button and going back keep Enter / Space and Esc (name entry and the
/// menus rely on them), and every action takes one gamepad button. The D-pad and the left stick
/// are always the menus' arrows and steer as well, so they are never bound.
/// Kept in settings.json: a slot the player never changed is not written and follows the defaults.
/// </summary>
public sealed class ControlMap
{
    public const int KeySlots = 2;
    private const int Empty = -1;

    public static readonly InputAction[] Actions = Enum.GetValues<InputAction>();
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private static readonly int PadCount = Enum.GetValues<PadButton>().Length;

    // Slot s of action a at [a * KeySlots + s]; -1 for nothing.
    private readonly int[] _keys = new int[Actions.Length * KeySlots];
    private readonly int[] _pads = new int[Actions.Length];

    public ControlMap() => ResetToDefaults();

    // ---- what is bound ----

    /// <summary>Steering and pausing take keys of the player's choice; pressing and going back keep their own.</summary>
    public static bool KeysRemappable(InputAction a) => a is InputAction.SteerLeft or InputAction.SteerRight or InputAction.Pause;

    /// <summary>The keys that always do <paramref name="a"/>, whatever is bound.</summary>
    public static ReadOnlySpan<Key> FixedKeys(InputAction a) => a switch
    {
        InputAction.Press => PressKeys,
        InputAction.Back => BackKeys,
        _ => default,
    };

    private static readonly Key[] PressKeys = [Key.Enter, Key.Space];
    private static readonly Key[] BackKeys = [Key.Escape];

    /// <summary>
    /// Keys no action may take: the fixed ones above, Tab (the menus), F11 (fullscreen) and
    /// Backspace (name entry).
    /// </summary>
    public static bool IsReservedKey(Key k) =>
        k is Key.Escape or Key.Enter or Key.Space or Key.Tab or Key.F11 or Key.Backspace;

    /// <summary>The D-pad moves around the menus and Guide belongs to the system: neither is bound.</summary>
    public static bool IsReservedPad(PadButton b) =>
        b is PadButton.DPadUp or PadButton.DPadDown or PadButton.DPadLeft or PadButton.DPadRight or PadButton.Guide;

    public Key? KeyAt(InputAction a, int slot)
    {
        int v = _keys[(int)a * KeySlots + slot];
        return v == Empty ? null : (Key)v;
    }

    public PadButton? PadOf(InputAction a)
    {
        int v = _pads[(int)a];
        return v == Empty ? null : (PadButton)v;
    }

    // ---- changing it ----

    /// <summary>
    /// Binds <paramref name="key"/> (null: nothing) to a key slot. A key already bound elsewhere
    /// moves here, so one key never does two things. False, and nothing changes, for a reserved
    /// key or an action whose keys are fixed.
    /// </summary>
    public bool SetKey(InputAction a, int slot, Key? key)
    {
        if (!KeysRemappable(a) || slot < 0 || slot >= KeySlots) return false;
        if (key is { } k && IsReservedKey(k)) return false;
        int v = key is { } kk ? (int)kk : Empty;
        if (v != Empty)
            for (int i = 0; i < _keys.Length; i++)
                if (_keys[i] == v) _keys[i] = Empty;
        _keys[(int)a * KeySlots + slot] = v;
        Changed++;
        return true;
    }

    /// <summary>Binds a gamepad button (null: none); one bound to another action moves here.</summary>
    public bool SetPad(InputAction a, PadButton? button)
    {
        if (button is { } b && IsReservedPad(b)) return false;
        int v = button is { } bb ? (int)bb : Empty;
        if (v != Empty)
            for (int i = 0; i < _pads.Length; i++)
                if (_pads[i] == v) _pads[i] = Empty;
        _pads[(int)a] = v;
        Changed++;
        return true;
    }

    /// <summary>Goes up with every change (a screen showing the bindings redraws when it moves).</summary>
    public int Changed { get; private set; }

    public void ResetToDefaults()
    {
        for (int i = 0; i < _keys.Length; i++) _keys[i] = Empty;
        Put(InputAction.SteerLeft, Key.Left, Key.A, PadButton.LeftShoulder);
        Put(InputAction.SteerRight, Key.Right, Key.D, PadButton.RightShoulder);
        Put(InputAction.Pause, Key.P, null, PadButton.Start);
        Put(InputAction.Press, null, null, PadButton.A);
        Put(InputAction.Back, null, null, PadButton.B);
        Changed++;
    }

    private void Put(InputAction a, Key? first, Key? second, PadButton pad)
    {
        _keys[(int)a * KeySlots] = first is { } f ? (int)f : Empty;
        _keys[(int)a * KeySlots + 1] = second is { } s ? (int)s : Empty;
        _pads[(int)a] = (int)pad;
    }

    public bool IsDefault
    {
        get
        {
            var d = new ControlMap();
            return _keys.AsSpan().SequenceEqual(d._keys) && _pads.AsSpan().SequenceEqual(d._pads);
        }
    }

    // ---- settings.json ----

    /// <summary>The settings keys, slot by slot: "Controls.SteerLeft.Key1" … "Controls.Back.Pad".</summary>
    public static class StoreKeys
    {
        public const string SteerLeftKey1 = "Controls.SteerLeft.Key1", SteerLeftKey2 = "Controls.SteerLeft.Key2", SteerLeftPad = "Controls.SteerLeft.Pad";
        public const string SteerRightKey1 = "Controls.SteerRight.Key1", SteerRightKey2 = "Controls.SteerRight.Key2", SteerRightPad = "Controls.SteerRight.Pad";
        public const string PauseKey1 = "Controls.Pause.Key1", PauseKey2 = "Controls.Pause.Key2", PausePad = "Controls.Pause.Pad";
        public const string PressPad = "Controls.Press.Pad";
        public const string BackPad = "Controls.Back.Pad";

        /// <summary>The key of action <paramref name="a"/>'s slot; null where the action has no such slot.</summary>
        public static string? KeySlot(InputAction a, int slot) => (a, slot) switch
        {
            (InputAction.SteerLeft, 0) => SteerLeftKey1, (InputAction.SteerLeft, 1) => SteerLeftKey2,
            (InputAction.SteerRight, 0) => SteerRightKey1, (InputAction.SteerRight, 1) => SteerRightKey2,
            (InputAction.Pause, 0) => PauseKey1, (InputAction.Pause, 1) => PauseKey2,
            _ => null,
        };

        public static string PadSlot(InputAction a) => a switch
        {
            InputAction.SteerLeft => SteerLeftPad,
            InputAction.SteerRight => SteerRightPad,
            InputAction.Pause => PausePad,
            InputAction.Press => PressPad,
            _ => BackPad,
        };
    }

    /// <summary>Stored value of an empty slot (the player cleared it).</summary>
    public const int StoredNothing = -1;

    /// <summary>
    /// The bindings as kept: defaults where nothing is stored, and where the stored value is no
    /// key or button, a reserved one, or one an earlier slot already took (a hand edit).
    /// </summary>
    public void Load(SettingsStore store)
    {
        ResetToDefaults();
        var defaults = new ControlMap();
        // Stored slots first, in a fixed order, so a stored key wins over a default that had it.
        Span<bool> stored = stackalloc bool[_keys.Length + _pads.Length];
        foreach (var a in Actions)
        {
            for (int s = 0; s < KeySlots; s++)
            {
                if (StoreKeys.KeySlot(a, s) is not { } name || !store.HasKey(name)) continue;
                int v = store.GetInt(name, StoredNothing);
                int at = (int)a * KeySlots + s;
                if (v == StoredNothing) { _keys[at] = Empty; stored[at] = true; }
                else if (v >= 0 && v < KeyCount && !IsReservedKey((Key)v) && !Taken(_keys, stored[.._keys.Length], v))
                {
                    _keys[at] = v;
                    stored[at] = true;
                }
            }
            string padName = StoreKeys.PadSlot(a);
            if (!store.HasKey(padName)) continue;
            int p = store.GetInt(padName, StoredNothing);
            int pat = (int)a;
            if (p == StoredNothing) { _pads[pat] = Empty; stored[_keys.Length + pat] = true; }
            else if (p >= 0 && p < PadCount && !IsReservedPad((PadButton)p) && !Taken(_pads, stored[_keys.Length..], p))
            {
                _pads[pat] = p;
                stored[_keys.Length + pat] = true;
            }
        }
        // A default slot whose key a stored slot took gives it up.
        ClearTakenDefaults(_keys, stored[.._keys.Length]);
        ClearTakenDefaults(_pads, stored[_keys.Length..]);
        Changed++;
    }

    private static bool Taken(int[] slots, ReadOnlySpan<bool> stored, int v)
    {
        for (int i = 0; i < slots.Length; i++) if (stored[i] && slots[i] == v) return true;
        return false;
    }

    private static void ClearTakenDefaults(int[] slots, ReadOnlySpan<bool> stored)
    {
        for (int i = 0; i < slots.Length; i++)
        {
            if (stored[i] || slots[i] == Empty) continue;
            if (Taken(slots, stored, slots[i])) slots[i] = Empty;
        }
    }

    /// <summary>Writes the slots that differ from what is stored; a slot back at its default is written too, so a reload gives the same map.</summary>
    public void Save(SettingsStore store)
    {
        foreach (var a in Actions)
        {
            for (int s = 0; s < KeySlots; s++)
            {
                if (StoreKeys.KeySlot(a, s) is not { } name) continue;
                Write(store, name, _keys[(int)a * KeySlots + s]);
            }
            Write(store, StoreKeys.PadSlot(a), _pads[(int)a]);
        }
    }

    private static void Write(SettingsStore store, string name, int v)
    {
        if (store.HasKey(name) && store.GetInt(name, StoredNothing) == v) return;
        store.SetInt(name, v);
    }

    /// <summary>Back to the defaults, and nothing kept: a later change of the defaults reaches this player too.</summary>
    public void Reset(SettingsStore store)
    {
        ResetToDefaults();
        foreach (var a in Actions)
        {
            for (int s = 0; s < KeySlots; s++)
                if (StoreKeys.KeySlot(a, s) is { } name) store.DeleteKey(name);
            store.DeleteKey(StoreKeys.PadSlot(a));
        }
    }

    // ---- reading the input through it ----

    internal bool IsDown(InputState input, InputAction a)
    {
        if (input.Capturing) return false;
        if (AnyKey(input, a, pressed: false)) return true;
        var pad = input.Pad;
        if (_pads[(int)a] != Empty && pad.IsDown((PadButton)_pads[(int)a])) return true;
        // The D-pad and the stick steer too.
        return a switch
        {
            InputAction.SteerLeft => pad.IsDown(PadButton.DPadLeft) || pad.StickX < 0,
            InputAction.SteerRight => pad.IsDown(PadButton.DPadRight) || pad.StickX > 0,
            _ => false,
        };
    }

    internal bool WasPressed(InputState input, InputAction a)
    {
        if (input.Capturing) return false;
        if (AnyKey(input, a, pressed: true)) return true;
        var pad = input.Pad;
        if (_pads[(int)a] != Empty && pad.WasPressed((PadButton)_pads[(int)a])) return true;
        return a switch
        {
            InputAction.SteerLeft => pad.WasPressed(PadButton.DPadLeft),
            InputAction.SteerRight => pad.WasPressed(PadButton.DPadRight),
            _ => false,
        };
    }

    private bool AnyKey(InputState input, InputAction a, bool pressed)
    {
        for (int s = 0; s < KeySlots; s++)
        {
            int v = _keys[(int)a * KeySlots + s];
            if (v != Empty && (pressed ? input.WasKeyPressed((Key)v) : input.IsKeyDown((Key)v))) return true;
        }
        var fixedKeys = FixedKeys(a);
        for (int i = 0; i < fixedKeys.Length; i++)
            if (pressed ? input.WasKeyPressed(fixedKeys[i]) : input.IsKeyDown(fixedKeys[i])) return true;
        return false;
    }
}

/// <summary>The gamepad and the bindings: what the game asks is "is steer-left held", not which key.</summary>
public sealed partial class InputState
{
    public GamepadState Pad { get; } = new();

    /// <summary>The player's bindings; the game loads them from settings.json when it starts.</summary>
    public ControlMap Controls { get; } = new();

    /// <summary>
    /// A screen is waiting for the key or button to bind: no action, not even the back key,
    /// sees this frame's input, and the menus do not move. The raw keys and buttons still read.
    /// </summary>
    public bool Capturing { get; set; }

    /// <summary>Held by any of its keys or buttons (steering also by the D-pad and the stick).</summary>
    public bool IsDown(InputAction a) => Controls.IsDown(this, a);

    /// <summary>One of its keys or buttons went down this frame.</summary>
    public bool WasPressed(InputAction a) => Controls.WasPressed(this, a);

    /// <summary>The first key (in the enum's order) that went down this frame.</summary>
    public bool FirstKeyPressed(out Key key)
    {
        for (int i = 0; i < _keyDown.Length; i++)
        {
            if (!_keyDown[i] || _keyWasDown[i]) continue;
            key = (Key)i;
            return true;
        }
        key = default;
        return false;
    }

    /// <summary>A screen used this frame's back press: screens shown in the same frame do not see it.</summary>
    public void ConsumeBack() => BackPressed = false;

    /// <summary>The UI used this press of a gamepad button.</summary>
    internal void ConsumePress(PadButton b) => Pad.ConsumePress(b);

    private void BeginFrameActions()
    {
        Pad.BeginFrame();
        if (Capturing) { BackPressed = false; return; }
        // The gamepad's back button is the back key too.
        if (Controls.PadOf(InputAction.Back) is { } back && Pad.WasPressed(back)) BackPressed = true;
    }
}
