using NitroLanes.Platform.Services;

namespace NitroLanes;

/// <summary>
/// The outside services a host handed to the game (<see cref="GameSetup.UseServices"/>), and the
/// rewarded ad the game holds. With none set the player is simply never signed in.
/// </summary>
public sealed class ServicesState
{
    public IGamesService? Games;
    public IDevice? Device;
    /// <summary>The rewarded-video ads; without them no ad is ever ready.</summary>
    public IRewardedAds? Ads;
    public ServiceSettings Settings = GameIdentity.ServiceDefaults;
    /// <summary>Where the sign-in panel of the menu scene takes the service's name questions.</summary>
    public PlayerNamePrompt? NamePrompt;
    /// <summary>The game's log; the desktop writes it to standard error.</summary>
    public Action<string> Log = Console.Error.WriteLine;

    /// <summary>The ad loaded or loading now, and the object that holds it across scene loads.</summary>
    public IRewardedAd? RewardedAd;
    public Ads_Initalizer? AdHolder;
    /// <summary>The rewarded ad the continue offer may show (tests put a stand-in here).</summary>
    public IContinueAd ContinueAd = ContinueByAd.Instance;
}
