using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Threading.RateLimiting;
using System.Data.Common;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Microsoft.Net.Http.Headers;
using Npgsql;
using NitroLanes.Protocol;
using NitroLanes.Server.Replays;

namespace NitroLanes.Server;

/// <summary>The games server: accounts, saved games and leaderboards over HTTP, stored in PostgreSQL.</summary>
public static class GamesServer
{
    public const string DatabaseVariable = "NITROLANES_DB";
    public const string TrustedProxyVariable = "NITROLANES_TRUSTED_PROXY";
    public const string DefaultUrl = "http://127.0.0.1:5080";

    /// <summary>
    /// A stalled database should cost a request a few seconds, not as long as it stalls: the game's own
    /// reads give up after five, and an answer after that reaches nobody.
    /// </summary>
    public const int DefaultConnectSeconds = 3;
    public const int DefaultCommandSeconds = 3;

    /// <summary>How long a timed-out command waits for the database to confirm its cancel before the connection is dropped.</summary>
    private const int CancelWaitMs = -1;

    private const string PlayerItem = "nitrolanes.player";

    public static async Task<int> Main(string[] args)
    {
        WebApplication app;
        try
        {
            app = Build(args);
        }
        catch (ServerSetupException e)
        {
            Console.Error.WriteLine($"nitrolanes-server: {e.Message}");
            return 2;
        }
        try
        {
            await PrepareAsync(app);
        }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException or TimeoutException)
        {
            // Straight to standard error as well: the console logger may not get to write before the exit.
            Console.Error.WriteLine($"nitrolanes-server: cannot prepare the database: {e.Message}");
            app.Logger.LogCritical(e, "Cannot prepare the database: {Problem}", e.Message);
            return 1;
        }
        await app.RunAsync();
        return 0;
    }

    /// <summary>
    /// Builds the server from command-line arguments: <c>--db</c> (or the NITROLANES_DB variable) is the
    /// PostgreSQL connection string; <c>--urls</c> where to listen (default 127.0.0.1:5080); <c>--rate-limit</c>
    /// and <c>--rate-burst</c> the requests per second and burst allowed per player token (0: no limit);
    /// <c>--ip-rate-limit</c> and <c>--ip-rate-burst</c> the same per client address; <c>--new-player-limit</c> and
    /// <c>--new-player-burst</c> those for requests without a token (creating players) per address;
    /// <c>--trusted-proxy</c> (repeatable, or a comma list, or the NITROLANES_TRUSTED_PROXY variable) the
    /// reverse proxies whose X-Forwarded-For names the client address. Nobody else's is believed.
    /// <c>--db-connect-timeout</c> and <c>--db-command-timeout</c> are the seconds a request waits for a
    /// database connection and for each statement. <c>--boards</c> and <c>--records</c> list the leaderboard
    /// ids and saved-game names kept (the game's own by default), <c>--player-bytes</c> the room one player's
    /// saved games may take, <c>--max-score</c> the highest score believed. <c>--replay-boards</c> lists the boards
    /// that take a distance only with the replay of its run, played again here (the game's distance board by
    /// default; "" for none), <c>--replay-bytes</c> the largest replay, <c>--verify-queue</c> the posts that may wait
    /// for a check, <c>--verify-workers</c> the checks at once, <c>--verify-seconds</c> the time one check may take,
    /// <c>--max-wallet-wrenches</c> the most wrenches a run may start with. Every option is ASP.NET Core
    /// configuration, so appsettings.json or environment variables may give it too.
    /// </summary>
    public static WebApplication Build(string[] args) => Build(args, null);

    /// <summary>As <see cref="Build(string[])"/>, with more log providers (the tests read what is logged).</summary>
    internal static WebApplication Build(string[] args, Action<ILoggingBuilder>? logging)
    {
        var builder = WebApplication.CreateSlimBuilder(args);
        var config = builder.Configuration;
        string db = config["db"] is { Length: > 0 } fromArgs ? fromArgs
            : Environment.GetEnvironmentVariable(DatabaseVariable) is { Length: > 0 } fromEnv ? fromEnv
            : throw new ServerSetupException($"no database: pass --db \"Host=...;Database=...\" or set {DatabaseVariable}.");
        NpgsqlDataSource source;
        int commandSeconds;
        try
        {
            // What the operator wrote, to tell a value they chose from Npgsql's default.
            var given = new DbConnectionStringBuilder { ConnectionString = db };
            var conn = new NpgsqlConnectionStringBuilder(db) { ApplicationName = "nitrolanes-server" };
            // The same few statements run all day: let Npgsql prepare them rather than parse and plan each time.
            if (!Given(given, "Max Auto Prepare")) conn.MaxAutoPrepare = 32;
            // The options win, then the connection string, then ours.
            conn.Timeout = Seconds(config, "db-connect-timeout", Given(given, "Timeout") ? conn.Timeout : DefaultConnectSeconds);
            conn.CommandTimeout = commandSeconds = Seconds(config, "db-command-timeout", Given(given, "Command Timeout") ? conn.CommandTimeout : DefaultCommandSeconds);
            if (!Given(given, "Cancellation Timeout")) conn.CancellationTimeout = CancelWaitMs;
            source = NpgsqlDataSource.Create(conn);
        }
        catch (Exception e) when (e is ArgumentException or KeyNotFoundException or FormatException)
        {
            throw new ServerSetupException($"--db is not a usable connection string: {e.Message}");
        }
        var store = new StoreLimits(
            List(config, "boards") ?? GameNames.Boards,
            List(config, "records") ?? GameNames.Records,
            Long(config, "player-bytes", StoreLimits.DefaultPlayerBytes, min: 1),
            Long(config, "max-score", StoreLimits.DefaultMaxScore, min: 0));
        if (builder.Configuration["urls"] is null) builder.WebHost.UseUrls(DefaultUrl);
        var replays = new ReplayLimits(
            config.GetSection("replay-boards").Exists() ? List(config, "replay-boards") ?? [] : GameNames.Boards,
            (int)Long(config, "replay-bytes", ReplayLimits.DefaultBytes, min: 1, max: Wire.MaxRecordBytes));
        int verifyQueue = (int)Long(config, "verify-queue", VerifyQueue.DefaultCapacity, min: 1, max: 100_000);
        int verifyWorkers = (int)Long(config, "verify-workers", VerifyQueue.DefaultWorkers, min: 1, max: 256);
        int verifySeconds = Seconds(config, "verify-seconds", VerifyQueue.DefaultSeconds);
        int maxWallet = (int)Long(config, "max-wallet-wrenches", VerifyQueue.DefaultMaxWalletWrenches, min: 0, max: int.MaxValue);

        var limits = new RateLimits(
            PerToken: Number(builder.Configuration, "rate-limit", 20),
            TokenBurst: Number(builder.Configuration, "rate-burst", 100),
            PerAddress: Number(builder.Configuration, "ip-rate-limit", 500),
            AddressBurst: Number(builder.Configuration, "ip-rate-burst", 2000),
            Anonymous: Number(builder.Configuration, "new-player-limit", 1),
            AnonymousBurst: Number(builder.Configuration, "new-player-burst", 10));

        var proxies = TrustedProxies(args, builder.Configuration);

        builder.Logging.ClearProviders();
        builder.Logging.AddJsonConsole(o => o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ");
        // The framework's own per-request lines repeat ours; keep its warnings and errors.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        logging?.Invoke(builder.Logging);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Limits.MaxRequestBodySize = Wire.MaxBodyBytes;
            k.AddServerHeader = false;
        });
        builder.Services.AddSingleton(source);
        builder.Services.AddSingleton(new GamesDb(source, TimeSpan.FromSeconds(commandSeconds)));
        builder.Services.AddSingleton(store);
        builder.Services.AddSingleton(replays);
        builder.Services.AddSingleton(services => new VerifyQueue(verifyQueue, verifyWorkers, TimeSpan.FromSeconds(verifySeconds), maxWallet,
            services.GetRequiredService<ILoggerFactory>().CreateLogger("NitroLanes.Server.Replays")));
        builder.Services.AddHealthChecks().AddCheck<DatabaseHealth>("database", tags: [ReadyTag]);
        builder.Services.AddSingleton<PlayerCache>();
        builder.Services.AddSingleton<PageTokenKey>();
        builder.Services.AddRateLimiter(o => ConfigureLimiter(o, limits));
        builder.Services.AddHostedService<HistoryPruner>();

        if (proxies.Count > 0)
        {
            builder.Services.Configure<ForwardedHeadersOptions>(o =>
            {
                o.ForwardedHeaders = ForwardedHeaders.XForwardedFor;
                // Only the proxies named: by default the middleware also believes the loopback network.
                o.KnownIPNetworks.Clear();
                o.KnownProxies.Clear();
                foreach (var proxy in proxies) o.KnownProxies.Add(proxy);
            });
        }

        var app = builder.Build();
        // First, so the limits and the log see the client's address rather than the proxy's.
        if (proxies.Count > 0) app.UseForwardedHeaders();
        app.Use(LogAndCatch);
        app.UseStatusCodePages(async status =>
        {
            var http = status.HttpContext;
            int code = http.Response.StatusCode;
            string message = code is 404 or 405
                ? $"{http.Request.Method} {http.Request.Path} is not something this server does."
                : "The request could not be read (a query value of the wrong kind, perhaps).";
            await Error(code, code == 404 ? ErrorCodes.NotFound : ErrorCodes.BadRequest, message).ExecuteAsync(http);
        });
        app.UseRateLimiter();
        MapEndpoints(app);
        return app;
    }

    /// <summary>Creates or upgrades the tables. Call once before starting.</summary>
    public static async Task PrepareAsync(WebApplication app, CancellationToken cancel = default)
    {
        var source = app.Services.GetRequiredService<NpgsqlDataSource>();
        int found = await Schema.MigrateAsync(source, cancel);
        app.Services.GetRequiredService<PageTokenKey>().Key = await Schema.PageTokenKeyAsync(source, cancel);
        if (found < Schema.LatestVersion)
            app.Logger.LogInformation("Database schema upgraded from version {From} to {To}", found, Schema.LatestVersion);
    }

    /// <summary>Where a started server really listens (the port chosen for ":0").</summary>
    public static IReadOnlyCollection<string> Addresses(WebApplication app) =>
        app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.ToArray() ?? [];

    // --- endpoints ---

    private static void MapEndpoints(WebApplication app)
    {
        // Live: the process answers. Ready: the database answers too, and the check itself answers within a
        // second however the database is doing. /health is the ready check under its older name.
        app.MapHealthChecks("/health/live", new HealthCheckOptions { Predicate = _ => false, ResponseWriter = WriteHealth });
        var ready = new HealthCheckOptions { Predicate = c => c.Tags.Contains(ReadyTag), ResponseWriter = WriteHealth };
        app.MapHealthChecks("/health/ready", ready);
        app.MapHealthChecks("/health", ready);

        app.MapPost("/v1/players", async (HttpContext http, GamesDb db, CancellationToken cancel) =>
        {
            var (body, problem) = await ReadBody<NewPlayerRequest>(http);
            if (problem is not null) return problem;
            if (!PlayerName.TryNormalize(body!.Name, out string name, out string? rule)) return Error(400, ErrorCodes.BadRequest, rule!);
            var (player, token) = await db.CreatePlayerAsync(name, cancel);
            app.Logger.LogInformation("Player {UserId} created", player.UserId);
            return Results.Json(new PlayerReply(player.UserId, player.Name, token), Wire.Json, statusCode: 201);
        });

        var signedIn = app.MapGroup("/v1").AddEndpointFilter(RequirePlayer);

        signedIn.MapPost("/session", (HttpContext http) =>
        {
            var me = Me(http);
            return Results.Json(new PlayerReply(me.UserId, me.Name), Wire.Json);
        });

        signedIn.MapPut("/me/name", async (HttpContext http, GamesDb db, PlayerCache cache, CancellationToken cancel) =>
        {
            var (body, problem) = await ReadBody<RenameRequest>(http);
            if (problem is not null) return problem;
            if (!PlayerName.TryNormalize(body!.Name, out string name, out string? rule)) return Error(400, ErrorCodes.BadRequest, rule!);
            var renamed = await db.RenameAsync(Me(http), name, cancel);
            if (PlayerTokens.FromHeader(http.Request.Headers.Authorization) is { } token) cache.Put(token, renamed);
            return Results.Json(new PlayerReply(renamed.UserId, renamed.Name), Wire.Json);
        });

        signedIn.MapGet("/players/{userId}/saves/{name}", async (HttpContext http, string userId, string name, GamesDb db, CancellationToken cancel) =>
        {
            if (OwnRecord(http, userId, name) is { } refused) return refused;
            var (meta, _) = await db.ReadRecordAsync(Me(http).Id, name, withData: false, cancel);
            return Results.Json(new RecordReply(name, meta.Version, Millis(meta.Modified), CommitId: meta.CommitId, RecentCommitIds: meta.RecentCommitIds), Wire.Json);
        });

        signedIn.MapGet("/players/{userId}/saves/{name}/data", async (HttpContext http, string userId, string name, GamesDb db, CancellationToken cancel) =>
        {
            if (OwnRecord(http, userId, name) is { } refused) return refused;
            var (meta, data) = await db.ReadRecordAsync(Me(http).Id, name, withData: true, cancel);
            return Results.Json(new RecordReply(name, meta.Version, Millis(meta.Modified), data, meta.CommitId, meta.RecentCommitIds), Wire.Json);
        });

        signedIn.MapPut("/players/{userId}/saves/{name}", async (HttpContext http, string userId, string name, GamesDb db, StoreLimits store, CancellationToken cancel) =>
        {
            if (OwnRecord(http, userId, name) is { } refused) return refused;
            var (body, problem) = await ReadBody<CommitRequest>(http);
            if (problem is not null) return problem;
            if (body!.Data is null || body.Version < 0) return Error(400, ErrorCodes.BadRequest, "A commit needs the data and the version it was read at.");
            if (body.Data.Length > Wire.MaxRecordBytes)
                return Error(413, ErrorCodes.TooLarge, $"A record holds at most {Wire.MaxRecordBytes} bytes.");
            if (body.CommitId is not null && !Wire.IsCommitId(body.CommitId))
                return Error(400, ErrorCodes.BadRequest, $"A commit id is 1 to {Wire.MaxCommitIdLength} of A-Z a-z 0-9 - _");
            var me = Me(http);
            var (committed, current, wouldTake, repeated) =
                await db.CommitRecordAsync(me.Id, name, body.Version, body.Data, body.CommitId, store.PlayerBytes, cancel);
            if (committed is null && wouldTake > 0)
            {
                app.Logger.LogWarning("Commit of {Record} by {UserId} refused: {Bytes} bytes of saved games, {Cap} allowed", name, me.UserId, wouldTake, store.PlayerBytes);
                return Error(413, ErrorCodes.OverQuota,
                    $"Your saved games would take {wouldTake} bytes; one player may keep {store.PlayerBytes}. Nothing was changed.");
            }
            if (committed is null)
            {
                app.Logger.LogInformation("Stale commit of {Record} by {UserId}: read {Read}, now {Current}", name, me.UserId, body.Version, current);
                return Results.Json(new ErrorReply(ErrorCodes.StaleVersion,
                    $"The record is at version {current}, not {body.Version}: read it again before committing.", current), Wire.Json, statusCode: 409);
            }
            if (repeated)
                app.Logger.LogInformation("Commit {CommitId} of {Record} by {UserId} came again; it stored version {Version}, the record is at {Current}",
                    body.CommitId, name, me.UserId, committed.Version, current);
            return Results.Json(new RecordReply(name, committed.Version, Millis(committed.Modified), CommitId: committed.CommitId,
                CurrentVersion: committed.Current), Wire.Json);
        });

        signedIn.MapPost("/scores", async (HttpContext http, GamesDb db, ReplayLimits replays, CancellationToken cancel) =>
        {
            var (body, problem) = await ReadBody<ScoreBody>(http);
            if (problem is not null) return problem;
            if (UnknownBoard(http, body!.Board) is { } unknown) return unknown;
            // An older game's post, told so first, whatever its number.
            if (replays.Needs(body.Board!) && body.Replay is null && body.Score is not (null or 0))
                return Error(400, ErrorCodes.ReplayRequired, "This board takes a distance only with the replay of the run that reached it: update the game.");
            long max = http.RequestServices.GetRequiredService<StoreLimits>().MaxScore;
            if (body.Score is not { } score || score < 0 || score > max)
                return Error(400, ErrorCodes.BadRequest, $"A score post needs \"score\", a whole number from 0 to {max}.");
            var me = Me(http);
            // A 0 claims nothing: a new player's first post, which puts them on the board.
            if (!replays.Needs(body.Board!) || (score == 0 && body.Replay is null))
                return Results.Json(new ScoreReply(await db.ReportScoreAsync(body.Board!, me.Id, score, cancel)), Wire.Json);

            if (body.Replay is not { Length: > 0 } replay)
                return Error(400, ErrorCodes.ReplayRequired, "This board takes a distance only with the replay of the run that reached it: update the game.");
            if (replay.Length > replays.MaxBytes)
                return Error(413, ErrorCodes.TooLarge, $"A replay is at most {replays.MaxBytes} bytes.");
            var checks = http.RequestServices.GetRequiredService<VerifyQueue>();
            // The player's upgrades as stored here: the run's power-ups may not outlast them.
            string? upgrades = null;
            if (http.RequestServices.GetRequiredService<StoreLimits>().IsRecord(GameNames.UpgradesRecord))
            {
                var (meta, data) = await db.ReadRecordAsync(me.Id, GameNames.UpgradesRecord, withData: true, cancel);
                if (meta.Version > 0) upgrades = System.Text.Encoding.ASCII.GetString(data);
            }
            if (checks.TryVerify(replay, score, cancel, upgrades) is not { } pending)
            {
                http.Response.Headers.RetryAfter = Math.Max(1, (int)checks.Cap.TotalSeconds / 2).ToString(System.Globalization.CultureInfo.InvariantCulture);
                return Error(503, ErrorCodes.Busy, "Every replay check is busy; post again after the Retry-After seconds.");
            }
            var verdict = await pending;
            if (verdict.Kind != VerdictKind.Verified)
            {
                string code = verdict.Kind switch
                {
                    VerdictKind.Short => ErrorCodes.DistanceNotReached,
                    VerdictKind.TooLong => ErrorCodes.ReplayTooLong,
                    _ => ErrorCodes.ReplayInvalid,
                };
                app.Logger.LogWarning("Score {Score} of {UserId} refused ({Code}): {Why}", score, me.UserId, code, verdict.Message);
                return Error(400, code, verdict.Message);
            }
            // The re-run's distance is stored, never the number posted with it.
            long distance = Math.Min(verdict.Distance, max);
            // Only a survival run is kept as the player's best run (to watch, or race as a ghost); a level run's
            // replay is checked and its distance stored, the replay not.
            if (verdict.Survival) await db.KeepBestReplayAsync(body.Board!, me.Id, distance, replay, cancel);
            long best = await db.ReportScoreAsync(body.Board!, me.Id, distance, cancel);
            return Results.Json(new ScoreReply(best, distance), Wire.Json);
        });

        signedIn.MapGet("/boards/{board}/players/{userId}/replay", async (HttpContext http, string board, string userId, GamesDb db, CancellationToken cancel) =>
        {
            if (UnknownBoard(http, board) is { } unknown) return unknown;
            if (userId.Length is 0 or > 64) return Error(400, ErrorCodes.BadRequest, "That is not a user id.");
            return await db.BestReplayAsync(board, userId, cancel) is { } kept
                ? Results.Json(kept, Wire.Json)
                : Error(404, ErrorCodes.NotFound, "That player has no run kept on this board.");
        });

        signedIn.MapGet("/top", async (HttpContext http, string? board, int? rows, GamesDb db, CancellationToken cancel) =>
        {
            if (UnknownBoard(http, board) is { } unknown) return unknown;
            return await Page(http, new PageCursor(board!, 0, null, null, null, 0, 0), rows, db, cancel);
        });

        signedIn.MapGet("/more", async (HttpContext http, string? token, int? rows, GamesDb db, PageTokenKey key, CancellationToken cancel) =>
        {
            if (PageCursor.FromToken(token, key.Key) is not { } cursor) return Error(400, ErrorCodes.BadRequest, "That is not a page token of this server.");
            if (!cursor.IsFollowable(DateTime.UtcNow, GamesDb.WalkLifetime))
                return Error(400, ErrorCodes.PageExpired, "That page token has expired; load the board again from the top.");
            if (UnknownBoard(http, cursor.Board) is { } unknown) return unknown;
            return await Page(http, cursor, rows, db, cancel);
        });

        signedIn.MapGet("/mine", async (HttpContext http, string? board, GamesDb db, CancellationToken cancel) =>
        {
            if (UnknownBoard(http, board) is { } unknown) return unknown;
            return Results.Json(new MineReply(await db.PlayerEntryAsync(board!, Me(http), cancel)), Wire.Json);
        });

        signedIn.MapPost("/profiles", async (HttpContext http, GamesDb db, CancellationToken cancel) =>
        {
            var (body, problem) = await ReadBody<ProfilesRequest>(http);
            if (problem is not null) return problem;
            if (body!.UserIds is null || body.UserIds.Count > Wire.MaxProfileIds)
                return Error(400, ErrorCodes.BadRequest, $"Ask for 0 to {Wire.MaxProfileIds} user ids.");
            var ids = body.UserIds.Where(id => id is { Length: > 0 and <= 64 }).Select(id => id!).ToArray();
            return Results.Json(new ProfilesReply(await db.ProfilesAsync(ids, cancel)), Wire.Json);
        });
    }

    private const string ReadyTag = "ready";

    private static Task WriteHealth(HttpContext http, HealthReport report)
    {
        string status = report.Status == HealthStatus.Healthy ? "ok" : "database unavailable";
        return Results.Json(new { status }, Wire.Json, statusCode: http.Response.StatusCode).ExecuteAsync(http);
    }

    // A missing score is refused, not read as 0.
    private sealed record ScoreBody(string? Board, long? Score, byte[]? Replay);

    /// <summary>Null for a leaderboard this server keeps; otherwise the refusal.</summary>
    private static IResult? UnknownBoard(HttpContext http, string? board)
    {
        if (!Wire.IsBoardId(board)) return Error(400, ErrorCodes.BadRequest, "Unknown leaderboard id.");
        if (!http.RequestServices.GetRequiredService<StoreLimits>().IsBoard(board!))
            return Error(404, ErrorCodes.NotFound, "This server keeps no leaderboard with that id.");
        return null;
    }

    private static async Task<IResult> Page(HttpContext http, PageCursor from, int? rows, GamesDb db, CancellationToken cancel)
    {
        int count = rows ?? 25;
        if (count is < 1 or > Wire.MaxRowCount) return Error(400, ErrorCodes.BadRequest, $"Ask for 1 to {Wire.MaxRowCount} rows.");
        var page = await db.PageAsync(from, count, Me(http), cancel);
        var key = http.RequestServices.GetRequiredService<PageTokenKey>().Key;
        return Results.Json(new PageReply(page.Rows, page.Count, page.Mine, page.Next.ToToken(key)), Wire.Json);
    }

    private static async ValueTask<object?> RequirePlayer(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var http = context.HttpContext;
        string? token = PlayerTokens.FromHeader(http.Request.Headers.Authorization);
        if (token is null) return Error(401, ErrorCodes.Unauthorized, "Sign in first: send \"Authorization: Bearer <token>\".");
        var cache = http.RequestServices.GetRequiredService<PlayerCache>();
        if (!cache.TryGet(token, out var player))
        {
            var db = http.RequestServices.GetRequiredService<GamesDb>();
            var found = await db.FindByTokenAsync(token, http.RequestAborted);
            if (found is null) return Error(401, ErrorCodes.Unauthorized, "That token belongs to no player.");
            cache.Put(token, player = found);
        }
        http.Items[PlayerItem] = player;
        return await next(context);
    }

    private static Player Me(HttpContext http) => (Player)http.Items[PlayerItem]!;

    /// <summary>A player reaches only their own records.</summary>
    private static IResult? OwnRecord(HttpContext http, string userId, string name)
    {
        if (!string.Equals(userId, Me(http).UserId, StringComparison.Ordinal))
            return Error(403, ErrorCodes.Forbidden, "Those are another player's records.");
        if (!Wire.IsRecordName(name))
            return Error(400, ErrorCodes.BadRequest, $"A record name is 1 to {Wire.MaxRecordNameLength} of A-Z a-z 0-9 - . _ ~");
        var store = http.RequestServices.GetRequiredService<StoreLimits>();
        if (!store.IsRecord(name))
            return Error(404, ErrorCodes.NotFound, $"This server keeps no saved game named \"{name}\"; it keeps {store.Records}.");
        return null;
    }

    private static async Task<(T? Body, IResult? Problem)> ReadBody<T>(HttpContext http) where T : class
    {
        if (http.Request.HasJsonContentType() is false)
            return (null, Error(415, ErrorCodes.UnsupportedMediaType, "Send JSON (Content-Type: application/json)."));
        // JSON between programs is UTF-8; any other character set named is refused before reading.
        if (MediaTypeHeaderValue.TryParse(http.Request.ContentType, out var media) && media.Charset.HasValue
            && HeaderUtilities.RemoveQuotes(media.Charset).Value?.ToLowerInvariant() is not ("utf-8" or "utf8"))
            return (null, Error(415, ErrorCodes.UnsupportedMediaType, "Send JSON in UTF-8 (Content-Type: application/json; charset=utf-8)."));
        try
        {
            // The character set is checked above, so the body is read as the UTF-8 it must be.
            var body = await JsonSerializer.DeserializeAsync<T>(http.Request.Body, Wire.Json, http.RequestAborted);
            return body is null ? (null, Error(400, ErrorCodes.BadRequest, "The body is empty.")) : (body, null);
        }
        catch (JsonException e)
        {
            return (null, Error(400, ErrorCodes.BadRequest, $"The body is not valid JSON for this call: {e.Message}"));
        }
    }

    internal static IResult Error(int status, string code, string message) =>
        Results.Json(new ErrorReply(code, message), Wire.Json, statusCode: status);

    private static long? Millis(DateTime? utc) => utc is { } t ? new DateTimeOffset(t, TimeSpan.Zero).ToUnixTimeMilliseconds() : null;

    // --- logging, errors, limits ---

    /// <summary>One structured line per request (never the token), and a JSON answer for whatever went wrong.</summary>
    private static async Task LogAndCatch(HttpContext http, RequestDelegate next)
    {
        var log = http.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("NitroLanes.Server.Requests");
        long start = Stopwatch.GetTimestamp();
        try
        {
            await next(http);
        }
        catch (Exception) when (http.RequestAborted.IsCancellationRequested)
        {
            // The client hung up (whatever the wait it was in threw): nobody to answer, nothing failed here.
        }
        catch (BadHttpRequestException e) when (!http.Response.HasStarted)
        {
            // Kestrel's own refusals: a body over the limit (413), a malformed request (400).
            http.Response.Clear();
            string code = e.StatusCode == 413 ? ErrorCodes.TooLarge : ErrorCodes.BadRequest;
            string message = e.StatusCode == 413 ? $"A request body is at most {Wire.MaxBodyBytes} bytes." : e.Message;
            await Error(e.StatusCode, code, message).ExecuteAsync(http);
        }
        // A wait on the database that ran out (the driver's timeouts, or our own deadline's cancel).
        catch (Exception e) when (e is NpgsqlException or TimeoutException or OperationCanceledException && !http.Response.HasStarted)
        {
            log.LogError(e, "Database failure on {Method} {Path}", http.Request.Method, http.Request.Path);
            http.Response.Clear();
            http.Response.Headers.RetryAfter = "1";
            await Error(503, ErrorCodes.Internal, "The database is not answering; try again later.").ExecuteAsync(http);
        }
        catch (Exception e) when (!http.Response.HasStarted)
        {
            log.LogError(e, "Failure on {Method} {Path}", http.Request.Method, http.Request.Path);
            http.Response.Clear();
            await Error(500, ErrorCodes.Internal, "The server failed on this request.").ExecuteAsync(http);
        }
        finally
        {
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (http.RequestAborted.IsCancellationRequested)
                log.LogInformation("{Method} {Path} canceled by the client after {ElapsedMs:0.0}ms", http.Request.Method, http.Request.Path, ms);
            else
                log.LogInformation("{Method} {Path} {Status} {ElapsedMs:0.0}ms", http.Request.Method, http.Request.Path, http.Response.StatusCode, ms);
        }
    }

    private sealed record RateLimits(int PerToken, int TokenBurst, int PerAddress, int AddressBurst, int Anonymous, int AnonymousBurst);

    private static void ConfigureLimiter(Microsoft.AspNetCore.RateLimiting.RateLimiterOptions o, RateLimits limits)
    {
        o.RejectionStatusCode = 429;
        o.OnRejected = async (context, cancel) =>
        {
            var http = context.HttpContext;
            http.Response.Headers.RetryAfter = "1";
            await Error(429, ErrorCodes.RateLimited, "Too many requests; slow down.").ExecuteAsync(http);
        };
        var perAddress = PartitionedRateLimiter.Create<HttpContext, string>(http =>
            Bucket(http.Connection.RemoteIpAddress?.ToString() ?? "unknown", limits.PerAddress, limits.AddressBurst));
        // Keyed by a hash of the token, so the limiter's table holds no secrets. Requests without one
        // (creating a player, the health check) get a much smaller allowance per address.
        var perToken = PartitionedRateLimiter.Create<HttpContext, string>(http =>
            PlayerTokens.FromHeader(http.Request.Headers.Authorization) is { } token
                ? Bucket(Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token))), limits.PerToken, limits.TokenBurst)
                : http.Request.Path.StartsWithSegments("/health") ? RateLimitPartition.GetNoLimiter("health")
                : Bucket("anonymous " + (http.Connection.RemoteIpAddress?.ToString() ?? "unknown"), limits.Anonymous, limits.AnonymousBurst));
        o.GlobalLimiter = PartitionedRateLimiter.CreateChained(perAddress, perToken);
    }

    private static RateLimitPartition<string> Bucket(string key, int perSecond, int burst) =>
        perSecond <= 0
            ? RateLimitPartition.GetNoLimiter(key)
            : RateLimitPartition.GetTokenBucketLimiter(key, _ => new TokenBucketRateLimiterOptions
            {
                TokenLimit = Math.Max(burst, perSecond),
                TokensPerPeriod = perSecond,
                ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                QueueLimit = 0,
                AutoReplenishment = true,
            });

    private static List<IPAddress> TrustedProxies(string[] args, IConfiguration config)
    {
        // The configuration keeps only the last of a repeated option, so the arguments are read here.
        var texts = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--trusted-proxy" && i + 1 < args.Length) texts.Add(args[++i]);
            else if (args[i].StartsWith("--trusted-proxy=", StringComparison.Ordinal)) texts.Add(args[i]["--trusted-proxy=".Length..]);
        }
        if (texts.Count == 0 && config["trusted-proxy"] is { Length: > 0 } configured) texts.Add(configured);
        if (texts.Count == 0 && Environment.GetEnvironmentVariable(TrustedProxyVariable) is { Length: > 0 } fromEnv) texts.Add(fromEnv);
        var found = new List<IPAddress>();
        foreach (string text in texts.SelectMany(t => t.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)))
        {
            if (!IPAddress.TryParse(text, out var address))
                throw new ServerSetupException($"--trusted-proxy needs an IP address, not \"{text}\".");
            found.Add(address);
        }
        return found;
    }

    private static bool Given(DbConnectionStringBuilder given, string keyword) =>
        given.ContainsKey(keyword) || given.ContainsKey(keyword.Replace(" ", ""));

    private static int Seconds(IConfiguration config, string key, int fallback)
    {
        string? text = config[key];
        if (text is null) return fallback;
        return int.TryParse(text, out int n) && n is >= 1 and <= 3600 ? n : throw new ServerSetupException($"--{key} needs a whole number of seconds from 1 to 3600, not \"{text}\".");
    }

    private static long Long(IConfiguration config, string key, long fallback, long min, long max = long.MaxValue)
    {
        string? text = config[key];
        if (text is null) return fallback;
        return long.TryParse(text, out long n) && n >= min && n <= max ? n
            : throw new ServerSetupException(max == long.MaxValue ? $"--{key} needs a whole number from {min}, not \"{text}\"." : $"--{key} needs a whole number from {min} to {max}, not \"{text}\".");
    }

    /// <summary>A comma list (from the command line or a variable) or an array (from appsettings.json); null when not set.</summary>
    private static string[]? List(IConfiguration config, string key)
    {
        var section = config.GetSection(key);
        var items = section.GetChildren().Select(c => c.Value).OfType<string>().ToArray();
        if (items.Length > 0) return items;
        return section.Value?.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }

    private static int Number(IConfiguration config, string key, int fallback)
    {
        string? text = config[key];
        if (text is null) return fallback;
        return int.TryParse(text, out int n) && n >= 0 ? n : throw new ServerSetupException($"--{key} needs a whole number, not \"{text}\".");
    }
}

/// <summary>A setting the server cannot start with; the message is for the operator.</summary>
public sealed class ServerSetupException(string message) : Exception(message);
