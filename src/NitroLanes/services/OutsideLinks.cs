using System.Text;
using NitroLanes.Platform.Services;

namespace NitroLanes;

/// <summary>
/// Opens the game's outside links with the device. Only web addresses and our social app's links
/// go out (the device checks again); anything else is refused and the refusal goes to the log, so
/// a bad services.json is found without anything being started.
/// </summary>
public static class OutsideLinks
{
    private static readonly IReadOnlySet<string> AppSchemes =
        new HashSet<string>(StringComparer.OrdinalIgnoreCase) { ServiceSettings.AppLinkScheme };

    /// <summary>How much of a refused address the log line quotes.</summary>
    public const int LoggedAddressLength = 120;

    private static readonly IReadOnlySet<string> NoAppSchemes = new HashSet<string>();

    /// <summary>True when the device took the address; nothing the game looks at depends on it.</summary>
    public static bool Open(string? address) => Open(address, AppSchemes);

    /// <summary>A web page only: http or https, never an app link.</summary>
    public static bool OpenWeb(string? address) => Open(address, NoAppSchemes);

    /// <summary>Whether <paramref name="address"/> is one the game would open (a web address, or an app link where allowed).</summary>
    public static bool IsOpenable(string? address, bool appLink = false) =>
        OpenableAddress.TryCheck(address, appLink ? AppSchemes : NoAppSchemes, out _);

    private static bool Open(string? address, IReadOnlySet<string> appSchemes)
    {
        if (!OpenableAddress.TryCheck(address, appSchemes, out string safe))
        {
            string what = appSchemes.Count == 0 ? "a web address" : $"a web address or a {ServiceSettings.AppLinkScheme}:// app link";
            GameServices.Log($"Link not opened: \"{Printable(address)}\" is not {what}.");
            return false;
        }
        var device = GameServices.Device;
        if (device == null)
        {
            GameServices.Log($"Link not opened: no device to open {safe} with.");
            return false;
        }
        if (device.OpenAddress(safe)) return true;
        GameServices.Log($"Link not opened: the system could not open {safe}.");
        return false;
    }

    // A refused address may hold anything; the log gets one line of it.
    private static string Printable(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var b = new StringBuilder(Math.Min(text.Length, LoggedAddressLength) + 3);
        for (int i = 0; i < text.Length && i < LoggedAddressLength; i++)
            b.Append(char.IsControl(text[i]) ? '?' : text[i]);
        if (text.Length > LoggedAddressLength) b.Append("...");
        return b.ToString();
    }
}
