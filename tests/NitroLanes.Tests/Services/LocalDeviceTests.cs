using System.Diagnostics;
using NitroLanes.Platform.Services;

namespace NitroLanes.Tests.Services;

public sealed class LocalDeviceTests
{
    private readonly List<ProcessStartInfo> _launched = new();

    private LocalDevice Device(params string[] appSchemes) =>
        new(appSchemes: appSchemes, launch: start => { _launched.Add(start); return true; });

    [Theory]
    [InlineData("https://nitrolanes.example/privacy", "https://nitrolanes.example/privacy")]
    [InlineData("HTTP://Example.com/a?b=c#d", "http://example.com/a?b=c#d")]
    [InlineData("https://example.com/%22;rm%20-rf", "https://example.com/%22;rm%20-rf")]
    [InlineData("fb://page/000000000000000", "fb://page/000000000000000")]
    public void Allowed_address_goes_to_the_opener_as_one_argument(string address, string passed)
    {
        Assert.True(Device("fb").OpenAddress(address));

        var start = Assert.Single(_launched);
        Assert.False(start.UseShellExecute);
        Assert.Equal("", start.Arguments);
        Assert.Equal([passed], start.ArgumentList);
        Assert.Contains(start.FileName, new[] { "xdg-open", "open", "explorer.exe" });
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.com/")]
    [InlineData("market://details?id=x")] // an app scheme nobody configured
    [InlineData("")]
    [InlineData("example.com")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("-a Calculator")]
    [InlineData("https://")]
    [InlineData("https://exa mple.com")]
    [InlineData("https://example.com/\nsecond")]
    [InlineData("https://user@example.com/")]
    public void Anything_else_is_refused_without_starting_a_process(string address)
    {
        Assert.False(Device("fb").OpenAddress(address));
        Assert.Empty(_launched);
    }

    [Theory]
    [InlineData("file")]
    [InlineData("JavaScript")]
    [InlineData("not a scheme")]
    public void Dangerous_or_malformed_app_scheme_is_refused_at_construction(string scheme)
    {
        Assert.Throws<ArgumentException>(() => Device(scheme));
    }

    [Fact]
    public void Settings_give_the_social_app_scheme_and_the_installed_packages()
    {
        var settings = GameIdentity.ServiceDefaults with { SocialAppLink = "fb://page/123456", InstalledPackages = ["com.facebook.katana"] };
        var device = LocalDevice.FromSettings(settings, offline: true, launch: start => { _launched.Add(start); return true; });

        Assert.True(device.OpenAddress(settings.SocialAppLink));
        Assert.Equal(["com.facebook.katana"], device.InstalledPackages);
        Assert.False(device.IsNetworkReachable);
        Assert.Empty(new LocalDevice().InstalledPackages);
    }

    [Fact]
    public void Quit_is_requested_once()
    {
        var device = new LocalDevice();
        int raised = 0;
        device.QuitRequested += () => raised++;
        Assert.False(device.IsQuitRequested);

        device.Quit();
        device.Quit();

        Assert.True(device.IsQuitRequested);
        Assert.Equal(1, raised);
    }
}
