using System.Diagnostics.Metrics;
using Microsoft.Extensions.Logging.Console;
using Npgsql;
using OpenTelemetry.Logs;
using OpenTelemetry.Metrics;
using OpenTelemetry.Resources;
using OpenTelemetry.Trace;
using NitroLanes.Server.Replays;

namespace NitroLanes.Server;

/// <summary>
/// Metrics, traces and the log's way out. Metrics go to a Prometheus scrape at <c>/metrics</c> when
/// <c>Metrics:Prometheus</c> is true, and with traces and logs to an OpenTelemetry collector when the
/// standard <c>OTEL_EXPORTER_OTLP_ENDPOINT</c> is set. With neither, nothing listens and nothing is measured.
/// </summary>
internal static class Observability
{
    public const string ServiceName = "nitrolanes-server";
    public const string MeterName = "NitroLanes.Server";
    public const string ScrapePath = "/metrics";

    /// <summary>The log lines the console may hold back while it is slow; past that, lines are dropped rather than requests held up.</summary>
    public const int ConsoleQueueLines = 10_000;

    /// <summary>ASP.NET Core's own meters: requests by route and status, connections, rate-limit decisions.</summary>
    private static readonly string[] FrameworkMeters =
        ["Microsoft.AspNetCore.Hosting", "Microsoft.AspNetCore.Server.Kestrel", "Microsoft.AspNetCore.RateLimiting", "Microsoft.AspNetCore.Routing"];

    public static bool Prometheus(IConfiguration config) => config.GetValue<bool>("Metrics:Prometheus");

    private static bool Otlp(IConfiguration config) => !string.IsNullOrWhiteSpace(config["OTEL_EXPORTER_OTLP_ENDPOINT"]);

    public static void Add(WebApplicationBuilder builder)
    {
        var config = builder.Configuration;
        // A console that cannot keep up (a terminal, a stalled pipe) loses lines, never a request's time.
        builder.Services.Configure<ConsoleLoggerOptions>(o =>
        {
            o.QueueFullMode = ConsoleLoggerQueueFullMode.DropWrite;
            o.MaxQueueLength = ConsoleQueueLines;
        });
        builder.Services.AddSingleton(RequestLog.Settings.Read(config));
        builder.Services.AddSingleton<DatabaseFailures>();

        bool prometheus = Prometheus(config), otlp = Otlp(config);
        if (!prometheus && !otlp) return;
        var telemetry = builder.Services.AddOpenTelemetry().ConfigureResource(r => r.AddService(ServiceName));
        telemetry.WithMetrics(metrics =>
        {
            metrics.AddMeter(FrameworkMeters).AddMeter(MeterName, PlayerCache.MeterName)
                .AddAspNetCoreInstrumentation()
                .AddRuntimeInstrumentation()
                .AddNpgsqlInstrumentation();
            if (prometheus) metrics.AddPrometheusExporter(o => o.ScrapeEndpointPath = ScrapePath);
            if (otlp) metrics.AddOtlpExporter();
        });
        if (!otlp) return;
        telemetry.WithTracing(tracing => tracing
            .AddAspNetCoreInstrumentation(o => o.Filter = http => !IsScrape(http.Request.Path))
            .AddNpgsql()
            .AddOtlpExporter());
        // Batched and sent from a thread of its own, like the console's queue.
        builder.Logging.AddOpenTelemetry(o =>
        {
            o.IncludeFormattedMessage = true;
            o.AddOtlpExporter();
        });
    }

    /// <summary>The scrape endpoint, when it is on: not rate-limited and not counted among the requests it reports.</summary>
    public static void UseObservability(this WebApplication app)
    {
        bool prometheus = Prometheus(app.Configuration);
        if (!prometheus && !Otlp(app.Configuration)) return;
        var meter = app.Services.GetRequiredService<IMeterFactory>().Create(MeterName);
        // Read at each collection; the queue itself is made at the first post that needs it.
        meter.CreateObservableGauge("nitrolanes.replay.verify.queued", () => app.Services.GetRequiredService<VerifyQueue>().Waiting, "{run}",
            "Posted runs waiting for their replay check.");
        if (!prometheus) return;
        app.MapPrometheusScrapingEndpoint(ScrapePath).DisableRateLimiting().DisableHttpMetrics()
            .WithMetadata(RequestLog.Unsampled.Instance);
    }

    private static bool IsScrape(PathString path) => path.StartsWithSegments(ScrapePath);
}

/// <summary>
/// How many database connections one server keeps at most, when the connection string does not say.
/// A connection is held only while a request's statements run, so the requests a server can usefully
/// have at the database at once follow its processors, not its clients: past that, more connections
/// only move the queue from the pool (cheap, in order, measured by Npgsql's pending-requests metric)
/// into PostgreSQL, where hundreds of backends contend for the same cores and locks. The sum over every
/// instance must also stay under PostgreSQL's max_connections (100 by default), which Npgsql's own
/// default of 100 per instance breaks with the second instance.
/// </summary>
internal static class DatabasePool
{
    /// <summary>The pools' names in their metrics: the primary's, and the read connection's when there is one.</summary>
    public const string Name = "games", ReadName = "games-read";

    public const int PerProcessor = 4, Least = 16, Most = 100;

    public static int DefaultSize => Size(Environment.ProcessorCount);

    public static int Size(int processors) => Math.Clamp(PerProcessor * processors, Least, Most);
}
