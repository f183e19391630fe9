/*
 * Prunes the score history through GamesDb on each tick of a timer, logs database errors and
 * timeouts, and carries on, so a failed round is retried at a later tick.
 */
namespace NitroLanes.Server;

/// <summary>Every few minutes, deletes the beaten bests that no page walk can still need.</summary>
internal sealed class HistoryPruner(GamesDb db, ILogger<HistoryPruner> log) : BackgroundService
{
    private static readonly TimeSpan Every = TimeSpan.FromMinutes(5);

    protected override async Task ExecuteAsync(CancellationToken stopping)
    {
        using var timer = new PeriodicTimer(Every);
        // The first round comes five minutes after start; ticks missed during a slow round merge
        // into one.
        while (await timer.WaitForNextTickAsync(stopping))
        {
            try
            {
                int deleted = await db.PruneHistoryAsync(stopping);
                if (deleted > 0) log.LogInformation("Deleted {Rows} beaten scores older than a page walk", deleted);
            }
            catch (Exception e) when (e is Npgsql.NpgsqlException or TimeoutException)
            {
                log.LogWarning(e, "Could not prune the score history; trying again later");
            }
        }
    }
}
