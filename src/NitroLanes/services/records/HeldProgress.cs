namespace NitroLanes;

/// <summary>
/// One player's lasting progress as this copy of the game holds it: the texts of the three records,
/// what was last read from the store (the base a merge measures this copy's changes from), and what
/// no commit has stored yet. It belongs to one player: another player's sign-in gets a new one.
/// </summary>
public sealed class HeldProgress
{
    /// <summary>Whose progress this is; null until someone signs in.</summary>
    public string? Player;

    public List<string> BuyedCars = new();
    public string CarsSavedData = RecordTexts.NewPlayerCars;
    public ScoresFields Scores = ScoresFields.NewPlayer;
    public UpgradesFields Upgrades = UpgradesFields.NewPlayer;
    public string welcom_MSG_Pointer = "";

    // Scratch of the writers (the values they last parsed).
    public int parsed_UI_Ntrs, parsed_UI_Dbl, parsed_UI_Mgnt;
    public float parsed_Timer_Ntrs, parsed_Timer_Dbl, parsed_Timer_Mgnt;
    public int parsedCoins, parsedWrenches;

    // The signed-in player's leaderboard entry.
    public string local_UserName = "", local_UserRank = "", local_UserScore = "", local_UserID = "";

    /// <summary>Run earnings taken by write requests and not yet added to the held wallet.</summary>
    public RunCredit Credit;

    public readonly RecordBase ScoresBase = new(), UpgradesBase = new(), CarsBase = new();

    /// <summary>Why the last write of a record did not store it; cleared by a write that did.</summary>
    public Platform.Services.ServiceStatus? LastFailure;

    /// <summary>The journal of this player has been read into this object.</summary>
    public bool JournalLoaded;

    public RecordBase BaseOf(string record) =>
        record == RecordNames.Scores ? ScoresBase : record == RecordNames.Upgrades ? UpgradesBase : CarsBase;
}

/// <summary>What the store held when this copy last read or committed a record.</summary>
public sealed class RecordBase
{
    /// <summary>False until the record has been read (or committed) for this player.</summary>
    public bool Known;
    public long Version;
    public string Text = "";

    /// <summary>A commit on its way whose outcome is not known yet: its base version, text and id.</summary>
    public long SentVersion;
    public string? Sent;
    public string? SentId;

    public void Set(long version, string text)
    {
        Known = true;
        Version = version;
        Text = text;
        Sent = SentId = null;
    }
}

/// <summary>Coins and wrenches of a run.</summary>
public readonly record struct RunCredit(int Coins, int Wrenches)
{
    public RunCredit Plus(RunCredit other) => new(DecimalText.Add(Coins, other.Coins), DecimalText.Add(Wrenches, other.Wrenches));
}

/// <summary>Bought upgrade levels and seconds of each power-up.</summary>
public readonly record struct UpgradeSteps(
    int NitrousLevels, float NitrousSeconds, int DoubleLevels, float DoubleSeconds, int MagnetLevels, float MagnetSeconds)
{
    public UpgradeSteps Plus(UpgradeSteps o) => new(
        DecimalText.Add(NitrousLevels, o.NitrousLevels), NitrousSeconds + o.NitrousSeconds,
        DecimalText.Add(DoubleLevels, o.DoubleLevels), DoubleSeconds + o.DoubleSeconds,
        DecimalText.Add(MagnetLevels, o.MagnetLevels), MagnetSeconds + o.MagnetSeconds);
}
