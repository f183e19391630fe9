using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Raylib_cs;

namespace NitroLanes.Desktop.Art;

/// <summary>The painted atlas on the CPU: one RGBA8 image and where each sprite sits in it. The owner unloads the image.</summary>
public sealed class PaintedAtlas(Image image, Dictionary<string, Rectangle> rects) : IDisposable
{
    public Image Image { get; private set; } = image;
    public IReadOnlyDictionary<string, Rectangle> Rects { get; } = rects;

    /// <summary>Paints every sprite and packs them, the tiling ones too (they are cut out again on upload).</summary>
    public static PaintedAtlas Paint()
    {
        var images = SpriteArt.DrawAll();
        try
        {
            var atlas = SpriteAtlas.BuildImage(images, out var rects);
            return new PaintedAtlas(atlas, rects);
        }
        finally
        {
            foreach (var image in images.Values) Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (Image.Width == 0) return;
        Raylib.UnloadImage(Image);
        Image = default;
    }
}

/// <summary>
/// Painting all the sprites takes most of a second of CPU: a start loads the atlas painted by an
/// earlier one from the user's cache folder instead. The cache is an atlas.png and an index
/// (key, size, one line per sprite); a key that differs (other painting code or atlas size),
/// a file that is missing or unreadable, means paint again and write it anew.
/// </summary>
public static class AtlasCache
{
    private const string ImageFile = "atlas.png", IndexFile = "atlas.index";

    /// <summary>NITROLANES_CACHE, else $XDG_CACHE_HOME/NitroLanes, else ~/.cache/NitroLanes on Linux; the local app data folder elsewhere.</summary>
    public static string Folder(Func<string, string?> env)
    {
        var own = env("NITROLANES_CACHE");
        if (!string.IsNullOrWhiteSpace(own)) return Path.GetFullPath(own);
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
            return Path.Combine(local, "NitroLanes", "Cache");
        }
        var xdg = env("XDG_CACHE_HOME");
        // XDG says a relative cache path is to be ignored.
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "NitroLanes");
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache", "NitroLanes");
    }

    /// <summary>
    /// Changes whenever the painting code could have: the build of the assembly that paints
    /// (deterministic builds give a new id only when its code changed), the atlas size and padding.
    /// </summary>
    public static string Key()
    {
        var text = string.Create(CultureInfo.InvariantCulture,
            $"atlas 1|{typeof(SpritePainter).Assembly.ManifestModule.ModuleVersionId}|{AtlasPacker.DefaultWidth}|{SpriteAtlas.Padding}");
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)))[..32];
    }

    /// <summary>The cached atlas if it is there, readable and of this key; else a fresh painting, written for next time.</summary>
    public static PaintedAtlas LoadOrPaint(string folder, string key, Func<PaintedAtlas> paint, Action<string> log, out bool painted)
    {
        var cached = TryLoad(folder, key, log);
        painted = cached == null;
        if (cached != null) return cached;
        var atlas = paint();
        Save(folder, key, atlas, log);
        return atlas;
    }

    private static PaintedAtlas? TryLoad(string folder, string key, Action<string> log)
    {
        string indexPath = Path.Combine(folder, IndexFile), imagePath = Path.Combine(folder, ImageFile);
        if (!File.Exists(indexPath) || !File.Exists(imagePath)) return null;
        string[] lines;
        try { lines = File.ReadAllLines(indexPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"the atlas cache index could not be read ({e.Message}); painting the sprites again");
            return null;
        }
        if (lines.Length < 2 || lines[0] != key) return null; // another version's: stale, not an error
        if (!TryParseSize(lines[1], out int width, out int height) || !TryParseRects(lines, width, height, out var rects))
        {
            log("the atlas cache index is damaged; painting the sprites again");
            return null;
        }
        var image = Raylib.LoadImage(imagePath);
        if (!Raylib.IsImageValid(image) || image.Width != width || image.Height != height)
        {
            if (Raylib.IsImageValid(image)) Raylib.UnloadImage(image);
            log("the cached atlas image is unreadable; painting the sprites again");
            return null;
        }
        if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        return new PaintedAtlas(image, rects);
    }

    private static bool TryParseSize(string line, out int width, out int height)
    {
        var parts = line.Split(' ');
        width = height = 0;
        return parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width) &&
               int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height) && width > 0 && height > 0;
    }

    private static bool TryParseRects(string[] lines, int width, int height, out Dictionary<string, Rectangle> rects)
    {
        rects = new Dictionary<string, Rectangle>(StringComparer.Ordinal);
        for (int i = 2; i < lines.Length; i++)
        {
            if (lines[i].Length == 0) continue;
            var p = lines[i].Split(' ');
            if (p.Length != 5) return false;
            var n = new int[4];
            for (int k = 0; k < 4; k++)
                if (!int.TryParse(p[k + 1], NumberStyles.None, CultureInfo.InvariantCulture, out n[k])) return false;
            if (n[2] == 0 || n[3] == 0 || n[0] + n[2] > width || n[1] + n[3] > height) return false;
            rects[p[0]] = new Rectangle(n[0], n[1], n[2], n[3]);
        }
        return rects.Count > 0;
    }

    /// <summary>Writes both files under temporary names and renames them into place, the index last: a reader never sees half a cache.</summary>
    private static void Save(string folder, string key, PaintedAtlas atlas, Action<string> log)
    {
        string suffix = "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + ".tmp";
        string imageTemp = Path.Combine(folder, ImageFile + suffix), indexTemp = Path.Combine(folder, IndexFile + suffix);
        try
        {
            Directory.CreateDirectory(folder);
            // Raylib picks the format from the name: it must end in .png.
            string pngTemp = imageTemp + ".png";
            if (!Raylib.ExportImage(atlas.Image, pngTemp)) { log($"could not write the atlas cache in {folder}"); return; }
            File.Move(pngTemp, imageTemp, overwrite: true);
            var index = new StringBuilder();
            index.Append(key).Append('\n');
            index.Append(CultureInfo.InvariantCulture, $"{atlas.Image.Width} {atlas.Image.Height}\n");
            foreach (var (name, r) in atlas.Rects)
                index.Append(CultureInfo.InvariantCulture, $"{name} {(int)r.X} {(int)r.Y} {(int)r.Width} {(int)r.Height}\n");
            File.WriteAllText(indexTemp, index.ToString());
            File.Move(imageTemp, Path.Combine(folder, ImageFile), overwrite: true);
            File.Move(indexTemp, Path.Combine(folder, IndexFile), overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"could not write the atlas cache in {folder}: {e.Message}");
            TryDelete(imageTemp); TryDelete(imageTemp + ".png"); TryDelete(indexTemp);
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
