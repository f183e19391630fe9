using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;
using NitroLanes.Platform.Engine;
using NitroLanes.Protocol;

namespace NitroLanes.Platform.Services;

/// <summary>
/// The games service on this machine: profiles, saved games and leaderboards in one SQLite file
/// (games.db) in the data folder.
/// <para>
/// Database work runs on one worker thread of its own, in the order the calls were made, so a
/// commit's disk sync never stalls a frame. Results come back through the main-thread queue.
/// Call the members from the main thread; the signed-in state they report changes only there, when
/// a sign-in completion is delivered or on <see cref="SignOut"/>.
/// </para>
/// <para>
/// A games.db that is not a database, or fails its integrity check, is kept aside under a time-stamped
/// name (see <see cref="KeptAside"/>), a fresh store is started and every profile, record and score that
/// still reads is copied into it; <see cref="StartupProblem"/> and <see cref="DataKeptAside"/> say so.
/// When no store can be opened at all
/// every request fails with <see cref="ServiceStatus.InternalError"/> (sign-in with false).
/// </para>
/// </summary>
public sealed class LocalGamesService : IGamesService, IDisposable
{
    public const string DatabaseFileName = "games.db";
    public const int MaxRecordNameLength = Wire.MaxRecordNameLength;
    public const int MaxRecordBytes = Wire.MaxRecordBytes;
    public const int MaxRowCount = Wire.MaxRowCount;

    private readonly MainThreadQueue _mainThread;
    private readonly TimeProvider _time;
    private readonly GamesStore? _store;
    private readonly BlockingCollection<Action> _jobs = new();
    private readonly Thread _worker;
    private readonly object _gate = new();
    private bool _disposed;

    // Worker thread only: who the store is working for.
    private Profile? _storeProfile;

    // Main thread only.
    private Profile? _signedIn;
    private int _signOuts;
    private readonly NameQuestion _nameQuestion;

    public LocalGamesService(string dataDir, MainThreadQueue mainThread, IPlayerNamePrompt namePrompt, TimeProvider? time = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDir);
        _mainThread = mainThread ?? throw new ArgumentNullException(nameof(mainThread));
        _nameQuestion = new NameQuestion(namePrompt ?? throw new ArgumentNullException(nameof(namePrompt)), _mainThread, SignInAs);
        _time = time ?? TimeProvider.System;
        DatabasePath = Path.Combine(dataDir, DatabaseFileName);
        (_store, StartupProblem, DataKeptAside, Unusable) = OpenStore(dataDir, DatabasePath, _time.GetUtcNow());
        _worker = new Thread(RunJobs) { IsBackground = true, Name = "games store" };
        _worker.Start();
    }

    public string DatabasePath { get; }

    /// <summary>Null when the store opened normally; otherwise a sentence for the log.</summary>
    public string? StartupProblem { get; }

    /// <summary>The store was damaged at start and was kept aside in the data folder (the player should be told).</summary>
    public bool DataKeptAside { get; }

    /// <summary>Null when the store opened; otherwise why not, in a few words for the window.</summary>
    public string? Unusable { get; }

    public bool IsSignedIn => _signedIn is not null;
    public string LocalUserId => _signedIn?.UserId ?? "";
    public string LocalUserName => _signedIn?.Name ?? "";

    public void SignIn(Action<bool> completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        int signOuts = _signOuts;
        Submit(
            store => new RememberedLookup(_storeProfile = store.RememberedProfile()),
            failed: null,
            lookup =>
            {
                if (lookup is null) completion(false);
                else if (lookup.Profile is null) _nameQuestion.Wait(completion);
                else Finish(lookup.Profile, signOuts, [completion]);
            });
    }

    public void SignOut()
    {
        _signOuts++;
        _signedIn = null;
        Submit(store => { _storeProfile = null; store.ForgetCurrentProfile(); return true; }, failed: false, _ => { });
    }

    public void OpenSavedGame(string name, Action<ServiceStatus, SavedGame?> completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        if (!IsRecordName(name))
        {
            Reply(() => completion(ServiceStatus.BadInput, null));
            return;
        }
        Submit(
            store =>
            {
                if (_storeProfile is not { } p) return (ServiceStatus.AuthenticationError, (SavedGame?)null);
                var (modified, version, recent) = store.RecordModified(p.Id, name);
                return (ServiceStatus.Success, new SavedGame(name, modified)
                {
                    OwnerProfileId = p.Id, Version = version,
                    LastCommitId = recent.Length > 0 && Wire.IsCommitId(recent[0]) ? recent[0] : null,
                    RecentCommitIds = recent.Where(Wire.IsCommitId).ToArray(),
                });
            },
            failed: (ServiceStatus.InternalError, null),
            r => completion(r.Item1, r.Item2));
    }

    public void ReadSavedGame(SavedGame game, Action<ServiceStatus, byte[]> completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        if (game is null || game.OwnerProfileId == 0)
        {
            Reply(() => completion(ServiceStatus.BadInput, []));
            return;
        }
        Submit(
            store =>
            {
                var status = OwnsHandle(game);
                return status == ServiceStatus.Success
                    ? (status, store.ReadRecord(game.OwnerProfileId, game.Name))
                    : (status, Array.Empty<byte>());
            },
            failed: (ServiceStatus.InternalError, []),
            r => completion(r.Item1, r.Item2));
    }

    public void CommitSavedGame(SavedGame game, byte[] data, Action<ServiceStatus, SavedGame?> completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        Commit(game, data, null, r => completion(r.Status, r.Game));
    }

    /// <summary>As the server does: the id is kept with the record, and a commit sent again under it is stored once.</summary>
    public void CommitSavedGame(SavedGame game, byte[] data, string commitId, Action<CommitResult> completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        if (!Wire.IsCommitId(commitId))
        {
            Reply(() => completion(new CommitResult(ServiceStatus.BadInput, null, commitId, CommitStored.No)));
            return;
        }
        Commit(game, data, commitId, completion);
    }

    private void Commit(SavedGame game, byte[] data, string? commitId, Action<CommitResult> completion)
    {
        string id = commitId ?? "";
        if (game is null || game.OwnerProfileId == 0 || data is null || data.Length > MaxRecordBytes)
        {
            Reply(() => completion(new CommitResult(ServiceStatus.BadInput, null, id, CommitStored.No)));
            return;
        }
        byte[] copy = data.ToArray(); // the caller may reuse its buffer before the worker gets to it
        Submit(
            store =>
            {
                var status = OwnsHandle(game);
                if (status != ServiceStatus.Success) return new CommitResult(status, null, id, CommitStored.No);
                if (_commitsFail) return new CommitResult(ServiceStatus.StorageFull, null, id, CommitStored.No);
                long now = _time.GetUtcNow().ToUnixTimeMilliseconds();
                if (store.CommitRecord(game.OwnerProfileId, game.Name, copy, now, game.Version, commitId) is not { } stored)
                    return new CommitResult(ServiceStatus.Stale, null, id, CommitStored.No);
                var committed = game with
                {
                    LastModified = GamesStore.FromStoredTime(now), Version = stored.Stored, LastCommitId = commitId,
                    RecentCommitIds = commitId is null ? game.RecentCommitIds : [commitId, .. game.RecentCommitIds.Take(GamesStore.RecentCommits - 1)],
                };
                return new CommitResult(ServiceStatus.Success, committed, id, CommitStored.Yes);
            },
            failed: new CommitResult(ServiceStatus.InternalError, null, id, CommitStored.No),
            completion,
            full: () => new CommitResult(ServiceStatus.StorageFull, null, id, CommitStored.No));
    }

    public void ReportScore(string leaderboardId, long score, Action<ServiceStatus> completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        if (!IsLeaderboardId(leaderboardId))
        {
            Reply(() => completion(ServiceStatus.BadInput));
            return;
        }
        Submit(
            store =>
            {
                if (_storeProfile is not { } p) return ServiceStatus.AuthenticationError;
                store.ReportScore(leaderboardId, p.Id, score, _time.GetUtcNow().ToUnixTimeMilliseconds());
                return ServiceStatus.Success;
            },
            failed: ServiceStatus.InternalError,
            completion,
            full: static () => ServiceStatus.StorageFull);
    }

    /// <summary>The score, and the replay kept as the player's best run when it goes further (this machine's own board checks nothing).</summary>
    public void ReportScore(string leaderboardId, long score, byte[]? replay, Action<ServiceStatus> completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        if (!IsLeaderboardId(leaderboardId) || replay is { Length: > Wire.MaxRecordBytes })
        {
            Reply(() => completion(ServiceStatus.BadInput));
            return;
        }
        Submit(
            store =>
            {
                if (_storeProfile is not { } p) return ServiceStatus.AuthenticationError;
                long now = _time.GetUtcNow().ToUnixTimeMilliseconds();
                store.ReportScore(leaderboardId, p.Id, score, now);
                if (replay is { Length: > 0 } && score > 0) store.KeepBestReplay(leaderboardId, p.Id, score, replay, now);
                return ServiceStatus.Success;
            },
            failed: ServiceStatus.InternalError,
            completion,
            full: static () => ServiceStatus.StorageFull);
    }

    public void LoadBestReplay(string leaderboardId, string userId, Action<ServiceStatus, BestReplay?> completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        if (!IsLeaderboardId(leaderboardId) || string.IsNullOrEmpty(userId))
        {
            Reply(() => completion(ServiceStatus.BadInput, null));
            return;
        }
        Submit(
            store => _storeProfile is not null ? (ServiceStatus.Success, store.BestReplay(leaderboardId, userId)) : (ServiceStatus.AuthenticationError, null),
            failed: (ServiceStatus.InternalError, (BestReplay?)null),
            r => completion(r.Item1, r.Item2));
    }

    public void LoadTopScores(string leaderboardId, int rowCount, Action<ServiceStatus, ScorePage> completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        var from = IsLeaderboardId(leaderboardId) ? new ScoreCursor(leaderboardId, null, null, null) : null;
        LoadPage(from, rowCount, completion);
    }

    public void LoadMoreScores(string pageToken, int rowCount, Action<ServiceStatus, ScorePage> completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        LoadPage(ScoreCursor.FromToken(pageToken), rowCount, completion);
    }

    public void LoadPlayerScore(string leaderboardId, Action<ServiceStatus, ScoreEntry?> completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        if (!IsLeaderboardId(leaderboardId))
        {
            Reply(() => completion(ServiceStatus.BadInput, null));
            return;
        }
        Submit(
            store => _storeProfile is { } p
                ? (ServiceStatus.Success, store.PlayerScore(leaderboardId, p))
                : (ServiceStatus.AuthenticationError, null),
            failed: (ServiceStatus.InternalError, (ScoreEntry?)null),
            r => completion(r.Item1, r.Item2));
    }

    public void LoadUserProfiles(IReadOnlyList<string> userIds, Action<ServiceStatus, IReadOnlyList<UserProfile>> completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        if (userIds is null)
        {
            Reply(() => completion(ServiceStatus.BadInput, []));
            return;
        }
        string[] ids = userIds.ToArray();
        Submit(
            store => _storeProfile is null
                ? (ServiceStatus.AuthenticationError, (IReadOnlyList<UserProfile>)[])
                : (ServiceStatus.Success, store.Profiles(ids)),
            failed: (ServiceStatus.InternalError, []),
            r => completion(r.Item1, r.Item2));
    }

    /// <summary>Lets the queued work finish (so pending commits reach the disk), then closes the store.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _jobs.CompleteAdding();
        }
        _worker.Join();
        _store?.Dispose();
        _jobs.Dispose();
    }

    /// <summary>Waits until the work queued so far has run and posted its results. For tests.</summary>
    internal bool WaitUntilIdle(TimeSpan timeout)
    {
        using var idle = new ManualResetEventSlim();
        lock (_gate)
        {
            if (_disposed) return true;
            _jobs.Add(idle.Set);
        }
        return idle.Wait(timeout);
    }

    /// <summary>From now on every commit finds the disk full, also one that would fit in the file as it is. For tests.</summary>
    internal void FailEveryCommit() => _commitsFail = true;

    private volatile bool _commitsFail;

    /// <summary>From now on the store's file cannot grow, as on a full disk. For tests.</summary>
    internal void FillDisk() => Submit(store => { store.StopGrowing(); return true; }, failed: false, _ => { });

    private void LoadPage(ScoreCursor? from, int rowCount, Action<ServiceStatus, ScorePage> completion)
    {
        if (from is null || rowCount is < 1 or > MaxRowCount)
        {
            Reply(() => completion(ServiceStatus.BadInput, ScorePage.Empty));
            return;
        }
        Submit(
            store =>
            {
                if (_storeProfile is not { } p) return (ServiceStatus.AuthenticationError, ScorePage.Empty);
                var (rows, next) = store.LoadScores(from, rowCount);
                var page = new ScorePage(rows, store.CountScores(from.Board), store.PlayerScore(from.Board, p), next.ToToken());
                return (ServiceStatus.Success, page);
            },
            failed: (ServiceStatus.InternalError, ScorePage.Empty),
            r => completion(r.Item1, r.Item2));
    }

    // --- sign-in with a name, on the main thread ---

    /// <summary>The name was given: sign in under it, then tell every sign-in that waited.</summary>
    private void SignInAs(string name, List<Action<bool>> waiting)
    {
        int signOuts = _signOuts;
        Submit(
            store => _storeProfile = store.RememberProfileNamed(name, _time.GetUtcNow().ToUnixTimeMilliseconds()),
            failed: null,
            profile =>
            {
                if (profile is null) foreach (var completion in waiting) completion(false);
                else Finish(profile, signOuts, waiting);
            });
    }

    private void Finish(Profile profile, int signOuts, List<Action<bool>> completions)
    {
        // A sign-out after this sign-in was asked for wins: the store has already forgotten the profile.
        bool ok = signOuts == _signOuts;
        if (ok) _signedIn = profile;
        foreach (var completion in completions) completion(ok);
    }

    // --- worker ---

    private sealed record RememberedLookup(Profile? Profile);

    private ServiceStatus OwnsHandle(SavedGame game) =>
        _storeProfile?.Id == game.OwnerProfileId ? ServiceStatus.Success : ServiceStatus.AuthenticationError;

    /// <summary>Runs <paramref name="work"/> on the worker; its result (or <paramref name="failed"/>) goes to the main thread.</summary>
    /// <param name="full">What to deliver when the disk is full, when that differs from <paramref name="failed"/>.</param>
    private void Submit<T>(Func<GamesStore, T> work, T failed, Action<T> deliver, Func<T>? full = null)
    {
        void Job()
        {
            T result = failed;
            if (_store is not null)
            {
                // Nothing a job throws may end the worker, and with it the process: the job fails,
                // and the exception goes to the main-thread queue, whose failure report the host logs.
                try { result = work(_store); }
                catch (SqliteException e) when (e.SqliteErrorCode == SqliteFull && full is not null) { result = full(); }
                catch (Exception e)
                {
                    result = failed;
                    var report = new GamesStoreJobException(e);
                    _mainThread.Post(() => throw report);
                }
            }
            _mainThread.Post(() => deliver(result));
        }

        lock (_gate)
        {
            if (!_disposed)
            {
                _jobs.Add(Job);
                return;
            }
        }
        Reply(() => deliver(failed));
    }

    private const int SqliteFull = 13;

    private void Reply(Action deliver) => _mainThread.Post(deliver);

    private void RunJobs()
    {
        foreach (var job in _jobs.GetConsumingEnumerable()) job();
    }

    private static (GamesStore?, string?, bool, string?) OpenStore(string dataDir, string path, DateTimeOffset now)
    {
        try
        {
            Directory.CreateDirectory(dataDir);
            try
            {
                return (GamesStore.Open(path), null, false, null);
            }
            catch (StoreUnreadableException e)
            {
                string bad = SetAside(path, now);
                var store = GamesStore.Open(path);
                var saved = store.RecoverFrom(bad);
                string problem = $"The games store {path} could not be read ({e.Message.ReplaceLineEndings(" ")}); it was kept as {bad} and a new one was started, " +
                                 $"with what could still be read: {saved.Players} player(s), {saved.Records} saved record(s), {saved.Scores} score(s).";
                return (store, problem, true, null);
            }
        }
        catch (Exception e) when (e is SqliteException or StoreUnreadableException or IOException
                                      or UnauthorizedAccessException or InvalidOperationException)
        {
            return (null, $"The games store {path} cannot be used: {e.Message}. Sign-in and saving will not work.", false, ForPlayer(e));
        }
    }

    /// <summary>The reason a store could not be opened, as the player should read it.</summary>
    private static string ForPlayer(Exception e) => e switch
    {
        SqliteException { SqliteErrorCode: SqliteFull } => DiskFull,
        IOException io when IsDiskFull(io) => DiskFull,
        UnauthorizedAccessException => "The game may not write to its data folder. Allow it, then start the game again.",
        SqliteException { SqliteErrorCode: 8 or 14 } => "The game cannot write its saved games in its data folder. Check the folder, then start the game again.", // READONLY, CANTOPEN
        _ => "The saved games cannot be opened (the terminal says why). Start the game again once that is mended.",
    };

    private const string DiskFull = "The disk is full. Free some space, then start the game again.";

    // ENOSPC on Unix, ERROR_DISK_FULL / ERROR_HANDLE_DISK_FULL on Windows.
    internal static bool IsDiskFull(IOException e) => (e.HResult & 0xFFFF) is 28 or 112 or 39
        || e.Message.Contains("No space left", StringComparison.OrdinalIgnoreCase);

    /// <summary>Moves the file and its journal files aside, so a stale journal is not played into the new store.</summary>
    private static string SetAside(string path, DateTimeOffset now)
    {
        string bad = KeptAside.Move(path, now);
        foreach (string suffix in new[] { "-journal", "-wal", "-shm" })
        {
            if (File.Exists(path + suffix)) File.Move(path + suffix, bad + suffix, overwrite: true);
        }
        return bad;
    }

    // The same rules as the games server's: a record or board this store takes, the server takes too.
    private static bool IsRecordName(string? name) => Wire.IsRecordName(name);

    private static bool IsLeaderboardId(string? id) => Wire.IsBoardId(id);
}

/// <summary>A job of the games store's worker threw; the job failed and the store went on.</summary>
public sealed class GamesStoreJobException(Exception inner) : Exception($"A games store job failed: {inner.Message}", inner);
