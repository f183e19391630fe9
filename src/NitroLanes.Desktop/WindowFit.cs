namespace NitroLanes.Desktop;

/// <summary>
/// Window sizes the monitor can hold: a requested size too big for the monitor is shrunk with its
/// shape kept (the game inside stays letterboxed to 9:16), and nothing goes below the smallest
/// window whose labels fit.
/// </summary>
public static class WindowFit
{
    /// <summary>Room left on the monitor's height for a title bar and a panel.</summary>
    public const int DecorationAllowance = 64;

    /// <summary>The requested window size, shrunk to fit a monitor of the given size (unknown when 0).</summary>
    public static (int Width, int Height) ToMonitor(int width, int height, int monitorWidth, int monitorHeight)
    {
        (width, height) = AtLeastMinimum(width, height);
        if (monitorWidth <= 0 || monitorHeight <= 0) return (width, height);
        int roomW = Math.Max(Options.MinWidth, monitorWidth);
        int roomH = Math.Max(Options.MinHeight, monitorHeight - DecorationAllowance);
        if (width <= roomW && height <= roomH) return (width, height);
        double scale = Math.Min((double)roomW / width, (double)roomH / height);
        return AtLeastMinimum((int)(width * scale), (int)(height * scale));
    }

    /// <summary>No side below the minimum (a window manager may not hold the window to it, or there is none).</summary>
    public static (int Width, int Height) AtLeastMinimum(int width, int height) =>
        (Math.Max(Options.MinWidth, width), Math.Max(Options.MinHeight, height));
}
