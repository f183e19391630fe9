using System.Numerics;
using NitroLanes.Desktop;
using NitroLanes.Platform.Engine;
using NitroLanes.Tests.Engine;

namespace NitroLanes.Tests.Desktop;

public class LetterboxTests
{
    [Theory]
    // window            view: x, y, w, h
    [InlineData(540, 960, 0, 0, 540, 960)]      // the default window: no bars
    [InlineData(1000, 1000, 219, 0, 562, 1000)] // square: bars left and right
    [InlineData(540, 1200, 0, 120, 540, 960)]   // taller than 9:16: bars above and below
    [InlineData(1920, 1080, 656, 0, 608, 1080)] // a fullscreen monitor, landscape
    [InlineData(1280, 1024, 352, 0, 576, 1024)] // a fullscreen 5:4 screen (Xvfb's)
    [InlineData(1080, 1920, 0, 0, 1080, 1920)]  // a portrait screen of the view's own shape
    [InlineData(4, 4, -2, -6, 9, 16)]           // smaller than the smallest view: it hangs over
    public void The_view_is_the_tallest_centred_9_by_16_rectangle_that_fits(int winW, int winH, int x, int y, int w, int h)
    {
        var box = Letterbox.Fit(winW, winH);
        Assert.Equal((x, y, w, h), (box.X, box.Y, box.Width, box.Height));
        Assert.Equal(x == 0 && y == 0 && w == winW && h == winH, box.FillsWindow);
        // GL counts the viewport from the bottom edge.
        Assert.Equal(winH - y - h, box.BottomFromWindowBottom);
    }

    [Theory]
    // window 1000x1000: view 562x1000 at x = 219
    [InlineData(1000, 1000, 219, 0, 0, 1000)]      // view's top-left corner -> view (0, top)
    [InlineData(1000, 1000, 781, 1000, 562, 0)]    // view's bottom-right corner -> (right, 0)
    [InlineData(1000, 1000, 319, 100, 100, 900)]   // near the top: high y
    // window 540x1200: view 540x960 at y = 120
    [InlineData(540, 1200, 40, 130, 40, 950)]
    [InlineData(540, 1200, 40, 1070, 40, 10)]
    public void A_window_point_becomes_a_view_point_without_the_bars_and_with_y_up(int winW, int winH, float mx, float my, float vx, float vy)
    {
        Assert.Equal(new Vector2(vx, vy), Letterbox.Fit(winW, winH).ToView(new Vector2(mx, my)));
    }

    [Theory]
    [InlineData(1000, 1000)]
    [InlineData(540, 1200)]
    [InlineData(1920, 1080)]
    public void A_click_where_a_top_left_button_is_drawn_in_a_letterboxed_window_presses_that_button(int winW, int winH)
    {
        var box = Letterbox.Fit(winW, winH);
        // A button in the canvas's top-left corner, a fifth of the view wide and tall.
        var host = Kit.Host(s =>
            Kit.Widget(s, Kit.Canvas(s), "corner", UiRect.At(new Vector2(0, 1), Vector2.Zero, new Vector2(144, 256))).Add(new UiButton()),
            box.Width, box.Height);

        // Where it is drawn in the window: right of the left bar, below the top bar, 10% in.
        var drawnAt = new Vector2(box.X + box.Width * 0.1f, box.Y + box.Height * 0.1f);
        Assert.Equal("corner", UiSystem.HitTest(host.Scene, box.ToView(drawnAt), out _)?.Name);

        // The same place seen upside down, or without the bar taken off, is elsewhere.
        var notFlipped = new Vector2(drawnAt.X - box.X, drawnAt.Y - box.Y);
        Assert.Null(UiSystem.HitTest(host.Scene, notFlipped, out _));
        var barsKept = new Vector2(drawnAt.X, box.Height - drawnAt.Y);
        Assert.Null(UiSystem.HitTest(host.Scene, barsKept, out _));
        var farCorner = box.ToView(new Vector2(box.X + box.Width * 0.9f, box.Y + box.Height * 0.9f));
        Assert.Null(UiSystem.HitTest(host.Scene, farCorner, out _));
    }
}
