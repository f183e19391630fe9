using System.Numerics;

namespace NitroLanes.Desktop;

/// <summary>
/// Where the 9:16 game view sits in a window of any size: as tall as fits, centred, black bars on
/// the rest. Window points have their origin at the top-left, y down (raylib's mouse); view points
/// are the game's screen pixels, origin at the view's bottom-left, y up.
/// </summary>
public readonly record struct Letterbox(int WindowWidth, int WindowHeight, int X, int Y, int Width, int Height)
{
    // Smallest view we draw, whatever the window: one canvas unit must stay above zero pixels.
    private const int MinWidth = 9, MinHeight = 16;

    public static Letterbox Fit(int windowWidth, int windowHeight)
    {
        int winW = Math.Max(1, windowWidth), winH = Math.Max(1, windowHeight);
        int h = Math.Max(MinHeight, Math.Min(winH, winW * 16 / 9));
        int w = Math.Max(MinWidth, (int)MathF.Round(h * 9f / 16f));
        return new Letterbox(winW, winH, (winW - w) / 2, (winH - h) / 2, w, h);
    }

    /// <summary>The view covers the whole window: no bars.</summary>
    public bool FillsWindow => X == 0 && Y == 0 && Width == WindowWidth && Height == WindowHeight;

    /// <summary>The view's bottom edge counted up from the window's bottom, as GL's viewport wants it.</summary>
    public int BottomFromWindowBottom => WindowHeight - Y - Height;

    /// <summary>A window point (mouse) as a view point: the bar offset taken off and y flipped.</summary>
    public Vector2 ToView(Vector2 window) => new(window.X - X, Height - (window.Y - Y));
}
