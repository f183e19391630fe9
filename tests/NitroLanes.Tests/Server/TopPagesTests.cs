using NitroLanes.Protocol;
using NitroLanes.Server;

namespace NitroLanes.Tests.Server;

public sealed class TopPagesTests
{
    private const string Board = "b";

    // A first page of the given scores, best first.
    private static LeaderboardPage PageOf(params long[] scores) =>
        new(scores.Select((s, i) => new EntryReply($"user-{i}", i + 1, s)).ToList(),
            new PageCursor(Board, 0, null, null, null, 0, 0), scores.Length, new EntryReply("viewer", 9, 1));

    private static TopPages Kept(int rows, params long[] scores)
    {
        var top = new TopPages(TimeSpan.FromMinutes(1));
        top.Keep(Board, rows, top.Begin(Board), PageOf(scores));
        return top;
    }

    [Theory]
    // A full page keeps through bests that sort below its last row, and drops for one that reaches it.
    [InlineData(3, 10, true)]
    [InlineData(3, 29, true)]
    [InlineData(3, 30, false)]
    [InlineData(3, 31, false)]
    [InlineData(3, 1000, false)]
    // A page shorter than asked has room for any best.
    [InlineData(5, 0, false)]
    public void A_post_drops_only_the_pages_it_could_enter(int rows, long posted, bool stillKept)
    {
        var top = Kept(rows, 50, 40, 30);
        top.Posted(Board, posted);
        Assert.Equal(stillKept, top.Find(Board, rows) is not null);
    }

    [Fact]
    public void The_kept_page_carries_no_viewers_own_rank_and_each_row_count_is_kept_apart()
    {
        var top = Kept(3, 50, 40, 30);
        top.Keep(Board, 1, top.Begin(Board), PageOf(50));
        Assert.Null(top.Find(Board, 3)!.Mine);
        Assert.Equal([50L, 40, 30], top.Find(Board, 3)!.Rows.Select(r => r.Value));
        top.Posted(Board, 45); // below the page of 1, into the page of 3
        Assert.NotNull(top.Find(Board, 1));
        Assert.Null(top.Find(Board, 3));
        Assert.Null(top.Find("other", 3));
    }

    [Fact]
    public void A_read_that_raced_a_post_is_not_kept()
    {
        var top = new TopPages(TimeSpan.FromMinutes(1));
        int begun = top.Begin(Board);
        top.Posted(Board, 1); // committed while the page was being read: the page may lack it
        top.Keep(Board, 3, begun, PageOf(50, 40, 30));
        Assert.Null(top.Find(Board, 3));

        top.Keep(Board, 3, top.Begin(Board), PageOf(50, 40, 30));
        Assert.NotNull(top.Find(Board, 3));
    }

    [Fact]
    public void Clearing_expiring_and_switching_off_drop_kept_pages()
    {
        var top = Kept(3, 50, 40, 30);
        top.Clear();
        Assert.Null(top.Find(Board, 3));

        var brief = new TopPages(TimeSpan.FromTicks(1));
        brief.Keep(Board, 3, brief.Begin(Board), PageOf(50, 40, 30));
        Thread.Sleep(20);
        Assert.Null(brief.Find(Board, 3));

        var off = new TopPages(TimeSpan.Zero);
        off.Keep(Board, 3, off.Begin(Board), PageOf(50, 40, 30));
        Assert.False(off.Enabled);
        Assert.Null(off.Find(Board, 3));
    }
}
