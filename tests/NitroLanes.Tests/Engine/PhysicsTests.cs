/*
 * Exercises bodies, contacts, triggers, overlap queries and pointer picking through the engine's
 * own objects. Typically a scene places a mover at x = -3 with velocity 6 towards something near
 * the origin, runs for a second, and reads positions, velocities or the Recorder log. With gravity
 * off, an unhindered mover ends near x = 3, which is how tests tell passing through from being
 * stopped. Overlap queries serve as a probe for where a collider really is, often without any step
 * in between.
 */
using System.Numerics;
using NitroLanes.Platform.Engine;
using NitroLanes.Platform.Headless;

namespace NitroLanes.Tests.Engine;

public class PhysicsTests
{
    /// <summary>
    /// Equal to the engine's fixed step, so each frame stepped by this amount runs one physics
    /// step.
    /// </summary>
    private const float Dt = 0.02f;

    [Theory]
    [InlineData(1f, 2f)]
    [InlineData(2f, 4f)]
    [InlineData(0.5f, 1f)]
    public void A_falling_body_settles_at_gravity_times_scale_over_damping(float gravityScale, float damping)
    {
        var host = Kit.Host(s =>
        {
            var o = s.Create("crate");
            o.Add(new Body(BodyKind.Dynamic) { GravityScale = gravityScale, LinearDamping = damping }.AddCircle(0.5f));
        });
        // Speed nears its limit as e^(-damping × t). At the smallest damping, 1, twelve seconds
        // leave a gap of only a few millionths.
        host.StepSeconds(12f, Dt);

        // At the limit, damping cancels gravity: 9.81 × 1 / 2 = 4.905 for the first row. World Y
        // points up, so the velocity is expected to be negative.
        float terminal = 9.81f * gravityScale / damping;
        var v = host.Get<Body>("crate").Velocity;
        Assert.Equal(-terminal, v.Y, 0.05f);
        Assert.Equal(0f, v.X, 0.001f);
    }

    /// <summary>
    /// Sends a mover at a static wall with both logging to one list. The optional hook is attached
    /// only to the mover, so it runs once per contact rather than once per side.
    /// </summary>
    private static (HeadlessHost host, List<string> log) HeadOn(Action<Recorder, SceneObject>? onMoverContact = null)
    {
        var log = new List<string>();
        var host = Kit.Host(s =>
        {
            var mover = Kit.Solid(s, "mover", new(-3, 0), BodyKind.Dynamic, b => b.AddBox(1, 1), new Recorder(log) { OnContact = onMoverContact });
            mover.Get<Body>()!.Velocity = new(6, 0);
            Kit.Solid(s, "wall", new(0, 0), BodyKind.Static, b => b.AddBox(1, 4), new Recorder(log));
        });
        return (host, log);
    }

    [Fact]
    public void Solid_contacts_begin_and_end_after_the_step_on_both_objects()
    {
        // Starts as true so that the later check fails if the callback never runs. A locked
        // physics world forbids adding or removing bodies, so callbacks must come after the
        // world's step.
        bool lockedInCallback = true;
        var (host, log) = HeadOn((r, _) => lockedInCallback = r.Scene.Physics.World.IsLocked);

        host.StepSeconds(1f, Dt);
        Assert.Contains("mover.contact+wall", log);
        Assert.Contains("wall.contact+mover", log);
        Assert.False(lockedInCallback);
        // The wall stopped the mover short of its middle.
        Assert.True(host.Find("mover").Position.X < -0.9f);

        // Drives the mover back the way it came, since the end of a contact is reported only when
        // the two separate.
        host.Get<Body>("mover").Velocity = new(-6, 0);
        host.StepSeconds(0.5f, Dt);
        Assert.Contains("mover.contact-wall", log);
        Assert.Contains("wall.contact-mover", log);
    }

    [Fact]
    public void A_sensor_reports_trigger_begin_to_both_objects_and_lets_the_body_through()
    {
        var log = new List<string>();
        var host = Kit.Host(s =>
        {
            var mover = Kit.Solid(s, "mover", new(-3, 0), BodyKind.Dynamic, b => b.AddBox(1, 1), new Recorder(log));
            mover.Get<Body>()!.Velocity = new(6, 0);
            Kit.Solid(s, "gate", new(0, 0), BodyKind.Static, b => b.AddBox(1, 4, trigger: true), new Recorder(log));
        });
        host.StepSeconds(1f, Dt);

        Assert.Contains("gate.trigger+mover", log);
        Assert.Contains("mover.trigger+gate", log);
        Assert.DoesNotContain(log, e => e.Contains("contact"));
        // Past the gate's centre, so the sensor did not hold it up as the wall does in the solid
        // case.
        Assert.True(host.Find("mover").Position.X > 1f);
    }

    [Theory]
    // A unit circle at the origin; the query box is unrotated.
    [InlineData(0f, 0f, 0.2f, false, true)]
    [InlineData(0f, 0f, 0.2f, true, true)]          // triggers count
    [InlineData(1.2f, 0f, 0.6f, false, true)]       // box edge reaches into the circle
    [InlineData(0.9f, 0.9f, 0.2f, false, false)]    // inside the circle's bounding box, outside the circle
    [InlineData(0.9f, 0.9f, 0.2f, true, false)]
    [InlineData(3f, 0f, 1f, false, false)]
    public void Box_overlap_tests_the_real_shape_and_includes_triggers(float x, float y, float size, bool trigger, bool expected)
    {
        // Worked by row: a box of size 0.6 at x = 1.2 has its near edge at 0.9, inside the radius
        // of 1. A box of size 0.2 at (0.9, 0.9) has its nearest corner at (0.8, 0.8), about 1.13
        // from the centre, so it misses.
        var host = Kit.Host(s => Kit.Solid(s, "ball", Vector2.Zero, BodyKind.Static, b => b.AddCircle(1f, trigger)));
        var physics = host.Scene.Physics;

        Assert.Equal(expected, physics.OverlapBox(new(x, y), new(size, size)));
        // Both queries must agree, and both are asked before any step: a collider can be found as
        // soon as the scene is built.
        Assert.Equal(expected, physics.OverlapBoxAll(new(x, y), new(size, size)).Contains(host.Find("ball")));
    }

    /// <summary>
    /// A striker runs into a box of the same size at rest and they go on together (no bounce):
    /// at v × m1 / (m1 + m2), so the striker's density shows in the speed they share.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 3f)]
    [InlineData(3f, false, 4.5f)]
    [InlineData(3f, true, 4.5f)] // set on the live body
    [InlineData(0.5f, true, 2f)]
    public void Density_sets_the_mass_also_on_a_live_body(float density, bool afterAttach, float sharedSpeed)
    {
        // The areas are equal, so masses compare as densities, with the box at the default of 1.
        // Density 3 gives 6 × 3 / 4 = 4.5, and density 0.5 gives 6 × 0.5 / 1.5 = 2.
        var host = Kit.Host(s =>
        {
            var striker = s.Create("striker");
            striker.Position = new(-3, 0);
            var body = new Body(BodyKind.Dynamic) { GravityScale = 0f };
            if (!afterAttach) body.Density = density; // before its collider is added, too
            body.AddBox(1, 1);
            striker.Add(body);
            // The collider already exists and the body is attached here, so the new density must
            // reach the mass of existing shapes, not just later ones.
            if (afterAttach) body.Density = density;
            body.Velocity = new(6, 0);
            Kit.Solid(s, "box", Vector2.Zero, BodyKind.Dynamic, b => b.AddBox(1, 1));
        });
        host.StepSeconds(1f, Dt);

        Assert.Equal(sharedSpeed, host.Get<Body>("box").Velocity.X, 0.15f);
        Assert.Equal(sharedSpeed, host.Get<Body>("striker").Velocity.X, 0.15f);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-1f)]
    [InlineData(float.PositiveInfinity)]
    public void A_density_that_is_no_mass_is_refused_with_a_clear_message(float density)
    {
        // The body belongs to no object, so the refusal has to come from the property itself. NaN
        // needs its own row because a plain "less than zero" test is false for it.
        var body = new Body();
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => body.Density = density);
        Assert.Contains("Density", e.Message);
        // The rejected value must not be stored; the default of 1 remains.
        Assert.Equal(1f, body.Density);
    }

    /// <summary>A box struck off its centre turns unless its rotation is fixed, whenever that was set.</summary>
    [Theory]
    [InlineData(true, null, false)]
    [InlineData(false, null, true)]
    [InlineData(true, false, true)] // freed on the live body
    [InlineData(false, true, false)] // fixed on the live body
    public void Fixed_rotation_holds_also_when_set_on_a_live_body(bool fixedAtFirst, bool? fixedLater, bool turns)
    {
        var host = Kit.Host(s =>
        {
            var target = s.Create("target");
            target.Add(new Body(BodyKind.Dynamic) { GravityScale = 0f, FixedRotation = fixedAtFirst }.AddBox(1, 1));
            // Null means the setting is left alone. Otherwise it is changed after the body was
            // attached, which must take effect in both directions.
            if (fixedLater is bool later) target.Get<Body>()!.FixedRotation = later;
            // At a height of 0.4 the push passes above the target's centre, and this offset is
            // what makes a free box turn. A hit at height 0 would not tell the cases apart.
            var striker = Kit.Solid(s, "striker", new(-3, 0.4f), BodyKind.Dynamic, b => b.AddBox(0.4f, 0.4f));
            striker.Get<Body>()!.Velocity = new(6, 0);
        });
        host.StepSeconds(1f, Dt);

        var rotation = host.Find("target").Rotation;
        if (turns) Assert.True(Math.Abs(rotation) > 5f, $"turned only {rotation} degrees");
        else Assert.Equal(0f, rotation);
        // Without this check the fixed cases would also pass if the striker had missed.
        Assert.True(host.Find("target").Position.X > 0.2f); // it was hit either way
    }

    [Theory]
    [InlineData(BodyKind.Dynamic)]
    [InlineData(BodyKind.Kinematic)]
    [InlineData(BodyKind.Static)]
    public void Setting_an_objects_position_moves_its_body(BodyKind kind)
    {
        var host = Kit.Host(s => Kit.Solid(s, "car", Vector2.Zero, kind, b => b.AddBox(1, 2)));
        var car = host.Find("car");
        var physics = host.Scene.Physics;

        // The queries that follow come before any step, so the assignment itself must move the
        // collider, for static bodies too.
        car.Position = new(4, 5);
        Assert.True(physics.OverlapBox(new(4, 5), new(0.2f, 0.2f)));
        Assert.False(physics.OverlapBox(Vector2.Zero, new(0.2f, 0.2f)));

        host.StepFrames(5, Dt);
        // Stepping must not pull the object back to its old place. Exact equality holds because
        // the body has no gravity and no velocity.
        Assert.Equal(new Vector2(4, 5), car.Position);
        Assert.True(physics.OverlapBox(new(4, 5), new(0.2f, 0.2f)));
    }

    [Fact]
    public void A_child_collider_follows_its_parent()
    {
        var host = Kit.Host(s =>
        {
            var rig = s.Create("rig");
            var magnet = s.Create("magnet", rig);
            magnet.LocalPosition = new(1, 0);
            magnet.Add(new Body(BodyKind.Kinematic).AddCircle(0.5f, trigger: true));
        });
        // Only the parent moves, and no step follows: the child's collider must go to (-4, 2) +
        // (1, 0) = (-3, 2) and leave its old place at (1, 0).
        host.Find("rig").Position = new(-4, 2);

        Assert.True(host.Scene.Physics.OverlapBox(new(-3, 2), new(0.2f, 0.2f)));
        Assert.False(host.Scene.Physics.OverlapBox(new(1, 0), new(0.2f, 0.2f)));
    }

    [Fact]
    public void A_hidden_objects_collider_takes_no_part_until_shown()
    {
        var log = new List<string>();
        var host = Kit.Host(s =>
        {
            Kit.Solid(s, "wall", Vector2.Zero, BodyKind.Static, b => b.AddBox(1, 4), new Recorder(log)).Hide();
            var mover = Kit.Solid(s, "mover", new(-3, 0), BodyKind.Dynamic, b => b.AddBox(1, 1), new Recorder(log));
            mover.Get<Body>()!.Velocity = new(6, 0);
        });
        var physics = host.Scene.Physics;
        var wall = host.Find("wall");
        // Being hidden must take the wall out of area queries and point picking as well as
        // collisions.
        Assert.False(physics.OverlapBox(Vector2.Zero, new(0.2f, 0.2f)));
        Assert.Null(physics.ObjectAt(Vector2.Zero));

        host.StepSeconds(1f, Dt);
        Assert.DoesNotContain(log, e => e.Contains("contact"));
        // Starting from -3 at speed 6, the mover ends near 3, straight through where the hidden
        // wall stands.
        Assert.True(host.Find("mover").Position.X > 2f);

        // Moved while hidden, it comes back where it was put.
        wall.Position = new(6, 0);
        // The wall returns at x = 6 with the mover near 3 and still moving at 6, so they meet well
        // within the next second.
        wall.Show();
        Assert.True(physics.OverlapBox(new(6, 0), new(0.2f, 0.2f)));
        Assert.False(physics.OverlapBox(Vector2.Zero, new(0.2f, 0.2f)));
        host.StepSeconds(1f, Dt);
        Assert.Contains("mover.contact+wall", log);
    }

    [Fact]
    public void Destroy_and_spawn_inside_a_contact_callback_are_safe()
    {
        var template = new Template("debris", "Debris", o => o.Add(new Body(BodyKind.Static).AddBox(1, 1)));
        // Changes the scene in the three ways most likely to upset a physics step: it destroys the
        // callback's own object, destroys the other party and adds a new body.
        var (host, log) = HeadOn((r, other) =>
        {
            r.Object.Destroy();
            other.Destroy();
            r.Scene.Spawn(template, new(0, 3));
        });
        var mover = host.Find("mover");
        var wall = host.Find("wall");

        host.StepSeconds(1f, Dt);

        Assert.True(mover.IsDestroyed);
        Assert.True(wall.IsDestroyed);
        Assert.Single(host.AllWithTag("Debris"));
        // Spawning must leave a working collider, not only an object, while the destroyed pair
        // must be gone from queries at the origin.
        Assert.True(host.Scene.Physics.OverlapBox(new(0, 3), new(0.2f, 0.2f)));
        Assert.False(host.Scene.Physics.OverlapBox(Vector2.Zero, new(0.2f, 0.2f)));
        // One entry shows that destroying both objects within the callback does not bring the same
        // contact round again.
        Assert.Single(log, e => e == "mover.contact+wall");
    }

    [Fact]
    public void Pointer_presses_the_collider_under_it_drags_every_held_frame_and_releases_anywhere()
    {
        var log = new List<string>();
        var host = Kit.Host(s =>
        {
            Kit.Solid(s, "knob", new(2, 2), BodyKind.Kinematic, b => b.AddBox(1, 1), new Recorder(log));
            // Covers the same spot on a lower layer, so the press must choose the knob on top and
            // the object underneath must hear nothing of it.
            Kit.Solid(s, "under", new(2, 2), BodyKind.Static, b => b.AddBox(3, 3), new Recorder(log)).Layer = -1;
        });
        host.Step(Dt);
        log.Clear();

        // A press that hits no collider must give no pointer callbacks, neither on going down nor
        // on release.
        host.PressAtWorld(new(-5, -5));
        host.Step(Dt);
        host.Release();
        host.Step(Dt);
        Assert.DoesNotContain(log, e => !e.EndsWith("frame") && !e.EndsWith("physics"));

        host.PressAtWorld(new(2.2f, 1.8f));
        host.Step(Dt);
        Assert.Contains("knob.pressed", log);
        log.Clear();
        for (int i = 0; i < 3; i++)
        {
            // The pointer moves to x = -4, -3 and -2 at height 0, well away from the knob. Drags
            // must still go to the object that was pressed, once per held frame.
            host.DragToWorld(new(-4 + i, 0));
            host.Step(Dt);
        }
        Assert.Equal(3, log.Count(e => e == "knob.dragged"));
        host.Release();
        host.Step(Dt);
        // The extra step would reveal a release reported twice. The release itself takes place off
        // the knob, at the last drag position.
        host.Step(Dt);
        Assert.Single(log, e => e == "knob.released");
        Assert.DoesNotContain(log, e => e.StartsWith("under.", StringComparison.Ordinal) && !e.EndsWith("frame") && !e.EndsWith("physics"));
    }
}
