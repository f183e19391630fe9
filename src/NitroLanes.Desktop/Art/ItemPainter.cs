/*
 * Draws pick-up icons onto a canvas the caller supplies. Each icon method builds its silhouette
 * from Shape pieces, then paints back to front: Shadow, a grown dark outline, the body, then
 * details, so reordering the fills would hide layers. Paint lambdas receive the pixel position and
 * an edge distance d that is negative inside the shape. Star, Hexagon and DrawX2 are building
 * blocks; LevelScreenPainter also uses Star.
 */
using System.Numerics;

namespace NitroLanes.Desktop.Art;

/// <summary>
/// Pick-ups on a 64x64 canvas. Each has its own outline shape and colour family
/// (gold disc, red U, green hexagon, blue bottle, silver tool) so they read at a glance.
/// </summary>
public static class ItemPainter
{
    /// <summary>
    /// Many coordinates below are literals for this size, so changing it alone would not rescale
    /// the art.
    /// </summary>
    public const int Size = 64;
    private const float C = 32;
    private static readonly Rgba Ink = Rgba.Hex(0x1B1410);

    public static readonly Rgba CoinGold = Rgba.Hex(0xF7C531);
    public static readonly Rgba MagnetRed = Rgba.Hex(0xE3262E);
    public static readonly Rgba DoubleGreen = Rgba.Hex(0x2FC45A);
    public static readonly Rgba NitrousBlue = Rgba.Hex(0x1E7BF0);

    /// <summary>
    /// Must run before the icon's other fills, which cover all but the offset edge at the lower
    /// right.
    /// </summary>
    private static void Shadow(Canvas c, Shape s) => c.Fill(s.Translate(1.5f, 2.5f), Rgba.Black.WithAlpha(0.35f), 5);

    public static void Coin(Canvas c)
    {
        var disc = Shape.Circle(C, C, 29);
        Shadow(c, disc);
        c.Fill(disc.Grow(1), Rgba.Hex(0x7A4A08));
        c.Fill(disc, Paints.Vertical(4, Rgba.Hex(0xFFE27A), 60, Rgba.Hex(0xC17F0C)));
        var face = Shape.Circle(C, C, 23);
        // Centred 8 units up and left of the middle, on the same side as the white arc drawn last,
        // so the light seems to come from there.
        c.Fill(face, Paints.Radial(C - 8, C - 8, 34, Rgba.Hex(0xFFE680), Rgba.Hex(0xE7A51B)));
        c.Fill(Shape.Ring(C, C, 20, 1.6f), Rgba.Hex(0xB97812).WithAlpha(0.8f));
        var star = Star(C, C + 1, 13, 5.6f);
        c.Fill(star.Translate(1, 1.5f), Rgba.Hex(0x9A5E08));
        c.Fill(star, Paints.Vertical(18, Rgba.Hex(0xFFF6C8), 46, Rgba.Hex(0xFFC93A)));
        c.Fill(Shape.Arc(C, C, 26, 2.5f, MathF.PI * 1.05f, MathF.PI * 1.45f), Rgba.White.WithAlpha(0.75f));
    }

    public static void Magnet(Canvas c)
    {
        // U opening upwards: bottom half ring plus two legs, silver pole tips
        const float r = 15, w = 13, top = 10, bend = 34;
        // The ring's radius r is also the distance from C to each leg's centre line, so band and
        // legs line up: the left leg spans x 10.5 to 23.5. The legs run 0.5 past the bend to
        // overlap the ring and leave no seam.
        var bendHalf = Shape.Rect(0, bend, Size, Size).Intersect(Shape.Ring(C, bend, r, w));
        var legs = Shape.Rect(C - r - w / 2, top, w, bend - top + 0.5f).Union(Shape.Rect(C + r - w / 2, top, w, bend - top + 0.5f));
        var body = bendHalf.Union(legs);
        Shadow(c, body);
        c.Fill(body.Grow(2), Ink);
        // Brightness climbs from 0.72 at the edge to 1.12 four units inside, which rounds the
        // body.
        c.Fill(body, (_, _, d) => MagnetRed.Shade(0.72f + 0.4f * Paints.Smooth(0, 4, -d)));
        var tips = Shape.Rect(C - r - w / 2, top, w, 11).Union(Shape.Rect(C + r - w / 2, top, w, 11));
        c.Fill(tips, Paints.Chrome(top, top + 11, false));
        c.Fill(tips, (x, _, _) =>
        {
            // Runs 0 to 1 across whichever tip holds the pixel, so both tips get the same glint,
            // strongest at 0.35.
            float lx = (x - (x < C ? C - r - w / 2 : C + r - w / 2)) / w;
            return Rgba.White.WithAlpha(0.45f * MathF.Exp(-MathF.Pow((lx - 0.35f) / 0.18f, 2)));
        });
        c.Fill(Shape.Rect(C - r - w / 2, top + 11, w, 1.5f).Union(Shape.Rect(C + r - w / 2, top + 11, w, 1.5f)), Ink.WithAlpha(0.7f));
        // gloss streak on the left leg
        c.Fill(Shape.Capsule(C - r - 2.5f, 25, C - r - 2.5f, 36, 1.6f), Rgba.White.WithAlpha(0.55f));
    }

    public static void Double(Canvas c)
    {
        var rounded = Hexagon(C, C, 26).Grow(3);
        Shadow(c, rounded);
        c.Fill(rounded.Grow(1.5f), Rgba.Hex(0x0B3A1A));
        c.Fill(rounded, Paints.Vertical(4, Rgba.Hex(0x7BF29A), 60, Rgba.Hex(0x16873A)));
        c.Fill(Hexagon(C, C, 22).Grow(2).Outline(1.5f), Rgba.White.WithAlpha(0.45f));
        DrawX2(c, C, C + 1, 1f, Rgba.White, Rgba.Hex(0x0B3A1A));
    }

    /// <summary>"x2" glyphs drawn from strokes, centred on (cx, cy), about 34 px wide at scale 1.</summary>
    public static void DrawX2(Canvas c, float cx, float cy, float s, Rgba ink, Rgba shadow)
    {
        float sw = 2.6f * s;
        var x = Shape.Capsule(cx - 15 * s, cy - 4 * s, cx - 5 * s, cy + 8 * s, sw)
            .Union(Shape.Capsule(cx - 5 * s, cy - 4 * s, cx - 15 * s, cy + 8 * s, sw));
        float tx = cx + 8 * s, ty = cy - 5 * s, tr = 6.5f * s;
        // The hook of the 2 runs from its left side over the top to 0.2π past the right, as y
        // grows downwards. The diagonal starts at that end point, so change both angles together.
        var two = Shape.Arc(tx, ty, tr, 2 * sw, MathF.PI * 1.0f, MathF.PI * 2.2f)
            .Union(Shape.Capsule(tx + tr * MathF.Cos(MathF.PI * 0.2f), ty + tr * MathF.Sin(MathF.PI * 0.2f), tx - tr, cy + 9.5f * s, sw))
            .Union(Shape.Capsule(tx - tr, cy + 9.5f * s, tx + tr + 1 * s, cy + 9.5f * s, sw));
        var glyphs = x.Union(two);
        c.Fill(glyphs.Translate(0.8f * s, 1.5f * s), shadow.WithAlpha(0.6f));
        c.Fill(glyphs, ink);
    }

    public static void Nitrous(Canvas c)
    {
        var bottle = Shape.RoundRect(C - 14, 16, 28, 45, 12).Union(Shape.Rect(C - 5.5f, 9, 11, 10));
        var valve = Shape.RoundRect(C - 8, 4, 16, 6, 2).Union(Shape.RoundRect(C + 6, 5, 8, 4, 2));
        Shadow(c, bottle.Union(valve));
        c.Fill(bottle.Union(valve).Grow(1.8f), Ink);
        c.Fill(bottle, (x, y, d) =>
        {
            // Goes from -1 to 1 across the 28-wide bottle: shading falls from 1.1 in the middle to
            // 0.65 at the sides, and the shine peaks at -0.45, near x = 25.7.
            float t = (x - C) / 14;
            float f = 1.1f - 0.45f * t * t;
            float shine = MathF.Exp(-MathF.Pow((t + 0.45f) / 0.18f, 2));
            return NitrousBlue.Shade(f).Lighten(0.4f * shine);
        });
        c.Fill(valve, Paints.Chrome(C - 8, C + 14, alongX: true));
        c.Fill(Shape.Rect(C - 14, 30, 28, 18).Intersect(bottle), Rgba.Hex(0xF4F7FB));
        var bolt = Shape.Poly(C + 2, 31, C - 6, 40.5f, C - 0.5f, 40.5f, C - 3, 47, C + 6, 37.5f, C + 0.5f, 37.5f);
        c.Fill(bolt, Rgba.Hex(0xFFB300));
        c.Fill(bolt.Outline(0.8f), Rgba.Hex(0x8A4A00));
    }

    public static void Wrench(Canvas c)
    {
        // built upright, then laid diagonally; the open jaw faces up-right
        var handle = Shape.RoundRect(C - 4.5f, 20, 9, 30, 3);
        var head = Shape.Circle(C, 14, 11).Subtract(Shape.Rect(C - 4.5f, 0, 9, 14)).Subtract(Shape.Circle(C, 14, 4.5f));
        var ring = Shape.Circle(C, 53, 8.5f).Subtract(Shape.Circle(C, 53, 4.2f));
        // The highlight capsule drawn last is also built upright, so it needs this same angle and
        // pivot to stay on the handle.
        var tool = handle.Union(head).Union(ring).Rotate(MathF.PI / 4, C, C);
        Shadow(c, tool);
        c.Fill(tool.Grow(1.8f), Ink);
        c.Fill(tool, (x, y, d) =>
        {
            // The turned tool lies along lines of constant x + y, so this measures across the
            // handle and the metal bands run lengthwise.
            float t = ((x - C) + (y - C)) / 40;
            float v = 0.62f + 0.28f * MathF.Cos(t * 5) + 0.12f * Paints.Smooth(0, 3, -d);
            return new Rgba(v, v * 1.02f, v * 1.07f);
        });
        c.Fill(Shape.Capsule(C - 1.5f, 26, C - 1.5f, 44, 1.2f).Rotate(MathF.PI / 4, C, C), Rgba.White.WithAlpha(0.6f));
    }

    public static Shape Star(float cx, float cy, float outer, float inner)
    {
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Starts straight up and steps 36 degrees, alternating outer and inner radius; Coin's
            // star begins at (32, 20).
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            float r = i % 2 == 0 ? outer : inner;
            pts[i] = new Vector2(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        return Shape.Polygon(pts);
    }

    public static Shape Hexagon(float cx, float cy, float r)
    {
        var pts = new Vector2[6];
        for (int i = 0; i < 6; i++)
        {
            // Starting at 30 degrees puts one corner straight down and one straight up, with
            // vertical sides left and right.
            float a = MathF.PI / 6 + i * MathF.PI / 3;
            pts[i] = new Vector2(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        return Shape.Polygon(pts);
    }
}
