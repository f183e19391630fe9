/*
 * Stands in for the games service and the device, in memory and without threads of its own. A
 * service request never runs its completion directly but hands it to Later, which posts it to
 * Queue or holds it in order until the test delivers it. Saved-game requests fix their status when
 * they are made, so a test must set OpenStatus, ReadStatus or CommitStatus before the request.
 * Sign-ins and commits take effect only on delivery, which lets a test act while they are under
 * way.
 */
using NitroLanes.Platform.Engine;
using NitroLanes.Platform.Services;

namespace NitroLanes.Tests.Services;

/// <summary>
/// A games service whose completions wait until the test lets them through: with <see cref="Queue"/>
/// set they go to the engine's main-thread queue (the next frame runs them), otherwise they wait
/// for <see cref="Flush"/> or <see cref="DeliverNext"/>.
/// </summary>
internal sealed class FakeGamesService : IGamesService
{
    /// <summary>
    /// Oldest first; completions held here stay here even if Queue is set afterwards.
    /// </summary>
    private readonly List<Action> _held = new();

    public MainThreadQueue? Queue { get; set; }
    public Dictionary<string, byte[]> Records { get; } = new();
    /// <summary>
    /// Sign-ins, saved-game requests and replay loads in the order they were made, not delivered.
    /// Score reports go to Reports instead.
    /// </summary>
    public List<string> Calls { get; } = new();
    /// <summary>
    /// Read when the completion runs, so it can still be changed while a sign-in is waiting.
    /// </summary>
    public bool SignInSucceeds { get; set; } = true;
    public ServiceStatus OpenStatus { get; set; } = ServiceStatus.Success;
    public ServiceStatus ReadStatus { get; set; } = ServiceStatus.Success;
    public ServiceStatus CommitStatus { get; set; } = ServiceStatus.Success;
    public int SignIns { get; private set; }

    public bool IsSignedIn { get; set; }
    public bool DataKeptAside { get; set; }
    public string? Unusable { get; set; }
    public string UserId { get; set; } = "p1";
    public string LocalUserId => IsSignedIn ? UserId : "";
    public string UserName { get; set; } = "Ann";
    public string LocalUserName => IsSignedIn ? UserName : "";
    /// <summary>Who signed in on this machine before, as the service remembers it while signed out.</summary>
    public string LastPlayer { get; set; } = "";
    /// <summary>
    /// SignOut does not touch LastPlayer, so a test that wants a remembered player sets it.
    /// </summary>
    public string LastPlayerId => IsSignedIn ? UserId : LastPlayer;

    /// <summary>A fake already signed in, as after a sign-in earlier in the process.</summary>
    public static FakeGamesService SignedIn() => new() { IsSignedIn = true };

    public string Text(string record) => Records.TryGetValue(record, out var b) ? System.Text.Encoding.ASCII.GetString(b) : "";

    public void Store(string record, string text) => Records[record] = System.Text.Encoding.ASCII.GetBytes(text);

    /// <summary>Runs every waiting completion, and those they lead to, in order.</summary>
    public void Flush()
    {
        // A completion may queue further ones, so the loop runs until none is left. The guard lets
        // 1001 through and then throws, so a game that keeps asking fails the test instead of
        // hanging it.
        for (int guard = 0; _held.Count > 0; guard++)
        {
            if (guard > 1000) throw new InvalidOperationException("completions keep coming");
            DeliverNext();
        }
    }

    public void DeliverNext()
    {
        var next = _held[0];
        // Removed before it runs, so a completion that queues or delivers others finds the list
        // without itself. With nothing waiting, the index above throws.
        _held.RemoveAt(0);
        next();
    }

    public int Waiting => _held.Count;

    private void Later(Action completion)
    {
        if (Queue != null) Queue.Post(completion);
        else _held.Add(completion);
    }

    public void SignIn(Action<bool> completion)
    {
        SignIns++;
        Calls.Add("sign-in");
        Later(() =>
        {
            IsSignedIn = SignInSucceeds;
            completion(SignInSucceeds);
        });
    }

    /// <summary>
    /// Takes effect at once and leaves waiting completions in place, so they can still arrive after
    /// the sign-out.
    /// </summary>
    public void SignOut() => IsSignedIn = false;

    public void OpenSavedGame(string name, Action<ServiceStatus, SavedGame?> completion)
    {
        Calls.Add("open " + name);
        var status = OpenStatus;
        // Any name opens, whether or not Records holds it; a failed status comes with a null game.
        Later(() => completion(status, status == ServiceStatus.Success ? new SavedGame(name, null) : null));
    }

    public void ReadSavedGame(SavedGame game, Action<ServiceStatus, byte[]> completion)
    {
        Calls.Add("read " + game.Name);
        var status = ReadStatus;
        // The bytes are looked up on delivery, so a commit delivered earlier is seen even if it
        // was requested before this read. A missing record is Success with no bytes, and the
        // caller gets a copy it may change.
        Later(() => completion(status, status == ServiceStatus.Success && Records.TryGetValue(game.Name, out var b) ? b.ToArray() : []));
    }

    public void CommitSavedGame(SavedGame game, byte[] data, Action<ServiceStatus, SavedGame?> completion)
    {
        Calls.Add("commit " + game.Name + " " + System.Text.Encoding.ASCII.GetString(data));
        var status = CommitStatus;
        // Copied at the request, so later changes to the caller's buffer don't reach the record.
        var copy = data.ToArray();
        Later(() =>
        {
            // No versions are kept: a second commit through the same handle replaces the record
            // and is not refused as stale.
            if (status == ServiceStatus.Success) Records[game.Name] = copy;
            completion(status, status == ServiceStatus.Success ? game : null);
        });
    }

    /// <summary>Every score reported, in order.</summary>
    public List<long> Reports { get; } = new();

    public void ReportScore(string leaderboardId, long score, Action<ServiceStatus> completion)
    {
        Reports.Add(score);
        Later(() => completion(ServiceStatus.Success));
    }

    /// <summary>The scores posted with a replay, in order.</summary>
    public List<(long Score, byte[]? Replay)> PostedWithReplay { get; } = new();

    public void ReportScore(string leaderboardId, long score, byte[]? replay, Action<ServiceStatus> completion)
    {
        PostedWithReplay.Add((score, replay));
        // Also entered here, so Reports covers both overloads while PostedWithReplay covers this
        // one alone.
        Reports.Add(score);
        Later(() => completion(ServiceStatus.Success));
    }

    /// <summary>The board's first page (empty unless a test fills it).</summary>
    public List<ScoreEntry> Board { get; } = new();

    public void LoadTopScores(string leaderboardId, int rowCount, Action<ServiceStatus, ScorePage> completion)
    {
        // The page is fixed at the request and holds the whole Board, whatever rowCount asks for.
        var page = Board.Count == 0 ? ScorePage.Empty : new ScorePage(Board.ToArray(), Board.Count, null, null);
        Later(() => completion(ServiceStatus.Success, page));
    }

    /// <summary>The best runs' replays the service keeps, by player.</summary>
    public Dictionary<string, byte[]> BestReplays { get; } = new();

    public void LoadBestReplay(string leaderboardId, string userId, Action<ServiceStatus, BestReplay?> completion)
    {
        Calls.Add("replay " + userId);
        // A player without a replay gets Success with null, not an error.
        var bytes = BestReplays.GetValueOrDefault(userId);
        Later(() => completion(ServiceStatus.Success, bytes == null ? null : new BestReplay(userId, 0, bytes)));
    }

    public void LoadMoreScores(string pageToken, int rowCount, Action<ServiceStatus, ScorePage> completion) =>
        Later(() => completion(ServiceStatus.Success, ScorePage.Empty));

    public void LoadPlayerScore(string leaderboardId, Action<ServiceStatus, ScoreEntry?> completion) =>
        Later(() => completion(ServiceStatus.Success, null));

    public void LoadUserProfiles(IReadOnlyList<string> userIds, Action<ServiceStatus, IReadOnlyList<UserProfile>> completion) =>
        Later(() => completion(ServiceStatus.Success, []));
}

internal sealed class FakeDevice : IDevice
{
    public bool IsNetworkReachable { get; set; } = true;
    public bool IsQuitRequested { get; private set; }
    public int Quits { get; private set; }
    public event Action? QuitRequested;

    public void Quit()
    {
        // Counts each call, while the event is raised for the first alone: two calls give Quits 2
        // and one QuitRequested.
        Quits++;
        if (IsQuitRequested) return;
        // Set before the event, so a handler that calls Quit again returns early instead of
        // recursing.
        IsQuitRequested = true;
        QuitRequested?.Invoke();
    }

    public bool OpenAddress(string address) => false;
    public IReadOnlyList<string> InstalledPackages => [];
}
