namespace NitroLanes.Platform.Services;

/// <summary>What the game asks of the machine it runs on.</summary>
public interface IDevice
{
    /// <summary>Whether any network can be reached (not whether a particular server answers).</summary>
    bool IsNetworkReachable { get; }

    /// <summary>Asks the host to end the application; the host stops after the current frame.</summary>
    void Quit();

    bool IsQuitRequested { get; }

    /// <summary>Raised once, by the first <see cref="Quit"/>.</summary>
    event Action? QuitRequested;

    /// <summary>Opens a web address or app link with the system. False when it is refused or could not be started.</summary>
    bool OpenAddress(string address);

    /// <summary>Package identifiers of the installed applications.</summary>
    IReadOnlyList<string> InstalledPackages { get; }
}
