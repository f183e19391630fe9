/*
 * Stores players in the players table and reads them back by token or by user id. Each public
 * method runs its private Core method through Within, which hands it the cancellation token to use
 * in place of the caller's. The table holds only a token's hash, so creation returns the one
 * readable copy and a lookup hashes what it is given before matching. Creating, finding and
 * renaming use the primary; profiles go through AnyRead, which may ask a standby, so a new name
 * can show there late.
 */
using Npgsql;
using NpgsqlTypes;
using NitroLanes.Protocol;

namespace NitroLanes.Server;

/// <summary>Players: made, found by token, renamed, named for a board page.</summary>
internal sealed partial class GamesDb
{
    public Task<(Player Player, string Token)> CreatePlayerAsync(string name, CancellationToken cancel) =>
        Within(c => CreatePlayerCore(name, c), cancel);

    private async Task<(Player Player, string Token)> CreatePlayerCore(string name, CancellationToken cancel)
    {
        string token = PlayerTokens.NewToken();
        string userId = PlayerTokens.NewUserId();
        await using var cmd = db.CreateCommand("INSERT INTO players (user_id, name, token_hash) VALUES ($1, $2, $3) RETURNING id");
        cmd.Parameters.Add(new() { Value = userId });
        cmd.Parameters.Add(new() { Value = name });
        cmd.Parameters.Add(new() { Value = PlayerTokens.Hash(token) });
        // RETURNING hands back the key the database chose, saving a second query; the cast
        // unboxes, so the column must arrive as a bigint.
        long id = (long)(await cmd.ExecuteScalarAsync(cancel))!;
        return (new Player(id, userId, name), token);
    }

    public Task<Player?> FindByTokenAsync(string token, CancellationToken cancel) =>
        Within(c => FindByTokenCore(token, c), cancel);

    private async Task<Player?> FindByTokenCore(string token, CancellationToken cancel)
    {
        // A banned player is found, marked so: the caller refuses them with a reason rather than as unknown.
        await using var cmd = db.CreateCommand("SELECT id, user_id, name, banned_at IS NOT NULL FROM players WHERE token_hash = $1");
        cmd.Parameters.Add(new() { Value = PlayerTokens.Hash(token) });
        await using var r = await cmd.ExecuteReaderAsync(cancel);
        // Columns are read by position, so the SELECT list and these indexes must change together.
        // No matching hash gives null.
        return await r.ReadAsync(cancel) ? new Player(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetBoolean(3)) : null;
    }

    public Task<Player> RenameAsync(Player player, string name, CancellationToken cancel) =>
        Within(c => RenameCore(player, name, c), cancel);

    private async Task<Player> RenameCore(Player player, string name, CancellationToken cancel)
    {
        // One statement, so one transaction: the other servers hear of the new name only once it is stored.
        await using var cmd = db.CreateCommand("""
            WITH renamed AS (UPDATE players SET name = $2 WHERE id = $1 RETURNING id)
            SELECT pg_notify('nitrolanes_players', id::text) FROM renamed
            """);
        cmd.Parameters.Add(new() { Value = player.Id });
        cmd.Parameters.Add(new() { Value = name });
        await cmd.ExecuteNonQueryAsync(cancel);
        // Nothing is read back: the other fields are copied from the player passed in, as old as
        // that object is.
        return player with { Name = name };
    }

    /// <summary>Profiles for the known ids, in the order asked, each once.</summary>
    public Task<List<ProfileReply>> ProfilesAsync(IReadOnlyList<string> userIds, CancellationToken cancel) =>
        Within(c => AnyRead(source => ProfilesCore(source, userIds, c), c), cancel);

    /// <summary>
    /// Takes its source as an argument because AnyRead may run it twice, on the read connection and
    /// then on the primary; each run builds its own collections.
    /// </summary>
    private static async Task<List<ProfileReply>> ProfilesCore(NpgsqlDataSource source, IReadOnlyList<string> userIds, CancellationToken cancel)
    {
        var names = new Dictionary<string, string>(StringComparer.Ordinal);
        await using (var cmd = source.CreateCommand("SELECT user_id, name FROM players WHERE user_id = ANY($1)"))
        {
            cmd.Parameters.Add(new() { Value = userIds.Distinct().ToArray(), NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Text });
            await using var r = await cmd.ExecuteReaderAsync(cancel);
            while (await r.ReadAsync(cancel)) names[r.GetString(0)] = r.GetString(1);
        }
        var found = new List<ProfileReply>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // Rows arrive in no set order, so the asked list drives the result: for b, a, b, x with x
        // unknown, it gives b, a.
        foreach (string id in userIds)
            if (seen.Add(id) && names.TryGetValue(id, out string? name)) found.Add(new ProfileReply(id, name));
        return found;
    }
}
