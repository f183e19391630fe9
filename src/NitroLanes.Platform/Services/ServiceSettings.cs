using System.Text.Json;
using System.Text.Json.Serialization;

namespace NitroLanes.Platform.Services;

/// <summary>
/// The values that identify the game to the outside services. Built-in defaults, each overridable
/// from services.json in the data folder, e.g. <c>{ "leaderboard_distance": "CgkIxyz" }</c>.
/// Unknown keys are ignored; a file that cannot be read as these settings is moved to
/// services.json.bad and the defaults are used.
/// </summary>
public sealed record ServiceSettings
{
    public const string FileName = "services.json";

    public static ServiceSettings Defaults { get; } = new();

    /// <summary>The distance leaderboard.</summary>
    public string LeaderboardDistance { get; init; } = "CgkI_nitrolanes_distance";

    public string AdAppId { get; init; } = "ca-app-pub-0000000000000000~0000000000";

    public string RewardedAdUnitId { get; init; } = "ca-app-pub-0000000000000000/0000000000";

    public string PrivacyPolicyUrl { get; init; } = "https://nitrolanes.example/privacy";

    /// <summary>Package identifier of the social network's app.</summary>
    public string SocialAppPackage { get; init; } = "com.facebook.katana";

    /// <summary>Opens the game's page in the social network's app.</summary>
    public string SocialAppLink { get; init; } = "fb://page/000000000000000";

    /// <summary>The game's page on the social network's web site.</summary>
    public string SocialPageUrl { get; init; } = "https://www.facebook.com/000000000000000";

    /// <summary>A NitroLanes games server's address (http or https); empty for the games store on this machine.</summary>
    public string Server { get; init; } = "";

    /// <summary>What the desktop reports as installed apps (none unless listed).</summary>
    public IReadOnlyList<string> InstalledPackages { get; init; } = [];

    private static readonly JsonSerializerOptions FileOptions = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// Reads services.json from <paramref name="dataDir"/>. Never throws for a bad or missing file;
    /// <paramref name="problem"/> is a sentence for the log when the file was not used.
    /// </summary>
    public static ServiceSettings Load(string dataDir, out string? problem)
    {
        problem = null;
        string path = Path.Combine(dataDir, FileName);
        string text;
        try
        {
            if (!File.Exists(path)) return Defaults;
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"{path} could not be read ({e.Message}); using the built-in service settings.";
            return Defaults;
        }

        FileValues? values;
        try
        {
            values = JsonSerializer.Deserialize<FileValues>(text, FileOptions);
        }
        catch (JsonException e)
        {
            values = null;
            problem = e.Message;
        }
        if (values is null)
        {
            string bad = path + ".bad";
            try { File.Move(path, bad, overwrite: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { bad = path; }
            problem = $"{path} is not valid ({problem ?? "no settings object"}); using the built-in service settings. The file is kept as {bad}.";
            return Defaults;
        }

        var d = Defaults;
        return new ServiceSettings
        {
            LeaderboardDistance = Pick(values.LeaderboardDistance, d.LeaderboardDistance),
            AdAppId = Pick(values.AdAppId, d.AdAppId),
            RewardedAdUnitId = Pick(values.RewardedAdUnitId, d.RewardedAdUnitId),
            PrivacyPolicyUrl = Pick(values.PrivacyPolicyUrl, d.PrivacyPolicyUrl),
            SocialAppPackage = Pick(values.SocialAppPackage, d.SocialAppPackage),
            SocialAppLink = Pick(values.SocialAppLink, d.SocialAppLink),
            SocialPageUrl = Pick(values.SocialPageUrl, d.SocialPageUrl),
            Server = values.Server?.Trim() ?? d.Server,
            InstalledPackages = values.InstalledPackages?.OfType<string>().Where(p => p.Length > 0).ToArray() ?? d.InstalledPackages,
        };
    }

    // An empty value in the file means "not set", not "no leaderboard".
    private static string Pick(string? fromFile, string fallback) => string.IsNullOrWhiteSpace(fromFile) ? fallback : fromFile;

    private sealed class FileValues
    {
        [JsonPropertyName("leaderboard_distance")] public string? LeaderboardDistance { get; set; }
        [JsonPropertyName("ad_app_id")] public string? AdAppId { get; set; }
        [JsonPropertyName("ad_unit_rewarded")] public string? RewardedAdUnitId { get; set; }
        [JsonPropertyName("privacy_policy_url")] public string? PrivacyPolicyUrl { get; set; }
        [JsonPropertyName("social_app_package")] public string? SocialAppPackage { get; set; }
        [JsonPropertyName("social_app_link")] public string? SocialAppLink { get; set; }
        [JsonPropertyName("social_page_url")] public string? SocialPageUrl { get; set; }
        [JsonPropertyName("server")] public string? Server { get; set; }
        [JsonPropertyName("installed_packages")] public string?[]? InstalledPackages { get; set; }
    }
}
