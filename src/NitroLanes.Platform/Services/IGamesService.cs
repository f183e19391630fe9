namespace NitroLanes.Platform.Services;

/// <summary>
/// The platform's games service: sign-in, cloud saved games and leaderboards.
/// Every completion is delivered later, never inside the call, and always on the game's main thread.
/// Nothing here throws for a failed request; failures arrive as a status (or false) in the completion.
/// </summary>
public interface IGamesService
{
    /// <summary>Interactive sign-in: may ask the player who they are. Completes with whether it worked.</summary>
    void SignIn(Action<bool> completion);

    bool IsSignedIn { get; }

    /// <summary>The signed-in player's service identifier; empty while signed out.</summary>
    string LocalUserId { get; }

    /// <summary>The signed-in player's display name; empty while signed out.</summary>
    string LocalUserName { get; }

    /// <summary>
    /// The player a sign-in would be without asking: the one signed in now, or else the one last signed in
    /// from this data folder and not signed out since; empty when the service cannot tell.
    /// </summary>
    string LastPlayerId => LocalUserId;

    /// <summary>Signs out at once; the next <see cref="SignIn"/> asks again.</summary>
    void SignOut();

    /// <summary>
    /// Opens the signed-in player's record by name, at its current version. A record that was never
    /// written opens fine (version 0) and reads as empty.
    /// </summary>
    void OpenSavedGame(string name, Action<ServiceStatus, SavedGame?> completion);

    /// <summary>Reads the whole data of an opened record (empty on failure).</summary>
    void ReadSavedGame(SavedGame game, Action<ServiceStatus, byte[]> completion);

    /// <summary>
    /// Replaces the data of an opened record, only while the record is still at the handle's
    /// version; otherwise nothing is written and the status is <see cref="ServiceStatus.Stale"/>.
    /// Completes with the record's new metadata (its version one higher).
    /// </summary>
    void CommitSavedGame(SavedGame game, byte[] data, Action<ServiceStatus, SavedGame?> completion);

    /// <summary>
    /// The same commit under <paramref name="commitId"/> (make one with <c>Wire.NewCommitId</c> and keep it
    /// until the outcome is known), completing with whether the data was stored. A service whose answer can
    /// be lost sends the commit again under the same id until it hears; the store keeps it once. This
    /// default suits a store whose commit either happens or not, always answers and keeps no ids.
    /// </summary>
    void CommitSavedGame(SavedGame game, byte[] data, string commitId, Action<CommitResult> completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        CommitSavedGame(game, data, (status, saved) =>
            completion(new CommitResult(status, saved, commitId, status == ServiceStatus.Success ? CommitStored.Yes : CommitStored.No)));
    }

    /// <summary>Reports a score for the signed-in player; the leaderboard keeps each player's best.</summary>
    void ReportScore(string leaderboardId, long score, Action<ServiceStatus> completion);

    /// <summary>
    /// Reports a distance with <paramref name="replay"/>, the recorded run that reached it, for a board that
    /// takes only distances it has played again itself (the games server keeps the re-run's distance and the
    /// best run's replay). This default suits a service that keeps no replays: it reports the score alone.
    /// </summary>
    void ReportScore(string leaderboardId, long score, byte[]? replay, Action<ServiceStatus> completion) =>
        ReportScore(leaderboardId, score, completion);

    /// <summary>
    /// Loads the best run a listed player has on the board, as its replay: null (with success) when none is
    /// kept. This default suits a service that keeps no replays; it answers at once.
    /// </summary>
    void LoadBestReplay(string leaderboardId, string userId, Action<ServiceStatus, BestReplay?> completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        completion(ServiceStatus.Success, null);
    }

    /// <summary>Loads the first page of the all-time public leaderboard, best first.</summary>
    void LoadTopScores(string leaderboardId, int rowCount, Action<ServiceStatus, ScorePage> completion);

    /// <summary>Loads the page after the one that gave <paramref name="pageToken"/>.</summary>
    void LoadMoreScores(string pageToken, int rowCount, Action<ServiceStatus, ScorePage> completion);

    /// <summary>Loads the signed-in player's own entry; null when the player has none yet.</summary>
    void LoadPlayerScore(string leaderboardId, Action<ServiceStatus, ScoreEntry?> completion);

    /// <summary>
    /// Loads the profiles of the given players, in the order asked, once each; unknown identifiers are left out.
    /// </summary>
    void LoadUserProfiles(IReadOnlyList<string> userIds, Action<ServiceStatus, IReadOnlyList<UserProfile>> completion);

    /// <summary>
    /// Damaged saved data was found when the service started and was kept aside (what still read was
    /// carried over). The game tells the player once. A service with no store of its own never does.
    /// </summary>
    bool DataKeptAside => false;

    /// <summary>
    /// Why the service cannot work at all (its store could not be opened, the disk is full), in a
    /// short sentence for the player's window; null when it can.
    /// </summary>
    string? Unusable => null;
}
