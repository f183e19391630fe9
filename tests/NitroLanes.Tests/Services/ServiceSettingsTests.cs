using NitroLanes.Platform.Services;

namespace NitroLanes.Tests.Services;

public sealed class ServiceSettingsTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private static readonly ServiceSettings Defaults = GameIdentity.ServiceDefaults;

    private string SettingsFile => _folder.File(ServiceSettings.FileName);

    [Fact]
    public void Missing_file_gives_the_defaults()
    {
        var settings = ServiceSettings.Load(_folder.Path, Defaults, out string? problem);
        Assert.Null(problem);
        Assert.Same(Defaults, settings);
        Assert.Equal("CgkI_nitrolanes_distance", settings.LeaderboardDistance);
        Assert.StartsWith("https://", settings.PrivacyPolicyUrl);
    }

    [Fact]
    public void File_overrides_the_keys_it_names_and_ignores_the_rest()
    {
        File.WriteAllText(SettingsFile, """
            {
              // hand-edited
              "leaderboard_distance": "CgkIreal",
              "privacy_policy_url": "https://example.org/p",
              "social_app_link": "",
              "installed_packages": ["com.facebook.katana"],
              "something_new": { "x": 1 },
            }
            """);

        var settings = ServiceSettings.Load(_folder.Path, Defaults, out string? problem);

        Assert.Null(problem);
        var d = Defaults;
        Assert.Equal(
            ("CgkIreal", "https://example.org/p", d.SocialAppLink, d.AdAppId, d.RewardedAdUnitId, d.SocialPageUrl),
            (settings.LeaderboardDistance, settings.PrivacyPolicyUrl, settings.SocialAppLink, settings.AdAppId, settings.RewardedAdUnitId, settings.SocialPageUrl));
        Assert.Equal(["com.facebook.katana"], settings.InstalledPackages);
        Assert.True(File.Exists(SettingsFile));
    }

    [Theory]
    [InlineData("{ \"leaderboard_distance\": ")]
    [InlineData("[\"CgkIreal\"]")]
    [InlineData("{ \"leaderboard_distance\": 5 }")]
    [InlineData("null")]
    [InlineData("")]
    public void Malformed_file_gives_the_defaults_and_is_kept_aside(string text)
    {
        File.WriteAllText(SettingsFile, text);

        var settings = ServiceSettings.Load(_folder.Path, Defaults, out string? problem);

        Assert.Same(Defaults, settings);
        Assert.Contains(ServiceSettings.FileName + ".bad", problem);
        Assert.False(File.Exists(SettingsFile));
        Assert.Equal(text, File.ReadAllText(SettingsFile + ".bad"));
    }
}
