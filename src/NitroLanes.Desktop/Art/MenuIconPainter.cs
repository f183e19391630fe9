namespace NitroLanes.Desktop.Art;

/// <summary>
/// The settings and first-run screens' pieces: the tick and its box, the speakers, the sign-out
/// door, the slider knob, the privacy shield and the social-page button. Drawn in white and
/// light greys where the screen tints them, with dark edges that stay dark under any tint.
/// </summary>
public static class MenuIconPainter
{
    private static readonly Rgba Ink = Rgba.Hex(0x141A28);
    private static readonly Rgba Shadow = Rgba.Black.WithAlpha(0.35f);

    /// <summary>The recipes of this set, in the order they join the atlas.</summary>
    public static IEnumerable<SpritePainter.Recipe> Recipes() =>
    [
        new("check_mark", 64, 64, Tick),
        new("check_box", 64, 64, CheckBox),
        new("speaker_up", 64, 64, c => Speaker(c, louder: true)),
        new("speaker_down", 64, 64, c => Speaker(c, louder: false)),
        new("sign_out", 64, 64, SignOut),
        new("slider_knob", 64, 64, SliderKnob),
        new("privacy_shield", 128, 128, PrivacyShield),
        new("social_page", 96, 96, SocialPage),
    ];

    public static void Tick(Canvas c)
    {
        var tick = Shape.Capsule(13, 34, 26, 47, 5.5f).Union(Shape.Capsule(26, 47, 51, 16, 5.5f));
        c.Fill(tick.Grow(2).Translate(1.5f, 2), Shadow, 3);
        c.Fill(tick.Grow(2), Ink);
        c.Fill(tick, Paints.Vertical(12, Rgba.White, 50, Rgba.Hex(0xD8DEEA)));
    }

    public static void CheckBox(Canvas c)
    {
        var box = Shape.RoundRect(4, 4, 56, 56, 12);
        c.Fill(box, Rgba.Hex(0x070A12, 0.9f));
        c.Fill(Shape.RoundRect(6, 6, 52, 52, 10).Outline(4), Rgba.White.WithAlpha(0.85f));
    }

    /// <summary>A speaker with three waves (louder) or one (quieter).</summary>
    public static void Speaker(Canvas c, bool louder)
    {
        var body = Shape.RoundRect(8, 24, 12, 16, 2).Union(Shape.Poly(18, 24, 32, 12, 32, 52, 18, 40));
        var sound = body;
        int waves = louder ? 3 : 1;
        for (int i = 0; i < waves; i++)
            sound = sound.Union(Shape.Arc(32, 32, 9 + i * 8, 4, -0.85f, 0.85f));
        c.Fill(sound.Grow(1.5f).Translate(1, 2), Shadow, 3);
        c.Fill(sound, Rgba.White);
    }

    /// <summary>An open door with an arrow leaving through it.</summary>
    public static void SignOut(Canvas c)
    {
        var frame = Shape.RoundRect(8, 8, 30, 48, 4).Outline(5).Subtract(Shape.Rect(30, 20, 14, 24));
        var arrow = Shape.Capsule(22, 32, 50, 32, 3.5f)
            .Union(Shape.Capsule(50, 32, 40, 22, 3.5f))
            .Union(Shape.Capsule(50, 32, 40, 42, 3.5f));
        var icon = frame.Union(arrow);
        c.Fill(icon.Grow(1.5f).Translate(1, 2), Shadow, 3);
        c.Fill(icon, Rgba.White);
    }

    public static void SliderKnob(Canvas c)
    {
        c.Fill(Shape.Circle(33, 35, 26), Shadow, 5);
        c.Fill(Shape.Circle(32, 32, 26), Ink);
        c.Fill(Shape.Circle(32, 32, 23), Paints.Radial(26, 24, 34, Rgba.White, Rgba.Hex(0xB9C2D4)));
        c.Fill(Shape.Circle(32, 32, 8), Rgba.Hex(0xFFD84A));
    }

    /// <summary>A blue shield with a padlock on it.</summary>
    public static void PrivacyShield(Canvas c)
    {
        var shield = Shape.Poly(64, 8, 112, 24, 108, 70, 64, 120, 20, 70, 16, 24);
        c.Glow(shield, 8, Rgba.Hex(0x5CD8FF).WithAlpha(0.35f));
        c.Fill(shield.Grow(3), Ink);
        c.Fill(shield, Paints.Vertical(8, Rgba.Hex(0x5C9CF0), 120, Rgba.Hex(0x1E4FA8)));
        c.Fill(shield.Grow(-7).Outline(2.5f), Rgba.White.WithAlpha(0.35f));
        var shackle = Shape.Arc(64, 56, 13, 6, MathF.PI, MathF.Tau).Union(Shape.Rect(48, 54, 6, 8)).Union(Shape.Rect(74, 54, 6, 8));
        var body = Shape.RoundRect(44, 58, 40, 32, 6);
        c.Fill(shackle.Union(body).Grow(1.5f).Translate(1.5f, 2.5f), Shadow, 3);
        c.Fill(shackle, Rgba.Hex(0xE6EBF5));
        c.Fill(body, Paints.Vertical(58, Rgba.Hex(0xFFE27A), 90, Rgba.Hex(0xE0A81E)));
        c.Fill(Shape.Circle(64, 70, 4.5f).Union(Shape.RoundRect(62, 70, 4, 11, 2)), Ink);
    }

    /// <summary>The social network's page: a rounded blue square with a white "f".</summary>
    public static void SocialPage(Canvas c)
    {
        var tile = Shape.RoundRect(4, 4, 88, 88, 20);
        c.Fill(tile.Translate(1.5f, 3), Shadow, 4);
        c.Fill(tile, Paints.Vertical(4, Rgba.Hex(0x4A72C4), 92, Rgba.Hex(0x2B4C94)));
        c.Fill(Shape.RoundRect(6, 6, 84, 84, 18).Outline(2.5f), Rgba.White.WithAlpha(0.3f));
        var f = Shape.Capsule(50, 40, 50, 82, 7)
            .Union(Shape.Arc(64, 40, 14, 14, MathF.PI, MathF.PI * 1.5f))
            .Union(Shape.Capsule(64, 26, 70, 26, 7))
            .Union(Shape.Capsule(38, 54, 64, 54, 6));
        c.Fill(f, Rgba.White);
    }
}
