/*
 * Immutable colour value used by the painters; the shading methods return new colours and clamp
 * their results or blend factor, so paints may overshoot.
 */
namespace NitroLanes.Desktop.Art;

/// <summary>Straight-alpha colour with 0..1 channels, so shading maths stays readable.</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static Rgba Hex(uint rgb, float a = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, a);

    public static readonly Rgba White = new(1, 1, 1);
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba Clear = new(0, 0, 0, 0);

    /// <summary>
    /// Replaces the alpha rather than scaling the existing one.
    /// </summary>
    public Rgba WithAlpha(float a) => this with { A = a };

    /// <summary>Multiplies brightness, keeping alpha.</summary>
    public Rgba Shade(float f) => new(Math.Clamp(R * f, 0, 1), Math.Clamp(G * f, 0, 1), Math.Clamp(B * f, 0, 1), A);

    /// <summary>
    /// The target takes this colour's alpha, so only brightness moves.
    /// </summary>
    public Rgba Lighten(float t) => Lerp(this, White with { A = A }, t);

    public Rgba Darken(float t) => Lerp(this, Black with { A = A }, t);

    public static Rgba Lerp(Rgba a, Rgba b, float t)
    {
        // Gradients therefore hold their end colours outside their range.
        t = Math.Clamp(t, 0, 1);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }
}
