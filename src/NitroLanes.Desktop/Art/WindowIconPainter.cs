namespace NitroLanes.Desktop.Art;

/// <summary>The window's icon: the player's blue car on a stretch of road, on a rounded tile.</summary>
public static class WindowIconPainter
{
    /// <summary>The sizes handed to the window manager, which picks the one it shows.</summary>
    public static readonly int[] Sizes = [16, 32, 64, 128];

    private const float Units = 64; // painted in 64 units, scaled to each size

    public static Canvas Paint(int size)
    {
        var c = new Canvas(size, size);
        float s = size / Units;
        c.Place(0, 0, s);
        var tile = Shape.RoundRect(2, 2, 60, 60, 13);
        c.Fill(tile, Paints.Vertical(2, Rgba.Hex(0x3A3F4B), 62, Rgba.Hex(0x23262E)));
        // kerbs down both sides and the lane dashes: the road at a glance even at 16 pixels
        c.Fill(Shape.Rect(8, 2, 3, 60).Intersect(tile), Rgba.Hex(0xF2C94C));
        c.Fill(Shape.Rect(53, 2, 3, 60).Intersect(tile), Rgba.Hex(0xF2C94C));
        for (float y = 4; y < 62; y += 16)
        {
            c.Fill(Shape.RoundRect(14.5f, y, 2.5f, 9, 1.2f), Rgba.White.WithAlpha(0.75f));
            c.Fill(Shape.RoundRect(47, y, 2.5f, 9, 1.2f), Rgba.White.WithAlpha(0.75f));
        }
        c.Fill(tile.Outline(1.6f), Rgba.Black.WithAlpha(0.55f));
        // the car: 96 x 192 units, scaled to stand 50 units tall in the middle lane
        float car = 50f / CarPainter.Height * s;
        c.Place(size / 2f - CarPainter.Width / 2f * car, size / 2f - CarPainter.Height / 2f * car, car);
        CarPainter.PaintPlayer(c, 0);
        c.ResetPlacement();
        return c;
    }
}
