using NitroLanes.Platform.Services;

namespace NitroLanes;

/// <summary>
/// The outside services the game was started with. The host sets them once at start-up
/// (<see cref="GameSetup.UseServices"/>); with none set the player simply is never signed in.
/// </summary>
public static class GameServices
{
    public static IGamesService? Games;
    public static IDevice? Device;

    /// <summary>The rewarded-video ads; without them no ad is ever ready.</summary>
    public static IRewardedAds? Ads;
    public static ServiceSettings Settings = GameIdentity.ServiceDefaults;

    /// <summary>Where the sign-in panel of the menu scene takes the service's name questions.</summary>
    public static PlayerNamePrompt? NamePrompt;

    /// <summary>Where progress no commit has stored yet is kept between visits; none without a data folder.</summary>
    public static UnsavedJournal? Journal;

    /// <summary>The game's log; the desktop writes it to standard error.</summary>
    public static Action<string> Log = Console.Error.WriteLine;

    public static bool IsSignedIn => Games is { IsSignedIn: true };

    /// <summary>No device means a desktop that never says it is offline.</summary>
    public static bool IsNetworkReachable => Device?.IsNetworkReachable ?? true;
}
