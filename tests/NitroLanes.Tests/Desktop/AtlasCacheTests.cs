/*
 * Checks that AtlasCache paints on a miss, reloads on a hit and recovers from a spoiled cache
 * folder. Each test works in its own temporary folder: Load calls the cache with Paint as the
 * painter, and the paintings counter and the collected log lines show which path was taken. The
 * damage cases fill the cache first, spoil it, then load twice to see one repaint followed by a
 * hit. The remaining tests cover the cache key and the choice of folder.
 */
using NitroLanes.Desktop.Art;
using Raylib_cs;

namespace NitroLanes.Tests.Desktop;

/// <summary>The atlas cache, with a small stand-in painting (painting every sprite takes a second of CPU).</summary>
public class AtlasCacheTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test and theory row, so folder, log and counter start
    /// fresh.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("nitrolanes-atlas-").FullName;
    private readonly List<string> _log = new();
    private int _paintings;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>A 4x2 atlas: a red sprite on the left half, a see-through green one on the right.</summary>
    private PaintedAtlas Paint()
    {
        _paintings++;
        var bytes = new byte[4 * 2 * 4];
        for (int y = 0; y < 2; y++)
            for (int x = 0; x < 4; x++)
            {
                // Four bytes a pixel, row by row: x = 2, y = 1 gives (1 * 4 + 2) * 4 = 24, the
                // first green pixel of the lower row.
                int i = (y * 4 + x) * 4;
                if (x < 2) { bytes[i] = 255; bytes[i + 3] = 255; }
                else { bytes[i + 1] = 200; bytes[i + 3] = 100; }
            }
        return new PaintedAtlas(SpriteArt.ToImage(4, 2, bytes), new()
        {
            ["red"] = new Rectangle(0, 0, 2, 2),
            ["green"] = new Rectangle(2, 0, 2, 2),
        });
    }

    private (byte[] Pixels, Dictionary<string, Rectangle> Rects, bool Painted) Load(string key = "key-1")
    {
        // The atlas is disposed on return, so pixels and places are copied out first and can be
        // compared after a later load.
        using var atlas = AtlasCache.LoadOrPaint(_dir, key, Paint, _log.Add, out bool painted);
        return (SpriteArt.ToBytes(atlas.Image), atlas.Rects.ToDictionary(r => r.Key, r => r.Value), painted);
    }

    [Fact]
    public void The_first_start_paints_and_the_next_loads_the_same_pixels_and_places()
    {
        var cold = Load();
        var warm = Load();

        Assert.True(cold.Painted);
        Assert.False(warm.Painted);
        Assert.Equal(1, _paintings);
        Assert.Equal(cold.Pixels, warm.Pixels); // see-through pixels keep their colour and alpha
        Assert.Equal(cold.Rects, warm.Rects);
        Assert.Empty(_log);
    }

    public static TheoryData<string, Action<string>, bool> Damage => new()
    {
        // what happened to the cache, the damage, whether it is worth a line in the log
        { "another painting version", _ => { }, false },
        { "image is not a PNG", dir => File.WriteAllText(Path.Combine(dir, "atlas.png"), "not a png"), true },
        { "image cut short", dir => Truncate(Path.Combine(dir, "atlas.png")), true },
        { "image missing", dir => File.Delete(Path.Combine(dir, "atlas.png")), false },
        { "index missing", dir => File.Delete(Path.Combine(dir, "atlas.index")), false },
        { "index garbled", dir => Rewrite(Path.Combine(dir, "atlas.index"), 1, "two by four"), true },
        { "a sprite outside the image", dir => Rewrite(Path.Combine(dir, "atlas.index"), 2, "red 3 0 2 2"), true },
        { "image of another size", dir => Rewrite(Path.Combine(dir, "atlas.index"), 1, "8 8"), true },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_stale_or_damaged_cache_is_painted_again_and_rewritten(string what, Action<string> damage, bool logged)
    {
        // Fills the cache, so there are files to damage and the repaint below is painting number
        // 2.
        Load();
        damage(_dir);
        // For this row the damage does nothing; the changed key alone must make the cache stale.
        string key = what == "another painting version" ? "key-2" : "key-1";

        var again = Load(key);
        Assert.True(again.Painted, what);
        Assert.Equal(2, _paintings);
        Assert.Equal(logged, _log.Count > 0);
        Assert.Equal(new Rectangle(2, 0, 2, 2), again.Rects["green"]);

        // Written anew: the start after that loads it.
        Assert.False(Load(key).Painted, what);
    }

    [Fact]
    public void A_cache_folder_that_cannot_be_made_still_gives_the_painted_atlas()
    {
        // A plain file stands where the parent folder should be, so creating the cache folder
        // below it fails.
        var blocked = Path.Combine(_dir, "a-file");
        File.WriteAllText(blocked, "");
        using var atlas = AtlasCache.LoadOrPaint(Path.Combine(blocked, "cache"), "key-1", Paint, _log.Add, out bool painted);
        Assert.True(painted);
        Assert.Equal(4, atlas.Image.Width);
        Assert.Single(_log);
    }

    [Fact]
    public void The_key_is_the_same_for_the_same_build_and_names_a_hash()
    {
        Assert.Equal(AtlasCache.Key(), AtlasCache.Key());
        Assert.Matches("^[0-9A-F]{32}$", AtlasCache.Key());
    }

    [Theory]
    [InlineData("/tmp/own", "/xdg", "/tmp/own")]
    [InlineData(null, "/home/p/.xdg-cache", "/home/p/.xdg-cache/NitroLanes")]
    [InlineData(null, "relative/cache", null)] // ignored, as the base directory rules say
    [InlineData(null, null, null)]
    public void The_cache_folder_is_the_override_else_the_users_cache_folder(string? own, string? xdg, string? expected)
    {
        // Other systems return here, so the rows pass there without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        var home = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache", "NitroLanes");
        // Variables come from a lookup function, so the process environment stays untouched; a
        // null expectation means the home fallback.
        var folder = AtlasCache.Folder(name => name switch { "NITROLANES_CACHE" => own, "XDG_CACHE_HOME" => xdg, _ => null });
        Assert.Equal(expected ?? home, folder);
    }

    private static void Truncate(string path)
    {
        var bytes = File.ReadAllBytes(path);
        // Keeps the first half, so the file still starts as a PNG but ends early.
        File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
    }

    private static void Rewrite(string path, int line, string text)
    {
        var lines = File.ReadAllLines(path);
        lines[line] = text;
        File.WriteAllLines(path, lines);
    }
}
