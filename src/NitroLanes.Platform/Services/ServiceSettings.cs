using System.Text.Json;
using System.Text.Json.Serialization;

namespace NitroLanes.Platform.Services;

/// <summary>
/// The values that identify the game to the outside services. The game brings its defaults; each is
/// overridable from services.json in the data folder, e.g. <c>{ "leaderboard_distance": "CgkIxyz" }</c>.
/// Unknown keys are ignored; a file that cannot be read as these settings is kept aside under a
/// time-stamped name and the defaults are used. The app link's scheme is fixed here: the file can
/// point it at another page, never at another kind of address.
/// </summary>
public sealed record ServiceSettings
{
    public const string FileName = "services.json";

    /// <summary>The only scheme an app link may have; the system opener hands it to the social network's app.</summary>
    public const string AppLinkScheme = "fb";

    /// <summary>Ours is a few hundred bytes; a bigger file is not read.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    /// <summary>The distance leaderboard.</summary>
    public string LeaderboardDistance { get; init; } = "";

    public string AdAppId { get; init; } = "";

    public string RewardedAdUnitId { get; init; } = "";

    public string PrivacyPolicyUrl { get; init; } = "";

    /// <summary>Package identifier of the social network's app.</summary>
    public string SocialAppPackage { get; init; } = "";

    /// <summary>Opens the game's page in the social network's app.</summary>
    public string SocialAppLink { get; init; } = "";

    /// <summary>The game's page on the social network's web site.</summary>
    public string SocialPageUrl { get; init; } = "";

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
    /// Reads services.json from <paramref name="dataDir"/> over the game's <paramref name="defaults"/>.
    /// Never throws for a bad or missing file; <paramref name="problem"/> is a sentence for the log
    /// when the file was not used.
    /// </summary>
    public static ServiceSettings Load(string dataDir, ServiceSettings defaults, out string? problem, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(defaults);
        problem = null;
        string path = Path.Combine(dataDir, FileName);
        string text = "";
        try
        {
            if (!File.Exists(path)) return defaults;
            long size = new FileInfo(path).Length;
            if (size > MaxFileBytes) problem = $"the file is too big ({size} bytes) to be our settings";
            else text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"{path} could not be read ({e.Message}); using the built-in service settings.";
            return defaults;
        }

        FileValues? values = null;
        if (problem is null)
        {
            try
            {
                values = JsonSerializer.Deserialize<FileValues>(text, FileOptions);
            }
            catch (JsonException e)
            {
                problem = e.Message;
            }
        }
        if (values is null)
        {
            string bad;
            try { bad = KeptAside.Move(path, (time ?? TimeProvider.System).GetUtcNow()); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { bad = path; }
            problem = $"{path} is not valid ({problem ?? "no settings object"}); using the built-in service settings. The file is kept as {bad}.";
            return defaults;
        }

        var d = defaults;
        string appLink = Pick(values.SocialAppLink, d.SocialAppLink);
        if (appLink.Length > 0 && !IsAppLink(appLink)) // empty: the game has no app page
        {
            problem = $"{path}: social_app_link must be an address starting with {AppLinkScheme}://; the built-in link is used.";
            appLink = d.SocialAppLink;
        }
        return new ServiceSettings
        {
            LeaderboardDistance = Pick(values.LeaderboardDistance, d.LeaderboardDistance),
            AdAppId = Pick(values.AdAppId, d.AdAppId),
            RewardedAdUnitId = Pick(values.RewardedAdUnitId, d.RewardedAdUnitId),
            PrivacyPolicyUrl = Pick(values.PrivacyPolicyUrl, d.PrivacyPolicyUrl),
            SocialAppPackage = Pick(values.SocialAppPackage, d.SocialAppPackage),
            SocialAppLink = appLink,
            SocialPageUrl = Pick(values.SocialPageUrl, d.SocialPageUrl),
            Server = values.Server?.Trim() ?? d.Server,
            InstalledPackages = values.InstalledPackages?.OfType<string>().Where(p => p.Length > 0).ToArray() ?? d.InstalledPackages,
        };
    }

    private static bool IsAppLink(string link) =>
        Uri.TryCreate(link, UriKind.Absolute, out var uri) && string.Equals(uri.Scheme, AppLinkScheme, StringComparison.OrdinalIgnoreCase);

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
