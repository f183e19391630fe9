namespace NitroLanes.Desktop.Art;

/// <summary>
/// The level map's buttons and the run's result pieces: locked, open, passed and current level
/// tiles, the goal badge plate, the won and lost emblems, the countdown ring, the pause emblem and
/// the small button icons.
/// </summary>
public static class LevelScreenPainter
{
    public const int TileSize = 150;
    // Where a tile's mark sits: under the number, which stands in the upper part of the tile.
    private const float MarkX = 75, MarkY = 114;
    private static readonly Rgba Ink = Rgba.Hex(0x1C2230);

    // ---- level tiles ----

    private static void Tile(Canvas c, Rgba top, Rgba bottom, Rgba rim)
    {
        float s = c.Width;
        var box = Shape.RoundRect(6, 6, s - 12, s - 12, 26);
        c.Fill(box.Translate(0, 5), Rgba.Black.WithAlpha(0.45f), 6);
        c.Fill(box, Paints.Vertical(6, top, s - 6, bottom));
        c.Fill(box.Outline(4).Intersect(box), rim);
        // A soft shine over the upper half.
        var shine = Shape.RoundRect(16, 14, s - 32, s * 0.36f, 18);
        c.Fill(shine, Paints.Vertical(14, Rgba.White.WithAlpha(0.22f), 14 + s * 0.36f, Rgba.White.WithAlpha(0)));
    }

    public static void LevelLocked(Canvas c)
    {
        Tile(c, Rgba.Hex(0x343A4C), Rgba.Hex(0x222736), Rgba.Hex(0x4A5268));
        // A small padlock under the number.
        float x = MarkX, y = 110;
        var shackle = Shape.Arc(x, y - 4, 11, 5, MathF.PI, MathF.Tau);
        var body = Shape.RoundRect(x - 16, y - 4, 32, 26, 6);
        c.Fill(shackle.Union(body).Grow(3), Ink.WithAlpha(0.8f));
        c.Fill(shackle, Rgba.Hex(0xB7BDCB));
        c.Fill(body, Paints.Vertical(y - 4, Rgba.Hex(0xC9CFDB), y + 22, Rgba.Hex(0x8A92A6)));
        c.Fill(Shape.Circle(x, y + 6, 3.5f), Ink);
    }

    public static void LevelOpen(Canvas c) => Tile(c, Rgba.Hex(0x3C7BE0), Rgba.Hex(0x1D4FA8), Rgba.Hex(0x8FB9FF));

    public static void LevelPassed(Canvas c)
    {
        Tile(c, Rgba.Hex(0x2FB55A), Rgba.Hex(0x16803A), Rgba.Hex(0x8EF0AE));
        // A gold star under the number: this one is done.
        var star = ItemPainter.Star(MarkX, MarkY, 17, 7.5f);
        c.Fill(star.Grow(3), Ink.WithAlpha(0.7f));
        c.Fill(star, Paints.Vertical(MarkY - 17, Rgba.Hex(0xFFE27A), MarkY + 17, Rgba.Hex(0xF0A81E)));
    }

    public static void LevelCurrent(Canvas c)
    {
        float s = c.Width;
        var box = Shape.RoundRect(6, 6, s - 12, s - 12, 26);
        c.Glow(box, 6, Rgba.Hex(0xFFD84A).WithAlpha(0.8f));
        Tile(c, Rgba.Hex(0xFFC83A), Rgba.Hex(0xE3841A), Rgba.Hex(0xFFF1B0));
        // A play mark under the number: this is the one to play.
        var play = Shape.Poly(MarkX - 10, MarkY - 13, MarkX + 14, MarkY, MarkX - 10, MarkY + 13);
        c.Fill(play.Grow(3), Ink.WithAlpha(0.6f));
        c.Fill(play, Rgba.White);
    }

    // ---- run result pieces ----

    /// <summary>The round plate a goal kind's picture sits on in the result badges.</summary>
    public static void GoalBadge(Canvas c)
    {
        float m = c.Width / 2f;
        c.Fill(Shape.Circle(m, m + 4, m - 4), Rgba.Black.WithAlpha(0.45f), 6);
        c.Fill(Shape.Circle(m, m, m - 6), Paints.Radial(m, m - 20, m * 1.4f, Rgba.Hex(0x3A4866), Rgba.Hex(0x161C2C)));
        c.Fill(Shape.Ring(m, m, m - 9, 6), Paints.Vertical(0, Rgba.Hex(0xFFE27A), c.Height, Rgba.Hex(0xD08A18)));
    }

    /// <summary>Three gold stars, the middle one raised.</summary>
    public static void ResultWon(Canvas c)
    {
        (float X, float Y, float R)[] stars = [(70, 66, 38), (150, 52, 50), (230, 66, 38)];
        foreach (var (x, y, r) in stars)
        {
            var star = ItemPainter.Star(x, y, r, r * 0.45f);
            c.Glow(star, 8, Rgba.Hex(0xFFC21E).WithAlpha(0.45f));
            c.Fill(star.Grow(3), Ink);
            c.Fill(star, Paints.Vertical(y - r, Rgba.Hex(0xFFF0A0), y + r, Rgba.Hex(0xF0A01E)));
        }
    }

    /// <summary>A warning sign between two grey stars.</summary>
    public static void ResultLost(Canvas c)
    {
        foreach (float x in (float[])[62, 238])
        {
            var star = ItemPainter.Star(x, 64, 34, 15);
            c.Fill(star.Grow(3), Ink);
            c.Fill(star, Rgba.Hex(0x4A5268));
        }
        var sign = Shape.Poly(150, 10, 206, 100, 94, 100).Grow(6);
        c.Fill(sign.Translate(0, 4), Rgba.Black.WithAlpha(0.4f), 5);
        c.Fill(sign, Paints.Vertical(4, Rgba.Hex(0xFF7A5A), 106, Rgba.Hex(0xD83A2A)));
        c.Fill(Shape.Capsule(150, 40, 150, 70, 7), Rgba.White);
        c.Fill(Shape.Circle(150, 88, 7), Rgba.White);
    }

    /// <summary>The ring the continue countdown's number stands in.</summary>
    public static void CountdownRing(Canvas c)
    {
        float m = c.Width / 2f;
        c.Fill(Shape.Circle(m, m, m - 4), Rgba.Hex(0x0E1320, 0.85f));
        c.Fill(Shape.Ring(m, m, m - 16, 16), Rgba.White.WithAlpha(0.12f));
        // Three quarters lit, like a clock running down.
        c.Fill(Shape.Arc(m, m, m - 16, 16, -MathF.PI / 2, MathF.PI), Paints.Vertical(0, Rgba.Hex(0xFFE27A), c.Height, Rgba.Hex(0xF08A1E)));
        c.Fill(Shape.Ring(m, m, m - 5, 3), Rgba.White.WithAlpha(0.5f));
    }

    /// <summary>A big pause mark in a ring, over the pause menu's title.</summary>
    public static void PauseEmblem(Canvas c)
    {
        float m = c.Width / 2f;
        c.Fill(Shape.Circle(m, m, m - 4), Paints.Radial(m, m - 24, m * 1.5f, Rgba.Hex(0x3A4866), Rgba.Hex(0x161C2C)));
        c.Fill(Shape.Ring(m, m, m - 8, 6), Rgba.Hex(0xFFD84A));
        var bars = Shape.RoundRect(m - 26, m - 30, 18, 60, 5).Union(Shape.RoundRect(m + 8, m - 30, 18, 60, 5));
        c.Fill(bars.Translate(2, 3), Rgba.Black.WithAlpha(0.4f), 3);
        c.Fill(bars, Rgba.White);
    }

    // ---- small icons for buttons and notices (64 × 64, white on the button's colour) ----

    private static void Icon(Canvas c, Shape shape)
    {
        c.Fill(shape.Translate(1.5f, 2.5f), Rgba.Black.WithAlpha(0.35f), 3);
        c.Fill(shape, Rgba.White);
    }

    public static void IconNext(Canvas c) => Icon(c, Shape.Poly(18, 10, 54, 32, 18, 54).Grow(2));

    public static void IconBack(Canvas c) => Icon(c, Shape.Poly(46, 10, 10, 32, 46, 54).Grow(2));

    public static void IconRetry(Canvas c)
    {
        var arc = Shape.Arc(32, 34, 19, 7, -MathF.PI * 0.35f, MathF.PI * 1.3f);
        var head = Shape.Poly(38, 4, 56, 18, 36, 28);
        Icon(c, arc.Union(head));
    }

    public static void IconMenu(Canvas c)
    {
        var roof = Shape.Poly(32, 6, 60, 32, 4, 32);
        var house = Shape.Rect(12, 30, 40, 28).Subtract(Shape.Rect(26, 40, 12, 18));
        Icon(c, roof.Union(house));
    }

    /// <summary>A screen with a play mark: a rewarded video.</summary>
    public static void IconAd(Canvas c)
    {
        var screen = Shape.RoundRect(4, 10, 56, 42, 8).Subtract(Shape.Poly(25, 20, 43, 31, 25, 42));
        Icon(c, screen.Union(Shape.Rect(22, 54, 20, 5)));
    }

    /// <summary>An exclamation mark in a circle, for the notices.</summary>
    public static void IconAlert(Canvas c)
    {
        var mark = Shape.Capsule(32, 16, 32, 36, 4.5f).Union(Shape.Circle(32, 47, 4.5f));
        c.Fill(Shape.Circle(32, 32, 29), Rgba.White);
        c.Fill(mark, Rgba.Hex(0xC0392B));
    }
}
