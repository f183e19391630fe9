using System.Numerics;
using Raylib_cs;

namespace NitroLanes.Desktop.Art;

/// <summary>
/// All sprites in one bilinear-filtered texture, so a frame binds a single texture.
/// Needs a window (GL context) because it uploads a texture.
/// </summary>
public sealed class SpriteAtlas : IDisposable
{
    public const int Padding = 2;
    private readonly Dictionary<string, Rectangle> _rects;
    private bool _unloaded;

    public SpriteAtlas(IReadOnlyDictionary<string, Image> images)
    {
        var atlas = BuildImage(images, out _rects);
        Texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        Raylib.SetTextureFilter(Texture, TextureFilter.Bilinear);
    }

    /// <summary>Paints every sprite and builds the atlas; the intermediate images are freed.</summary>
    public static SpriteAtlas CreateDefault()
    {
        var images = SpriteArt.DrawAll();
        try
        {
            return new SpriteAtlas(images);
        }
        finally
        {
            foreach (var img in images.Values) Raylib.UnloadImage(img);
        }
    }

    /// <summary>CPU-only atlas image plus source rectangles; no window required.</summary>
    public static Image BuildImage(IReadOnlyDictionary<string, Image> images, out Dictionary<string, Rectangle> rects)
    {
        var names = images.Keys.ToArray();
        var pack = AtlasPacker.Pack([.. names.Select(n => (images[n].Width, images[n].Height))], Padding);
        var bytes = AtlasPacker.Compose(pack, [.. names.Select(n => SpriteArt.ToBytes(images[n]))], Padding);
        rects = new Dictionary<string, Rectangle>(names.Length);
        for (int i = 0; i < names.Length; i++)
        {
            var r = pack.Rects[i];
            rects[names[i]] = new Rectangle(r.X, r.Y, r.Width, r.Height);
        }
        return SpriteArt.ToImage(pack.Width, pack.Height, bytes);
    }

    public Texture2D Texture { get; }

    public IReadOnlyCollection<string> Names => _rects.Keys;

    public bool Contains(string name) => _rects.ContainsKey(name);

    /// <summary>Source rectangle of a sprite in the atlas texture.</summary>
    public Rectangle this[string name] =>
        _rects.TryGetValue(name, out var r) ? r : throw new KeyNotFoundException($"No sprite named '{name}'.");

    public bool TryGet(string name, out Rectangle source) => _rects.TryGetValue(name, out source);

    /// <summary>Draws a sprite centred on a point, scaled to the given size, rotated in degrees.</summary>
    public void DrawCentered(string name, Vector2 centre, Vector2 size, float rotation, Color tint, bool flipX = false)
    {
        var src = this[name];
        if (flipX) src.Width = -src.Width;
        Raylib.DrawTexturePro(Texture, src, new Rectangle(centre.X, centre.Y, size.X, size.Y), size / 2, rotation, tint);
    }

    /// <summary>Draws a sprite stretched into a destination rectangle.</summary>
    public void Draw(string name, Rectangle dest, Color tint) =>
        Raylib.DrawTexturePro(Texture, this[name], dest, Vector2.Zero, 0, tint);

    public void Unload()
    {
        if (_unloaded) return;
        _unloaded = true;
        Raylib.UnloadTexture(Texture);
    }

    public void Dispose() => Unload();
}
