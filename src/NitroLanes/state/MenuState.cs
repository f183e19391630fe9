namespace NitroLanes;

/// <summary>The menus' and shops' state of a visit: what is on show, what was bought and not yet stored.</summary>
public sealed class MenuState
{
    // the level map: scroll to the current level (PLAY) or not (LEVELS)
    public bool PlayPressed, LevelsPressed;

    /// <summary>A menu ad's reward arrived; the open prize panel pays it.</summary>
    public bool AdPrizeDue;

    /// <summary>The frame whose back-key press a screen has already taken (-1 none).</summary>
    public long BackKeyUsedInFrame = -1;

    // the car shop
    public int CarOnShow, ModelFirstCar, SelectedCar;

    // the upgrade shop: levels bought since the upgrades record was last read, and the wallet seen
    public int WalletSeen;
    public int NitrousStepsBought, DoubleStepsBought, MagnetStepsBought;
    public float NitrousSecondsBought, DoubleSecondsBought, MagnetSecondsBought;
    public int NitrousLevelShown, DoubleLevelShown, MagnetLevelShown;
    public int MagnetCost, DoubleCost, NitrousCost;
}
