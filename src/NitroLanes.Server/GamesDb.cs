using Npgsql;
using NpgsqlTypes;
using NitroLanes.Protocol;

namespace NitroLanes.Server;

internal sealed record Player(long Id, string UserId, string Name);

/// <summary>
/// A record's version and time, the id of the commit that stored that version, and the ids of its latest
/// commits, newest first. <see cref="Current"/>: the record's version now, when a repeated commit was overtaken since.
/// </summary>
internal sealed record RecordMeta(long Version, DateTime? Modified, string? CommitId = null, IReadOnlyList<string>? RecentCommitIds = null, long? Current = null);

/// <summary>
/// A commit's answer: the new version, or null with the version it is at, or the bytes it would have taken
/// over the cap. <see cref="Repeated"/>: the record already held this commit, nothing was written.
/// </summary>
internal sealed record CommitOutcome(RecordMeta? Committed, long Current, long WouldTake, bool Repeated = false);

internal sealed record LeaderboardPage(List<EntryReply> Rows, PageCursor Next, long Count, EntryReply? Mine);

/// <summary>
/// Every query the server makes. Plain SQL with parameters: names, record names and board ids come
/// from players and are never part of the SQL text.
/// </summary>
internal sealed class GamesDb(NpgsqlDataSource db, TimeSpan? requestWait = null)
{
    public NpgsqlDataSource Source => db;

    /// <summary>
    /// A request waits on the database at most <c>requestWait</c>, by our own clock. The driver's command
    /// timeout alone is not enough on a frozen server: after it, the driver still tries to deliver a cancel
    /// to that server, which costs two connection timeouts more. So the call is canceled at the limit and
    /// the request goes on without it; the abandoned call touches only its own connection and ends by
    /// the driver's timeouts.
    /// </summary>
    private async Task<T> Within<T>(Func<CancellationToken, Task<T>> call, CancellationToken cancel)
    {
        if (requestWait is not { } limit) return await call(cancel);
        var linked = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        linked.CancelAfter(limit);
        var work = call(linked.Token);
        try
        {
            return await work.WaitAsync(limit, cancel);
        }
        catch (TimeoutException) when (!work.IsCompleted)
        {
            throw new TimeoutException($"The database did not answer within {limit.TotalSeconds:0.#} s.");
        }
        finally
        {
            // Disposed once the call ends, however late, and its failure observed: the answer has gone already.
            _ = work.ContinueWith(static (t, state) => { _ = t.Exception; ((CancellationTokenSource)state!).Dispose(); },
                linked, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }
    }

    /// <summary>Work no request waits on (pruning, schema steps) may take longer than a request's command timeout.</summary>
    public const int BackgroundCommandSeconds = 300;

    // --- players ---

    public Task<(Player Player, string Token)> CreatePlayerAsync(string name, CancellationToken cancel) =>
        Within(c => CreatePlayerCore(name, c), cancel);

    private async Task<(Player Player, string Token)> CreatePlayerCore(string name, CancellationToken cancel)
    {
        string token = PlayerTokens.NewToken();
        string userId = PlayerTokens.NewUserId();
        await using var cmd = db.CreateCommand("INSERT INTO players (user_id, name, token_hash) VALUES ($1, $2, $3) RETURNING id");
        cmd.Parameters.Add(new() { Value = userId });
        cmd.Parameters.Add(new() { Value = name });
        cmd.Parameters.Add(new() { Value = PlayerTokens.Hash(token) });
        long id = (long)(await cmd.ExecuteScalarAsync(cancel))!;
        return (new Player(id, userId, name), token);
    }

    public Task<Player?> FindByTokenAsync(string token, CancellationToken cancel) =>
        Within(c => FindByTokenCore(token, c), cancel);

    private async Task<Player?> FindByTokenCore(string token, CancellationToken cancel)
    {
        await using var cmd = db.CreateCommand("SELECT id, user_id, name FROM players WHERE token_hash = $1");
        cmd.Parameters.Add(new() { Value = PlayerTokens.Hash(token) });
        await using var r = await cmd.ExecuteReaderAsync(cancel);
        return await r.ReadAsync(cancel) ? new Player(r.GetInt64(0), r.GetString(1), r.GetString(2)) : null;
    }

    public Task<Player> RenameAsync(Player player, string name, CancellationToken cancel) =>
        Within(c => RenameCore(player, name, c), cancel);

    private async Task<Player> RenameCore(Player player, string name, CancellationToken cancel)
    {
        await using var cmd = db.CreateCommand("UPDATE players SET name = $2 WHERE id = $1");
        cmd.Parameters.Add(new() { Value = player.Id });
        cmd.Parameters.Add(new() { Value = name });
        await cmd.ExecuteNonQueryAsync(cancel);
        return player with { Name = name };
    }

    /// <summary>Profiles for the known ids, in the order asked, each once.</summary>
    public Task<List<ProfileReply>> ProfilesAsync(IReadOnlyList<string> userIds, CancellationToken cancel) =>
        Within(c => ProfilesCore(userIds, c), cancel);

    private async Task<List<ProfileReply>> ProfilesCore(IReadOnlyList<string> userIds, CancellationToken cancel)
    {
        var names = new Dictionary<string, string>(StringComparer.Ordinal);
        await using (var cmd = db.CreateCommand("SELECT user_id, name FROM players WHERE user_id = ANY($1)"))
        {
            cmd.Parameters.Add(new() { Value = userIds.Distinct().ToArray(), NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Text });
            await using var r = await cmd.ExecuteReaderAsync(cancel);
            while (await r.ReadAsync(cancel)) names[r.GetString(0)] = r.GetString(1);
        }
        var found = new List<ProfileReply>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (string id in userIds)
            if (seen.Add(id) && names.TryGetValue(id, out string? name)) found.Add(new ProfileReply(id, name));
        return found;
    }

    // --- saved games ---

    public Task<(RecordMeta Meta, byte[] Data)> ReadRecordAsync(long playerId, string name, bool withData, CancellationToken cancel) =>
        Within(c => ReadRecordCore(playerId, name, withData, c), cancel);

    private async Task<(RecordMeta Meta, byte[] Data)> ReadRecordCore(long playerId, string name, bool withData, CancellationToken cancel)
    {
        await using var cmd = db.CreateCommand(withData
            ? "SELECT version, modified_at, last_commit_id, array_remove(recent_commit_ids, ''), data FROM saved_games WHERE player_id = $1 AND name = $2"
            : "SELECT version, modified_at, last_commit_id, array_remove(recent_commit_ids, '') FROM saved_games WHERE player_id = $1 AND name = $2");
        cmd.Parameters.Add(new() { Value = playerId });
        cmd.Parameters.Add(new() { Value = name });
        await using var r = await cmd.ExecuteReaderAsync(cancel);
        if (!await r.ReadAsync(cancel)) return (new RecordMeta(0, null), []);
        var meta = new RecordMeta(r.GetInt64(0), r.GetDateTime(1), r.IsDBNull(2) ? null : r.GetString(2), r.GetFieldValue<string[]>(3));
        return (meta, withData ? (byte[])r[4] : []);
    }

    /// <summary>
    /// Replaces the record if it is still at <paramref name="readVersion"/> (0: never written) and the
    /// player's records, this one included, then take at most <paramref name="playerBytes"/>. Otherwise
    /// nothing changes, and the answer says which: the version it is really at, or the bytes it would take.
    /// A commit whose <paramref name="commitId"/> is among the record's recent ids was stored before (its
    /// answer was lost on the way): nothing is written, and it is answered with the version it stored, and
    /// the version now when other commits came on top since.
    /// </summary>
    /// <summary>How many of a record's latest commits are known by their ids: a copy that stopped with a commit on its way finds it among them.</summary>
    public const int RecentCommits = Wire.MaxRecentCommitIds;

    public Task<CommitOutcome> CommitRecordAsync(
        long playerId, string name, long readVersion, byte[] data, string? commitId, long playerBytes, CancellationToken cancel) =>
        Within(c => CommitRecordCore(playerId, name, readVersion, data, commitId, playerBytes, c), cancel);

    private async Task<CommitOutcome> CommitRecordCore(
        long playerId, string name, long readVersion, byte[] data, string? commitId, long playerBytes, CancellationToken cancel)
    {
        // One round trip, one implicit transaction. The player's row is locked first, so two commits of
        // one player (to different records) queue and the second sums what the first wrote; each
        // statement of the batch sees what was committed before it began. So the repeat check and the
        // write see the same record: a repeat never writes.
        await using (var batch = db.CreateBatch())
        {
            var hold = new NpgsqlBatchCommand("SELECT 1 FROM players WHERE id = $1 FOR NO KEY UPDATE");
            hold.Parameters.Add(new() { Value = playerId });
            batch.BatchCommands.Add(hold);
            // The slot of an id is how many commits ago it was stored: that gives the version it stored.
            var repeat = new NpgsqlBatchCommand("""
                SELECT version, modified_at, array_position(recent_commit_ids, $3) FROM saved_games
                WHERE player_id = $1 AND name = $2 AND $3 = ANY(recent_commit_ids)
                """);
            repeat.Parameters.Add(new() { Value = playerId });
            repeat.Parameters.Add(new() { Value = name });
            repeat.Parameters.Add(new() { Value = (object?)commitId ?? DBNull.Value, NpgsqlDbType = NpgsqlDbType.Text });
            batch.BatchCommands.Add(repeat);
            var write = new NpgsqlBatchCommand(readVersion == 0
                ? """
                  INSERT INTO saved_games (player_id, name, data, version, modified_at, last_commit_id, recent_commit_ids)
                  SELECT $1, $2, $3, 1, clock_timestamp(), $6, ARRAY[COALESCE($6, '')]
                  WHERE $5 = 0
                    AND (SELECT COALESCE(sum(octet_length(data)), 0) FROM saved_games WHERE player_id = $1) + octet_length($3) <= $4
                  ON CONFLICT (player_id, name) DO NOTHING
                  RETURNING version, modified_at
                  """
                : """
                  UPDATE saved_games SET data = $3, version = version + 1, modified_at = clock_timestamp(), last_commit_id = $6,
                      recent_commit_ids = (COALESCE($6, '') || recent_commit_ids)[1:$7]
                  WHERE player_id = $1 AND name = $2 AND version = $5
                    AND ($6::text IS NULL OR NOT $6 = ANY(recent_commit_ids))
                    AND (SELECT COALESCE(sum(octet_length(o.data)), 0) FROM saved_games o WHERE o.player_id = $1 AND o.name <> $2)
                        + octet_length($3) <= $4
                  RETURNING version, modified_at
                  """);
            write.Parameters.Add(new() { Value = playerId });
            write.Parameters.Add(new() { Value = name });
            write.Parameters.Add(new() { Value = data, NpgsqlDbType = NpgsqlDbType.Bytea });
            write.Parameters.Add(new() { Value = playerBytes });
            write.Parameters.Add(new() { Value = readVersion });
            write.Parameters.Add(new() { Value = (object?)commitId ?? DBNull.Value, NpgsqlDbType = NpgsqlDbType.Text });
            if (readVersion != 0) write.Parameters.Add(new() { Value = RecentCommits });
            batch.BatchCommands.Add(write);
            await using var r = await batch.ExecuteReaderAsync(cancel);
            await r.NextResultAsync(cancel);
            if (await r.ReadAsync(cancel))
            {
                long now = r.GetInt64(0);
                long stored = now - (r.GetInt32(2) - 1);
                var held = new RecordMeta(stored, r.GetDateTime(1), commitId, Current: stored == now ? null : now);
                return new CommitOutcome(held, now, 0, Repeated: true);
            }
            await r.NextResultAsync(cancel);
            if (await r.ReadAsync(cancel))
            {
                var meta = new RecordMeta(r.GetInt64(0), r.GetDateTime(1), commitId);
                return new CommitOutcome(meta, meta.Version, 0);
            }
        }
        // Refused: tell which. A stale version comes first, since the client must read again anyway.
        await using var why = db.CreateCommand("""
            SELECT (SELECT version FROM saved_games WHERE player_id = $1 AND name = $2),
                   (SELECT COALESCE(sum(octet_length(data)), 0) FROM saved_games WHERE player_id = $1 AND name <> $2)::bigint
            """);
        why.Parameters.Add(new() { Value = playerId });
        why.Parameters.Add(new() { Value = name });
        await using var reason = await why.ExecuteReaderAsync(cancel);
        await reason.ReadAsync(cancel);
        long current = reason.IsDBNull(0) ? 0 : reason.GetInt64(0);
        long others = reason.GetInt64(1);
        return new CommitOutcome(null, current, current == readVersion ? others + data.Length : 0);
    }

    // --- leaderboard ---

    /// <summary>Keeps the better of the stored and the new score in one statement; returns the best.</summary>
    public Task<long> ReportScoreAsync(string board, long playerId, long score, CancellationToken cancel) =>
        Within(c => ReportScoreCore(board, playerId, score, c), cancel);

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
    // over counts (a band holds at most 1024 scores), never a count over the players themselves.
    internal const string RankSql = """
        SELECT s.score,
            1 + COALESCE((SELECT sum(b.players) FROM score_bands b WHERE b.board = s.board AND b.band > (s.score >> 10)), 0)::bigint
              + COALESCE((SELECT sum(c.players) FROM score_counts c
                 WHERE c.board = s.board AND c.score > s.score AND c.score < (((s.score >> 10) + 1) << 10)), 0)::bigint
        FROM scores s WHERE s.board = $1 AND s.player_id = $2
        """;

    private const string CountSql = "SELECT COALESCE(sum(players), 0)::bigint, now() FROM score_bands WHERE board = $1";

    public Task<EntryReply?> PlayerEntryAsync(string board, Player player, CancellationToken cancel) =>
        Within(c => PlayerEntryCore(board, player, c), cancel);

    private async Task<EntryReply?> PlayerEntryCore(string board, Player player, CancellationToken cancel)
    {
        await using var cmd = db.CreateCommand(RankSql);
        cmd.Parameters.Add(new() { Value = board });
        cmd.Parameters.Add(new() { Value = player.Id });
        await using var r = await cmd.ExecuteReaderAsync(cancel);
        return await r.ReadAsync(cancel) ? new EntryReply(player.UserId, ClampRank(r.GetInt64(1)), r.GetInt64(0)) : null;
    }

    // The first page: the board as it is now, best first, ties by earlier time then by id.
    private const string TopSql = """
        SELECT s.player_id, p.user_id, s.score, s.achieved_at
        FROM scores s JOIN players p ON p.id = s.player_id
        WHERE s.board = $1
        ORDER BY s.score DESC, s.achieved_at, s.player_id
        LIMIT $2
        """;

    // A later page: the board as it stood when the walk began ($2), after the cursor. A row that
    // improved since then is placed by the best it had at that moment (from score_history); players who
    // joined since are left out. So however scores change meanwhile, every row keeps one place for the
    // whole walk and is met exactly once. The first half reads the order index from the cursor down;
    // the second only the rows changed since the walk began, which the time index finds.
    private const string AfterSql = """
        WITH unchanged AS (
            SELECT player_id, score, achieved_at FROM scores
            WHERE board = $1 AND achieved_at <= $2
              AND score <= $3
              AND (score < $3 OR achieved_at > $4 OR (achieved_at = $4 AND player_id > $5))
            ORDER BY score DESC, achieved_at, player_id
            LIMIT $6),
        changed AS (
            SELECT c.player_id, h.score, h.achieved_at
            FROM scores c
            CROSS JOIN LATERAL (
                SELECT score, achieved_at FROM score_history h
                WHERE h.board = c.board AND h.player_id = c.player_id AND h.achieved_at <= $2
                ORDER BY h.achieved_at DESC LIMIT 1) h
            WHERE c.board = $1 AND c.achieved_at > $2
              AND (h.score < $3 OR (h.score = $3 AND (h.achieved_at > $4 OR (h.achieved_at = $4 AND c.player_id > $5))))
            ORDER BY h.score DESC, h.achieved_at, c.player_id
            LIMIT $6)
        SELECT v.player_id, p.user_id, v.score, v.achieved_at
        FROM (SELECT * FROM unchanged UNION ALL SELECT * FROM changed) v JOIN players p ON p.id = v.player_id
        ORDER BY v.score DESC, v.achieved_at, v.player_id
        LIMIT $6
        """;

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
    public Task<LeaderboardPage> PageAsync(PageCursor from, int rows, Player player, CancellationToken cancel) =>
        Within(c => PageCore(from, rows, player, c), cancel);

    private async Task<LeaderboardPage> PageCore(PageCursor from, int rows, Player player, CancellationToken cancel)
    {
        // A walk begins at the top with no moment yet; every later page sees the board as it stood then.
        bool first = from.Score is null && from.SinceUs == 0;
        await using var batch = db.CreateBatch();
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
        // A walk's moment is fixed by its first page: the time of this batch's transaction.
        if (first) next = next with { SinceUs = PageCursor.ToMicros(r.GetDateTime(1)) };
        await r.NextResultAsync(cancel);
        EntryReply? own = await r.ReadAsync(cancel) ? new EntryReply(player.UserId, ClampRank(r.GetInt64(1)), r.GetInt64(0)) : null;
        return new LeaderboardPage(list, next, total, own);
    }

    public async Task PingAsync(CancellationToken cancel)
    {
        await using var cmd = db.CreateCommand("SELECT 1");
        await cmd.ExecuteScalarAsync(cancel);
    }

    private static int ClampRank(long rank) => rank > int.MaxValue ? int.MaxValue : (int)rank;
}
