using System.Numerics;

namespace NitroLanes.Desktop.Art;

/// <summary>
/// The leaderboard's rows and the currency panels' pieces: the get-more buttons, the glow behind
/// a currency, the diamond, the prize burst and the wallet's "+" badge. Row pictures are drawn
/// small and stretched with their border kept (nine-slice), so their marks sit in the border.
/// </summary>
public static class BoardPainter
{
    /// <summary>Size and kept border of the row pictures, in their pixels.</summary>
    public const int RowSize = 64, RowBorder = 20;

    private static readonly Rgba Slate = Rgba.Hex(0x1A2136);
    private static readonly Rgba Gold = Rgba.Hex(0xFFD140);
    private static readonly Rgba DiamondCyan = Rgba.Hex(0x62E4FF);

    public static IEnumerable<SpritePainter.Recipe> Recipes() =>
    [
        new("lb_row", RowSize, RowSize, Row),
        new("lb_row_me", RowSize, RowSize, OwnRow),
        new("lb_pinned", RowSize, RowSize, Pinned),
        new("more_coins", 440, 120, c => MoreButton(c, Rgba.Hex(0xF2B01E), Rgba.Hex(0xB8740A))),
        new("more_diamonds", 440, 120, c => MoreButton(c, Rgba.Hex(0x2FC3E8), Rgba.Hex(0x167FA8))),
        new("more_wrenches", 440, 120, c => MoreButton(c, Rgba.Hex(0x7E8DA8), Rgba.Hex(0x4B5670))),
        new("currency_glow", 256, 256, Glow),
        new("gem", 64, 64, Gem),
        new("prize_burst", 256, 256, Burst),
        new("wallet_plus", 48, 48, Plus),
    ];

    private static Shape RowBox(Canvas c) => Shape.RoundRect(1, 1, c.Width - 2, c.Height - 2, 12);

    /// <summary>A dark slab with a faint top light.</summary>
    public static void Row(Canvas c)
    {
        var box = RowBox(c);
        c.Fill(box, Paints.Vertical(0, Slate.Lighten(0.08f), c.Height, Slate.Darken(0.2f)));
        c.Fill(box.Outline(1.5f).Intersect(box), Rgba.White.WithAlpha(0.12f));
    }

    /// <summary>The driver's own row: warm fill, gold edge and a gold bar down its left side.</summary>
    public static void OwnRow(Canvas c)
    {
        var box = RowBox(c);
        c.Fill(box, Paints.Vertical(0, Rgba.Hex(0x5A4514), c.Height, Rgba.Hex(0x2E2208)));
        c.Fill(box.Outline(3).Intersect(box), Gold);
        c.Fill(Shape.RoundRect(5, 8, 7, c.Height - 16, 3.5f), Gold.Lighten(0.3f));
    }

    /// <summary>The frame the pinned row sits in: a soft gold glow around a clear middle.</summary>
    public static void Pinned(Canvas c)
    {
        var box = Shape.RoundRect(6, 6, c.Width - 12, c.Height - 12, 10);
        c.Glow(box.Outline(1), 5, Gold.WithAlpha(0.55f));
        c.Fill(box.Outline(1.2f), Gold.WithAlpha(0.9f));
    }

    /// <summary>A wide glossy button with a round "play a video" badge at its left end.</summary>
    public static void MoreButton(Canvas c, Rgba top, Rgba bottom)
    {
        float w = c.Width, h = c.Height;
        var body = Shape.RoundRect(3, 3, w - 6, h - 10, 26);
        c.Fill(body.Translate(0, 5), Rgba.Black.WithAlpha(0.45f), 4);
        c.Fill(body, Paints.Vertical(3, top.Lighten(0.15f), h - 7, bottom));
        c.Fill(Shape.RoundRect(14, 9, w - 28, (h - 10) * 0.38f, 18), Rgba.White.WithAlpha(0.18f));
        c.Fill(body.Outline(2.5f).Intersect(body), Rgba.White.WithAlpha(0.35f));

        float cx = 62, cy = (h - 4) / 2f, r = 38;
        c.Fill(Shape.Circle(cx, cy, r), Rgba.Black.WithAlpha(0.25f));
        c.Fill(Shape.Ring(cx, cy, r - 3, 5), Rgba.White.WithAlpha(0.95f));
        var play = Shape.Poly(cx - 11, cy - 18, cx + 20, cy, cx - 11, cy + 18).Grow(2);
        c.Fill(play.Translate(1.5f, 2), Rgba.Black.WithAlpha(0.35f), 3);
        c.Fill(play, Rgba.White);
    }

    /// <summary>Soft rays around a bright middle, white: the panel tints it with the currency's colour.</summary>
    public static void Glow(Canvas c)
    {
        const float m = 128;
        const int rays = 14;
        for (int i = 0; i < rays; i++)
        {
            float a = i * MathF.Tau / rays;
            float a0 = a - 0.09f, a1 = a + 0.09f;
            var ray = Shape.Poly(m, m, m + 126 * MathF.Cos(a0), m + 126 * MathF.Sin(a0), m + 126 * MathF.Cos(a1), m + 126 * MathF.Sin(a1));
            c.Fill(ray, (x, y, _) =>
            {
                float t = MathF.Sqrt((x - m) * (x - m) + (y - m) * (y - m)) / 126f;
                return Rgba.White.WithAlpha(0.32f * (1 - t) * (1 - t));
            }, 3);
        }
        c.Fill(Shape.Circle(m, m, 100), Paints.Radial(m, m, 100, Rgba.White.WithAlpha(0.55f), Rgba.White.WithAlpha(0)));
    }

    /// <summary>A cut gem: a crown over a point, with lighter facets.</summary>
    public static void Gem(Canvas c)
    {
        var outline = Shape.Poly(14, 22, 22, 10, 42, 10, 50, 22, 32, 56);
        c.Fill(outline.Translate(1.5f, 2.5f), Rgba.Black.WithAlpha(0.35f), 5);
        c.Fill(outline.Grow(1.8f), Rgba.Hex(0x0B3D52));
        c.Fill(outline, Paints.Vertical(10, DiamondCyan.Lighten(0.35f), 56, Rgba.Hex(0x1486B8)));
        c.Fill(Shape.Poly(14, 22, 50, 22, 32, 56), Rgba.Hex(0x1FA6D6).WithAlpha(0.7f));
        c.Fill(Shape.Poly(22, 22, 42, 22, 32, 52), DiamondCyan.WithAlpha(0.8f));
        c.Fill(Shape.Poly(22, 10, 27, 22, 18, 22), Rgba.White.WithAlpha(0.65f));
        c.Fill(Shape.Poly(32, 10, 37, 22, 27, 22), Rgba.White.WithAlpha(0.4f));
        c.Fill(Shape.Capsule(14, 22, 50, 22, 0.7f), Rgba.White.WithAlpha(0.7f));
    }

    /// <summary>A many-pointed star behind a prize, white: tinted by the prize panel.</summary>
    public static void Burst(Canvas c)
    {
        const float m = 128;
        var pts = new Vector2[32];
        for (int i = 0; i < pts.Length; i++)
        {
            float a = i * MathF.Tau / pts.Length;
            float r = i % 2 == 0 ? 124 : 84;
            pts[i] = new Vector2(m + r * MathF.Cos(a), m + r * MathF.Sin(a));
        }
        var star = Shape.Polygon(pts);
        c.Fill(star, Paints.Radial(m, m, 124, Rgba.White.WithAlpha(0.9f), Rgba.White.WithAlpha(0.25f)), 2);
        c.Fill(Shape.Circle(m, m, 78), Paints.Radial(m, m, 78, Rgba.White, Rgba.White.WithAlpha(0.6f)));
    }

    /// <summary>A green disc with a white plus: "get more of this".</summary>
    public static void Plus(Canvas c)
    {
        const float m = 24;
        c.Fill(Shape.Circle(m, m + 1.5f, 21), Rgba.Black.WithAlpha(0.4f), 3);
        c.Fill(Shape.Circle(m, m, 21), Rgba.Hex(0x0F3D1A));
        c.Fill(Shape.Circle(m, m, 19), Paints.Vertical(5, Rgba.Hex(0x6BE58A), 43, Rgba.Hex(0x1E9A3E)));
        var plus = Shape.RoundRect(m - 3.5f, m - 12, 7, 24, 2).Union(Shape.RoundRect(m - 12, m - 3.5f, 24, 7, 2));
        c.Fill(plus, Rgba.White);
    }
}
