using System.Numerics;

namespace NitroLanes.Platform.Engine;

/// <summary>
/// A gamepad's buttons by where they sit, the standard layout every pad the desktop knows is
/// mapped onto: the face buttons are named as on the most common pads (A below, B right, X left,
/// Y on top). The numbers are kept in settings.json by the key bindings: new ones go at the end.
/// </summary>
public enum PadButton
{
    DPadUp, DPadRight, DPadDown, DPadLeft,
    Y, B, A, X,
    LeftShoulder, LeftTrigger, RightShoulder, RightTrigger,
    Select, Guide, Start, LeftStick, RightStick,
}

/// <summary>
/// The gamepads as the game reads them in a frame: every connected pad counts as one (a button
/// is down when it is down on any), the left stick is the one pushed furthest. The host reports
/// raw states; edges, and the stick read as four directions, are worked out once per frame.
/// </summary>
public sealed class GamepadState
{
    /// <summary>How far the stick must go to count as pushed, and how far back to count as let go.</summary>
    public const float StickPush = 0.5f, StickRelease = 0.3f;

    private static readonly int ButtonCount = Enum.GetValues<PadButton>().Length;
    private readonly bool[] _raw = new bool[ButtonCount];
    private readonly bool[] _down = new bool[ButtonCount];
    private readonly bool[] _wasDown = new bool[ButtonCount];
    private Vector2 _stickRaw;
    private int _stickX, _stickY, _stickWasX, _stickWasY; // -1, 0 or +1 each way
    private bool _connectedRaw;

    /// <summary>Some gamepad is plugged in.</summary>
    public bool Connected { get; private set; }

    /// <summary>The left stick: x to the right, y up, each −1 … 1.</summary>
    public Vector2 Stick { get; private set; }

    /// <summary>The stick pushed left (−1), right (+1) or neither (0), with a little give so it does not flicker.</summary>
    public int StickX => _stickX;
    public int StickY => _stickY;

    public bool IsDown(PadButton b) => _down[(int)b];
    public bool WasPressed(PadButton b) => _down[(int)b] && !_wasDown[(int)b];

    /// <summary>Any button or the stick is held (the idle menu's "someone is there").</summary>
    public bool AnyInput
    {
        get
        {
            if (_stickX != 0 || _stickY != 0) return true;
            for (int i = 0; i < _down.Length; i++) if (_down[i]) return true;
            return false;
        }
    }

    /// <summary>The first button (in the enum's order) that went down this frame.</summary>
    public bool FirstPressed(out PadButton button)
    {
        for (int i = 0; i < _down.Length; i++)
        {
            if (!_down[i] || _wasDown[i]) continue;
            button = (PadButton)i;
            return true;
        }
        button = default;
        return false;
    }

    /// <summary>
    /// The way the D-pad or the stick was pushed this frame, for moving between buttons: one step
    /// per push (a stick held over stays one push until it comes back).
    /// </summary>
    public Vector2 NavigationPressed()
    {
        if (WasPressed(PadButton.DPadUp) || (_stickY > 0 && _stickWasY <= 0)) return Vector2.UnitY;
        if (WasPressed(PadButton.DPadDown) || (_stickY < 0 && _stickWasY >= 0)) return -Vector2.UnitY;
        if (WasPressed(PadButton.DPadLeft) || (_stickX < 0 && _stickWasX >= 0)) return -Vector2.UnitX;
        if (WasPressed(PadButton.DPadRight) || (_stickX > 0 && _stickWasX <= 0)) return Vector2.UnitX;
        return Vector2.Zero;
    }

    /// <summary>The UI used this press: nothing else sees it go down this frame.</summary>
    internal void ConsumePress(PadButton b) => _wasDown[(int)b] = _down[(int)b];

    /// <summary>The UI used this frame's push of the stick.</summary>
    internal void ConsumeStick() { _stickWasX = _stickX; _stickWasY = _stickY; }

    // ---- host side ----

    public void SetConnected(bool connected) => _connectedRaw = connected;

    /// <summary>The stick as reported for the coming frame (a recorder rounds it).</summary>
    public Vector2 ReportedStick => _stickRaw;
    public void SetButton(PadButton b, bool down) => _raw[(int)b] = down;

    /// <summary>The left stick, x to the right and y up; values outside −1 … 1 are held to it.</summary>
    public void SetStick(Vector2 stick) =>
        _stickRaw = new Vector2(Clamp(stick.X), Clamp(stick.Y));

    /// <summary>The button was reported down for the coming frame.</summary>
    public bool IsReported(PadButton b) => _raw[(int)b];

    /// <summary>Nothing held any more (the window lost focus, the pad was pulled out).</summary>
    public void ReleaseAll()
    {
        Array.Clear(_raw);
        _stickRaw = Vector2.Zero;
    }

    private static float Clamp(float v) => float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;

    internal void BeginFrame()
    {
        Connected = _connectedRaw;
        for (int i = 0; i < _down.Length; i++)
        {
            _wasDown[i] = _down[i];
            _down[i] = _raw[i];
        }
        Stick = _stickRaw;
        _stickWasX = _stickX;
        _stickWasY = _stickY;
        _stickX = Axis(_stickRaw.X, _stickX);
        _stickY = Axis(_stickRaw.Y, _stickY);
    }

    private static int Axis(float value, int was)
    {
        float reach = MathF.Abs(value);
        int way = Math.Sign(value);
        if (reach >= StickPush) return way;
        if (was != 0 && way == was && reach > StickRelease) return was;
        return 0;
    }
}
