/*
 * Checks the UI from layout to input: how canvases scale, how rectangles follow their anchors and
 * parents, which widget gets a click, and how buttons, toggles and sliders respond. A test builds
 * a small scene through Kit.Host, changes it or sends pointer input, and reads the widgets back.
 * Pointer input needs a Step before its effect is checked, while layout is read straight after a
 * change with no step between. The later tests cover the kept layout, where a stale rectangle or a
 * needless layout pass would be the failure.
 */
using System.Numerics;
using NitroLanes.Platform.Engine;
using NitroLanes.Platform.Headless;

namespace NitroLanes.Tests.Engine;

/// <summary>
/// Coordinates start at the bottom-left and y grows upwards, so Vector2.One is the top-right
/// corner. Rect is in canvas units and ScreenRect in pixels; they differ by the canvas scale.
/// </summary>
public class UiTests
{
    [Theory]
    [InlineData(720, 1280, 1f)]
    [InlineData(540, 960, 0.75f)]
    [InlineData(1080, 1920, 1.5f)]
    public void Canvases_scale_from_the_720_by_1280_reference(int w, int h, float scale)
    {
        var host = Kit.Host(s => Kit.Widget(s, Kit.Canvas(s), "corner", UiRect.At(Vector2.One, Vector2.Zero, new(100, 100))), w, h);
        var canvas = host.Get<Canvas>("canvas");
        Assert.Equal(scale, canvas.Scale, 5);
        Assert.Equal(new RectF(0, 0, 720, 1280), canvas.Rect);
        // At 540 by 960 the scale is 0.75, so the 100-unit corner is 75 pixels wide and starts at
        // (465, 885).
        Assert.Equal(new RectF(w - 100 * scale, h - 100 * scale, 100 * scale, 100 * scale), host.Get<UiRect>("corner").ScreenRect);
    }

    /// <summary>
    /// Expected values are in units of a 720 by 1280 canvas. Centred, a 100 by 50 widget starts at
    /// (720 - 100) / 2 = 310 and (1280 - 50) / 2 = 615, and an offset is added to that. From the
    /// top-right corner, offset (-10, -20) gives 720 - 10 - 100 = 610 and 1280 - 20 - 50 = 1210.
    /// Stretch takes its margins as left, bottom, right, top: 720 - 10 - 30 = 680 wide.
    /// </summary>
    public static TheoryData<UiRect, RectF> Layouts => new()
    {
        { UiRect.Centered(Vector2.Zero, new(100, 50)), new RectF(310, 615, 100, 50) },
        { UiRect.Centered(new(160, -277), new(100, 50)), new RectF(470, 338, 100, 50) },
        { UiRect.At(Vector2.Zero, new(10, 20), new(100, 50)), new RectF(10, 20, 100, 50) },
        { UiRect.At(Vector2.One, new(-10, -20), new(100, 50)), new RectF(610, 1210, 100, 50) },
        { UiRect.Stretch(10, 20, 30, 40), new RectF(10, 20, 680, 1220) },
        // Stretched across the top, 80 high, hanging from its top edge.
        { new UiRect { AnchorMin = new(0, 1), AnchorMax = new(1, 1), Pivot = new(0.5f, 1), SizeDelta = new(-40, 80) }, new RectF(20, 1200, 680, 80) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Layout_rectangles_follow_anchors_pivot_position_and_size(UiRect rect, RectF expected)
    {
        // The screen is smaller than the reference on purpose: a Rect given in pixels would come
        // out at 0.75 of the expected numbers and fail.
        var host = Kit.Host(s => Kit.Widget(s, Kit.Canvas(s), "w", rect), 540, 960);
        Assert.Equal(expected, host.Get<UiRect>("w").Rect);
    }

    [Fact]
    public void A_child_is_laid_out_inside_its_parent_rectangle()
    {
        var host = Kit.Host(s =>
        {
            var panel = Kit.Widget(s, Kit.Canvas(s), "panel", UiRect.At(Vector2.Zero, new(100, 200), new(300, 400)));
            Kit.Widget(s, panel, "badge", UiRect.At(Vector2.One, Vector2.Zero, new(50, 50)));
        });
        // The panel's top-right corner is at (400, 600); the badge hangs inside it, 50 less each
        // way.
        Assert.Equal(new RectF(350, 550, 50, 50), host.Get<UiRect>("badge").Rect);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0f, 0f)]
    [InlineData(1f, 0.25f)]
    public void Setting_the_screen_position_puts_the_pivot_on_those_pixels(float pivotX, float pivotY)
    {
        var host = Kit.Host(s =>
        {
            var panel = Kit.Widget(s, Kit.Canvas(s), "panel", UiRect.At(new(0.2f, 0.7f), new(30, -40), new(300, 400)));
            // The marker stretches along the panel's bottom edge, 300 - 20 = 280 wide, so setting
            // its position has to allow for split anchors, the panel's own offset and the 0.75
            // scale together.
            Kit.Widget(s, panel, "marker", new UiRect { AnchorMin = Vector2.Zero, AnchorMax = new(1, 0), Pivot = new(pivotX, pivotY), SizeDelta = new(-20, 60) });
        }, 540, 960);
        var marker = host.Get<UiRect>("marker");
        var at = new Vector2(123, 456);

        marker.ScreenPosition = at;

        Assert.Equal(at.X, marker.ScreenPosition.X, 0.01f);
        Assert.Equal(at.Y, marker.ScreenPosition.Y, 0.01f);
        // Works the pivot point out again from the rectangle, so a getter and setter that merely
        // agree with each other are not enough to pass.
        var r = marker.ScreenRect;
        Assert.Equal(at.X, r.X + r.Width * pivotX, 0.01f);
        Assert.Equal(at.Y, r.Y + r.Height * pivotY, 0.01f);
    }

    /// <summary>
    /// Each click logs the button's name, so the log shows which buttons ran and in what order.
    /// </summary>
    private static SceneObject Button(Scene s, SceneObject parent, string name, Vector2 at, List<string> log)
    {
        var o = Kit.Widget(s, parent, name, UiRect.Centered(at, new(200, 100)));
        o.Add(new UiButton()).OnClick(() => log.Add(name));
        return o;
    }

    /// <summary>Two buttons overlapping at the canvas centre, "back" drawn first, "front" on top.</summary>
    private static (HeadlessHost host, List<string> log) Overlapping(bool frontOnHigherCanvas = false)
    {
        var log = new List<string>();
        var host = Kit.Host(s =>
        {
            // The higher canvas is made first so creation order cannot be what decides.
            var top = Kit.Canvas(s, "top", order: frontOnHigherCanvas ? 1 : 0);
            var bottom = frontOnHigherCanvas ? Kit.Canvas(s, "bottom", order: 0) : top;
            // With one shared canvas the order number is the same for both, and "front" is on top
            // because it is made after "back".
            Button(s, bottom, "back", Vector2.Zero, log);
            Button(s, top, "front", new(50, 0), log);
        }, 540, 960);
        return (host, log);
    }

    /// <summary>
    /// Press and release get a step each, so the UI sees the pointer down before it sees it up.
    /// Aiming at a pixel leaves the choice of widget to the UI, unlike host.Click, which names one.
    /// </summary>
    private static void ClickAt(HeadlessHost host, Vector2 screen)
    {
        host.PressAtScreen(screen);
        host.Step();
        host.Release();
        host.Step();
    }

    /// <summary>
    /// The canvas centre in pixels of the 540 by 960 screen, (270, 480). In canvas units "back"
    /// covers x 260 to 460 and "front" 310 to 510, so x 360 lies on both.
    /// </summary>
    private static readonly Vector2 Overlap = new Vector2(360, 640) * 0.75f;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_topmost_widget_gets_the_click(bool acrossCanvases)
    {
        var (host, log) = Overlapping(acrossCanvases);
        ClickAt(host, Overlap);
        Assert.Equal(["front"], log);
    }

    [Theory]
    [InlineData("front")]
    [InlineData("top")]
    public void A_hidden_widget_cannot_be_clicked_and_what_is_under_it_gets_the_click(string hide)
    {
        var (host, log) = Overlapping(frontOnHigherCanvas: true);
        // "front" hides the button itself and "top" hides the canvas it sits on; a hidden parent
        // must take its children out of reach as well.
        host.Find(hide).Hide();
        ClickAt(host, Overlap);
        Assert.Equal(["back"], log);
        // A click by name fails loudly here instead of falling through to "back" as the pointer
        // does.
        Assert.Throws<InvalidOperationException>(() => host.Click("front"));
    }

    [Fact]
    public void A_cancelled_press_is_no_click()
    {
        var (host, log) = Overlapping();
        host.PressAtScreen(Overlap);
        host.Step();
        host.TouchCancel(0); // focus lost with the button held
        host.Step();
        Assert.Empty(log);
    }

    [Fact]
    public void Click_handlers_run_in_the_order_they_were_added()
    {
        var log = new List<string>();
        var host = Kit.Host(s => Kit.Widget(s, Kit.Canvas(s), "play", UiRect.Centered(Vector2.Zero, new(200, 100)))
            .Add(new UiButton()).OnClick(() => log.Add("first")).OnClick(() => log.Add("second")).OnClick(() => log.Add("third")));
        host.Click("play");
        Assert.Equal(["first", "second", "third"], log);
    }

    [Fact]
    public void Every_click_that_runs_a_button_or_a_toggle_is_announced_once_and_a_dead_button_is_silent()
    {
        var heard = new List<string>();
        var host = Kit.Host(s =>
        {
            var canvas = Kit.Canvas(s);
            Kit.Widget(s, canvas, "play", UiRect.Centered(Vector2.Zero, new(200, 100))).Add(new UiButton());
            Kit.Widget(s, canvas, "dead", UiRect.Centered(new(0, 300), new(200, 100))).Add(new UiButton { Interactable = false });
            Kit.Widget(s, canvas, "mute", UiRect.Centered(new(0, -300), new(200, 100))).Add(new UiToggle());
        });
        // Clicked belongs to the whole UI, so this one handler hears the buttons and the toggle
        // alike.
        host.Engine.Ui.Clicked += o => heard.Add(o.Name);

        ClickAt(host, new(360, 640));
        // Pixels equal canvas units at this size, so 640 + 300 = 940 is the middle of "dead".
        ClickAt(host, new(360, 940));
        host.Click("mute");

        Assert.Equal(["play", "mute"], heard);
    }

    [Fact]
    public void A_non_interactable_button_does_nothing_and_a_release_elsewhere_is_no_click()
    {
        var log = new List<string>();
        var host = Kit.Host(s => Button(s, Kit.Canvas(s), "play", Vector2.Zero, log));
        var button = host.Get<UiButton>("play");
        button.Interactable = false;
        host.PressAtScreen(new(360, 640));
        host.Step();
        Assert.False(button.IsPressed);
        host.Release();
        host.Step();
        Assert.Empty(log);

        button.Interactable = true;
        host.PressAtScreen(new(360, 640));
        host.Step();
        Assert.True(button.IsPressed);
        // The press began on the button and only the release is elsewhere, so a press alone must
        // not be enough for a click.
        host.DragToScreen(new(10, 10));
        host.Step();
        host.Release();
        host.Step();
        Assert.Empty(log);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void A_toggle_group_always_keeps_exactly_one_on()
    {
        var changes = new List<string>();
        var host = Kit.Host(s =>
        {
            var canvas = Kit.Canvas(s);
            var group = new List<UiToggle>();
            for (int i = 0; i < 3; i++)
            {
                // The three toggles share one list, and each is added to it once made; that list
                // is how a toggle finds the others to switch off.
                var t = Kit.Widget(s, canvas, "t" + i, UiRect.Centered(new(0, i * 200), new(100, 100))).Add(new UiToggle { Group = group });
                group.Add(t);
                // A for loop has a single i for all its rounds, so without this copy every handler
                // would report "t3".
                int n = i;
                t.ValueChanged += on => changes.Add($"t{n}={on}");
            }
            group[0].SetWithoutNotify(true);
        });
        bool[] States() => [.. Enumerable.Range(0, 3).Select(i => host.Get<UiToggle>("t" + i).IsOn)];

        host.Click("t2");
        Assert.Equal([false, false, true], States());
        // Sorted, because the test does not fix whether the old toggle goes off before the new one
        // comes on. The silent start value of t0 must not appear here either.
        Assert.Equal(["t0=False", "t2=True"], changes.Order());

        // Clicking the toggle that is already on must not switch it off, or the group would have
        // none on.
        host.Click("t2");
        Assert.Equal([false, false, true], States());
        host.Click("t1");
        Assert.Equal([false, true, false], States());
    }

    [Fact]
    public void A_slider_takes_its_value_from_the_pointer_along_it()
    {
        var values = new List<float>();
        var host = Kit.Host(s =>
        {
            // 400 wide at the canvas centre: canvas x 160..560.
            var slider = Kit.Widget(s, Kit.Canvas(s), "volume", UiRect.Centered(Vector2.Zero, new(400, 40))).Add(new UiSlider { Min = 0, Max = 10 });
            slider.ValueChanged += values.Add;
        }, 540, 960);
        var slider = host.Get<UiSlider>("volume");
        float y = 640 * 0.75f;

        // Canvas x 260 is 100 units into the 400-wide slider: 100 / 400 of the range 0 to 10 is
        // 2.5.
        host.PressAtScreen(new(260 * 0.75f, y));
        host.Step();
        Assert.Equal(2.5f, slider.Value, 0.01f);
        // 300 / 400 gives 7.5. The pointer is now far above the 40-high slider, yet the drag goes
        // on because only x counts once it is held.
        host.DragToScreen(new(460 * 0.75f, y + 200));
        host.Step();
        Assert.Equal(7.5f, slider.Value, 0.01f);
        // Canvas x 700 is past the right end at 560, so the value stops at Max; the drag to 0
        // below stops at Min in the same way.
        host.DragToScreen(new(700 * 0.75f, y));
        host.Step();
        Assert.Equal(10f, slider.Value);
        host.DragToScreen(new(0, y));
        host.Step();
        Assert.Equal(0f, slider.Value);
        // One notice for each of the four values: 2.5, 7.5, 10 and 0.
        Assert.Equal(4, values.Count);
        host.Release();
        host.Step();
    }

    // ---- the kept layout: what changes must reach the rectangles already worked out ----

    /// <summary>A panel at the bottom-left with a badge in its top-right corner, and a second panel to move it to.</summary>
    private static HeadlessHost Panels(int w = 720, int h = 1280) => Kit.Host(s =>
    {
        var canvas = Kit.Canvas(s);
        var panel = Kit.Widget(s, canvas, "panel", UiRect.At(Vector2.Zero, new(100, 200), new(300, 400)));
        var group = s.Create("group", panel); // no rectangle of its own: the badge is laid out in the panel
        Kit.Widget(s, group, "badge", UiRect.At(Vector2.One, Vector2.Zero, new(50, 50)));
        Kit.Widget(s, canvas, "other", UiRect.At(Vector2.One, Vector2.Zero, new(200, 200)));
    }, w, h);

    /// <summary>
    /// The badge starts at the panel's right and top edges less 50. Resized to 400 by 500, that is
    /// 100 + 400 - 50 = 450 and 200 + 500 - 50 = 650. With the pivot in the middle the panel is
    /// centred on (100, 200), so its edges are at 250 and 400. Under "other" the badge sits in the
    /// screen's own corner.
    /// </summary>
    public static TheoryData<string, RectF> ParentChanges => new()
    {
        { "move", new RectF(360, 560, 50, 50) },
        { "resize", new RectF(450, 650, 50, 50) },
        { "anchor", new RectF(710, 550, 50, 50) },
        { "pivot", new RectF(200, 350, 50, 50) },
        { "reparent", new RectF(670, 1230, 50, 50) },
    };

    [Theory]
    [MemberData(nameof(ParentChanges))]
    public void A_change_above_a_widget_reaches_its_rectangle_already_worked_out(string change, RectF expected)
    {
        var host = Panels();
        var badge = host.Get<UiRect>("badge");
        // Reading the rectangle before the change matters: it gets worked out now, so the later
        // checks would catch an old value being kept.
        Assert.Equal(new RectF(350, 550, 50, 50), badge.Rect);
        host.Step();

        var panel = host.Get<UiRect>("panel");
        switch (change)
        {
            case "move": panel.AnchoredPosition += new Vector2(10, 10); break;
            case "resize": panel.SizeDelta = new Vector2(400, 500); break;
            case "anchor": panel.AnchorMin = panel.AnchorMax = new Vector2(0.5f, 0); break;
            case "pivot": panel.Pivot = new Vector2(0.5f, 0.5f); break;
            case "reparent": host.Find("group").SetParent(host.Find("other")); break;
        }

        // There is no step since the change, so the rectangle must be right as soon as it is asked
        // for, and the draw list must agree with it.
        Assert.Equal(expected, badge.Rect);
        Assert.Equal(expected, badge.ScreenRect);
        var item = DrawItem(host, "badge");
        Assert.Equal(expected, item.ScreenRect);
    }

    /// <summary>
    /// Throws when the name is missing, so a widget that dropped out of the list is reported as
    /// such and not as a wrong rectangle.
    /// </summary>
    private static UiDrawItem DrawItem(HeadlessHost host, string name)
    {
        foreach (var item in host.Engine.Ui.DrawList(host.Scene))
            if (item.Object.Name == name) return item;
        throw new InvalidOperationException(name + " is not in the draw list");
    }

    [Fact]
    public void A_new_screen_size_lays_every_canvas_out_again()
    {
        var host = Panels();
        var badge = host.Get<UiRect>("badge");
        Assert.Equal(new RectF(350, 550, 50, 50), badge.ScreenRect);
        host.Step();

        host.Engine.SetScreenSize(540, 960);

        Assert.Equal(0.75f, host.Get<Canvas>("canvas").Scale, 5);
        // The badge keeps its place in canvas units and is scaled by 0.75: 350 becomes 262.5, 550
        // becomes 412.5 and 50 becomes 37.5.
        Assert.Equal(new RectF(262.5f, 412.5f, 37.5f, 37.5f), badge.ScreenRect);
        Assert.Equal(new RectF(262.5f, 412.5f, 37.5f, 37.5f), DrawItem(host, "badge").ScreenRect);
        // A wider window: the canvas keeps its height of 1280 and grows sideways; the corner follows.
        host.Engine.SetScreenSize(1280, 1280);
        Assert.Equal(new RectF(1080, 1080, 200, 200), DrawItem(host, "other").ScreenRect);
    }

    [Fact]
    public void The_draw_list_is_made_again_only_when_something_changed()
    {
        var host = Panels();
        host.Step();
        // Taken after a first step, so the initial layout is already counted and idle frames must
        // add nothing.
        int passes = host.Engine.Ui.LayoutPasses;
        host.StepFrames(3);
        host.Engine.Ui.DrawList(host.Scene);
        Assert.Equal(passes, host.Engine.Ui.LayoutPasses);

        host.Find("panel").Hide();
        var names = new List<string>();
        foreach (var item in host.Engine.Ui.DrawList(host.Scene)) names.Add(item.Object.Name);
        // The badge goes with the panel although "group" stands between them: hiding reaches down
        // through the hierarchy.
        Assert.Equal(["other"], names);
        // Hiding costs exactly one pass, made when the list is next asked for.
        Assert.Equal(passes + 1, host.Engine.Ui.LayoutPasses);

        host.Find("panel").Show();
        names.Clear();
        foreach (var item in host.Engine.Ui.DrawList(host.Scene)) names.Add(item.Object.Name);
        // Shown again, the panel is back in its old place: a parent comes before its child, and
        // "other", made later, is drawn last.
        Assert.Equal(["panel", "badge", "other"], names);
    }
}
