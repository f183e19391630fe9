using NitroLanes.Platform.Engine;
using NitroLanes.Platform.Services;

namespace NitroLanes;

/// <summary>
/// The games service a demo plays on: it reads what the player's service holds, and keeps what the
/// demo writes to itself. Records the demo commits live in memory only (later reads see them);
/// scores are taken and thrown away; signing in and out never reaches the player's service. Once
/// closed, nothing it was asked is answered any more, so a late answer cannot land in the state
/// the demo has left.
/// </summary>
public sealed class DemoGamesService : IGamesService
{
    /// <summary>Who the demo is signed in as when the player is not signed in.</summary>
    public const string DemoPlayerId = "demo-driver";

    private readonly IGamesService? _player;
    private readonly MainThreadQueue _queue;
    private readonly string _demoName;
    private readonly Dictionary<string, (long Version, byte[] Data)> _written = new(StringComparer.Ordinal);
    private bool _signedIn, _closed;

    /// <param name="player">The player's own service, only ever read; none means the demo has nothing to read.</param>
    /// <param name="queue">Where the answers it gives itself are delivered.</param>
    /// <param name="demoName">The name it signs in under when the player is not signed in.</param>
    public DemoGamesService(IGamesService? player, MainThreadQueue queue, string demoName)
    {
        _player = player;
        _queue = queue;
        _demoName = demoName;
        _signedIn = PlayerSignedIn;
    }

    /// <summary>The player is signed in on their service: the demo reads their records and boards.</summary>
    private bool PlayerSignedIn => _player is { IsSignedIn: true };

    /// <summary>Reads go to the player's service only while the demo plays as that player.</summary>
    private bool ReadsPlayer => _signedIn && PlayerSignedIn;

    public bool IsSignedIn => _signedIn;
    public string LocalUserId => !_signedIn ? "" : PlayerSignedIn ? _player!.LocalUserId : DemoPlayerId;
    public string LocalUserName => !_signedIn ? "" : PlayerSignedIn ? _player!.LocalUserName : _demoName;
    public bool DataKeptAside => false;
    public string? Unusable => null;

    /// <summary>Stops every answer still to come.</summary>
    public void Close() => _closed = true;

    /// <summary>The records the demo has written, by name (for tests and tools).</summary>
    public IReadOnlyCollection<string> WrittenRecords => _written.Keys;

    private void Answer(Action work)
    {
        _queue.Post(() =>
        {
            if (!_closed) work();
        });
    }

    public void SignIn(Action<bool> completion)
    {
        _signedIn = true;
        Answer(() => completion(true));
    }

    public void SignOut() => _signedIn = false;

    public void OpenSavedGame(string name, Action<ServiceStatus, SavedGame?> completion)
    {
        if (!_signedIn) { Answer(() => completion(ServiceStatus.AuthenticationError, null)); return; }
        if (_written.TryGetValue(name, out var held))
        {
            var game = new SavedGame(name, DateTimeOffset.UtcNow) { Version = held.Version };
            Answer(() => completion(ServiceStatus.Success, game));
            return;
        }
        if (ReadsPlayer) { _player!.OpenSavedGame(name, (s, g) => { if (!_closed) completion(s, g); }); return; }
        Answer(() => completion(ServiceStatus.Success, new SavedGame(name, null)));
    }

    public void ReadSavedGame(SavedGame game, Action<ServiceStatus, byte[]> completion)
    {
        if (!_signedIn) { Answer(() => completion(ServiceStatus.AuthenticationError, [])); return; }
        if (_written.TryGetValue(game.Name, out var held))
        {
            var data = (byte[])held.Data.Clone();
            Answer(() => completion(ServiceStatus.Success, data));
            return;
        }
        if (ReadsPlayer) { _player!.ReadSavedGame(game, (s, d) => { if (!_closed) completion(s, d); }); return; }
        Answer(() => completion(ServiceStatus.Success, []));
    }

    public void CommitSavedGame(SavedGame game, byte[] data, Action<ServiceStatus, SavedGame?> completion)
    {
        if (!_signedIn) { Answer(() => completion(ServiceStatus.AuthenticationError, null)); return; }
        long current = _written.TryGetValue(game.Name, out var held) ? held.Version : game.Version;
        if (game.Version != current) { Answer(() => completion(ServiceStatus.Stale, null)); return; }
        _written[game.Name] = (current + 1, (byte[])data.Clone());
        var stored = new SavedGame(game.Name, DateTimeOffset.UtcNow) { Version = current + 1 };
        Answer(() => completion(ServiceStatus.Success, stored));
    }

    /// <summary>A demo's distance is never posted.</summary>
    public void ReportScore(string leaderboardId, long score, Action<ServiceStatus> completion) =>
        Answer(() => completion(_signedIn ? ServiceStatus.Success : ServiceStatus.AuthenticationError));

    public void LoadTopScores(string leaderboardId, int rowCount, Action<ServiceStatus, ScorePage> completion)
    {
        if (_player == null) { Answer(() => completion(ServiceStatus.Success, ScorePage.Empty)); return; }
        _player.LoadTopScores(leaderboardId, rowCount, (s, p) => { if (!_closed) completion(s, p); });
    }

    public void LoadMoreScores(string pageToken, int rowCount, Action<ServiceStatus, ScorePage> completion)
    {
        if (_player == null) { Answer(() => completion(ServiceStatus.Success, ScorePage.Empty)); return; }
        _player.LoadMoreScores(pageToken, rowCount, (s, p) => { if (!_closed) completion(s, p); });
    }

    public void LoadPlayerScore(string leaderboardId, Action<ServiceStatus, ScoreEntry?> completion)
    {
        if (!ReadsPlayer) { Answer(() => completion(_signedIn ? ServiceStatus.Success : ServiceStatus.AuthenticationError, null)); return; }
        _player!.LoadPlayerScore(leaderboardId, (s, e) => { if (!_closed) completion(s, e); });
    }

    public void LoadUserProfiles(IReadOnlyList<string> userIds, Action<ServiceStatus, IReadOnlyList<UserProfile>> completion)
    {
        if (_player == null) { Answer(() => completion(ServiceStatus.Success, [])); return; }
        _player.LoadUserProfiles(userIds, (s, p) => { if (!_closed) completion(s, p); });
    }
}
