/*
 * Tests the order in which sprite renderers are drawn, and that this order is cached. Scenes are
 * built in a test host with objects on chosen layers, and SpriteOrder is asked for the renderers
 * as the renderer would each frame. Its Sorts counter shows whether a call sorted again or reused
 * the earlier result. The second test is one running story: each step builds on the scene and the
 * count left by the one before.
 */
using System.Numerics;
using NitroLanes.Desktop.Render;
using NitroLanes.Platform.Engine;
using NitroLanes.Tests.Engine;

namespace NitroLanes.Tests.Desktop;

public class SpriteOrderTests
{
    /// <summary>
    /// Copies by index because a span cannot be used with LINQ.
    /// </summary>
    private static string[] Names(ReadOnlySpan<SpriteRenderer> order)
    {
        var names = new string[order.Length];
        for (int i = 0; i < order.Length; i++) names[i] = order[i].Sprite;
        return names;
    }

    /// <summary>
    /// Adds one renderer per sprite name, in the given order, which is what decides their order
    /// within an object.
    /// </summary>
    private static SceneObject Thing(Scene s, string name, int layer, params string[] sprites)
    {
        var o = s.Create(name);
        o.Layer = layer;
        foreach (var sprite in sprites) o.Add(new SpriteRenderer(sprite, Vector2.One));
        return o;
    }

    [Fact]
    public void Sprites_draw_by_layer_then_in_the_order_they_were_added_and_every_renderer_of_an_object_draws()
    {
        // The car is created first but sits on layer 2, so creation order alone would give the
        // wrong result; the truck shares that layer and must come after it.
        var host = Kit.Host(s =>
        {
            Thing(s, "car", 2, "car body", "car shadow"); // two renderers on one object: both draw
            Thing(s, "road", 0, "road");
            Thing(s, "coin", 1, "coin");
            Thing(s, "truck", 2, "truck");
        });
        var order = new SpriteOrder();
        Assert.Equal(["road", "coin", "car body", "car shadow", "truck"], Names(order.For(host.Scene)));
    }

    [Fact]
    public void The_order_is_kept_between_frames_and_worked_out_again_only_on_a_change()
    {
        // Layer 1 puts the spawned sprite between the road on 0 and the sign on 3, so appending it
        // at the end would be noticed.
        var template = new Template("coin", "Untagged", o => { o.Layer = 1; o.Add(new SpriteRenderer("spawned", Vector2.One)); });
        var host = Kit.Host(s =>
        {
            Thing(s, "road", 0, "road");
            Thing(s, "car", 2, "car");
            Thing(s, "sign", 3, "sign");
        });
        var order = new SpriteOrder();
        order.For(host.Scene);
        for (int i = 0; i < 5; i++) { host.Step(); order.For(host.Scene); }
        // Six calls, one sort: stepping the host changes neither layers nor renderers here.
        Assert.Equal(1, order.Sorts);

        // A layer change: the car goes under the road.
        host.Find("car").Layer = -1;
        Assert.Equal(["car", "road", "sign"], Names(order.For(host.Scene)));
        Assert.Equal(2, order.Sorts);

        // A new sprite, then one destroyed.
        var spawned = host.Scene.Spawn(template, Vector2.Zero);
        Assert.Equal(["car", "road", "spawned", "sign"], Names(order.For(host.Scene)));
        spawned.Destroy();
        // The step lets the destruction take effect before the order is read again.
        host.Step();
        Assert.Equal(["car", "road", "sign"], Names(order.For(host.Scene)));
        // One sort each for the first call, the layer change, the spawn and the destruction.
        Assert.Equal(4, order.Sorts);

        // Back to its old layer: creation order again among equals, not the order it was left in.
        host.Find("car").Layer = 0;
        // Road and car are now equal on layer 0. The last order had the car in front, so a stable
        // sort of that list would keep it there; the road must lead because it was created first.
        host.Find("road").Layer = 0;
        Assert.Equal(["road", "car", "sign"], Names(order.For(host.Scene)));
    }
}
