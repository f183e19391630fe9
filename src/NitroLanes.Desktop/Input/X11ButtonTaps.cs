using System.Numerics;
using System.Runtime.InteropServices;
using NitroLanes.Platform.Engine;

namespace NitroLanes.Desktop.Input;

/// <summary>
/// raylib reads the mouse buttons' state once a frame and keeps no queue of button events, so a
/// click whose press and release both land between two frames (a quick tap, a scripted click)
/// never shows. On X11 the server reports every button press and release as a raw input event to
/// whoever asks: this listens on a connection of its own, and a left click that came and went
/// within one frame while the pointer was over the focused window becomes a tap for the engine.
/// Where there is no X server (Wayland without X, Windows, macOS) it does nothing.
/// </summary>
public sealed unsafe class X11ButtonTaps : IDisposable
{
    private const int GenericEvent = 35, RawButtonPress = 15, RawButtonRelease = 16, AllMasterDevices = 1;
    private const int LeftButton = 1;
    // XGenericEventCookie and XIRawEvent on 64-bit Linux (LP64)
    private const int CookieExtension = 32, CookieEvType = 36, CookieData = 48, RawDetail = 56;

    private nint _display;
    private readonly int _opcode;
    private readonly byte* _event = (byte*)NativeMemory.AllocZeroed(192); // an XEvent
    private bool _down;

    private X11ButtonTaps(nint display, int opcode) { _display = display; _opcode = opcode; }

    /// <summary>Listens on the display the window is on; null when there is none to listen to.</summary>
    public static X11ButtonTaps? Open()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        try
        {
            nint display = XOpenDisplay(null);
            if (display == 0) return null;
            int major = 2, minor = 2;
            if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0 ||
                XIQueryVersion(display, ref major, ref minor) != 0)
            {
                XCloseDisplay(display);
                return null;
            }
            byte* bits = stackalloc byte[4];
            bits[RawButtonPress >> 3] |= 1 << (RawButtonPress & 7);
            bits[RawButtonRelease >> 3] |= 1 << (RawButtonRelease & 7);
            var mask = new EventMask { DeviceId = AllMasterDevices, MaskLength = 4, Mask = bits };
            XISelectEvents(display, XDefaultRootWindow(display), &mask, 1);
            XFlush(display);
            return new X11ButtonTaps(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return null;
        }
    }

    /// <summary>
    /// Call once a frame after raylib polled. <paramref name="raylibSawIt"/>: raylib shows the left
    /// button down, pressed or released this frame (then the click is not lost and nothing is added).
    /// </summary>
    /// <returns>A tap was added.</returns>
    public bool Read(InputState input, bool raylibSawIt, bool overWindow, Vector2 viewPosition)
    {
        if (_display == 0) return false;
        bool tapped = false;
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, _event);
            if (*(int*)_event != GenericEvent || *(int*)(_event + CookieExtension) != _opcode) continue;
            if (XGetEventData(_display, _event) == 0) continue;
            int type = *(int*)(_event + CookieEvType);
            byte* raw = *(byte**)(_event + CookieData);
            if (raw != null && *(int*)(raw + RawDetail) == LeftButton)
            {
                if (type == RawButtonPress) { _down = true; tapped = false; }
                else if (type == RawButtonRelease && _down) { _down = false; tapped = true; }
            }
            XFreeEventData(_display, _event);
        }
        // A press still held, or one raylib saw, reaches the game the usual way.
        if (!tapped || raylibSawIt || !overWindow) return false;
        input.TapPointer(0, viewPosition);
        return true;
    }

    public void Dispose()
    {
        if (_display == 0) return;
        XCloseDisplay(_display);
        _display = 0;
        NativeMemory.Free(_event);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask { public int DeviceId; public int MaskLength; public byte* Mask; }

    private const string X11 = "libX11.so.6", Xi = "libXi.so.6";

    [DllImport(X11)] private static extern nint XOpenDisplay(string? name);
    [DllImport(X11)] private static extern int XCloseDisplay(nint display);
    [DllImport(X11)] private static extern int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(X11)] private static extern nuint XDefaultRootWindow(nint display);
    [DllImport(X11)] private static extern int XFlush(nint display);
    [DllImport(X11)] private static extern int XPending(nint display);
    [DllImport(X11)] private static extern int XNextEvent(nint display, byte* ev);
    [DllImport(X11)] private static extern int XGetEventData(nint display, byte* cookie);
    [DllImport(X11)] private static extern void XFreeEventData(nint display, byte* cookie);
    [DllImport(Xi)] private static extern int XIQueryVersion(nint display, ref int major, ref int minor);
    [DllImport(Xi)] private static extern int XISelectEvents(nint display, nuint window, EventMask* masks, int count);
}
