using System.Collections.Concurrent;
using System.Diagnostics;
using NitroLanes.Protocol;

namespace NitroLanes.Server;

/// <summary>
/// The first page of each board, kept a moment. Everyone who opens a board asks for the same rows, so one
/// read answers all of them for a while; only the viewer's own rank is read each time. A kept page is the
/// board as it stood when it was read, and a walk begun from it follows that moment like any other walk.
/// A post taken by this server that could enter a kept page drops it at once, and a read that raced a post
/// is not kept, so players see their own new best straight away; posts through another server show within
/// the keeping time, and the page's count of players may trail by as long.
/// </summary>
internal sealed class TopPages(TimeSpan keep)
{
    /// <summary>The default keeping time, <c>--top-cache-ms</c>.</summary>
    public const int DefaultMs = 1000;

    private sealed class Board
    {
        // Moves on with every post that may change the board's top, so a read begun before one is not kept.
        public int Generation;
        public readonly Kept?[] ByRows = new Kept?[Wire.MaxRowCount + 1];
    }

    private sealed record Kept(LeaderboardPage Page, long Lowest, bool Full, long Until);

    private readonly ConcurrentDictionary<string, Board> _boards = new(StringComparer.Ordinal);
    private readonly long _keepTicks = (long)(keep.TotalSeconds * Stopwatch.Frequency);

    public bool Enabled => _keepTicks > 0;

    public static TopPages From(IConfiguration config) =>
        new(TimeSpan.FromMilliseconds(Settings.Long(config, "top-cache-ms", DefaultMs, 0, 60_000)));

    /// <summary>The board's first page of <paramref name="rows"/> rows, still fresh, or null.</summary>
    public LeaderboardPage? Find(string board, int rows)
    {
        if (!Enabled || (uint)rows >= Wire.MaxRowCount + 1 || !_boards.TryGetValue(board, out var b)) return null;
        var kept = Volatile.Read(ref b.ByRows[rows]);
        return kept is not null && Stopwatch.GetTimestamp() < kept.Until ? kept.Page : null;
    }

    /// <summary>Taken before reading a first page that <see cref="Keep"/> may keep.</summary>
    public int Begin(string board) => Volatile.Read(ref _boards.GetOrAdd(board, static _ => new Board()).Generation);

    /// <summary>Keeps a first page read since <see cref="Begin"/>, unless a post came in meanwhile.</summary>
    public void Keep(string board, int rows, int generation, LeaderboardPage page)
    {
        if (!Enabled || (uint)rows >= Wire.MaxRowCount + 1) return;
        var b = _boards.GetOrAdd(board, static _ => new Board());
        var rowsRead = page.Rows;
        var kept = new Kept(page with { Mine = null }, rowsRead.Count > 0 ? rowsRead[^1].Value : long.MinValue,
            rowsRead.Count >= rows, Stopwatch.GetTimestamp() + _keepTicks);
        // Put first, then look: a post either sees it here and drops it, or moved the generation on before.
        Interlocked.Exchange(ref b.ByRows[rows], kept);
        if (Volatile.Read(ref b.Generation) != generation) Interlocked.CompareExchange(ref b.ByRows[rows], null, kept);
    }

    /// <summary>
    /// A best of <paramref name="score"/> stored on the board: drops the kept pages it could enter (a full
    /// page whose last score is higher stays as it is: the new best sorts below it).
    /// </summary>
    public void Posted(string board, long score)
    {
        if (!_boards.TryGetValue(board, out var b)) return;
        Interlocked.Increment(ref b.Generation);
        var byRows = b.ByRows;
        for (int i = 1; i < byRows.Length; i++)
            if (Volatile.Read(ref byRows[i]) is { } kept && (!kept.Full || score >= kept.Lowest))
                Interlocked.CompareExchange(ref byRows[i], null, kept);
    }

    /// <summary>Drops every kept page: a player was banned or removed, which takes their scores off the boards.</summary>
    public void Clear()
    {
        foreach (var (_, b) in _boards)
        {
            Interlocked.Increment(ref b.Generation);
            Array.Clear(b.ByRows);
        }
    }
}
