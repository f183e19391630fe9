using System.Text.Json;
using NitroLanes.Protocol;

namespace NitroLanes.Platform.Services.Remote;

/// <summary>One player known on this machine: the secret token is all the server needs to know them.</summary>
internal sealed record KnownPlayer(string UserId, string Name, string Token);

/// <summary>A token a server refused, kept with when it did, so it can be put back by hand.</summary>
internal sealed record RejectedPlayer(string UserId, string Name, string Token, DateTimeOffset RejectedAt);

/// <summary>
/// The players who have signed in to games servers from this data folder, and who is signed in now,
/// in server-players.json. The file holds secrets, so it is readable by this user only (mode 600), and it
/// is replaced whole through a temporary file so a crash never leaves half of it.
/// Signing out only clears "current": the token stays, so typing the same name again gets the player back.
/// To play as the same player on another machine, copy this file there.
/// A token the server refuses is moved to "rejected" rather than deleted: a server on an empty or restored
/// database, or behind a misconfigured proxy, must not cost anyone their only copy. Moving an entry back
/// into "players" restores it.
/// </summary>
internal sealed class RemotePlayerTokens
{
    public const string FileName = "server-players.json";

    private readonly string _path;
    private readonly string _server;

    public RemotePlayerTokens(string dataDir, string server)
    {
        _path = Path.Combine(dataDir, FileName);
        _server = server;
    }

    public string FilePath => _path;

    /// <summary>Set when the file could not be used; a sentence for the log.</summary>
    public string? Problem { get; private set; }

    public KnownPlayer? Current()
    {
        var server = Load().Servers.GetValueOrDefault(_server);
        if (server?.Current is not { } id) return null;
        return server.Players.FirstOrDefault(p => p.UserId == id);
    }

    public KnownPlayer? Named(string name) =>
        Load().Servers.GetValueOrDefault(_server)?.Players.FirstOrDefault(p => string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>Adds or updates the player and makes them the current one.</summary>
    public void Remember(KnownPlayer player)
    {
        var file = Load();
        var server = Server(file);
        server.Players.RemoveAll(p => p.UserId == player.UserId);
        server.Players.Add(player);
        server.Current = player.UserId;
        Save(file);
    }

    public void ForgetCurrent()
    {
        var file = Load();
        if (file.Servers.GetValueOrDefault(_server) is not { Current: not null } server) return;
        server.Current = null;
        Save(file);
    }

    /// <summary>Sets aside the token of a player the server does not know; sign-in no longer offers it.</summary>
    public void Reject(string userId, DateTimeOffset now)
    {
        var file = Load();
        if (file.Servers.GetValueOrDefault(_server) is not { } server) return;
        var rejected = server.Rejected ??= new();
        foreach (var p in server.Players.Where(p => p.UserId == userId))
        {
            rejected.RemoveAll(r => r.Token == p.Token);
            rejected.Add(new RejectedPlayer(p.UserId, p.Name, p.Token, now));
        }
        server.Players.RemoveAll(p => p.UserId == userId);
        if (server.Current == userId) server.Current = null;
        Save(file);
    }

    /// <summary>The tokens this server refused, oldest first.</summary>
    public IReadOnlyList<RejectedPlayer> Rejected() =>
        Load().Servers.GetValueOrDefault(_server)?.Rejected ?? [];

    private ServerPlayers Server(TokenFile file)
    {
        if (!file.Servers.TryGetValue(_server, out var server)) file.Servers[_server] = server = new ServerPlayers();
        return server;
    }

    private TokenFile Load()
    {
        string text;
        try
        {
            if (!File.Exists(_path)) return new TokenFile();
            text = File.ReadAllText(_path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"{_path} cannot be read: {e.Message}", e);
        }
        try
        {
            var file = JsonSerializer.Deserialize<TokenFile>(text, Wire.Json);
            if (file?.Servers is not null && file.Servers.Values.All(s => s?.Players is not null && s.Players.All(IsWhole)
                    && (s.Rejected is null || s.Rejected.All(r => r is not null))))
                return file;
        }
        catch (JsonException)
        {
        }
        // Kept aside rather than overwritten: it may hold the only copy of a player's token.
        string bad = _path + "." + DateTime.UtcNow.ToString("yyyyMMddTHHmmss") + ".bad";
        File.Move(_path, bad, overwrite: false);
        Problem = $"{_path} could not be read as the list of players; it was kept as {bad}.";
        return new TokenFile();
    }

    private static bool IsWhole(KnownPlayer? p) =>
        p is { UserId.Length: > 0, Token.Length: > 0, Name: not null };

    private void Save(TokenFile file)
    {
        string temp = _path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temp, options))
        {
            // A leftover temp file from a crash keeps its old mode; make sure of it before writing secrets.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(stream.SafeFileHandle, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            JsonSerializer.Serialize(stream, file, Wire.Json);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, _path, overwrite: true);
    }

    private sealed class TokenFile
    {
        public Dictionary<string, ServerPlayers> Servers { get; set; } = new(StringComparer.Ordinal);
    }

    private sealed class ServerPlayers
    {
        public string? Current { get; set; }
        public List<KnownPlayer> Players { get; set; } = new();
        public List<RejectedPlayer>? Rejected { get; set; }
    }
}
