using System.Numerics;

namespace NitroLanes.Desktop.Art;

/// <summary>Colour for a point, given local position and signed distance to the shape edge.</summary>
public delegate Rgba Paint(float x, float y, float d);

/// <summary>
/// CPU canvas in premultiplied float RGBA. Painters draw in their own local units and the
/// current placement maps them onto pixels, so a car can be reused inside a hint picture.
/// </summary>
public sealed class Canvas
{
    private readonly float[] _px;
    private float _ox, _oy, _scale = 1, _flip = 1;

    public Canvas(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        Width = width;
        Height = height;
        _px = new float[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Local (0,0) lands on pixel (ox,oy); flipX mirrors the local x axis.</summary>
    public void Place(float ox, float oy, float scale, bool flipX = false)
    {
        _ox = ox;
        _oy = oy;
        _scale = scale;
        _flip = flipX ? -1 : 1;
    }

    public void ResetPlacement() => Place(0, 0, 1);

    public void Fill(Shape shape, Rgba colour, float feather = 1f) => Fill(shape, (_, _, _) => colour, feather);

    /// <summary>Fills the shape; feather is the width of the soft edge in pixels.</summary>
    public void Fill(Shape shape, Paint paint, float feather = 1f)
    {
        float pad = feather / 2 + 1;
        Cover(shape, pad, (d, x, y) =>
        {
            float cov = Math.Clamp(0.5f - d * _scale / feather, 0, 1);
            return cov <= 0 ? (0, default) : (cov, paint(x, y, d));
        });
    }

    /// <summary>Soft light that fades out over radius local units beyond the edge.</summary>
    public void Glow(Shape shape, float radius, Rgba colour)
    {
        Cover(shape, radius * _scale + 1, (d, _, _) =>
        {
            float t = 1 - Math.Clamp(d / radius, 0, 1);
            return (t * t, colour);
        });
    }

    private void Cover(Shape shape, float padPx, Func<float, float, float, (float Cov, Rgba Col)> shader)
    {
        float ax = _ox + _flip * shape.MinX * _scale, bx = _ox + _flip * shape.MaxX * _scale;
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(ax, bx) - padPx));
        int x1 = Math.Min(Width - 1, (int)MathF.Ceiling(MathF.Max(ax, bx) + padPx));
        int y0 = Math.Max(0, (int)MathF.Floor(_oy + shape.MinY * _scale - padPx));
        int y1 = Math.Min(Height - 1, (int)MathF.Ceiling(_oy + shape.MaxY * _scale + padPx));
        for (int py = y0; py <= y1; py++)
        {
            float ly = (py + 0.5f - _oy) / _scale;
            for (int px = x0; px <= x1; px++)
            {
                float lx = _flip * (px + 0.5f - _ox) / _scale;
                float d = shape.Dist(new Vector2(lx, ly));
                var (cov, c) = shader(d, lx, ly);
                float a = cov * c.A;
                if (a <= 0) continue;
                int i = (py * Width + px) * 4;
                float keep = 1 - a;
                _px[i] = c.R * a + _px[i] * keep;
                _px[i + 1] = c.G * a + _px[i + 1] * keep;
                _px[i + 2] = c.B * a + _px[i + 2] * keep;
                _px[i + 3] = a + _px[i + 3] * keep;
            }
        }
    }

    /// <summary>Writes a pixel directly, ignoring placement; used for noise fields.</summary>
    public void Blend(int x, int y, Rgba c)
    {
        if ((uint)x >= Width || (uint)y >= Height || c.A <= 0) return;
        int i = (y * Width + x) * 4;
        float keep = 1 - c.A;
        _px[i] = c.R * c.A + _px[i] * keep;
        _px[i + 1] = c.G * c.A + _px[i + 1] * keep;
        _px[i + 2] = c.B * c.A + _px[i + 2] * keep;
        _px[i + 3] = c.A + _px[i + 3] * keep;
    }

    /// <summary>Straight-alpha colour of a pixel.</summary>
    public Rgba Get(int x, int y)
    {
        int i = (y * Width + x) * 4;
        float a = _px[i + 3];
        return a <= 0 ? Rgba.Clear : new Rgba(_px[i] / a, _px[i + 1] / a, _px[i + 2] / a, a);
    }

    /// <summary>8-bit straight-alpha RGBA rows, top row first, as raylib images expect.</summary>
    public byte[] ToRgba8()
    {
        var bytes = new byte[Width * Height * 4];
        for (int i = 0; i < bytes.Length; i += 4)
        {
            float a = Math.Clamp(_px[i + 3], 0, 1);
            float inv = a > 0 ? 1 / a : 0;
            bytes[i] = ToByte(_px[i] * inv);
            bytes[i + 1] = ToByte(_px[i + 1] * inv);
            bytes[i + 2] = ToByte(_px[i + 2] * inv);
            bytes[i + 3] = ToByte(a);
        }
        return bytes;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255), 0, 255);
}
