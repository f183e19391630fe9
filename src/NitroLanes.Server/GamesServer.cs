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
using static NitroLanes.Server.Settings;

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

        var proxies = TrustedProxies.Read(args, builder.Configuration);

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
        builder.Services.AddHealthChecks().AddCheck<DatabaseHealth>("database", tags: [HealthEndpoints.ReadyTag]);
        builder.Services.AddSingleton(new PlayerCache(PlayerCache.BudgetFrom(config)));
        builder.Services.AddHostedService<PlayerChanges>();
        builder.Services.AddSingleton<PageTokenKey>();
        builder.Services.AddRateLimiter(o => RateLimits.Configure(o, limits));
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
        app.Use(RequestLog.LogAndCatch);
        app.UseStatusCodePages(async status =>
        {
            var http = status.HttpContext;
            int code = http.Response.StatusCode;
            string message = code is 404 or 405
                ? $"{http.Request.Method} {http.Request.Path} is not something this server does."
                : "The request could not be read (a query value of the wrong kind, perhaps).";
            await Replies.Error(code, code == 404 ? ErrorCodes.NotFound : ErrorCodes.BadRequest, message).ExecuteAsync(http);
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
    private static void MapEndpoints(WebApplication app)
    {
        HealthEndpoints.Map(app);
        var signedIn = app.MapGroup("/v1").AddEndpointFilter(PlayerAuth.RequirePlayer);
        PlayerEndpoints.Map(app, signedIn);
        SaveEndpoints.Map(app, signedIn);
        BoardEndpoints.Map(app, signedIn);
    }
}

/// <summary>A setting the server cannot start with; the message is for the operator.</summary>
public sealed class ServerSetupException(string message) : Exception(message);
