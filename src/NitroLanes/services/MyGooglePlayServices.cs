using NitroLanes.Platform.Services;

namespace NitroLanes;

/// <summary>
/// The saved records as the rest of the game knows them: the held record values, the write and read
/// requests, the record readers and writers and the leaderboard entry, under the names the game has
/// always used. Each is a thin view: the values live in the current <see cref="GameSession"/>'s
/// <see cref="HeldProgress"/>, the requests in its <see cref="SavedRecords"/>, the text formats in
/// <see cref="RecordTexts"/>, the entry in <see cref="LeaderboardEntry"/>. As a component of the
/// menu scene it is the sign-in screen (<see cref="SignInScreen"/>).
/// </summary>
public class MyGooglePlayServices : SignInScreen
{
    public const string ScoresRecord = RecordNames.Scores;
    public const string UpgradesRecord = RecordNames.Upgrades;
    public const string CarsRecord = RecordNames.Cars;

    public const int MostOwnedCarEntries = RecordTexts.MostOwnedCarEntries;

    /// <summary>The longest power-up the upgrade table gives.</summary>
    public const float LongestPowerUpSeconds = GameRules.LongestPowerUpSeconds;

    public const string DiskFullLog = "Saving failed: the disk is full. Free some space; the game saves again at the next change.";
    public const string DiskFullNotice = "SAVE FAILED - THE DISK IS FULL";

    private static GameSession S => GameSession.Current;
    private static HeldProgress Held => GameSession.Current.Progress;

    public static bool upgrades_Updated { get => S.upgrades_Updated; set => S.upgrades_Updated = value; }
    public static bool score_Updated { get => S.score_Updated; set => S.score_Updated = value; }
    public static bool loadingFinished { get => S.loadingFinished; set => S.loadingFinished = value; }
    public static bool dataLoadedOnceOpen { get => S.dataLoadedOnceOpen; set => S.dataLoadedOnceOpen = value; }
    public static bool isSavingCars { get => S.isSavingCars; set => S.isSavingCars = value; }
    public static bool isSavingUpgrades { get => S.isSavingUpgrades; set => S.isSavingUpgrades = value; }
    public static bool isSavingScores { get => S.isSavingScores; set => S.isSavingScores = value; }
    public static bool ScoresWriteFailed { get => S.ScoresWriteFailed; set => S.ScoresWriteFailed = value; }
    public static bool UpgradesWriteFailed { get => S.UpgradesWriteFailed; set => S.UpgradesWriteFailed = value; }
    public static string local_UserName { get => Held.local_UserName; set => Held.local_UserName = value; }
    public static string local_UserRank { get => Held.local_UserRank; set => Held.local_UserRank = value; }
    public static string local_UserScore { get => Held.local_UserScore; set => Held.local_UserScore = value; }
    public static string local_UserID { get => Held.local_UserID; set => Held.local_UserID = value; }
    public static string CarsSavedData { get => Held.CarsSavedData; set => Held.CarsSavedData = value; }
    public static string welcom_MSG_Pointer { get => Held.welcom_MSG_Pointer; set => Held.welcom_MSG_Pointer = value; }
    public static int parsed_UI_Ntrs { get => Held.parsed_UI_Ntrs; set => Held.parsed_UI_Ntrs = value; }
    public static int parsed_UI_Dbl { get => Held.parsed_UI_Dbl; set => Held.parsed_UI_Dbl = value; }
    public static int parsed_UI_Mgnt { get => Held.parsed_UI_Mgnt; set => Held.parsed_UI_Mgnt = value; }
    public static int parsedCoins { get => Held.parsedCoins; set => Held.parsedCoins = value; }
    public static int parsedWrenches { get => Held.parsedWrenches; set => Held.parsedWrenches = value; }
    public static float parsed_Timer_Ntrs { get => Held.parsed_Timer_Ntrs; set => Held.parsed_Timer_Ntrs = value; }
    public static float parsed_Timer_Dbl { get => Held.parsed_Timer_Dbl; set => Held.parsed_Timer_Dbl = value; }
    public static float parsed_Timer_Mgnt { get => Held.parsed_Timer_Mgnt; set => Held.parsed_Timer_Mgnt = value; }
    public static string CoinsSavedData { get => Held.Scores.Coins; set => Held.Scores = Held.Scores with { Coins = value }; }
    public static string WrenchesSavedData { get => Held.Scores.Wrenches; set => Held.Scores = Held.Scores with { Wrenches = value }; }
    public static string DiamondsSavedData { get => Held.Scores.Diamonds; set => Held.Scores = Held.Scores with { Diamonds = value }; }
    public static string LvlsActiveSavedData { get => Held.Scores.Level; set => Held.Scores = Held.Scores with { Level = value }; }
    public static string saved_nitrous_UI_lvl { get => Held.Upgrades.NitrousLevel; set => Held.Upgrades = Held.Upgrades with { NitrousLevel = value }; }
    public static string saved_Nitrous_Timer_lvl { get => Held.Upgrades.NitrousSeconds; set => Held.Upgrades = Held.Upgrades with { NitrousSeconds = value }; }
    public static string saved_double_UI_lvl { get => Held.Upgrades.DoubleLevel; set => Held.Upgrades = Held.Upgrades with { DoubleLevel = value }; }
    public static string saved_Double_Timer_lvl { get => Held.Upgrades.DoubleSeconds; set => Held.Upgrades = Held.Upgrades with { DoubleSeconds = value }; }
    public static string saved_magnet_UI_lvl { get => Held.Upgrades.MagnetLevel; set => Held.Upgrades = Held.Upgrades with { MagnetLevel = value }; }
    public static string saved_Magnet_Timer_lvl { get => Held.Upgrades.MagnetSeconds; set => Held.Upgrades = Held.Upgrades with { MagnetSeconds = value }; }
    public static List<string> BuyedCars { get => Held.BuyedCars; set => Held.BuyedCars = value; }
    public static int Coins_Saver_holder { get => S.Coins_Saver_holder; set => S.Coins_Saver_holder = value; }
    public static int Wrenches_Saver_holder { get => S.Wrenches_Saver_holder; set => S.Wrenches_Saver_holder = value; }
    public static string PlayerNotice { get => S.PlayerNotice; set => S.PlayerNotice = value; }

    /// <summary>A notice for the wallet strip while progress waits to be saved after a failed write; empty otherwise.</summary>
    public static string PendingNotice => S.Records.PendingNotice;

    /// <summary>A record request has been made and not yet finished (the host waits for these before it quits).</summary>
    public static bool HasRequestsInFlight => S.Records.Busy;

    // ---------------------------------------------------------------- requests

    public static void OpenSaveScores(bool saving)
    {
        isSavingScores = saving;
        if (!Request(saving)) return;
        // A scores write takes the run's credit now, not when the record has opened: by then a new
        // run may have zeroed the counters, and what this run earned would be lost.
        S.Records.Request(RecordNames.Scores, saving, saving ? TakeRunCredit() : default);
    }

    public static void OpenSaveUpgrade(bool saving)
    {
        isSavingUpgrades = saving;
        if (!Request(saving, upgrades: true)) return;
        S.Records.Request(RecordNames.Upgrades, saving);
    }

    public static void OpenSaveCars(bool saving)
    {
        isSavingCars = saving;
        if (!Request(saving, cars: true)) return;
        S.Records.Request(RecordNames.Cars, saving);
    }

    /// <summary>Requests do nothing while nobody is signed in; a write then tells whoever waits on it.</summary>
    private static bool Request(bool saving, bool upgrades = false, bool cars = false)
    {
        if (GameServices.IsSignedIn) return true;
        if (saving && !cars)
        {
            if (upgrades) UpgradesWriteFailed = true;
            else ScoresWriteFailed = true;
        }
        return false;
    }

    /// <summary>
    /// Saves what the current run has earned and no write has taken yet, as a crash does: for a run
    /// left by the pause menu, a restart, or the window closing.
    /// </summary>
    public static void SaveRunEarnings()
    {
        if (Score.Coins_counter != Coins_Saver_holder || Score.Wrench_counter != Wrenches_Saver_holder) OpenSaveScores(true);
    }

    // ---------------------------------------------------------------- writers

    /// <summary>The scores record text; first credits the part of the run's coins and wrenches no earlier write has.</summary>
    public static string GetSaveStringsScores()
    {
        var credit = TakeRunCredit();
        Held.Credit = Held.Credit.Plus(credit);
        return S.Records.WriteText(RecordNames.Scores);
    }

    /// <summary>The upgrades record text; first adds the bought upgrade steps to the held levels and durations.</summary>
    public static string GetSaveStringsUpgrades() => S.Records.WriteText(RecordNames.Upgrades);

    /// <summary>
    /// The part of the run's counters no earlier write has taken; the holders remember it is taken.
    /// Every coin and wrench of a run is taken exactly once, however many writes the run makes.
    /// </summary>
    private static RunCredit TakeRunCredit()
    {
        Score.Coins_counter_Saver = DecimalText.Add(Score.Coins_counter, -Coins_Saver_holder);
        Coins_Saver_holder = DecimalText.Add(Coins_Saver_holder, Score.Coins_counter_Saver);
        Score.Wrenches_counter_Saver = DecimalText.Add(Score.Wrench_counter, -Wrenches_Saver_holder);
        Wrenches_Saver_holder = DecimalText.Add(Wrenches_Saver_holder, Score.Wrenches_counter_Saver);
        return new RunCredit(Score.Coins_counter_Saver, Score.Wrenches_counter_Saver);
    }

    /// <summary>
    /// The bought upgrade steps, taken once: cleared as they are taken, so a write that fails and the
    /// writes after it never add the same upgrade twice.
    /// </summary>
    internal static UpgradeSteps TakeUpgradeSteps()
    {
        var steps = PendingUpgradeSteps();
        UpgradePowerUpLvl.nitrous_UI_lvled_UP = 0;
        UpgradePowerUpLvl.nitrous_Timer_lvled_UP = 0f;
        UpgradePowerUpLvl.double_UI_lvled_UP = 0;
        UpgradePowerUpLvl.double_Timer_lvled_UP = 0f;
        UpgradePowerUpLvl.magnet_UI_lvled_UP = 0;
        UpgradePowerUpLvl.magnet_Timer_lvled_UP = 0f;
        return steps;
    }

    /// <summary>The upgrade steps bought and not yet laid on the held upgrades.</summary>
    internal static UpgradeSteps PendingUpgradeSteps() => new(
        UpgradePowerUpLvl.nitrous_UI_lvled_UP, UpgradePowerUpLvl.nitrous_Timer_lvled_UP,
        UpgradePowerUpLvl.double_UI_lvled_UP, UpgradePowerUpLvl.double_Timer_lvled_UP,
        UpgradePowerUpLvl.magnet_UI_lvled_UP, UpgradePowerUpLvl.magnet_Timer_lvled_UP);

    // ---------------------------------------------------------------- readers

    /// <summary>Coins, wrenches, diamonds, highest open level. A shorter record leaves the missing fields as they are.</summary>
    public static void LoadSaveStringsScores(string allSavedScores) => Held.Scores = RecordTexts.ParseScores(allSavedScores, Held.Scores);

    /// <summary>Level and duration of nitrous, double score and magnet. A shorter record leaves the missing fields as they are.</summary>
    public static void LoadSaveStringsUpgrades(string saved_upgrades_Results) => Held.Upgrades = RecordTexts.ParseUpgrades(saved_upgrades_Results, Held.Upgrades);

    /// <summary>The owned cars: the whole text is kept (cut when absurdly long), and each car joins the list once.</summary>
    public static void LoadSaveStringsCars(string allSavedCars) => S.ReadCarsText(allSavedCars);

    /// <summary>Read completions: the stored text replaces the held values (this copy's unsaved changes laid on top).</summary>
    public static void SaveReadScores(ServiceStatus status, byte[] data) => S.Records.Received(RecordNames.Scores, status, data);

    public static void SaveReadUpgrades(ServiceStatus status, byte[] data) => S.Records.Received(RecordNames.Upgrades, status, data);

    public static void SaveReadCars(ServiceStatus status, byte[] data) => S.Records.Received(RecordNames.Cars, status, data);

    /// <summary>A power-up duration read from its saved text, held to what the upgrades can give (non-numbers are 0).</summary>
    public static float PowerUpSeconds(string saved) => Math.Clamp(DecimalText.ToFloat(saved), 0f, LongestPowerUpSeconds);

    // ---------------------------------------------------------------- leaderboard

    public static void PostToLeaderboard(int score) => LeaderboardEntry.Post(score);

    /// <summary>As <see cref="PostToLeaderboard(int)"/>, with the replay of the run so far (survival or a level), which the board checks.</summary>
    public static void PostToLeaderboard(int score, byte[]? replay) => LeaderboardEntry.Post(score, replay);

    public static void Load_User_Leaderboard_Record() => LeaderboardEntry.Load();
}
