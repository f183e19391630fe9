using System.Net;
using System.Text.Json;
using Npgsql;
using NitroLanes.Protocol;

namespace NitroLanes.Tests.Server;

/// <summary>
/// Ranks against a recount by SQL, and page walks that meet the board as it stood when they began while
/// players improve and join, through long ties, on boards and players of each test's own.
/// </summary>
[Collection(GamesServerCollection.Name)]
public sealed class PageWalkTests(GamesServerFixture server) : IDisposable
{
    private readonly Api _api = new(server.Address);
    private readonly string _board = "board-" + Guid.NewGuid().ToString("N")[..12];
    private readonly string _players = "walk-" + Guid.NewGuid().ToString("N")[..8] + "-";
    private NpgsqlDataSource? _db;

    private NpgsqlDataSource Db => _db ??= NpgsqlDataSource.Create(server.ConnectionString);

    public void Dispose()
    {
        _api.Dispose();
        _db?.Dispose();
    }

    [Fact]
    public async Task Ranks_on_pages_and_mine_equal_a_recount_after_ten_thousand_random_posts()
    {
        const int Players = 600;
        var ids = await MakePlayers(Players);
        var random = new Random(10_000);
        // Few distinct values (steps of 50 up to a ceiling of each player's), so most players tie with
        // others; some cross from band to band (1024 points); posts below a player's best change
        // nothing. 32 posts at a time, as clients would.
        var ceiling = Enumerable.Range(0, Players).Select(_ => random.Next(1, 61)).ToArray();
        var posts = Enumerable.Range(0, 10_000).Select(_ => random.Next(Players)).Select(p => (Player: p, Score: 50L * random.Next(0, ceiling[p] + 1))).ToArray();
        foreach (var chunk in posts.Chunk(32))
            await Task.WhenAll(chunk.Select(p => Post(ids[p.Player], p.Score)));

        await GamesServerTests.AssertCountsMatchScores(Db, _board);
        var recount = await Board(); // best first, with the rank a recount gives
        Assert.Equal(Players, recount.Count);
        Assert.True(recount.GroupBy(r => r.Score).Max(g => g.Count()) > 10, "too few ties to try");

        string viewer = Token(0);
        var walked = await Walk(viewer, rows: 100, between: null);
        Assert.Equal(recount.Select(r => (r.UserId, r.Rank, r.Score)), walked.Select(e => (e.UserId, (long)e.Rank, e.Value)));

        var byUser = recount.ToDictionary(r => r.UserId);
        foreach (var chunk in Enumerable.Range(0, Players).Chunk(32))
        {
            var mine = await Task.WhenAll(chunk.Select(i => _api.Get<MineReply>($"v1/mine?board={_board}", Token(i))));
            foreach (var entry in mine.Select(m => m.Entry!))
                Assert.Equal((byUser[entry.UserId].Rank, byUser[entry.UserId].Score), ((long)entry.Rank, entry.Value));
        }
    }

    [Fact]
    public async Task Band_counts_kept_in_one_row_stay_right_as_players_improve_and_scores_are_removed()
    {
        // A board counted before its bands were split, or loaded in bulk: each band's players in slot 0.
        var random = new Random(8192);
        var scores = Enumerable.Range(0, 800).Select(_ => (long)random.Next(0, 12_000)).ToArray();
        var ids = await MakePlayers(scores.Length);
        await InsertScores(ids, scores, new int[scores.Length]);
        foreach (string sql in new[]
        {
            "DELETE FROM score_bands WHERE board = $1",
            "INSERT INTO score_bands (board, band, players) SELECT board, score >> 10, count(*) FROM scores WHERE board = $1 GROUP BY 1, 2",
        })
        {
            await using var bulk = Db.CreateCommand(sql);
            bulk.Parameters.Add(new() { Value = _board });
            await bulk.ExecuteNonQueryAsync();
        }

        // Players move up across the split bands and out of them; then some scores are removed.
        foreach (var chunk in ids.Chunk(32))
            await Task.WhenAll(chunk.Select(id => Post(id, scores[_number[id]] + random.Next(0, 3000))));
        await using (var remove = Db.CreateCommand("DELETE FROM scores WHERE board = $1 AND player_id = ANY($2)"))
        {
            remove.Parameters.Add(new() { Value = _board });
            remove.Parameters.Add(new() { Value = ids.Where((_, i) => i % 17 == 0).ToArray() });
            Assert.True(await remove.ExecuteNonQueryAsync() > 40);
        }

        await GamesServerTests.AssertCountsMatchScores(Db, _board);
        var recount = await Board();
        var walked = await Walk(Token(1), rows: 100, between: null);
        Assert.Equal(recount.Select(r => (r.UserId, r.Rank, r.Score)), walked.Select(e => (e.UserId, (long)e.Rank, e.Value)));
        var page = await _api.Get<PageReply>($"v1/top?board={_board}&rows=1", Token(1));
        Assert.Equal(recount.Count, page.ApproximateCount);
    }

    [Fact]
    public async Task A_best_removed_during_a_walk_is_left_out_of_its_later_pages_unless_posted_again()
    {
        // 60 players at 10 scores; a walk begins and reads one page.
        var scores = Enumerable.Range(0, 60).Select(i => 100L * (i % 10)).ToArray();
        var ids = await MakePlayers(scores.Length);
        await InsertScores(ids, scores, Enumerable.Range(0, 60).ToArray());
        var atStart = await Board();
        var first = await _api.Get<PageReply>($"v1/top?board={_board}&rows=10", Token(0));

        // Below the walk's position: one player's best removed for good, another's removed and then
        // posted again lower, a third's improved past the walk.
        string gone = atStart[40].UserId, back = atStart[45].UserId, up = atStart[50].UserId;
        int Number(string userId) => int.Parse(userId[_players.Length..]);
        await using (var remove = Db.CreateCommand("DELETE FROM scores WHERE board = $1 AND player_id = ANY($2)"))
        {
            remove.Parameters.Add(new() { Value = _board });
            remove.Parameters.Add(new() { Value = new[] { ids[Number(gone)], ids[Number(back)] } });
            Assert.Equal(2, await remove.ExecuteNonQueryAsync());
        }
        await Post(ids[Number(back)], 0);
        await Post(ids[Number(up)], 5000);

        var rest = new List<EntryReply>();
        var page = first;
        while (page.Scores.Count > 0)
        {
            page = await _api.Get<PageReply>($"v1/more?token={Uri.EscapeDataString(page.NextPageToken!)}&rows=10", Token(0));
            rest.AddRange(page.Scores);
        }
        var expected = atStart.Skip(10).Where(r => r.UserId != gone).ToList();
        Assert.Equal(expected.Select(r => (r.UserId, r.Score)), rest.Select(e => (e.UserId, e.Value)));
        await GamesServerTests.AssertCountsMatchScores(Db, _board);
    }

    public enum Shape
    {
        Spread,         // scores 0…699, a few players at each, every time different
        OneLongTie,     // 2,500 players at one score, a few hundred around it
        TiesAtOneTime,  // three scores of 1,000 players each, all reached at the same moment: the id decides
    }

    [Theory]
    [InlineData(Shape.Spread, 25)]
    [InlineData(Shape.OneLongTie, 7)]
    [InlineData(Shape.OneLongTie, 100)]
    [InlineData(Shape.TiesAtOneTime, 30)]
    public async Task A_walk_meets_the_board_as_it_began_once_each_in_order_while_thousands_improve_and_join(Shape shape, int rows)
    {
        var random = new Random((int)shape * 100 + rows);
        var (scores, seconds) = Seed(shape, random);
        var ids = await MakePlayers(scores.Length);
        await InsertScores(ids, scores, seconds);
        var best = ids.Select((id, i) => (id, scores[i])).ToDictionary(p => p.id, p => p.Item2);
        // Improvements before the walk begins leave beaten bests the walk must not meet again.
        foreach (var chunk in ids.OrderBy(_ => random.Next()).Take(300).Chunk(32))
            await Task.WhenAll(chunk.Select(id => Raise(id, best, random)));

        string viewer = Token(0);
        int pages = scores.Length / rows + 1;
        int perPage = Math.Max(4, 3000 / pages); // about 3,000 improvements over the walk, and a tenth as many newcomers
        var newcomers = new List<long>();
        List<(string UserId, long Score, long Rank)>? atStart = null;
        var walked = await Walk(viewer, rows, async (page, last) =>
        {
            atStart ??= await Board();
            // Players below the walk's position jump past it, players tied at it move up a little,
            // some improve twice; newcomers land above, at and below it.
            var moves = new List<Task>();
            var picked = new HashSet<long>();
            for (int k = 0; k < perPage; k++)
            {
                long id = ids[random.Next(ids.Length)];
                if (!picked.Add(id)) continue;
                long to = k % 3 == 0 ? last.Value + random.Next(1, 200) : k % 3 == 1 && best[id] == last.Value ? last.Value + 1 : best[id] + random.Next(1, 60);
                moves.Add(RaiseTo(id, to, best));
            }
            for (int k = 0; k < Math.Max(1, perPage / 10); k++)
            {
                long score = (k % 3) switch { 0 => last.Value, 1 => last.Value + random.Next(1, 100), _ => Math.Max(0, last.Value - random.Next(1, 100)) };
                moves.Add(Join(score, newcomers));
            }
            await Task.WhenAll(moves);
        });

        Assert.NotNull(atStart);
        Assert.Equal(scores.Length, atStart.Count);
        Assert.Equal(atStart.Select(r => (r.UserId, r.Rank, r.Score)), walked.Select(e => (e.UserId, (long)e.Rank, e.Value)));
        Assert.True(newcomers.Count > 30);
        await GamesServerTests.AssertCountsMatchScores(Db, _board);
    }

    // The plan checked is the one walk_page keeps: made for any values. (The plan made for one call's values
    // read the 2,000 improved rows whenever other tests' boards moved the statistics the planner saw.)
    [Fact]
    public async Task A_later_page_seeks_at_its_cursor_however_many_improved_since_or_tie_with_it()
    {
        // 3,000 players at one score, then a walk begins, then 2,000 improve.
        var scores = Enumerable.Repeat(500L, 3000).Concat(Enumerable.Range(0, 500).Select(i => (long)i)).ToArray();
        var ids = await MakePlayers(scores.Length);
        await InsertScores(ids, scores, scores.Select((_, i) => i % 5).ToArray());
        string viewer = Token(0);
        var first = await _api.Get<PageReply>($"v1/top?board={_board}&rows=25", viewer);
        var best = ids.Select((id, i) => (id, scores[i])).ToDictionary(p => p.id, p => p.Item2);
        var random = new Random(2000);
        foreach (var chunk in ids.Take(2000).Chunk(50))
            await Task.WhenAll(chunk.Select(id => RaiseTo(id, 600 + random.Next(0, 300), best)));

        // A cursor half-way down the tie, of the walk begun before the improvements.
        var key = await NitroLanes.Server.Schema.PageTokenKeyAsync(Db);
        var begun = NitroLanes.Server.PageCursor.FromToken(first.NextPageToken, key)!;
        long since = begun.SinceUs;
        long atUs, playerId;
        await using (var cmd = Db.CreateCommand("""
            SELECT achieved_at, player_id FROM scores WHERE board = $1 AND score = 500 AND achieved_at <= $2
            ORDER BY achieved_at, player_id OFFSET 600 LIMIT 1
            """))
        {
            cmd.Parameters.Add(new() { Value = _board });
            cmd.Parameters.Add(new() { Value = NitroLanes.Server.PageCursor.FromMicros(since), NpgsqlDbType = NpgsqlTypes.NpgsqlDbType.TimestampTz });
            await using var r = await cmd.ExecuteReaderAsync();
            Assert.True(await r.ReadAsync());
            (atUs, playerId) = (NitroLanes.Server.PageCursor.ToMicros(r.GetDateTime(0)), r.GetInt64(1));
        }

        await using var conn = await Db.OpenConnectionAsync();
        // The plan must seek: no scan of the table may stand in for the indexes, whatever the planner
        // would guess of a board this small.
        await using (var setup = new NpgsqlCommand("ANALYZE scores; ANALYZE score_history; SET enable_seqscan = off; SET enable_bitmapscan = off", conn))
            await setup.ExecuteNonQueryAsync();
        await using (var prepare = new NpgsqlCommand("SET plan_cache_mode = force_generic_plan; PREPARE walk(text, timestamptz, bigint, timestamptz, bigint, int) AS " +
            NitroLanes.Server.BoardSchema.WalkPageQuery, conn))
            await prepare.ExecuteNonQueryAsync();
        static string Moment(long us) => $"'{NitroLanes.Server.PageCursor.FromMicros(us):yyyy-MM-dd HH:mm:ss.ffffff}+00'";
        await using var explain = new NpgsqlCommand(
            $"EXPLAIN (ANALYZE, FORMAT JSON) EXECUTE walk('{_board}', {Moment(since)}, 500, {Moment(atUs)}, {playerId}, 25)", conn);
        using var plan = JsonDocument.Parse((string)(await explain.ExecuteScalarAsync())!);

        double read = 0;
        void Visit(JsonElement node)
        {
            string relation = node.TryGetProperty("Relation Name", out var r) ? r.GetString()! : "";
            if (relation is "scores" or "score_history")
            {
                double loops = node.GetProperty("Actual Loops").GetDouble();
                read += loops * node.GetProperty("Actual Rows").GetDouble();
                if (node.TryGetProperty("Rows Removed by Filter", out var removed)) read += loops * removed.GetDouble();
            }
            if (node.TryGetProperty("Plans", out var children)) foreach (var child in children.EnumerateArray()) Visit(child);
        }
        Visit(plan.RootElement[0].GetProperty("Plan"));
        // Two seeks in scores and one in the history, each about a page: not the 600 tied rows before the
        // cursor, nor the 2,000 improved since the walk began.
        Assert.InRange(read, 25, 150);
    }

    // --- helpers ---

    /// <summary>Scores and the seconds before now each was reached, for a board of the shape.</summary>
    private static (long[] Scores, int[] Seconds) Seed(Shape shape, Random random)
    {
        long[] scores = shape switch
        {
            Shape.Spread => Enumerable.Range(0, 2000).Select(i => (long)(i * 7919 % 700)).ToArray(),
            Shape.OneLongTie => Enumerable.Repeat(300L, 2500).Concat(Enumerable.Range(0, 400).Select(_ => (long)random.Next(0, 600))).ToArray(),
            _ => Enumerable.Range(0, 3000).Select(i => 100L * (1 + i % 3)).ToArray(),
        };
        int[] seconds = shape == Shape.TiesAtOneTime ? new int[scores.Length] : scores.Select(_ => random.Next(1, 3600)).ToArray();
        return (scores, seconds);
    }

    /// <summary>Players of this test, numbered from 0, their tokens made from the number; their ids, by number.</summary>
    private async Task<long[]> MakePlayers(int count)
    {
        await using var cmd = Db.CreateCommand("""
            INSERT INTO players (user_id, name, token_hash)
            SELECT $1 || i, 'Walker ' || i, sha256(convert_to($1 || 'token-' || i, 'UTF8')) FROM generate_series(0, $2 - 1) i
            RETURNING id, substr(user_id, length($1) + 1)::int
            """);
        cmd.Parameters.Add(new() { Value = _players });
        cmd.Parameters.Add(new() { Value = count });
        var ids = new long[count];
        await using var r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync())
        {
            ids[r.GetInt32(1)] = r.GetInt64(0);
            _number[r.GetInt64(0)] = r.GetInt32(1);
        }
        return ids;
    }

    private readonly Dictionary<long, int> _number = new();

    private string Token(int player) => _players + "token-" + player;

    /// <summary>Each player's score, reached the given seconds before now, through the counting trigger.</summary>
    private async Task InsertScores(long[] ids, long[] scores, int[] seconds)
    {
        await using var cmd = Db.CreateCommand("""
            INSERT INTO scores (board, player_id, score, achieved_at)
            SELECT $1, id, score, now() - s * interval '1 second' FROM unnest($2::bigint[], $3::bigint[], $4::int[]) AS u (id, score, s)
            """);
        cmd.Parameters.Add(new() { Value = _board });
        cmd.Parameters.Add(new() { Value = ids });
        cmd.Parameters.Add(new() { Value = scores });
        cmd.Parameters.Add(new() { Value = seconds });
        await cmd.ExecuteNonQueryAsync();
    }

    private async Task Post(long id, long score)
    {
        var (status, body) = await _api.Send(HttpMethod.Post, "v1/scores", Token(_number[id]), new { board = _board, score });
        Assert.True(status == HttpStatusCode.OK, $"{status} {body}");
    }

    private Task Raise(long id, Dictionary<long, long> best, Random random) => RaiseTo(id, best[id] + random.Next(1, 400), best);

    // The best is noted before the post is sent, so the caller reads it only from its own thread.
    private Task RaiseTo(long id, long score, Dictionary<long, long> best)
    {
        best[id] = Math.Max(best[id], score);
        return Post(id, score);
    }

    private async Task Join(long score, List<long> newcomers)
    {
        var (userId, token) = await _api.NewPlayer("Late");
        var (status, body) = await _api.Send(HttpMethod.Post, "v1/scores", token, new { board = _board, score });
        Assert.True(status == HttpStatusCode.OK, $"{status} {body}");
        lock (newcomers) newcomers.Add(score);
    }

    /// <summary>The board now, best first (ties by time, then id), each with 1 + the players strictly better, by SQL.</summary>
    private async Task<List<(string UserId, long Score, long Rank)>> Board()
    {
        await using var cmd = Db.CreateCommand("""
            SELECT p.user_id, s.score, 1 + (SELECT count(*) FROM scores o WHERE o.board = s.board AND o.score > s.score)
            FROM scores s JOIN players p ON p.id = s.player_id
            WHERE s.board = $1
            ORDER BY s.score DESC, s.achieved_at, s.player_id
            """);
        cmd.Parameters.Add(new() { Value = _board });
        var rows = new List<(string, long, long)>();
        await using var r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync()) rows.Add((r.GetString(0), r.GetInt64(1), r.GetInt64(2)));
        return rows;
    }

    /// <summary>Every row of a walk from the top; <paramref name="between"/> runs after each page with its last row.</summary>
    private async Task<List<EntryReply>> Walk(string viewer, int rows, Func<int, EntryReply, Task>? between)
    {
        var all = new List<EntryReply>();
        var page = await _api.Get<PageReply>($"v1/top?board={_board}&rows={rows}", viewer);
        for (int n = 0; page.Scores.Count > 0; n++)
        {
            all.AddRange(page.Scores);
            if (between is not null) await between(n, page.Scores[^1]);
            page = await _api.Get<PageReply>($"v1/more?token={Uri.EscapeDataString(page.NextPageToken!)}&rows={rows}", viewer);
        }
        return all;
    }
}
