/*
 * Checks a scene's lookup by tag through its two calls, FindWithTag for one object and
 * FindAllWithTag for a list. The first test carries one scene through re-tagging, hiding,
 * destroying and spawning, so each assertion depends on the changes made before it. The second
 * takes a kept object across a scene load, and the third measures the bytes allocated by repeated
 * lookups.
 */
using System.Numerics;
using NitroLanes.Platform.Engine;
using NitroLanes.Tests.Engine;

namespace NitroLanes.Tests.Performance;

/// <summary>Find-by-tag reads the scene's tag index: creation order, shown objects only, kept up on create, destroy and re-tag.</summary>
public class TagIndexTests
{
    private const float Dt = 0.02f;

    private static string[] All(Scene s, string tag)
    {
        var found = new List<SceneObject>();
        s.FindAllWithTag(tag, found);
        return found.Select(o => o.Name).ToArray();
    }

    [Fact]
    public void Tags_are_found_in_creation_order_through_re_tags_hides_and_destroys()
    {
        var host = Kit.Host(s =>
        {
            s.Create("a", tag: "Coin");
            s.Create("b", tag: "Enemy");
            s.Create("c", tag: "Coin");
        });
        var scene = host.Scene;
        Assert.Equal(["a", "c"], All(scene, "Coin"));

        host.Find("b").Tag = "Coin"; // joins in its place, not at the end
        Assert.Equal(["a", "b", "c"], All(scene, "Coin"));
        Assert.Empty(All(scene, "Enemy"));

        host.Find("a").Hide();
        Assert.Same(host.Find("b"), scene.FindWithTag("Coin"));
        host.Find("a").Show();
        Assert.Same(host.Find("a"), scene.FindWithTag("Coin"));

        // The reference is held from before the destroy, because the re-tag further down needs the
        // object after it has left the scene.
        var c = host.Find("c");
        c.Destroy();
        host.Step(Dt);
        Assert.Equal(["a", "b"], All(scene, "Coin"));
        c.Tag = "Enemy"; // a destroyed object is in no list
        Assert.Empty(All(scene, "Enemy"));

        host.Find("a").Tag = "Magnet";
        Assert.Equal(["b"], All(scene, "Coin"));
        Assert.Equal(["a"], All(scene, "Magnet"));
        Assert.Null(scene.FindWithTag("Nothing"));
        Assert.Empty(All(scene, "Nothing"));

        var spawned = scene.Spawn(new Template("d", "Coin", _ => { }), Vector2.Zero);
        Assert.Equal(["b", "d"], All(scene, "Coin"));
        spawned.Destroy();
        host.StepFrames(3, Dt);
        // The Coin list must be b alone: d has been destroyed, and e carries another tag.
        scene.Spawn(new Template("e", "Untagged", _ => { }), Vector2.Zero);
        Assert.Equal(["b"], All(scene, "Coin"));
    }

    [Fact]
    public void A_kept_object_is_found_by_its_tag_in_the_next_scene()
    {
        var host = Kit.Host(s => s.Create("music", tag: "Sound").KeepAcrossScenes(),
            moreScenes: e => e.RegisterScene("next", s => s.Create("late", tag: "Sound")));
        host.Engine.LoadScene("next");
        host.Step(Dt);
        Assert.Equal(["music", "late"], All(host.Scene, "Sound"));
    }

    [Fact]
    public void Finding_by_tag_allocates_nothing()
    {
        var host = Kit.Host(s =>
        {
            for (int i = 0; i < 50; i++) s.Create("o" + i, tag: i % 5 == 0 ? "Coin" : "Enemy");
        });
        // Multiples of 5 below 50 give 10 coins, so a capacity of 16 keeps the list from growing
        // inside the measured loop.
        var into = new List<SceneObject>(16);
        // One unmeasured round first, so that one-time costs of a first call stay out of the
        // count.
        host.Scene.FindAllWithTag("Coin", into);
        host.Scene.FindWithTag("Coin");

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            host.Scene.FindAllWithTag("Coin", into);
            host.Scene.FindWithTag("Enemy");
            host.Scene.FindWithTag("Nothing");
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Still 10 after 101 fills: a lookup replaces what the list held instead of adding to it.
        Assert.Equal(10, into.Count);
    }
}
