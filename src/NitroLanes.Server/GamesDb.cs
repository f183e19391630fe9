using Npgsql;
using NpgsqlTypes;
using NitroLanes.Protocol;

namespace NitroLanes.Server;

/// <summary>A player as their token finds them; <see cref="Banned"/>: the token is refused until an admin unbans them.</summary>
internal sealed record Player(long Id, string UserId, string Name, bool Banned = false);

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
internal sealed partial class GamesDb(NpgsqlDataSource db, TimeSpan? requestWait = null)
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

    public async Task PingAsync(CancellationToken cancel)
    {
        await using var cmd = db.CreateCommand("SELECT 1");
        await cmd.ExecuteScalarAsync(cancel);
    }

    private static int ClampRank(long rank) => rank > int.MaxValue ? int.MaxValue : (int)rank;
}
