using System.Globalization;
using Npgsql;

namespace NitroLanes.Server;

/// <summary>
/// Hears the changes of players made through any server: every change of a player's name, token, ban or
/// existence sends the player's id on <see cref="Channel"/> in its own transaction, and each server forgets
/// that player from its cache. One connection of its own, held open; when it is lost, whatever was said
/// meanwhile is lost too, so the cache is emptied and, once listening again, emptied once more.
/// </summary>
internal sealed class PlayerChanges(NpgsqlDataSource source, PlayerCache cache, TopPages top, ILogger<PlayerChanges> log) : BackgroundService
{
    public const string Channel = "nitrolanes_players";

    /// <summary>The listening connection's application_name.</summary>
    public const string ListenerName = "nitrolanes-server listener";

    /// <summary>
    /// How long the connection may stay silent before it is asked whether it is still there: a connection
    /// cut without a word (a dead peer, a dropped route) is noticed within this and a command timeout.
    /// </summary>
    internal static readonly TimeSpan CheckEvery = TimeSpan.FromSeconds(5);

    private static readonly TimeSpan FirstRetry = TimeSpan.FromMilliseconds(250);
    private static readonly TimeSpan LastRetry = TimeSpan.FromSeconds(15);

    protected override async Task ExecuteAsync(CancellationToken stopping)
    {
        // LISTEN works only on the primary; with several hosts named, ask for it.
        var primary = source is NpgsqlMultiHostDataSource hosts ? hosts.WithTargetSession(TargetSessionAttributes.Primary) : source;
        var wait = FirstRetry;
        bool warned = false;
        while (!stopping.IsCancellationRequested)
        {
            try
            {
                await using var conn = await primary.OpenConnectionAsync(stopping);
                await using var cleanUp = new LeaveClean(conn);
                conn.Notification += Heard;
                // Named, so an operator can tell it in pg_stat_activity.
                await using (var listen = new NpgsqlCommand($"SET application_name = '{ListenerName}'; LISTEN {Channel}", conn))
                    await listen.ExecuteNonQueryAsync(stopping);
                // Listening from here on; whatever changed before (or while nobody listened) is dropped.
                cache.Clear();
                cache.Listening = true;
                bool held = false;
                while (true)
                {
                    if (!await conn.WaitAsync(CheckEvery, stopping))
                    {
                        await using var check = new NpgsqlCommand("SELECT 1", conn);
                        await check.ExecuteScalarAsync(stopping);
                    }
                    if (held) continue;
                    // Back once the connection has held through a wait: one that fails at once is the same
                    // outage still, retried later and not told again.
                    held = true;
                    wait = FirstRetry;
                    if (warned) log.LogInformation("Hearing the changes of players again; the player cache was emptied");
                    warned = false;
                }
            }
            catch (OperationCanceledException) when (stopping.IsCancellationRequested)
            {
                break;
            }
            catch (Exception e)
            {
                // Whatever went wrong, this service keeps trying: a failed listener must not stop the server.
                // Changes from now until listening again go unheard: what is held may miss them. Entries put
                // while not listening keep the short lifetime, and the cache is emptied again once back.
                if (cache.Listening)
                {
                    cache.Listening = false;
                    cache.Clear();
                }
                if (!warned)
                {
                    // Once per outage, not per retry.
                    log.LogWarning("Not hearing the changes of players ({Problem}); the player cache keeps entries {Seconds} s until it hears again",
                        e.Message, (int)PlayerCache.Lifetime.TotalSeconds);
                    warned = true;
                }
            }
            try
            {
                await Task.Delay(wait, stopping);
            }
            catch (OperationCanceledException)
            {
                break;
            }
            wait = TimeSpan.FromTicks(Math.Min(wait.Ticks * 2, LastRetry.Ticks));
        }
        cache.Listening = false;
    }

    /// <summary>
    /// The pool does not reset a connection it gets back (see the data source's settings), so the listener's
    /// LISTEN and name are taken off before its connection goes back; a broken one is not reused anyway.
    /// </summary>
    private sealed class LeaveClean(NpgsqlConnection conn) : IAsyncDisposable
    {
        public async ValueTask DisposeAsync()
        {
            if (conn.State != System.Data.ConnectionState.Open) return;
            try
            {
                await using var reset = new NpgsqlCommand("UNLISTEN *; RESET application_name", conn) { CommandTimeout = 2 };
                await reset.ExecuteNonQueryAsync();
            }
            catch (Exception e) when (e is NpgsqlException or TimeoutException or InvalidOperationException)
            {
                // A connection that cannot take this is broken, and the pool drops it.
            }
        }
    }

    private void Heard(object sender, NpgsqlNotificationEventArgs e)
    {
        if (e.Channel != Channel) return;
        // An id forgets that player; anything else (an operator's NOTIFY by hand, say) forgets everyone.
        if (long.TryParse(e.Payload, NumberStyles.None, CultureInfo.InvariantCulture, out long id)) cache.Forget(id);
        else cache.Clear();
        // A ban or a removal takes scores off the boards; a rename or a new token leaves them, but is rare enough.
        top.Clear();
    }
}
