using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace NitroLanes.Server;

/// <summary>
/// Ready means the database answers a trivial query. The answer comes within <see cref="Wait"/> even when
/// the database is frozen: a driver may hold on past a cancel while it waits for the server to confirm it.
/// </summary>
internal sealed class DatabaseHealth(GamesDb db) : IHealthCheck
{
    public static readonly TimeSpan Wait = TimeSpan.FromMilliseconds(800);

    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancel)
    {
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        deadline.CancelAfter(Wait);
        var ping = db.PingAsync(deadline.Token);
        var first = await Task.WhenAny(ping, Task.Delay(Wait, CancellationToken.None));
        if (first == ping && ping.IsCompletedSuccessfully) return HealthCheckResult.Healthy();
        // A ping left behind ends by its own timeouts; its failure is the answer already given.
        _ = ping.ContinueWith(static t => t.Exception, TaskContinuationOptions.OnlyOnFaulted);
        return HealthCheckResult.Unhealthy("The database did not answer in time.");
    }
}
