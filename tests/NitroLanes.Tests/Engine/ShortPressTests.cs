/*
 * Drives a headless host frame by frame to check how a tap made between two frames turns into one
 * down frame followed by one up frame. Each test queues its input first and then calls Step, since
 * the per-frame answers such as WasKeyPressed are read after the step that took the input in. The
 * last test follows a pointer tap through to the click it causes on a button.
 */
using System.Numerics;
using NitroLanes.Platform.Engine;

namespace NitroLanes.Tests.Engine;

/// <summary>A key or button that went down and up between two frames still counts as one press.</summary>
public class ShortPressTests
{
    [Fact]
    public void A_tapped_key_is_pressed_for_one_frame_and_released_the_next_and_two_taps_are_two_presses()
    {
        var host = Kit.Host(_ => { });
        var input = host.Input;
        var frames = new (Action act, bool held, bool pressed, bool released, bool back)[]
        {
            (() => input.TapKey(Key.Escape), true, true, false, true),
            (() => { }, false, false, true, false),
            (() => { }, false, false, false, false),
            // a tap in each of two frames running: the second waits for the release frame
            (() => input.TapKey(Key.Escape), true, true, false, true),
            (() => input.TapKey(Key.Escape), false, false, true, false),
            (() => { }, true, true, false, true),
            (() => { }, false, false, true, false),
        };
        foreach (var (act, held, pressed, released, back) in frames)
        {
            // The action runs before the step, so the four answers read below belong to the frame
            // that took it in.
            act();
            host.Step();
            Assert.Equal((held, pressed, released, back),
                (input.IsKeyDown(Key.Escape), input.WasKeyPressed(Key.Escape), input.WasKeyReleased(Key.Escape), input.BackPressed));
        }
    }

    [Fact]
    public void A_tap_on_a_held_key_changes_nothing()
    {
        var host = Kit.Host(_ => { });
        host.KeyDown(Key.Left);
        host.Step();
        host.Input.TapKey(Key.Left);
        host.Step();
        Assert.True(host.Input.IsKeyDown(Key.Left));
        // The key went down a frame earlier, so true here would mean the tap had begun a second
        // press.
        Assert.False(host.Input.WasKeyPressed(Key.Left));
        host.KeyUp(Key.Left);
        host.Step();
        Assert.True(host.Input.WasKeyReleased(Key.Left));
    }

    [Fact]
    public void A_pointer_tap_clicks_the_button_under_it_once()
    {
        int clicks = 0;
        var host = Kit.Host(s => Kit.Widget(s, Kit.Canvas(s), "play", UiRect.Centered(Vector2.Zero, new(200, 100)))
            .Add(new UiButton()).OnClick(() => clicks++));
        var input = host.Input;
        // The middle of a 720 by 1280 screen, where the button is centred.
        var centre = new Vector2(360, 640);

        input.TapPointer(0, centre);
        // the host reports the mouse as up in the same frame: the tap still goes down first
        input.SetPointer(0, false, centre);
        host.Step();
        Assert.True(input.PointerPressedThisFrame);
        Assert.Equal(TouchPhase.Began, input.GetTouch(0).Phase);
        input.SetPointer(0, false, centre);
        host.Step();
        Assert.True(input.PointerReleasedThisFrame);
        // Idle frames give a repeated click time to show up, so the count below rules out a late
        // second one too.
        host.StepFrames(3);

        Assert.Equal(1, clicks);
        Assert.False(input.PointerDown);
    }
}
