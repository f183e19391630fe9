using Raylib_cs;

namespace NitroLanes.Desktop.Render;

/// <summary>The game's textures by sprite name. Sprites that tile (the road) get their own repeating texture.</summary>
public sealed class SpriteSheet : IDisposable
{
    private readonly Dictionary<string, (Texture2D Texture, Rectangle Source)> _sprites = new(StringComparer.Ordinal);
    private readonly List<Texture2D> _owned = new();
    private readonly Art.SpriteAtlas _atlas;
    private static readonly HashSet<string> Tiled = new(StringComparer.Ordinal) { "road", "verge_wall" };

    public SpriteSheet(IReadOnlyDictionary<string, Image> images)
    {
        var atlasImages = new Dictionary<string, Image>(StringComparer.Ordinal);
        foreach (var (name, image) in images)
        {
            if (Tiled.Contains(name))
            {
                var tex = Raylib.LoadTextureFromImage(image);
                Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
                Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
                _owned.Add(tex);
                _sprites[name] = (tex, new Rectangle(0, 0, image.Width, image.Height));
            }
            else atlasImages[name] = image;
        }
        _atlas = new Art.SpriteAtlas(atlasImages);
        foreach (var name in atlasImages.Keys) _sprites[name] = (_atlas.Texture, _atlas[name]);
    }

    public bool TryGet(string? name, out Texture2D texture, out Rectangle source)
    {
        if (name != null && _sprites.TryGetValue(name, out var s)) { texture = s.Texture; source = s.Source; return true; }
        texture = default; source = default;
        return false;
    }

    public void Dispose()
    {
        foreach (var t in _owned) Raylib.UnloadTexture(t);
        _owned.Clear();
        _atlas.Dispose();
        _sprites.Clear();
    }
}
