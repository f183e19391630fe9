using System.Text;
using NitroLanes.Platform.Engine;
using NitroLanes.Platform.Services;

namespace NitroLanes;

/// <summary>
/// The player's lasting progress, held as the text of the three saved-game records, and the
/// requests that write and read those records through the games service. As a component of the
/// menu scene it is also the sign-in screen: network check, sign-in, the first reads, the loading
/// screen, then the main menu.
/// </summary>
public class MyGooglePlayServices : Behaviour
{
    public const string ScoresRecord = StoredNames.ScoresRecord;
    public const string UpgradesRecord = StoredNames.UpgradesRecord;
    public const string CarsRecord = StoredNames.CarsRecord;
    public const string LoginFailedLog = "Login Failed, try again";

    public static bool upgrades_Updated = false;
    public static bool score_Updated = false;
    public static bool loadingFinished = true;
    public static bool dataLoadedOnceOpen = false;
    public static string local_UserName = "";
    public static string local_UserRank = "";
    public static string local_UserScore = "";
    public static string local_UserID = "";
    public static bool isSavingCars = false;
    public static List<string> BuyedCars = new();
    public static string CarsSavedData = "car0";
    public static bool isSavingUpgrades = false;
    public static string saved_nitrous_UI_lvl = "0";
    public static string saved_double_UI_lvl = "0";
    public static string saved_magnet_UI_lvl = "0";
    public static int parsed_UI_Ntrs = 0;
    public static int parsed_UI_Dbl = 0;
    public static int parsed_UI_Mgnt = 0;
    public static string saved_Nitrous_Timer_lvl = "10";
    public static string saved_Double_Timer_lvl = "10";
    public static string saved_Magnet_Timer_lvl = "10";
    public static float parsed_Timer_Ntrs = 0f;
    public static float parsed_Timer_Dbl = 0f;
    public static float parsed_Timer_Mgnt = 0f;
    public static bool isSavingScores = false;
    public static int parsedCoins = 0;
    public static string CoinsSavedData = "50000";
    public static int parsedWrenches = 0;
    public static string WrenchesSavedData = "0";
    public static string DiamondsSavedData = "0";
    public static string LvlsActiveSavedData = "1";
    public static int Coins_Saver_holder = 0;
    public static int Wrenches_Saver_holder = 0;
    public static string welcom_MSG_Pointer = "";

    /// <summary>
    /// The most entries the owned-cars list takes from a record: the 35 cars, the empty entry a
    /// new player's record starts with, and room for as many pieces of other text. A record the game
    /// wrote never comes close; a hand-made one of thousands of names is cut to this.
    /// </summary>
    public const int MostOwnedCarEntries = 2 * CarCount + 1;
    private const int CarCount = GameRules.CarCount;

    /// <summary>The longest power-up the upgrade table gives.</summary>
    public const float LongestPowerUpSeconds = GameRules.LongestPowerUpSeconds;

    public const string DiskFullLog = "Saving failed: the disk is full. Free some space; the game saves again at the next change.";
    public const string DiskFullNotice = "SAVE FAILED - THE DISK IS FULL";
    public const string KeptAsideNotice = "DAMAGED SAVE DATA WAS KEPT ASIDE";

    /// <summary>
    /// A line the menu shows the player in place of the driver line, until the menu has been left
    /// once with it on screen (or, for a full disk, until a save works again). Empty when none.
    /// </summary>
    public static string PlayerNotice = "";
    private static bool _diskFullReported;
    private static bool _keptAsideTold;

    // Set when a write of the record could not be made (signed out) or failed to open or commit,
    // so a screen waiting for the write is not left waiting for ever; whoever waits clears them.
    public static bool ScoresWriteFailed = false;
    public static bool UpgradesWriteFailed = false;

    // One line of requests per record. A request keeps its own mode and waits for the one
    // before it: a read that overtook a write would throw the run's earnings away, and a write
    // that overtook the first read would overwrite the stored record with a new player's values.
    private static RecordRequests _scores = new(ScoresRecord);
    private static RecordRequests _upgrades = new(UpgradesRecord);
    private static RecordRequests _cars = new(CarsRecord);

    // What the held texts carry that no commit has stored: the credit and upgrade steps of writes
    // whose commit failed. A read brings the store's older texts, so these go back on top of them
    // (and on top of a newer record another machine wrote); the next commit that works stores them.
    private static RunCredit _scoresUnstored, _lastScoresCredit;
    private static UpgradeSteps _upgradesUnstored, _lastUpgradeSteps;
    private static string? _carsUnstored, _lastCarsText;
    // Whose they are: a different player signed in on this visit must not receive them.
    private static string? _pendingFor;

    private static string? SignedInUser => GameServices.Games is { IsSignedIn: true } games ? games.LocalUserId : null;

    /// <summary>Something is held for the signed-in player that no write has stored yet.</summary>
    private static void HoldingForThisPlayer() => _pendingFor = SignedInUser;

    /// <summary>Drops what is held for a player who is no longer the one signed in.</summary>
    private static void ForgetOtherPlayersPending()
    {
        if (_pendingFor == null || _pendingFor == SignedInUser) return;
        _scores.Uncredited = _upgrades.Uncredited = _cars.Uncredited = default;
        _scoresUnstored = default;
        _upgradesUnstored = default;
        _carsUnstored = null;
        _pendingFor = null;
    }

    // Scene references of the sign-in screen.
    public UiButton? close;
    public UiButton? reload;
    public UiButton? signin;
    public UiImage? conxMessage;
    public UiImage? pleaseSignIn;
    public UiImage? LoadingScreen;
    public SceneObject? LoadingCircle;
    public Canvas? Mainmenu;

    /// <summary>A record request has been made and not yet finished (the host waits for these before it quits).</summary>
    public static bool HasRequestsInFlight => _scores.Busy || _upgrades.Busy || _cars.Busy;

    // ---------------------------------------------------------------- requests

    public static void OpenSaveScores(bool saving)
    {
        isSavingScores = saving;
        Request(_scores, saving);
    }

    public static void OpenSaveUpgrade(bool saving)
    {
        isSavingUpgrades = saving;
        Request(_upgrades, saving);
    }

    public static void OpenSaveCars(bool saving)
    {
        isSavingCars = saving;
        Request(_cars, saving);
    }

    private static void Request(RecordRequests record, bool saving)
    {
        if (!GameServices.IsSignedIn)
        {
            if (saving) WriteNotDone(record);
            return;
        }
        // A scores write takes the run's credit now, not when the record has opened: by then a new
        // run may have zeroed the counters, and what this run earned would be lost.
        var credit = saving && record == _scores ? TakeRunCredit() : default;
        record.Waiting.Enqueue(new RecordRequest(saving, credit));
        if (!record.Busy) OpenNext(record);
    }

    private static void OpenNext(RecordRequests record)
    {
        var games = GameServices.Games;
        if (games == null || record.Waiting.Count == 0)
        {
            record.Waiting.Clear();
            record.Busy = false;
            return;
        }
        record.Busy = true;
        Action<ServiceStatus, SavedGame?> opened =
            record == _scores ? SaveGameOpenedScores : record == _upgrades ? SaveGameOpenedUpgrades : SaveGameOpenedCars;
        games.OpenSavedGame(record.Name, opened);
    }

    private static void WriteNotDone(RecordRequests record)
    {
        if (record == _scores) ScoresWriteFailed = true;
        else if (record == _upgrades) UpgradesWriteFailed = true;
    }

    /// <summary>The current request of the record is over, whatever its outcome; the next one may start.</summary>
    private static void Finished(RecordRequests record)
    {
        if (!record.Busy) return;
        record.Waiting.Dequeue();
        record.Busy = false;
        if (record.Waiting.Count > 0) OpenNext(record);
    }

    // ---------------------------------------------------------------- open completions

    public static void SaveGameOpenedScores(ServiceStatus status, SavedGame? game) =>
        Opened(_scores, isSavingScores, status, game, static request => ScoresText(request?.Credit ?? TakeRunCredit()), SaveUpdateScores, SaveReadScores);

    public static void SaveGameOpenedUpgrades(ServiceStatus status, SavedGame? game) =>
        Opened(_upgrades, isSavingUpgrades, status, game, static _ => GetSaveStringsUpgrades(), SaveUpdateUpgrades, SaveReadUpgrades);

    public static void SaveGameOpenedCars(ServiceStatus status, SavedGame? game) =>
        Opened(_cars, isSavingCars, status, game, static _ => _lastCarsText = CarsSavedData, SaveUpdateCars, SaveReadCars);

    private static void Opened(
        RecordRequests record, bool modeFlag, ServiceStatus status, SavedGame? game, Func<RecordRequest?, string> writer,
        Action<ServiceStatus, SavedGame?> committed, Action<ServiceStatus, byte[]> read)
    {
        var games = GameServices.Games;
        var request = record.Busy ? record.Waiting.Peek() : null;
        if (status != ServiceStatus.Success || game == null || games == null)
        {
            // Nothing was written: the run's earnings and upgrade steps stay pending for the next write.
            if (request is { Saving: true })
            {
                record.Uncredited = record.Uncredited.Plus(request.Credit);
                HoldingForThisPlayer();
                WriteNotDone(record);
            }
            else if (request == null && modeFlag) WriteNotDone(record);
            Finished(record);
            return;
        }
        ForgetOtherPlayersPending();
        bool saving = request?.Saving ?? modeFlag;
        if (saving)
        {
            if (request != null)
            {
                request.Credit = request.Credit.Plus(record.Uncredited);
                record.Uncredited = default;
            }
            games.CommitSavedGame(game, Encoding.ASCII.GetBytes(writer(request)), committed);
        }
        else games.ReadSavedGame(game, read);
    }

    // ---------------------------------------------------------------- writers

    /// <summary>The scores record text; first credits the part of the run's coins and wrenches no earlier write has.</summary>
    public static string GetSaveStringsScores() => ScoresText(TakeRunCredit());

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

    /// <summary>Adds <paramref name="credit"/> to the held wallet and returns the record text.</summary>
    private static string ScoresText(RunCredit credit)
    {
        score_Updated = false;
        loadingFinished = false;
        _lastScoresCredit = credit;
        AddToHeldWallet(credit);
        return CoinsSavedData + "," + WrenchesSavedData + "," + DiamondsSavedData + "," + LvlsActiveSavedData;
    }

    private static void AddToHeldWallet(RunCredit credit)
    {
        parsedCoins = DecimalText.ToInt(CoinsSavedData);
        CoinsSavedData = DecimalText.Of(DecimalText.Add(parsedCoins, credit.Coins));
        parsedWrenches = DecimalText.ToInt(WrenchesSavedData);
        WrenchesSavedData = DecimalText.Of(DecimalText.Add(parsedWrenches, credit.Wrenches));
    }

    /// <summary>The upgrades record text; first adds the bought upgrade steps to the held levels and durations.</summary>
    public static string GetSaveStringsUpgrades()
    {
        upgrades_Updated = false;
        loadingFinished = false;
        _lastUpgradeSteps = UpgradeSteps.Pending();
        AddUpgradeSteps(_lastUpgradeSteps);

        // The steps are in the held texts now. Cleared here as well as on a successful commit, so a
        // commit that fails and the writes after it never add the same upgrade twice.
        ClearUpgradeSteps();

        return saved_nitrous_UI_lvl + "," + saved_Nitrous_Timer_lvl + "," + saved_double_UI_lvl + "," +
               saved_Double_Timer_lvl + "," + saved_magnet_UI_lvl + "," + saved_Magnet_Timer_lvl;
    }

    /// <summary>Adds upgrade steps to the held levels and durations.</summary>
    private static void AddUpgradeSteps(UpgradeSteps steps)
    {
        parsed_UI_Ntrs = DecimalText.ToInt(saved_nitrous_UI_lvl);
        saved_nitrous_UI_lvl = DecimalText.Of(DecimalText.Add(parsed_UI_Ntrs, steps.NitrousLevels));
        parsed_Timer_Ntrs = DecimalText.ToFloat(saved_Nitrous_Timer_lvl);
        saved_Nitrous_Timer_lvl = DecimalText.Of(parsed_Timer_Ntrs + steps.NitrousSeconds);

        parsed_UI_Dbl = DecimalText.ToInt(saved_double_UI_lvl);
        saved_double_UI_lvl = DecimalText.Of(DecimalText.Add(parsed_UI_Dbl, steps.DoubleLevels));
        parsed_Timer_Dbl = DecimalText.ToFloat(saved_Double_Timer_lvl);
        saved_Double_Timer_lvl = DecimalText.Of(parsed_Timer_Dbl + steps.DoubleSeconds);

        parsed_UI_Mgnt = DecimalText.ToInt(saved_magnet_UI_lvl);
        saved_magnet_UI_lvl = DecimalText.Of(DecimalText.Add(parsed_UI_Mgnt, steps.MagnetLevels));
        parsed_Timer_Mgnt = DecimalText.ToFloat(saved_Magnet_Timer_lvl);
        saved_Magnet_Timer_lvl = DecimalText.Of(parsed_Timer_Mgnt + steps.MagnetSeconds);
    }

    private static void ClearUpgradeSteps()
    {
        UpgradePowerUpLvl.nitrous_UI_lvled_UP = 0;
        UpgradePowerUpLvl.nitrous_Timer_lvled_UP = 0f;
        UpgradePowerUpLvl.double_UI_lvled_UP = 0;
        UpgradePowerUpLvl.double_Timer_lvled_UP = 0f;
        UpgradePowerUpLvl.magnet_UI_lvled_UP = 0;
        UpgradePowerUpLvl.magnet_Timer_lvled_UP = 0f;
    }

    // ---------------------------------------------------------------- commit completions

    public static void SaveUpdateScores(ServiceStatus status, SavedGame? game)
    {
        Committed(status);
        if (status == ServiceStatus.Success)
        {
            _scoresUnstored = default;
            loadingFinished = true;
            score_Updated = true;
        }
        else
        {
            _scoresUnstored = _scoresUnstored.Plus(_lastScoresCredit);
            HoldingForThisPlayer();
            WriteNotDone(_scores);
        }
        _lastScoresCredit = default;
        Finished(_scores);
    }

    /// <summary>A full disk is told once, in the log and on the menu, until a save works again.</summary>
    private static void Committed(ServiceStatus status)
    {
        if (status == ServiceStatus.Success)
        {
            _diskFullReported = false;
            if (PlayerNotice == DiskFullNotice) PlayerNotice = "";
        }
        else if (status == ServiceStatus.StorageFull && !_diskFullReported)
        {
            _diskFullReported = true;
            GameServices.Log(DiskFullLog);
            PlayerNotice = DiskFullNotice;
        }
    }

    public static void SaveUpdateUpgrades(ServiceStatus status, SavedGame? game)
    {
        Committed(status);
        if (status == ServiceStatus.Success)
        {
            _upgradesUnstored = default;
            ClearUpgradeSteps();
            loadingFinished = true;
            upgrades_Updated = true;
        }
        else
        {
            _upgradesUnstored = _upgradesUnstored.Plus(_lastUpgradeSteps);
            HoldingForThisPlayer();
            WriteNotDone(_upgrades);
        }
        _lastUpgradeSteps = default;
        Finished(_upgrades);
    }

    public static void SaveUpdateCars(ServiceStatus status, SavedGame? game)
    {
        Committed(status);
        if (status == ServiceStatus.Success)
        {
            _carsUnstored = null;
            LoadSaveStringsCars(CarsSavedData);
            loadingFinished = true;
        }
        else if (_lastCarsText != null)
        {
            _carsUnstored = _lastCarsText;
            HoldingForThisPlayer();
        }
        _lastCarsText = null;
        Finished(_cars);
    }

    // ---------------------------------------------------------------- read completions

    public static void SaveReadScores(ServiceStatus status, byte[] data)
    {
        if (status == ServiceStatus.Success)
        {
            dataLoadedOnceOpen = true;
            string text = Encoding.ASCII.GetString(data ?? []);
            if (text.Length > 0)
            {
                welcom_MSG_Pointer = text;
                LoadSaveStringsScores(text);
                // The stored texts replaced the held ones: put back what no commit has stored yet.
                if (_scoresUnstored != default) AddToHeldWallet(_scoresUnstored);
            }
        }
        Finished(_scores);
    }

    public static void SaveReadUpgrades(ServiceStatus status, byte[] data)
    {
        if (status == ServiceStatus.Success)
        {
            string text = Encoding.ASCII.GetString(data ?? []);
            if (text.Length > 0)
            {
                LoadSaveStringsUpgrades(text);
                if (_upgradesUnstored != default) AddUpgradeSteps(_upgradesUnstored);
            }
        }
        Finished(_upgrades);
    }

    public static void SaveReadCars(ServiceStatus status, byte[] data)
    {
        if (status == ServiceStatus.Success)
        {
            string text = Encoding.ASCII.GetString(data ?? []);
            LoadSaveStringsCars(_carsUnstored == null ? text : WithCarsOf(text, _carsUnstored));
        }
        Finished(_cars);
    }

    /// <summary>The stored cars text with the cars of an unstored one it lacks added at its end.</summary>
    private static string WithCarsOf(string stored, string unstored)
    {
        var have = new HashSet<string>(stored.Split(','), StringComparer.Ordinal);
        var text = new StringBuilder(stored);
        foreach (string car in unstored.Split(','))
            if (IsCarId(car) && have.Add(car)) text.Append(text.Length > 0 ? "," : "").Append(car);
        return text.ToString();
    }

    // ---------------------------------------------------------------- readers

    /// <summary>Coins, wrenches, diamonds, highest open level. A shorter record leaves the missing fields as they are.</summary>
    public static void LoadSaveStringsScores(string allSavedScores)
    {
        var f = (allSavedScores ?? "").Split(',');
        if (f.Length > 0) CoinsSavedData = f[0];
        if (f.Length > 1) WrenchesSavedData = f[1];
        if (f.Length > 2) DiamondsSavedData = f[2];
        if (f.Length > 3) LvlsActiveSavedData = f[3];
    }

    /// <summary>Level and duration of nitrous, double score and magnet. A shorter record leaves the missing fields as they are.</summary>
    public static void LoadSaveStringsUpgrades(string saved_upgrades_Results)
    {
        var f = (saved_upgrades_Results ?? "").Split(',');
        if (f.Length > 0) saved_nitrous_UI_lvl = f[0];
        if (f.Length > 1) saved_Nitrous_Timer_lvl = f[1];
        if (f.Length > 2) saved_double_UI_lvl = f[2];
        if (f.Length > 3) saved_Double_Timer_lvl = f[3];
        if (f.Length > 4) saved_magnet_UI_lvl = f[4];
        if (f.Length > 5) saved_Magnet_Timer_lvl = f[5];
    }

    /// <summary>
    /// The owned cars: the whole text is kept, and each car joins the list once. A record with more
    /// pieces than the game can write is cut to <see cref="MostOwnedCarEntries"/> entries (the real
    /// cars in it first), and the held text becomes those entries.
    /// </summary>
    public static void LoadSaveStringsCars(string allSavedCars)
    {
        CarsSavedData = allSavedCars ?? "";
        var pieces = CarsSavedData.Split(',');
        var held = new HashSet<string>(BuyedCars, StringComparer.Ordinal);
        if (pieces.Length <= MostOwnedCarEntries)
        {
            foreach (string car in pieces)
                if (held.Add(car)) BuyedCars.Add(car);
            return;
        }
        // Real cars first, so a long list of other text cannot push a bought car out.
        foreach (string car in pieces)
            if (BuyedCars.Count < MostOwnedCarEntries && IsCarId(car) && held.Add(car)) BuyedCars.Add(car);
        foreach (string car in pieces)
        {
            if (BuyedCars.Count >= MostOwnedCarEntries) break;
            if (held.Add(car)) BuyedCars.Add(car);
        }
        CarsSavedData = string.Join(",", BuyedCars);
    }

    private static bool IsCarId(string piece) =>
        piece.Length is 4 or 5 && piece.StartsWith("car", StringComparison.Ordinal)
        && int.TryParse(piece.AsSpan(3), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int k)
        && k < CarCount && DecimalText.Of(k) == piece[3..];

    /// <summary>A power-up duration read from its saved text, held to what the upgrades can give (non-numbers are 0).</summary>
    public static float PowerUpSeconds(string saved) => Math.Clamp(DecimalText.ToFloat(saved), 0f, LongestPowerUpSeconds);

    // ---------------------------------------------------------------- leaderboard

    /// <summary>
    /// Posts a distance to the distance leaderboard (the service keeps the player's best). Once the
    /// service has answered, whatever it said, the run's distance text shows the distance counter.
    /// </summary>
    public static void PostToLeaderboard(int score) => PostToLeaderboard(score, null);

    /// <summary>As <see cref="PostToLeaderboard(int)"/>, with the replay of the run so far (a survival run's), which the board checks.</summary>
    public static void PostToLeaderboard(int score, byte[]? replay)
    {
        if (!GameServices.IsSignedIn) return;
        // The board keeps the best, and so does the held entry: the next survival result's BEST and
        // the board's pinned row are never below a distance this visit already reached.
        if (score > DecimalText.ToInt(local_UserScore)) local_UserScore = DecimalText.Of(score);
        GameServices.Games!.ReportScore(GameServices.Settings.LeaderboardDistance, score, replay, static _ =>
            Score.Distance_Score?.SetNumber(Score.Distance_counter));
    }

    /// <summary>
    /// Loads the signed-in player's own entry: identity, rank and best distance. A player with no
    /// entry yet posts 0, so that everyone who has signed in is on the board.
    /// </summary>
    public static void Load_User_Leaderboard_Record() => LoadUserEntry(postedZero: false);

    private static void LoadUserEntry(bool postedZero)
    {
        var games = GameServices.Games;
        if (games == null) return;
        games.LoadTopScores(GameServices.Settings.LeaderboardDistance, 1, (status, page) =>
        {
            // A failed load says nothing about the player: keep what is held.
            if (status != ServiceStatus.Success) return;
            var own = page.PlayerScore;
            if ((own == null || own.Value == 0) && !postedZero) PostZero(games, reload: own == null);
            local_UserID = games.LocalUserId;
            local_UserName = games.LocalUserName;
            local_UserRank = DecimalText.Of(own?.Rank ?? 0);
            local_UserScore = (own?.Value ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture);
        });
    }

    // A new player's rank exists only once the 0 is on the board: read the entry once more then.
    private static void PostZero(IGamesService games, bool reload)
    {
        if (!GameServices.IsSignedIn) return;
        games.ReportScore(GameServices.Settings.LeaderboardDistance, 0, status =>
        {
            Score.Distance_Score?.SetNumber(Score.Distance_counter);
            if (reload && status == ServiceStatus.Success) LoadUserEntry(postedZero: true);
        });
    }

    // ---------------------------------------------------------------- sign-in screen

    protected override void Created()
    {
        if (!_keptAsideTold && GameServices.Games is { DataKeptAside: true })
        {
            _keptAsideTold = true;
            PlayerNotice = KeptAsideNotice;
        }
        signin?.OnClick(RunStartSequence);
        RunStartSequence();
    }

    /// <summary>Network check, then an interactive sign-in. Runs at creation, on reload, on sign-in and on the back key.</summary>
    public void RunStartSequence()
    {
        if (!GameServices.IsNetworkReachable)
        {
            conxMessage?.Object.Show();
            close?.Object.Show();
            reload?.Object.Show();
            if (close != null) { close.RemoveAllHandlers(); close.OnClick(CloseApp); }
            if (reload != null) { reload.RemoveAllHandlers(); reload.OnClick(RunStartSequence); }
            return;
        }
        var games = GameServices.Games;
        if (games == null) SignInCompleted(false);
        else games.SignIn(SignInCompleted);
    }

    private void SignInCompleted(bool success)
    {
        if (success && GameServices.IsNetworkReachable)
        {
            Load_User_Leaderboard_Record();
            BuyedCars.Clear();
            OpenSaveCars(false);
            OpenSaveUpgrade(false);
            OpenSaveScores(false);
        }
        else
        {
            GameServices.Log(LoginFailedLog);
            pleaseSignIn?.Object.Show();
        }
    }

    public void CloseApp()
    {
        if (GameServices.Device is { } device) device.Quit();
        else Engine.RequestQuit();
    }

    protected override void FrameStep()
    {
        if (LoadingCircle != null) LoadingCircle.Rotation += -5f;
        if (dataLoadedOnceOpen)
        {
            LoadingScreen?.Object.Hide();
            Object.Hide();
            Mainmenu?.Object.Show();
        }
        // While the name panel is up the back key is its Cancel, not a new sign-in that would ask again.
        if (Input.BackPressed && GameServices.NamePrompt is not { IsAsking: true }) RunStartSequence();
    }

    private sealed class RecordRequests(string name)
    {
        public readonly string Name = name;
        /// <summary>The requests not yet finished, the current one first.</summary>
        public readonly Queue<RecordRequest> Waiting = new();
        public bool Busy;
        /// <summary>Run earnings taken by writes whose open failed; the next write that opens adds them.</summary>
        public RunCredit Uncredited;
    }

    /// <summary>One request: read or write, and for a scores write the run earnings it adds.</summary>
    private sealed class RecordRequest(bool saving, RunCredit credit)
    {
        public readonly bool Saving = saving;
        public RunCredit Credit = credit;
    }

    private readonly record struct RunCredit(int Coins, int Wrenches)
    {
        public RunCredit Plus(RunCredit other) => new(DecimalText.Add(Coins, other.Coins), DecimalText.Add(Wrenches, other.Wrenches));
    }

    /// <summary>Bought upgrade levels and seconds of each power-up.</summary>
    private readonly record struct UpgradeSteps(
        int NitrousLevels, float NitrousSeconds, int DoubleLevels, float DoubleSeconds, int MagnetLevels, float MagnetSeconds)
    {
        public static UpgradeSteps Pending() => new(
            UpgradePowerUpLvl.nitrous_UI_lvled_UP, UpgradePowerUpLvl.nitrous_Timer_lvled_UP,
            UpgradePowerUpLvl.double_UI_lvled_UP, UpgradePowerUpLvl.double_Timer_lvled_UP,
            UpgradePowerUpLvl.magnet_UI_lvled_UP, UpgradePowerUpLvl.magnet_Timer_lvled_UP);

        public UpgradeSteps Plus(UpgradeSteps o) => new(
            DecimalText.Add(NitrousLevels, o.NitrousLevels), NitrousSeconds + o.NitrousSeconds,
            DecimalText.Add(DoubleLevels, o.DoubleLevels), DoubleSeconds + o.DoubleSeconds,
            DecimalText.Add(MagnetLevels, o.MagnetLevels), MagnetSeconds + o.MagnetSeconds);
    }
}
