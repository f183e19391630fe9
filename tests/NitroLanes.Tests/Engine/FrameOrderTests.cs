/*
 * Fixes the order of callbacks within a frame and the points at which objects are created,
 * started, hidden, destroyed or carried to another scene. Recorders on several objects write into
 * one list, so the position of an entry shows when it happened relative to the others. Tests
 * usually step once to get the start-up callbacks out of the way, clear the list, then act and
 * step again. Frames last 0.02 s, which gives exactly one physics step each.
 */
using System.Numerics;
using NitroLanes.Platform.Engine;

namespace NitroLanes.Tests.Engine;

public class FrameOrderTests
{
    /// <summary>
    /// Never ends by itself, so any silence in the log must come from the engine having ended it.
    /// It first notes on the frame after it was started.
    /// </summary>
    private static IEnumerator<Wait> EveryFrame(Recorder r, string what)
    {
        while (true) { yield return Wait.Frame; r.Note(what); }
    }

    [Fact]
    public void A_frame_runs_physics_then_pointer_then_ui_then_frame_steps_then_routines()
    {
        var log = new List<string>();
        var host = Kit.Host(s =>
        {
            // A collider and a widget under the same point (screen centre = world origin).
            var rec = new Recorder(log) { OnStarted = r => r.StartRoutine(EveryFrame(r, "routine")) };
            Kit.Solid(s, "car", Vector2.Zero, BodyKind.Static, b => b.AddBox(2, 2), rec);
            var canvas = Kit.Canvas(s);
            Kit.Widget(s, canvas, "panel", UiRect.Centered(Vector2.Zero, new(100, 100))).Add(new Recorder(log));
        });
        // Uses up the started callbacks and starts the routine, whose first resume then falls in
        // the frame under test.
        host.Step(0.02f);
        log.Clear();

        // Half of the default 720 by 1280 screen, so a single press hits both the collider and the
        // widget.
        host.PressAtScreen(new Vector2(360, 640));
        host.Step(0.02f);

        string[] phases = ["car.physics", "car.pressed", "panel.uidown", "car.frame", "car.routine"];
        // Only the five named entries are kept, so other callbacks may come in between, but each
        // of the five must occur exactly once and in this order.
        Assert.Equal(phases, log.Where(phases.Contains).ToArray());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Created_runs_at_build_or_first_show_and_start_runs_once_before_the_first_step(bool hiddenAtBuild)
    {
        var log = new List<string>();
        var host = Kit.Host(s =>
        {
            var o = s.Create("car");
            o.Add(new Body(BodyKind.Dynamic) { GravityScale = 0 }.AddBox(1, 2));
            o.Add(new Recorder(log));
            // Hidden after its behaviour was added: it must wait for its first show.
            if (hiddenAtBuild) o.Hide();
        });
        var car = host.Find("car");

        if (hiddenAtBuild)
        {
            Assert.Empty(log);
            host.StepFrames(3, 0.02f);
            Assert.Empty(log);
            car.Show();
        }
        // No step has run since the build or the Show call, so Created does not wait for a frame.
        // Started does, as the next assertion shows.
        Assert.Equal(["car.created"], log);

        host.Step(0.02f);
        Assert.Equal(["car.created", "car.started", "car.physics", "car.frame"], log);

        host.StepFrames(3, 0.02f);
        Assert.Single(log, e => e == "car.started");
        Assert.Single(log, e => e == "car.created");
    }

    [Fact]
    public void A_spawned_object_is_created_before_spawn_returns_and_steps_from_the_next_frame()
    {
        var log = new List<string>();
        var template = new Template("coin", "Pickup", o => o.Add(new Recorder(log)));
        bool spawned = false;
        var host = Kit.Host(s => s.Create("spawner").Add(new Recorder(log)
        {
            OnFrame = r =>
            {
                // Limits the spawner to one coin, so that the second frame's log stays
                // predictable.
                if (spawned) return;
                spawned = true;
                r.Scene.Spawn(template, new Vector2(3, 4));
                r.Note("spawn returned");
            },
        }));
        host.Step(0.02f);

        // The coin gets its created callback inside the Spawn call, yet no frame step in the frame
        // that spawned it.
        Assert.Equal(["spawner.created", "spawner.started", "spawner.physics", "spawner.frame", "coin.created", "spawner.spawn returned"], log);
        Assert.Equal(new Vector2(3, 4), host.Find("coin").Position);
        Assert.Equal("Pickup", host.Find("coin").Tag);

        log.Clear();
        host.Step(0.02f);
        // The newcomer's start comes ahead of all physics in the frame, even that of the older
        // spawner. Within each phase the spawner goes first.
        Assert.Equal(["coin.started", "spawner.physics", "coin.physics", "spawner.frame", "coin.frame"], log);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Hidden_objects_and_children_of_hidden_parents_get_no_steps(bool hideParent)
    {
        var log = new List<string>();
        var host = Kit.Host(s =>
        {
            var parent = s.Create("parent");
            s.Create("child", parent).Add(new Recorder(log));
        });
        host.Step(0.02f);
        var hidden = hideParent ? host.Find("parent") : host.Find("child");
        hidden.Hide();
        log.Clear();

        host.StepFrames(5, 0.02f);
        Assert.Empty(log);
        // ShownInScene takes the parents into account, so it is false for the child in both cases,
        // though only one object was hidden directly.
        Assert.False(host.Find("child").ShownInScene);

        hidden.Show();
        host.Step(0.02f);
        // Showing again does not repeat created or started, and the frames missed while hidden are
        // not made up: there is one physics step, not six.
        Assert.Equal(["child.physics", "child.frame"], log);
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_ends_the_objects_routines()
    {
        var log = new List<string>();
        int frame = 0;
        var host = Kit.Host(s =>
        {
            // The killer is created first so that its frame step precedes the victim's. In the
            // other order "victim.frame" would be logged before Destroy was called and would prove
            // nothing.
            s.Create("killer").Add(new Recorder(log) { OnFrame = r => { if (++frame == 2) r.Find("victim")!.Destroy(); } });
            s.Create("victim").Add(new Recorder(log) { OnStarted = r => r.StartRoutine(EveryFrame(r, "routine")) });
        });
        host.Step(0.02f);
        var victim = host.Find("victim");
        log.Clear();

        host.Step(0.02f);
        // Still alive for the rest of the frame that asked for it.
        Assert.Contains("victim.frame", log);
        Assert.Contains("victim.routine", log);
        // By the time Step returns, the destroy has been carried out: the object can't be found by
        // name and Exists is false, although this reference is still held.
        Assert.True(victim.IsDestroyed);
        Assert.Null(host.TryFind("victim"));
        Assert.False(SceneObject.Exists(victim));

        log.Clear();
        host.StepFrames(3, 0.02f);
        Assert.DoesNotContain(log, e => e.StartsWith("victim", StringComparison.Ordinal));
    }

    [Fact]
    public void A_scene_load_happens_after_the_frame_ends_old_routines_and_keeps_kept_objects()
    {
        var log = new List<string>();
        int frames = 0;
        void BuildFirst(Scene s)
        {
            var keeper = s.Create("keeper");
            keeper.Add(new Body(BodyKind.Kinematic).AddBox(1, 1));
            keeper.Add(new Recorder(log));
            keeper.KeepAcrossScenes();
            // The child isn't marked itself; it must come along because its parent is kept. Its
            // canvas must then be registered with the new scene, as checked below.
            s.Create("keeperChild", keeper).Add(new Canvas());
            s.Create("plain").Add(new Recorder(log)
            {
                OnStarted = r => r.StartRoutine(EveryFrame(r, "routine")),
                OnFrame = r => { if (++frames == 2) r.Engine.LoadScene("second"); },
            });
        }
        var host = Kit.Host(BuildFirst, moreScenes: e => e.RegisterScene("second", s => s.Create("fresh").Add(new Recorder(log))));
        host.Step(0.02f);
        var plain = host.Find("plain");
        var keeper = host.Find("keeper");
        log.Clear();

        host.Step(0.02f);
        // LoadScene was asked for in the frame step, but the old scene's routines still ran
        // afterwards. The new scene's creation is the last thing in the log.
        Assert.Contains("plain.routine", log);
        Assert.Equal("second", host.Engine.ActiveSceneName);
        Assert.Equal("fresh.created", log[^1]);
        Assert.True(plain.IsDestroyed);

        log.Clear();
        host.StepFrames(3, 0.02f);
        Assert.DoesNotContain(log, e => e.StartsWith("plain", StringComparison.Ordinal));
        Assert.Equal(3, log.Count(e => e == "keeper.frame"));
        // A kept object goes on stepping as the same instance, without a second round of start-up
        // callbacks.
        Assert.DoesNotContain("keeper.created", log);
        Assert.DoesNotContain("keeper.started", log);
        Assert.Same(keeper, host.Find("keeper"));
        // Assert.Single returns the only element, so this checks both that there is one canvas and
        // that it is the child's own.
        Assert.Same(host.Find("keeperChild").Get<Canvas>(), Assert.Single(host.Scene.Canvases));

        // Its collider lives on in the new scene's physics and it can still be destroyed there.
        Assert.Contains(keeper, host.Scene.Physics.OverlapBoxAll(Vector2.Zero, new(0.2f, 0.2f)));
        keeper.Destroy();
        host.Step(0.02f);
        Assert.True(keeper.IsDestroyed);
        Assert.False(host.Scene.Physics.OverlapBox(Vector2.Zero, new(0.2f, 0.2f)));
    }
}
