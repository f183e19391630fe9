using System.Numerics;
using NitroLanes.Platform.Engine;
using Raylib_cs;

namespace NitroLanes.Desktop;

/// <summary>
/// The keys a player may bind and every gamepad raylib knows, reported raw to the engine's
/// input: what they do is the engine's bindings' business, not the host's.
/// </summary>
public static class DesktopControls
{
    /// <summary>The bindable keys past the ones the host always reads; raylib names them alike.</summary>
    public static readonly (KeyboardKey Raylib, Key Game)[] BindableKeys = MakeBindableKeys();

    private static (KeyboardKey, Key)[] MakeBindableKeys()
    {
        var list = new List<(KeyboardKey, Key)>();
        foreach (var k in Enum.GetValues<Key>())
            if (k > Key.Shift) list.Add((Enum.Parse<KeyboardKey>(k.ToString()), k));
        return list.ToArray();
    }

    /// <summary>raylib's buttons, by where they sit on the pad, to ours.</summary>
    public static readonly (GamepadButton Raylib, PadButton Game)[] Buttons =
    {
        (GamepadButton.LeftFaceUp, PadButton.DPadUp), (GamepadButton.LeftFaceRight, PadButton.DPadRight),
        (GamepadButton.LeftFaceDown, PadButton.DPadDown), (GamepadButton.LeftFaceLeft, PadButton.DPadLeft),
        (GamepadButton.RightFaceUp, PadButton.Y), (GamepadButton.RightFaceRight, PadButton.B),
        (GamepadButton.RightFaceDown, PadButton.A), (GamepadButton.RightFaceLeft, PadButton.X),
        (GamepadButton.LeftTrigger1, PadButton.LeftShoulder), (GamepadButton.LeftTrigger2, PadButton.LeftTrigger),
        (GamepadButton.RightTrigger1, PadButton.RightShoulder), (GamepadButton.RightTrigger2, PadButton.RightTrigger),
        (GamepadButton.MiddleLeft, PadButton.Select), (GamepadButton.Middle, PadButton.Guide),
        (GamepadButton.MiddleRight, PadButton.Start), (GamepadButton.LeftThumb, PadButton.LeftStick),
        (GamepadButton.RightThumb, PadButton.RightStick),
    };

    // raylib keeps four gamepads.
    private const int MaxPads = 4;

    /// <summary>This frame's extra keys and the gamepads; with the window in the background the pads count as let go.</summary>
    public static void Read(InputState input, bool focused)
    {
        foreach (var (rk, gk) in BindableKeys) input.SetKey(gk, Raylib.IsKeyDown(rk));
        var pad = input.Pad;
        if (!focused) { pad.ReleaseAll(); return; }
        bool any = false;
        var stick = Vector2.Zero;
        foreach (var (_, b) in Buttons) pad.SetButton(b, false);
        for (int i = 0; i < MaxPads; i++)
        {
            if (!Raylib.IsGamepadAvailable(i)) continue;
            any = true;
            foreach (var (rb, b) in Buttons)
                if (Raylib.IsGamepadButtonDown(i, rb)) pad.SetButton(b, true);
            // raylib's y grows downwards; ours up. The pad pushed furthest wins.
            var s = new Vector2(Raylib.GetGamepadAxisMovement(i, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(i, GamepadAxis.LeftY));
            if (s.LengthSquared() > stick.LengthSquared()) stick = s;
        }
        pad.SetConnected(any);
        pad.SetStick(stick);
    }

    /// <summary>A gamepad button went down this frame (the autopilot hands back to the player).</summary>
    public static bool PadPressed()
    {
        for (int i = 0; i < MaxPads; i++)
        {
            if (!Raylib.IsGamepadAvailable(i)) continue;
            foreach (var (rb, _) in Buttons)
                if (Raylib.IsGamepadButtonPressed(i, rb)) return true;
        }
        return false;
    }
}
