using System.Text.RegularExpressions;
using Npgsql;

/// <summary>
/// The bench's board and players, written straight into the tables: players bench-0 … bench-(N-1) with
/// tokens the bench knows (the table keeps only their SHA-256), a best on the board for each with a
/// survival-like distance, and one saved record each.
/// </summary>
internal static partial class Seeding
{
    public const string Board = "bench-distance";
    public const string UserPrefix = "bench-";
    public const string TokenPrefix = "bench-token-";
    public const string Record = "VXUpgrades_filename";

    // Distances as survival runs give them: a log-normal around 1,500 in steps of 5 (so long runs of ties
    // near the middle of the board), and one player in fifty on a much wider spread (the long tail).
    private const double Median = 7.3, Spread = 0.8, TailSpread = 1.5, TailShare = 0.02;

    public static long Distance(Random random)
    {
        double z = Math.Clamp(Math.Sqrt(-2 * Math.Log(1 - random.NextDouble())) * Math.Cos(2 * Math.PI * random.NextDouble()), -4, 4);
        double spread = random.NextDouble() < TailShare ? TailSpread : Spread;
        return 5 * (long)(Math.Exp(Median + spread * z) / 5);
    }

    /// <summary>The same distribution for player <c>i</c> in SQL, from hashes of i so a seed is the same every time.</summary>
    private const string DistanceSql = """
        5 * floor(exp(7.3 + (CASE WHEN (hashint8(i + 2000000011) & 1023) < 20 THEN 1.5 ELSE 0.8 END)
            * greatest(-4, least(4, sqrt(-2 * ln(((hashint8(i) & 16777215) + 0.5) / 16777216.0))
                                  * cos(2 * pi() * ((hashint8(i + 1000000007) & 16777215) + 0.5) / 16777216.0)))) / 5)::bigint
        """;

    /// <summary>A saved record as the game writes one: a few hundred bytes.</summary>
    public static byte[] RecordBytes()
    {
        byte[] data = new byte[304];
        for (int i = 0; i < data.Length; i++) data[i] = (byte)(i * 31 + 7);
        return data;
    }

    public static async Task SeedAsync(NpgsqlDataSource db, int players, bool records, string? sqlFolder)
    {
        string recount = Recount(sqlFolder, Board);
        var steps = new List<string>
        {
            // Straight in, with the counting triggers off and the counts made once after: a million
            // trigger calls in one transaction would update the same few count rows a million times.
            "ALTER TABLE scores DISABLE TRIGGER USER",
            $"DELETE FROM score_history WHERE board = '{Board}'",
            $"DELETE FROM scores WHERE board = '{Board}'",
            $"""
             INSERT INTO players (user_id, name, token_hash)
             SELECT '{UserPrefix}' || i, 'Bench ' || i, sha256(convert_to('{TokenPrefix}' || i, 'UTF8'))
             FROM generate_series(0, {players} - 1) i
             ON CONFLICT (user_id) DO NOTHING
             """,
            $"""
             INSERT INTO scores (board, player_id, score, achieved_at)
             SELECT '{Board}', p.id, {DistanceSql}, now() - make_interval(secs => (hashint8(i + 3000000019) & 2147483647) % 86400000 / 1000.0)
             FROM generate_series(0, {players} - 1) i JOIN players p ON p.user_id = '{UserPrefix}' || i
             """,
            "ALTER TABLE scores ENABLE TRIGGER USER",
        };
        steps.AddRange(recount.Split(";\n", StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(s => s.TrimEnd(';')).Where(s => s.Length > 0));
        if (records)
            steps.Add($"""
                INSERT INTO saved_games (player_id, name, data, version, modified_at)
                SELECT p.id, '{Record}', decode(repeat(md5(p.id::text), 19), 'hex'), 1, now()
                FROM players p WHERE p.user_id LIKE '{UserPrefix}%'
                ON CONFLICT (player_id, name) DO NOTHING
                """);
        await using var conn = await db.OpenConnectionAsync();
        await using (var tx = await conn.BeginTransactionAsync())
        {
            foreach (string sql in steps)
            {
                await using var cmd = new NpgsqlCommand(sql, conn, tx) { CommandTimeout = 1800 };
                await cmd.ExecuteNonQueryAsync();
            }
            await tx.CommitAsync();
        }
        foreach (string sql in new[] { "VACUUM ANALYZE", "CHECKPOINT" })
        {
            await using var cmd = new NpgsqlCommand(sql, conn) { CommandTimeout = 1800 };
            await cmd.ExecuteNonQueryAsync();
        }
    }

    /// <summary>
    /// The statements that count the board's rows again into whatever count tables the schema keeps
    /// (sql/recount.sql, with :board for the board). Both schemas so far take it: the split count rows keep a
    /// bulk load in their slot 0. A server whose schema counts otherwise brings its own (--sql).
    /// </summary>
    private static string Recount(string? sqlFolder, string board)
    {
        if (!BoardName().IsMatch(board)) throw new ArgumentException($"bad board name {board}");
        string text = File.ReadAllText(Repo.Script(sqlFolder, "recount.sql"));
        var lines = text.Split('\n').Where(l => !l.TrimStart().StartsWith("--", StringComparison.Ordinal));
        return string.Join('\n', lines).Replace(":board", $"'{board}'", StringComparison.Ordinal);
    }

    [GeneratedRegex("^[A-Za-z0-9_-]+$")]
    private static partial Regex BoardName();

    /// <summary>The ids of bench players 0 … n-1, when they are one run of numbers (a fresh database); else throws.</summary>
    public static async Task<long> FirstIdAsync(NpgsqlDataSource db, int players)
    {
        await using var cmd = db.CreateCommand($"""
            SELECT min(id), max(id), count(*) FROM players
            WHERE user_id IN ('{UserPrefix}0', '{UserPrefix}{players - 1}')
            """);
        await using var r = await cmd.ExecuteReaderAsync();
        await r.ReadAsync();
        long first = r.GetInt64(0), last = r.GetInt64(1);
        if (r.GetInt64(2) != 2 || last - first != players - 1)
            throw new InvalidOperationException("The bench's players are not numbered in one run: use a fresh database (leave out --db).");
        return first;
    }
}
