using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>Opens the game's social-network page: in the network's own app when it is installed, else on the web.</summary>
public class FB_PageLink : Behaviour
{
    /// <summary>Whether the settings name a page to open: its web address, or the app's link with the app's package.</summary>
    public static bool IsConfigured(Platform.Services.ServiceSettings links) =>
        OutsideLinks.IsOpenable(links.SocialPageUrl) ||
        (links.SocialAppPackage.Length > 0 && OutsideLinks.IsOpenable(links.SocialAppLink, appLink: true));

    public void Open_FB_Page()
    {
        var links = GameServices.Settings;
        OutsideLinks.Open(checkPackageAppIsPresent(links.SocialAppPackage) ? links.SocialAppLink : links.SocialPageUrl);
    }

    /// <summary>Whether the device lists <paramref name="package"/> among its installed applications.</summary>
    public bool checkPackageAppIsPresent(string package)
    {
        var installed = GameServices.Device?.InstalledPackages;
        if (installed == null || string.IsNullOrEmpty(package)) return false;
        for (int i = 0; i < installed.Count; i++)
            if (string.Equals(installed[i], package, StringComparison.Ordinal)) return true;
        return false;
    }
}
