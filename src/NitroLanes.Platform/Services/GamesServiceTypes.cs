namespace NitroLanes.Platform.Services;

/// <summary>How a games-service request ended. The game acts only on <see cref="Success"/>.</summary>
public enum ServiceStatus
{
    Success,
    /// <summary>Nobody is signed in, or the handle belongs to a player who has signed out since.</summary>
    AuthenticationError,
    /// <summary>The request itself was unusable: a bad record name, too much data, a foreign page token.</summary>
    BadInput,
    /// <summary>The store could not do the work (unreadable database, a fault of the store).</summary>
    InternalError,
    /// <summary>A write found the disk (or the store's room on it) full; nothing was written.</summary>
    StorageFull,
    /// <summary>
    /// A commit was refused: the record is no longer at the version the handle was opened at
    /// (another copy of the game committed in between). Nothing was written; open it again.
    /// </summary>
    Stale,
}

/// <summary>
/// An opened saved-game record; pass it to the following read or commit.
/// <see cref="LastModified"/> is null for a record that has never been committed.
/// <see cref="Version"/> is the stored version the handle was opened at (0 for a record never
/// written); a commit is made against it and refused as <see cref="ServiceStatus.Stale"/> when the
/// store has moved on. Each commit adds one to it.
/// </summary>
public sealed record SavedGame(string Name, DateTimeOffset? LastModified)
{
    public long Version { get; init; }

    /// <summary>Profile the local store opened this record for; 0 when the handle did not come from it.</summary>
    internal long OwnerProfileId { get; init; }

    /// <summary>
    /// The id of the commit that stored the record's version as opened (or as this handle committed it);
    /// null when the store keeps none or that commit came without one.
    /// </summary>
    public string? LastCommitId { get; init; }

    /// <summary>
    /// The ids of the record's latest commits as opened, newest first (a few dozen at most): a commit whose
    /// id is among them is stored, also when other commits came on top of it since. Empty when none is known.
    /// </summary>
    public IReadOnlyList<string> RecentCommitIds { get; init; } = [];
}

/// <summary>Whether a commit's data is in the store.</summary>
public enum CommitStored
{
    /// <summary>Refused, or never sent: the store is as it was.</summary>
    No,
    Yes,
    /// <summary>
    /// No answer came (or a refusal came only after an answer was lost): it may have been stored. Open the
    /// record again: the commit's id among its <see cref="SavedGame.RecentCommitIds"/> says it landed.
    /// </summary>
    Unknown,
}

/// <summary>How a commit under a caller's id ended; <see cref="Game"/> is the new metadata when it was stored.</summary>
public sealed record CommitResult(ServiceStatus Status, SavedGame? Game, string CommitId, CommitStored Stored);

/// <summary>One row of a leaderboard. Equal values share a rank (1 + the number of better values).</summary>
public sealed record ScoreEntry(string UserId, int Rank, long Value);

/// <summary>
/// A page of a leaderboard, best first. <see cref="NextPageToken"/> continues after the last row
/// (a page past the end is empty). <see cref="PlayerScore"/> is the signed-in player's own entry,
/// null while the player has none.
/// </summary>
public sealed record ScorePage(
    IReadOnlyList<ScoreEntry> Scores,
    long ApproximateCount,
    ScoreEntry? PlayerScore,
    string? NextPageToken)
{
    public static ScorePage Empty { get; } = new([], 0, null, null);
}

/// <summary>A player's public identity on the games service.</summary>
public sealed record UserProfile(string UserId, string Name);
