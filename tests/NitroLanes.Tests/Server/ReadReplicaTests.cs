using System.Diagnostics;
using System.Net;
using Npgsql;
using NitroLanes.Server;
using NitroLanes.Protocol;
using Xunit.Abstractions;

namespace NitroLanes.Tests.Server;

/// <summary>
/// Board reads from a real hot standby streaming from the tests' own PostgreSQL. The standby's replay is
/// paused where a test needs it behind: what it answers then shows which node answered.
/// </summary>
[Collection(GamesServerCollection.Name)]
public sealed class ReadReplicaTests(GamesServerFixture server, ITestOutputHelper output)
{
    private const string Board = "board-replica";

    /// <summary><see cref="Other"/>: another server with the same read connection.</summary>
    private sealed record Pair(TestDatabase Primary, TestDatabase Standby, Api Api, Api Other, Api PrimaryOnly);

    /// <summary>A primary (schema made by a server on it alone), a standby of it, and a server reading from the standby.</summary>
    private async Task<Pair> StartPair()
    {
        var primary = await server.StartDatabase();
        var primaryOnly = new Api(await server.StartServer(primary.ConnectionString, logging: null,
            "--rate-limit", "0", "--ip-rate-limit", "0", "--boards", "board-*"));
        var standby = await server.StartReplica(primary);
        // The read string an operator would write: the standbys, then the primary for when none answers.
        var a = new NpgsqlConnectionStringBuilder(primary.ConnectionString);
        var b = new NpgsqlConnectionStringBuilder(standby.ConnectionString);
        string read = $"Host=127.0.0.1:{b.Port},127.0.0.1:{a.Port};Username=postgres;Password={a.Password};Database=nitrolanes;"
            + "Target Session Attributes=prefer-standby;Load Balance Hosts=true";
        string[] options = ["--rate-limit", "0", "--ip-rate-limit", "0", "--boards", "board-*", "--ConnectionStrings:GamesRead", read];
        var api = new Api(await server.StartServer(primary.ConnectionString, logging: null, options));
        var other = new Api(await server.StartServer(primary.ConnectionString, logging: null, options));
        return new Pair(primary, standby, api, other, primaryOnly);
    }

    private static async Task<object?> Scalar(TestDatabase on, string sql)
    {
        await using var conn = new NpgsqlConnection(on.ConnectionString);
        await conn.OpenAsync();
        await using var cmd = new NpgsqlCommand(sql, conn);
        return await cmd.ExecuteScalarAsync();
    }

    private static Task CaughtUp(Pair pair) => CaughtUp(pair.Primary, pair.Standby);

    private static async Task CaughtUp(TestDatabase primary, TestDatabase standby)
    {
        string lsn = (string)(await Scalar(primary, "SELECT pg_current_wal_insert_lsn()::text"))!;
        for (int i = 0; i < 200 && !(bool)(await Scalar(standby, $"SELECT pg_last_wal_replay_lsn() >= '{lsn}'"))!; i++)
            await Task.Delay(50);
    }

    private static async Task PauseReplay(Pair pair)
    {
        await CaughtUp(pair);
        await Scalar(pair.Standby, "SELECT pg_wal_replay_pause()");
        for (int i = 0; i < 200 && (string)(await Scalar(pair.Standby, "SELECT pg_get_wal_replay_pause_state()"))! != "paused"; i++)
            await Task.Delay(20);
    }

    private static Task ResumeReplay(Pair pair) => Scalar(pair.Standby, "SELECT pg_wal_replay_resume()");

    private static async Task Post(Api api, string token, long score)
    {
        var (status, body) = await api.Send(HttpMethod.Post, "v1/scores", token, new { board = Board, score });
        Assert.True(status == HttpStatusCode.OK, body);
    }

    private static async Task<List<EntryReply>> Walk(Api first, Api rest, string token, Func<int, Task>? betweenPages = null)
    {
        var rows = new List<EntryReply>();
        var page = await first.Get<PageReply>($"v1/top?board={Board}&rows=7", token);
        for (int n = 0; ; n++)
        {
            rows.AddRange(page.Scores);
            if (page.Scores.Count < 7) return rows;
            if (betweenPages is not null) await betweenPages(n);
            page = await rest.Get<PageReply>("v1/more?rows=7&token=" + Uri.EscapeDataString(page.NextPageToken!), token);
        }
    }

    [Fact]
    public async Task Boards_are_read_from_the_standby_and_a_players_own_post_from_the_primary_until_it_is_replayed()
    {
        var pair = await StartPair();
        var (_, reader) = await pair.Api.NewPlayer("Reader");
        var (ann, annToken) = await pair.Api.NewPlayer("Ann");
        var (bob, bobToken) = await pair.Api.NewPlayer("Bob");
        await Post(pair.Api, annToken, 100);
        await PauseReplay(pair);

        await Post(pair.Api, bobToken, 500);
        await Post(pair.Api, annToken, 700);
        // Someone who posted nothing reads the standby, which has not seen either post.
        var seen = await pair.Api.Get<PageReply>($"v1/top?board={Board}", reader);
        Assert.Equal([(ann, 100L)], seen.Scores.Select(e => (e.UserId, e.Value)));
        // Each poster sees their own post, on its own and with the board's pages.
        Assert.Equal((1, 700L), await Mine(pair.Api, annToken));
        Assert.Equal((2, 500L), await Mine(pair.Api, bobToken));
        var bobsPage = await pair.Api.Get<PageReply>($"v1/top?board={Board}", bobToken);
        Assert.Equal((bob, 2, 500L), (bobsPage.PlayerScore!.UserId, bobsPage.PlayerScore.Rank, bobsPage.PlayerScore.Value));
        Assert.Equal([(ann, 700L), (bob, 500L)], bobsPage.Scores.Select(e => (e.UserId, e.Value)));
        // Other players' names are read from the standby too.
        var names = await pair.Api.Send(HttpMethod.Post, "v1/profiles", reader, new { userIds = new[] { ann, bob } });
        Assert.Equal(HttpStatusCode.OK, names.Status);

        await ResumeReplay(pair);
        await CaughtUp(pair);
        seen = await pair.Api.Get<PageReply>($"v1/top?board={Board}", reader);
        Assert.Equal([(ann, 700L), (bob, 500L)], seen.Scores.Select(e => (e.UserId, e.Value)));
    }

    private static async Task<(int Rank, long Score)> Mine(Api api, string token)
    {
        var mine = await api.Get<MineReply>($"v1/mine?board={Board}", token);
        return (mine.Entry!.Rank, mine.Entry.Value);
    }

    /// <summary>
    /// 30 players on the board, then the standby paused: 8 improve and 4 join on the primary, and more
    /// change while the walks go on.
    /// </summary>
    private async Task<(Pair Pair, List<(string Id, string Token, long Score)> Players, List<(string Id, long Score)> AtPause)> Board30()
    {
        var pair = await StartPair();
        var players = new List<(string Id, string Token, long Score)>();
        for (int i = 0; i < 30; i++)
        {
            var (id, token) = await pair.Api.NewPlayer("P" + i);
            long score = 1000 + 37 * ((i * 11) % 30);
            await Post(pair.Api, token, score);
            players.Add((id, token, score));
        }
        var atPause = players.OrderByDescending(p => p.Score).Select(p => (p.Id, p.Score)).ToList();
        await PauseReplay(pair);
        for (int i = 0; i < 8; i++) await Post(pair.Api, players[i * 3].Token, players[i * 3].Score + 500 + i);
        for (int i = 0; i < 4; i++) await Post(pair.Api, (await pair.Api.NewPlayer("New" + i)).Token, 1200 + i);
        return (pair, players, atPause);
    }

    private static Func<int, Task> Churn(Pair pair, List<(string Id, string Token, long Score)> players) => async n =>
    {
        // Scores keep changing on the primary between pages: a top player improves, a low one too.
        await Post(pair.Api, players[(n * 7 + 1) % players.Count].Token, 5000 + n);
        await Post(pair.Api, players[(n * 5 + 2) % players.Count].Token, 1600 + n);
    };

    [Fact]
    public async Task A_walk_begun_on_a_lagging_standby_shows_the_board_as_that_standby_had_it_whoever_answers_later()
    {
        var (pair, players, atPause) = await Board30();
        var (_, walkerToken) = await pair.Api.NewPlayer("Walker");
        bool posted = false;
        var walk = await Walk(pair.Api, pair.Api, walkerToken, async n =>
        {
            await Churn(pair, players)(n);
            // The walker posts after the first page: their pages come from the primary from then on.
            if (!posted) await Post(pair.Api, walkerToken, 10);
            posted = true;
        });
        Assert.True(posted);
        Assert.Equal(atPause, walk.Select(e => (e.UserId, e.Value)).ToList());
        Assert.Equal(Enumerable.Range(1, 30), walk.Select(e => e.Rank));
        await ResumeReplay(pair);
    }

    [Fact]
    public async Task A_walk_begun_on_the_primary_is_not_followed_on_a_standby_that_has_not_replayed_that_far()
    {
        var (pair, players, _) = await Board30();
        var (_, walkerToken) = await pair.Api.NewPlayer("Walker");
        // The walker posts through the other server, so their first page there comes from the primary;
        // this server knows nothing of the post, and only the walk's own position keeps it off the standby.
        await Post(pair.Other, walkerToken, 1);
        var expected = await BoardNow(pair.Other, walkerToken);
        Assert.Equal(35, expected.Count);
        var walk = await Walk(pair.Other, pair.Api, walkerToken, Churn(pair, players));
        Assert.Equal(expected, walk.Select(e => (e.UserId, e.Value)).ToList());

        // A walk begun on a server without a read connection carries no position: followed on the primary.
        expected = await BoardNow(pair.PrimaryOnly, walkerToken);
        walk = await Walk(pair.PrimaryOnly, pair.Api, walkerToken, Churn(pair, players));
        Assert.Equal(expected, walk.Select(e => (e.UserId, e.Value)).ToList());
        await ResumeReplay(pair);
    }

    private static async Task<List<(string, long)>> BoardNow(Api api, string token) =>
        (await api.Get<PageReply>($"v1/top?board={Board}&rows=100", token)).Scores.Select(e => (e.UserId, e.Value)).ToList();

    [Theory]
    [InlineData(null)] // the server's own: rechecked each second
    [InlineData(10)] // the driver's default
    public async Task After_the_primary_fails_and_the_standby_is_promoted_the_server_writes_again(int? recheckSeconds)
    {
        var primary = await server.StartDatabase();
        // The schema made before the standby is copied, as an operator would have it.
        await server.StartServer(primary.ConnectionString, logging: null, "--boards", "board-*");
        var standby = await server.StartReplica(primary);
        var a = new NpgsqlConnectionStringBuilder(primary.ConnectionString);
        var b = new NpgsqlConnectionStringBuilder(standby.ConnectionString);
        string failover = $"Host=127.0.0.1:{a.Port},127.0.0.1:{b.Port};Username=postgres;Password={a.Password};Database=nitrolanes;Target Session Attributes=primary"
            + (recheckSeconds is { } s ? $";Host Recheck Seconds={s}" : "");
        using var api = new Api(await server.StartServer(failover, logging: null, "--rate-limit", "0", "--ip-rate-limit", "0", "--boards", "board-*"));
        var (_, token) = await api.NewPlayer("Ann");
        await Post(api, token, 1);
        // Busy before the failure, so the pool holds connections to the primary that now go dead.
        for (int i = 0; i < 20; i++) await Post(api, token, 2 + i);
        // The test's databases acknowledge commits before they reach the standby: a halt at once could lose
        // the player, which is not what is measured here.
        await CaughtUp(primary, standby);

        await Dev("--halt", primary.Dir);
        var sinceHalt = Stopwatch.StartNew();
        // Requests go on arriving until the promotion, and fail (503), as they must: there is no primary.
        // They have the driver find the standby and note it as one.
        while (sinceHalt.Elapsed < TimeSpan.FromSeconds(0.5))
        {
            var (during, _) = await api.Send(HttpMethod.Post, "v1/scores", token, new { board = Board, score = 100 });
            Assert.Equal(HttpStatusCode.ServiceUnavailable, during);
            await Task.Delay(20);
        }
        await Dev("--promote", standby.Dir);
        var sincePromotion = Stopwatch.StartNew();
        double haltToPromoted = sinceHalt.Elapsed.TotalSeconds;
        HttpStatusCode status = 0;
        int refused = 0;
        while (sincePromotion.Elapsed < TimeSpan.FromSeconds(30))
        {
            (status, _) = await api.Send(HttpMethod.Post, "v1/scores", token, new { board = Board, score = 200 });
            if (status == HttpStatusCode.OK) break;
            refused++;
            await Task.Delay(20);
        }
        Assert.Equal(HttpStatusCode.OK, status);
        output.WriteLine($"Host Recheck Seconds {recheckSeconds?.ToString() ?? "(server's 1)"}: writing again {sincePromotion.Elapsed.TotalSeconds:0.00} s after the promotion " +
            $"({refused} requests refused meanwhile; {haltToPromoted:0.00} s from the halt to the promotion)");
    }

    private static async Task Dev(string verb, string dir)
    {
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { Path.Combine(GamesServerFixture.RepoRoot(), "tools", "dev-postgres"), verb, dir }) start.ArgumentList.Add(a);
        var (code, _, errors) = await GamesServerFixture.Run(start);
        Assert.True(code == 0, $"dev-postgres {verb}: {errors}");
    }
}

/// <summary>What a server remembers of the posts a standby may not have replayed yet.</summary>
public sealed class ReadReplicaPostsTests
{
    private static ReadReplica Replica() => new(NpgsqlDataSource.Create("Host=127.0.0.1;Database=none"), keepPosts: TimeSpan.Zero);

    [Fact]
    public void A_post_is_forgotten_only_once_every_node_seen_lately_has_replayed_it()
    {
        var replica = Replica();
        replica.Posted(7);
        replica.Learn(7, replica.PostedBy(7)!, 100);
        replica.Saw(node: 1, lsn: 200);
        replica.Saw(node: 2, lsn: 50);
        replica.Covered(7, replica.PostedBy(7)!);
        Assert.Equal(100, replica.PostedBy(7)?.Lsn);
        Assert.Equal(200, replica.Replayed);

        replica.Saw(node: 2, lsn: 150);
        replica.Covered(7, replica.PostedBy(7)!);
        Assert.Null(replica.PostedBy(7));
    }

    [Fact]
    public void A_position_learned_by_a_read_begun_before_a_newer_post_does_not_cover_it()
    {
        var replica = Replica();
        replica.Posted(7);
        var before = replica.PostedBy(7)!;
        replica.Posted(7); // a second post while the read that saw the first ran
        replica.Learn(7, before, 100);
        Assert.Equal(0, replica.PostedBy(7)!.Lsn);
    }
}
