using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using Npgsql;
using NpgsqlTypes;

namespace NitroLanes.Server;

/// <summary>Who did an admin action: the key's id (never the key) and the client's address.</summary>
internal sealed record AdminCaller(string KeyId, IPAddress? Client);

/// <summary>What an admin action did to the player, as written to the audit table; null when there is no such player.</summary>
internal sealed record AdminOutcome(long PlayerId, string UserId, JsonObject Details, string? NewToken = null, bool Done = true);

internal sealed record AuditRow(long Id, DateTime At, string KeyId, string Action, string? UserId, string? Client, JsonElement Details);

/// <summary>
/// The admin actions. Each runs in one transaction that also writes its audit row and, when the player's
/// token, ban or existence changed, tells every server to forget what it remembers of the player
/// (pg_notify on <see cref="PlayerChannel"/>, delivered at commit). Admin actions queue on one advisory
/// lock, so two of them never remove rows of several boards in opposite orders.
/// </summary>
internal sealed partial class GamesDb
{
    /// <summary>The channel every server listens on for players whose name, token, ban or existence changed; the payload is the id.</summary>
    public const string PlayerChannel = "nitrolanes_players";

    private const long AdminLock = 0x4E4C_4144_4D4E; // any constant shared by every server

    public Task<AdminOutcome?> BanAsync(string userId, string? reason, AdminCaller who, CancellationToken cancel) =>
        AdminAction(userId, "ban", who, notify: true, async (conn, id, details, c) =>
        {
            await using (var ban = new NpgsqlCommand("UPDATE players SET banned_at = now(), ban_reason = $2 WHERE id = $1 AND banned_at IS NULL", conn))
            {
                ban.Parameters.Add(new() { Value = id });
                ban.Parameters.Add(new() { Value = (object?)reason ?? DBNull.Value, NpgsqlDbType = NpgsqlDbType.Text });
                details["alreadyBanned"] = await ban.ExecuteNonQueryAsync(c) == 0;
            }
            details["reason"] = reason;
            // Off the boards (the counting trigger keeps every rank right), kept in the audit row.
            details["removedScores"] = await RemoveScores(conn, id, null, c);
            details["removedReplays"] = await RemoveReplays(conn, id, null, c);
            return (true, null);
        }, cancel);

    public Task<AdminOutcome?> UnbanAsync(string userId, AdminCaller who, CancellationToken cancel) =>
        AdminAction(userId, "unban", who, notify: true, async (conn, id, details, c) =>
        {
            await using var unban = new NpgsqlCommand("UPDATE players SET banned_at = NULL, ban_reason = NULL WHERE id = $1 AND banned_at IS NOT NULL", conn);
            unban.Parameters.Add(new() { Value = id });
            details["wasBanned"] = await unban.ExecuteNonQueryAsync(c) > 0;
            return (true, null);
        }, cancel);

    /// <summary>The player and everything kept of them: saved games, scores, kept runs, beaten bests.</summary>
    public Task<AdminOutcome?> DeletePlayerAsync(string userId, AdminCaller who, CancellationToken cancel) =>
        AdminAction(userId, "delete", who, notify: true, async (conn, id, details, c) =>
        {
            details["records"] = await Exec(conn, "DELETE FROM saved_games WHERE player_id = $1", id, c);
            details["removedReplays"] = await RemoveReplays(conn, id, null, c);
            details["removedScores"] = await RemoveScores(conn, id, null, c);
            // After the scores: their delete wrote the removed bests here too.
            details["history"] = await Exec(conn, "DELETE FROM score_history WHERE player_id = $1", id, c);
            await Exec(conn, "DELETE FROM players WHERE id = $1", id, c);
            return (true, null);
        }, cancel);

    /// <summary>The player's best on one board, and its kept run. Null outcome: no such player; no "removed" score: none on that board.</summary>
    public Task<AdminOutcome?> RemoveScoreAsync(string userId, string board, AdminCaller who, CancellationToken cancel) =>
        AdminAction(userId, "remove-score", who, notify: false, async (conn, id, details, c) =>
        {
            details["board"] = board;
            var removed = await RemoveScores(conn, id, board, c);
            if (removed.Count == 0) return (false, null);
            details["removed"] = removed[0]!.DeepClone();
            details["removedReplays"] = await RemoveReplays(conn, id, board, c);
            return (true, null);
        }, cancel);

    /// <summary>A new token for the player; the old one stops working. Only its hash is kept.</summary>
    public Task<AdminOutcome?> RevokeTokenAsync(string userId, AdminCaller who, CancellationToken cancel) =>
        AdminAction(userId, "revoke", who, notify: true, async (conn, id, details, c) =>
        {
            string token = PlayerTokens.NewToken();
            await using var set = new NpgsqlCommand("UPDATE players SET token_hash = $2 WHERE id = $1", conn);
            set.Parameters.Add(new() { Value = id });
            set.Parameters.Add(new() { Value = PlayerTokens.Hash(token) });
            await set.ExecuteNonQueryAsync(c);
            return (true, token);
        }, cancel);

    /// <summary>Everything kept of the player, as JSON; the export itself is in the audit rows it holds.</summary>
    public Task<JsonObject?> ExportPlayerAsync(string userId, AdminCaller who, CancellationToken cancel) =>
        Within(async c =>
        {
            JsonObject? export = null;
            var outcome = await AdminActionCore(userId, "export", who, notify: false, async (conn, id, details, c2) =>
            {
                export = await ReadExport(conn, id, c2);
                return (true, null);
            }, c);
            if (outcome is null || export is null) return null;
            // Read after the commit so it holds its own audit row too.
            await using var conn = await db.OpenConnectionAsync(c);
            export["audit"] = AuditJson(await ReadAudit(conn, userId, 1000, c));
            return export;
        }, cancel);

    /// <summary>The latest audit rows, newest first; only those about <paramref name="userId"/> when given.</summary>
    public Task<List<AuditRow>> AuditAsync(string? userId, int limit, CancellationToken cancel) =>
        Within(async c =>
        {
            await using var conn = await db.OpenConnectionAsync(c);
            return await ReadAudit(conn, userId, limit, c);
        }, cancel);

    /// <summary>An action's work inside its transaction. <c>Done</c> false: nothing to do, no audit row, nothing kept.</summary>
    private delegate Task<(bool Done, string? Token)> AdminWork(NpgsqlConnection conn, long playerId, JsonObject details, CancellationToken cancel);

    private Task<AdminOutcome?> AdminAction(string userId, string action, AdminCaller who, bool notify, AdminWork work, CancellationToken cancel) =>
        Within(c => AdminActionCore(userId, action, who, notify, work, c), cancel);

    private async Task<AdminOutcome?> AdminActionCore(string userId, string action, AdminCaller who, bool notify, AdminWork work, CancellationToken cancel)
    {
        await using var conn = await db.OpenConnectionAsync(cancel);
        await using var tx = await conn.BeginTransactionAsync(cancel);
        await Exec(conn, $"SELECT pg_advisory_xact_lock({AdminLock})", null, cancel);
        long id;
        // Locked first: a post, a commit or a rename of this player waits for the action to end.
        await using (var find = new NpgsqlCommand("SELECT id FROM players WHERE user_id = $1 FOR UPDATE", conn))
        {
            find.Parameters.Add(new() { Value = userId });
            if (await find.ExecuteScalarAsync(cancel) is not long found) return null;
            id = found;
        }
        var details = new JsonObject();
        var (done, token) = await work(conn, id, details, cancel);
        if (!done) return new AdminOutcome(id, userId, details, Done: false);
        await using (var audit = new NpgsqlCommand(
            "INSERT INTO admin_audit (key_id, action, player_id, user_id, client, details) VALUES ($1, $2, $3, $4, $5, $6)", conn))
        {
            audit.Parameters.Add(new() { Value = who.KeyId });
            audit.Parameters.Add(new() { Value = action });
            audit.Parameters.Add(new() { Value = id });
            audit.Parameters.Add(new() { Value = userId });
            audit.Parameters.Add(new() { Value = (object?)who.Client ?? DBNull.Value, NpgsqlDbType = NpgsqlDbType.Inet });
            audit.Parameters.Add(new() { Value = details.ToJsonString(), NpgsqlDbType = NpgsqlDbType.Jsonb });
            await audit.ExecuteNonQueryAsync(cancel);
        }
        if (notify)
        {
            await using var tell = new NpgsqlCommand("SELECT pg_notify($1, $2)", conn);
            tell.Parameters.Add(new() { Value = PlayerChannel });
            tell.Parameters.Add(new() { Value = id.ToString(System.Globalization.CultureInfo.InvariantCulture) });
            await tell.ExecuteNonQueryAsync(cancel);
        }
        await tx.CommitAsync(cancel);
        return new AdminOutcome(id, userId, details, token);
    }

    private static async Task<int> Exec(NpgsqlConnection conn, string sql, long? playerId, CancellationToken cancel)
    {
        await using var cmd = new NpgsqlCommand(sql, conn);
        if (playerId is { } id) cmd.Parameters.Add(new() { Value = id });
        return await cmd.ExecuteNonQueryAsync(cancel);
    }

    /// <summary>Deletes the player's bests (on one board, or all), the counting trigger taking each off its band and score.</summary>
    private static async Task<JsonArray> RemoveScores(NpgsqlConnection conn, long playerId, string? board, CancellationToken cancel)
    {
        // Admin actions hold one lock between them, and a post touches one board's counts, so the order
        // the rows go in cannot deadlock.
        await using var cmd = new NpgsqlCommand("""
            DELETE FROM scores WHERE player_id = $1 AND ($2::text IS NULL OR board = $2)
            RETURNING board, score, achieved_at
            """, conn);
        cmd.Parameters.Add(new() { Value = playerId });
        cmd.Parameters.Add(new() { Value = (object?)board ?? DBNull.Value, NpgsqlDbType = NpgsqlDbType.Text });
        var removed = new JsonArray();
        await using var r = await cmd.ExecuteReaderAsync(cancel);
        while (await r.ReadAsync(cancel))
            removed.Add(new JsonObject { ["board"] = r.GetString(0), ["score"] = r.GetInt64(1), ["achievedAt"] = Utc(r.GetDateTime(2)) });
        return removed;
    }

    private static async Task<JsonArray> RemoveReplays(NpgsqlConnection conn, long playerId, string? board, CancellationToken cancel)
    {
        await using var cmd = new NpgsqlCommand(
            "DELETE FROM best_replays WHERE player_id = $1 AND ($2::text IS NULL OR board = $2) RETURNING board, distance", conn);
        cmd.Parameters.Add(new() { Value = playerId });
        cmd.Parameters.Add(new() { Value = (object?)board ?? DBNull.Value, NpgsqlDbType = NpgsqlDbType.Text });
        var removed = new JsonArray();
        await using var r = await cmd.ExecuteReaderAsync(cancel);
        while (await r.ReadAsync(cancel)) removed.Add(new JsonObject { ["board"] = r.GetString(0), ["distance"] = r.GetInt64(1) });
        return removed;
    }

    private static async Task<JsonObject> ReadExport(NpgsqlConnection conn, long id, CancellationToken cancel)
    {
        var export = new JsonObject();
        await using (var cmd = new NpgsqlCommand("SELECT user_id, name, created_at, banned_at, ban_reason FROM players WHERE id = $1", conn))
        {
            cmd.Parameters.Add(new() { Value = id });
            await using var r = await cmd.ExecuteReaderAsync(cancel);
            await r.ReadAsync(cancel);
            export["player"] = new JsonObject
            {
                ["userId"] = r.GetString(0),
                ["name"] = r.GetString(1),
                ["createdAt"] = Utc(r.GetDateTime(2)),
                ["bannedAt"] = r.IsDBNull(3) ? null : Utc(r.GetDateTime(3)),
                ["banReason"] = r.IsDBNull(4) ? null : r.GetString(4),
            };
        }
        export["records"] = await Rows(conn, id,
            "SELECT name, version, modified_at, last_commit_id, data FROM saved_games WHERE player_id = $1 ORDER BY name",
            r => new JsonObject
            {
                ["name"] = r.GetString(0),
                ["version"] = r.GetInt64(1),
                ["modifiedAt"] = Utc(r.GetDateTime(2)),
                ["lastCommitId"] = r.IsDBNull(3) ? null : r.GetString(3),
                ["data"] = Convert.ToBase64String((byte[])r[4]),
            }, cancel);
        export["scores"] = await Rows(conn, id,
            "SELECT board, score, achieved_at FROM scores WHERE player_id = $1 ORDER BY board",
            r => new JsonObject { ["board"] = r.GetString(0), ["score"] = r.GetInt64(1), ["achievedAt"] = Utc(r.GetDateTime(2)) }, cancel);
        export["beatenScores"] = await Rows(conn, id,
            "SELECT board, score, achieved_at, beaten_at FROM score_history WHERE player_id = $1 ORDER BY board, achieved_at",
            r => new JsonObject
            {
                ["board"] = r.GetString(0),
                ["score"] = r.GetInt64(1),
                ["achievedAt"] = Utc(r.GetDateTime(2)),
                ["beatenAt"] = Utc(r.GetDateTime(3)),
            }, cancel);
        export["replays"] = await Rows(conn, id,
            "SELECT board, distance, achieved_at, replay FROM best_replays WHERE player_id = $1 ORDER BY board",
            r =>
            {
                byte[] replay = (byte[])r[3];
                return new JsonObject
                {
                    ["board"] = r.GetString(0),
                    ["distance"] = r.GetInt64(1),
                    ["achievedAt"] = Utc(r.GetDateTime(2)),
                    ["bytes"] = replay.Length,
                    ["replay"] = Convert.ToBase64String(replay),
                };
            }, cancel);
        return export;
    }

    private static async Task<JsonArray> Rows(NpgsqlConnection conn, long id, string sql, Func<NpgsqlDataReader, JsonObject> row, CancellationToken cancel)
    {
        await using var cmd = new NpgsqlCommand(sql, conn);
        cmd.Parameters.Add(new() { Value = id });
        var rows = new JsonArray();
        await using var r = await cmd.ExecuteReaderAsync(cancel);
        while (await r.ReadAsync(cancel)) rows.Add(row(r));
        return rows;
    }

    private static async Task<List<AuditRow>> ReadAudit(NpgsqlConnection conn, string? userId, int limit, CancellationToken cancel)
    {
        await using var cmd = new NpgsqlCommand("""
            SELECT id, at, key_id, action, user_id, host(client), details::text FROM admin_audit
            WHERE $1::text IS NULL OR user_id = $1
            ORDER BY id DESC LIMIT $2
            """, conn);
        cmd.Parameters.Add(new() { Value = (object?)userId ?? DBNull.Value, NpgsqlDbType = NpgsqlDbType.Text });
        cmd.Parameters.Add(new() { Value = limit });
        var rows = new List<AuditRow>();
        await using var r = await cmd.ExecuteReaderAsync(cancel);
        while (await r.ReadAsync(cancel))
        {
            using var details = JsonDocument.Parse(r.GetString(6));
            rows.Add(new AuditRow(r.GetInt64(0), r.GetDateTime(1), r.GetString(2), r.GetString(3),
                r.IsDBNull(4) ? null : r.GetString(4), r.IsDBNull(5) ? null : r.GetString(5), details.RootElement.Clone()));
        }
        return rows;
    }

    internal static JsonArray AuditJson(List<AuditRow> rows)
    {
        var list = new JsonArray();
        foreach (var row in rows)
        {
            list.Add(new JsonObject
            {
                ["id"] = row.Id,
                ["at"] = Utc(row.At),
                ["keyId"] = row.KeyId,
                ["action"] = row.Action,
                ["userId"] = row.UserId,
                ["client"] = row.Client,
                ["details"] = JsonNode.Parse(row.Details.GetRawText()),
            });
        }
        return list;
    }

    private static string Utc(DateTime t) => DateTime.SpecifyKind(t, DateTimeKind.Utc).ToString("yyyy-MM-ddTHH:mm:ss.ffffffZ", System.Globalization.CultureInfo.InvariantCulture);
}
