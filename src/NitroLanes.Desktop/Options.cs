using System.Globalization;
using System.Text;

namespace NitroLanes.Desktop;

/// <summary>Command-line options of the desktop game.</summary>
public sealed class Options
{
    public string? DataDir { get; private set; }
    public int Width { get; private set; } = 540;
    public int Height { get; private set; } = 960;
    public bool Fullscreen { get; private set; }
    public bool Offline { get; private set; }
    public int Fps { get; private set; } = 60;
    public int Frames { get; private set; }
    public string? Screenshot { get; private set; }
    public string? Scene { get; private set; }
    /// <summary>Print frame and start-up timings and draw counts when quitting (with --fps 0 --frames N).</summary>
    public bool Measure { get; private set; }
    /// <summary>A menu screen opened once signed in, as its main-menu button would (for screenshots and measuring).</summary>
    public string? Screen { get; private set; }
    /// <summary>The name a first start answers with, the privacy and welcome screens passed: a start with no one at the keys.</summary>
    public string? Driver { get; private set; }

    /// <summary>The graphics and audio libraries' own messages are shown (they are kept quiet otherwise).</summary>
    public bool Verbose { get; private set; }

    /// <summary>The autopilot plays from the first frame.</summary>
    public bool Autoplay { get; private set; }

    // The window is made after parsing, so the monitor is not known yet (the host then shrinks a
    // window the monitor cannot hold). A window bigger than this on a side fits no usual monitor
    // and only costs memory and frame time.
    public const int MaxSide = 4096;
    /// <summary>The smallest window whose 9:16 view still holds every label.</summary>
    public const int MinWidth = 180, MinHeight = 320;

    public const string Usage =
        "usage: NitroLanes [--data-dir DIR] [--size WxH] [--fullscreen] [--offline] [--fps N] [--frames N] [--screenshot PATH] [--scene NAME] [--measure] [--screen NAME] [--driver NAME] [--autoplay] [--verbose]";

    /// <summary>Parses the arguments; on a bad one, returns null with a one-line message naming it.</summary>
    public static Options? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new Options();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                return args[++i];
            }
            switch (a)
            {
                case "--fullscreen": o.Fullscreen = true; break;
                case "--offline": o.Offline = true; break;
                case "--measure": o.Measure = true; break;
                case "--autoplay": o.Autoplay = true; break;
                case "--verbose": o.Verbose = true; break;
                case "--data-dir":
                    var dir = Value();
                    if (string.IsNullOrWhiteSpace(dir)) { error = "--data-dir needs a folder"; return null; }
                    o.DataDir = dir; break;
                case "--size":
                    var size = Value();
                    var parts = size?.Split('x', 'X');
                    if (parts is not { Length: 2 } ||
                        !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w) ||
                        !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) ||
                        w < MinWidth || h < MinHeight || w > MaxSide || h > MaxSide)
                    { error = $"--size: expected WxH from {MinWidth}x{MinHeight} to {MaxSide}x{MaxSide}, such as 540x960, got \"{Shown(size)}\""; return null; }
                    o.Width = w; o.Height = h; break;
                case "--fps":
                    if (!TryCount(Value(), 0, 1000, out var fps)) { error = "--fps: expected a whole number from 0 (uncapped) to 1000"; return null; }
                    o.Fps = fps; break;
                case "--frames":
                    if (!TryCount(Value(), 1, int.MaxValue, out var frames)) { error = "--frames: expected a positive whole number"; return null; }
                    o.Frames = frames; break;
                case "--screenshot":
                    var shot = Value();
                    if (string.IsNullOrWhiteSpace(shot) || !shot.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                    { error = "--screenshot: expected a path ending in .png"; return null; }
                    o.Screenshot = shot; break;
                case "--scene":
                    var scene = Value();
                    if (string.IsNullOrWhiteSpace(scene)) { error = "--scene needs a scene name"; return null; }
                    o.Scene = scene; break;
                case "--screen":
                    var screen = Value();
                    if (screen == null || !NitroLanes.ToolStart.IsScreen(screen))
                    { error = $"--screen: expected one of {ScreenNames}, got \"{Shown(screen)}\""; return null; }
                    o.Screen = screen; break;
                case "--driver":
                    if (!NitroLanes.Protocol.PlayerName.TryNormalize(Value(), out var driver, out _))
                    { error = "--driver: " + NitroLanes.Protocol.PlayerName.Rule; return null; }
                    o.Driver = driver; break;
                default:
                    error = $"unknown option \"{Shown(a)}\""; return null;
            }
        }
        // The menu screens are the menu scene's: a run has none of them.
        if (o.Screen != null && o.Scene != null && o.Scene != NitroLanes.GameSetup.StartScene)
        { error = $"--screen opens a menu screen, so it needs the menu scene, not --scene \"{Shown(o.Scene)}\""; return null; }
        return o;
    }

    private static string ScreenNames => string.Join(", ", Array.ConvertAll(NitroLanes.ToolStart.Screens, s => s.Name));

    // An argument echoed in an error keeps the error on one line: control characters and line
    // separators are shown as \uXXXX.
    private static string Shown(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var shown = new StringBuilder(text.Length);
        foreach (char c in text)
        {
            if (char.IsControl(c) || c is '\u2028' or '\u2029') shown.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
            else shown.Append(c);
        }
        return shown.ToString();
    }

    private static bool TryCount(string? text, int min, int max, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;

    /// <summary>--data-dir, else NITROLANES_DATA, else the platform's local app data folder.</summary>
    public string ResolveDataDir()
    {
        if (!string.IsNullOrWhiteSpace(DataDir)) return Path.GetFullPath(DataDir);
        var env = Environment.GetEnvironmentVariable("NITROLANES_DATA");
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(root)) root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "NitroLanes");
    }
}
