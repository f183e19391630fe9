using System.Net;
using System.Net.Http.Json;
using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Threading.Channels;
using NitroLanes.Platform.Engine;
using NitroLanes.Platform.Services.Remote;
using NitroLanes.Protocol;

namespace NitroLanes.Platform.Services;

/// <summary>
/// The games service on a NitroLanes games server (src/NitroLanes.Server), for players on many machines.
/// <para>
/// Requests go out one at a time, in the order they were made, as on the local store, and their
/// completions come back through the main-thread queue. Reads are retried with back-off when the server
/// cannot be reached or is busy. A commit carries the version the handle was opened at and an id of its
/// own; when its answer is lost (no connection, a timeout, the server failing) it is sent again, same id,
/// same version, same data, and the server, knowing the id, stores it once. The server refuses a commit
/// when another machine committed since that version (<see cref="ServiceStatus.Stale"/>): the game then
/// opens the record again, reads it and merges. Without a connection every request fails (sign-in with false),
/// which the game treats as it treats having no network.
/// </para>
/// <para>
/// The player's secret token lives in server-players.json in the data folder (see <see cref="RemotePlayerTokens"/>).
/// </para>
/// </summary>
public sealed class RemoteGamesService : IGamesService, IDisposable
{
    private static readonly TimeSpan ReadTimeout = TimeSpan.FromSeconds(5);
    private static readonly TimeSpan WriteTimeout = TimeSpan.FromSeconds(20);
    private static readonly TimeSpan DisposeWait = TimeSpan.FromSeconds(10);
    private const int ReadAttempts = 3;

    private readonly MainThreadQueue _mainThread;
    private readonly HttpClient _http;
    private readonly RemotePlayerTokens _tokens;
    private readonly TimeSpan _firstBackOff;
    private readonly Channel<Func<Task>> _jobs = Channel.CreateUnbounded<Func<Task>>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task _worker;
    private readonly CancellationTokenSource _stopping = new();
    private readonly object _gate = new();
    private readonly ConditionalWeakTable<SavedGame, RecordHandle> _handles = new();
    private bool _disposed;

    // Main thread only.
    private KnownPlayer? _signedIn;
    private int _signOuts;
    private readonly NameQuestion _nameQuestion;

    /// <param name="server">The server's address, e.g. http://127.0.0.1:5080/.</param>
    /// <param name="handler">How requests reach it; tests and special set-ups pass their own.</param>
    /// <param name="firstBackOff">The wait before the first retry of a read; each further one doubles it.</param>
    public RemoteGamesService(Uri server, string dataDir, MainThreadQueue mainThread, IPlayerNamePrompt namePrompt,
        HttpMessageHandler? handler = null, TimeSpan? firstBackOff = null)
    {
        ArgumentNullException.ThrowIfNull(server);
        ArgumentException.ThrowIfNullOrEmpty(dataDir);
        if (!server.IsAbsoluteUri || server.Scheme is not ("http" or "https"))
            throw new ArgumentException($"{server} is not an http or https address.", nameof(server));
        _mainThread = mainThread ?? throw new ArgumentNullException(nameof(mainThread));
        _nameQuestion = new NameQuestion(namePrompt ?? throw new ArgumentNullException(nameof(namePrompt)), _mainThread, SignInAs);
        Server = server.AbsoluteUri.EndsWith('/') ? server : new Uri(server.AbsoluteUri + "/");
        _http = new HttpClient(handler ?? new SocketsHttpHandler
        {
            ConnectTimeout = TimeSpan.FromSeconds(3),
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        })
        {
            BaseAddress = Server,
            Timeout = Timeout.InfiniteTimeSpan, // each attempt has its own deadline
        };
        _firstBackOff = firstBackOff ?? TimeSpan.FromMilliseconds(250);
        Directory.CreateDirectory(dataDir);
        _tokens = new RemotePlayerTokens(dataDir, Server.AbsoluteUri);
        try { _lastPlayer = _tokens.Current()?.UserId ?? ""; } // a damaged file is set aside now, so the log can say so at start
        catch (IOException e) { _startupProblem = e.Message + " Sign-in will not work."; }
        _worker = Task.Run(RunJobs);
    }

    public Uri Server { get; }

    /// <summary>The file that keeps the players' tokens.</summary>
    public string TokenFilePath => _tokens.FilePath;

    /// <summary>Null unless the token file had to be set aside; then a sentence for the log.</summary>
    public string? StartupProblem => _startupProblem ?? _tokens.Problem;

    private readonly string? _startupProblem;

    /// <summary>What the sign-in window says while the server refuses this player's token as banned.</summary>
    public const string BannedNotice = "The games server has banned this player. Ask its operator why.";

    /// <summary>Above the name question when the server refused the token this machine kept for the player.</summary>
    public const string TokenRefusedNotice = "The server no longer takes this player's token (kept aside in server-players.json). A name makes a new player.";

    /// <summary>Set (on the main thread) while the last sign-in was refused because the player is banned; null otherwise.</summary>
    public string? Unusable => _banned ? BannedNotice : null;

    private bool _banned;

    public bool IsSignedIn => _signedIn is not null;
    public string LocalUserId => _signedIn?.UserId ?? "";
    public string LocalUserName => _signedIn?.Name ?? "";

    /// <summary>Kept on the main thread from the token file's current player, so asking never reads the file.</summary>
    public string LastPlayerId => _signedIn?.UserId ?? _lastPlayer;

    private string _lastPlayer = "";

    // --- sign-in ---

    public void SignIn(Action<bool> completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        int signOuts = _signOuts;
        Submit(async cancel =>
            {
                var known = _tokens.Current();
                if (known is null)
                {
                    // Ask for a name only when the server can take it: without a connection this is a
                    // failed sign-in, as on a phone with no network, not a question that leads nowhere.
                    var (up, _) = await Send<HealthReply>(HttpMethod.Get, "health", null, null, retry: true, cancel);
                    return up == ServiceStatus.Success ? new Lookup(NeedsName: true, null) : null;
                }
                var (status, player) = await SignInWith(known, cancel);
                if (ReferenceEquals(player, Banned)) return new Lookup(false, null, IsBanned: true);
                return status switch
                {
                    ServiceStatus.Success => new Lookup(false, player),
                    // The server does not know the token (a new database, or its operator gave the player a new
                    // one): ask who the player is, saying why, since a name now makes a new player.
                    ServiceStatus.AuthenticationError => new Lookup(true, null, TokenRefused: true),
                    _ => null,
                };
            },
            failed: null,
            lookup =>
            {
                _banned = lookup?.IsBanned == true;
                if (lookup is null || lookup.IsBanned) completion(false);
                else if (lookup.NeedsName) _nameQuestion.Wait(completion, lookup.TokenRefused ? TokenRefusedNotice : null);
                else Finish(lookup.Player!, signOuts, [completion]);
            });
    }

    public void SignOut()
    {
        _signOuts++;
        _signedIn = null;
        _lastPlayer = "";
        Submit(_ => { _tokens.ForgetCurrent(); return Task.FromResult(true); }, failed: false, _ => { });
    }

    /// <summary>Changes the signed-in player's name on the server.</summary>
    public void Rename(string name, Action<ServiceStatus> completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        if (_signedIn is not { } me) { Reply(() => completion(ServiceStatus.AuthenticationError)); return; }
        if (!PlayerName.TryNormalize(name, out string clean, out _)) { Reply(() => completion(ServiceStatus.BadInput)); return; }
        Submit(async cancel =>
            {
                var (status, reply) = await Send<PlayerReply>(HttpMethod.Put, "v1/me/name", me, new RenameRequest(clean), retry: true, cancel);
                if (status != ServiceStatus.Success) return (status, (KnownPlayer?)null);
                var renamed = me with { Name = reply!.Name };
                _tokens.Remember(renamed);
                return (status, renamed);
            },
            failed: (ServiceStatus.InternalError, null),
            r =>
            {
                if (r.Item2 is { } renamed && _signedIn?.UserId == renamed.UserId) _signedIn = renamed;
                completion(r.Item1);
            });
    }

    /// <summary>The name was given: sign in under it, then tell every sign-in that waited.</summary>
    private void SignInAs(string name, List<Action<bool>> waiting)
    {
        int signOuts = _signOuts;
        Submit(cancel => SignInNamed(name, cancel), failed: null, player =>
        {
            _banned = ReferenceEquals(player, Banned);
            if (player is null || ReferenceEquals(player, Banned)) foreach (var completion in waiting) completion(false);
            else Finish(player, signOuts, waiting);
        });
    }

    /// <summary>A player who signed in here before under this name gets their account back; anyone else gets a new one.</summary>
    private async Task<KnownPlayer?> SignInNamed(string name, CancellationToken cancel)
    {
        if (_tokens.Named(name) is { } known)
        {
            var (status, player) = await SignInWith(known, cancel);
            if (status == ServiceStatus.Success || ReferenceEquals(player, Banned)) return player;
            if (status != ServiceStatus.AuthenticationError) return null;
        }
        // Never retried: a lost answer must not leave two new accounts behind.
        var (created, reply) = await Send<PlayerReply>(HttpMethod.Post, "v1/players", null, new NewPlayerRequest(name), retry: false, cancel);
        if (created != ServiceStatus.Success || reply?.Token is not { Length: > 0 } token) return null;
        var fresh = new KnownPlayer(reply.UserId, reply.Name, token);
        _tokens.Remember(fresh);
        return fresh;
    }

    /// <summary>
    /// The answer for a player the server knows but refuses as banned: their token is kept (an unban
    /// brings them back) and no new account is made in their place.
    /// </summary>
    private static readonly KnownPlayer Banned = new("", "", "");

    private async Task<(ServiceStatus, KnownPlayer?)> SignInWith(KnownPlayer known, CancellationToken cancel)
    {
        var (status, reply, error) = await SendFor<PlayerReply>(HttpMethod.Post, "v1/session", known, body: null, retry: true, cancel);
        if (status == ServiceStatus.AuthenticationError && error?.Error == ErrorCodes.Banned) return (status, Banned);
        if (status == ServiceStatus.AuthenticationError) _tokens.Reject(known.UserId, DateTimeOffset.UtcNow);
        if (status != ServiceStatus.Success) return (status, null);
        var player = known with { Name = reply!.Name }; // renamed elsewhere, perhaps
        _tokens.Remember(player);
        return (status, player);
    }

    private void Finish(KnownPlayer player, int signOuts, List<Action<bool>> completions)
    {
        bool ok = signOuts == _signOuts; // a sign-out after this sign-in was asked for wins
        if (ok) (_signedIn, _lastPlayer) = (player, player.UserId);
        foreach (var completion in completions) completion(ok);
    }

    // --- saved games ---

    public void OpenSavedGame(string name, Action<ServiceStatus, SavedGame?> completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        if (!Wire.IsRecordName(name)) { Reply(() => completion(ServiceStatus.BadInput, null)); return; }
        if (_signedIn is not { } me) { Reply(() => completion(ServiceStatus.AuthenticationError, null)); return; }
        Submit(async cancel =>
            {
                var (status, reply) = await Send<RecordReply>(HttpMethod.Get, RecordPath(me, name), me, null, retry: true, cancel);
                if (status != ServiceStatus.Success) return (status, (SavedGame?)null);
                var game = new SavedGame(name, Time(reply!.ModifiedMs))
                {
                    Version = reply.Version, LastCommitId = reply.CommitId, RecentCommitIds = RecentIds(reply.RecentCommitIds),
                };
                _handles.AddOrUpdate(game, new RecordHandle(me.UserId));
                return (status, game);
            },
            failed: (ServiceStatus.InternalError, null),
            r => completion(r.Item1, r.Item2));
    }

    public void ReadSavedGame(SavedGame game, Action<ServiceStatus, byte[]> completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        if (game is null || !_handles.TryGetValue(game, out var handle)) { Reply(() => completion(ServiceStatus.BadInput, [])); return; }
        if (_signedIn is not { } me || me.UserId != handle.Owner) { Reply(() => completion(ServiceStatus.AuthenticationError, [])); return; }
        Submit(async cancel =>
            {
                var (status, reply) = await Send<RecordReply>(HttpMethod.Get, RecordPath(me, game.Name) + "/data", me, null, retry: true, cancel);
                if (status != ServiceStatus.Success) return (status, Array.Empty<byte>());
                return (status, reply!.Data ?? []);
            },
            failed: (ServiceStatus.InternalError, []),
            r => completion(r.Item1, r.Item2));
    }

    public void CommitSavedGame(SavedGame game, byte[] data, Action<ServiceStatus, SavedGame?> completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        CommitSavedGame(game, data, Wire.NewCommitId(), r => completion(r.Status, r.Game));
    }

    public void CommitSavedGame(SavedGame game, byte[] data, string commitId, Action<CommitResult> completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        if (game is null || !_handles.TryGetValue(game, out var handle) || data is null || data.Length > Wire.MaxRecordBytes || !Wire.IsCommitId(commitId))
        {
            Reply(() => completion(new CommitResult(ServiceStatus.BadInput, null, commitId, CommitStored.No)));
            return;
        }
        if (_signedIn is not { } me || me.UserId != handle.Owner)
        {
            Reply(() => completion(new CommitResult(ServiceStatus.AuthenticationError, null, commitId, CommitStored.No)));
            return;
        }
        byte[] copy = data.ToArray(); // the caller may reuse its buffer before the request is sent
        Submit(async cancel =>
            {
                var (status, reply, error, lost) = await SendCommit(RecordPath(me, game.Name), me,
                    new CommitRequest(game.Version, copy, commitId), cancel);
                if (status == ServiceStatus.Success)
                {
                    // A commit sent again after others came on top: it is stored, at the version it names;
                    // the next commit from this handle is refused as stale and reads theirs.
                    var committed = game with
                    {
                        LastModified = Time(reply!.ModifiedMs), Version = reply.Version, LastCommitId = commitId,
                        RecentCommitIds = RecentIds([commitId, .. game.RecentCommitIds]),
                    };
                    _handles.AddOrUpdate(committed, handle);
                    return new CommitResult(status, committed, commitId, CommitStored.Yes);
                }
                // After a lost answer a refusal does not settle it: the commit may have landed and so many
                // commits of another machine gone on top before it was sent again that the server forgot its id.
                var stored = lost ? CommitStored.Unknown : CommitStored.No;
                // Another machine committed since the handle was opened: the game opens it again and merges.
                if (error?.Error == ErrorCodes.StaleVersion) return new CommitResult(ServiceStatus.Stale, null, commitId, stored);
                return new CommitResult(status, null, commitId, stored);
            },
            failed: new CommitResult(ServiceStatus.InternalError, null, commitId, CommitStored.Unknown),
            completion);
    }

    /// <summary>The ids a reply names, as many as a record keeps, and only well-formed ones.</summary>
    private static string[] RecentIds(IEnumerable<string?>? ids) =>
        ids is null ? [] : ids.Where(Wire.IsCommitId).Select(id => id!).Take(Wire.MaxRecentCommitIds).ToArray();

    // --- leaderboard ---

    public void ReportScore(string leaderboardId, long score, Action<ServiceStatus> completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        if (!Wire.IsBoardId(leaderboardId) || score is < 0 or > Wire.MaxScore) { Reply(() => completion(ServiceStatus.BadInput)); return; }
        if (_signedIn is not { } me) { Reply(() => completion(ServiceStatus.AuthenticationError)); return; }
        // Safe to repeat: the server keeps the better of the two.
        Submit(async cancel => (await Send<ScoreReply>(HttpMethod.Post, "v1/scores", me, new { board = leaderboardId, score }, retry: true, cancel)).Item1,
            failed: ServiceStatus.InternalError, completion);
    }

    public void ReportScore(string leaderboardId, long score, byte[]? replay, Action<ServiceStatus> completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        if (replay is null) { ReportScore(leaderboardId, score, completion); return; }
        if (!Wire.IsBoardId(leaderboardId) || score is < 0 or > Wire.MaxScore) { Reply(() => completion(ServiceStatus.BadInput)); return; }
        if (_signedIn is not { } me) { Reply(() => completion(ServiceStatus.AuthenticationError)); return; }
        var post = new ScorePost(leaderboardId, score, replay);
        // Safe to repeat as well. The server plays the run again before it answers, and may be busy (503,
        // Retry-After): the write timeout, and the back-off follows what it asks.
        Submit(async cancel =>
            {
                TimeSpan wait = _firstBackOff;
                for (int attempt = 1; ; attempt++)
                {
                    var (status, _, error, again) = await Attempt<ScoreReply>(HttpMethod.Post, "v1/scores", me, post, WriteTimeout, cancel);
                    if (!again || attempt >= ReadAttempts) return status;
                    wait = await BackOff(wait, error, cancel);
                }
            },
            failed: ServiceStatus.InternalError, completion);
    }

    public void LoadBestReplay(string leaderboardId, string userId, Action<ServiceStatus, BestReplay?> completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        if (!Wire.IsBoardId(leaderboardId) || string.IsNullOrEmpty(userId) || userId.Length > 64) { Reply(() => completion(ServiceStatus.BadInput, null)); return; }
        if (_signedIn is not { } me) { Reply(() => completion(ServiceStatus.AuthenticationError, null)); return; }
        string path = $"v1/boards/{Uri.EscapeDataString(leaderboardId)}/players/{Uri.EscapeDataString(userId)}/replay";
        Submit(async cancel =>
            {
                TimeSpan wait = _firstBackOff;
                for (int attempt = 1; ; attempt++)
                {
                    var (status, reply, error, again) = await Attempt<ReplayReply>(HttpMethod.Get, path, me, null, ReadTimeout, cancel);
                    if (status == ServiceStatus.Success)
                        return reply!.Replay is { Length: > 0 } bytes ? (status, new BestReplay(reply.UserId, reply.Distance, bytes)) : (ServiceStatus.InternalError, (BestReplay?)null);
                    // No run kept for that player: an answer, not a failure.
                    if (error?.Error == ErrorCodes.NotFound) return (ServiceStatus.Success, (BestReplay?)null);
                    if (!again || attempt >= ReadAttempts) return (status, (BestReplay?)null);
                    wait = await BackOff(wait, error, cancel);
                }
            },
            failed: (ServiceStatus.InternalError, (BestReplay?)null),
            r => completion(r.Item1, r.Item2));
    }

    public void LoadTopScores(string leaderboardId, int rowCount, Action<ServiceStatus, ScorePage> completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        if (!Wire.IsBoardId(leaderboardId) || rowCount is < 1 or > Wire.MaxRowCount) { Reply(() => completion(ServiceStatus.BadInput, ScorePage.Empty)); return; }
        LoadPage($"v1/top?board={Uri.EscapeDataString(leaderboardId)}&rows={rowCount}", completion);
    }

    public void LoadMoreScores(string pageToken, int rowCount, Action<ServiceStatus, ScorePage> completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        if (string.IsNullOrEmpty(pageToken) || pageToken.Length > 1000 || rowCount is < 1 or > Wire.MaxRowCount)
        {
            Reply(() => completion(ServiceStatus.BadInput, ScorePage.Empty));
            return;
        }
        LoadPage($"v1/more?token={Uri.EscapeDataString(pageToken)}&rows={rowCount}", completion);
    }

    private void LoadPage(string path, Action<ServiceStatus, ScorePage> completion)
    {
        if (_signedIn is not { } me) { Reply(() => completion(ServiceStatus.AuthenticationError, ScorePage.Empty)); return; }
        Submit(async cancel =>
            {
                var (status, reply) = await Send<PageReply>(HttpMethod.Get, path, me, null, retry: true, cancel);
                if (status != ServiceStatus.Success || reply?.Scores is null) return (status == ServiceStatus.Success ? ServiceStatus.InternalError : status, ScorePage.Empty);
                var rows = reply.Scores.Select(Entry).ToArray();
                return (status, new ScorePage(rows, reply.ApproximateCount, reply.PlayerScore is { } p ? Entry(p) : null, reply.NextPageToken));
            },
            failed: (ServiceStatus.InternalError, ScorePage.Empty),
            r => completion(r.Item1, r.Item2));
    }

    public void LoadPlayerScore(string leaderboardId, Action<ServiceStatus, ScoreEntry?> completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        if (!Wire.IsBoardId(leaderboardId)) { Reply(() => completion(ServiceStatus.BadInput, null)); return; }
        if (_signedIn is not { } me) { Reply(() => completion(ServiceStatus.AuthenticationError, null)); return; }
        Submit(async cancel =>
            {
                var (status, reply) = await Send<MineReply>(HttpMethod.Get, $"v1/mine?board={Uri.EscapeDataString(leaderboardId)}", me, null, retry: true, cancel);
                return (status, status == ServiceStatus.Success && reply!.Entry is { } e ? Entry(e) : null);
            },
            failed: (ServiceStatus.InternalError, (ScoreEntry?)null),
            r => completion(r.Item1, r.Item2));
    }

    public void LoadUserProfiles(IReadOnlyList<string> userIds, Action<ServiceStatus, IReadOnlyList<UserProfile>> completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        if (userIds is null || userIds.Count > Wire.MaxProfileIds) { Reply(() => completion(ServiceStatus.BadInput, [])); return; }
        if (_signedIn is not { } me) { Reply(() => completion(ServiceStatus.AuthenticationError, [])); return; }
        string?[] ids = userIds.ToArray();
        Submit(async cancel =>
            {
                var (status, reply) = await Send<ProfilesReply>(HttpMethod.Post, "v1/profiles", me, new ProfilesRequest(ids), retry: true, cancel);
                if (status != ServiceStatus.Success || reply?.Profiles is null) return (status == ServiceStatus.Success ? ServiceStatus.InternalError : status, (IReadOnlyList<UserProfile>)[]);
                return (status, reply.Profiles.Select(p => new UserProfile(p.UserId, p.Name)).ToArray());
            },
            failed: (ServiceStatus.InternalError, []),
            r => completion(r.Item1, r.Item2));
    }

    // --- lifetime ---

    /// <summary>Lets the queued requests finish (so a pending commit is sent), for a while at most, then closes.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _jobs.Writer.Complete();
        }
        if (!_worker.Wait(DisposeWait)) _stopping.Cancel();
        try { _worker.Wait(DisposeWait); }
        catch (AggregateException) { }
        _http.Dispose();
        _stopping.Dispose();
    }

    /// <summary>Waits until the requests queued so far have finished and posted their results. For tests.</summary>
    internal bool WaitUntilIdle(TimeSpan timeout)
    {
        using var idle = new ManualResetEventSlim();
        lock (_gate)
        {
            if (_disposed) return true;
            _jobs.Writer.TryWrite(() => { idle.Set(); return Task.CompletedTask; });
        }
        return idle.Wait(timeout);
    }

    // --- plumbing ---

    private sealed record Lookup(bool NeedsName, KnownPlayer? Player, bool IsBanned = false, bool TokenRefused = false);

    private sealed record HealthReply(string? Status);

    /// <summary>Whose an opened record is (its version travels on the handle itself).</summary>
    private sealed class RecordHandle(string owner)
    {
        public string Owner { get; } = owner;
    }

    private static string RecordPath(KnownPlayer me, string name) =>
        $"v1/players/{Uri.EscapeDataString(me.UserId)}/saves/{Uri.EscapeDataString(name)}";

    private static ScoreEntry Entry(EntryReply e) => new(e.UserId, e.Rank, e.Value);

    private static DateTimeOffset? Time(long? ms) => ms is { } m ? DateTimeOffset.FromUnixTimeMilliseconds(m) : null;

    private async Task<(ServiceStatus, T?)> Send<T>(HttpMethod method, string path, KnownPlayer? player, object? body, bool retry, CancellationToken cancel)
        where T : class
    {
        var (status, reply, _) = await SendFor<T>(method, path, player, body, retry, cancel);
        return (status, reply);
    }

    /// <summary>As <see cref="Send"/>, with the server's refusal when there was one.</summary>
    private async Task<(ServiceStatus, T?, ErrorReply?)> SendFor<T>(HttpMethod method, string path, KnownPlayer? player, object? body, bool retry, CancellationToken cancel)
        where T : class
    {
        int attempts = retry ? ReadAttempts : 1;
        TimeSpan wait = _firstBackOff;
        for (int attempt = 1; ; attempt++)
        {
            var (status, reply, error, again) = await Attempt<T>(method, path, player, body, ReadTimeout, cancel);
            if (!again || attempt >= attempts) return (status, reply, error?.Reply);
            wait = await BackOff(wait, error, cancel);
        }
    }

    /// <summary>
    /// A commit, sent again (same id, same version, same data) while its answer is lost. <c>Lost</c>: some
    /// attempt got no answer that says what became of it, so the last answer may be about a commit that landed.
    /// </summary>
    private async Task<(ServiceStatus, RecordReply?, ErrorReply?, bool Lost)> SendCommit(string path, KnownPlayer me, CommitRequest body, CancellationToken cancel)
    {
        TimeSpan wait = _firstBackOff;
        for (int attempt = 1; ; attempt++)
        {
            var (status, reply, error, again) = await Attempt<RecordReply>(HttpMethod.Put, path, me, body, WriteTimeout, cancel);
            if (!again || attempt >= ReadAttempts) return (status, reply, error?.Reply, attempt > 1 || again);
            wait = await BackOff(wait, error, cancel);
        }
    }

    /// <summary>Waits before the next attempt and gives the wait after it.</summary>
    private static async Task<TimeSpan> BackOff(TimeSpan wait, Failure? error, CancellationToken cancel)
    {
        // Some jitter, so many clients that lost the server together do not return together.
        var pause = error?.RetryAfter is { } after && after > wait ? after : wait;
        await Task.Delay(pause + TimeSpan.FromMilliseconds(Random.Shared.Next(0, (int)Math.Max(1, pause.TotalMilliseconds / 4))), cancel);
        return wait * 2;
    }

    private sealed record Failure(ErrorReply? Reply, TimeSpan? RetryAfter)
    {
        public string? Error => Reply?.Error;
    }

    /// <summary>One request. Says whether a retry could help (no answer, or the server busy or failing).</summary>
    private async Task<(ServiceStatus, T?, Failure?, bool Again)> Attempt<T>(
        HttpMethod method, string path, KnownPlayer? player, object? body, TimeSpan timeout, CancellationToken cancel) where T : class
    {
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        deadline.CancelAfter(timeout);
        try
        {
            using var request = new HttpRequestMessage(method, path);
            if (player is not null) request.Headers.Authorization = new("Bearer", player.Token);
            if (body is not null) request.Content = JsonContent.Create(body, body.GetType(), options: Wire.Json);
            using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, deadline.Token);
            if (response.IsSuccessStatusCode)
            {
                var reply = await response.Content.ReadFromJsonAsync<T>(Wire.Json, deadline.Token);
                return reply is null ? (ServiceStatus.InternalError, null, null, true) : (ServiceStatus.Success, reply, null, false);
            }
            ErrorReply? error = null;
            try { error = await response.Content.ReadFromJsonAsync<ErrorReply>(Wire.Json, deadline.Token); }
            catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException) { }
            var failure = new Failure(error, response.Headers.RetryAfter?.Delta);
            return response.StatusCode switch
            {
                HttpStatusCode.Unauthorized or HttpStatusCode.Forbidden => (ServiceStatus.AuthenticationError, null, failure, false),
                HttpStatusCode.TooManyRequests => (ServiceStatus.InternalError, null, failure, true),
                >= HttpStatusCode.InternalServerError => (ServiceStatus.InternalError, null, failure, true),
                HttpStatusCode.Conflict => (ServiceStatus.InternalError, null, failure, false),
                _ => (ServiceStatus.BadInput, null, failure, false),
            };
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            return (ServiceStatus.InternalError, null, null, true); // timed out
        }
        catch (Exception e) when (e is HttpRequestException or JsonException or IOException)
        {
            return (ServiceStatus.InternalError, null, null, true); // no connection, or a broken answer
        }
    }

    /// <summary>Runs <paramref name="work"/> after the requests before it; its result (or <paramref name="failed"/>) goes to the main thread.</summary>
    private void Submit<T>(Func<CancellationToken, Task<T>> work, T failed, Action<T> deliver)
    {
        async Task Job()
        {
            T result = failed;
            // Whatever goes wrong (the token file unwritable, the server gone), the request fails and the queue goes on.
            try { result = await work(_stopping.Token); }
            catch (Exception e)
            {
                result = failed;
                // Told on the main thread like any failing work there, so it reaches the log.
                if (!_stopping.IsCancellationRequested)
                {
                    var report = new GamesServiceJobException(e);
                    _mainThread.Post(() => throw report);
                }
            }
            _mainThread.Post(() => deliver(result));
        }

        lock (_gate)
        {
            if (!_disposed && _jobs.Writer.TryWrite(Job)) return;
        }
        Reply(() => deliver(failed));
    }

    private void Reply(Action deliver) => _mainThread.Post(deliver);

    private async Task RunJobs()
    {
        await foreach (var job in _jobs.Reader.ReadAllAsync())
        {
            await job(); // jobs catch their own failures
        }
    }
}

/// <summary>A request to the games server failed in a way it had no answer for; it failed and the service went on.</summary>
public sealed class GamesServiceJobException(Exception inner) : Exception($"A games server request failed: {inner.Message}", inner);
