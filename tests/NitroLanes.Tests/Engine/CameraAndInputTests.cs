/*
 * Checks the headless host's camera mapping, touches, pointer, keys and main-thread queue. The
 * input tests share one shape: a table of rows is played in order, each row calls the host once or
 * does nothing, steps exactly one frame, and compares the state the game would see. Rows depend on
 * the ones before them, because a press or touch stays in force until a later row ends it. The
 * queue tests do the same with drains, one through a full host step and one on a bare queue.
 */
using System.Numerics;
using NitroLanes.Platform.Engine;
using NitroLanes.Platform.Headless;

namespace NitroLanes.Tests.Engine;

public class CameraAndInputTests
{
    [Theory]
    [InlineData(720, 1280, 0f, 0f, 8f)]
    [InlineData(540, 960, 0f, 12f, 8f)]
    [InlineData(1080, 1920, -3f, 40f, 5f)]
    public void Camera_maps_world_to_screen_pixels_with_the_origin_at_the_bottom_left(int w, int h, float camX, float camY, float halfHeight)
    {
        // The build action is empty because the camera comes with the host and needs no scene
        // objects.
        var host = Kit.Host(_ => { }, w, h);
        var cam = host.Camera;
        cam.Position = new(camX, camY);
        cam.HalfHeight = halfHeight;

        Assert.Equal(new Vector2(w / 2f, h / 2f), cam.WorldToScreen(cam.Position));
        // Position is the view's centre, so going back by both half extents gives the corner that
        // must land on pixel (0, 0). The opposite corner must land on (w, h), which also pins
        // screen Y as growing upwards.
        var bottomLeft = cam.Position - new Vector2(cam.HalfWidth, cam.HalfHeight);
        AssertNear(Vector2.Zero, cam.WorldToScreen(bottomLeft));
        AssertNear(new Vector2(w, h), cam.WorldToScreen(cam.Position + new Vector2(cam.HalfWidth, cam.HalfHeight)));
        // The round trip uses points inside and far outside the view, so the inverse must hold
        // without clamping to the screen.
        foreach (var p in new Vector2[] { new(1.5f, -2.25f), new(-7, 30), new(0.1f, 0.2f) })
            AssertNear(p, cam.ScreenToWorld(cam.WorldToScreen(p)));
    }

    /// <summary>
    /// Compares each axis within 0.01, since the mapping and its inverse leave float rounding that
    /// an exact Vector2 comparison would reject.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.X, actual.X, 0.01f);
        Assert.Equal(expected.Y, actual.Y, 0.01f);
    }

    /// <summary>
    /// Returns null once the finger is gone from the list, which lets the script below expect "no
    /// touch" with a null phase.
    /// </summary>
    private static Touch? TouchOf(HeadlessHost host, int id)
    {
        foreach (var t in host.Input.Touches) if (t.FingerId == id) return t;
        return null;
    }

    [Fact]
    public void A_touch_goes_through_began_stationary_moved_and_ended_then_disappears()
    {
        var host = Kit.Host(_ => { });
        var at = new Vector2(100, 200);
        // Finger 1 is used twice on purpose: its second TouchDown must read as Began again, with
        // nothing left over from the touch that ended. A row with an empty action shows what one
        // more frame does by itself: Began turns to Stationary, and Ended or Cancelled drops out
        // of the list.
        var script = new (Action act, TouchPhase? phase)[]
        {
            (() => host.TouchDown(1, at), TouchPhase.Began),
            (() => { }, TouchPhase.Stationary),
            (() => host.TouchMove(1, at + new Vector2(5, 0)), TouchPhase.Moved),
            (() => host.TouchUp(1), TouchPhase.Ended),
            (() => { }, null),
            (() => host.TouchDown(1, at), TouchPhase.Began),
            (() => host.TouchCancel(1), TouchPhase.Cancelled),
            (() => { }, null),
        };
        foreach (var (act, phase) in script)
        {
            act();
            host.Step();
            Assert.Equal(phase, TouchOf(host, 1)?.Phase);
        }
    }

    [Fact]
    public void Moved_touches_report_their_position_and_delta()
    {
        var host = Kit.Host(_ => { });
        host.TouchDown(2, new(10, 10));
        // This step makes (10, 10) the position of an earlier frame; the delta below is measured
        // from it: 25 - 10 = 15 and 5 - 10 = -5.
        host.Step();
        host.TouchMove(2, new(25, 5));
        host.Step();
        var t = TouchOf(host, 2)!.Value;
        Assert.Equal(new Vector2(25, 5), t.Position);
        Assert.Equal(new Vector2(15, -5), t.DeltaPosition);
    }

    [Fact]
    public void The_primary_pointer_reports_press_and_release_edges_for_one_frame()
    {
        var host = Kit.Host(_ => { });
        var input = host.Input;
        // Down is a state that lasts while held, whereas pressed and released are edges. The drag
        // row shows pressed falling back to false while down stays true.
        var frames = new (Action act, bool down, bool pressed, bool released)[]
        {
            (() => host.PressAtScreen(new(50, 60)), true, true, false),
            (() => host.DragToScreen(new(70, 60)), true, false, false),
            (() => host.Release(), false, false, true),
            (() => { }, false, false, false),
        };
        foreach (var (act, down, pressed, released) in frames)
        {
            act();
            host.Step();
            Assert.Equal((down, pressed, released), (input.PointerDown, input.PointerPressedThisFrame, input.PointerReleasedThisFrame));
        }
        // The position outlives the release: two frames later it is still where the drag ended.
        Assert.Equal(new Vector2(70, 60), input.PointerPosition);
    }

    [Fact]
    public void Keys_report_edges_once_and_the_back_key_fires_for_one_frame()
    {
        var host = Kit.Host(_ => { });
        var input = host.Input;
        // Escape also counts as back, but only on the frame it goes down, not while held. Back()
        // alone raises the back flag and leaves the Escape key's own state untouched.
        var frames = new (Action act, bool held, bool pressed, bool released, bool back)[]
        {
            (() => host.KeyDown(Key.Escape), true, true, false, true),
            (() => { }, true, false, false, false),
            (() => host.KeyUp(Key.Escape), false, false, true, false),
            (() => { }, false, false, false, false),
            (() => host.Back(), false, false, false, true),
            (() => { }, false, false, false, false),
        };
        foreach (var (act, held, pressed, released, back) in frames)
        {
            act();
            host.Step();
            Assert.Equal((held, pressed, released, back),
                (input.IsKeyDown(Key.Escape), input.WasKeyPressed(Key.Escape), input.WasKeyReleased(Key.Escape), input.BackPressed));
        }
    }

    [Fact]
    public async Task Main_thread_work_runs_on_the_next_drain_and_work_posted_while_draining_waits()
    {
        var host = Kit.Host(_ => { });
        var queue = host.Engine.MainThread;
        var log = new List<string>();
        // Awaiting the task guarantees the post has happened, so the empty log shows that posting
        // only queues the work and does not run it.
        await Task.Run(() => queue.Post(() => { log.Add("from worker"); queue.Post(() => log.Add("posted in drain")); }));
        Assert.Empty(log);

        host.Step();
        Assert.Equal(["from worker"], log);
        host.Step();
        Assert.Equal(["from worker", "posted in drain"], log);
        host.Step();
        // A third step adds nothing, so each item has left the queue after running once.
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void Work_that_throws_is_reported_once_and_the_rest_of_the_drain_still_runs()
    {
        var queue = new MainThreadQueue();
        var ran = new List<int>();
        var failures = new List<Exception>();
        queue.Failed += failures.Add;
        queue.Post(() => ran.Add(1));
        queue.Post(() => throw new InvalidOperationException("boom"));
        queue.Post(() => ran.Add(3));
        queue.Drain();
        // The second drain would report the failure again if the throwing item had stayed in the
        // queue.
        queue.Drain();
        Assert.Equal([1, 3], ran);
        Assert.Single(failures);
    }
}
