namespace NitroLanes.Desktop.Art;

/// <summary>The road tile and the kerb strip. Both repeat vertically with no seam.</summary>
public static class RoadPainter
{
    public const int Width = 256, Height = 512, Lanes = 5;

    /// <summary>Where the five lanes begin on each side, in texture pixels; traffic runs in their middles.</summary>
    public const int Verge = 20;

    /// <summary>Lane centre in texture pixels, so the renderer can line traffic up with the paint.</summary>
    public static float LaneCentre(int lane) => Verge + (lane + 0.5f) * LaneWidth;

    public const float LaneWidth = (Width - 2f * Verge) / Lanes;

    /// <summary>
    /// The walls' inner faces in texture pixels from the left edge: where the side of a car at the
    /// wall is. The yellow edge lines end there, so the car drives up to the line and never over it.
    /// </summary>
    public static readonly float LeftStop = ToTexture(NitroLanes.RoadLayout.LeftWallInner);
    public static readonly float RightStop = ToTexture(NitroLanes.RoadLayout.RightWallInner);

    private const float EdgeLine = 4f, AsphaltPastLine = 2f, GravelWidth = 6f;

    private static float ToTexture(float worldX)
    {
        var size = NitroLanes.RoadLayout.RoadSize;
        float roadLeft = NitroLanes.RoadLayout.CameraCentre.X - size.X / 2f;
        return (worldX - roadLeft) * Width / size.X;
    }

    private const int DashPeriod = 128, DashLength = 56;

    public static void Road(Canvas c)
    {
        var grass = Rgba.Hex(0x3E8E3A);
        var gravel = Rgba.Hex(0x8A8272);
        var asphalt = Rgba.Hex(0x3A3D43);
        float asphaltLeft = LeftStop - EdgeLine - AsphaltPastLine, asphaltRight = RightStop + EdgeLine + AsphaltPastLine;
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                float grain = Paints.Hash(x, y, 7) - 0.5f;
                float blotch = Paints.Noise(x / 16f, y / 16f, Height / 16, 3) - 0.5f;
                // Distance out from the asphalt's edge (positive on the verge).
                float outside = Math.Max(asphaltLeft - (x + 0.5f), (x + 0.5f) - asphaltRight);
                Rgba col;
                if (outside > GravelWidth)
                {
                    float tuft = Paints.Noise(x / 4f, y / 4f, Height / 4, 11) - 0.5f;
                    col = grass.Shade(1 + 0.25f * tuft + 0.18f * blotch + 0.12f * grain);
                }
                else if (outside > 0)
                {
                    col = gravel.Shade(1 + 0.5f * grain + 0.15f * blotch);
                }
                else
                {
                    // worn tyre tracks: two faint darker bands per lane
                    float inLane = ((x - Verge) % LaneWidth) / LaneWidth;
                    float track = MathF.Exp(-MathF.Pow((inLane - 0.27f) / 0.07f, 2)) + MathF.Exp(-MathF.Pow((inLane - 0.73f) / 0.07f, 2));
                    col = asphalt.Shade(1 + 0.16f * grain + 0.12f * blotch - 0.07f * track);
                }
                c.Blend(x, y, col);
            }
        }

        // soft shadow where the asphalt meets the gravel
        c.Fill(Shape.Rect(asphaltLeft - 2, -4, 4, Height + 8), Rgba.Black.WithAlpha(0.35f), 4);
        c.Fill(Shape.Rect(asphaltRight - 2, -4, 4, Height + 8), Rgba.Black.WithAlpha(0.35f), 4);

        Paint worn(Rgba ink) => (x, y, _) => ink.WithAlpha(0.82f + 0.18f * Paints.Hash((int)x, (int)y, 5));
        var yellow = Rgba.Hex(0xF2C230);
        var white = Rgba.Hex(0xF2F2EE);
        c.Fill(Shape.Rect(LeftStop - EdgeLine, -4, EdgeLine, Height + 8), worn(yellow));
        c.Fill(Shape.Rect(RightStop, -4, EdgeLine, Height + 8), worn(yellow));
        for (int lane = 1; lane < Lanes; lane++)
        {
            float x = Verge + lane * LaneWidth - 2;
            for (int y = 36; y < Height; y += DashPeriod)
                c.Fill(Shape.RoundRect(x, y, 4, DashLength, 1), worn(white));
        }
    }

    /// <summary>32x64 red and white kerb, lit across its width so it reads as raised.</summary>
    public static void Kerb(Canvas c)
    {
        var red = Rgba.Hex(0xD8262C);
        var white = Rgba.Hex(0xF2F2F2);
        for (int y = 0; y < c.Height; y++)
            for (int x = 0; x < c.Width; x++)
            {
                float t = (x + 0.5f) / c.Width;
                float lit = 0.72f + 0.38f * MathF.Sin(MathF.PI * MathF.Min(1, t * 1.15f));
                var col = (y < c.Height / 2 ? red : white).Shade(lit * (1 + 0.06f * (Paints.Hash(x, y, 9) - 0.5f)));
                c.Blend(x, y, col);
            }
        c.Fill(Shape.Rect(c.Width - 3, -2, 3, c.Height + 4), Rgba.Black.WithAlpha(0.35f));
        c.Fill(Shape.Rect(0, -2, 2, c.Height + 4), Rgba.White.WithAlpha(0.25f));
    }
}
