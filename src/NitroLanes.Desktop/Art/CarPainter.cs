/*
 * Draws every player and enemy car as layers of filled shapes on a Canvas. PaintPlayer and
 * PaintEnemy turn an index into a call to Draw, which reads a Body table of measurements and runs
 * its optional hooks, or into DrawRacer or DrawTruck, whose builds don't fit that table.
 * Coordinates are the car's own units, so the caller sets the canvas placement first; nothing here
 * resets it or clears old pixels. Each fill blends over what is already there, so statement order
 * is the stacking order. The tables are shared and only read, and the canvas passed in is the one
 * thing changed.
 */
namespace NitroLanes.Desktop.Art;

/// <summary>Top-down cars on a 96x192 canvas, nose at the top, centred on x = 48.</summary>
public static class CarPainter
{
    /// <summary>
    /// PaintPlayer accepts ModelCount * ColourCount = 35 indexes, 0 to 34. ColourCount has to equal
    /// the length of PlayerColours, and ModelCount and EnemyCount have to keep step with the two
    /// switches below.
    /// </summary>
    public const int Width = 96, Height = 192, ModelCount = 7, ColourCount = 5, EnemyCount = 5;
    private const float Cx = 48;

    /// <summary>Player paint jobs in car index order: blue, green, purple, red, yellow.</summary>
    public static readonly Rgba[] PlayerColours =
    [
        Rgba.Hex(0x2C6BE0), Rgba.Hex(0x27B04A), Rgba.Hex(0x8B3FD6), Rgba.Hex(0xE12D2D), Rgba.Hex(0xF4C21B),
    ];

    private static readonly Rgba Tyre = Rgba.Hex(0x17181C);
    private static readonly Rgba HeadLamp = Rgba.Hex(0xFFF6CF);
    private static readonly Rgba TailLamp = Rgba.Hex(0xE0141E);

    /// <summary>
    /// Extra drawing for one body style, in the same local units as Draw. The body argument is the
    /// outline after Draw has grown it by 2, so intersecting with it clips a marking to the painted
    /// edge.
    /// </summary>
    private delegate void Hook(Canvas c, Rgba paint, Shape body);

    /// <summary>
    /// Measurements for one car, with Y running from nose to tail and every X, Hw and Track value
    /// counted from the centre line, so one number serves both sides. Profile lists half-widths in
    /// rising Y. GlassFront, RoofFront, RoofRear and GlassRear must also rise, because the roof's
    /// length is RoofRear - RoofFront. Nearly all of these are plain floats passed by position, so
    /// two swapped values still compile and only show up in the picture.
    /// </summary>
    private sealed record Body(
        (float Y, float Hw)[] Profile,
        float FrontAxle, float RearAxle, float Track, float TyreW, float TyreL,
        float GlassFront, float RoofFront, float RoofRear, float GlassRear,
        float GlassHwFront, float GlassHwMid, float GlassHwRear, float RoofHw,
        float HeadY, float HeadX, float TailY, float TailX, float MirrorY, float MirrorX)
    {
        public float LampW { get; init; } = 12;
        public float RoofRadius { get; init; } = 8;
        /// <summary>
        /// Null means the roof takes the car's paint, slightly lightened.
        /// </summary>
        public Rgba? Roof { get; init; }
        /// <summary>
        /// Runs after the body paint but before the edge line, glass and roof, so those cover
        /// whatever it draws beneath them.
        /// </summary>
        public Hook? Mid { get; init; }
        /// <summary>
        /// Runs last, for parts that must lie over the roof, glass and lamps.
        /// </summary>
        public Hook? Top { get; init; }
    }

    /// <summary>Player car k: model k / 5, colour k % 5.</summary>
    public static void PaintPlayer(Canvas c, int k)
    {
        // Without this check 35 would give model 7, fall into the default case and quietly paint
        // an Suv. As an example, 17 gives model 17 / 5 = 3, the Pickup, and colour 17 % 5 = 2,
        // purple.
        if (k < 0 || k >= ModelCount * ColourCount) throw new ArgumentOutOfRangeException(nameof(k));
        var paint = PlayerColours[k % ColourCount];
        switch (k / ColourCount)
        {
            case 0: Draw(c, Hatchback, paint); break;
            case 1: Draw(c, Coupe, paint); break;
            case 2: Draw(c, Muscle, paint); break;
            case 3: Draw(c, Pickup, paint); break;
            case 4: Draw(c, Sedan, paint); break;
            case 5: DrawRacer(c, paint); break;
            // Only model 6 gets here, since the check above leaves 0 to 6. A new model needs its
            // own case as well as a larger ModelCount.
            default: Draw(c, Suv, paint); break;
        }
    }

    /// <summary>
    /// Enemy colours are fixed per kind, so the index picks only the style, and DrawTruck sets its
    /// colours itself. An index outside 0 to 4 throws before anything is drawn.
    /// </summary>
    public static void PaintEnemy(Canvas c, int k)
    {
        switch (k)
        {
            case 0: Draw(c, Taxi, Rgba.Hex(0xFFB000)); break;
            case 1: Draw(c, Police, Rgba.Hex(0x16181E)); break;
            case 2: DrawTruck(c); break;
            case 3: Draw(c, OldSedan, Rgba.Hex(0x9AA1AA)); break;
            case 4: Draw(c, Ambulance, Rgba.Hex(0xF4F4F2)); break;
            default: throw new ArgumentOutOfRangeException(nameof(k));
        }
    }

    private static readonly Body Hatchback = new(
        [(14, 24), (18, 35), (28, 41), (60, 42), (150, 42), (168, 40), (176, 34), (179, 24)],
        48, 146, 38, 12, 26,
        56, 80, 150, 164, 31, 32.5f, 31, 31,
        22, 27, 174, 30, 76, 40)
    {
        RoofRadius = 12,
        Top = (c, p, _) =>
        {
            // little hatch spoiler over the rear window
            c.Fill(Shape.RoundRect(Cx - 30, 144, 60, 7, 3), Paints.Bevel(p.Shade(0.8f), 3));
            // round lamps are the hatch's signature
            c.Fill(Shape.Circle(Cx - 28, 24, 5.5f), HeadLamp);
            c.Fill(Shape.Circle(Cx + 28, 24, 5.5f), HeadLamp);
        },
    };

    /// <summary>
    /// The nose is narrow, so the front tyres stand out: their outer edge is 39 + 13 / 2 = 45.5
    /// from the centre, while the profile near the front axle is only 37 to 39 before growing. At
    /// the rear axle it is 43, which hides nearly all of the tyre.
    /// </summary>
    private static readonly Body Coupe = new(
        [(6, 16), (12, 30), (30, 37), (60, 39), (86, 36), (118, 39), (150, 43), (172, 43), (182, 38), (186, 28)],
        42, 150, 39, 13, 28,
        74, 100, 128, 148, 26, 28, 21, 26.5f,
        16, 25, 180, 30, 96, 38)
    {
        RoofRadius = 10,
        Mid = (c, p, _) =>
        {
            // raised bonnet bulge and slats just ahead of the windscreen
            c.Fill(Shape.Poly(Cx - 9, 20, Cx + 9, 20, Cx + 14, 64, Cx - 14, 64).Grow(3), Paints.Bevel(p.Lighten(0.08f), 5, 0.8f));
            // The slats sit at Y 56, 60 and 64, clear of the glass that starts at 74; further
            // back, the glass would paint over them.
            for (int i = 0; i < 3; i++)
            {
                c.Fill(Shape.Capsule(Cx - 26, 56 + i * 4, Cx - 18, 56 + i * 4, 0.9f), p.Shade(0.35f));
                c.Fill(Shape.Capsule(Cx + 18, 56 + i * 4, Cx + 26, 56 + i * 4, 0.9f), p.Shade(0.35f));
            }
        },
        Top = (c, p, _) =>
        {
            var wing = Shape.RoundRect(Cx - 44, 166, 88, 10, 3);
            c.Fill(wing.Translate(1, 3), Rgba.Black.WithAlpha(0.35f), 4);
            c.Fill(wing, Paints.Bevel(p.Shade(0.45f), 4));
            c.Fill(Shape.RoundRect(Cx - 42, 167, 84, 3, 1.5f), p.Lighten(0.2f));
        },
    };

    private static readonly Body Muscle = new(
        [(8, 38), (10, 41), (20, 43), (170, 43), (180, 41), (184, 38)],
        38, 152, 39, 15, 28,
        72, 94, 130, 144, 33, 35, 33, 33.5f,
        13, 30, 181, 31, 90, 42)
    {
        LampW = 14,
        RoofRadius = 6,
        Mid = (c, p, body) =>
        {
            // The stripes run the whole length here, then the glass and roof cover their middle.
            // Top paints the roof section again.
            c.Fill(Stripes.Intersect(body), Rgba.Hex(0xF7F7F2));
            // hood scoop
            c.Fill(Shape.RoundRect(Cx - 11, 32, 22, 24, 5), Paints.Bevel(p.Shade(0.9f), 4));
            c.Fill(Shape.RoundRect(Cx - 8, 34, 16, 6, 2), Rgba.Hex(0x101114));
        },
        Top = (c, p, body) =>
        {
            // The clip repeats this table's roof by hand: Y 94 to 130 and radius 6, with
            // half-width 33 just inside the roof's 33.5. If the roof measurements change, these
            // literals must follow.
            c.Fill(Stripes.Intersect(Shape.RoundRect(Cx - 33, 94, 66, 36, 6)), Rgba.Hex(0xF7F7F2));
            // Growing the clip by 1 lets the bumper overlap the car's edge line slightly while
            // still following its rounded corners.
            c.Fill(Shape.RoundRect(Cx - 40, 4, 80, 5, 2.5f).Intersect(body.Grow(1)), Rgba.Hex(0xC9CED6));
            c.Fill(Shape.RoundRect(Cx - 40, 183, 80, 4, 2).Intersect(body.Grow(1)), Rgba.Hex(0xC9CED6));
        },
    };

    /// <summary>
    /// Two bands 8 wide with a gap of 6, spanning the full canvas height, so callers intersect them
    /// with the area they want striped. The shape is built anew on each access.
    /// </summary>
    private static Shape Stripes => Shape.Rect(Cx - 11, 0, 8, Height).Union(Shape.Rect(Cx + 3, 0, 8, Height));

    private static readonly Body Pickup = new(
        [(10, 36), (14, 41), (24, 42), (176, 42), (182, 40), (184, 36)],
        44, 150, 39, 14, 28,
        58, 80, 106, 112, 33, 35, 35, 33.5f,
        16, 29, 180, 32, 74, 42)
    {
        RoofRadius = 6,
        Mid = (c, p, _) =>
        {
            c.Fill(Shape.Rect(Cx - 40, 115, 80, 2), p.Shade(0.4f));
            var bed = Shape.RoundRect(Cx - 34, 122, 68, 54, 4);
            c.Fill(bed, Paints.Vertical(122, Rgba.Hex(0x1C1E22), 176, Rgba.Hex(0x34373D)));
            // Five slats 14 apart start at Cx - 30 and the last ends at Cx + 30, which keeps them
            // centred in the bed.
            for (int i = 0; i < 5; i++)
                c.Fill(Shape.Rect(Cx - 30 + i * 14, 126, 4, 46), Rgba.Hex(0x464A52));
            c.Fill(bed.Outline(2), p.Shade(0.55f));
            // tailgate
            c.Fill(Shape.RoundRect(Cx - 36, 176, 72, 6, 2), Paints.Bevel(p.Shade(0.85f), 3));
        },
    };

    private static readonly Body Sedan = new(
        [(10, 32), (14, 38), (26, 41), (168, 41), (178, 38), (182, 32)],
        44, 148, 38, 12, 26,
        64, 86, 126, 140, 31, 33, 31, 31.5f,
        17, 27, 178, 27, 82, 40)
    {
        Mid = (c, p, _) =>
        {
            var seam = p.Shade(0.55f);
            c.Fill(Shape.Rect(Cx - 32, 150, 64, 1.5f), seam);
            c.Fill(Shape.Capsule(Cx - 14, 26, Cx - 18, 54, 0.8f), seam);
            c.Fill(Shape.Capsule(Cx + 14, 26, Cx + 18, 54, 0.8f), seam);
            c.Fill(Shape.RoundRect(Cx - 16, 9, 32, 4, 2), Rgba.Hex(0xB8BDC6));
        },
    };

    private static readonly Body Suv = new(
        [(8, 36), (12, 41), (22, 43), (178, 43), (184, 40), (186, 36)],
        40, 154, 39, 15, 30,
        38, 58, 174, 182, 36, 38, 36, 36.5f,
        14, 29, 183, 32, 54, 43)
    {
        RoofRadius = 6,
        Top = (c, p, _) =>
        {
            var rail = Rgba.Hex(0x2A2C31);
            c.Fill(Shape.RoundRect(Cx - 29, 70, 5, 96, 2.5f), rail);
            c.Fill(Shape.RoundRect(Cx + 24, 70, 5, 96, 2.5f), rail);
            // Bars at Y 84, 114 and 144 are 58 wide, exactly from the outer edge of one rail to
            // the outer edge of the other.
            for (int i = 0; i < 3; i++) c.Fill(Shape.RoundRect(Cx - 29, 84 + i * 30, 58, 4, 2), rail);
            c.Fill(Shape.RoundRect(Cx - 16, 66, 32, 10, 3), Rgba.Hex(0x1F2B38));
        },
    };

    private static readonly Body Taxi = new(
        [(10, 36), (14, 40), (24, 41), (168, 41), (178, 39), (182, 34)],
        44, 148, 38, 12, 26,
        62, 84, 128, 142, 32, 34, 32, 32.5f,
        16, 27, 178, 28, 80, 40)
    {
        RoofRadius = 5,
        Mid = (c, _, body) =>
        {
            // chequered band along both flanks
            for (int row = 0; row < 2; row++)
                for (int i = 0; i < 18; i++)
                {
                    // Skipping odd sums staggers the two rows: row 0 fills Y 56 and row 1 starts
                    // one square lower at 60.5. The right flank subtracts row * 4 where the left
                    // adds it, so the pattern is mirrored.
                    if ((i + row) % 2 != 0) continue;
                    float y = 56 + i * 4.5f;
                    c.Fill(Shape.Rect(Cx - 42 + row * 4, y, 4, 4.5f).Intersect(body), Rgba.Hex(0x111111));
                    c.Fill(Shape.Rect(Cx + 38 - row * 4, y, 4, 4.5f).Intersect(body), Rgba.Hex(0x111111));
                }
        },
        Top = (c, _, _) =>
        {
            var sign = Shape.RoundRect(Cx - 15, 98, 30, 13, 3);
            c.Fill(sign.Translate(1, 2), Rgba.Black.WithAlpha(0.35f), 3);
            c.Fill(sign, Paints.Vertical(98, Rgba.Hex(0xFFF7C2), 111, Rgba.Hex(0xF2D15A)));
            c.Fill(Shape.Rect(Cx - 11, 102.5f, 22, 4), Rgba.Hex(0x1A1A1A));
        },
    };

    private static readonly Body Police = new(
        [(10, 38), (14, 41), (24, 42), (168, 42), (178, 40), (182, 35)],
        44, 148, 39, 13, 26,
        62, 84, 128, 142, 32, 34, 32, 32.5f,
        16, 28, 178, 28, 80, 41)
    {
        Roof = Rgba.Hex(0xF2F3F5),
        Mid = (c, _, body) =>
        {
            c.Fill(Shape.Rect(0, 56, Width, 96).Intersect(body), Paints.Bevel(Rgba.Hex(0xF2F3F5), 8, 0.6f, Cx, 44));
            // Not clipped to the body, because it spans Y 2 to 8 and stands ahead of a profile
            // that starts at 10.
            c.Fill(Shape.RoundRect(Cx - 34, 2, 68, 6, 2), Rgba.Hex(0x2B2D33));
        },
        Top = (c, _, _) =>
        {
            var red = Shape.RoundRect(Cx - 26, 98, 25, 10, 3);
            var blue = Shape.RoundRect(Cx + 1, 98, 25, 10, 3);
            // Both glows go down before the lamps, so neither tints the lamp faces.
            c.Glow(red, 10, Rgba.Hex(0xFF2030).WithAlpha(0.5f));
            c.Glow(blue, 10, Rgba.Hex(0x2A6BFF).WithAlpha(0.5f));
            c.Fill(red, Paints.Vertical(98, Rgba.Hex(0xFF7070), 108, Rgba.Hex(0xC00010)));
            c.Fill(blue, Paints.Vertical(98, Rgba.Hex(0x80B0FF), 108, Rgba.Hex(0x1030C0)));
            c.Fill(Shape.Rect(Cx - 1, 98, 2, 10), Rgba.Hex(0x222222));
        },
    };

    private static readonly Body OldSedan = new(
        [(10, 38), (12, 40), (20, 41), (172, 41), (180, 40), (182, 38)],
        42, 150, 38, 12, 24,
        60, 80, 124, 138, 31, 32.5f, 31, 31,
        14, 29, 177, 30, 78, 40)
    {
        RoofRadius = 4,
        LampW = 10,
        Top = (c, p, _) =>
        {
            // Unlike the Muscle bumpers these are not clipped, so they stick out past both ends of
            // the body.
            c.Fill(Shape.RoundRect(Cx - 42, 4, 84, 6, 3), Paints.Vertical(4, Rgba.Hex(0xF2F4F8), 10, Rgba.Hex(0x8A9099)));
            c.Fill(Shape.RoundRect(Cx - 42, 181, 84, 6, 3), Paints.Vertical(181, Rgba.Hex(0xF2F4F8), 187, Rgba.Hex(0x8A9099)));
            c.Fill(Shape.Rect(Cx - 30, 150, 60, 1.5f), p.Shade(0.6f));
            c.Fill(Shape.Rect(Cx - 1, 20, 2, 36), p.Shade(0.75f));
        },
    };

    private static readonly Body Ambulance = new(
        [(8, 36), (12, 41), (22, 43), (180, 43), (184, 41), (186, 38)],
        40, 156, 39, 14, 28,
        32, 50, 180, 184, 36, 38, 36, 36.5f,
        12, 30, 183, 33, 46, 43)
    {
        RoofRadius = 5,
        Mid = (c, _, body) =>
        {
            var red = Rgba.Hex(0xD81E28);
            // Each stripe reaches in to 37 from the centre, but the glass drawn later reaches 38 +
            // 1.5 = 39.5, so beside the roof only the outer part of the stripe stays visible.
            c.Fill(Shape.Rect(Cx - 44, 0, 7, Height).Intersect(body), red);
            c.Fill(Shape.Rect(Cx + 37, 0, 7, Height).Intersect(body), red);
        },
        Top = (c, _, _) =>
        {
            var red = Rgba.Hex(0xD81E28);
            c.Fill(Shape.RoundRect(Cx - 36, 50, 72, 2, 1), Rgba.Hex(0xB9BDC4));
            // Both arms are centred on Y 116. The union makes them one shape, filled in a single
            // pass.
            c.Fill(Shape.Rect(Cx - 6, 96, 12, 40).Union(Shape.Rect(Cx - 20, 110, 40, 12)), red);
            var bar = Shape.RoundRect(Cx - 28, 54, 56, 9, 3);
            c.Glow(bar, 8, red.WithAlpha(0.45f));
            c.Fill(bar, Paints.Horizontal(Cx - 28, Rgba.Hex(0xFF4040), Cx + 28, Rgba.Hex(0xFF4040)));
            c.Fill(Shape.Rect(Cx - 8, 54, 16, 9), Rgba.Hex(0xF8F8F8));
        },
    };

    /// <summary>
    /// Paints a table-driven car from the ground up: shadow, tyres, mirrors, body, Mid, edge line,
    /// glass, roof, lamps, Top. Moving a step changes what hides what.
    /// </summary>
    private static void Draw(Canvas c, Body b, Rgba paint)
    {
        var body = Shape.Profile(Cx, b.Profile).Grow(2);
        // The offset is in local units but the feather is in pixels. At scale 0.5 the shadow moves
        // by only 1 and 2 pixels, yet its soft edge stays 9 pixels wide.
        c.Fill(body.Translate(2, 4), Rgba.Black.WithAlpha(0.38f), 9);

        // Tyres come before the body, so the paint hides their inner part and only what passes the
        // outline shows.
        foreach (float axle in new[] { b.FrontAxle, b.RearAxle })
            foreach (float side in new[] { -1f, 1f })
                DrawTyre(c, Cx + side * b.Track - b.TyreW / 2, axle - b.TyreL / 2, b.TyreW, b.TyreL);

        foreach (float side in new[] { -1f, 1f })
            c.Fill(Shape.Ellipse(Cx + side * b.MirrorX, b.MirrorY, 4.5f, 3), Paints.Bevel(paint.Shade(0.8f), 2.5f));

        c.Fill(body, Paints.Bevel(paint, 9, 0.55f, Cx, 44));
        b.Mid?.Invoke(c, paint, body);
        // Drawn after Mid so that bands clipped to the body still end under a dark edge.
        c.Fill(body.Outline(1.2f), paint.Shade(0.3f).WithAlpha(0.85f));

        DrawGlass(c, b);
        // The roof covers the middle of the glass, leaving the windscreen, the rear window and a
        // strip down each side. In every table GlassHwMid is RoofHw + 1.5, and the glass grows by
        // another 1.5, so the strip is 3 units wide.
        var roof = Shape.RoundRect(Cx - b.RoofHw, b.RoofFront, 2 * b.RoofHw, b.RoofRear - b.RoofFront, b.RoofRadius);
        var roofPaint = b.Roof ?? paint.Lighten(0.04f);
        c.Fill(roof, Paints.Bevel(roofPaint, 5, 0.85f, Cx, b.RoofHw));

        foreach (float side in new[] { -1f, 1f })
        {
            // Half of LampW is subtracted on both sides, which keeps the pair symmetrical. For the
            // Hatchback, with HeadX 27 and LampW 12, the lamps span X 15 to 27 and 69 to 81,
            // mirrored about 48.
            var head = Shape.RoundRect(Cx + side * b.HeadX - b.LampW / 2, b.HeadY - 3, b.LampW, 6, 3);
            c.Glow(head, 5, HeadLamp.WithAlpha(0.35f));
            c.Fill(head, Paints.Vertical(b.HeadY - 3, Rgba.White, b.HeadY + 3, HeadLamp.Shade(0.85f)));
            var tail = Shape.RoundRect(Cx + side * b.TailX - b.LampW / 2, b.TailY - 2.5f, b.LampW, 5, 2);
            c.Fill(tail, Paints.Vertical(b.TailY - 2.5f, Rgba.Hex(0xFF6A5A), b.TailY + 2.5f, TailLamp));
        }
        b.Top?.Invoke(c, paint, body);
    }

    private static void DrawGlass(Canvas c, Body b)
    {
        // Eight corners, clockwise from the front left: the glass widens to GlassHwMid along the
        // roof and narrows again to the rear window.
        var glass = Shape.Poly(
            Cx - b.GlassHwFront, b.GlassFront, Cx + b.GlassHwFront, b.GlassFront,
            Cx + b.GlassHwMid, b.RoofFront, Cx + b.GlassHwMid, b.RoofRear,
            Cx + b.GlassHwRear, b.GlassRear, Cx - b.GlassHwRear, b.GlassRear,
            Cx - b.GlassHwMid, b.RoofRear, Cx - b.GlassHwMid, b.RoofFront).Grow(1.5f);
        float y0 = b.GlassFront;
        c.Fill(glass, (x, y, d) =>
        {
            // The tint darkens over the first 34 units behind the front edge of the glass,
            // whatever the car's length.
            var g = Rgba.Lerp(Rgba.Hex(0x5A86AC), Rgba.Hex(0x1C2E42), (y - y0) / 34);
            // one diagonal reflection streak reads as glass even when tiny
            float s = (x - Cx) + (y - y0) * 0.9f;
            // The streak is full where s lies between -16 and -10 and fades out by -22 and -4. At
            // the front edge that puts it 10 to 16 units left of centre; 10 units further back s
            // has gained 9, so it lies 19 to 25 left. Measuring from y0 starts it at the same
            // place on each car.
            float streak = Paints.Smooth(-22, -16, s) * (1 - Paints.Smooth(-10, -4, s));
            // The second term brightens the last 3 units inside the rim, where d climbs from -3 to
            // 0.
            return g.Lighten(0.28f * streak + 0.12f * Paints.Smooth(-3, 0, d));
        });
    }

    /// <summary>
    /// Takes the top left corner, so callers subtract half the tyre's size from its centre.
    /// </summary>
    private static void DrawTyre(Canvas c, float x, float y, float w, float h)
    {
        var tyre = Shape.RoundRect(x, y, w, h, MathF.Min(w, h) * 0.3f);
        c.Fill(tyre, (tx, ty, d) =>
        {
            // Bands 3 units long alternate, counted from the tyre's own front edge so that all
            // tyres match. At 4 units back, floor(4 / 3) = 1 is odd and gives the lighter 1.35.
            // The lightening fades to nothing at the rim, which keeps the tyre's edge dark.
            float tread = (MathF.Floor((ty - y) / 3) % 2) == 0 ? 1.0f : 1.35f;
            return Tyre.Lighten(0.08f * tread * Paints.Smooth(0, 3, -d));
        });
    }

    /// <summary>
    /// The open-wheeled car. Its tyres stand clear of a slim body, so it has its own layer order
    /// and no hooks.
    /// </summary>
    private static void DrawRacer(Canvas c, Rgba paint)
    {
        var nose = Shape.Profile(Cx, (12, 5), (30, 8), (60, 11), (84, 15), (96, 28), (138, 30), (158, 20), (174, 14), (180, 11)).Grow(2);
        var frontWing = Shape.RoundRect(Cx - 44, 8, 88, 12, 3);
        var rearWing = Shape.RoundRect(Cx - 40, 172, 80, 14, 3);
        var all = nose.Union(frontWing).Union(rearWing);
        // One union casts one shadow. Separate shadows at 0.38 would darken to about 0.62 wherever
        // the wings overlap the nose.
        c.Fill(all.Translate(2, 4), Rgba.Black.WithAlpha(0.38f), 8);

        var arm = Rgba.Hex(0x2A2C30);
        foreach (float side in new[] { -1f, 1f })
        {
            // The arms are drawn before the tyres and the nose, which cover their outer and inner
            // ends.
            c.Fill(Shape.Capsule(Cx, 48, Cx + side * 32, 52, 1.5f), arm);
            c.Fill(Shape.Capsule(Cx, 60, Cx + side * 32, 56, 1.5f), arm);
            c.Fill(Shape.Capsule(Cx, 142, Cx + side * 30, 146, 1.8f), arm);
            c.Fill(Shape.Capsule(Cx, 156, Cx + side * 30, 152, 1.8f), arm);
            DrawTyre(c, Cx + side * 36 - 8, 38, 16, 32);
            DrawTyre(c, Cx + side * 35 - 10, 128, 20, 40);
        }

        c.Fill(frontWing, Paints.Bevel(paint.Shade(0.7f), 3));
        c.Fill(Shape.Rect(Cx - 44, 8, 5, 14), arm);
        c.Fill(Shape.Rect(Cx + 39, 8, 5, 14), arm);
        c.Fill(nose, Paints.Bevel(paint, 7, 0.5f, Cx, 30));
        c.Fill(nose.Outline(1.2f), paint.Shade(0.3f).WithAlpha(0.85f));
        // white nose stripe and sidepod inlets
        c.Fill(Shape.Capsule(Cx, 20, Cx, 78, 2.2f), Rgba.Hex(0xF5F5F5));
        c.Fill(Shape.RoundRect(Cx - 27, 98, 7, 14, 3), Rgba.Hex(0x0E0F12));
        c.Fill(Shape.RoundRect(Cx + 20, 98, 7, 14, 3), Rgba.Hex(0x0E0F12));

        c.Fill(Shape.Ellipse(Cx, 104, 11, 19), Rgba.Hex(0x0E0F12));
        c.Fill(Shape.Circle(Cx, 104, 8), Paints.Radial(Cx - 3, 101, 11, Rgba.White, Rgba.Hex(0xB8BCC4)));
        c.Fill(Shape.RoundRect(Cx - 6, 96, 12, 4, 2), Rgba.Hex(0x1E2A3A));
        c.Fill(Shape.RoundRect(Cx - 5, 122, 10, 26, 5), Paints.Bevel(paint.Shade(0.75f), 3));

        // The rear wing comes after the body and casts its own small shadow, so it appears raised
        // above the tail.
        c.Fill(rearWing.Translate(1, 3), Rgba.Black.WithAlpha(0.35f), 4);
        c.Fill(rearWing, Paints.Bevel(Rgba.Hex(0x222429), 3));
        c.Fill(Shape.RoundRect(Cx - 38, 174, 76, 4, 2), paint.Lighten(0.1f));
        c.Fill(Shape.RoundRect(Cx - 20, 183, 40, 3, 1.5f), TailLamp);
    }

    /// <summary>
    /// The truck is two pieces, cab and cargo box, in fixed colours, so it takes no paint argument.
    /// </summary>
    private static void DrawTruck(Canvas c)
    {
        // The profile stops at Y 60 and growing it by 2 brings it to 62, where the box begins, so
        // no gap opens between them.
        var cab = Shape.Profile(Cx, (6, 36), (10, 41), (18, 42), (60, 42)).Grow(2);
        var box = Shape.RoundRect(Cx - 45, 62, 90, 126, 4);
        c.Fill(cab.Union(box).Translate(2, 4), Rgba.Black.WithAlpha(0.38f), 9);
        foreach (float side in new[] { -1f, 1f })
        {
            // The outer edge is 40 + 7 = 47 from the centre against 45 for the box, so about 2
            // units of each rear tyre show. The rear pairs span Y 136 to 160 and 162 to 186.
            DrawTyre(c, Cx + side * 40 - 7, 24, 14, 26);
            DrawTyre(c, Cx + side * 40 - 7, 136, 14, 24);
            DrawTyre(c, Cx + side * 40 - 7, 162, 14, 24);
        }
        var slate = Rgba.Hex(0x2F5C8A);
        c.Fill(cab, Paints.Bevel(slate, 8, 0.55f, Cx, 44));
        c.Fill(cab.Outline(1.2f), slate.Shade(0.3f));
        c.Fill(Shape.RoundRect(Cx - 36, 26, 72, 18, 5), Paints.Vertical(26, Rgba.Hex(0x3A5874), 44, Rgba.Hex(0x121C28)));
        c.Fill(Shape.RoundRect(Cx - 34, 44, 68, 14, 4), Paints.Bevel(slate.Lighten(0.1f), 4));
        foreach (float side in new[] { -1f, 1f })
        {
            c.Fill(Shape.RoundRect(Cx + side * 30 - 6, 7, 12, 5, 2.5f), HeadLamp);
            c.Fill(Shape.Ellipse(Cx + side * 46, 30, 3, 5), Rgba.Hex(0x1A1A1A));
        }
        c.Fill(box, (x, y, d) =>
        {
            // Ribs 10 units long alternate from the front of the box: Y 75 gives floor(1.3) = 1
            // and the darker 0.94, Y 85 gives 2 and full brightness. The second factor drops to
            // 0.7 at the rim and reaches 1 at 6 units inside, rounding off the edges.
            float rib = (MathF.Floor((y - 62) / 10) % 2) == 0 ? 1f : 0.94f;
            return Rgba.Hex(0xE8EAEE).Shade(rib * (0.7f + 0.3f * Paints.Smooth(0, 6, -d)));
        });
        c.Fill(Shape.Rect(Cx - 45, 62, 90, 3), Rgba.Hex(0x9CA2AB));
        c.Fill(Shape.Rect(Cx - 45, 100, 6, 60).Union(Shape.Rect(Cx + 39, 100, 6, 60)), Rgba.Hex(0xF08A1C));
        c.Fill(box.Outline(1.4f), Rgba.Hex(0x6A7079));
        c.Fill(Shape.RoundRect(Cx - 40, 184, 10, 4, 2), TailLamp);
        c.Fill(Shape.RoundRect(Cx + 30, 184, 10, 4, 2), TailLamp);
    }
}
