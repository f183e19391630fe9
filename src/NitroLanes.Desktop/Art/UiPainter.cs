/*
 * Paints interface sprites as layered shapes, back to front, usually with the shadow or glow first
 * and the highlights last. Coordinates are mostly fixed in pixels of the canvas size given in
 * SpritePainter.Recipes, so the two must change together. The hint pictures are assembled from
 * Backdrop, Arrow, Ripple and the hand, and their buttons come from ArrowButton by way of a
 * separate canvas. A canvas carries one current placement, which SmallHand, ArrowButton and Dial
 * reset before returning, so a caller's own placement doesn't survive a call to them.
 */
namespace NitroLanes.Desktop.Art;

/// <summary>Hints, buttons, power-up indicators, timer dials and plain UI pieces.</summary>
public static class UiPainter
{
    private static readonly Rgba Ink = Rgba.Hex(0x1C2230);
    private static readonly Rgba Glass = Rgba.Hex(0x0E1320);

    /// <summary>Fingertip of the hand sprite, in its 128x128 pixels.</summary>
    public const float HandTipX = 52, HandTipY = 8;

    public static void Hand(Canvas c)
    {
        // The finger's top end lies 10 above y 18, at (52, 8). HandTipX and HandTipY name that
        // same point for SmallHand, so move them together.
        var finger = Shape.Capsule(52, 18, 52, 62, 10);
        var palm = Shape.RoundRect(38, 52, 54, 54, 16);
        var k1 = Shape.RoundRect(60, 50, 31, 17, 8.5f);
        var k2 = Shape.RoundRect(62, 65, 31, 17, 8.5f);
        var k3 = Shape.RoundRect(62, 80, 29, 16, 8);
        var thumb = Shape.Capsule(43, 92, 27, 70, 9);
        var cuff = Shape.RoundRect(42, 104, 48, 20, 5);
        var hand = Shape.UnionAll(finger, palm, k1, k2, k3, thumb);
        c.Fill(hand.Union(cuff).Grow(4).Translate(2, 3), Rgba.Black.WithAlpha(0.3f), 6);
        c.Fill(hand.Union(cuff).Grow(4), Ink);
        c.Fill(cuff, Paints.Vertical(104, Rgba.Hex(0x8FB4E8), 124, Rgba.Hex(0x4D78B8)));
        c.Fill(hand, Paints.Bevel(Rgba.White, 6, 0.82f));
        // The union merges the folded fingers into one outline, so these lines are what separates
        // them. The one at y 66 lies in the overlap where k1 ends at 67 and k2 has begun at 65.
        var crease = Ink.WithAlpha(0.75f);
        c.Fill(Shape.Capsule(66, 66, 89, 66, 1.4f), crease);
        c.Fill(Shape.Capsule(68, 81, 90, 81, 1.4f), crease);
        c.Fill(Shape.Capsule(62, 52, 62, 94, 1.4f), crease);
        c.Fill(Shape.Capsule(40, 84, 32, 72, 1.2f), crease);
        c.Fill(Shape.RoundRect(46.5f, 13, 11, 11, 4.5f), Rgba.Hex(0xE9DCD6));
    }

    /// <summary>Round tap button, arrow pointing right, or left when mirrored.</summary>
    public static void ArrowButton(Canvas c, bool left)
    {
        // Mirrors across the 160-pixel width: x becomes 160 - x, so the arrow's tip at 122 lands
        // at 38. The reset at the end runs for both directions and would drop a caller's
        // placement, which is why ArrowButtonBody paints on a canvas of its own.
        if (left) c.Place(160, 0, 1, flipX: true);
        RoundButton(c, 80, 80, 74);
        var arrow = Shape.Poly(86, 42, 122, 80, 86, 118).Union(Shape.Rect(42, 67, 48, 26)).Grow(2.5f);
        c.Fill(arrow.Translate(2, 3), Rgba.Black.WithAlpha(0.4f), 4);
        c.Fill(arrow, Paints.Vertical(40, Rgba.White, 120, Rgba.Hex(0xD7DEEA)));
        c.ResetPlacement();
    }

    public static void PauseButton(Canvas c)
    {
        RoundButton(c, 48, 48, 44);
        var bars = Shape.RoundRect(31, 28, 12, 40, 3).Union(Shape.RoundRect(53, 28, 12, 40, 3));
        c.Fill(bars.Translate(1.5f, 2), Rgba.Black.WithAlpha(0.4f), 3);
        c.Fill(bars, Paints.Vertical(28, Rgba.White, 68, Rgba.Hex(0xD7DEEA)));
    }

    private static void RoundButton(Canvas c, float cx, float cy, float r)
    {
        c.Fill(Shape.Circle(cx, cy, r), Paints.Radial(cx, cy - r * 0.4f, r * 1.6f, Rgba.Hex(0x3A4866, 0.7f), Glass.WithAlpha(0.6f)));
        c.Fill(Shape.Ring(cx, cy, r - 4, 6), Rgba.White.WithAlpha(0.9f));
        c.Fill(Shape.Arc(cx, cy, r - 12, 3, MathF.PI * 1.1f, MathF.PI * 1.45f), Rgba.White.WithAlpha(0.3f));
    }

    private static void Backdrop(Canvas c)
    {
        var box = Shape.RoundRect(2, 2, c.Width - 4, c.Height - 4, 28);
        c.Fill(box, Rgba.Hex(0x0A0E18, 0.62f));
        c.Fill(box.Outline(2).Intersect(box), Rgba.White.WithAlpha(0.14f));
    }

    private static void SmallHand(Canvas c, float tipX, float tipY, float scale)
    {
        // Shifts the origin so the scaled fingertip lands on the target. For (118, 116) at scale
        // 0.95 the origin is (68.6, 108.4), and adding 0.95 times (52, 8) gives the target back.
        c.Place(tipX - HandTipX * scale, tipY - HandTipY * scale, scale);
        Hand(c);
        c.ResetPlacement();
    }

    private static void Arrow(Canvas c, float x0, float x1, float y, float thick, bool bothEnds)
    {
        float dir = MathF.Sign(x1 - x0), head = thick * 2.4f;
        // The shaft stops 0.8 of a head short of the tip and runs under the triangle by the other
        // 0.2, so no gap shows. From 360 to 434 at thickness 10, the head is 24, the shaft covers
        // 360 to 414.8 and the triangle starts at 410.
        var shaft = Shape.Rect(MathF.Min(x0, x1) + (bothEnds ? head * 0.8f : 0) * 1, y - thick / 2, MathF.Abs(x1 - x0) - head * (bothEnds ? 1.6f : 0.8f), thick);
        // The rectangle starts at the smaller x, which is the tip when the arrow points left, so
        // it moves right to clear the tip and end at the tail.
        if (dir < 0 && !bothEnds) shaft = shaft.Translate(head * 0.8f, 0);
        var tip = Shape.Poly(x1, y, x1 - dir * head, y - head, x1 - dir * head, y + head);
        var arrow = shaft.Union(tip);
        if (bothEnds) arrow = arrow.Union(Shape.Poly(x0, y, x0 + dir * head, y + head, x0 + dir * head, y - head));
        arrow = arrow.Grow(1.5f);
        c.Fill(arrow.Translate(1.5f, 2.5f), Rgba.Black.WithAlpha(0.4f), 4);
        c.Fill(arrow, Rgba.Hex(0xFFD84A));
    }

    private static void Ripple(Canvas c, float x, float y)
    {
        c.Fill(Shape.Ring(x, y, 13, 3), Rgba.White.WithAlpha(0.7f));
        c.Fill(Shape.Ring(x, y, 23, 2.5f), Rgba.White.WithAlpha(0.35f));
    }

    // The hints leave out the car: the run lays the player's own car over them.

    public static void HintTouch(Canvas c)
    {
        Backdrop(c);
        for (int y = 24; y < 236; y += 16) c.Fill(Shape.RoundRect(255, y, 2, 8, 1), Rgba.White.WithAlpha(0.25f));
        foreach (var (x, dir) in new[] { (118f, -1f), (394f, 1f) })
        {
            Arrow(c, x - dir * 34, x + dir * 40, 52, 10, bothEnds: false);
            Ripple(c, x, 116);
            SmallHand(c, x, 116, 0.95f);
        }
    }

    public static void HintTap(Canvas c)
    {
        Backdrop(c);
        // At scale 0.8 the 160-pixel button is 128 wide, so taking 64 off each coordinate centres
        // it on (104, 128). Stamp draws through this placement, so it must still be in force
        // during the next call.
        c.Place(104 - 64, 128 - 64, 0.8f);
        ArrowButtonBody(c, left: true);
        c.Place(408 - 64, 128 - 64, 0.8f);
        ArrowButtonBody(c, left: false);
        c.ResetPlacement();
        Ripple(c, 420, 140);
        SmallHand(c, 420, 140, 0.85f);
    }

    private static void ArrowButtonBody(Canvas c, bool left)
    {
        // same art as btn_left/btn_right, placed by the caller
        var btn = new Canvas(160, 160);
        ArrowButton(btn, left);
        Stamp(c, btn);
    }

    /// <summary>Composites another canvas through the current placement, sampling its nearest texel.</summary>
    private static void Stamp(Canvas dst, Canvas src)
    {
        var all = Shape.Rect(0, 0, src.Width, src.Height);
        dst.Fill(all, (x, y, _) =>
        {
            // Fractions are cut off to pick a pixel, and the clamp keeps edge samples in range: x
            // 160 in a 160-wide source reads column 159.
            int ix = Math.Clamp((int)x, 0, src.Width - 1), iy = Math.Clamp((int)y, 0, src.Height - 1);
            return src.Get(ix, iy);
        });
    }

    public static void HintSwipe(Canvas c)
    {
        Backdrop(c);
        // The hand is a separate, animated picture laid over this one.
        Arrow(c, 136, 376, 180, 12, bothEnds: true);
    }

    public static void IndicatorDouble(Canvas c)
    {
        var frame = Shape.RoundRect(12, 12, 136, 200, 34);
        var green = Rgba.Hex(0x7CFF9A);
        c.Glow(frame.Outline(4), 12, ItemPainter.DoubleGreen.WithAlpha(0.7f));
        c.Fill(frame.Outline(5), green);
        c.Fill(frame.Outline(1.6f), Rgba.White.WithAlpha(0.9f));
        foreach (var (x, y) in new[] { (30f, 30f), (130f, 194f) })
            c.Fill(Shape.Circle(x, y, 3.5f), Rgba.White);
        var badge = ItemPainter.Hexagon(136, 24, 17).Grow(2);
        c.Fill(badge.Grow(1.5f), Rgba.Hex(0x0B3A1A));
        c.Fill(badge, Paints.Vertical(6, Rgba.Hex(0x7BF29A), 44, Rgba.Hex(0x16873A)));
        ItemPainter.DrawX2(c, 136, 25, 0.5f, Rgba.White, Rgba.Hex(0x0B3A1A));
    }

    /// <summary>Field lines bulging right from the left edge; mirror it for the other side of the car.</summary>
    public static void IndicatorMagnet(Canvas c)
    {
        var core = Rgba.Hex(0xFF6B78);
        // Parallel lists, one entry per field line from the inside out; the loop counts radii, so
        // the others need at least as many entries. The arcs' centre at x -6 is off the canvas,
        // and the largest reaches -6 + 48 + 2 = 44 of the 64 pixels, leaving room for its glow.
        float[] radii = [20, 34, 48], widths = [5, 4.5f, 4], spans = [1.05f, 0.9f, 0.78f], alpha = [0.95f, 0.7f, 0.45f];
        for (int i = 0; i < radii.Length; i++)
        {
            var arc = Shape.Arc(-6, 48, radii[i], widths[i], -spans[i], spans[i]);
            c.Glow(arc, 6, ItemPainter.MagnetRed.WithAlpha(0.5f * alpha[i]));
            c.Fill(arc, core.WithAlpha(alpha[i]));
            c.Fill(Shape.Arc(-6, 48, radii[i], widths[i] * 0.35f, -spans[i] * 0.8f, spans[i] * 0.8f), Rgba.White.WithAlpha(alpha[i] * 0.8f));
        }
    }

    /// <summary>Shield bubble with exhaust flames; frame 0..2 flickers the flames and sweeps the sheen.</summary>
    public static void IndicatorNitrous(Canvas c, int frame)
    {
        const float cx = 64, cy = 108, rx = 58, ry = 100;
        var shield = Shape.Ellipse(cx, cy, rx, ry);
        var cyan = Rgba.Hex(0x5CD8FF);

        float[][] flames = [[44, 30, 38], [52, 36, 33], [47, 40, 44]];
        float[] wobble = [0, 1.5f, -1.5f];
        // The entries are left inner, outer pair and right inner; a frame outside 0 to 2 throws
        // here. The wobble has opposite signs on the inner flames, so frame 1 draws them together,
        // to x 49.5 and 78.5, and frame 2 spreads them to 46.5 and 81.5.
        var lengths = flames[frame];
        DrawFlame(c, cx - 16 + wobble[frame], 176, 11, lengths[0]);
        DrawFlame(c, cx + 16 - wobble[frame], 176, 11, lengths[2]);
        DrawFlame(c, cx - 36, 166, 7, lengths[1] * 0.9f);
        DrawFlame(c, cx + 36, 166, 7, lengths[1] * 0.8f);

        // d is negative inside the shape, so the tint thickens towards the rim: alpha 0.05 at 26
        // or more in, 0.2 at 13 and 0.35 at the edge.
        c.Fill(shield, (x, y, d) => cyan.WithAlpha(0.05f + 0.3f * Paints.Smooth(-26, 0, d)));
        c.Glow(shield.Outline(3), 7, cyan.WithAlpha(0.55f));
        c.Fill(shield.Outline(2.5f), Rgba.Hex(0xBFF3FF).WithAlpha(0.9f));
        // Each frame moves the bright spot about a third of a turn (2.1 of 6.28 radians), so the
        // step from frame 2 back to 0 is nearly the same as the others.
        float a = -2.2f + frame * 2.1f;
        var hot = Shape.Circle(cx + rx * MathF.Cos(a), cy + ry * MathF.Sin(a), 26);
        c.Fill(shield.Outline(5).Intersect(hot), Rgba.White.WithAlpha(0.85f), 6);
    }

    /// <summary>
    /// The shield left after nitrous or a continue: a bright gold bubble with sparks round its rim,
    /// unlike the nitrous bubble's cyan, so the two states read apart. The run fades it as it runs out.
    /// </summary>
    public static void IndicatorShield(Canvas c)
    {
        const float cx = 80, cy = 112, rx = 70, ry = 102;
        var bubble = Shape.Ellipse(cx, cy, rx, ry);
        var gold = Rgba.Hex(0xFFD23E);
        c.Fill(bubble, (x, y, d) => gold.WithAlpha(0.04f + 0.26f * Paints.Smooth(-24, 0, d)));
        c.Glow(bubble.Outline(4), 9, Rgba.Hex(0xFFB400).WithAlpha(0.7f));
        c.Fill(bubble.Outline(4), gold);
        c.Fill(bubble.Outline(1.6f), Rgba.Hex(0xFFF6D8));
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.Tau / 8 + 0.4f;
            var spark = ItemPainter.Star(cx + rx * MathF.Cos(a), cy + ry * MathF.Sin(a), 9, 3.5f);
            c.Glow(spark, 4, gold.WithAlpha(0.8f));
            c.Fill(spark, Rgba.White);
        }
    }

    /// <summary>The burst where a shielded car smashes an enemy: a hot star with a white core.</summary>
    public static void Smash(Canvas c)
    {
        var burst = ItemPainter.Star(64, 64, 58, 24);
        c.Glow(burst, 8, Rgba.Hex(0xFF5A00).WithAlpha(0.6f));
        c.Fill(burst, Rgba.Hex(0xFF8A1E));
        c.Fill(ItemPainter.Star(64, 64, 40, 17), Rgba.Hex(0xFFC21E));
        c.Fill(Shape.Circle(64, 64, 14), Rgba.Hex(0xFFF6D8));
    }

    private static void DrawFlame(Canvas c, float x, float y, float r, float len)
    {
        // The circle's centre moves with s so that its top stays at y, and the smaller layers hang
        // from the same point. With length 44 the three tips lie 44, 30.8 and 17.6 below y. The
        // length must exceed 2 r for the point to clear the circle.
        Shape drop(float s) => Shape.Circle(x, y + r * s, r * s).Union(Shape.Poly(x - r * s * 0.95f, y + r * s * 1.2f, x + r * s * 0.95f, y + r * s * 1.2f, x, y + len * s));
        c.Glow(drop(1), 6, Rgba.Hex(0xFF5A00).WithAlpha(0.45f));
        c.Fill(drop(1), Rgba.Hex(0xFF6A10).WithAlpha(0.9f));
        c.Fill(drop(0.7f), Rgba.Hex(0xFFC21E));
        c.Fill(drop(0.4f), Rgba.Hex(0xFFF6D8));
    }

    /// <summary>Fill ring radii of the timer dials, in their 128x128 pixels.</summary>
    public const float DialInner = 50, DialOuter = 60;

    public static void Dial(Canvas c, Rgba tint, Action<Canvas> icon)
    {
        const float m = 64;
        c.Fill(Shape.Circle(m, m, 63), Glass.WithAlpha(0.82f));
        c.Fill(Shape.Ring(m, m, (DialInner + DialOuter) / 2, DialOuter - DialInner), Rgba.White.WithAlpha(0.16f));
        c.Fill(Shape.Circle(m, m, 46), Paints.Radial(m, m - 16, 64, tint.Shade(0.55f), tint.Shade(0.18f)));
        c.Fill(Shape.Ring(m, m, 46, 2), tint.Lighten(0.3f).WithAlpha(0.7f));
        // Centres a 64x64 icon enlarged to 73.6 pixels: its middle lands on 27.2 + 36.8 = 64. The
        // callback has to draw in 64x64 coordinates and leave the placement alone.
        c.Place(m - 32 * 1.15f, m - 32 * 1.15f, 1.15f);
        icon(c);
        c.ResetPlacement();
    }

    /// <summary>
    /// Uses the same radii as the faint track in Dial, 50 to 60, so the two rings coincide when
    /// drawn at the same size and position.
    /// </summary>
    public static void DialFill(Canvas c) =>
        c.Fill(Shape.Ring(64, 64, (DialInner + DialOuter) / 2, DialOuter - DialInner), Rgba.White);

    public static void Spinner(Canvas c)
    {
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.Tau / 12 - MathF.PI / 2;
            var seg = Shape.Capsule(48 + 27 * MathF.Cos(a), 48 + 27 * MathF.Sin(a), 48 + 40 * MathF.Cos(a), 48 + 40 * MathF.Sin(a), 4.5f);
            // The segments start at the top and brighten clockwise from alpha 0.19 to 1, which
            // reads as a fading tail when the picture is turned.
            c.Fill(seg, Rgba.White.WithAlpha(0.12f + 0.88f * (i + 1) / 12f));
        }
    }

    /// <summary>Corner radius of the panel sprite, for nine-slice drawing.</summary>
    public const float PanelRadius = 16;

    /// <summary>
    /// The corners use PanelRadius, so nine-slice borders of that size hold the whole curve; in the
    /// 64-pixel sprite that leaves 32 pixels between them to stretch.
    /// </summary>
    public static void Panel(Canvas c) => c.Fill(Shape.RoundRect(0, 0, c.Width, c.Height, PanelRadius), Rgba.White);

    /// <summary>
    /// The rectangle reaches one pixel past each side, which keeps any softened edge off the canvas
    /// and the sprite solid up to its border.
    /// </summary>
    public static void White(Canvas c) => c.Fill(Shape.Rect(-1, -1, c.Width + 2, c.Height + 2), Rgba.White);
}
