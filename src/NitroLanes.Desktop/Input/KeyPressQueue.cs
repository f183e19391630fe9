using NitroLanes.Platform.Engine;
using Raylib_cs;

namespace NitroLanes.Desktop.Input;

/// <summary>
/// raylib reads a key's state once a frame, so a key that goes down and up again between two
/// frames (a quick tap, a scripted key) shows neither as down nor as pressed. Its queue of
/// pressed keys still holds it: each such key becomes a tap for the engine, down for one frame.
/// </summary>
public sealed class KeyPressQueue
{
    private readonly (KeyboardKey Raylib, Key Game)[] _map;

    public KeyPressQueue((KeyboardKey Raylib, Key Game)[] map) => _map = map;

    /// <summary>A key went down this frame, mapped or not (what the autopilot's hand-over listens for).</summary>
    public bool AnyPressed { get; private set; }

    /// <summary>F11 went down this frame, held or tapped.</summary>
    public bool FullscreenPressed { get; private set; }

    /// <summary>Call once a frame, after raylib polled its events: empties raylib's queue.</summary>
    public void Read(InputState input)
    {
        AnyPressed = false;
        FullscreenPressed = false;
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            AnyPressed = true;
            var key = (KeyboardKey)code;
            bool released = !Raylib.IsKeyDown(key);
            if (key == KeyboardKey.F11) FullscreenPressed = true;
            if (!released) continue; // still held: the key's state already shows the press
            for (int i = 0; i < _map.Length; i++)
                if (_map[i].Raylib == key) input.TapKey(_map[i].Game);
        }
    }
}
