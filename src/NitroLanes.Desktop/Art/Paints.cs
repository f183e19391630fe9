namespace NitroLanes.Desktop.Art;

/// <summary>Reusable fills: gradients, bevelled metal and deterministic noise.</summary>
public static class Paints
{
    public static Paint Solid(Rgba c) => (_, _, _) => c;

    public static Paint Vertical(float y0, Rgba c0, float y1, Rgba c1) =>
        (_, y, _) => Rgba.Lerp(c0, c1, (y - y0) / (y1 - y0));

    public static Paint Horizontal(float x0, Rgba c0, float x1, Rgba c1) =>
        (x, _, _) => Rgba.Lerp(c0, c1, (x - x0) / (x1 - x0));

    public static Paint Radial(float cx, float cy, float r, Rgba inner, Rgba outer) =>
        (x, y, _) => Rgba.Lerp(inner, outer, MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) / r);

    /// <summary>Rounded look: darker towards the edge over bevel units, lit from the upper left.</summary>
    public static Paint Bevel(Rgba c, float bevel, float edgeShade = 0.6f, float cx = float.NaN, float halfWidth = 0)
    {
        return (x, y, d) =>
        {
            float e = Smooth(0, bevel, -d);
            float f = edgeShade + (1 - edgeShade) * e;
            if (!float.IsNaN(cx) && halfWidth > 0)
            {
                float t = (x - cx) / halfWidth;
                f *= 1.08f - 0.22f * t * t;
                // a soft sheen strip left of centre sells the paint as glossy
                float s = (x - (cx - halfWidth * 0.38f)) / (halfWidth * 0.16f);
                return c.Shade(f).Lighten(0.22f * MathF.Exp(-s * s) * e);
            }
            return c.Shade(f);
        };
    }

    /// <summary>Brushed metal: bright band across the middle of the given axis range.</summary>
    public static Paint Chrome(float a0, float a1, bool alongX = false) => (x, y, d) =>
    {
        float t = Math.Clamp(((alongX ? x : y) - a0) / (a1 - a0), 0, 1);
        float v = 0.55f + 0.4f * MathF.Sin(t * MathF.PI * 1.6f + 0.4f);
        return new Rgba(v, v * 1.01f, v * 1.05f);
    };

    public static float Smooth(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0, 1);
        return t * t * (3 - 2 * t);
    }

    /// <summary>Stable per-cell hash in 0..1, so every start-up draws identical art.</summary>
    public static float Hash(int x, int y, int seed = 0)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + seed * 1442695041);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0x1000000;
        }
    }

    /// <summary>Value noise that wraps every period cells vertically, for tiling textures.</summary>
    public static float Noise(float x, float y, int periodY, int seed)
    {
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float fx = x - xi, fy = y - yi;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        int y0 = Mod(yi, periodY), y1 = Mod(yi + 1, periodY);
        float a = Hash(xi, y0, seed), b = Hash(xi + 1, y0, seed), c = Hash(xi, y1, seed), d = Hash(xi + 1, y1, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    private static int Mod(int a, int m) => ((a % m) + m) % m;
}
