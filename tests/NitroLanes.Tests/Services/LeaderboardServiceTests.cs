/*
 * Checks ranking and paging of the games service's leaderboard without any screen. The harness
 * switches between players, reports their distances and returns pages of the board, which the
 * tests compare with whole ScoreEntry values of id, rank and score.
 */
using NitroLanes.Platform.Services;

namespace NitroLanes.Tests.Services;

/// <summary>The local games service's leaderboard as the leaderboard screen pages through it.</summary>
public sealed class LeaderboardServiceTests : IDisposable
{
    private readonly GamesHarness _h = new();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void A_tie_across_a_page_end_keeps_its_shared_rank_and_no_row_is_lost_or_repeated()
    {
        var ids = new List<string>();
        foreach (var (name, distance) in new[] { ("A", 90L), ("B", 50L), ("C", 50L), ("D", 50L), ("E", 10L) })
        {
            _h.SwitchTo(name);
            ids.Add(_h.Service.LocalUserId);
            _h.Report(distance);
        }

        var rows = new List<ScoreEntry>();
        var (status, page) = _h.Top(2);
        // An empty page ends the loop. Five rows in pages of two come as 2, 2 and 1, and the
        // assert on pages stops a token that never runs out.
        for (int pages = 0; page.Scores.Count > 0; pages++)
        {
            Assert.Equal(ServiceStatus.Success, status);
            Assert.Equal(5, page.ApproximateCount);
            // E's own entry comes with each page, though E's row is only on the last. Three
            // players share rank 2, so the next rank is 5.
            Assert.Equal(new ScoreEntry(ids[4], 5, 10), page.PlayerScore); // E is signed in
            rows.AddRange(page.Scores);
            Assert.True(pages < 5);
            (status, page) = _h.More(page.NextPageToken!, 2);
        }

        // The tie runs over the first page end: A and B fill page one, C and D page two, all three
        // tied rows keeping rank 2.
        Assert.Equal(
            [new(ids[0], 1, 90), new(ids[1], 2, 50), new(ids[2], 2, 50), new(ids[3], 2, 50), new(ids[4], 5, 10)],
            rows);
    }

    [Fact]
    public void A_new_best_moves_the_player_up_and_the_rest_down()
    {
        _h.SwitchTo("A");
        string a = _h.Service.LocalUserId;
        _h.Report(100);
        _h.SwitchTo("B");
        string b = _h.Service.LocalUserId;
        _h.Report(0);
        // A distance of 0 still counts as an entry and gets a rank.
        Assert.Equal(new ScoreEntry(b, 2, 0), _h.Mine().Entry);

        _h.Report(150);
        var top = _h.Top(25).Page;
        Assert.Equal([new(b, 1, 150), new(a, 2, 100)], top.Scores);
        Assert.Equal(2, top.ApproximateCount);
    }
}
