using System.Numerics;
using NitroLanes.Platform.Engine;
using NitroLanes.Platform.Headless;

namespace NitroLanes.Tests.Engine;

public class ScrollViewTests
{
    // A 400 × 400 view at the canvas centre (canvas y 440..840) over 1200-high content, top in view.
    private static HeadlessHost List()
    {
        return Kit.Host(s =>
        {
            var view = Kit.Widget(s, Kit.Canvas(s), "view", UiRect.Centered(Vector2.Zero, new(400, 400)));
            var content = Kit.Widget(s, view, "content", new UiRect { AnchorMin = new(0, 1), AnchorMax = new(1, 1), Pivot = new(0.5f, 1), SizeDelta = new(0, 1200) });
            view.Add(new UiScrollView { Content = content });
        });
    }

    private static void Drag(HeadlessHost host, float dy, int frames)
    {
        var at = new Vector2(360, 640);
        host.PressAtScreen(at);
        host.Step();
        for (int i = 1; i <= frames; i++)
        {
            host.DragToScreen(at + new Vector2(0, dy * i / frames));
            host.Step();
        }
    }

    private static float ContentBottom(HeadlessHost host) => host.Get<UiRect>("content").Rect.Y;

    [Fact]
    public void Dragging_moves_the_content_and_inertia_carries_it_on_inside_the_bounds()
    {
        var host = List();
        var sv = host.Get<UiScrollView>("view");
        Assert.Equal(1f, sv.NormalizedPosition.Y, 0.001f);

        Drag(host, 200, 20);
        Assert.Equal(-160f, ContentBottom(host), 0.5f);
        Assert.Equal(0.75f, sv.NormalizedPosition.Y, 0.001f);

        host.Release();
        host.StepSeconds(4f);
        Assert.Equal(Vector2.Zero, sv.Velocity);
        Assert.InRange(sv.NormalizedPosition.Y, 0f, 0.7f);
    }

    [Theory]
    [InlineData(-200f, 1f)] // pulled down past the top
    [InlineData(1000f, 0f)] // pushed up past the bottom
    public void Pulled_past_an_edge_the_content_lags_the_finger_and_springs_back(float dy, float settled)
    {
        var host = List();
        var sv = host.Get<UiScrollView>("view");
        float start = ContentBottom(host);

        Drag(host, dy, 10);
        float moved = ContentBottom(host) - start;
        Assert.True(Math.Abs(moved) < Math.Abs(dy), $"moved {moved} for a drag of {dy}");
        Assert.Equal(Math.Sign(dy), Math.Sign(moved));

        host.Release();
        host.StepSeconds(3f);
        Assert.Equal(settled, sv.NormalizedPosition.Y, 0.002f);
        Assert.Equal(Vector2.Zero, sv.Velocity);
    }

    [Theory]
    [InlineData(0f, 440f)]
    [InlineData(0.5f, 40f)]
    [InlineData(1f, -360f)]
    public void Normalized_position_places_the_content(float normalized, float expectedBottom)
    {
        var host = List();
        var sv = host.Get<UiScrollView>("view");
        sv.NormalizedPosition = new(0, normalized);
        Assert.Equal(expectedBottom, ContentBottom(host), 0.01f);
        Assert.Equal(normalized, sv.NormalizedPosition.Y, 0.001f);

        host.StepSeconds(1f);
        Assert.Equal(expectedBottom, ContentBottom(host), 0.01f);
    }
}
