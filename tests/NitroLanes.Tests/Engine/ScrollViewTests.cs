/*
 * Checks how UiScrollView moves its content by drag, inertia, wheel and a set NormalizedPosition,
 * and that rows outside the view are neither drawn nor hit. Each test builds a scene with List or
 * Rows, feeds input, steps frames and reads the result, often as the content's lower edge. Drag
 * and WheelOver step the host themselves, and Drag leaves the pointer down, so the caller must
 * release it. Y grows upwards, and NormalizedPosition.Y is 1 at the top of the list and 0 at the
 * bottom.
 */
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
            // Anchor and pivot hang the content from the view's top edge, so it starts with its
            // bottom at 840 - 1200 = -360. It can rise by 1200 - 400 = 800, until its bottom meets
            // the view's at 440.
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
            // Equal parts of dy each frame make the frame count set the speed: 200 over 20 is 10
            // units a frame, 300 over 5 is a flick of 60.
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
        // Inside the bounds the content follows the pointer one to one: -360 + 200 = -160, and 200
        // of 800 units of travel takes the position from 1 to 0.75.
        Assert.Equal(-160f, ContentBottom(host), 0.5f);
        Assert.Equal(0.75f, sv.NormalizedPosition.Y, 0.001f);

        host.Release();
        host.StepSeconds(4f);
        Assert.Equal(Vector2.Zero, sv.Velocity);
        // The upper limit of 0.7 asks for at least 40 units of coasting after the drag ended at
        // 0.75; the lower limit of 0 rules out resting past the bottom.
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
        // Both drags end 200 units past an edge, the second because only 800 of its 1000 are
        // travel, so the content must move less than the pointer, yet in the same direction.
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

    // Six 200-high rows in the same 400 × 400 view, each a button with a caption inside it.
    private static (HeadlessHost host, List<string> log) Rows()
    {
        var log = new List<string>();
        var host = Kit.Host(s =>
        {
            var view = Kit.Widget(s, Kit.Canvas(s), "view", UiRect.Centered(Vector2.Zero, new(400, 400)));
            var content = Kit.Widget(s, view, "content", new UiRect { AnchorMin = new(0, 1), AnchorMax = new(1, 1), Pivot = new(0.5f, 1), SizeDelta = new(0, 1200) });
            view.Add(new UiScrollView { Content = content });
            for (int i = 0; i < 6; i++)
            {
                // Declared inside the loop so that each click handler logs its own row; a captured
                // i would have reached 6 by then.
                string name = "row" + i;
                // Rows are 180 high and start every 200, leaving gaps of 20. With the list at its
                // top, row i begins at 840 - 200 * i, so row 2 begins at 440, right on the view's
                // lower edge.
                var row = Kit.Widget(s, content, name, new UiRect { AnchorMin = new(0, 1), AnchorMax = new(1, 1), Pivot = new(0.5f, 1), AnchoredPosition = new(0, -200 * i), SizeDelta = new(0, 180) });
                row.Add(new UiButton()).OnClick(() => log.Add(name));
                Kit.Widget(s, row, name + "caption", UiRect.Stretch(10, 10, 10, 10)).Get<UiImage>()!.BlocksPointer = false;
            }
        });
        return (host, log);
    }

    private static string[] Drawn(HeadlessHost host)
    {
        var names = new List<string>();
        foreach (var item in host.Engine.Ui.DrawList(host.Scene)) names.Add(item.Object.Name);
        return [.. names];
    }

    [Fact]
    public void Rows_outside_the_view_are_neither_drawn_nor_hit_until_scrolled_into_it()
    {
        var (host, log) = Rows();
        // The view shows canvas y 440..840: rows 0 and 1 with their captions; row 2 touches it with its top
        // edge, so it is drawn, but its caption lies wholly below.
        Assert.Equal(["view", "content", "row0", "row0caption", "row1", "row1caption", "row2"], Drawn(host));

        // Row 4 sits below the view: a press where it is hits nothing, and a drag there scrolls nothing.
        var row4 = host.Get<UiRect>("row4");
        Assert.Null(UiSystem.HitTest(host.Scene, row4.ScreenRect.Center, out _));

        host.Get<UiScrollView>("view").NormalizedPosition = Vector2.Zero;
        var drawn = Drawn(host);
        Assert.Contains("row4", drawn);
        Assert.Contains("row5caption", drawn);
        Assert.DoesNotContain("row0", drawn);
        Assert.DoesNotContain("row0caption", drawn);
        // ScreenRect is read again because it moves with the content: row 4's centre has gone from
        // y -50 to 750, inside 440..840.
        Assert.Equal(host.Find("row4"), UiSystem.HitTest(host.Scene, row4.ScreenRect.Center, out _));
        host.Click("row4");
        host.Click("row5");
        Assert.Equal(["row4", "row5"], log);
    }

    private static void WheelOver(HeadlessHost host, float notches)
    {
        host.Input.SetPointer(0, false, new Vector2(360, 640));
        host.Input.SetScroll(new Vector2(0, notches));
        host.Step();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Wheel_notches_move_a_step_each_and_settle_within_half_a_second(int notches)
    {
        var host = List();
        var sv = host.Get<UiScrollView>("view");
        float start = ContentBottom(host);

        WheelOver(host, -notches); // towards the bottom of the list: the content rises
        host.StepSeconds(0.55f);

        Assert.Equal(Vector2.Zero, sv.Velocity);
        // Notches add up: three must carry the content between 2.7 and 3.06 wheel steps by now, so
        // the movement is nearly complete and hardly overshoots.
        Assert.InRange(ContentBottom(host) - start, notches * sv.WheelStep * 0.9f, notches * sv.WheelStep * 1.02f);
        float settled = ContentBottom(host);
        host.StepSeconds(1f);
        Assert.Equal(settled, ContentBottom(host));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_press_on_gliding_content_stops_it_and_clicks_nothing(bool wheel)
    {
        var (host, log) = Rows();
        var sv = host.Get<UiScrollView>("view");
        if (wheel) WheelOver(host, -3);
        else
        {
            Drag(host, 300, 5);
            host.Release();
            host.Step();
        }
        host.Step();
        // Makes sure of the setup: with no glide under way, the press below would be an ordinary
        // click.
        Assert.True(sv.Gliding);

        var at = new Vector2(360, 640);
        host.PressAtScreen(at);
        host.Step();
        float caught = ContentBottom(host);
        host.Input.SetPointer(0, false, at);
        host.Step();
        host.StepSeconds(1f);

        Assert.Empty(log);
        Assert.Equal(Vector2.Zero, sv.Velocity);
        Assert.Equal(caught, ContentBottom(host));

        // At rest, the same press is a click again.
        host.PressAtScreen(at);
        host.Step();
        host.Input.SetPointer(0, false, at);
        host.Step();
        // Which row is hit depends on where the glide was caught, so only the number of clicks is
        // checked.
        Assert.Single(log);
    }
}
