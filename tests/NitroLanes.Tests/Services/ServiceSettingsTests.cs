/*
 * Checks how ServiceSettings.Load lays a settings file over the built-in defaults, and what it
 * reports as a problem. The tests write the file, load it and compare: good keys override, a file
 * that can't be read as settings is moved aside, and a link with a foreign scheme is dropped
 * alone. The link tests go on to LocalDevice, which decides whether an address may be opened.
 */
using NitroLanes.Platform.Services;

namespace NitroLanes.Tests.Services;

public sealed class ServiceSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every case starts with an empty folder.
    /// </summary>
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Held once so that Assert.Same can show that Load returned this very object and not an equal
    /// copy.
    /// </summary>
    private static readonly ServiceSettings Defaults = GameIdentity.ServiceDefaults;

    private string SettingsFile => _folder.File(ServiceSettings.FileName);

    [Fact]
    public void Missing_file_gives_the_defaults()
    {
        var settings = ServiceSettings.Load(_folder.Path, Defaults, out string? problem);
        Assert.Null(problem);
        Assert.Same(Defaults, settings);
        Assert.Equal("CgkI_nitrolanes_distance", settings.LeaderboardDistance);
        // The policy ships inside the game and there is no page of the game's own: no links.
        Assert.Equal(("", "", ""), (settings.PrivacyPolicyUrl, settings.SocialAppLink, settings.SocialPageUrl));
    }

    [Fact]
    public void File_overrides_the_keys_it_names_and_ignores_the_rest()
    {
        // The comment and the trailing comma are not strict JSON, so this also requires lenient
        // parsing.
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

    /// <summary>
    /// In turn: cut off before a value, a list at the root, a number where text is expected, a JSON
    /// null and an empty file. Each is rejected as a whole.
    /// </summary>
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
        string bad = Assert.Single(KeptAside());
        Assert.Contains(Path.GetFileName(bad), problem);
        Assert.False(File.Exists(SettingsFile));
        Assert.Equal(text, File.ReadAllText(bad));
    }

    private string[] KeptAside() => Directory.GetFiles(_folder.Path, ServiceSettings.FileName + ".*.bad");

    [Fact]
    public void Each_bad_start_keeps_its_own_copy()
    {
        string[] texts = ["first {", "second {"];
        foreach (string text in texts)
        {
            // The same path is written again in quick succession, so the kept copies need distinct
            // names or one would be lost.
            File.WriteAllText(SettingsFile, text);
            Assert.NotNull(ServiceSettings.Load(_folder.Path, Defaults, out _));
        }
        // Both sides are sorted because GetFiles promises no order.
        Assert.Equal(texts.Order(), KeptAside().Select(File.ReadAllText).Order());
    }

    [Theory]
    [InlineData("smb://evil.example/share")]
    [InlineData("file:///etc/passwd")]
    [InlineData("steam://run/1")]
    public void The_file_may_change_the_app_links_address_but_never_its_scheme(string link)
    {
        File.WriteAllText(SettingsFile, $$"""{ "social_app_link": "{{link}}", "leaderboard_distance": "CgkIreal" }""");

        var settings = ServiceSettings.Load(_folder.Path, Defaults, out string? problem);

        Assert.Equal(Defaults.SocialAppLink, settings.SocialAppLink);
        Assert.Equal("CgkIreal", settings.LeaderboardDistance);
        Assert.Contains("social_app_link", problem);
        // Puts the refused link back by hand to show that the device checks it too. The launch
        // stub returns true, so the false can't come from a failed launch.
        Assert.False(LocalDevice.FromSettings(settings with { SocialAppLink = link }, offline: false, launch: _ => true).OpenAddress(link));
    }

    [Fact]
    public void An_app_link_with_our_scheme_is_taken_from_the_file()
    {
        File.WriteAllText(SettingsFile, """{ "social_app_link": "fb://page/123456" }""");

        var settings = ServiceSettings.Load(_folder.Path, Defaults, out string? problem);

        Assert.Null(problem);
        Assert.Equal("fb://page/123456", settings.SocialAppLink);
        // Here the stub's true gets through, and no real app is started.
        Assert.True(LocalDevice.FromSettings(settings, offline: false, launch: _ => true).OpenAddress(settings.SocialAppLink));
    }
}
