using NitroLanes.Platform.Services;

namespace NitroLanes;

/// <summary>Who the game is to the outside world: its name and the built-in service settings.</summary>
public static class GameIdentity
{
    /// <summary>Names the game's data-folder lock and its messages.</summary>
    public const string Name = "NitroLanes";

    /// <summary>The service settings used where services.json in the data folder names no other.</summary>
    public static ServiceSettings ServiceDefaults { get; } = new()
    {
        LeaderboardDistance = StoredNames.DistanceBoard,
        AdAppId = "ca-app-pub-0000000000000000~0000000000",
        RewardedAdUnitId = "ca-app-pub-0000000000000000/0000000000",
        // The policy ships inside the game; the game has no page of its own on the web or on a
        // social network yet, so no link is given (services.json can name them).
        PrivacyPolicyUrl = "",
        SocialAppPackage = "com.facebook.katana",
        SocialAppLink = "",
        SocialPageUrl = "",
    };
}
