/*
 * Runs real servers against PostgreSQL and checks that one which remembers a player drops that
 * memory when the player changes elsewhere. The tests with two servers wait until both have a
 * listening connection, have the second server read the player so that it caches them, make the
 * change through the first, and poll the second with Until. Without that early read the second
 * server would have nothing stale to show, and the test would prove nothing. The last test uses
 * one server and cuts its connections, so that a missed change has to be made good on
 * reconnecting.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Npgsql;
using NitroLanes.Protocol;
using Xunit.Abstractions;

namespace NitroLanes.Tests.Server;

/// <summary>Two servers on one database: a change made through one shows on the other without waiting out its cache.</summary>
[Collection(GamesServerCollection.Name)]
public sealed class PlayerChangesTests(GamesServerFixture server, ITestOutputHelper output)
{
    // Far past what it takes (well under a second); only a server that never hears fails it.
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    /// <summary>
    /// A refusal comes back as its status in parentheses, such as "(Unauthorized)", so a poll can
    /// go on through it and a failed assertion shows it.
    /// </summary>
    private static async Task<string> SessionName(Api api, string token)
    {
        var (status, body) = await api.Send(HttpMethod.Post, "v1/session", token);
        return status == HttpStatusCode.OK ? JsonSerializer.Deserialize<PlayerReply>(body, Wire.Json)!.Name : $"({status})";
    }

    /// <summary>
    /// Checks once before any delay, then every 5 ms or so. The limit is tested only between
    /// checks, so a slow check can overrun it. Returns the time since the first check began.
    /// </summary>
    private static async Task<TimeSpan> Until(Func<Task<bool>> seen)
    {
        var clock = Stopwatch.StartNew();
        while (!await seen())
        {
            Assert.True(clock.Elapsed < Patience, $"not seen within {Patience.TotalSeconds} s");
            await Task.Delay(5);
        }
        return clock.Elapsed;
    }

    /// <summary>
    /// Listening connections are known by their application name, within the current database only.
    /// count(*) is a bigint, hence the cast to long.
    /// </summary>
    private static async Task<long> Listeners(NpgsqlDataSource source)
    {
        await using var cmd = source.CreateCommand("SELECT count(*) FROM pg_stat_activity WHERE datname = current_database() AND application_name = 'nitrolanes-server listener'");
        return (long)(await cmd.ExecuteScalarAsync())!;
    }

    [Fact]
    public async Task A_rename_through_one_server_shows_on_another_at_once()
    {
        await using var source = NpgsqlDataSource.Create(server.ConnectionString);
        // Servers already running on the shared database may be listening too, so the wait is for
        // two more than now: with 3 here, it ends at 5.
        long listening = await Listeners(source);
        using var a = new Api(await server.StartServer("--new-player-limit", "0"));
        using var b = new Api(await server.StartServer("--new-player-limit", "0"));
        // Both listening before anything changes: what B then shows it heard, not found on connecting.
        await Until(async () => await Listeners(source) >= listening + 2);
        var (_, token) = await a.NewPlayer("Before");
        // B remembers the player now, for far longer than the test waits.
        Assert.Equal("Before", await SessionName(b, token));

        var (status, _) = await a.Send(HttpMethod.Put, "v1/me/name", token, new RenameRequest("After"));
        Assert.Equal(HttpStatusCode.OK, status);
        var took = await Until(async () => await SessionName(b, token) == "After");
        output.WriteLine($"the new name showed on the other server after {took.TotalMilliseconds:0} ms");
        Assert.Equal("After", await SessionName(a, token));
    }

    /// <summary>
    /// A ban leaves the token known but refused, hence 403. A new token or a deletion leaves the
    /// old token unknown, hence 401.
    /// </summary>
    [Theory]
    [InlineData("POST", "ban", HttpStatusCode.Forbidden)]
    [InlineData("POST", "token", HttpStatusCode.Unauthorized)]
    [InlineData("DELETE", "", HttpStatusCode.Unauthorized)]
    public async Task An_admin_action_through_one_server_shows_on_another_at_once(string method, string action, HttpStatusCode after)
    {
        string key = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
        string keyFile = Path.Combine(Path.GetTempPath(), "nitrolanes-changes-key-" + Guid.NewGuid().ToString("N")[..12]);
        // The file ends in a newline that the bearer value sent below lacks, so the server has to
        // leave it out of the key.
        await File.WriteAllTextAsync(keyFile, key + "\n");
        try
        {
            await using var source = NpgsqlDataSource.Create(server.ConnectionString);
            long listening = await Listeners(source);
            // Only this server is given the admin key; the other can learn of the action only
            // through the database.
            var adminAt = await server.StartServer("--new-player-limit", "0", "--Admin:KeyFile", keyFile);
            using var a = new Api(adminAt);
            using var b = new Api(await server.StartServer("--new-player-limit", "0"));
            await Until(async () => await Listeners(source) >= listening + 2);
            var (user, token) = await a.NewPlayer("Watched");
            Assert.Equal("Watched", await SessionName(b, token));

            // With an empty action the path ends at the player, with no trailing slash: that is
            // the DELETE row.
            using var request = new HttpRequestMessage(new HttpMethod(method), $"admin/v1/players/{user}" + (action.Length > 0 ? "/" + action : ""));
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", key);
            var (status, body) = await a.Send(request);
            Assert.True(status == HttpStatusCode.OK, $"{method} {action}: {status} {body}");
            var took = await Until(async () => (await b.Send(HttpMethod.Post, "v1/session", token)).Status == after);
            output.WriteLine($"{method} {action} showed on the other server after {took.TotalMilliseconds:0} ms");
        }
        finally
        {
            File.Delete(keyFile);
        }
    }

    [Fact]
    public async Task A_server_that_lost_its_listening_connection_forgets_everyone_once_back()
    {
        // A database of its own: every connection to it is cut.
        var db = await server.StartDatabase();
        using var api = new Api(await server.StartServer(db.ConnectionString, (Action<Microsoft.Extensions.Logging.ILoggingBuilder>?)null, "--new-player-limit", "0",
            "--Logging:Console:LogLevel:Default", "None"));
        var (_, token) = await api.NewPlayer("Cached");
        Assert.Equal("Cached", await SessionName(api, token));

        await using var source = NpgsqlDataSource.Create(db.ConnectionString);
        // Changed with nobody told, as any change made while the server was not listening would be.
        await using (var rename = source.CreateCommand("UPDATE players SET name = 'Unheard' WHERE name = 'Cached'"))
            Assert.Equal(1, await rename.ExecuteNonQueryAsync());
        // The row already says Unheard, so this answer can only come from the cache.
        Assert.Equal("Cached", await SessionName(api, token));

        const string Listener = "SELECT coalesce(max(pid), 0) FROM pg_stat_activity WHERE datname = current_database() AND application_name = 'nitrolanes-server listener'";
        // Zero stands for no listener, as the coalesce in the query gives it. The process id found
        // is kept, to tell the old connection from its successor.
        int before = 0;
        await Until(async () =>
        {
            await using var listener = source.CreateCommand(Listener);
            return (before = (int)(await listener.ExecuteScalarAsync())!) != 0;
        });
        // Ends every client connection to this database but the one running the query, so the
        // server loses its pooled connections along with the listener.
        await using (var cut = source.CreateCommand(
            "SELECT count(pg_terminate_backend(pid)) FROM pg_stat_activity WHERE datname = current_database() AND pid <> pg_backend_pid() AND backend_type = 'client backend'"))
            Assert.True((long)(await cut.ExecuteScalarAsync())! >= 1);
        var took = await Until(async () => await SessionName(api, token) == "Unheard");
        output.WriteLine($"the cache was emptied {took.TotalMilliseconds:0} ms after the connections were cut");

        // Listening again: a change told now shows at once, though the entry just read would last longer than the test waits.
        await Until(async () =>
        {
            await using var listener = source.CreateCommand(Listener);
            int now = (int)(await listener.ExecuteScalarAsync())!;
            // A terminated backend can stay listed for a moment, so a nonzero id is not enough: it
            // must differ from the old one.
            return now != 0 && now != before;
        });
        // The update and the notification share one statement. PostgreSQL delivers a notification
        // on commit, so whoever hears it and reads the row again finds the new name.
        await using (var told = source.CreateCommand(
            "WITH r AS (UPDATE players SET name = 'Told' WHERE name = 'Unheard' RETURNING id) SELECT pg_notify('nitrolanes_players', id::text) FROM r"))
            await told.ExecuteNonQueryAsync();
        await Until(async () => await SessionName(api, token) == "Told");
    }
}
