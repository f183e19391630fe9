using Raylib_cs;

namespace NitroLanes.Desktop.Render;

/// <summary>The game's textures by sprite name. Sprites that tile (the road) get their own repeating texture.</summary>
public sealed class SpriteSheet : IDisposable
{
    private readonly Dictionary<string, (Texture2D Texture, Rectangle Source)> _sprites = new(StringComparer.Ordinal);
    private readonly List<Texture2D> _owned = new();
    private readonly Art.SpriteAtlas _atlas;
    private static readonly HashSet<string> Tiled = new(StringComparer.Ordinal) { "road", "verge_wall" };

    /// <summary>
    /// Uploads the atlas; the tiling sprites are cut out of it into textures of their own (a
    /// repeat needs the whole texture). The CPU image can be freed once this returns.
    /// </summary>
    public SpriteSheet(Art.PaintedAtlas painted)
    {
        _atlas = new Art.SpriteAtlas(painted.Image, painted.Rects);
        foreach (var (name, rect) in painted.Rects)
        {
            if (Tiled.Contains(name))
            {
                var part = Raylib.ImageFromImage(painted.Image, rect);
                var tex = Raylib.LoadTextureFromImage(part);
                Raylib.UnloadImage(part);
                Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
                Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
                _owned.Add(tex);
                _sprites[name] = (tex, new Rectangle(0, 0, rect.Width, rect.Height));
            }
            else _sprites[name] = (_atlas.Texture, rect);
        }
        // Rectangles and rings are drawn from the atlas's white square too, so a frame that mixes
        // them with sprites stays on one texture (raylib's own white texel would be a switch each time).
        if (painted.Rects.TryGetValue(WhiteSprite, out var white) && white.Width > 2 && white.Height > 2)
            Raylib.SetShapesTexture(_atlas.Texture, new Rectangle(white.X + 1, white.Y + 1, white.Width - 2, white.Height - 2));
    }

    private const string WhiteSprite = "white";

    public bool TryGet(string? name, out Texture2D texture, out Rectangle source)
    {
        if (name != null && _sprites.TryGetValue(name, out var s)) { texture = s.Texture; source = s.Source; return true; }
        texture = default; source = default;
        return false;
    }

    public void Dispose()
    {
        Raylib.SetShapesTexture(default, default); // back to raylib's own before the atlas goes
        foreach (var t in _owned) Raylib.UnloadTexture(t);
        _owned.Clear();
        _atlas.Dispose();
        _sprites.Clear();
    }
}
