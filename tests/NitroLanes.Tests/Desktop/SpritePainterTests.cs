/*
 * Checks the painted sprites: their sizes, that something is visible on them, their names, and
 * that the vertically repeated ones join up. The pixel tests share one lazily painted dictionary,
 * while the name test reads the recipes and needs no painting.
 */
using NitroLanes.Desktop.Art;

namespace NitroLanes.Tests.Desktop;

public class SpritePainterTests
{
    /// <summary>
    /// Painted once on first use and shared by the theory cases, each of which runs in its own
    /// instance of this class.
    /// </summary>
    private static readonly Lazy<Dictionary<string, Canvas>> Painted =
        new(() => SpritePainter.PaintAll().ToDictionary(p => p.Name, p => p.Canvas));

    [Theory]
    [InlineData("road", 256, 512)]
    [InlineData("car_0", 96, 192)]
    [InlineData("car_34", 96, 192)]
    [InlineData("enemy_4", 96, 192)]
    [InlineData("coin", 64, 64)]
    [InlineData("wrench", 64, 64)]
    [InlineData("hint_swipe", 512, 256)]
    [InlineData("btn_pause", 96, 96)]
    [InlineData("ind_double", 160, 224)]
    [InlineData("ind_magnet", 64, 96)]
    [InlineData("ind_nitrous_2", 128, 224)]
    [InlineData("pointer_fill", 128, 128)]
    [InlineData("verge_wall", 32, 64)]
    [InlineData("white", 4, 4)]
    [InlineData("shop_stage", 512, 256)]
    [InlineData("diamond", 64, 64)]
    [InlineData("tick", 64, 64)]
    [InlineData("check_mark", 64, 64)]
    [InlineData("seg_lit", 32, 56)]
    [InlineData("seg_unlit", 32, 56)]
    [InlineData("swatch_4", 96, 96)]
    public void Sprite_exists_with_its_size_and_something_drawn(string name, int w, int h)
    {
        var c = Painted.Value[name];
        Assert.Equal((w, h), (c.Width, c.Height));
        // Every fourth byte of the RGBA data is alpha; one pixel above 200 is enough to count as
        // drawn.
        Assert.True(c.ToRgba8().Where((_, i) => i % 4 == 3).Any(a => a > 200), $"{name} is blank");
    }

    [Fact]
    public void Names_are_unique_and_cover_every_car()
    {
        var names = SpritePainter.Recipes.Select(r => r.Name).ToList();
        // Names serve as dictionary keys, so a duplicate would also make the shared painting above
        // throw.
        Assert.Equal(names.Count, names.Distinct().Count());
        // These counts are exact, so adding or removing a car means changing them here too.
        Assert.Equal(35, names.Count(n => n.StartsWith("car_")));
        Assert.Equal(5, names.Count(n => n.StartsWith("enemy_")));
    }

    [Theory]
    [InlineData("road")]
    [InlineData("verge_wall")]
    public void Tiles_vertically_without_a_seam(string name)
    {
        var c = Painted.Value[name];
        // the wrap from the last row to the first must look like any other row step
        double Step(int y0, int y1)
        {
            double sum = 0;
            for (int x = 0; x < c.Width; x++)
            {
                Rgba a = c.Get(x, y0), b = c.Get(x, y1);
                sum += Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) + Math.Abs(a.A - b.A);
            }
            return sum / c.Width;
        }
        // Compares each row with the one before it, from 0 to 1 up to the last pair. For the 64
        // rows of verge_wall that is 63 steps, and the wrap from row 63 to row 0 may not exceed
        // the largest.
        double worstInside = Enumerable.Range(1, c.Height - 1).Max(y => Step(y - 1, y));
        // The tiny allowance absorbs floating-point rounding when both values are practically
        // equal.
        Assert.True(Step(c.Height - 1, 0) <= worstInside + 1e-6);
        // Needed beside the step test, since two edge rows that are equally transparent would
        // match perfectly and still show a gap between tiles.
        Assert.True(Enumerable.Range(0, c.Width).All(x => c.Get(x, 0).A > 0.99f && c.Get(x, c.Height - 1).A > 0.99f), "tile has see-through edge rows");
    }
}
