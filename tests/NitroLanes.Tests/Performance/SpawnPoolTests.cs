/*
 * Checks, through object identity and a written log, when Scene.Spawn hands back a destroyed copy
 * and when it builds a new one. The usual path is spawn, Destroy, a few host steps, then spawn
 * again from the same template; the steps matter, because a destroyed copy is not available at
 * once. Templates put a Probe on their copies, which writes its lifecycle calls to the test's log,
 * and Describe turns a copy's state into text so that two copies can be compared whole. Every test
 * makes its own host and template, so no pooled copy carries over from one to the next.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using NitroLanes.Platform.Engine;
using NitroLanes.Platform.Headless;
using NitroLanes.Tests.Engine;

namespace NitroLanes.Tests.Performance;

/// <summary>Destroyed spawned copies are kept for the next spawn of their template, and come back as fresh copies.</summary>
public class SpawnPoolTests
{
    /// <summary>
    /// Step length in seconds, passed to both hosts when copies are compared, so that equal step
    /// counts give equal falls.
    /// </summary>
    private const float Dt = 0.02f;

    /// <summary>A behaviour with state of its own, changed while the copy lives.</summary>
    private sealed class Probe(List<string> log) : Behaviour
    {
        /// <summary>
        /// Created logs Mood and Hits, so "created calm 0" on a reused copy shows that both fields
        /// were back at their initial values before the call.
        /// </summary>
        public string Mood = "calm";
        public int Hits;
        /// <summary>
        /// Called at the end of Started; the routine test uses it to start a routine on each life
        /// of the copy.
        /// </summary>
        public Action<Probe>? OnStarted;
        /// <summary>
        /// Reads the name at the moment of the call, so a copy that kept a changed name would log
        /// under that name and fail the comparisons.
        /// </summary>
        public void Note(string what) => log.Add(Object.Name + "." + what);
        protected internal override void Created() => Note("created " + Mood + " " + Hits);
        protected internal override void Started() { Note("started"); OnStarted?.Invoke(this); }
        protected internal override void Detached() => Note("detached");
    }

    /// <summary>A coin with a sprite, a falling trigger body, a behaviour, a child with its own sprite and a hidden child.</summary>
    private static Template Coin(List<string> log, Action? onBuild = null) => new("coin", "Pickup", o =>
    {
        // Runs when a copy is built and not when one is reused, so a counter passed in here tells
        // the two apart.
        onBuild?.Invoke();
        o.Layer = 4;
        o.Add(new SpriteRenderer("coin", new(1, 1)) { Color = new Rgba(1, 0.8f, 0.2f) });
        var body = new Body(BodyKind.Dynamic) { GravityScale = 0.5f, LinearDamping = 2f };
        body.AddCircle(0.4f, trigger: true);
        o.Add(body);
        body.Velocity = new(0, -3);
        o.Add(new Probe(log));
        var glow = o.Scene.Create("glow", o);
        glow.LocalPosition = new(0, 0.5f);
        glow.Add(new SpriteRenderer("glow", new(2, 2)));
        o.Scene.Create("spark", o).Hide();
    });

    /// <summary>Everything a game could see of a copy, as text.</summary>
    private static string Describe(SceneObject o, HeadlessHost host)
    {
        var sb = new StringBuilder();
        void Obj(SceneObject x, string indent)
        {
            sb.Append(CultureInfo.InvariantCulture, $"{indent}{x.Name} tag={x.Tag} shown={x.ShownSelf}/{x.ShownInScene} at={x.Position} local={x.LocalPosition} rot={x.Rotation} layer={x.Layer} kept={x.KeptAcrossScenes}\n");
            foreach (var c in x.Components)
            {
                sb.Append(indent).Append("  ").Append(c switch
                {
                    SpriteRenderer s => $"sprite {s.Sprite} {s.Size} {s.Color} {s.TextureOffset} {s.Tiling} {s.FlipX} {s.Enabled} listed={host.Scene.Sprites.Contains(s)}",
                    Body b => $"body {b.Kind} g={b.GravityScale} d={b.Density} fixed={b.FixedRotation} damping={b.LinearDamping} v={b.Velocity} unpushable={b.Unpushable}",
                    Probe p => $"probe {p.Mood} {p.Hits}",
                    _ => c.GetType().Name,
                }).Append('\n');
            }
            foreach (var child in x.Children) Obj(child, indent + "  ");
        }
        Obj(o, "");
        // Physics is asked separately from the object's own fields: a copy can look right and
        // still have no collider where it stands.
        sb.Append("in the world: ").Append(host.Scene.Physics.OverlapBoxAll(o.Position, new(0.2f, 0.2f)).Contains(o));
        // Counts the copy and its direct children in the scene's list, so a missing, doubled or
        // left-over entry changes the text.
        sb.Append(", listed: ").Append(host.Scene.Objects.Count(x => x == o || x.Parent == o));
        return sb.ToString();
    }

    /// <summary>
    /// Changes nearly everything on a copy, destroys it, and expects the reused object to match one
    /// built in another host, both right after the spawn and one step later.
    /// </summary>
    [Fact]
    public void A_reused_copy_comes_back_exactly_as_a_fresh_copy_would()
    {
        var log = new List<string>();
        var template = Coin(log);
        var host = Kit.Host(_ => { });
        var first = host.Scene.Spawn(template, new(1, 2));
        host.StepFrames(5, Dt);

        // Everything a run could change on it.
        first.Tag = "Other";
        first.Name = "renamed";
        first.Layer = 9;
        first.Rotation = 30;
        var sprite = first.Get<SpriteRenderer>()!;
        sprite.Color = Rgba.Black; sprite.Enabled = false; sprite.TextureOffset = new(0.5f, 0);
        var body = first.Get<Body>()!;
        body.GravityScale = 1f; body.Velocity = new(5, 5); body.Density = 3f; body.LinearDamping = 0f; body.Unpushable = true;
        body.AddBox(3, 3); // a collider of its own
        var probe = first.Get<Probe>()!;
        probe.Mood = "angry"; probe.Hits = 7;
        var glow = first.FindChild("glow")!;
        glow.Hide(); glow.LocalPosition = new(3, 3);
        first.FindChild("spark")!.Show();
        // A second Probe that must not survive the reuse; if it did, the log would gain a "created
        // extra 0" entry.
        first.Add(new Probe(log) { Mood = "extra" });
        var stray = host.Scene.Create("stray", first);
        first.Destroy();
        host.StepFrames(2, Dt); // it rests a frame before it is handed out again
        // Drops the entries of the first life, so the log compared below starts with the spawn.
        log.Clear();

        var again = host.Scene.Spawn(template, new(-2, 5));

        Assert.Same(first, again);
        // Created runs inside Spawn, while Started waits for the next step, so one entry is
        // expected here and two after stepping.
        Assert.Equal(["coin.created calm 0"], log);
        Assert.True(stray.IsDestroyed);
        Assert.Null(host.TryFind("stray"));

        // A separate host and template leave no pooled copy to draw on, so this one is certain to
        // be newly built.
        var freshHost = Kit.Host(_ => { });
        var fresh = freshHost.Scene.Spawn(Coin(new List<string>()), new(-2, 5));
        Assert.Equal(Describe(fresh, freshHost), Describe(again, host));

        // And it lives on as a fresh one: started next frame, falling from where it was put.
        host.Step(Dt);
        freshHost.Step(Dt);
        Assert.Equal(["coin.created calm 0", "coin.started"], log);
        Assert.Equal(Describe(fresh, freshHost), Describe(again, host));
        // Nothing may remain where the first life was spawned, including the 3 by 3 box added to
        // its body.
        Assert.False(host.Scene.Physics.OverlapBox(new(1, 2), new(3, 3)));
    }

    [Fact]
    public void A_destroyed_copy_waits_for_its_routines_to_end_before_it_is_handed_out()
    {
        var log = new List<string>();
        // Never ends by itself, so only the destruction of its copy can stop it.
        static IEnumerator<Wait> Tick(Probe p) { while (true) { yield return Wait.Frame; p.Note("tick"); } }
        var template = new Template("ticker", "Untagged", o => o.Add(new Probe(log) { OnStarted = p => p.StartRoutine(Tick(p)) }));
        var host = Kit.Host(_ => { });
        var first = host.Scene.Spawn(template, Vector2.Zero);
        host.StepFrames(2, Dt);
        first.Destroy();
        host.Step(Dt);

        // The frame after: its routine has not been resumed yet, so a spawn builds a new copy.
        var second = host.Scene.Spawn(template, Vector2.Zero);
        Assert.NotSame(first, second);
        // Gives the first copy's routine time to end. The second copy is still alive, so the next
        // spawn can only return the first or build another.
        host.StepFrames(2, Dt);

        var third = host.Scene.Spawn(template, Vector2.Zero);
        Assert.Same(first, third);
        host.Step(Dt); // it starts, and its new routine with it
        log.Clear();
        // Three frames with two copies ticking once each give 6 entries; an old routine still
        // running on the first copy would make it 9.
        host.StepFrames(3, Dt);
        // Two living copies, one routine each: the first's old routine ended with it.
        Assert.Equal(6, log.Count(e => e == "ticker.tick"));
    }

    [Fact]
    public void What_is_put_on_a_copy_while_it_waits_in_its_pool_does_not_come_back_with_it()
    {
        var log = new List<string>();
        var template = Coin(log);
        var host = Kit.Host(_ => { });
        var copy = host.Scene.Spawn(template, Vector2.Zero);
        copy.Destroy();
        // Enough steps for the copy to be waiting in its pool before the stale reference is used.
        host.StepFrames(3, Dt);
        // A stale reference used after the destroy.
        copy.Add(new Probe(log) { Mood = "stray" });
        var child = host.Scene.Create("stray", copy);
        copy.Tag = "Stale";
        host.StepFrames(2, Dt);
        // Cleared just before the spawn, so the "detached" expected below shows that the stray
        // probe is let go by the spawn and not while the copy waits.
        log.Clear();

        Assert.Same(copy, host.Scene.Spawn(template, Vector2.Zero));
        host.StepFrames(2, Dt);
        Assert.Single(copy.Components, c => c is Probe);
        Assert.Equal("Pickup", copy.Tag);
        Assert.True(child.IsDestroyed);
        // The stray probe was let go (detached) and never created or started.
        Assert.Equal(["coin.detached", "coin.created calm 0", "coin.started"], log);
    }

    [Fact]
    public void Prewarmed_copies_are_built_unseen_and_handed_out_by_later_spawns()
    {
        var log = new List<string>();
        int builds = 0;
        var template = Coin(log, () => builds++);
        var host = Kit.Host(_ => { });
        int objects = host.Scene.Objects.Count, sprites = host.Scene.Sprites.Count;

        host.Scene.Prewarm(template, 3);
        // Prewarm tops up to a number rather than adding to it: asking for 2 when 3 are waiting
        // builds none, so the count stays 3 and not 5.
        host.Scene.Prewarm(template, 2); // already has them

        Assert.Equal(3, builds);
        // Building may log "detached", but a "created" or "started" entry would mean that a
        // waiting copy had come to life. The same check is repeated after some steps, when a live
        // copy would have started.
        Assert.DoesNotContain(log, e => !e.EndsWith("detached", StringComparison.Ordinal));
        Assert.Equal(objects, host.Scene.Objects.Count);
        Assert.Equal(sprites, host.Scene.Sprites.Count);
        Assert.Null(host.Scene.FindWithTag("Pickup"));
        Assert.False(host.Scene.Physics.OverlapBox(Vector2.Zero, new(2, 2)));
        host.StepFrames(3, Dt);
        Assert.DoesNotContain(log, e => !e.EndsWith("detached", StringComparison.Ordinal));

        var copies = new List<SceneObject>();
        // Three spawns use up the prewarmed copies and the fourth has to build, which makes 4
        // builds. Placing them 3 units apart, at x = 0, 3, 6 and 9, lets each overlap check below
        // find its own coin.
        for (int i = 0; i < 4; i++) copies.Add(host.Scene.Spawn(template, new(i * 3, 0)));
        Assert.Equal(4, builds);
        Assert.Equal(4, copies.Distinct().Count());
        Assert.Equal(4, log.Count(e => e == "coin.created calm 0"));
        Assert.All(copies, c => Assert.True(host.Scene.Physics.OverlapBox(c.Position, new(0.2f, 0.2f))));
        Assert.Equal(4, host.Scene.Objects.Count(o => o.Name == "coin"));
    }

    [Fact]
    public void A_copy_kept_into_the_next_scene_is_pooled_there()
    {
        var log = new List<string>();
        var template = Coin(log);
        var host = Kit.Host(_ => { }, moreScenes: e => e.RegisterScene("next", _ => { }));
        var kept = host.Scene.Spawn(template, Vector2.Zero);
        kept.KeepAcrossScenes();
        host.Engine.LoadScene("next");
        host.Step(Dt);
        kept.Destroy();
        host.StepFrames(3, Dt);

        // host.Scene is now the "next" scene, so the copy is reused there although another scene
        // spawned it.
        var again = host.Scene.Spawn(template, new(4, 0));
        Assert.Same(kept, again);
        // The flag set in the first life must be cleared, or the reused copy would outlive its
        // scene too.
        Assert.False(again.KeptAcrossScenes);
        Assert.True(host.Scene.Physics.OverlapBox(new(4, 0), new(0.2f, 0.2f)));
    }

    [Fact]
    public void A_template_that_builds_outside_its_copy_is_built_again_every_time()
    {
        // The marker is created without a parent, so it does not belong to the copy; reusing the
        // copy would skip the build and leave the second spawn without a marker.
        var template = new Template("flag", "Untagged", o => o.Scene.Create("marker"));
        var host = Kit.Host(_ => { });
        var first = host.Scene.Spawn(template, Vector2.Zero);
        first.Destroy();
        host.StepFrames(3, Dt);

        var second = host.Scene.Spawn(template, Vector2.Zero);
        Assert.NotSame(first, second);
        // Two markers show that the build ran twice, and that the first marker was not destroyed
        // along with its flag.
        Assert.Equal(2, host.Scene.Objects.Count(o => o.Name == "marker"));
    }
}
