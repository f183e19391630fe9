using System.Collections.Concurrent;
using System.Data.Common;
using System.Diagnostics;
using Npgsql;
using static NitroLanes.Server.Settings;

namespace NitroLanes.Server;

/// <summary>
/// Board reads from a read connection (a hot standby, or several), when one is set. A standby shows the
/// board as of the WAL it has replayed, so two things are kept: each page walk carries the position its first
/// page was read at, and a later page is answered only by a node replayed at least that far (else by the
/// primary); and a player who posted a score reads their own rank from the primary until a standby has
/// replayed the post. Every read on a standby asks, in the same round trip, where that standby stands.
/// </summary>
internal sealed partial class GamesDb
{
    /// <summary>The read connection, or null: then everything is read from the primary.</summary>
    public ReadReplica? Replica { get; init; }

    // Where the answering node stands, asked first in a read's batch (so before its other statements'
    // snapshots): the moment a walk begun here sees the board at, and the WAL position it has.
    // On a standby the moment is the commit time of the last transaction it replayed, never its own
    // clock: a later page on a node further on must not take rows committed after it for the walk's board.
    // A moment older than a few minutes (a standby with nothing to replay, or stuck) is not used for a walk.
    // The last column tells the nodes of a multi-host read connection apart.
    internal const string PositionSql = """
        SELECT CASE WHEN pg_is_in_recovery() THEN pg_last_xact_replay_timestamp() ELSE now() END,
               (CASE WHEN pg_is_in_recovery() THEN pg_last_wal_replay_lsn() ELSE pg_current_wal_insert_lsn() END - '0/0')::bigint,
               pg_is_in_recovery() AND coalesce(pg_last_xact_replay_timestamp() < now() - interval '5 minutes', true),
               hashtextextended(coalesce(host(inet_server_addr()), '') || ':' || coalesce(inet_server_port(), 0), 0)
        """;

    internal readonly record struct NodePosition(DateTime Moment, long Lsn, bool Stale, long Node);

    /// <summary>How often a multi-host connection's hosts are asked again whether they are the primary (Npgsql's default: 10 s).</summary>
    internal const int HostRecheckSeconds = 1;

    internal static NpgsqlBatchCommand PositionCommand() => new(PositionSql);

    internal static async Task<NodePosition> ReadPositionAsync(NpgsqlDataReader r, CancellationToken cancel)
    {
        await r.ReadAsync(cancel);
        bool stale = r.GetBoolean(2);
        var moment = r.IsDBNull(0) ? DateTime.UnixEpoch : r.GetDateTime(0);
        long lsn = r.IsDBNull(1) ? 0 : r.GetInt64(1);
        long node = r.GetInt64(3);
        await r.NextResultAsync(cancel);
        return new NodePosition(moment, lsn, stale, node);
    }

    /// <summary>
    /// Runs <paramref name="read"/> (a batch starting with <see cref="PositionCommand"/>) on the read connection
    /// when a node there can answer for <paramref name="player"/> and a walk at <paramref name="walkLsn"/>, else on the primary.
    /// <paramref name="newWalk"/>: the read fixes a walk's moment, which a long-idle standby cannot give.
    /// </summary>
    private async Task<T> RoutedRead<T>(Player? player, long walkLsn, bool newWalk,
        Func<NpgsqlDataSource, CancellationToken, Task<(T Result, NodePosition At)>> read, CancellationToken cancel)
    {
        if (Replica is not { } replica) return (await read(db, cancel)).Result;
        var mark = player is null ? null : replica.PostedBy(player.Id);
        long needs = Math.Max(walkLsn, mark is null ? 0 : mark.Lsn is 0 ? long.MaxValue : mark.Lsn);
        if (needs <= replica.Replayed)
        {
            try
            {
                var (result, at) = await read(replica.Source, cancel);
                replica.Saw(at.Node, at.Lsn);
                if (at.Lsn >= needs && !(newWalk && at.Stale))
                {
                    if (mark is not null) replica.Covered(player!.Id, mark);
                    return result;
                }
            }
            catch (NpgsqlException) when (!cancel.IsCancellationRequested)
            {
                // No standby answers: the primary still can (listing it last in the read string does this in the driver).
            }
        }
        var (fromPrimary, primaryAt) = await read(db, cancel);
        // Read after the post came back, so the primary's position here is past the post's commit.
        if (mark is { Lsn: 0 }) replica.Learn(player!.Id, mark, primaryAt.Lsn);
        return fromPrimary;
    }

    /// <summary>A read with no read-your-writes need (other players' names): on the read connection when there is one and it answers.</summary>
    private async Task<T> AnyRead<T>(Func<NpgsqlDataSource, Task<T>> read, CancellationToken cancel)
    {
        if (Replica is { } replica)
        {
            try
            {
                return await read(replica.Source);
            }
            catch (NpgsqlException) when (!cancel.IsCancellationRequested)
            {
            }
        }
        return await read(db);
    }
}

/// <summary>
/// The read connection and what this server knows of it: the WAL position each of its nodes was seen at,
/// and the players whose posts it may not have replayed yet (only the posts this server took: another
/// server's post is not known here, so behind a balancer the own rank shows the post as soon as the standby
/// has it, or at once with requests kept to one server per player).
/// </summary>
internal sealed class ReadReplica(NpgsqlDataSource source, TimeSpan? keepPosts = null)
{
    /// <summary>A post is remembered at least this long, so a standby not seen yet has had time to be.</summary>
    public static readonly TimeSpan DefaultKeepPosts = TimeSpan.FromSeconds(5);

    private readonly TimeSpan _keepPosts = keepPosts ?? DefaultKeepPosts;

    public NpgsqlDataSource Source => source;

    private long _replayed;

    /// <summary>The furthest position any node of the read connection was seen at: worth asking it for as much.</summary>
    public long Replayed => Volatile.Read(ref _replayed);

    /// <summary>A node not seen for this long no longer holds back forgetting posts (it is down, or gone).</summary>
    public static readonly TimeSpan NodeSeenWithin = TimeSpan.FromSeconds(30);

    // Each node's furthest position, and when it was last seen.
    private readonly ConcurrentDictionary<long, (long Lsn, long At)> _nodes = new();

    public void Saw(long node, long lsn)
    {
        _nodes.AddOrUpdate(node, static (_, seen) => seen, static (_, old, seen) => (Math.Max(old.Lsn, seen.Lsn), seen.At), (Lsn: lsn, At: Stopwatch.GetTimestamp()));
        long furthest = Volatile.Read(ref _replayed);
        while (lsn > furthest)
        {
            long was = Interlocked.CompareExchange(ref _replayed, lsn, furthest);
            if (was == furthest) return;
            furthest = was;
        }
    }

    /// <summary>The position every node seen lately has replayed: a post before it shows on whichever node answers.</summary>
    public long Trailing
    {
        get
        {
            long least = long.MaxValue;
            foreach (var (_, seen) in _nodes)
                if (Stopwatch.GetElapsedTime(seen.At) < NodeSeenWithin) least = Math.Min(least, seen.Lsn);
            return least == long.MaxValue ? 0 : least;
        }
    }

    /// <summary>A post of the player's, and the WAL position past its commit (0: not known yet; the primary is read).</summary>
    internal sealed class Post(long lsn, long at)
    {
        public long Lsn { get; } = lsn;
        public long At { get; } = at;
    }

    // Each change replaces the entry with a new one, compared by reference, so a post made while a read
    // ran is never covered by the position that read learned before it.
    private readonly ConcurrentDictionary<long, Post> _posts = new();

    public void Posted(long playerId) => _posts[playerId] = new Post(0, Stopwatch.GetTimestamp());

    public Post? PostedBy(long playerId) => _posts.TryGetValue(playerId, out var post) ? post : null;

    internal void Learn(long playerId, Post post, long lsn) =>
        _posts.TryUpdate(playerId, new Post(lsn, post.At), post);

    /// <summary>Forgets the post once every node seen lately replayed past it.</summary>
    internal void Covered(long playerId, Post post)
    {
        if (post.Lsn != 0 && Stopwatch.GetElapsedTime(post.At) >= _keepPosts && Trailing >= post.Lsn)
            _posts.TryRemove(new KeyValuePair<long, Post>(playerId, post));
    }

    /// <summary>
    /// Learns the primary's position for posts not read since, asks the read connection where it stands,
    /// and forgets the posts it has replayed.
    /// </summary>
    public async Task WatchAsync(NpgsqlDataSource primary, CancellationToken cancel)
    {
        if (!_posts.IsEmpty)
        {
            long asked = Stopwatch.GetTimestamp();
            long primaryAt = await ScalarAsync(primary, "SELECT (pg_current_wal_insert_lsn() - '0/0')::bigint", cancel);
            foreach (var (id, post) in _posts)
                if (post.Lsn == 0 && post.At < asked) Learn(id, post, primaryAt);
        }
        // Asked even with no posts waiting: walks begun on the primary need to know when a standby caught up.
        await using (var cmd = source.CreateCommand(GamesDb.PositionSql))
        {
            await using var r = await cmd.ExecuteReaderAsync(cancel);
            var at = await GamesDb.ReadPositionAsync(r, cancel);
            Saw(at.Node, at.Lsn);
        }
        foreach (var (id, post) in _posts) Covered(id, post);
    }

    private static async Task<long> ScalarAsync(NpgsqlDataSource on, string sql, CancellationToken cancel)
    {
        await using var cmd = on.CreateCommand(sql);
        return await cmd.ExecuteScalarAsync(cancel) is long lsn ? lsn : 0;
    }

    /// <summary>
    /// The read connection from <c>ConnectionStrings:GamesRead</c>, or null when none is set. The same
    /// timeouts as the primary's; a host list is checked again each second, so a standby promoted or back is used soon.
    /// Without a password of its own it takes the one from the password file, if one was given.
    /// </summary>
    public static ReadReplica? From(IConfiguration config, string? password)
    {
        if (config.GetConnectionString("GamesRead") is not { Length: > 0 } text) return null;
        try
        {
            return new ReadReplica(GamesServer.DataSource(text, config, password, DatabasePool.ReadName, out _));
        }
        catch (Exception e) when (e is ArgumentException or KeyNotFoundException or FormatException)
        {
            // The driver's message names the keyword or the value at fault, never the whole string with its password.
            throw new ServerSetupException($"ConnectionStrings:GamesRead is not a usable connection string: {e.Message}");
        }
    }
}

/// <summary>Keeps <see cref="ReadReplica"/>'s picture of the read connection current, once a second.</summary>
internal sealed class ReplicaWatch(GamesDb db, ILogger<ReplicaWatch> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stopping)
    {
        if (db.Replica is not { } replica) return;
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(1));
        Stopwatch? quiet = null;
        while (await timer.WaitForNextTickAsync(stopping))
        {
            try
            {
                await replica.WatchAsync(db.Source, stopping);
            }
            catch (Exception e) when (e is NpgsqlException or TimeoutException)
            {
                // Reads that need it go to the primary meanwhile; said once a minute, not every second.
                if (quiet is null || quiet.Elapsed >= TimeSpan.FromMinutes(1))
                {
                    quiet = Stopwatch.StartNew();
                    log.LogWarning("Cannot follow the read connection's position ({Problem}); reads that need it go to the primary", e.Message);
                }
            }
        }
    }
}
