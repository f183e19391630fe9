/*
 * Picks one games service at construction, from the server address in the settings, and then
 * forwards each call to it unchanged. The choice is held in read-only fields, so nothing here
 * switches from the server to the local store later, even when calls to the server fail. Callers
 * get results through the completions they pass in, which go straight to the chosen service. The
 * wrapper owns that service and disposes it.
 */
using NitroLanes.Platform.Engine;

namespace NitroLanes.Platform.Services;

/// <summary>
/// The games service services.json asks for: a games server when it names one ("server"), otherwise the
/// store in the data folder. A server address that is not an http or https address is reported and the
/// local store is used.
/// </summary>
public sealed class RemoteOrLocalGamesService : IGamesService, IDisposable
{
    private readonly IGamesService _inner;
    /// <summary>
    /// The same object as _inner, kept under its disposable type so that Dispose needs no cast.
    /// </summary>
    private readonly IDisposable _owner;

    public RemoteOrLocalGamesService(ServiceSettings settings, string dataDir, MainThreadQueue mainThread, IPlayerNamePrompt namePrompt)
    {
        ArgumentNullException.ThrowIfNull(settings);
        // ServiceSettings.Load trims the file's value, so a server of only spaces arrives here as
        // empty and selects the local store without a report.
        string server = settings.Server;
        if (server.Length > 0 && Uri.TryCreate(server, UriKind.Absolute, out var address) && address.Scheme is "http" or "https")
        {
            var remote = new RemoteGamesService(address, dataDir, mainThread, namePrompt);
            (_inner, _owner, StartupProblem) = (remote, remote, remote.StartupProblem);
            return;
        }
        var local = new LocalGamesService(dataDir, mainThread, namePrompt);
        string? badServer = server.Length > 0
            ? $"services.json names the server \"{server}\", which is not an http or https address; using the games store on this machine."
            : null;
        (_inner, _owner) = (local, local);
        // Both problems can occur together: the bad address comes first, then a space, then the
        // local store's own sentence. With only one, that one stands alone; with neither, the
        // result is null.
        StartupProblem = badServer is null ? local.StartupProblem : local.StartupProblem is null ? badServer : badServer + " " + local.StartupProblem;
    }

    /// <summary>The service in use.</summary>
    public IGamesService Inner => _inner;

    /// <summary>Null when all is well; otherwise a sentence for the log.</summary>
    public string? StartupProblem { get; }

    public bool IsSignedIn => _inner.IsSignedIn;
    public string LocalUserId => _inner.LocalUserId;
    public string LocalUserName => _inner.LocalUserName;
    public string LastPlayerId => _inner.LastPlayerId;
    public void SignIn(Action<bool> completion) => _inner.SignIn(completion);
    public void SignOut() => _inner.SignOut();
    public bool DataKeptAside => _inner.DataKeptAside;
    public string? Unusable => _inner.Unusable;
    public void OpenSavedGame(string name, Action<ServiceStatus, SavedGame?> completion) => _inner.OpenSavedGame(name, completion);
    public void ReadSavedGame(SavedGame game, Action<ServiceStatus, byte[]> completion) => _inner.ReadSavedGame(game, completion);
    public void CommitSavedGame(SavedGame game, byte[] data, Action<ServiceStatus, SavedGame?> completion) => _inner.CommitSavedGame(game, data, completion);
    /// <summary>
    /// Each overload goes to its counterpart, so the chosen service decides what a commit without
    /// an id means.
    /// </summary>
    public void CommitSavedGame(SavedGame game, byte[] data, string commitId, Action<CommitResult> completion) => _inner.CommitSavedGame(game, data, commitId, completion);
    public void ReportScore(string leaderboardId, long score, Action<ServiceStatus> completion) => _inner.ReportScore(leaderboardId, score, completion);
    public void ReportScore(string leaderboardId, long score, byte[]? replay, Action<ServiceStatus> completion) => _inner.ReportScore(leaderboardId, score, replay, completion);
    public void LoadBestReplay(string leaderboardId, string userId, Action<ServiceStatus, BestReplay?> completion) => _inner.LoadBestReplay(leaderboardId, userId, completion);
    public void LoadTopScores(string leaderboardId, int rowCount, Action<ServiceStatus, ScorePage> completion) => _inner.LoadTopScores(leaderboardId, rowCount, completion);
    public void LoadMoreScores(string pageToken, int rowCount, Action<ServiceStatus, ScorePage> completion) => _inner.LoadMoreScores(pageToken, rowCount, completion);
    public void LoadPlayerScore(string leaderboardId, Action<ServiceStatus, ScoreEntry?> completion) => _inner.LoadPlayerScore(leaderboardId, completion);
    public void LoadUserProfiles(IReadOnlyList<string> userIds, Action<ServiceStatus, IReadOnlyList<UserProfile>> completion) => _inner.LoadUserProfiles(userIds, completion);

    /// <summary>
    /// This also ends the object handed out by Inner, so callers must not use or dispose that
    /// separately.
    /// </summary>
    public void Dispose() => _owner.Dispose();
}
