using System.Globalization;

namespace NitroLanes.Platform.Services;

/// <summary>
/// Files found unusable at start (store, settings, service settings) are moved out of the way under
/// a name with the time they were found, e.g. games.db.2026-12-23T10-15-00.bad, so the player (or
/// we) can still look at them. A kept file is never overwritten: a second one in the same second
/// gets a counter, games.db.2026-12-23T10-15-00-2.bad.
/// </summary>
public static class KeptAside
{
    private const int MostInOneSecond = 10_000;

    /// <summary>Moves <paramref name="path"/> to a new kept-aside name and returns that name.</summary>
    public static string Move(string path, DateTimeOffset found) => Keep(path, found, static (from, to) => File.Move(from, to, overwrite: false));

    /// <summary>Copies <paramref name="path"/> to a new kept-aside name and returns that name.</summary>
    public static string Copy(string path, DateTimeOffset found) => Keep(path, found, static (from, to) => File.Copy(from, to, overwrite: false));

    private static string Keep(string path, DateTimeOffset found, Action<string, string> keep)
    {
        string stamp = found.UtcDateTime.ToString("yyyy-MM-dd'T'HH-mm-ss", CultureInfo.InvariantCulture);
        for (int n = 1; n <= MostInOneSecond; n++)
        {
            string target = n == 1 ? $"{path}.{stamp}.bad" : $"{path}.{stamp}-{n}.bad";
            if (File.Exists(target)) continue;
            try
            {
                keep(path, target);
                return target;
            }
            catch (IOException) when (File.Exists(target))
            {
                // Taken between the check and the move; try the next name.
            }
        }
        throw new IOException($"too many kept-aside copies of {path} in one second");
    }
}
