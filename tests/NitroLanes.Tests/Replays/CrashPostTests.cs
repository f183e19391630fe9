using NitroLanes.Replays;
using NitroLanes.Server.Replays;
using NitroLanes.Tests.Services;

namespace NitroLanes.Tests.Replays;

/// <summary>The distance a crash posts (survival or a level) goes with the run so far, which the server's check passes.</summary>
public class CrashPostTests : GameTest
{
    [Theory]
    [InlineData(0)] // survival
    [InlineData(3)] // level 3: continued once, lost at the second crash
    public void Each_crash_posts_its_distance_with_the_run_so_far_and_that_run_played_again_reaches_it(int level)
    {
        var games = FakeGamesService.SignedIn();
        // Wrenches for continues: several crashes, each posting a longer run.
        var recorded = level == 0
            ? ReplayRunTests.PlayOneSurvivalRun(seed: 21, wrenches: 3, new HeadlessPlay(this), pilotMinutes: 1f, games: games)
            : ReplayRunTests.PlayOneLevelRun(level, seed: 6, wrenches: 1, new HeadlessPlay(this), letGoAt: 120, games: games);
        Assert.True(recorded.Result.CrashFrames.Length >= (level == 0 ? 1 : 2), recorded.Result.ToString());
        var posts = games.PostedWithReplay.Where(p => p.Score > 0).ToList();
        Assert.NotEmpty(posts);
        Assert.Equal(recorded.Result.CrashFrames.Length, posts.Count);
        long before = 0;
        foreach (var (score, replay) in posts)
        {
            Assert.NotNull(replay);
            var verdict = RunVerifier.Verify(replay, score, VerifyQueue.DefaultMaxWalletWrenches, CancellationToken.None);
            Assert.True(verdict.Kind == VerdictKind.Verified, $"{score}: {verdict}");
            Assert.Equal(level == 0, verdict.Survival);
            Assert.InRange(verdict.Distance, Math.Max(score, before), recorded.Result.Distance);
            before = verdict.Distance;
        }
        // The last crash ended the run: its post holds the whole of it.
        Assert.Equal(recorded.Result.Distance, before);
    }
}
