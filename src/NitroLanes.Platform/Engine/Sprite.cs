using System.Numerics;

namespace NitroLanes.Platform.Engine;

/// <summary>RGBA colour, 0..1 per channel.</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static readonly Rgba White = new(1, 1, 1);
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba Clear = new(0, 0, 0, 0);
    public Rgba WithAlpha(float a) => new(R, G, B, a);
    public static Rgba FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);
}

/// <summary>
/// Draws a named sprite centred on its object in world space. The texture offset scrolls the
/// picture inside the quad (the road), in whole-texture units; Tiling repeats it.
/// </summary>
public sealed class SpriteRenderer : Component
{
    public SpriteRenderer(string sprite, Vector2 size)
    {
        Sprite = sprite;
        Size = size;
    }

    public string Sprite { get; set; }
    public Vector2 Size { get; set; }
    public Rgba Color { get; set; } = Rgba.White;
    public Vector2 TextureOffset { get; set; }
    public Vector2 Tiling { get; set; } = Vector2.One;
    public bool FlipX { get; set; }
    public bool Enabled { get; set; } = true;

    protected internal override void Attached() => Scene.Register(this);
    protected internal override void Detached() => Scene.Unregister(this);
}
