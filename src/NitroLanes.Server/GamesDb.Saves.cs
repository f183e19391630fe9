using System.Data;
using Npgsql;
using NpgsqlTypes;
using NitroLanes.Protocol;

namespace NitroLanes.Server;

/// <summary>Saved games: read, and committed against the version read and the player's byte cap.</summary>
internal sealed partial class GamesDb
{
    public Task<(RecordMeta Meta, byte[] Data)> ReadRecordAsync(long playerId, string name, bool withData, CancellationToken cancel) =>
        Within(c => ReadRecordCore(playerId, name, withData, c), cancel);

    private async Task<(RecordMeta Meta, byte[] Data)> ReadRecordCore(long playerId, string name, bool withData, CancellationToken cancel)
    {
        await using var cmd = db.CreateCommand(withData
            ? "SELECT version, modified_at, last_commit_id, array_remove(recent_commit_ids, ''), data FROM saved_games WHERE player_id = $1 AND name = $2"
            : "SELECT version, modified_at, last_commit_id, array_remove(recent_commit_ids, '') FROM saved_games WHERE player_id = $1 AND name = $2");
        cmd.Parameters.Add(new() { Value = playerId });
        cmd.Parameters.Add(new() { Value = name });
        await using var r = await cmd.ExecuteReaderAsync(cancel);
        if (!await r.ReadAsync(cancel)) return (new RecordMeta(0, null), []);
        var meta = new RecordMeta(r.GetInt64(0), r.GetDateTime(1), r.IsDBNull(2) ? null : r.GetString(2), r.GetFieldValue<string[]>(3));
        return (meta, withData ? (byte[])r[4] : []);
    }

    /// <summary>A record with its data in a pooled array (up to 3 MB a read): dispose the data once it is written out.</summary>
    public Task<(RecordMeta Meta, PooledBytes Data)> ReadRecordDataAsync(long playerId, string name, CancellationToken cancel) =>
        Within(c => ReadRecordDataCore(playerId, name, c), cancel);

    private async Task<(RecordMeta Meta, PooledBytes Data)> ReadRecordDataCore(long playerId, string name, CancellationToken cancel)
    {
        // The same text as ReadRecordCore's, so the two share one prepared statement.
        await using var cmd = db.CreateCommand("SELECT version, modified_at, last_commit_id, array_remove(recent_commit_ids, ''), data FROM saved_games WHERE player_id = $1 AND name = $2");
        cmd.Parameters.Add(new() { Value = playerId });
        cmd.Parameters.Add(new() { Value = name });
        // Column by column, so the data goes from the socket straight into the pooled array.
        await using var r = await cmd.ExecuteReaderAsync(CommandBehavior.SequentialAccess, cancel);
        if (!await r.ReadAsync(cancel)) return (new RecordMeta(0, null), PooledBytes.Empty);
        var meta = new RecordMeta(await r.GetFieldValueAsync<long>(0, cancel), await r.GetFieldValueAsync<DateTime>(1, cancel),
            await r.IsDBNullAsync(2, cancel) ? null : await r.GetFieldValueAsync<string>(2, cancel), await r.GetFieldValueAsync<string[]>(3, cancel));
        await r.IsDBNullAsync(4, cancel); // at the data's length, without waiting on the socket for it
        var data = PooledBytes.Rent((int)r.GetBytes(4, 0, null, 0, 0));
        try
        {
            await using var stream = await r.GetStreamAsync(4, cancel);
            await stream.ReadExactlyAsync(data.Writable, cancel);
            return (meta, data);
        }
        catch
        {
            data.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Replaces the record if it is still at <paramref name="readVersion"/> (0: never written) and the
    /// player's records, this one included, then take at most <paramref name="playerBytes"/>. Otherwise
    /// nothing changes, and the answer says which: the version it is really at, or the bytes it would take.
    /// A commit whose <paramref name="commitId"/> is among the record's recent ids was stored before (its
    /// answer was lost on the way): nothing is written, and it is answered with the version it stored, and
    /// the version now when other commits came on top since.
    /// </summary>
    /// <summary>How many of a record's latest commits are known by their ids: a copy that stopped with a commit on its way finds it among them.</summary>
    public const int RecentCommits = Wire.MaxRecentCommitIds;

    public Task<CommitOutcome> CommitRecordAsync(
        long playerId, string name, long readVersion, byte[] data, string? commitId, long playerBytes, CancellationToken cancel) =>
        Within(c => CommitRecordCore(playerId, name, readVersion, data, commitId, playerBytes, c), cancel);

    private async Task<CommitOutcome> CommitRecordCore(
        long playerId, string name, long readVersion, byte[] data, string? commitId, long playerBytes, CancellationToken cancel)
    {
        // One round trip, one implicit transaction. The player's row is locked first, so two commits of
        // one player (to different records) queue and the second sums what the first wrote; each
        // statement of the batch sees what was committed before it began. So the repeat check and the
        // write see the same record: a repeat never writes.
        await using (var batch = db.CreateBatch())
        {
            var hold = new NpgsqlBatchCommand("SELECT 1 FROM players WHERE id = $1 FOR NO KEY UPDATE");
            hold.Parameters.Add(new() { Value = playerId });
            batch.BatchCommands.Add(hold);
            // The slot of an id is how many commits ago it was stored: that gives the version it stored.
            var repeat = new NpgsqlBatchCommand("""
                SELECT version, modified_at, array_position(recent_commit_ids, $3) FROM saved_games
                WHERE player_id = $1 AND name = $2 AND $3 = ANY(recent_commit_ids)
                """);
            repeat.Parameters.Add(new() { Value = playerId });
            repeat.Parameters.Add(new() { Value = name });
            repeat.Parameters.Add(new() { Value = (object?)commitId ?? DBNull.Value, NpgsqlDbType = NpgsqlDbType.Text });
            batch.BatchCommands.Add(repeat);
            var write = new NpgsqlBatchCommand(readVersion == 0
                ? """
                  INSERT INTO saved_games (player_id, name, data, version, modified_at, last_commit_id, recent_commit_ids)
                  SELECT $1, $2, $3, 1, clock_timestamp(), $6, ARRAY[COALESCE($6, '')]
                  WHERE $5 = 0
                    AND (SELECT COALESCE(sum(octet_length(data)), 0) FROM saved_games WHERE player_id = $1) + octet_length($3) <= $4
                  ON CONFLICT (player_id, name) DO NOTHING
                  RETURNING version, modified_at
                  """
                : """
                  UPDATE saved_games SET data = $3, version = version + 1, modified_at = clock_timestamp(), last_commit_id = $6,
                      recent_commit_ids = (COALESCE($6, '') || recent_commit_ids)[1:$7]
                  WHERE player_id = $1 AND name = $2 AND version = $5
                    AND ($6::text IS NULL OR NOT $6 = ANY(recent_commit_ids))
                    AND (SELECT COALESCE(sum(octet_length(o.data)), 0) FROM saved_games o WHERE o.player_id = $1 AND o.name <> $2)
                        + octet_length($3) <= $4
                  RETURNING version, modified_at
                  """);
            write.Parameters.Add(new() { Value = playerId });
            write.Parameters.Add(new() { Value = name });
            write.Parameters.Add(new() { Value = data, NpgsqlDbType = NpgsqlDbType.Bytea });
            write.Parameters.Add(new() { Value = playerBytes });
            write.Parameters.Add(new() { Value = readVersion });
            write.Parameters.Add(new() { Value = (object?)commitId ?? DBNull.Value, NpgsqlDbType = NpgsqlDbType.Text });
            if (readVersion != 0) write.Parameters.Add(new() { Value = RecentCommits });
            batch.BatchCommands.Add(write);
            await using var r = await batch.ExecuteReaderAsync(cancel);
            await r.NextResultAsync(cancel);
            if (await r.ReadAsync(cancel))
            {
                long now = r.GetInt64(0);
                long stored = now - (r.GetInt32(2) - 1);
                var held = new RecordMeta(stored, r.GetDateTime(1), commitId, Current: stored == now ? null : now);
                return new CommitOutcome(held, now, 0, Repeated: true);
            }
            await r.NextResultAsync(cancel);
            if (await r.ReadAsync(cancel))
            {
                var meta = new RecordMeta(r.GetInt64(0), r.GetDateTime(1), commitId);
                return new CommitOutcome(meta, meta.Version, 0);
            }
        }
        // Refused: tell which. A stale version comes first, since the client must read again anyway.
        await using var why = db.CreateCommand("""
            SELECT (SELECT version FROM saved_games WHERE player_id = $1 AND name = $2),
                   (SELECT COALESCE(sum(octet_length(data)), 0) FROM saved_games WHERE player_id = $1 AND name <> $2)::bigint
            """);
        why.Parameters.Add(new() { Value = playerId });
        why.Parameters.Add(new() { Value = name });
        await using var reason = await why.ExecuteReaderAsync(cancel);
        await reason.ReadAsync(cancel);
        long current = reason.IsDBNull(0) ? 0 : reason.GetInt64(0);
        long others = reason.GetInt64(1);
        return new CommitOutcome(null, current, current == readVersion ? others + data.Length : 0);
    }
}
