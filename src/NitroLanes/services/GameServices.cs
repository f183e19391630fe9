using NitroLanes.Platform.Services;

namespace NitroLanes;

/// <summary>
/// The outside services the game was started with. The host sets them once at start-up
/// (<see cref="GameSetup.UseServices"/>) into the session; with none set the player simply is never signed in.
/// </summary>
public static class GameServices
{
    // Views onto the services of the current session (GameSession.Services).
    private static ServicesState S => GameSession.Current.Services;
    public static IGamesService? Games { get => S.Games; set => S.Games = value; }
    public static IDevice? Device { get => S.Device; set => S.Device = value; }

    /// <summary>The rewarded-video ads; without them no ad is ever ready.</summary>
    public static IRewardedAds? Ads { get => S.Ads; set => S.Ads = value; }
    public static ServiceSettings Settings { get => S.Settings; set => S.Settings = value; }

    /// <summary>Where the sign-in panel of the menu scene takes the service's name questions.</summary>
    public static PlayerNamePrompt? NamePrompt { get => S.NamePrompt; set => S.NamePrompt = value; }

    /// <summary>Where progress no commit has stored yet is kept between visits; none without a data folder.</summary>
    public static UnsavedJournal? Journal { get => GameSession.Current.Journal; set => GameSession.Current.Journal = value; }

    /// <summary>The game's log; the desktop writes it to standard error.</summary>
    public static Action<string> Log { get => S.Log; set => S.Log = value; }

    public static bool IsSignedIn => Games is { IsSignedIn: true };

    /// <summary>No device means a desktop that never says it is offline.</summary>
    public static bool IsNetworkReachable => Device?.IsNetworkReachable ?? true;
}
