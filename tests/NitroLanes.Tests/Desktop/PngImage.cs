/*
 * Decodes a PNG file into a flat byte array so tests can look at single pixels. Read walks the
 * chunks, takes size and format from IHDR, collects the IDAT data, inflates it and then undoes the
 * row filters from top to bottom. That order matters, because a row may be stored as differences
 * from the row above. The indexer and Alpha afterwards just compute an offset into the result.
 */
using System.IO.Compression;

namespace NitroLanes.Tests.Desktop;

/// <summary>Just enough PNG reading to look at our own screenshots: 8-bit RGB/RGBA, not interlaced.</summary>
internal sealed class PngImage
{
    public int Width { get; private init; }
    public int Height { get; private init; }
    /// <summary>
    /// Rows from the top down, without gaps or filter bytes, _channels bytes to a pixel.
    /// </summary>
    private byte[] _pixels = [];
    private int _channels;

    public (byte R, byte G, byte B) this[int x, int y]
    {
        // No range check on x: x = Width would give the first pixel of the next row, so callers
        // must stay inside the picture.
        get { int i = (y * Width + x) * _channels; return (_pixels[i], _pixels[i + 1], _pixels[i + 2]); }
    }

    /// <summary>The pixel's alpha; 255 where the file has no alpha channel.</summary>
    public byte Alpha(int x, int y) => _channels == 4 ? _pixels[(y * Width + x) * 4 + 3] : (byte)255;

    public static PngImage Read(string path)
    {
        var data = File.ReadAllBytes(path);
        if (data.Length < 8 || data[0] != 0x89 || data[1] != (byte)'P') throw new InvalidDataException("not a PNG");
        // Chunks start after the 8-byte signature. Each has a 4-byte big-endian length, a 4-byte
        // type, the body and a 4-byte checksum, which is skipped without being verified.
        int pos = 8, width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        while (pos + 8 <= data.Length)
        {
            int len = (data[pos] << 24) | (data[pos + 1] << 16) | (data[pos + 2] << 8) | data[pos + 3];
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            int body = pos + 8;
            if (type == "IHDR")
            {
                width = (data[body] << 24) | (data[body + 1] << 16) | (data[body + 2] << 8) | data[body + 3];
                height = (data[body + 4] << 24) | (data[body + 5] << 16) | (data[body + 6] << 8) | data[body + 7];
                if (data[body + 8] != 8 || data[body + 12] != 0) throw new InvalidDataException("only 8-bit, non-interlaced");
                // Colour type 2 is RGB and 6 is RGBA; the value kept is the number of bytes per
                // pixel, which the filters also need.
                channels = data[body + 9] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException("only RGB or RGBA") };
            }
            else if (type == "IDAT") idat.Write(data, body, len);
            else if (type == "IEND") break;
            pos = body + len + 4;
        }
        // The IDAT bodies form one zlib stream however they were split, so inflating starts only
        // once they are joined and the stream is rewound.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var bytes = raw.ToArray();
        int stride = width * channels;
        var pixels = new byte[stride * height];
        // Stays all zero for the first row, which has no row above it.
        var prev = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            // Each inflated row is one filter byte followed by stride bytes, hence the stride + 1
            // steps.
            int filter = bytes[y * (stride + 1)];
            var line = new ReadOnlySpan<byte>(bytes, y * (stride + 1) + 1, stride);
            var outRow = new Span<byte>(pixels, y * stride, stride);
            for (int i = 0; i < stride; i++)
            {
                // a is the same channel one pixel to the left, b the byte above, c the one above
                // a. Left of the first pixel they count as 0.
                int a = i >= channels ? outRow[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                int v = filter switch
                {
                    0 => line[i],
                    1 => line[i] + a,
                    2 => line[i] + b,
                    3 => line[i] + ((a + b) >> 1),
                    4 => line[i] + Paeth(a, b, c),
                    _ => throw new InvalidDataException("bad filter"),
                };
                // The cast keeps the low 8 bits, as PNG filters work modulo 256: 200 + 100 = 300
                // is stored as 44.
                outRow[i] = (byte)v;
            }
            outRow.CopyTo(prev);
        }
        return new PngImage { Width = width, Height = height, _pixels = pixels, _channels = channels };
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        // Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 10, b =
        // 20, c = 15 the estimate is 15, so c wins.
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
