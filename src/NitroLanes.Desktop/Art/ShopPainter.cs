namespace NitroLanes.Desktop.Art;

/// <summary>
/// The car shop and upgrade screens: the showroom stage under the big car, the paint swatches,
/// the diamond, the tick of the owned and selected badges, and the upgrade level segments.
/// </summary>
public static class ShopPainter
{
    private static readonly Rgba Ink = Rgba.Hex(0x121726);

    public static IEnumerable<SpritePainter.Recipe> Recipes()
    {
        yield return new("shop_stage", 512, 256, Stage);
        yield return new("diamond", 64, 64, Diamond);
        yield return new("tick", 64, 64, Tick);
        yield return new("seg_lit", 32, 56, SegmentLit);
        yield return new("seg_unlit", 32, 56, SegmentUnlit);
        for (int i = 0; i < CarPainter.ColourCount; i++)
        {
            int colour = i;
            yield return new($"swatch_{colour}", 96, 96, c => Swatch(c, CarPainter.PlayerColours[colour]));
        }
    }

    /// <summary>A lit turntable seen from above at a slant: a spotlight pool, the disc and its rim.</summary>
    public static void Stage(Canvas c)
    {
        const float cx = 256, cy = 150;
        c.Fill(Shape.Ellipse(cx, cy - 20, 250, 110), Paints.Radial(cx, cy - 40, 250, Rgba.Hex(0x6C86C8, 0.45f), Rgba.Hex(0x6C86C8, 0)));
        var disc = Shape.Ellipse(cx, cy, 220, 86);
        c.Fill(disc.Translate(0, 16), Rgba.Black.WithAlpha(0.45f), 10);
        c.Fill(disc.Translate(0, 12), Paints.Vertical(cy, Rgba.Hex(0x2A3352), cy + 98, Rgba.Hex(0x101525)));
        c.Fill(disc, Paints.Radial(cx, cy - 30, 240, Rgba.Hex(0x4A5A86), Rgba.Hex(0x1A2138)));
        c.Fill(disc.Outline(4), Rgba.Hex(0x9FB4EA).WithAlpha(0.8f));
        c.Fill(Shape.Ellipse(cx, cy, 170, 64).Outline(2), Rgba.White.WithAlpha(0.18f));
    }

    /// <summary>A cut gem, pale at the crown, deep cyan at the point.</summary>
    public static void Diamond(Canvas c)
    {
        var gem = Shape.Poly(14, 22, 22, 10, 42, 10, 50, 22, 32, 56);
        c.Fill(gem.Translate(1.5f, 2.5f), Rgba.Black.WithAlpha(0.35f), 5);
        c.Fill(gem.Grow(2), Rgba.Hex(0x0B3F55));
        c.Fill(gem, Paints.Vertical(10, Rgba.Hex(0xC8F6FF), 56, Rgba.Hex(0x1D9CC8)));
        // the facets: the crown's table and two pavilion cuts
        var table = Shape.Poly(22, 10, 42, 10, 36, 22, 28, 22);
        c.Fill(table, Rgba.Hex(0xEFFFFF).WithAlpha(0.85f));
        c.Fill(Shape.Capsule(14, 22, 50, 22, 0.9f), Rgba.Hex(0x0B3F55).WithAlpha(0.6f));
        c.Fill(Shape.Capsule(28, 22, 32, 55, 0.8f), Rgba.Hex(0x0B3F55).WithAlpha(0.45f));
        c.Fill(Shape.Capsule(36, 22, 32, 55, 0.8f), Rgba.Hex(0x0B3F55).WithAlpha(0.45f));
        c.Fill(Shape.Poly(17, 23, 27, 23, 31, 50), Rgba.White.WithAlpha(0.3f));
    }

    /// <summary>A white check mark in a ring; the badges tint it.</summary>
    public static void Tick(Canvas c)
    {
        c.Fill(Shape.Ring(32, 32, 27, 5), Rgba.White);
        var mark = Shape.Capsule(19, 33, 28, 42, 3.6f).Union(Shape.Capsule(28, 42, 45, 22, 3.6f));
        c.Fill(mark, Rgba.White);
    }

    /// <summary>One lit level of an upgrade row: a glossy white bar the row tints in its power-up's colour.</summary>
    public static void SegmentLit(Canvas c)
    {
        var bar = Shape.RoundRect(3, 3, 26, 50, 7);
        c.Glow(bar, 3, Rgba.White.WithAlpha(0.5f));
        c.Fill(bar, Paints.Bevel(Rgba.White, 6, 0.7f));
        c.Fill(Shape.RoundRect(7, 8, 6, 36, 3), Rgba.White.WithAlpha(0.7f));
    }

    /// <summary>An unlit level: a dark slot with an inner edge.</summary>
    public static void SegmentUnlit(Canvas c)
    {
        var bar = Shape.RoundRect(3, 3, 26, 50, 7);
        c.Fill(bar, Ink.WithAlpha(0.9f));
        c.Fill(bar.Outline(3).Intersect(bar), Rgba.White.WithAlpha(0.34f));
        c.Fill(Shape.RoundRect(5, 5, 22, 6, 3), Rgba.Black.WithAlpha(0.35f));
    }

    /// <summary>A paint chip in a car colour: a glossy disc in a silver bezel.</summary>
    public static void Swatch(Canvas c, Rgba paint)
    {
        const float m = 48;
        var rim = Shape.Circle(m, m, 44);
        c.Fill(rim.Translate(1.5f, 3), Rgba.Black.WithAlpha(0.4f), 6);
        c.Fill(rim, Paints.Chrome(4, 92));
        var chip = Shape.Circle(m, m, 36);
        c.Fill(chip.Grow(1.5f), Ink);
        c.Fill(chip, Paints.Radial(m - 12, m - 14, 60, paint.Lighten(0.35f), paint.Shade(0.55f)));
        c.Fill(Shape.Arc(m, m, 27, 6, MathF.PI * 1.1f, MathF.PI * 1.45f), Rgba.White.WithAlpha(0.55f));
    }
}
