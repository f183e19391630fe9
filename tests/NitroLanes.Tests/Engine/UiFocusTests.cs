using System.Numerics;
using NitroLanes.Platform.Engine;
using NitroLanes.Platform.Headless;

namespace NitroLanes.Tests.Engine;

/// <summary>Hover and pressed states, and the keyboard focus between a screen's buttons.</summary>
public class UiFocusTests
{
    /// <summary>Reads the keys the way a run's steering does, after the UI has had them.</summary>
    private sealed class KeyWatcher : Behaviour
    {
        public readonly List<Key> Seen = new();
        protected internal override void FrameStep()
        {
            foreach (var k in (Key[])[Key.Left, Key.Right, Key.Up, Key.Down, Key.Tab, Key.Enter, Key.Space])
                if (Input.WasKeyPressed(k)) Seen.Add(k);
        }
    }

    /// <summary>
    /// A HUD canvas with a lone "pause" button (no backdrop, like a run) and, above it, a panel
    /// with a full-screen shade: "top" and "middle" stacked, "left" and "right" side by side
    /// below them. The panel starts hidden unless asked for.
    /// </summary>
    private static (HeadlessHost host, List<string> log, KeyWatcher keys) Screen(bool panelShown = true)
    {
        var log = new List<string>();
        KeyWatcher keys = null!;
        var host = Kit.Host(s =>
        {
            var hud = Kit.Canvas(s, "hud");
            keys = hud.Add(new KeyWatcher());
            Button(s, hud, "pause", UiRect.At(Vector2.One, new(-60, -60), new(96, 96)), log);
            var shade = Kit.Widget(s, hud, "shade", UiRect.Stretch());
            Button(s, shade, "top", UiRect.Centered(new(0, 200), new(300, 100)), log);
            Button(s, shade, "middle", UiRect.Centered(new(0, 50), new(300, 100)), log);
            Button(s, shade, "left", UiRect.Centered(new(-150, -100), new(200, 100)), log);
            Button(s, shade, "right", UiRect.Centered(new(170, -100), new(200, 100)), log);
            shade.SetShown(panelShown);
        });
        return (host, log, keys);
    }

    private static void Button(Scene s, SceneObject parent, string name, UiRect rect, List<string> log) =>
        Kit.Widget(s, parent, name, rect).Add(new UiButton()).OnClick(() => log.Add(name));

    private static void Tap(HeadlessHost host, params Key[] keys)
    {
        foreach (var k in keys) host.KeyDown(k);
        host.Step();
        foreach (var k in keys) host.KeyUp(k);
        host.Step();
    }

    private static string? Focused(HeadlessHost host) => host.Engine.Ui.Focused?.Name;

    private static Vector2 Centre(HeadlessHost host, string name) => host.Get<UiRect>(name).ScreenRect.Center;

    [Fact]
    public void Hover_follows_the_pointer_and_the_pressed_state_lasts_until_release()
    {
        var (host, log, _) = Screen();
        var ui = host.Engine.Ui;
        var top = host.Get<UiButton>("top");
        var middle = host.Get<UiButton>("middle");

        host.Input.SetPointer(0, false, Centre(host, "top"));
        host.Step();
        Assert.Equal("top", ui.Hovered?.Name);
        Assert.True(top.IsHovered);
        Assert.Null(ui.Pressed);

        host.Input.SetPointer(0, false, Centre(host, "middle"));
        host.Step();
        Assert.Equal("middle", ui.Hovered?.Name);
        Assert.False(top.IsHovered);

        host.PressAtScreen(Centre(host, "middle"));
        host.Step();
        Assert.Equal("middle", ui.Pressed?.Name);
        Assert.True(middle.IsPressed);
        host.Release();
        host.Step();
        Assert.Null(ui.Pressed);
        Assert.False(middle.IsPressed);
        Assert.Equal(["middle"], log);

        // A button that cannot be clicked shows no hover; the shade behind the buttons is no button.
        middle.Interactable = false;
        Assert.Null(ui.Hovered);
        host.Input.SetPointer(0, false, Centre(host, "shade") + new Vector2(0, -400));
        host.Step();
        Assert.Null(ui.Hovered);
    }

    public static TheoryData<Key[][], string> Moves => new()
    {
        { [[Key.Tab]], "top" },                                   // the first key only shows the focus
        { [[Key.Down]], "top" },
        { [[Key.Tab], [Key.Tab]], "middle" },
        { [[Key.Tab], [Key.Tab], [Key.Tab], [Key.Tab], [Key.Tab]], "top" }, // past the last it wraps
        { [[Key.Tab], [Key.Shift, Key.Tab]], "right" },           // backwards from the first wraps to the last
        { [[Key.Tab], [Key.Down], [Key.Down]], "left" },          // below the middle: the one least off to the side
        { [[Key.Tab], [Key.Down], [Key.Down], [Key.Right]], "right" },
        { [[Key.Tab], [Key.Down], [Key.Down], [Key.Right], [Key.Up]], "middle" },
        { [[Key.Tab], [Key.Up]], "top" },                         // nothing above: the focus stays
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void Tab_and_the_arrow_keys_move_the_focus_between_the_screens_buttons(Key[][] presses, string expected)
    {
        var (host, log, keys) = Screen();
        foreach (var chord in presses) Tap(host, chord);
        Assert.Equal(expected, Focused(host));
        Assert.Empty(log);
        Assert.Empty(keys.Seen); // the UI used them
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    public void Enter_or_space_clicks_the_focused_button_like_the_pointer(Key key)
    {
        var (host, log, keys) = Screen();
        Tap(host, Key.Tab);
        Tap(host, Key.Tab);
        Tap(host, key);
        Assert.Equal(["middle"], log);
        Assert.Empty(keys.Seen);
    }

    [Fact]
    public void The_focus_shows_only_after_a_key_and_the_pointer_or_typing_puts_it_away()
    {
        var (host, log, keys) = Screen();
        host.StepFrames(2);
        Assert.Null(Focused(host));
        Tap(host, Key.Enter); // no focus: Enter is left to the game
        Assert.Empty(log);
        Assert.Equal([Key.Enter], keys.Seen);

        Tap(host, Key.Tab);
        Assert.Equal("top", Focused(host));
        host.Click("right");
        Assert.Null(Focused(host));
        Assert.Equal(["right"], log);

        Tap(host, Key.Tab);
        host.Type("a");
        host.Step();
        Assert.Null(Focused(host));
        Tap(host, Key.Enter);
        Assert.Equal(["right"], log);
    }

    [Fact]
    public void With_no_screen_up_the_arrow_keys_stay_the_games_and_a_panel_takes_them()
    {
        var (host, log, keys) = Screen(panelShown: false);
        Tap(host, Key.Left);
        Tap(host, Key.Right);
        Tap(host, Key.Tab);
        Assert.Null(Focused(host)); // the lone HUD button is no screen
        Assert.Equal([Key.Left, Key.Right, Key.Tab], keys.Seen);

        host.Find("shade").Show();
        keys.Seen.Clear();
        Tap(host, Key.Left);
        Assert.Equal("top", Focused(host));
        Assert.Empty(keys.Seen);

        // The panel closes from the keyboard: the arrows go back to the game straight away.
        Tap(host, Key.Enter);
        Assert.Equal(["top"], log);
        host.Find("shade").Hide();
        host.Step();
        Tap(host, Key.Left);
        Assert.Null(Focused(host));
        Assert.Equal([Key.Left], keys.Seen);

        // Opened again for a keyboard player, it has the focus at once.
        host.Find("shade").Show();
        host.Step();
        Assert.Equal("top", Focused(host));
    }

    [Fact]
    public void A_hidden_or_disabled_button_is_skipped()
    {
        var (host, _, _) = Screen();
        host.Find("middle").Hide();
        host.Get<UiButton>("left").Interactable = false;
        Tap(host, Key.Tab);
        Tap(host, Key.Tab);
        Assert.Equal("right", Focused(host));
        Tap(host, Key.Up);
        Assert.Equal("top", Focused(host));
    }

    [Fact]
    public void The_arrow_keys_walk_down_a_scrolling_list_into_rows_out_of_view_and_then_leave_it()
    {
        var log = new List<string>();
        var host = Kit.Host(s =>
        {
            var shade = Kit.Widget(s, Kit.Canvas(s), "shade", UiRect.Stretch());
            // A 400 × 400 view (canvas y 440..840) over six 180-high rows, 200 apart.
            var view = Kit.Widget(s, shade, "view", UiRect.Centered(Vector2.Zero, new(400, 400)));
            var content = Kit.Widget(s, view, "content", new UiRect { AnchorMin = new(0, 1), AnchorMax = new(1, 1), Pivot = new(0.5f, 1), SizeDelta = new(0, 1200) });
            view.Add(new UiScrollView { Content = content });
            for (int i = 0; i < 6; i++)
                Button(s, content, "row" + i, new UiRect { AnchorMin = new(0, 1), AnchorMax = new(1, 1), Pivot = new(0.5f, 1), AnchoredPosition = new(0, -200 * i), SizeDelta = new(0, 180) }, log);
            Button(s, shade, "back", UiRect.Centered(new(0, -400), new(300, 100)), log);
        });
        var view = host.Get<UiRect>("view").ScreenRect;
        bool WhollyInView(string name)
        {
            var r = host.Get<UiRect>(name).ScreenRect;
            return r.Y >= view.Y - 0.01f && r.YMax <= view.YMax + 0.01f;
        }

        Tap(host, Key.Down);
        Assert.Equal("row0", Focused(host));
        var path = new List<string?>();
        for (int i = 0; i < 5; i++)
        {
            Tap(host, Key.Down);
            path.Add(Focused(host));
            Assert.True(WhollyInView(Focused(host)!), Focused(host) + " was not scrolled into view");
        }
        Assert.Equal(["row1", "row2", "row3", "row4", "row5"], path);
        Assert.DoesNotContain(host.Engine.Ui.DrawList(host.Scene).ToArray(), item => item.Object.Name == "row0");

        Tap(host, Key.Down);
        Assert.Equal("back", Focused(host));
        Tap(host, Key.Up);
        Assert.Equal("row5", Focused(host));
        Tap(host, Key.Enter);
        Assert.Equal(["row5"], log);
    }

    // ---------------------------------------------------------------- reading order, focus per screen, sliders

    /// <summary>A shaded screen whose buttons are made in the order given, each at its (x, y) in canvas units from the centre.</summary>
    private static HeadlessHost Made(params (string Name, float X, float Y)[] buttons)
    {
        var log = new List<string>();
        return Kit.Host(s =>
        {
            var shade = Kit.Widget(s, Kit.Canvas(s), "shade", UiRect.Stretch());
            foreach (var (name, x, y) in buttons) Button(s, shade, name, UiRect.Centered(new(x, y), new(150, 80)), log);
        });
    }

    public static TheoryData<(string, float, float)[], string[]> Layouts => new()
    {
        // A 2 × 2 grid made column by column: Tab still reads it row by row.
        { [("c", -100, 100), ("d", -100, -100), ("a", 100, 100) , ("b", 100, -100)], ["c", "a", "d", "b"] },
        // A button a little lower than its neighbour is in the same row; the wide one under both comes after.
        { [("wide", 0, -200), ("right", 150, 90), ("left", -150, 100)], ["left", "right", "wide"] },
        // Made bottom-up, read top-down.
        { [("third", 0, -300), ("second", 0, 0), ("first", 0, 300)], ["first", "second", "third"] },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Tab_reads_the_screen_top_to_bottom_and_each_row_from_the_left_whatever_order_it_was_made_in(
        (string, float, float)[] buttons, string[] expected)
    {
        var host = Made(buttons);
        var seen = new List<string?>();
        for (int i = 0; i < expected.Length + 1; i++)
        {
            Tap(host, Key.Tab);
            seen.Add(Focused(host));
        }
        Assert.Equal([.. expected, expected[0]], seen); // and round again
    }

    /// <summary>A menu screen ("play" over "shop") and a panel screen over it ("overBack" over "overOk"), the panel hidden.</summary>
    private static HeadlessHost MenuAndPanel()
    {
        var log = new List<string>();
        return Kit.Host(s =>
        {
            var menu = Kit.Widget(s, Kit.Canvas(s, "menuCanvas"), "menu", UiRect.Stretch());
            Button(s, menu, "play", UiRect.Centered(new(0, 200), new(300, 100)), log);
            Button(s, menu, "shop", UiRect.Centered(new(0, 0), new(300, 100)), log);
            var over = Kit.Widget(s, Kit.Canvas(s, "overCanvas", order: 5), "over", UiRect.Stretch());
            Button(s, over, "overBack", UiRect.Centered(new(0, 100), new(300, 100)), log);
            Button(s, over, "overOk", UiRect.Centered(new(0, -100), new(300, 100)), log);
            over.Hide();
        });
    }

    [Fact]
    public void Each_screen_keeps_its_focus_for_when_the_player_comes_back_to_it()
    {
        var host = MenuAndPanel();
        Tap(host, Key.Tab);
        Tap(host, Key.Tab);
        Assert.Equal("shop", Focused(host));

        host.Find("over").Show();
        host.Step();
        Assert.Equal("overBack", Focused(host)); // a screen seen for the first time: its first control
        Tap(host, Key.Down);
        Assert.Equal("overOk", Focused(host));
        host.Find("over").Hide();
        host.Step();
        Assert.Equal("shop", Focused(host)); // back where it was, not on the first button

        host.Find("over").Show();
        host.Step();
        Assert.Equal("overOk", Focused(host));
    }

    [Fact]
    public void A_screen_built_again_by_the_next_scene_load_gets_the_focus_where_it_was_but_not_the_one_left_from()
    {
        var host = MenuAndPanel();
        Tap(host, Key.Tab);
        Tap(host, Key.Tab);
        var before = host.Find("shop");
        host.Find("over").Show();
        host.Step();
        Tap(host, Key.Down);
        Assert.Equal("overOk", Focused(host));

        // The panel's button loads the next scene (a level from the map, a pause panel's MENU), and
        // later this scene is made anew: the menu has its focus back, the panel starts at its first.
        host.Load(Kit.SceneName);
        host.Step();
        Assert.NotSame(before, host.Find("shop"));
        Assert.Equal("shop", Focused(host));
        host.Find("over").Show();
        host.Step();
        Assert.Equal("overBack", Focused(host));
    }

    [Fact]
    public void A_screen_never_opens_on_a_switched_off_control_and_the_focus_leaves_one_switched_off_under_it()
    {
        var host = Made(("arrow", -200, 100), ("buy", 0, 0), ("back", 0, -200));
        host.Get<UiButton>("arrow").Interactable = false;
        Tap(host, Key.Tab);
        Assert.Equal("buy", Focused(host));

        host.Get<UiButton>("buy").Interactable = false;
        host.Step();
        Assert.Equal("back", Focused(host));
    }

    [Fact]
    public void The_slider_takes_the_focus_and_left_and_right_move_it_by_its_step()
    {
        var values = new List<float>();
        var host = Kit.Host(s =>
        {
            var shade = Kit.Widget(s, Kit.Canvas(s), "shade", UiRect.Stretch());
            Button(s, shade, "above", UiRect.Centered(new(0, 200), new(300, 100)), new List<string>());
            var slider = Kit.Widget(s, shade, "slider", UiRect.Centered(Vector2.Zero, new(500, 60))).Add(new UiSlider { Max = 1f, KeyStep = 0.25f });
            slider.SetWithoutNotify(0.5f);
            slider.ValueChanged += values.Add;
            Button(s, shade, "below", UiRect.Centered(new(0, -200), new(300, 100)), new List<string>());
        });
        Tap(host, Key.Tab);
        Tap(host, Key.Tab);
        Assert.Equal("slider", Focused(host));
        Tap(host, Key.Right);
        Tap(host, Key.Right);
        Tap(host, Key.Right); // held at the top of its range
        Tap(host, Key.Left);
        Assert.Equal([0.75f, 1f, 0.75f], values);
        Assert.Equal("slider", Focused(host));
        Tap(host, Key.Down);
        Assert.Equal("below", Focused(host));
        Tap(host, Key.Up);
        Tap(host, Key.Up);
        Assert.Equal("above", Focused(host));
    }

    // ---------------------------------------------------------------- the gamepad

    private static void Pad(HeadlessHost host, PadButton button)
    {
        host.PadDown(button);
        host.Step();
        host.PadUp(button);
        host.Step();
    }

    private static void Stick(HeadlessHost host, Vector2 way)
    {
        host.PadStick(way);
        host.Step();
        host.PadStick(Vector2.Zero);
        host.Step();
    }

    [Fact]
    public void The_d_pad_and_the_stick_move_the_focus_and_a_presses_the_focused_button()
    {
        var (host, log, _) = Screen();
        Pad(host, PadButton.A); // no pointer on a gamepad: the first press shows the focus
        Assert.Equal("top", Focused(host));
        Assert.Empty(log);
        Pad(host, PadButton.DPadDown);
        Assert.Equal("middle", Focused(host));
        Stick(host, new Vector2(0.1f, -0.9f));
        Assert.Equal("left", Focused(host));
        Stick(host, new Vector2(0.8f, 0f));
        Assert.Equal("right", Focused(host));
        Pad(host, PadButton.A);
        Assert.Equal(["right"], log);
    }

    [Fact]
    public void A_stick_held_over_is_one_step_and_a_little_wobble_does_not_let_go_of_it()
    {
        var (host, _, _) = Screen();
        Pad(host, PadButton.A);
        host.PadStick(new Vector2(0f, -0.9f));
        host.StepFrames(10);
        Assert.Equal("middle", Focused(host));
        host.PadStick(new Vector2(0f, -0.4f)); // eased off, still past the let-go point
        host.Step();
        host.PadStick(new Vector2(0f, -0.9f));
        host.Step();
        Assert.Equal("middle", Focused(host));
        host.PadStick(Vector2.Zero);
        host.Step();
        host.PadStick(new Vector2(0f, -0.9f));
        host.Step();
        Assert.Equal("left", Focused(host));
    }

    [Fact]
    public void B_is_the_back_key_and_nothing_moves_while_a_screen_waits_for_a_key_to_bind()
    {
        var (host, log, keys) = Screen();
        host.PadDown(PadButton.B);
        host.Step();
        Assert.True(host.Input.BackPressed);
        host.PadUp(PadButton.B);
        host.Step();
        Assert.False(host.Input.BackPressed);

        host.Input.Capturing = true;
        Tap(host, Key.Tab);
        Pad(host, PadButton.DPadDown);
        Pad(host, PadButton.A);
        host.Back();
        host.Step();
        Assert.Null(Focused(host));
        Assert.False(host.Input.BackPressed);
        Assert.Empty(log);
        Assert.Equal([Key.Tab], keys.Seen); // the raw key is still there for the one who waits
    }
}
