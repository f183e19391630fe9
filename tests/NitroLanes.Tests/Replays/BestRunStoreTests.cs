/*
 * Checks the store that keeps the player's best survival run as one file in a folder. PlayersRun
 * plays whole games from the menu against a store on the test's folder, so the file left by one
 * game is what the next has to beat. The other tests write files or encoded runs by hand and look
 * at what the store returns, renames or refuses.
 */
using NitroLanes.Platform.Engine;
using NitroLanes.Replays;
using NitroLanes.Tests.Services;
using G = NitroLanes.MyGooglePlayServices;

namespace NitroLanes.Tests.Replays;

public class BestRunStoreTests : GameTest, IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so every test starts with an empty folder of its
    /// own.
    /// </summary>
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("nitrolanes-best-");

    public void Dispose() => _dir.Delete(true);

    private string KeptFile => Path.Combine(_dir.FullName, BestRunStore.FileName);

    /// <summary>A survival run the player plays: one press to the right, then the traffic ends it.</summary>
    private RecordedRun PlayersRun(int seed)
    {
        // The game's state starts afresh on each call; only the file in the folder carries over.
        NewProcess();
        var session = GameSession.Current;
        session.Replays.Record = true;
        session.Replays.Seeds = () => seed;
        session.Replays.Store = new BestRunStore(_dir.FullName);
        RecordedRun? done = null;
        session.Replays.Finished = r => done = r;
        var games = FakeGamesService.SignedIn();
        // The queue needs the host's engine, so it is set in the callback and not before
        // StartMenu.
        StartMenu(() => { games.Queue = Host.Engine.MainThread; GameSetup.UseServices(games, new FakeDevice()); });
        Host.StepFrames(3);
        // With an empty wallet no continue can be paid for, so a crash ends the run.
        G.WrenchesSavedData = "0";
        Host.Click("SurvivalButton");
        Host.Click("PlaySurvivalButton");
        Host.KeyDown(Key.Right);
        Host.StepFrames(5);
        Host.KeyUp(Key.Right);
        for (int i = 0; i < 60 * 60 * 10 && done == null; i++) Host.Step();
        return done ?? throw new InvalidOperationException("the run did not end");
    }

    [Fact]
    public void The_players_run_is_kept_until_a_longer_one_replaces_it_and_the_kept_file_re_runs_to_its_distance()
    {
        var first = PlayersRun(seed: 11);
        Assert.True(first.ByPlayer);
        Assert.Equal(first.Stream, File.ReadAllBytes(KeptFile));

        // Runs until one goes further; the shorter ones leave the kept file alone.
        RecordedRun? longer = null;
        for (int seed = 12; seed < 40 && longer == null; seed++)
        {
            var run = PlayersRun(seed);
            // Only a strictly greater distance replaces the file: after a first run of 300,
            // another of 300 must leave it as it was.
            if (run.Result.Distance > first.Result.Distance) longer = run;
            else Assert.Equal(first.Stream, File.ReadAllBytes(KeptFile));
        }
        Assert.NotNull(longer);
        Assert.Equal(longer.Stream, File.ReadAllBytes(KeptFile));
        Assert.Equal([BestRunStore.FileName], _dir.GetFiles().Select(f => f.Name)); // no temporary file left

        // A new store has nothing in memory, so this run comes from the disk.
        var kept = new BestRunStore(_dir.FullName).Load()!;
        Assert.Equal(longer.Result, ReplayRunner.Run(kept));
    }

    [Fact]
    public void An_unreadable_kept_file_is_kept_aside_and_counts_as_no_best()
    {
        File.WriteAllText(KeptFile, "not a replay");
        var logged = new List<string>();
        var store = new BestRunStore(_dir.FullName, logged.Add);
        Assert.Null(store.Load());
        Assert.Equal(0, store.BestDistance);
        Assert.False(File.Exists(KeptFile));
        var aside = Assert.Single(_dir.GetFiles());
        Assert.StartsWith(BestRunStore.FileName + ".unreadable-", aside.Name);
        Assert.Equal("not a replay", File.ReadAllText(aside.FullName));
        Assert.Contains(logged, l => l.Contains("kept aside"));
    }

    /// <summary>The best run is survival's: a level run, however far, is not kept, nor read back if a file holds one.</summary>
    [Fact]
    public void A_level_run_is_never_kept_as_the_best_nor_read_as_one()
    {
        var h = new ReplayHeader { Mode = ReplayStream.LevelMode, Level = 2, ScreenWidth = 720, ScreenHeight = 1280 };
        using var frames = new ReplayFrameWriter(h);
        // A distance this great, by the player and into an empty folder, leaves the mode as the
        // only ground for refusal.
        var result = new ReplayResult { Distance = 1_000_000 };
        var bytes = ReplayStream.Encode(h, frames, result);
        var store = new BestRunStore(_dir.FullName);
        Assert.False(store.KeepIfBest(new RecordedRun(bytes, result, byPlayer: true, ReplayStream.LevelMode)));
        Assert.Empty(_dir.GetFiles());

        // Written past KeepIfBest, so that Load has to turn the level run down by itself.
        File.WriteAllBytes(KeptFile, bytes);
        Assert.Null(new BestRunStore(_dir.FullName).Load());
        Assert.False(File.Exists(KeptFile));
    }
}
