using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Npgsql;
using NitroLanes.Protocol;

namespace NitroLanes.Server;

/// <summary>The games server: accounts, saved games and leaderboards over HTTP, stored in PostgreSQL.</summary>
public static class GamesServer
{
    public const string DatabaseVariable = "NITROLANES_DB";
    public const string TrustedProxyVariable = "NITROLANES_TRUSTED_PROXY";
    public const string DefaultUrl = "http://127.0.0.1:5080";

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
    /// </summary>
    public static WebApplication Build(string[] args)
    {
        var builder = WebApplication.CreateSlimBuilder(args);
        string db = builder.Configuration["db"] is { Length: > 0 } fromArgs ? fromArgs
            : Environment.GetEnvironmentVariable(DatabaseVariable) is { Length: > 0 } fromEnv ? fromEnv
            : throw new ServerSetupException($"no database: pass --db \"Host=...;Database=...\" or set {DatabaseVariable}.");
        NpgsqlDataSource source;
        try
        {
            var conn = new NpgsqlConnectionStringBuilder(db) { ApplicationName = "nitrolanes-server" };
            // The same few statements run all day: let Npgsql prepare them rather than parse and plan each time.
            if (!conn.ContainsKey("Max Auto Prepare")) conn.MaxAutoPrepare = 32;
            source = NpgsqlDataSource.Create(conn);
        }
        catch (Exception e) when (e is ArgumentException or KeyNotFoundException or FormatException)
        {
            throw new ServerSetupException($"--db is not a usable connection string: {e.Message}");
        }
        if (builder.Configuration["urls"] is null) builder.WebHost.UseUrls(DefaultUrl);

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
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Limits.MaxRequestBodySize = Wire.MaxBodyBytes;
            k.AddServerHeader = false;
        });
        builder.Services.AddSingleton(source);
        builder.Services.AddSingleton(new GamesDb(source));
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
        app.MapGet("/health", async (GamesDb db, CancellationToken cancel) =>
        {
            try
            {
                await db.PingAsync(cancel);
                return Results.Json(new { status = "ok" }, Wire.Json);
            }
            catch (NpgsqlException)
            {
                return Results.Json(new { status = "database unavailable" }, Wire.Json, statusCode: 503);
            }
        });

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
            return Results.Json(new RecordReply(name, meta.Version, Millis(meta.Modified)), Wire.Json);
        });

        signedIn.MapGet("/players/{userId}/saves/{name}/data", async (HttpContext http, string userId, string name, GamesDb db, CancellationToken cancel) =>
        {
            if (OwnRecord(http, userId, name) is { } refused) return refused;
            var (meta, data) = await db.ReadRecordAsync(Me(http).Id, name, withData: true, cancel);
            return Results.Json(new RecordReply(name, meta.Version, Millis(meta.Modified), data), Wire.Json);
        });

        signedIn.MapPut("/players/{userId}/saves/{name}", async (HttpContext http, string userId, string name, GamesDb db, CancellationToken cancel) =>
        {
            if (OwnRecord(http, userId, name) is { } refused) return refused;
            var (body, problem) = await ReadBody<CommitRequest>(http);
            if (problem is not null) return problem;
            if (body!.Data is null || body.Version < 0) return Error(400, ErrorCodes.BadRequest, "A commit needs the data and the version it was read at.");
            if (body.Data.Length > Wire.MaxRecordBytes)
                return Error(413, ErrorCodes.TooLarge, $"A record holds at most {Wire.MaxRecordBytes} bytes.");
            var me = Me(http);
            var (committed, current) = await db.CommitRecordAsync(me.Id, name, body.Version, body.Data, cancel);
            if (committed is null)
            {
                app.Logger.LogInformation("Stale commit of {Record} by {UserId}: read {Read}, now {Current}", name, me.UserId, body.Version, current);
                return Results.Json(new ErrorReply(ErrorCodes.StaleVersion,
                    $"The record is at version {current}, not {body.Version}: read it again before committing.", current), Wire.Json, statusCode: 409);
            }
            return Results.Json(new RecordReply(name, committed.Version, Millis(committed.Modified)), Wire.Json);
        });

        signedIn.MapPost("/scores", async (HttpContext http, GamesDb db, CancellationToken cancel) =>
        {
            var (body, problem) = await ReadBody<ScoreBody>(http);
            if (problem is not null) return problem;
            if (!Wire.IsBoardId(body!.Board)) return Error(400, ErrorCodes.BadRequest, "Unknown leaderboard id.");
            if (body.Score is < 0 or > Wire.MaxScore) return Error(400, ErrorCodes.BadRequest, $"A score is between 0 and {Wire.MaxScore}.");
            long best = await db.ReportScoreAsync(body.Board!, Me(http).Id, body.Score, cancel);
            return Results.Json(new ScoreReply(best), Wire.Json);
        });

        signedIn.MapGet("/top", async (HttpContext http, string? board, int? rows, GamesDb db, CancellationToken cancel) =>
        {
            if (!Wire.IsBoardId(board)) return Error(400, ErrorCodes.BadRequest, "Unknown leaderboard id.");
            return await Page(http, new PageCursor(board!, 0, null, null, null, 0, 0), rows, db, cancel);
        });

        signedIn.MapGet("/more", async (HttpContext http, string? token, int? rows, GamesDb db, PageTokenKey key, CancellationToken cancel) =>
        {
            if (PageCursor.FromToken(token, key.Key) is not { } cursor) return Error(400, ErrorCodes.BadRequest, "That is not a page token of this server.");
            if (!cursor.IsFollowable(DateTime.UtcNow, GamesDb.WalkLifetime))
                return Error(400, ErrorCodes.PageExpired, "That page token has expired; load the board again from the top.");
            return await Page(http, cursor, rows, db, cancel);
        });

        signedIn.MapGet("/mine", async (HttpContext http, string? board, GamesDb db, CancellationToken cancel) =>
        {
            if (!Wire.IsBoardId(board)) return Error(400, ErrorCodes.BadRequest, "Unknown leaderboard id.");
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

    private sealed record ScoreBody(string? Board, long Score);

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
        return null;
    }

    private static async Task<(T? Body, IResult? Problem)> ReadBody<T>(HttpContext http) where T : class
    {
        if (http.Request.HasJsonContentType() is false)
            return (null, Error(415, ErrorCodes.BadRequest, "Send JSON (Content-Type: application/json)."));
        try
        {
            var body = await http.Request.ReadFromJsonAsync<T>(Wire.Json, http.RequestAborted);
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
        catch (BadHttpRequestException e) when (!http.Response.HasStarted)
        {
            // Kestrel's own refusals: a body over the limit (413), a malformed request (400).
            http.Response.Clear();
            string code = e.StatusCode == 413 ? ErrorCodes.TooLarge : ErrorCodes.BadRequest;
            string message = e.StatusCode == 413 ? $"A request body is at most {Wire.MaxBodyBytes} bytes." : e.Message;
            await Error(e.StatusCode, code, message).ExecuteAsync(http);
        }
        catch (Exception e) when (e is NpgsqlException or TimeoutException && !http.Response.HasStarted && !http.RequestAborted.IsCancellationRequested)
        {
            log.LogError(e, "Database failure on {Method} {Path}", http.Request.Method, http.Request.Path);
            http.Response.Clear();
            await Error(503, ErrorCodes.Internal, "The database is not answering; try again later.").ExecuteAsync(http);
        }
        catch (OperationCanceledException) when (http.RequestAborted.IsCancellationRequested)
        {
            // The client went away; nothing to answer.
        }
        catch (Exception e) when (!http.Response.HasStarted)
        {
            log.LogError(e, "Failure on {Method} {Path}", http.Request.Method, http.Request.Path);
            http.Response.Clear();
            await Error(500, ErrorCodes.Internal, "The server failed on this request.").ExecuteAsync(http);
        }
        finally
        {
            log.LogInformation("{Method} {Path} {Status} {ElapsedMs:0.0}ms", http.Request.Method, http.Request.Path,
                http.Response.StatusCode, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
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
                : http.Request.Path == "/health" ? RateLimitPartition.GetNoLimiter("health")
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

    private static int Number(IConfiguration config, string key, int fallback)
    {
        string? text = config[key];
        if (text is null) return fallback;
        return int.TryParse(text, out int n) && n >= 0 ? n : throw new ServerSetupException($"--{key} needs a whole number, not \"{text}\".");
    }
}

/// <summary>A setting the server cannot start with; the message is for the operator.</summary>
public sealed class ServerSetupException(string message) : Exception(message);
