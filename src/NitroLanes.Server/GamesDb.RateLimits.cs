using NpgsqlTypes;

namespace NitroLanes.Server;

/// <summary>Rate-limit buckets shared by every server on the database.</summary>
internal sealed partial class GamesDb
{
    /// <summary>
    /// The schema step that adds the shared buckets. Unlogged: a crash or a failover empties the table,
    /// which only hands every address a full bucket again, and the writes cost no WAL.
    /// </summary>
    internal const string RateBucketsStep = """
        CREATE UNLOGGED TABLE rate_buckets (
            key text PRIMARY KEY,
            tokens double precision NOT NULL,
            taken_at timestamptz NOT NULL);
        """;

    // A token bucket in one statement: refilled by the time since it was last taken from, then one taken
    // if one is there. Concurrent takes on one key queue on its row and each sees the one before.
    private const string TakeSql = """
        INSERT INTO rate_buckets AS b (key, tokens, taken_at) VALUES ($1, $3 - 1, now())
        ON CONFLICT (key) DO UPDATE
            SET tokens = least($3, b.tokens + $2 * greatest(0, extract(epoch FROM now() - b.taken_at)::float8)) - 1,
                taken_at = now()
            WHERE least($3, b.tokens + $2 * greatest(0, extract(epoch FROM now() - b.taken_at)::float8)) >= 1
        RETURNING tokens
        """;

    /// <summary>Takes one token from the shared bucket <paramref name="key"/>; false when it is empty.</summary>
    public Task<bool> TakeSharedTokenAsync(string key, double perSecond, double burst, CancellationToken cancel) =>
        Within(async c =>
        {
            await using var cmd = db.CreateCommand(TakeSql);
            cmd.Parameters.Add(new() { Value = key });
            cmd.Parameters.Add(new() { Value = perSecond, NpgsqlDbType = NpgsqlDbType.Double });
            cmd.Parameters.Add(new() { Value = burst, NpgsqlDbType = NpgsqlDbType.Double });
            return await cmd.ExecuteScalarAsync(c) is not null;
        }, cancel);

    /// <summary>Deletes the buckets untouched for <paramref name="idle"/>: refilled by then, so no different from none.</summary>
    public async Task<int> DeleteRefilledBucketsAsync(TimeSpan idle, CancellationToken cancel)
    {
        await using var cmd = db.CreateCommand("DELETE FROM rate_buckets WHERE taken_at < now() - $1");
        cmd.CommandTimeout = BackgroundCommandSeconds;
        cmd.Parameters.Add(new() { Value = idle });
        return await cmd.ExecuteNonQueryAsync(cancel);
    }
}
