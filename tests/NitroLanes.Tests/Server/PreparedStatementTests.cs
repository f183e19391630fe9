/*
 * Starts a server in this process, sends it rounds of ordinary requests, then reads
 * pg_prepared_statements to see which statements were prepared. That view lists only the session
 * that queries it, so the final query must run on the very connection the requests used. The pool
 * size of two arranges that: the listener keeps one connection and everything else shares the
 * other.
 */
using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;
using NitroLanes.Protocol;
using NitroLanes.Server;
using Xunit.Abstractions;

namespace NitroLanes.Tests.Server;

/// <summary>The statements every request runs are prepared once per connection, not parsed and planned each time.</summary>
[Collection(GamesServerCollection.Name)]
public sealed class PreparedStatementTests(GamesServerFixture server, ITestOutputHelper output)
{
    [Fact]
    public async Task The_hot_statements_are_prepared_after_a_few_uses()
    {
        const string Board = "board-prepared";
        // Two connections: one the listener holds, one every request shares, so what it prepared can be read from it.
        var app = GamesServer.Build(["--db", server.ConnectionString + ";Maximum Pool Size=2", "--urls", "http://127.0.0.1:0",
            "--rate-limit", "0", "--ip-rate-limit", "0", "--new-player-limit", "0", "--boards", Board, "--replay-boards", "",
            "--Logging:LogLevel:Default", "Warning"]);
        await GamesServer.PrepareAsync(app);
        await app.StartAsync();
        try
        {
            // Asked for only after the start, since port 0 becomes a real port when the server
            // binds. The slash at the end keeps relative paths under the address.
            using var api = new Api(new Uri(GamesServer.Addresses(app).First().TrimEnd('/') + "/"));
            // Preparing takes repeated use of a statement on one connection, and eight rounds give
            // each that.
            for (int i = 0; i < 8; i++)
            {
                // A new player each time: each one's first request looks their token up.
                var (user, token) = await api.NewPlayer($"Prepared {i}");
                string record = $"v1/players/{user}/saves/{GameNames.ScoresRecord}";
                foreach (var (method, path, body) in new (HttpMethod, string, object?)[]
                {
                    (HttpMethod.Post, "v1/session", null),
                    (HttpMethod.Put, record, new CommitRequest(0, [1, 2, 3])),
                    (HttpMethod.Get, record + "/data", null),
                    (HttpMethod.Post, "v1/scores", new { board = Board, score = 10 + i }),
                    (HttpMethod.Get, $"v1/mine?board={Board}", null),
                    (HttpMethod.Get, $"v1/top?board={Board}", null),
                })
                {
                    // Sent one at a time in the order listed: the save is committed before its
                    // data is read, and the score posted before the boards are.
                    var (status, reply) = await api.Send(method, path, token, body);
                    Assert.True(status == HttpStatusCode.OK, $"{method} {path}: {status} {reply}");
                }
            }

            // The server's own data source, and so its own pool; a new one would open a session
            // with nothing prepared.
            var source = app.Services.GetRequiredService<NpgsqlDataSource>();
            var prepared = new List<string>();
            await using (var cmd = source.CreateCommand("SELECT statement FROM pg_prepared_statements"))
            await using (var r = await cmd.ExecuteReaderAsync())
                while (await r.ReadAsync()) prepared.Add(r.GetString(0));
            foreach (string statement in prepared) output.WriteLine(statement.ReplaceLineEndings(" "));
            // Fragments are matched rather than whole statements, so other parts of the SQL can
            // change without failing this.
            Assert.Contains(prepared, s => s.Contains("token_hash = $1"));
            Assert.Contains(prepared, s => s.Contains("FROM saved_games"));
            Assert.Contains(prepared, s => s.Contains("INSERT INTO scores"));
        }
        finally
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }
}
