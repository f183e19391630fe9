namespace NitroLanes.Desktop.Art;

/// <summary>Integer rectangle in atlas pixels.</summary>
public readonly record struct PackedRect(int X, int Y, int Width, int Height)
{
    public bool Overlaps(PackedRect o) => X < o.X + o.Width && o.X < X + Width && Y < o.Y + Height && o.Y < Y + Height;
}

public sealed record PackResult(int Width, int Height, PackedRect[] Rects);

/// <summary>Shelf packing: tallest first, left to right, a new shelf when a row is full.</summary>
public static class AtlasPacker
{
    public const int DefaultWidth = 2048;

    /// <summary>
    /// Places each size (same order as given) with padding on every side, so bilinear
    /// sampling never reaches a neighbour. The height is rounded up to a power of two.
    /// </summary>
    public static PackResult Pack(IReadOnlyList<(int Width, int Height)> sizes, int padding = 2, int atlasWidth = DefaultWidth)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(padding);
        var rects = new PackedRect[sizes.Count];
        var order = Enumerable.Range(0, sizes.Count)
            .OrderByDescending(i => sizes[i].Height).ThenByDescending(i => sizes[i].Width).ToArray();
        int x = 0, y = 0, shelf = 0;
        foreach (int i in order)
        {
            var (w, h) = sizes[i];
            if (w <= 0 || h <= 0) throw new ArgumentException($"Sprite {i} has no area.", nameof(sizes));
            int cellW = w + 2 * padding, cellH = h + 2 * padding;
            if (cellW > atlasWidth) throw new ArgumentException($"Sprite {i} is wider than the atlas.", nameof(sizes));
            if (x + cellW > atlasWidth)
            {
                y += shelf;
                x = 0;
                shelf = 0;
            }
            rects[i] = new PackedRect(x + padding, y + padding, w, h);
            x += cellW;
            shelf = Math.Max(shelf, cellH);
        }
        int used = y + shelf;
        int height = 1;
        while (height < used) height *= 2;
        return new PackResult(atlasWidth, height, rects);
    }

    /// <summary>
    /// Copies RGBA8 sprites into an atlas buffer and smears each sprite's border into its
    /// padding, so tiled sprites like the road don't show a dark seam when filtered.
    /// </summary>
    public static byte[] Compose(PackResult pack, IReadOnlyList<byte[]> pixels, int padding = 2)
    {
        var atlas = new byte[pack.Width * pack.Height * 4];
        for (int s = 0; s < pack.Rects.Length; s++)
        {
            var r = pack.Rects[s];
            var src = pixels[s];
            if (src.Length != r.Width * r.Height * 4) throw new ArgumentException($"Sprite {s} has the wrong pixel count.", nameof(pixels));
            for (int y = -padding; y < r.Height + padding; y++)
            {
                int sy = Math.Clamp(y, 0, r.Height - 1), ay = r.Y + y;
                if ((uint)ay >= pack.Height) continue;
                for (int x = -padding; x < r.Width + padding; x++)
                {
                    int ax = r.X + x;
                    if ((uint)ax >= pack.Width) continue;
                    int sx = Math.Clamp(x, 0, r.Width - 1);
                    Buffer.BlockCopy(src, (sy * r.Width + sx) * 4, atlas, (ay * pack.Width + ax) * 4, 4);
                }
            }
        }
        return atlas;
    }
}
