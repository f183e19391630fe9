using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Npgsql;
using NitroLanes.Protocol;

// The games server against its two floors, side by side on the same data with the same load client:
// for each request the game makes, the server (a separate process, from any build), the HTTP floor (a
// bare ASP.NET Core program answering the same request with a fixed reply of the same size) and the
// database floor (the server's own SQL for it through pgbench), in interleaved rounds at each client count;
// then a table of throughput, p50/p99, the ratio server / slower floor and CPU µs per request of the server
// and of PostgreSQL. A throw-away PostgreSQL (tools/dev-postgres --durable, fsync on) holds the board.
//
// The whole table, this checkout's server (about 11½ minutes on 15 cores; see bench/README.md):
//   dotnet run -c Release --project bench/NitroLanes.ServerBench
// Another build of the server (an older commit, built Release in its own worktree), with its SQL where it differs:
//   dotnet run -c Release --project bench/NitroLanes.ServerBench -- --server /path/to/src/NitroLanes.Server/bin/Release/net10.0/NitroLanes.Server.dll --sql bench/NitroLanes.ServerBench/sql/base
// Quicker: --players 100000 --seconds 3 --rounds 1. Options: --clients 16,64  --kinds top,deep,mine,read,write,post
//   --warm S  --server-log FILE  --server-arg ARG (repeatable; e.g. --server-arg --Logging:LogLevel:Default --server-arg Warning)
//   --server-env NAME=VALUE  --server-db-options "Keyword=value;…" (added to the server's connection string)
//   --sql DIR (floor scripts that differ for that server; sql/base for the base commit's)  --pgbench PATH  --db CONNECTION (an empty database of your own)
// The server's heap over a long run of many players (each token a few requests):
//   dotnet run -c Release --project bench/NitroLanes.ServerBench -- --heap [--players 2000000 --heap-requests 2]
// Whether the load client holds the HTTP floor back (the bench's raw client against HttpClient):
//   dotnet run -c Release --project bench/NitroLanes.ServerBench -- --client-check
// What checking a posted run costs, per minute of play (in process):
//   dotnet run -c Release --project bench/NitroLanes.ServerBench -- --replays

Options options;
try
{
    options = Options.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine($"server bench: {e.Message}");
    return 2;
}

if (options.ClientCheck)
{
    await ClientCheck.RunAsync(options);
    return 0;
}

string? pgDir = null;
string db = options.Db ?? Postgres.Start(out pgDir);
try
{
    if (options.Replays) await ReplayVerifyBench.Run(db);
    else await new Bench(options, db, pgDir).RunAsync();
}
finally
{
    if (pgDir is not null) Postgres.Stop(pgDir);
}
return 0;

internal sealed class Bench(Options options, string db, string? pgDir)
{
    private readonly TimeSpan _warm = TimeSpan.FromSeconds(options.Warm), _measure = TimeSpan.FromSeconds(options.Seconds);
    private int _postmaster;

    public async Task RunAsync()
    {
        _postmaster = pgDir is not null ? Postgres.Postmaster(pgDir) : 0;
        string serverDll = options.Server ?? Repo.DefaultServer();
        if (!File.Exists(serverDll)) throw new FileNotFoundException($"no server build at {serverDll}");
        Console.WriteLine($"server {serverDll}; load average {File.ReadAllText("/proc/loadavg").Trim()} on {Environment.ProcessorCount} cores");
        Console.WriteLine(options.Heap
            ? $"{options.Players:N0} players, {options.HeapRequests} requests each, {options.HeapClients} clients"
            : $"{options.Players:N0} players; {options.Rounds} round(s) of {options.Seconds} s (+{options.Warm} s warm-up) per target; clients {string.Join(", ", options.Clients)}");

        // The connection string goes in the server's variable (every server so far reads it), not on a command line anyone can list.
        var serverArgs = new List<string> { "--boards", "bench-*" };
        serverArgs.AddRange(options.Heap
            ? ["--ip-rate-limit", "0", "--new-player-limit", "0"] // the per-token limiter stays on: its state is part of the heap
            : ["--rate-limit", "0", "--ip-rate-limit", "0", "--new-player-limit", "0"]);
        serverArgs.AddRange(options.ServerArgs);
        var env = new Dictionary<string, string>(options.ServerEnv) { ["NITROLANES_DB"] = options.ServerDbOptions is { } more ? db + ";" + more : db };
        if (options.Heap) env.TryAdd("Metrics__Prometheus", "true");
        await using var server = await Child.StartAsync("dotnet", [serverDll, .. serverArgs], env, options.ServerLog ?? "/dev/null", "server");
        using var http = new HttpClient { BaseAddress = new Uri($"http://{server.EndPoint}/"), Timeout = TimeSpan.FromMinutes(5) };

        await using var source = NpgsqlDataSource.Create(db);
        var clock = Stopwatch.StartNew();
        await Seeding.SeedAsync(source, options.Players, records: !options.Heap, options.Sql);
        long firstId = await Seeding.FirstIdAsync(source, options.Players);
        Console.WriteLine($"seeded {options.Players:N0} players in {clock.Elapsed.TotalSeconds:0} s");
        await CheckRanks(source, http);

        if (options.Heap)
        {
            await HeapRun.RunAsync(server, http, options);
            return;
        }

        clock.Restart();
        var (deepToken, deepRank, cursorVars) = await WalkToMiddle(source, http);
        Console.WriteLine($"walked to rank {deepRank:N0} in {clock.Elapsed.TotalSeconds:0.0} s");

        var versions = new long[RequestKind.FewPlayers];
        var kinds = new Dictionary<string, RequestKind>
        {
            ["top"] = new TopPage(Seeding.Board),
            ["deep"] = new DeepPage(deepToken, deepRank),
            ["mine"] = new OwnRank(Seeding.Board, options.Players),
            ["read"] = new RecordRead(),
            ["write"] = new RecordWrite(versions),
            ["post"] = new PostScore(Seeding.Board, options.Players),
        };

        // The floor answers each request with the bytes the server gave for it.
        string repliesFile = Path.Combine(Path.GetTempPath(), $"nitrolanes-floor-{Environment.ProcessId}.json");
        await File.WriteAllTextAsync(repliesFile, JsonSerializer.Serialize(await SampleReplies(http, deepToken, source)));
        await using var floor = await Child.StartAsync("dotnet", [Repo.FloorDll(), "--replies", repliesFile], new Dictionary<string, string>(), "/dev/null", "HTTP floor");

        var variables = new Dictionary<string, string>(cursorVars)
        {
            ["board"] = Seeding.Board, ["rows"] = "25", ["record"] = Seeding.Record,
            ["lo"] = $"{firstId}", ["hi"] = $"{firstId + options.Players - 1}",
            ["few_lo"] = $"{firstId}", ["few_hi"] = $"{firstId + RequestKind.FewPlayers - 1}",
            ["data"] = "\\x" + Convert.ToHexStringLower(Seeding.RecordBytes()), ["player_bytes"] = $"{1024 * 1024}",
        };
        var dbFloor = new DbFloor(options.Pgbench, db, options.Sql, variables, _postmaster);

        var results = new List<Row>();
        bool tokensSeen = false;
        foreach (string name in options.Kinds)
        {
            var kind = kinds[name];
            // The floors' scripts for the many players' rows are the requests of a player the server knows
            // already (the token in its cache: an active player). So every token is used once first, as in
            // a board played for a while; otherwise the rounds would measure mostly first sight of a token.
            if (kind is OwnRank or PostScore && !tokensSeen)
            {
                await SeeEveryToken(server, options.Players, options.Clients.Max());
                tokensSeen = true;
            }
            // The request through the server and the floor at the most clients first, so no round measures
            // code the JIT has not compiled in full. Just before its own rounds: the posts' warm-up must come
            // after the deep pages, which are measured on a board no best has moved on since the walk began.
            if (kind is RecordWrite) await ReadVersions(source, versions);
            foreach (var target in new[] { server, floor })
                await HttpLoad.RunAsync(target.EndPoint, options.Clients.Max(), TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1), kind, _ => { });
            foreach (int clients in options.Clients)
            {
                var row = new Row(kind.Title, clients);
                for (int round = 0; round < options.Rounds; round++)
                {
                    if (kind is RecordWrite) await ReadVersions(source, versions);
                    row.Server.Add(await LoadRound(server, kind, clients));
                    row.Http.Add(await LoadRound(floor, kind, clients));
                    row.Db.Add(await dbFloor.RunAsync(kind.Script, clients, _warm, _measure));
                    Console.WriteLine($"  {kind.Title}, {clients} clients, round {round + 1}: server {Table.Rate(row.Server[^1])}, " +
                                      $"HTTP floor {Table.Rate(row.Http[^1])}, database floor {Table.Rate(row.Db[^1])}");
                }
                results.Add(row);
            }
        }
        File.Delete(repliesFile);
        Console.WriteLine($"load average at the end {File.ReadAllText("/proc/loadavg").Trim()}");
        Console.WriteLine();
        Table.Print(results, options.Clients, Console.Out);
    }

    private static async Task SeeEveryToken(Child server, int players, int clients)
    {
        var clock = Stopwatch.StartNew();
        string path = $"/v1/mine?board={Seeding.Board}";
        var (ok, failed, error) = await HttpLoad.RunThroughAsync(server.EndPoint, clients, (r, client, n) =>
        {
            long player = client + clients * n;
            if (player >= players) return false;
            r.Start("GET", path).HeadersFor((int)player).End();
            return true;
        });
        if (failed > 0) throw new InvalidOperationException($"{failed} of the first uses of the tokens failed: {error}");
        Console.WriteLine($"used each of the {ok:N0} tokens once in {clock.Elapsed.TotalSeconds:0.0} s");
    }

    private async Task<RoundResult> LoadRound(Child target, RequestKind kind, int clients)
    {
        double cpu0 = 0, pg0 = 0, self0 = 0, cpu1 = 0, pg1 = 0, self1 = 0;
        var result = await HttpLoad.RunAsync(target.EndPoint, clients, _warm, _measure, kind, opening =>
        {
            double cpu = ProcStat.CpuSeconds(target.Pid), pg = _postmaster > 0 ? ProcStat.PostgresCpuSeconds(_postmaster) : double.NaN;
            double self = ProcStat.CpuSeconds(Environment.ProcessId);
            if (opening) (cpu0, pg0, self0) = (cpu, pg, self);
            else (cpu1, pg1, self1) = (cpu, pg, self);
        });
        return result with
        {
            ServerCpuUs = (cpu1 - cpu0) * 1e6 / result.Requests,
            PostgresCpuUs = (pg1 - pg0) * 1e6 / result.Requests,
            ClientCpuUs = (self1 - self0) * 1e6 / result.Requests,
        };
    }

    // The server's rank for a few players against a plain count: the seed's counts must be right.
    private async Task CheckRanks(NpgsqlDataSource source, HttpClient http)
    {
        foreach (int player in new[] { 0, options.Players / 2, options.Players - 1 })
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, $"v1/mine?board={Seeding.Board}");
            request.Headers.Authorization = new("Bearer", Seeding.TokenPrefix + player);
            using var answer = await http.SendAsync(request);
            answer.EnsureSuccessStatusCode();
            var mine = await answer.Content.ReadFromJsonAsync<MineReply>(Wire.Json);
            await using var cmd = source.CreateCommand($"""
                SELECT 1 + count(*) FROM scores WHERE board = '{Seeding.Board}'
                  AND score > (SELECT s.score FROM scores s JOIN players p ON p.id = s.player_id WHERE s.board = '{Seeding.Board}' AND p.user_id = '{Seeding.UserPrefix}{player}')
                """);
            long counted = (long)(await cmd.ExecuteScalarAsync())!;
            if (mine?.Entry?.Rank != counted)
                throw new InvalidOperationException($"player {player}: the server says rank {mine?.Entry?.Rank}, a count says {counted}: " +
                    "the seed's counts do not fit this server's schema (see sql/recount.sql)");
        }
    }

    /// <summary>
    /// Walks the board from the top in pages of the most rows a page may hold, as a player scrolling would,
    /// to the middle: the last token is the deep page's. The database floor gets the same cursor from the rows.
    /// </summary>
    private async Task<(string Token, long Rank, Dictionary<string, string> Vars)> WalkToMiddle(NpgsqlDataSource source, HttpClient http)
    {
        int pages = Math.Max(1, options.Players / 2 / Wire.MaxRowCount);
        string since;
        await using (var now = source.CreateCommand("SELECT to_char(now() AT TIME ZONE 'UTC', 'YYYY-MM-DD\"T\"HH24:MI:SS.US\"Z\"')"))
            since = (string)(await now.ExecuteScalarAsync())!;
        string? token = null;
        long rank = 0;
        for (int i = 0; i < pages; i++)
        {
            string path = token is null
                ? $"v1/top?board={Seeding.Board}&rows={Wire.MaxRowCount}"
                : $"v1/more?token={Uri.EscapeDataString(token)}&rows={Wire.MaxRowCount}";
            using var request = new HttpRequestMessage(HttpMethod.Get, path);
            request.Headers.Authorization = new("Bearer", Seeding.TokenPrefix + "0");
            using var answer = await http.SendAsync(request);
            answer.EnsureSuccessStatusCode();
            var page = (await answer.Content.ReadFromJsonAsync<PageReply>(Wire.Json))!;
            token = page.NextPageToken ?? throw new InvalidOperationException("the walk ended before the middle of the board");
            rank = page.Scores[^1].Rank;
        }
        long position = (long)pages * Wire.MaxRowCount;
        await using var cmd = source.CreateCommand($"""
            SELECT score, to_char(achieved_at AT TIME ZONE 'UTC', 'YYYY-MM-DD"T"HH24:MI:SS.US"Z"'), player_id FROM scores WHERE board = '{Seeding.Board}'
            ORDER BY score DESC, achieved_at, player_id OFFSET {position - 1} LIMIT 1
            """);
        cmd.CommandTimeout = 600;
        await using var r = await cmd.ExecuteReaderAsync();
        await r.ReadAsync();
        var vars = new Dictionary<string, string>
        {
            ["since"] = since,
            ["at_score"] = r.GetInt64(0).ToString(CultureInfo.InvariantCulture),
            ["at_time"] = r.GetString(1),
            ["at_player"] = r.GetInt64(2).ToString(CultureInfo.InvariantCulture),
        };
        return (token!, position, vars);
    }

    private static async Task<Dictionary<string, string>> SampleReplies(HttpClient http, string deepToken, NpgsqlDataSource source)
    {
        async Task<string> Send(HttpMethod method, string path, int player, object? body = null)
        {
            using var request = new HttpRequestMessage(method, path);
            request.Headers.Authorization = new("Bearer", Seeding.TokenPrefix + player);
            if (body is not null) request.Content = JsonContent.Create(body, options: Wire.Json);
            using var answer = await http.SendAsync(request);
            string text = await answer.Content.ReadAsStringAsync();
            if (!answer.IsSuccessStatusCode) throw new InvalidOperationException($"{method} {path}: {(int)answer.StatusCode} {text}");
            return text;
        }
        string record = $"v1/players/{Seeding.UserPrefix}1/saves/{Seeding.Record}";
        var replies = new Dictionary<string, string>
        {
            ["top"] = await Send(HttpMethod.Get, $"v1/top?board={Seeding.Board}&rows=25", 1),
            ["more"] = await Send(HttpMethod.Get, $"v1/more?token={Uri.EscapeDataString(deepToken)}&rows=25", 1),
            ["mine"] = await Send(HttpMethod.Get, $"v1/mine?board={Seeding.Board}", 1),
            // A 0 claims nothing: the reply of a post that did not improve, and no change to the board.
            ["scores"] = await Send(HttpMethod.Post, "v1/scores", 1, new { board = Seeding.Board, score = 0 }),
            ["read"] = await Send(HttpMethod.Get, record + "/data", 1),
        };
        var versions = new long[RequestKind.FewPlayers];
        await ReadVersions(source, versions);
        replies["write"] = await Send(HttpMethod.Put, record, 1, new CommitRequest(versions[1], Seeding.RecordBytes(), "bsample"));
        return replies;
    }

    /// <summary>The versions the few players' records are at (the database floor's commits move them too).</summary>
    private static async Task ReadVersions(NpgsqlDataSource source, long[] versions)
    {
        await using var cmd = source.CreateCommand($"""
            SELECT substr(p.user_id, {Seeding.UserPrefix.Length + 1})::int, g.version FROM saved_games g JOIN players p ON p.id = g.player_id
            WHERE g.name = '{Seeding.Record}' AND p.user_id = ANY($1)
            """);
        cmd.Parameters.Add(new() { Value = Enumerable.Range(0, versions.Length).Select(i => Seeding.UserPrefix + i).ToArray() });
        await using var r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync()) versions[r.GetInt32(0)] = r.GetInt64(1);
    }
}

/// <summary>The table's cells: each target's rounds for one request at one client count.</summary>
internal sealed record Row(string Title, int Clients)
{
    public List<RoundResult> Server { get; } = [];
    public List<RoundResult> Http { get; } = [];
    public List<RoundResult> Db { get; } = [];
}

/// <summary>A process the bench starts (the server, the HTTP floor) on a free loopback port, its output to a file.</summary>
internal sealed class Child : IAsyncDisposable
{
    private readonly Process _process;

    private Child(Process process, IPEndPoint endPoint)
    {
        _process = process;
        EndPoint = endPoint;
    }

    public IPEndPoint EndPoint { get; }

    public int Pid => _process.Id;

    public static async Task<Child> StartAsync(string program, IReadOnlyList<string> args, IReadOnlyDictionary<string, string> env, string log, string what)
    {
        int port = FreePort();
        // exec, so the pid is the program's own (its CPU is what is read) and its output goes to the file.
        var start = new ProcessStartInfo("bash") { UseShellExecute = false };
        foreach (string a in new[] { "-c", "exec \"$@\" >\"$NITROLANES_BENCH_LOG\" 2>&1", "bash", program })
            start.ArgumentList.Add(a);
        foreach (string a in args) start.ArgumentList.Add(a);
        start.ArgumentList.Add("--urls");
        start.ArgumentList.Add($"http://127.0.0.1:{port}");
        start.Environment["NITROLANES_BENCH_LOG"] = log;
        foreach (var (name, value) in env) start.Environment[name] = value;
        var process = Process.Start(start)!;
        var child = new Child(process, new IPEndPoint(IPAddress.Loopback, port));
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        var deadline = DateTime.UtcNow.AddSeconds(120);
        while (true)
        {
            if (process.HasExited) throw new InvalidOperationException($"the {what} exited at start ({process.ExitCode}); its output went to {log}");
            try
            {
                using var answer = await http.GetAsync($"http://127.0.0.1:{port}/health");
                if (answer.IsSuccessStatusCode) return child;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { }
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"the {what} did not answer /health in 120 s");
            await Task.Delay(200);
        }
    }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            await _process.WaitForExitAsync();
        }
        _process.Dispose();
    }
}

internal static class Repo
{
    public static string Root()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "NitroLanes.slnx"))) return d.FullName;
        throw new InvalidOperationException("Run the benchmark from inside the repository.");
    }

    /// <summary>This checkout's server, built Release (dotnet run -c Release of the bench builds it, as a reference).</summary>
    public static string DefaultServer() => Path.Combine(Root(), "src", "NitroLanes.Server", "bin", "Release", "net10.0", "NitroLanes.Server.dll");

    public static string FloorDll()
    {
        string dll = Path.Combine(Root(), "bench", "NitroLanes.HttpFloor", "bin", "Release", "net10.0", "NitroLanes.HttpFloor.dll");
        Build(Path.Combine(Root(), "bench", "NitroLanes.HttpFloor")); // quick when up to date; never a stale floor
        return dll;
    }

    private static void Build(string project)
    {
        var start = new ProcessStartInfo("dotnet", ["build", "-c", "Release", "-v", "q", "-nologo", project]) { RedirectStandardOutput = true };
        using var p = Process.Start(start)!;
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"could not build {project}");
    }

    /// <summary>
    /// A floor script: from the folder given with --sql when it holds one of that name, else the bench's own
    /// (this checkout's server's SQL). So a folder for another server holds only the scripts that differ.
    /// </summary>
    public static string Script(string? overlay, string name)
    {
        if (overlay is not null && File.Exists(Path.Combine(overlay, name))) return Path.Combine(overlay, name);
        return Path.Combine(Root(), "bench", "NitroLanes.ServerBench", "sql", name);
    }
}

internal static class Postgres
{
    public static string Start(out string dir)
    {
        // The script picks a free port at random; another program may take it first, so try again.
        for (int attempt = 1; ; attempt++)
        {
            dir = Path.Combine(Path.GetTempPath(), "nitrolanes-bench-pg-" + Guid.NewGuid().ToString("N")[..8]);
            var (code, output, errors) = Bash(Script(), "--durable", "--dir", dir);
            if (code == 0) return output.Trim().Split('\n')[^1];
            Bash(Script(), "--stop", dir);
            if (attempt == 3) throw new InvalidOperationException($"tools/dev-postgres failed: {errors}");
        }
    }

    public static void Stop(string dir) => Bash(Script(), "--stop", dir);

    /// <summary>The postmaster's pid, the first line of its pid file.</summary>
    public static int Postmaster(string dir) =>
        int.Parse(File.ReadLines(Path.Combine(dir, "data", "postmaster.pid")).First().Trim(), CultureInfo.InvariantCulture);

    private static string Script() => Path.Combine(Repo.Root(), "tools", "dev-postgres");

    private static (int, string, string) Bash(params string[] args)
    {
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) p.Kill(entireProcessTree: true);
        return (p.ExitCode, output.Result, errors.Result);
    }
}

internal sealed record Options(
    string? Db, string? Server, int Players, int Seconds, int Warm, int Rounds, int[] Clients, string[] Kinds,
    string? ServerLog, string[] ServerArgs, Dictionary<string, string> ServerEnv, string? Sql, string Pgbench,
    bool Heap, int HeapRequests, int HeapClients, bool Replays, bool ClientCheck, string? ServerDbOptions)
{
    private static readonly string[] AllKinds = ["top", "deep", "mine", "read", "write", "post"];

    public static Options Parse(string[] args)
    {
        string? db = null, server = null, log = null, sql = null, serverDb = null;
        string pgbench = "/usr/lib/postgresql/15/bin/pgbench";
        int? players = null;
        int seconds = 7, warm = 1, rounds = 2, heapRequests = 2, heapClients = 64;
        int[] clients = [16, 64];
        string[] kinds = AllKinds;
        var serverArgs = new List<string>();
        var serverEnv = new Dictionary<string, string>();
        bool heap = false, replays = false, clientCheck = false;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--replays") { replays = true; continue; }
            if (args[i] == "--heap") { heap = true; continue; }
            if (args[i] == "--client-check") { clientCheck = true; continue; }
            string value = i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i - 1])
            {
                case "--db": db = value; break;
                case "--server": server = Path.GetFullPath(value); break;
                case "--players": players = Whole(value, "--players", 1000, 20_000_000); break;
                case "--seconds": seconds = Whole(value, "--seconds", 1, 600); break;
                case "--warm": warm = Whole(value, "--warm", 0, 60); break;
                case "--rounds": rounds = Whole(value, "--rounds", 1, 20); break;
                case "--clients": clients = value.Split(',').Select(c => Whole(c, "--clients", 1, 1024)).ToArray(); break;
                case "--kinds":
                    kinds = value.Split(',');
                    if (kinds.FirstOrDefault(k => !AllKinds.Contains(k)) is { } bad)
                        throw new ArgumentException($"--kinds: no request \"{bad}\" (one of {string.Join(", ", AllKinds)})");
                    break;
                case "--server-log": log = Path.GetFullPath(value); break;
                case "--server-arg": serverArgs.Add(value); break;
                case "--server-env":
                    int eq = value.IndexOf('=');
                    if (eq <= 0) throw new ArgumentException("--server-env takes NAME=VALUE");
                    serverEnv[value[..eq]] = value[(eq + 1)..];
                    break;
                case "--sql":
                    sql = Path.GetFullPath(value);
                    if (!Directory.Exists(sql)) throw new ArgumentException($"--sql: no folder {sql}");
                    break;
                case "--server-db-options": serverDb = value; break;
                case "--pgbench": pgbench = value; break;
                case "--heap-requests": heapRequests = Whole(value, "--heap-requests", 1, 3); break;
                case "--heap-clients": heapClients = Whole(value, "--heap-clients", 1, 1024); break;
                default: throw new ArgumentException($"unknown option {args[i - 1]}");
            }
        }
        if (!heap && !replays && !File.Exists(pgbench)) throw new ArgumentException($"no pgbench at {pgbench} (--pgbench PATH)");
        return new Options(db, server, players ?? (heap ? 2_000_000 : 1_000_000), seconds, warm, rounds, clients, kinds,
            log, [.. serverArgs], serverEnv, sql, pgbench, heap, heapRequests, heapClients, replays, clientCheck, serverDb);
    }

    private static int Whole(string text, string option, int min, int max) =>
        int.TryParse(text.Replace("_", "", StringComparison.Ordinal), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= min && n <= max
            ? n
            : throw new ArgumentException($"{option} takes a whole number from {min} to {max}, not \"{text}\"");
}
