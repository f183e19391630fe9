using System.Data.Common;
using System.Net;

namespace NitroLanes.Server;

/// <summary>Reading the server's options from its configuration, each refused with a line for the operator when it makes no sense.</summary>
internal static class Settings
{
    internal static bool Given(DbConnectionStringBuilder given, string keyword) =>
        given.ContainsKey(keyword) || given.ContainsKey(keyword.Replace(" ", ""));

    internal static int Seconds(IConfiguration config, string key, int fallback)
    {
        string? text = config[key];
        if (text is null) return fallback;
        return int.TryParse(text, out int n) && n is >= 1 and <= 3600 ? n : throw new ServerSetupException($"--{key} needs a whole number of seconds from 1 to 3600, not \"{text}\".");
    }

    internal static long Long(IConfiguration config, string key, long fallback, long min, long max = long.MaxValue)
    {
        string? text = config[key];
        if (text is null) return fallback;
        return long.TryParse(text, out long n) && n >= min && n <= max ? n
            : throw new ServerSetupException(max == long.MaxValue ? $"--{key} needs a whole number from {min}, not \"{text}\"." : $"--{key} needs a whole number from {min} to {max}, not \"{text}\".");
    }

    /// <summary>A comma list (from the command line or a variable) or an array (from appsettings.json); null when not set.</summary>
    internal static string[]? List(IConfiguration config, string key)
    {
        var section = config.GetSection(key);
        var items = section.GetChildren().Select(c => c.Value).OfType<string>().ToArray();
        if (items.Length > 0) return items;
        return section.Value?.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }

    internal static int Number(IConfiguration config, string key, int fallback)
    {
        string? text = config[key];
        if (text is null) return fallback;
        return int.TryParse(text, out int n) && n >= 0 ? n : throw new ServerSetupException($"--{key} needs a whole number, not \"{text}\".");
    }
}
