namespace NitroLanes.Protocol;

/// <summary>
/// The names the game stores under: its leaderboard and its three saved-game records. The server keeps
/// these and no others unless its operator names more.
/// </summary>
public static class GameNames
{
    public const string DistanceBoard = "CgkI_nitrolanes_distance";

    public const string ScoresRecord = "VXScoresLvl_filename";
    public const string UpgradesRecord = "VXUpgrades_filename";
    public const string CarsRecord = "VXCars_filename";

    public static IReadOnlyList<string> Boards { get; } = [DistanceBoard];

    public static IReadOnlyList<string> Records { get; } = [ScoresRecord, UpgradesRecord, CarsRecord];
}
