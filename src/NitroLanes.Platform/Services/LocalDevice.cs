using System.ComponentModel;
using System.Diagnostics;
using System.Net.NetworkInformation;

namespace NitroLanes.Platform.Services;

/// <summary>
/// The desktop as the game's device. Addresses open through the system's opener (xdg-open, open,
/// explorer) started directly with the address as its one argument, never through a shell, and only
/// for http, https and the app-link schemes given here.
/// </summary>
public sealed class LocalDevice : IDevice
{
    // Schemes that reach local files or run script; never acceptable as an "app link".
    private static readonly HashSet<string> NeverAppSchemes = new(StringComparer.OrdinalIgnoreCase)
        { "file", "javascript", "vbscript", "data", "http", "https" };

    private readonly bool _offline;
    private readonly HashSet<string> _appSchemes;
    private readonly Func<ProcessStartInfo, bool> _launch;

    /// <param name="offline">Report no network whatever the system says (the --offline option).</param>
    /// <param name="appSchemes">Schemes of app links that may be opened besides http and https, e.g. "fb".</param>
    /// <param name="installedPackages">What to report as installed; the desktop has no package list of its own.</param>
    /// <param name="launch">Starts the opener; tests pass a recorder. Returns whether it started.</param>
    public LocalDevice(
        bool offline = false,
        IEnumerable<string>? appSchemes = null,
        IEnumerable<string>? installedPackages = null,
        Func<ProcessStartInfo, bool>? launch = null)
    {
        _offline = offline;
        _appSchemes = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (string scheme in appSchemes ?? [])
        {
            if (!Uri.CheckSchemeName(scheme) || NeverAppSchemes.Contains(scheme))
                throw new ArgumentException($"'{scheme}' cannot be used as an app-link scheme.", nameof(appSchemes));
            _appSchemes.Add(scheme);
        }
        InstalledPackages = (installedPackages ?? []).ToArray();
        _launch = launch ?? StartProcess;
    }

    /// <summary>
    /// A device that may open the social app links and reports the configured packages. The app-link
    /// scheme is ours, not the settings': whatever link they hold, only that scheme opens.
    /// </summary>
    public static LocalDevice FromSettings(ServiceSettings settings, bool offline, Func<ProcessStartInfo, bool>? launch = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return new LocalDevice(offline, [ServiceSettings.AppLinkScheme], settings.InstalledPackages, launch);
    }

    public bool IsNetworkReachable
    {
        get
        {
            if (_offline) return false;
            try { return NetworkInterface.GetIsNetworkAvailable(); }
            catch (NetworkInformationException) { return false; }
        }
    }

    public bool IsQuitRequested { get; private set; }

    public event Action? QuitRequested;

    public void Quit()
    {
        if (IsQuitRequested) return;
        IsQuitRequested = true;
        QuitRequested?.Invoke();
    }

    public IReadOnlyList<string> InstalledPackages { get; }

    public bool OpenAddress(string address)
    {
        if (!TryCheckAddress(address, out string? safe)) return false;
        var start = new ProcessStartInfo(OpenerCommand) { UseShellExecute = false };
        // The parsed, escaped form: nothing in it can be read as an option or split into words.
        start.ArgumentList.Add(safe);
        return _launch(start);
    }

    /// <summary>Whether <paramref name="address"/> may be opened, and the form to pass on.</summary>
    public bool TryCheckAddress(string? address, out string safe) => OpenableAddress.TryCheck(address, _appSchemes, out safe);

    private static string OpenerCommand =>
        OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    private static bool StartProcess(ProcessStartInfo start)
    {
        try
        {
            using var process = Process.Start(start);
            return process is not null;
        }
        catch (Win32Exception)
        {
            return false; // no opener installed
        }
    }
}

/// <summary>
/// Which addresses may go to the system's opener: absolute http and https addresses with a host and
/// no user part, or links of the given app schemes; nothing with spaces or control characters in it.
/// The game checks with the same rule before it asks the device, so a refusal can be told in the log.
/// </summary>
public static class OpenableAddress
{
    public const int MaxLength = 2048;

    /// <param name="safe">The parsed, escaped form to pass on; empty when refused.</param>
    public static bool TryCheck(string? address, IReadOnlySet<string> appSchemes, out string safe)
    {
        ArgumentNullException.ThrowIfNull(appSchemes);
        safe = "";
        if (string.IsNullOrEmpty(address) || address.Length > MaxLength) return false;
        foreach (char c in address)
            if (char.IsControl(c) || char.IsWhiteSpace(c)) return false;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)) return false;
        bool web = uri.Scheme is "http" or "https" && uri.Host.Length > 0 && uri.UserInfo.Length == 0;
        if (!web && !appSchemes.Contains(uri.Scheme)) return false;
        safe = uri.AbsoluteUri;
        return true;
    }
}
