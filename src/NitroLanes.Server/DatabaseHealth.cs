using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace NitroLanes.Server;

/// <summary>
/// Ready means the database answers and holds the schema this server was built for: a server left on an
/// older schema (started with --no-migrate) or on one a newer server moved past would answer wrongly, so
/// it takes no traffic. The answer comes within <see cref="Wait"/> even when the database is frozen: a
/// driver may hold on past a cancel while it waits for the server to confirm it.
/// </summary>
internal sealed class DatabaseHealth(GamesDb db) : IHealthCheck
{
    public static readonly TimeSpan Wait = TimeSpan.FromMilliseconds(800);

    public const string Unavailable = "database unavailable";
    public const string NotCurrent = "schema not current";

    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancel)
    {
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        deadline.CancelAfter(Wait);
        var version = Schema.VersionAsync(db.Source, deadline.Token);
        var first = await Task.WhenAny(version, Task.Delay(Wait, CancellationToken.None));
        if (first == version && version.IsCompletedSuccessfully)
        {
            return version.Result == Schema.LatestVersion ? HealthCheckResult.Healthy()
                : HealthCheckResult.Unhealthy(NotCurrent, data: new Dictionary<string, object> { ["found"] = version.Result, ["needed"] = Schema.LatestVersion });
        }
        // A read left behind ends by its own timeouts; its failure is the answer already given.
        _ = version.ContinueWith(static t => t.Exception, TaskContinuationOptions.OnlyOnFaulted);
        return HealthCheckResult.Unhealthy(Unavailable);
    }
}
