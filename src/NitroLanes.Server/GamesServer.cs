using System.Data.Common;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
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
    /// <summary>
    /// Loopback only: without --urls the server can be reached from its own machine and nowhere
    /// else.
    /// </summary>
    public const string DefaultUrl = "http://127.0.0.1:5080";

    /// <summary>
    /// A stalled database should cost a request a few seconds, not as long as it stalls: the game's own
    /// reads give up after five, and an answer after that reaches nobody.
    /// </summary>
    public const int DefaultConnectSeconds = 3;
    public const int DefaultCommandSeconds = 3;

    /// <summary>How long a timed-out command waits for the database to confirm its cancel before the connection is dropped.</summary>
    private const int CancelWaitMs = -1;

    /// <summary>
    /// A data source on an operator's connection string, with our defaults where it says nothing: what the
    /// string says wins, then the timeout options, then ours. The primary's and the read connection's alike.
    /// A password from the file fills in only a string without one. The pool is named, so its metrics
    /// carry a short label rather than the whole string.
    /// </summary>
    internal static NpgsqlDataSource DataSource(string text, IConfiguration config, string? password, string poolName, out int commandSeconds)
    {
        // What the operator wrote, to tell a value they chose from Npgsql's default.
        var given = new DbConnectionStringBuilder { ConnectionString = text };
        var conn = new NpgsqlConnectionStringBuilder(text) { ApplicationName = "nitrolanes-server" };
        if (password is not null && !Given(given, "Password")) conn.Password = password;
        // The same few statements run all day: let Npgsql prepare them rather than parse and plan each time.
        if (!Given(given, "Max Auto Prepare")) conn.MaxAutoPrepare = 32;
        // A connection back in the pool holds no state of ours (no SET, no temporary tables, no session
        // locks; the listener cleans up after itself), so the reset the driver would run on its next use
        // is pure cost: it took more of the database's time than a record read's own query.
        if (!Given(given, "No Reset On Close")) conn.NoResetOnClose = true;
        conn.Timeout = Seconds(config, "db-connect-timeout", Given(given, "Timeout") ? conn.Timeout : DefaultConnectSeconds);
        conn.CommandTimeout = commandSeconds = Seconds(config, "db-command-timeout", Given(given, "Command Timeout") ? conn.CommandTimeout : DefaultCommandSeconds);
        if (!Given(given, "Cancellation Timeout")) conn.CancellationTimeout = CancelWaitMs;
        // With a host list (failover), a standby promoted is found within a second rather than ten.
        if (!Given(given, "Host Recheck Seconds")) conn.HostRecheckSeconds = GamesDb.HostRecheckSeconds;
        if (!Given(given, "Maximum Pool Size") && !Given(given, "Max Pool Size")) conn.MaxPoolSize = DatabasePool.DefaultSize;
        return new NpgsqlDataSourceBuilder(conn.ConnectionString) { Name = poolName }.Build();
    }

    public static async Task<int> Main(string[] args)
    {
        if (args is ["admin", ..]) return await AdminCommand.RunAsync(args[1..], Console.Out, Console.Error);
        if (args.Any(a => a is "--help" or "-h" or "-?" or "/?") || args is ["help", ..]) { Console.Out.Write(Help); return 0; }
        // The first word, when it is not an option, names what to do; serving is the default.
        bool named = args is [var first, ..] && !first.StartsWith('-') && !first.StartsWith('/') && !first.Contains('=');
        string command = named ? args[0] : "serve";
        string[] rest = named ? args[1..] : args;
        switch (command)
        {
            case "serve": return await ServeAsync(rest);
            case "migrate": return await MigrateAsync(rest);
            default:
                Console.Error.WriteLine($"nitrolanes-server: unknown command \"{command}\" (serve, migrate, admin; see --help).");
                return 2;
        }
    }

    private static async Task<int> ServeAsync(string[] args)
    {
        if (BuildOrSay(args) is not { } app) return 2;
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
        try
        {
            await app.StartAsync();
        }
        catch (Exception e) when (e is IOException or FormatException or ArgumentException or InvalidOperationException or System.Net.Sockets.SocketException)
        {
            // A port taken or an address this machine does not have: the operator's to fix, not a crash.
            Console.Error.WriteLine($"nitrolanes-server: cannot listen: {OneLine(e)}");
            // Stopped before disposed, so the background work that did start ends as on any shutdown.
            await app.StopAsync();
            await app.DisposeAsync();
            return 2;
        }
        await app.WaitForShutdownAsync();
        await app.DisposeAsync();
        return 0;
    }

    /// <summary>The schema steps and the page-token key, made by the schema's owner; nothing is served.</summary>
    private static async Task<int> MigrateAsync(string[] args)
    {
        if (BuildOrSay(args) is not { } app) return 2;
        var source = app.Services.GetRequiredService<NpgsqlDataSource>();
        try
        {
            int found = await Schema.MigrateAsync(source);
            await Schema.PageTokenKeyAsync(source);
            Console.Error.WriteLine(found == Schema.LatestVersion
                ? $"nitrolanes-server: the schema is current (version {found})."
                : $"nitrolanes-server: the schema went from version {found} to {Schema.LatestVersion}.");
            return 0;
        }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException or TimeoutException)
        {
            Console.Error.WriteLine($"nitrolanes-server: cannot migrate the database: {e.Message}");
            return 1;
        }
        finally
        {
            await app.DisposeAsync();
        }
    }

    private static WebApplication? BuildOrSay(string[] args)
    {
        try
        {
            return Build(args);
        }
        catch (ServerSetupException e)
        {
            Console.Error.WriteLine($"nitrolanes-server: {e.Message}");
            return null;
        }
    }

    /// <summary>An exception and the ones inside it on one line, without their stacks.</summary>
    private static string OneLine(Exception e)
    {
        var parts = new List<string>();
        for (Exception? inner = e; inner is not null; inner = inner.InnerException)
            if (!parts.Contains(inner.Message)) parts.Add(inner.Message);
        return string.Join(": ", parts).ReplaceLineEndings(" ");
    }

    /// <summary>
    /// Builds the server from command-line arguments and ASP.NET Core's usual configuration sources (see
    /// <see cref="Settings.Help"/> for every option): the connection string under ConnectionStrings:Games
    /// (<c>--db</c> and NITROLANES_DB its older names), its password from <c>--db-password-file</c>; where to
    /// listen from urls, http_ports or Kestrel:Endpoints (127.0.0.1:5080 when none says); <c>--no-migrate</c> to
    /// leave the schema alone. An option it does not know, or a value it cannot use, is a <see cref="ServerSetupException"/>.
    /// </summary>
    public static WebApplication Build(string[] args) => Build(args, null);

    /// <summary>As <see cref="Build(string[])"/>, with more log providers (the tests read what is logged).</summary>
    internal static WebApplication Build(string[] args, Action<ILoggingBuilder>? logging)
    {
        var (configArgs, noMigrate) = ReadCommandLine(args);
        var builder = WebApplication.CreateSlimBuilder(configArgs);
        var config = builder.Configuration;
        AddUsualSources(config, builder.Environment.ContentRootPath, builder.Environment.EnvironmentName);
        string db = config.GetConnectionString("Games") is { Length: > 0 } usual ? usual
            : config["db"] is { Length: > 0 } older ? older
            : throw new ServerSetupException(
                $"no database: set ConnectionStrings__Games (or pass --ConnectionStrings:Games, --db, or set {DatabaseVariable}) to \"Host=...;Database=...;Username=...\"; see --help.");
        string? password = PasswordFromFile(config);
        bool migrate = Flag(config, MigrateKey, true) && !noMigrate;
        NpgsqlDataSource source;
        int commandSeconds;
        try
        {
            if (password is not null && Given(new DbConnectionStringBuilder { ConnectionString = db }, "Password"))
                throw new ServerSetupException("the connection string holds a password and --db-password-file gives one too: take Password out of the connection string.");
            // Multiplexing shares every connection between requests, and the listener for other servers'
            // player changes needs one held for itself (it would fail and retry for as long as the server ran).
            if (new NpgsqlConnectionStringBuilder(db).Multiplexing)
                throw new ServerSetupException("the connection string turns Multiplexing on, which this server cannot use: it listens for player changes on a connection of its own. Take Multiplexing out.");
            source = DataSource(db, config, password, DatabasePool.Name, out commandSeconds);
        }
        catch (Exception e) when (e is ArgumentException or KeyNotFoundException or FormatException)
        {
            // The driver's message names the keyword or the value at fault, never the whole string with its password.
            throw new ServerSetupException($"the connection string is not usable: {e.Message}");
        }
        var store = new StoreLimits(
            List(config, "boards") ?? GameNames.Boards,
            List(config, "records") ?? GameNames.Records,
            Long(config, "player-bytes", StoreLimits.DefaultPlayerBytes, min: 1),
            Long(config, "max-score", StoreLimits.DefaultMaxScore, min: 0));
        // The loopback default only when none of ASP.NET Core's own address settings says otherwise.
        CheckPorts(config);
        if (!AddressGiven(config)) builder.WebHost.UseUrls(DefaultUrl);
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
            AnonymousBurst: Number(builder.Configuration, "new-player-burst", 10),
            Instances: (int)Long(config, "instances", 1, min: 1, max: 1000), IdleSeconds: Seconds(config, "rate-idle-seconds", ClientLimiter.DefaultIdleSeconds));

        var proxies = TrustedProxies.Read(configArgs, builder.Configuration);
        var adminKey = AdminKey.Read(builder.Configuration);

        builder.Logging.ClearProviders();
        builder.Logging.AddJsonConsole(o => o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ");
        // The framework's own per-request lines repeat ours; keep its warnings and errors.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        logging?.Invoke(builder.Logging);
        Observability.Add(builder);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Limits.MaxRequestBodySize = Wire.MaxBodyBytes;
            k.AddServerHeader = false;
        });
        builder.Services.AddSingleton(source);
        builder.Services.AddSingleton(new StartOptions(migrate));
        var replica = ReadReplica.From(config, password);
        var topPages = TopPages.From(config);
        builder.Services.AddSingleton(topPages);
        builder.Services.AddSingleton(new GamesDb(source, TimeSpan.FromSeconds(commandSeconds)) { Replica = replica, Top = topPages });
        builder.Services.AddHostedService<ReplicaWatch>();
        builder.Services.AddSingleton(store);
        builder.Services.AddSingleton(replays);
        builder.Services.AddSingleton(services => new VerifyQueue(verifyQueue, verifyWorkers, TimeSpan.FromSeconds(verifySeconds), maxWallet,
            services.GetRequiredService<ILoggerFactory>().CreateLogger("NitroLanes.Server.Replays")));
        builder.Services.AddHealthChecks().AddCheck<DatabaseHealth>("database", tags: [HealthEndpoints.ReadyTag]);
        long playerCacheBytes = PlayerCache.BudgetFrom(config);
        builder.Services.AddSingleton(s => new PlayerCache(playerCacheBytes, s.GetService<System.Diagnostics.Metrics.IMeterFactory>()));
        builder.Services.AddHostedService<PlayerChanges>();
        builder.Services.AddSingleton<PageTokenKey>();
        RateLimits.Add(builder.Services, limits);
        builder.Services.AddHostedService<HistoryPruner>();

        if (proxies.Count > 0)
        {
            builder.Services.Configure<ForwardedHeadersOptions>(proxies.Apply);
        }

        var app = builder.Build();
        // First, so the limits and the log see the client's address rather than the proxy's.
        if (proxies.Count > 0) app.UseForwardedHeaders();
        app.UseMiddleware<RequestLog>();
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
        app.Use(RateLimits.SharedCreationLimit);
        MapEndpoints(app);
        AdminEndpoints.Map(app, adminKey);
        app.UseObservability();
        return app;
    }

    /// <summary>
    /// Creates or upgrades the tables (or, started with --no-migrate, only checks that they are current), then
    /// reads the page-token key. Call once before starting.
    /// </summary>
    public static async Task PrepareAsync(WebApplication app, CancellationToken cancel = default)
    {
        var source = app.Services.GetRequiredService<NpgsqlDataSource>();
        if (app.Services.GetRequiredService<StartOptions>().Migrate)
        {
            int found = await Schema.MigrateAsync(source, cancel);
            if (found < Schema.LatestVersion)
                app.Logger.LogInformation("Database schema upgraded from version {From} to {To}", found, Schema.LatestVersion);
        }
        else
        {
            await Schema.RequireCurrentAsync(source, cancel);
        }
        app.Services.GetRequiredService<PageTokenKey>().Key = await Schema.PageTokenKeyAsync(source, cancel);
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
