namespace NitroLanes;

/// <summary>
/// The numbers the game's rules are made of, each written once. A level's goal is in
/// <see cref="LevelCatalogue"/>; prices are with their shops.
/// </summary>
public static class GameRules
{
    /// <summary>Seconds on the continue offer's countdown (game time, which runs at a quarter speed then).</summary>
    public const float ContinueCountdownSeconds = 10f;

    /// <summary>Seven models in five colours; car k is model k / 5 in colour k % 5.</summary>
    public const int CarModels = 7, CarColours = 5, CarCount = CarModels * CarColours;

    /// <summary>A power-up lasts this long before any upgrade, and each upgrade level adds a step.</summary>
    public const float PowerUpBaseSeconds = 10f, PowerUpStepSeconds = 1f;
    public const int PowerUpLevels = 10;
    /// <summary>The longest a fully upgraded power-up lasts.</summary>
    public const float LongestPowerUpSeconds = PowerUpBaseSeconds + PowerUpLevels * PowerUpStepSeconds;

    /// <summary>The coins a won level pays.</summary>
    public const int LevelPrize = 1000;

    /// <summary>The coins a new player's wallet starts with, which the welcome message tells of.</summary>
    public const int WelcomeCoins = 50000;

    /// <summary>What a rewarded video on the menu's currency panels pays.</summary>
    public const int AdWrenchPrize = 1, AdCoinPrize = 100, AdDiamondPrize = 5;
}
