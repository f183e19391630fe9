using Npgsql;
using NpgsqlTypes;
using NitroLanes.Protocol;

namespace NitroLanes.Server;

/// <summary>Leaderboards: bests kept, ranks counted from the band counts, pages walked as the board stood when a walk began.</summary>
internal sealed partial class GamesDb
{
    /// <summary>The boards' first pages kept a moment, or null: read each time.</summary>
    public TopPages? Top { get; init; }

    /// <summary>Keeps the better of the stored and the new score in one statement; returns the best.</summary>
    public Task<long> ReportScoreAsync(string board, long playerId, long score, CancellationToken cancel) =>
        Within(async c =>
        {
            long best = await ReportScoreCore(board, playerId, score, c);
            Replica?.Posted(playerId); // their own rank is read where the post is seen
            if (best == score) Top?.Posted(board, score);
            return best;
        }, cancel);

    private async Task<long> ReportScoreCore(string board, long playerId, long score, CancellationToken cancel)
    {
        // Concurrent posts for one player queue on the row's lock and each compares with the latest
        // best. The WHERE skips writing a row version (and waking the trigger) when nothing improves.
        await using var cmd = db.CreateCommand("""
            INSERT INTO scores AS s (board, player_id, score, achieved_at) VALUES ($1, $2, $3, clock_timestamp())
            ON CONFLICT (board, player_id) DO UPDATE
                SET score = GREATEST(s.score, excluded.score),
                    achieved_at = excluded.achieved_at
                WHERE excluded.score > s.score
            RETURNING score
            """);
        cmd.Parameters.Add(new() { Value = board });
        cmd.Parameters.Add(new() { Value = playerId });
        cmd.Parameters.Add(new() { Value = score });
        if (await cmd.ExecuteScalarAsync(cancel) is long best) return best;
        await using var kept = db.CreateCommand("SELECT score FROM scores WHERE board = $1 AND player_id = $2");
        kept.Parameters.Add(new() { Value = board });
        kept.Parameters.Add(new() { Value = playerId });
        return await kept.ExecuteScalarAsync(cancel) as long? ?? score;
    }

    /// <summary>
    /// Keeps <paramref name="replay"/> as the player's best run on the board when it went further than the
    /// one kept (the board's score is posted apart, with the same re-run distance).
    /// </summary>
    public Task<bool> KeepBestReplayAsync(string board, long playerId, long distance, byte[] replay, CancellationToken cancel) =>
        Within(async c =>
        {
            await using var cmd = db.CreateCommand("""
                INSERT INTO best_replays AS r (board, player_id, distance, replay, achieved_at) VALUES ($1, $2, $3, $4, clock_timestamp())
                ON CONFLICT (board, player_id) DO UPDATE
                    SET distance = excluded.distance, replay = excluded.replay, achieved_at = excluded.achieved_at
                    WHERE excluded.distance > r.distance
                """);
            cmd.Parameters.Add(new() { Value = board });
            cmd.Parameters.Add(new() { Value = playerId });
            cmd.Parameters.Add(new() { Value = distance });
            cmd.Parameters.Add(new() { Value = replay, NpgsqlDbType = NpgsqlDbType.Bytea });
            return await cmd.ExecuteNonQueryAsync(c) > 0;
        }, cancel);

    /// <summary>The best run kept for the player <paramref name="userId"/> on the board, or null.</summary>
    public Task<ReplayReply?> BestReplayAsync(string board, string userId, CancellationToken cancel) =>
        Within(async c =>
        {
            await using var cmd = db.CreateCommand("""
                SELECT r.distance, r.replay FROM best_replays r JOIN players p ON p.id = r.player_id
                WHERE r.board = $1 AND p.user_id = $2
                """);
            cmd.Parameters.Add(new() { Value = board });
            cmd.Parameters.Add(new() { Value = userId });
            await using var r = await cmd.ExecuteReaderAsync(c);
            return await r.ReadAsync(c) ? new ReplayReply(userId, r.GetInt64(0), (byte[])r.GetValue(1)) : null;
        }, cancel);

    // 1 + the players in higher bands + those at the higher scores of the player's own band: two sums
    // over counts (a band holds at most 1024 scores, each counted in at most 2 rows; a low band in 16
    // rows), never a count over the players themselves.
    internal const string RankSql = """
        SELECT s.score,
            1 + COALESCE((SELECT sum(b.players) FROM score_bands b WHERE b.board = s.board AND b.band > (s.score >> 10)), 0)::bigint
              + COALESCE((SELECT sum(c.players) FROM score_counts c
                 WHERE c.board = s.board AND c.score > s.score AND c.score < (((s.score >> 10) + 1) << 10)), 0)::bigint
        FROM scores s WHERE s.board = $1 AND s.player_id = $2
        """;

    private const string CountSql = "SELECT COALESCE(sum(players), 0)::bigint, now() FROM score_bands WHERE board = $1";

    public Task<EntryReply?> PlayerEntryAsync(string board, Player player, CancellationToken cancel) =>
        Within(c => Replica is null ? PlayerEntryCore(board, player, c)
            : RoutedRead(player, 0, newWalk: false, (source, c2) => PlayerEntryAt(source, board, player, c2), c), cancel);

    private async Task<EntryReply?> PlayerEntryCore(string board, Player player, CancellationToken cancel)
    {
        await using var cmd = db.CreateCommand(RankSql);
        cmd.Parameters.Add(new() { Value = board });
        cmd.Parameters.Add(new() { Value = player.Id });
        await using var r = await cmd.ExecuteReaderAsync(cancel);
        return await r.ReadAsync(cancel) ? new EntryReply(player.UserId, ClampRank(r.GetInt64(1)), r.GetInt64(0)) : null;
    }

    // The same, with where the answering node stands.
    private static async Task<(EntryReply?, NodePosition)> PlayerEntryAt(NpgsqlDataSource source, string board, Player player, CancellationToken cancel)
    {
        await using var batch = source.CreateBatch();
        batch.BatchCommands.Add(PositionCommand());
        var rank = new NpgsqlBatchCommand(RankSql);
        rank.Parameters.Add(new() { Value = board });
        rank.Parameters.Add(new() { Value = player.Id });
        batch.BatchCommands.Add(rank);
        await using var r = await batch.ExecuteReaderAsync(cancel);
        var at = await ReadPositionAsync(r, cancel);
        var entry = await r.ReadAsync(cancel) ? new EntryReply(player.UserId, ClampRank(r.GetInt64(1)), r.GetInt64(0)) : null;
        return (entry, at);
    }

    // The first page: the board as it is now, best first, ties by earlier time then by id.
    private const string TopSql = """
        SELECT s.player_id, p.user_id, s.score, s.achieved_at
        FROM scores s JOIN players p ON p.id = s.player_id
        WHERE s.board = $1
        ORDER BY s.score DESC, s.achieved_at, s.player_id
        LIMIT $2
        """;

    // A later page of a walk (see walk_page in the schema): the board as it stood when the walk began ($2),
    // after the cursor ($3, $4, $5), $6 rows.
    internal const string AfterSql = "SELECT player_id, user_id, score, achieved_at FROM walk_page($1, $2, $3, $4, $5, $6)";

    /// <summary>How long a page walk keeps seeing the board as it began; older beaten bests are deleted.</summary>
    public static readonly TimeSpan WalkLifetime = TimeSpan.FromHours(1);

    public async Task<int> PruneHistoryAsync(CancellationToken cancel)
    {
        await using var cmd = db.CreateCommand("DELETE FROM score_history WHERE beaten_at < now() - $1");
        cmd.CommandTimeout = BackgroundCommandSeconds; // in the background, nobody waits on it
        cmd.Parameters.Add(new() { Value = WalkLifetime });
        return await cmd.ExecuteNonQueryAsync(cancel);
    }

    /// <summary>One page after <paramref name="from"/>, with the board's count and the player's own entry, in one round trip.</summary>
    public async Task<LeaderboardPage> PageAsync(PageCursor from, int rows, Player player, CancellationToken cancel)
    {
        if (!IsFirst(from) || Top is not { Enabled: true } top) return await ReadPageAsync(from, rows, player, cancel);
        // The first page is everyone's: kept a moment, with only the viewer's own rank read each time.
        if (top.Find(from.Board, rows) is { } kept && MayShow(kept, player))
            return kept with { Mine = await PlayerEntryAsync(from.Board, player, cancel) };
        int generation = top.Begin(from.Board);
        var page = await ReadPageAsync(from, rows, player, cancel);
        top.Keep(from.Board, rows, generation, page);
        return page;
    }

    // A walk begins at the top with no moment yet; every later page sees the board as it stood then.
    private static bool IsFirst(PageCursor from) => from.Score is null && from.SinceUs == 0;

    // With a read connection, a player whose post a standby may not have replayed is shown a kept page
    // only when it was read at or past that post.
    private bool MayShow(LeaderboardPage kept, Player player) =>
        Replica?.PostedBy(player.Id) is not { } post || (post.Lsn != 0 && kept.Next.Lsn >= post.Lsn);

    private Task<LeaderboardPage> ReadPageAsync(PageCursor from, int rows, Player player, CancellationToken cancel) =>
        Within(async c => Replica is null ? (await PageCore(db, from, rows, player, withPosition: false, c)).Item1
            // A walk begun where no position was kept (a server without a read connection) is followed on the primary.
            : await RoutedRead(player, from.SinceUs == 0 ? 0 : from.Lsn == 0 ? long.MaxValue : from.Lsn, newWalk: from.SinceUs == 0,
                (source, c2) => PageCore(source, from, rows, player, withPosition: true, c2), c), cancel);

    private static async Task<(LeaderboardPage, NodePosition)> PageCore(NpgsqlDataSource source, PageCursor from, int rows, Player player,
        bool withPosition, CancellationToken cancel)
    {
        bool first = IsFirst(from);
        await using var batch = source.CreateBatch();
        if (withPosition) batch.BatchCommands.Add(PositionCommand());
        var page = new NpgsqlBatchCommand(first ? TopSql : AfterSql);
        page.Parameters.Add(new() { Value = from.Board });
        if (first)
        {
            page.Parameters.Add(new() { Value = rows });
        }
        else
        {
            // From the top of a walk already begun: above every possible score.
            page.Parameters.Add(new() { Value = PageCursor.FromMicros(from.SinceUs), NpgsqlDbType = NpgsqlDbType.TimestampTz });
            page.Parameters.Add(new() { Value = from.Score ?? long.MaxValue });
            page.Parameters.Add(new() { Value = PageCursor.FromMicros(from.AtUs ?? 0), NpgsqlDbType = NpgsqlDbType.TimestampTz });
            page.Parameters.Add(new() { Value = from.PlayerId ?? 0 });
            page.Parameters.Add(new() { Value = rows });
        }
        batch.BatchCommands.Add(page);
        var count = new NpgsqlBatchCommand(CountSql);
        count.Parameters.Add(new() { Value = from.Board });
        batch.BatchCommands.Add(count);
        var mine = new NpgsqlBatchCommand(RankSql);
        mine.Parameters.Add(new() { Value = from.Board });
        mine.Parameters.Add(new() { Value = player.Id });
        batch.BatchCommands.Add(mine);

        var list = new List<EntryReply>(rows);
        var next = from;
        await using var r = await batch.ExecuteReaderAsync(cancel);
        var node = withPosition ? await ReadPositionAsync(r, cancel) : default;
        long position = from.Position, rank = from.Rank;
        long? lastScore = from.Score;
        while (await r.ReadAsync(cancel))
        {
            long playerId = r.GetInt64(0), score = r.GetInt64(2);
            DateTime at = r.GetDateTime(3);
            position++;
            // Equal scores share the rank of the first of them: 1 + how many are strictly better.
            if (score != lastScore) rank = position;
            lastScore = score;
            list.Add(new EntryReply(r.GetString(1), ClampRank(rank), score));
            next = next with { Score = score, AtUs = PageCursor.ToMicros(at), PlayerId = playerId, Position = position, Rank = rank };
        }
        await r.NextResultAsync(cancel);
        await r.ReadAsync(cancel);
        long total = r.GetInt64(0);
        // A walk's moment is fixed by its first page: the time of this batch's transaction, or with a read
        // connection where the node answering stood, with its WAL position for the later pages.
        if (first) next = withPosition ? next with { SinceUs = PageCursor.ToMicros(node.Moment), Lsn = node.Lsn }
            : next with { SinceUs = PageCursor.ToMicros(r.GetDateTime(1)) };
        await r.NextResultAsync(cancel);
        EntryReply? own = await r.ReadAsync(cancel) ? new EntryReply(player.UserId, ClampRank(r.GetInt64(1)), r.GetInt64(0)) : null;
        return (new LeaderboardPage(list, next, total, own), node);
    }
}
