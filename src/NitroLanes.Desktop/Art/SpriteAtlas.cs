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

    /// <summary>Uploads an atlas already packed (painted now or loaded from the cache); the caller keeps and frees the image.</summary>
    public SpriteAtlas(Image atlas, IReadOnlyDictionary<string, Rectangle> rects)
    {
        _rects = new Dictionary<string, Rectangle>(rects, StringComparer.Ordinal);
        Texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.SetTextureFilter(Texture, TextureFilter.Bilinear);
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

    public bool TryGet(string name, out Rectangle source) => _rects.TryGetValue(name, out source);

    public void Unload()
    {
        if (_unloaded) return;
        _unloaded = true;
        Raylib.UnloadTexture(Texture);
    }

    public void Dispose() => Unload();
}
