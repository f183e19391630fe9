using System.Diagnostics;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Npgsql;
using NitroLanes.Protocol;
using NitroLanes.Server;

// A bounded load run of the games server on loopback: a board of a million players, then the latency of
// the reads the game makes and the rate of score posts from 100 clients at once.
//
//   dotnet run -c Release --project bench/NitroLanes.ServerBench [-- --db "Host=...;Database=..." --players N --post-seconds S]
//   dotnet run -c Release --project bench/NitroLanes.ServerBench -- --replays    (what checking a posted run costs, per minute of play)
//
// Without --db it starts a throw-away PostgreSQL with tools/dev-postgres --durable (fsync on) and stops it
// at the end. The board it fills is its own ("bench-distance"); an existing one is emptied first.

var options = Options.Parse(args);
string? pgDir = null;
string db = options.Db ?? StartPostgres(out pgDir);
try
{
    await Run(db, options);
}
finally
{
    if (pgDir is not null) StopPostgres(pgDir);
}
return 0;

static async Task Run(string connection, Options options)
{
    if (options.Replays)
    {
        await ReplayVerifyBench.Run(connection);
        return;
    }
    const string Board = "bench-distance";
    var app = GamesServer.Build(["--db", connection, "--urls", "http://127.0.0.1:0", "--rate-limit", "0", "--ip-rate-limit", "0", "--new-player-limit", "0",
        "--boards", Board, "--Logging:LogLevel:Default", "Warning"]);
    await GamesServer.PrepareAsync(app);
    await app.StartAsync();
    var address = new Uri(GamesServer.Addresses(app).First().TrimEnd('/') + "/");
    await using var source = NpgsqlDataSource.Create(connection);

    var clock = Stopwatch.StartNew();
    await Seed(source, Board, options.Players);
    Console.WriteLine($"seeded {options.Players:N0} players and scores in {clock.Elapsed.TotalSeconds:0.0} s");

    using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 200 }) { BaseAddress = address };
    var random = new Random(7);
    string viewer = TokenOf(0);

    // A cursor half-way down: what a player who paged that far would hold.
    int deep = options.Players / 2;
    byte[] key = await Schema.PageTokenKeyAsync(source);
    string deepToken = await DeepToken(source, Board, deep, key);

    var top = await Measure(http, 2000, _ => ($"v1/top?board={Board}&rows=25", viewer));
    var deepPage = await Measure(http, 2000, _ => ($"v1/more?token={Uri.EscapeDataString(deepToken)}&rows=25", viewer));
    var own = await Measure(http, 2000, _ => ($"v1/mine?board={Board}", TokenOf(random.Next(options.Players))));
    Console.WriteLine($"top-25 page        p50 {top.P50:0.00} ms   p99 {top.P99:0.00} ms");
    Console.WriteLine($"page at rank {deep:N0}  p50 {deepPage.P50:0.00} ms   p99 {deepPage.P99:0.00} ms");
    Console.WriteLine($"own rank (random)  p50 {own.P50:0.00} ms   p99 {own.P99:0.00} ms");

    var (posts, failures, postLatency) = await PostLoad(http, Board, options.Players, clients: 100, TimeSpan.FromSeconds(options.PostSeconds));
    Console.WriteLine($"score posts, 100 clients for {options.PostSeconds} s: {posts / options.PostSeconds:N0}/s " +
                      $"({failures} failed; p50 {postLatency.P50:0.00} ms, p99 {postLatency.P99:0.00} ms)");

    // The same reads again, now that the posts have left the board in motion.
    var topAfter = await Measure(http, 1000, _ => ($"v1/top?board={Board}&rows=25", viewer));
    var ownAfter = await Measure(http, 1000, _ => ($"v1/mine?board={Board}", TokenOf(random.Next(options.Players))));
    Console.WriteLine($"after the posts: top-25 p99 {topAfter.P99:0.00} ms, own rank p99 {ownAfter.P99:0.00} ms");

    await Explain(source, Board, deepToken);
    await app.StopAsync();
}

static string TokenOf(int i) => "bench-token-" + i;

static async Task Seed(NpgsqlDataSource db, string board, int players)
{
    // Straight into the tables, with the band trigger off and the bands counted once at the end:
    // a million trigger calls would only make the set-up slow.
    (string Sql, object[] Args)[] steps =
    [
        ("DELETE FROM score_history WHERE board = $1", [board]),
        ("DELETE FROM score_bands WHERE board = $1", [board]),
        ("DELETE FROM score_counts WHERE board = $1", [board]),
        ("DELETE FROM scores WHERE board = $1", [board]),
        ("""
         INSERT INTO players (user_id, name, token_hash)
         SELECT 'bench-' || i, 'Bench ' || i, sha256(convert_to('bench-token-' || i, 'UTF8'))
         FROM generate_series(0, $1 - 1) i
         ON CONFLICT (user_id) DO NOTHING
         """, [players]),
        ("ALTER TABLE scores DISABLE TRIGGER scores_count_bands", []),
        ("""
         INSERT INTO scores (board, player_id, score, achieved_at)
         SELECT $1, p.id, (hashint8(p.id) & 1048575)::bigint % 1000000, now() - ((p.id % 86400) * interval '1 second')
         FROM players p WHERE p.user_id LIKE 'bench-%'
         """, [board]),
        ("ALTER TABLE scores ENABLE TRIGGER scores_count_bands", []),
        ("INSERT INTO score_bands (board, band, players) SELECT board, score >> 10, count(*) FROM scores WHERE board = $1 GROUP BY 1, 2", [board]),
        ("INSERT INTO score_counts (board, score, players) SELECT board, score, count(*) FROM scores WHERE board = $1 GROUP BY 1, 2", [board]),
    ];
    await using var conn = await db.OpenConnectionAsync();
    await using (var tx = await conn.BeginTransactionAsync())
    {
        foreach (var (sql, values) in steps)
        {
            await using var cmd = new NpgsqlCommand(sql, conn, tx) { CommandTimeout = 600 };
            foreach (object v in values) cmd.Parameters.Add(new() { Value = v });
            await cmd.ExecuteNonQueryAsync();
        }
        await tx.CommitAsync();
    }
    await using var vacuum = new NpgsqlCommand("VACUUM ANALYZE scores", conn) { CommandTimeout = 600 };
    await vacuum.ExecuteNonQueryAsync();
    await using var vacuum2 = new NpgsqlCommand("VACUUM ANALYZE players", conn) { CommandTimeout = 600 };
    await vacuum2.ExecuteNonQueryAsync();
}

static async Task<string> DeepToken(NpgsqlDataSource db, string board, int position, byte[] key)
{
    // Set-up only: OFFSET finds the row once; the server's own pages never use it.
    await using var cmd = db.CreateCommand("""
        SELECT s.score, s.achieved_at, s.player_id,
               1 + (SELECT count(*) FROM scores o WHERE o.board = s.board AND o.score > s.score), now()
        FROM (SELECT * FROM scores WHERE board = $1
              ORDER BY score DESC, achieved_at, player_id OFFSET $2 - 1 LIMIT 1) s
        """);
    cmd.CommandTimeout = 600;
    cmd.Parameters.Add(new() { Value = board });
    cmd.Parameters.Add(new() { Value = position });
    await using var r = await cmd.ExecuteReaderAsync();
    await r.ReadAsync();
    return new PageCursor(board, PageCursor.ToMicros(r.GetDateTime(4)), r.GetInt64(0), PageCursor.ToMicros(r.GetDateTime(1)),
        r.GetInt64(2), position, r.GetInt64(3)).ToToken(key);
}

static async Task<Latency> Measure(HttpClient http, int count, Func<int, (string Path, string Token)> request)
{
    var times = new List<double>(count);
    for (int i = -count / 10; i < count; i++) // the first tenth warms up and is not counted
    {
        var (path, token) = request(i);
        using var message = new HttpRequestMessage(HttpMethod.Get, path);
        message.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        long start = Stopwatch.GetTimestamp();
        using var response = await http.SendAsync(message);
        await response.Content.ReadAsByteArrayAsync();
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        if (!response.IsSuccessStatusCode) throw new InvalidOperationException($"{path}: {response.StatusCode}");
        if (i >= 0) times.Add(ms);
    }
    return Latency.Of(times);
}

static async Task<(long Posts, long Failures, Latency Latency)> PostLoad(HttpClient http, string board, int players, int clients, TimeSpan length)
{
    long posts = 0, failures = 0;
    var all = new List<double>[clients];
    var end = DateTime.UtcNow + length;
    await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
    {
        var random = new Random(c);
        var times = all[c] = new List<double>();
        string token = TokenOf(c * (players / clients));
        while (DateTime.UtcNow < end)
        {
            using var message = new HttpRequestMessage(HttpMethod.Post, "v1/scores")
            {
                Content = JsonContent.Create(new { board, score = random.Next(0, 1_100_000) }, options: Wire.Json),
            };
            message.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            long start = Stopwatch.GetTimestamp();
            using var response = await http.SendAsync(message);
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            if (response.IsSuccessStatusCode) Interlocked.Increment(ref posts);
            else Interlocked.Increment(ref failures);
        }
    })));
    return (posts, failures, Latency.Of(all.SelectMany(t => t).ToList()));
}

static async Task Explain(NpgsqlDataSource db, string board, string deepToken)
{
    var cursor = PageCursor.FromToken(deepToken, await Schema.PageTokenKeyAsync(db))!;
    var queries = new (string Name, string Sql, object[] Args)[]
    {
        ("top-25 page", """
            SELECT s.player_id, p.user_id, s.score, s.achieved_at FROM scores s JOIN players p ON p.id = s.player_id
            WHERE s.board = $1 ORDER BY s.score DESC, s.achieved_at, s.player_id LIMIT 25
            """, [board]),
        ("deep page (unchanged rows half)", """
            SELECT player_id, score, achieved_at FROM scores
            WHERE board = $1 AND achieved_at <= $2 AND score <= $3
              AND (score < $3 OR achieved_at > $4 OR (achieved_at = $4 AND player_id > $5))
            ORDER BY score DESC, achieved_at, player_id LIMIT 25
            """, [board, PageCursor.FromMicros(cursor.SinceUs), cursor.Score!.Value, PageCursor.FromMicros(cursor.AtUs!.Value), cursor.PlayerId!.Value]),
        ("deep page (changed rows half)", """
            SELECT c.player_id, h.score, h.achieved_at FROM scores c
            CROSS JOIN LATERAL (SELECT score, achieved_at FROM score_history h
                WHERE h.board = c.board AND h.player_id = c.player_id AND h.achieved_at <= $2
                ORDER BY h.achieved_at DESC LIMIT 1) h
            WHERE c.board = $1 AND c.achieved_at > $2
            ORDER BY h.score DESC, h.achieved_at, c.player_id LIMIT 25
            """, [board, PageCursor.FromMicros(cursor.SinceUs)]),
        ("own rank", """
            SELECT s.score,
                1 + COALESCE((SELECT sum(b.players) FROM score_bands b WHERE b.board = s.board AND b.band > (s.score >> 10)), 0)::bigint
                  + COALESCE((SELECT sum(c.players) FROM score_counts c
                     WHERE c.board = s.board AND c.score > s.score AND c.score < (((s.score >> 10) + 1) << 10)), 0)::bigint
            FROM scores s WHERE s.board = $1 AND s.player_id = (SELECT id FROM players WHERE user_id = 'bench-500000')
            """, [board]),
    };
    foreach (var (name, sql, args) in queries)
    {
        await using var cmd = db.CreateCommand("EXPLAIN (ANALYZE, BUFFERS, COSTS OFF) " + sql);
        foreach (object a in args) cmd.Parameters.Add(new() { Value = a });
        Console.WriteLine($"\n-- EXPLAIN {name}");
        await using var r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync()) Console.WriteLine(r.GetString(0));
    }
}

static string StartPostgres(out string dir)
{
    dir = Path.Combine(Path.GetTempPath(), "nitrolanes-bench-pg-" + Guid.NewGuid().ToString("N")[..8]);
    var (code, output, errors) = Bash(Script(), "--durable", "--dir", dir);
    if (code != 0) throw new InvalidOperationException($"tools/dev-postgres failed: {errors}");
    return output.Trim().Split('\n')[^1];
}

static void StopPostgres(string dir) => Bash(Script(), "--stop", dir);

static string Script()
{
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "NitroLanes.slnx"))) return Path.Combine(d.FullName, "tools", "dev-postgres");
    throw new InvalidOperationException("Run the benchmark from inside the repository.");
}

static (int, string, string) Bash(params string[] args)
{
    var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true };
    foreach (string a in args) start.ArgumentList.Add(a);
    using var p = Process.Start(start)!;
    var output = p.StandardOutput.ReadToEndAsync();
    var errors = p.StandardError.ReadToEndAsync();
    if (!p.WaitForExit(120_000)) p.Kill(entireProcessTree: true);
    return (p.ExitCode, output.Result, errors.Result);
}

internal sealed record Latency(double P50, double P99)
{
    public static Latency Of(List<double> ms)
    {
        if (ms.Count == 0) return new Latency(0, 0);
        ms.Sort();
        return new Latency(ms[(int)(ms.Count * 0.50)], ms[Math.Min(ms.Count - 1, (int)(ms.Count * 0.99))]);
    }
}

internal sealed record Options(string? Db, int Players, int PostSeconds, bool Replays = false)
{
    public static Options Parse(string[] args)
    {
        string? db = null;
        int players = 1_000_000, seconds = 10;
        bool replays = false;
        for (int i = 0; i < args.Length; i++)
        {
            // Only the cost of checking posted runs.
            if (args[i] == "--replays") { replays = true; continue; }
            string value = i + 1 < args.Length ? args[i + 1] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--db": db = value; i++; break;
                case "--players": players = Math.Clamp(int.Parse(value), 1000, 10_000_000); i++; break;
                case "--post-seconds": seconds = Math.Clamp(int.Parse(value), 1, 60); i++; break;
                default: throw new ArgumentException($"unknown option {args[i]}");
            }
        }
        return new Options(db, players, seconds, replays);
    }
}
