using System.Numerics;

namespace NitroLanes.Platform.Engine;

public enum TouchPhase : byte { Began, Moved, Stationary, Ended, Cancelled }

public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>Keys the desktop host reports; the game sees only these.
/// The numbers are kept in settings.json by the key bindings: new keys go at the end.</summary>
public enum Key
{
    Left, Right, A, D, Escape, P, F11, Enter, Space, Backspace, Up, Down, Tab, Shift,
    // The rest of the keyboard a player may bind.
    B, C, E, F, G, H, I, J, K, L, M, N, O, Q, R, S, T, U, V, W, X, Y, Z,
    Zero, One, Two, Three, Four, Five, Six, Seven, Eight, Nine,
    RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Insert, Delete, Home, End, PageUp, PageDown,
    Comma, Period, Slash, Semicolon, Apostrophe, Minus, Equal, LeftBracket, RightBracket, Backslash, Grave,
}

/// <summary>
/// Input as the game reads it in a frame. The host reports raw pointer and key states; phases
/// and edges are worked out here once per frame. Pointer 0 is the mouse on the desktop.
/// </summary>
public sealed partial class InputState
{
    private struct RawPointer { public int Id; public bool Down; public Vector2 Position; public bool Cancel; public bool Tap; }

    private readonly List<RawPointer> _raw = new(4);
    private readonly List<Touch> _touches = new(4);
    private readonly Dictionary<int, Vector2> _lastDown = new(4);
    private readonly List<int> _scratchIds = new(4);
    private readonly bool[] _keyDown = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] _keyWasDown = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] _keyRaw = new bool[Enum.GetValues<Key>().Length];
    private readonly List<char> _typed = new(8);
    private readonly List<char> _typedRaw = new(8);
    private bool _backRaw;

    public int TouchCount => _touches.Count;
    public Touch GetTouch(int index) => _touches[index];
    public IReadOnlyList<Touch> Touches => _touches;

    /// <summary>The back key (Esc on the desktop) went down this frame.</summary>
    public bool BackPressed { get; private set; }

    /// <summary>Characters typed this frame (for name entry).</summary>
    public IReadOnlyList<char> TypedChars => _typed;

    // Primary pointer (touch 0 / mouse): what colliders and widgets react to.
    public bool PointerDown { get; private set; }
    public bool PointerPressedThisFrame { get; private set; }
    public bool PointerReleasedThisFrame { get; private set; }
    /// <summary>The primary pointer went away without a real release: no click.</summary>
    public bool PointerCancelledThisFrame { get; private set; }
    public Vector2 PointerPosition { get; private set; }
    public Vector2 PointerScrollDelta { get; private set; }

    public bool IsKeyDown(Key key) => _keyDown[(int)key];
    public bool WasKeyPressed(Key key) => _keyDown[(int)key] && !_keyWasDown[(int)key];
    public bool WasKeyReleased(Key key) => !_keyDown[(int)key] && _keyWasDown[(int)key];

    /// <summary>The UI used this press (focus moved, a button pressed): nothing else sees it go down this frame.</summary>
    internal void ConsumePress(Key key) => _keyWasDown[(int)key] = _keyDown[(int)key];

    // ---- host side ----

    /// <summary>Reports a pointer's state for the coming frame. Pointers not reported are up.</summary>
    public void SetPointer(int id, bool down, Vector2 screenPosition)
    {
        for (int i = 0; i < _raw.Count; i++)
        {
            if (_raw[i].Id != id) continue;
            _raw[i] = _raw[i] with { Down = down, Position = screenPosition };
            return;
        }
        _raw.Add(new RawPointer { Id = id, Down = down, Position = screenPosition });
    }

    /// <summary>A pointer went away without a normal release (window lost focus, touch cancelled).</summary>
    public void CancelPointer(int id)
    {
        for (int i = 0; i < _raw.Count; i++)
            if (_raw[i].Id == id) _raw[i] = _raw[i] with { Down = false, Cancel = true };
    }

    /// <summary>What the host reported for a pointer for the coming frame; false when it reported none.</summary>
    public bool TryGetReported(int id, out bool down, out Vector2 screenPosition)
    {
        for (int i = 0; i < _raw.Count; i++)
        {
            if (_raw[i].Id != id) continue;
            down = _raw[i].Down;
            screenPosition = _raw[i].Position;
            return true;
        }
        down = false;
        screenPosition = default;
        return false;
    }

    /// <summary>Moves a reported pointer, keeping whether it is down or was cancelled (a recorder's rounding).</summary>
    public void MoveReported(int id, Vector2 screenPosition)
    {
        for (int i = 0; i < _raw.Count; i++)
            if (_raw[i].Id == id) _raw[i] = _raw[i] with { Position = screenPosition };
    }

    public void SetKey(Key key, bool down) => _keyRaw[(int)key] = down;

    /// <summary>The host reported the key down (or a short tap of it) for the coming frame.</summary>
    public bool IsKeyReported(Key key) => _keyRaw[(int)key] || _keyTap[(int)key];

    /// <summary>The host reported the pointer down (or a short tap of it) for the coming frame.</summary>
    public bool IsPointerReported(int id)
    {
        for (int i = 0; i < _raw.Count; i++)
            if (_raw[i].Id == id) return _raw[i].Down || _raw[i].Tap;
        return false;
    }

    /// <summary>The host reported a back press, typed characters or the wheel for the coming frame.</summary>
    public bool OthersReported => _backRaw || _typedRaw.Count > 0 || PointerScrollDelta != Vector2.Zero;

    /// <summary>
    /// Drops what the host reported for the coming frame (someone else drives it: a watched
    /// replay): every key and pointer up where it is, no back, taps, characters, wheel or pad.
    /// </summary>
    public void ForgetReports()
    {
        Array.Clear(_keyRaw);
        Array.Clear(_keyTap);
        for (int i = 0; i < _raw.Count; i++) _raw[i] = _raw[i] with { Down = false, Tap = false, Cancel = false };
        _backRaw = false;
        _typedRaw.Clear();
        PointerScrollDelta = Vector2.Zero;
        Pad.ReleaseAll();
    }
    public void PressBack() => _backRaw = true;
    /// <summary>The host reported a back press for the coming frame (beside the Esc key's own).</summary>
    public bool BackReported => _backRaw;
    public void TypeChar(char c) => _typedRaw.Add(c);
    public void SetScroll(Vector2 delta) => PointerScrollDelta = delta;

    /// <summary>Works out this frame's touches, pointer edges and key edges from the raw states.</summary>
    internal void BeginFrame()
    {
        // Ended touches were reported last frame; drop them now.
        _touches.Clear();
        _scratchIds.Clear();
        foreach (var id in _lastDown.Keys) _scratchIds.Add(id);

        bool primaryNow = false, primaryCancel = false;
        Vector2 primaryPos = PointerPosition;
        for (int i = 0; i < _raw.Count; i++)
        {
            var p = _raw[i];
            if (p.Tap) p = TakeTap(i, p);
            bool wasDown = _lastDown.TryGetValue(p.Id, out var lastPos);
            if (p.Id == 0) { primaryPos = p.Position; primaryNow = p.Down; primaryCancel = p.Cancel; }
            if (p.Down)
            {
                var phase = !wasDown ? TouchPhase.Began : (p.Position != lastPos ? TouchPhase.Moved : TouchPhase.Stationary);
                _touches.Add(new Touch(p.Id, p.Position, wasDown ? p.Position - lastPos : Vector2.Zero, phase));
                _lastDown[p.Id] = p.Position;
                _scratchIds.Remove(p.Id);
            }
            else if (wasDown)
            {
                _touches.Add(new Touch(p.Id, p.Position, p.Position - lastPos, p.Cancel ? TouchPhase.Cancelled : TouchPhase.Ended));
                _lastDown.Remove(p.Id);
                _scratchIds.Remove(p.Id);
            }
            if (p.Cancel) _raw[i] = p with { Cancel = false };
        }
        // Pointers the host stopped reporting count as lifted.
        for (int i = 0; i < _scratchIds.Count; i++)
        {
            int id = _scratchIds[i];
            _touches.Add(new Touch(id, _lastDown[id], Vector2.Zero, TouchPhase.Ended));
            _lastDown.Remove(id);
        }

        PointerPressedThisFrame = primaryNow && !PointerDown;
        PointerReleasedThisFrame = !primaryNow && PointerDown;
        PointerCancelledThisFrame = PointerReleasedThisFrame && primaryCancel;
        PointerDown = primaryNow;
        PointerPosition = primaryPos;

        for (int k = 0; k < _keyDown.Length; k++)
        {
            _keyWasDown[k] = _keyDown[k];
            _keyDown[k] = _keyRaw[k] || TakeKeyTap(k);
        }
        BackPressed = _backRaw || WasKeyPressed(Key.Escape);
        _backRaw = false;
        _typed.Clear();
        _typed.AddRange(_typedRaw);
        _typedRaw.Clear();
        BeginFrameActions();
    }

    // ---- presses shorter than a frame ----
    // A key or button can go down and up again between two frames; the host then reports a tap:
    // down this frame, up the next, so the press is seen exactly once.

    private readonly bool[] _keyTap = new bool[Enum.GetValues<Key>().Length];

    /// <summary>The key went down and up again since the last frame.</summary>
    public void TapKey(Key key) => _keyTap[(int)key] = true;

    /// <summary>The pointer went down and up again at this position since the last frame.</summary>
    public void TapPointer(int id, Vector2 screenPosition)
    {
        for (int i = 0; i < _raw.Count; i++)
        {
            if (_raw[i].Id != id) continue;
            _raw[i] = _raw[i] with { Tap = true, Position = screenPosition };
            return;
        }
        _raw.Add(new RawPointer { Id = id, Position = screenPosition, Tap = true });
    }

    private bool TakeKeyTap(int k)
    {
        if (!_keyTap[k]) return false;
        // Still down from the tap before: up this frame, the new press the next.
        if (_keyWasDown[k] && !_keyRaw[k]) return false;
        _keyTap[k] = false;
        return true;
    }

    private RawPointer TakeTap(int i, RawPointer p)
    {
        if (p.Down) { _raw[i] = p with { Tap = false }; return p; }
        if (_lastDown.ContainsKey(p.Id)) return p; // lifted this frame from the tap before; pressed again next
        _raw[i] = p with { Tap = false };
        return p with { Down = true };
    }

    internal void EndFrame() => PointerScrollDelta = Vector2.Zero;

    /// <summary>Forgets every pointer (a scene change or focus loss must not leave a finger down).</summary>
    public void ReleaseAll()
    {
        for (int i = 0; i < _raw.Count; i++)
            if (_raw[i].Down) _raw[i] = _raw[i] with { Down = false, Cancel = true };
    }
}
