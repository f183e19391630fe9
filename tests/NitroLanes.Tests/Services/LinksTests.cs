using System.Diagnostics;
using NitroLanes.Platform.Engine;
using NitroLanes.Platform.Services;

namespace NitroLanes.Tests.Services;

/// <summary>A device that would open anything it is given: what reaches it is what the game let through.</summary>
internal sealed class PermissiveDevice : IDevice
{
    public List<string> Opened { get; } = new();
    public List<string> Installed { get; } = new();
    public bool IsNetworkReachable => true;
    public bool IsQuitRequested => false;
    public event Action? QuitRequested { add { } remove { } }
    public void Quit() { }
    public bool OpenAddress(string address) { Opened.Add(address); return true; }
    public IReadOnlyList<string> InstalledPackages => Installed;
}

public class LinksTests : GameTest
{
    private readonly List<string> _log = new();
    private readonly List<ProcessStartInfo> _launched = new();

    private static readonly ServiceSettings Links = GameIdentity.ServiceDefaults with
    {
        PrivacyPolicyUrl = "https://nitrolanes.example/privacy",
        SocialAppPackage = "com.facebook.katana",
        SocialAppLink = "fb://page/123456",
        SocialPageUrl = "https://www.facebook.com/123456",
    };

    /// <summary>The desktop device with its real address rule; the opener is recorded, not started.</summary>
    private void UseLocalDevice(ServiceSettings settings, bool openerStarts = true)
    {
        var device = LocalDevice.FromSettings(settings, offline: false, launch: start => { _launched.Add(start); return openerStarts; });
        GameSetup.UseServices(null, device, settings, log: _log.Add);
    }

    private string OnlyArgumentLaunched()
    {
        var start = Assert.Single(_launched);
        Assert.False(start.UseShellExecute);
        Assert.Equal("", start.Arguments);
        return Assert.Single(start.ArgumentList);
    }

    [Fact]
    public void The_privacy_button_opens_the_configured_page_as_one_argument()
    {
        UseLocalDevice(Links);
        Host = MenuPieces.Host(new SettingsStore(), (s, canvas) =>
        {
            var link = canvas.Add(new OpenURL_Link());
            link.open_Privacy_Policy_Link = MenuPieces.Button(s, canvas, "PrivacyLink");
        });
        Host.Step();

        Host.Click("PrivacyLink");

        Assert.Equal("https://nitrolanes.example/privacy", OnlyArgumentLaunched());
        Assert.Empty(_log);
    }

    [Theory]
    [InlineData(new[] { "com.facebook.katana" }, "fb://page/123456")]
    [InlineData(new[] { "org.other", "com.facebook.katana" }, "fb://page/123456")]
    [InlineData(new string[0], "https://www.facebook.com/123456")]
    [InlineData(new[] { "com.facebook.katana.lite", "COM.FACEBOOK.KATANA", "com.facebook" }, "https://www.facebook.com/123456")]
    public void The_social_page_opens_in_the_app_when_it_is_installed_else_on_the_web(string[] installed, string opened)
    {
        UseLocalDevice(Links with { InstalledPackages = installed });
        var page = new FB_PageLink();

        page.Open_FB_Page();

        Assert.Equal(opened, OnlyArgumentLaunched());
        Assert.Equal(installed.Contains("com.facebook.katana"), page.checkPackageAppIsPresent("com.facebook.katana"));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("JavaScript:alert(1)")]
    [InlineData("smb://attacker.example/share")]
    [InlineData("data:text/html,<script>alert(1)</script>")]
    [InlineData("-https://nitrolanes.example/")]
    [InlineData("--help")]
    [InlineData("https://nitrolanes.example/\n--help")]
    [InlineData("https://nitrolanes.example/ https://second.example/")]
    [InlineData(" https://nitrolanes.example/")]
    [InlineData("https://user:pass@nitrolanes.example/")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    public void A_hostile_address_in_the_settings_is_refused_and_logged_before_the_device_is_asked(string address)
    {
        var device = new PermissiveDevice();
        GameSetup.UseServices(null, device, Links with { PrivacyPolicyUrl = address, SocialPageUrl = address }, log: _log.Add);

        new OpenURL_Link().Privacy_Policy_Page();
        new FB_PageLink().Open_FB_Page();

        Assert.Empty(device.Opened);
        Assert.Equal(2, _log.Count);
        Assert.All(_log, line =>
        {
            Assert.StartsWith("Link not opened", line);
            Assert.DoesNotContain('\n', line);
        });
    }

    [Fact]
    public void The_privacy_link_opens_web_pages_only_never_an_app_link()
    {
        var device = new PermissiveDevice();
        GameSetup.UseServices(null, device, Links with { PrivacyPolicyUrl = "fb://page/123456" }, log: _log.Add);

        new OpenURL_Link().Privacy_Policy_Page();

        Assert.Empty(device.Opened);
        Assert.StartsWith("Link not opened", Assert.Single(_log));
        Assert.Contains("is not a web address.", _log[0]);
    }

    [Fact]
    public void The_local_device_refuses_the_same_addresses_on_its_own()
    {
        var device = LocalDevice.FromSettings(Links, offline: false, launch: start => { _launched.Add(start); return true; });

        foreach (string address in new[] { "smb://host/share", "-https://x.example/", "file:///etc/passwd", "javascript:alert(1)", "https://x.example/\r\nY" })
            Assert.False(device.OpenAddress(address), address);

        Assert.Empty(_launched);
    }

    [Fact]
    public void A_missing_opener_or_device_is_logged_and_nothing_breaks()
    {
        UseLocalDevice(Links, openerStarts: false);
        new OpenURL_Link().Privacy_Policy_Page();
        Assert.Single(_launched);

        GameSetup.UseServices(null, device: null, Links, log: _log.Add);
        new FB_PageLink().Open_FB_Page();

        Assert.Equal(2, _log.Count);
        Assert.Contains("could not open https://nitrolanes.example/privacy", _log[0]);
        Assert.Contains("no device", _log[1]);
        Assert.False(new FB_PageLink().checkPackageAppIsPresent("com.facebook.katana"));
    }

    [Fact]
    public void A_long_refused_address_is_cut_short_in_the_log()
    {
        GameSetup.UseServices(null, new PermissiveDevice(), Links with { PrivacyPolicyUrl = "javascript:" + new string('x', 5000) }, log: _log.Add);

        new OpenURL_Link().Privacy_Policy_Page();

        Assert.True(Assert.Single(_log).Length < 300);
    }
}
