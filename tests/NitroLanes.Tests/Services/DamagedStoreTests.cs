/*
 * Saves known records and a score through a GamesHarness, changes games.db behind the service's
 * back, then restarts the service and checks what it still gives out. Damage is done by SQL
 * through Edit or by writing raw bytes into the file, in both cases with the service disposed
 * first. After a restart a test must sign in again before it opens records. Two tests leave the
 * file alone and instead make a running job fail, by a broken clock or a full disk.
 */
using System.Text;
using Microsoft.Data.Sqlite;
using NitroLanes.Platform.Services;

namespace NitroLanes.Tests.Services;

/// <summary>A games.db that was edited by hand, damaged on disk or holds values the game never writes.</summary>
public sealed class DamagedStoreTests : IDisposable
{
    private const string Scores = "VXScoresLvl_filename", Upgrades = "VXUpgrades_filename", Cars = "VXCars_filename";
    private readonly GamesHarness _h = new();

    public void Dispose() => _h.Dispose();

    private string Db => _h.Folder.File(LocalGamesService.DatabaseFileName);

    /// <summary>Runs SQL on the closed store, as the sqlite3 shell would.</summary>
    private void Edit(string sql, params (string Name, object Value)[] args)
    {
        // The service lets go of the file first, so every caller must call Restart before using
        // the harness's service again.
        _h.Service.Dispose();
        // With pooling on, disposing the connection would leave the file open in the pool and
        // could get in the way of the restart.
        using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Db, Pooling = false }.ToString());
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value);
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Reads one integer over a read-only connection, so the check itself can't change the store.
    /// SQLite integers arrive as a boxed long; a query that yields text or no row throws at the
    /// cast.
    /// </summary>
    private long Scalar(string sql)
    {
        using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Db, Pooling = false, Mode = SqliteOpenMode.ReadOnly }.ToString());
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        return (long)cmd.ExecuteScalar()!;
    }

    [Theory]
    // What a store written before records had versions looks like, and one written before they kept commit ids.
    [InlineData("ALTER TABLE saved_games DROP COLUMN version; ALTER TABLE saved_games DROP COLUMN recent_commit_ids; PRAGMA user_version = 1;")]
    [InlineData("ALTER TABLE saved_games DROP COLUMN recent_commit_ids; PRAGMA user_version = 2;")]
    public void A_store_of_an_earlier_schema_keeps_its_records_at_version_1_and_then_keeps_their_commit_ids(string older)
    {
        // The records are saved under the current schema first, then the columns and user_version
        // are taken back, so the restart has real data to upgrade.
        SaveThreeRecordsAndAScore();
        Edit(older);
        _h.Restart();
        Assert.True(_h.SignIn());

        var game = _h.Open(Scores).Game!;
        Assert.Equal((1L, "77777,3,0,9"), (game.Version, ReadText(Scores)));
        Assert.Empty(game.RecentCommitIds);
        string id = Protocol.Wire.NewCommitId();
        // The handle was opened at version 1, so this commit moves the record to version 2 and
        // files the id with it.
        Assert.Equal(2, _h.CommitUnder(game, "77800,3,0,9"u8.ToArray(), id).Game!.Version);
        // The same handle still says version 1 while the store is at 2, so a commit without the
        // known id is refused.
        Assert.Equal(ServiceStatus.Stale, _h.Commit(game, "1,1,1,1"u8.ToArray()).Status);
        Assert.Equal([id], _h.Open(Scores).Game!.RecentCommitIds);
        // Repeating the commit under its id succeeds even from the stale handle, and the version
        // stays 2: the repeat is recognised and not written again. The tuple is evaluated left to
        // right, so the open sees the state after the repeat.
        Assert.Equal((ServiceStatus.Success, 2L), (_h.CommitUnder(game, "77800,3,0,9"u8.ToArray(), id).Status, _h.Open(Scores).Game!.Version));
        Assert.Equal((1L, "2,12,0,10,1,11"), (_h.Open(Upgrades).Game!.Version, ReadText(Upgrades)));
    }

    [Fact]
    public void Commit_ids_edited_by_hand_into_something_else_are_left_out()
    {
        SaveThreeRecordsAndAScore();
        // Split at the commas this gives a good id, one with a space, an empty one, one with
        // non-ASCII letters and one starting with a line feed. Only the first comes back.
        Edit("UPDATE saved_games SET recent_commit_ids = 'fine_id,has space,,ünï,' || char(10) || 'x'");
        _h.Restart();
        Assert.True(_h.SignIn());
        var game = _h.Open(Scores).Game!;
        Assert.Equal("fine_id", game.LastCommitId);
        Assert.Equal(["fine_id"], game.RecentCommitIds);
        Assert.Equal(2L, _h.Commit(game, "1,0,0,1"u8.ToArray()).Game!.Version);
    }

    /// <summary>
    /// Commits each record once, which leaves it at version 1, and signs in as Ann, whom later
    /// sign-ins without a name rely on being remembered.
    /// </summary>
    private void SaveThreeRecordsAndAScore()
    {
        Assert.True(_h.SignIn("Ann"));
        foreach (var (name, text) in new[] { (Scores, "77777,3,0,9"), (Upgrades, "2,12,0,10,1,11"), (Cars, "car0,car3") })
            Assert.Equal(ServiceStatus.Success, _h.Commit(_h.Open(name).Game!, Encoding.ASCII.GetBytes(text)).Status);
        Assert.Equal(ServiceStatus.Success, _h.Report(4321));
    }

    /// <summary>
    /// Opens the record anew on each call, so it shows what the store holds now and not what an
    /// earlier handle saw.
    /// </summary>
    private string ReadText(string record)
    {
        var (status, game) = _h.Open(record);
        Assert.Equal(ServiceStatus.Success, status);
        return Encoding.ASCII.GetString(_h.Read(game!).Data);
    }

    /// <summary>
    /// Ordinal order keeps the result the same on every machine, whatever order the file system
    /// lists the names in.
    /// </summary>
    private string[] KeptAside(string file) =>
        Directory.GetFiles(_h.Folder.Path, file + ".*.bad").Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    [Fact]
    public void A_record_stored_as_text_by_a_hand_edit_reads_as_its_bytes()
    {
        SaveThreeRecordsAndAScore();
        Edit("UPDATE saved_games SET data = CAST(data AS TEXT)");
        // Proves that the edit took hold in all three rows; otherwise the reads below would pass
        // on untouched blobs.
        Assert.Equal(3, Scalar("SELECT COUNT(*) FROM saved_games WHERE typeof(data) = 'text'"));

        _h.Restart();

        Assert.True(_h.SignIn());
        Assert.Equal("77777,3,0,9", ReadText(Scores));
        Assert.Equal("car0,car3", ReadText(Cars));
    }

    /// <summary>
    /// Both extremes, taken as milliseconds, lie far outside the years 1 to 9999 that .NET dates
    /// can hold, so a plain conversion would throw. The expected years are the two ends of that
    /// range.
    /// </summary>
    [Theory]
    [InlineData(long.MaxValue, 9999)]
    [InlineData(long.MinValue, 1)]
    public void A_commit_time_beyond_the_calendar_is_held_at_its_end(long storedMs, int year)
    {
        SaveThreeRecordsAndAScore();
        Edit("UPDATE saved_games SET modified_utc = $t", ("$t", storedMs));

        _h.Restart();

        Assert.True(_h.SignIn());
        var (status, game) = _h.Open(Scores);
        Assert.Equal(ServiceStatus.Success, status);
        Assert.Equal(year, game!.LastModified!.Value.Year);
        Assert.Equal("77777,3,0,9", Encoding.ASCII.GetString(_h.Read(game).Data));
    }

    [Fact]
    public void A_job_that_throws_is_reported_and_the_store_goes_on()
    {
        Assert.True(_h.SignIn("Ann"));
        var failures = new List<Exception>();
        _h.Queue.Failed += failures.Add;

        // The exception must come out twice: as InternalError to the caller and, with its text,
        // through the queue's Failed event.
        _h.Clock.Fails = new InvalidOperationException("the clock broke");
        Assert.Equal(ServiceStatus.InternalError, _h.Report(10));
        _h.Clock.Fails = null;

        var failure = Assert.Single(failures);
        Assert.Contains("the clock broke", failure.ToString());
        // A second report shows that the failed job did not stop the ones after it.
        Assert.Equal(ServiceStatus.Success, _h.Report(20));
        Assert.Equal(20, _h.Mine().Entry!.Value);
    }

    [Fact]
    public void A_write_on_a_full_disk_says_so_and_keeps_the_last_good_record()
    {
        SaveThreeRecordsAndAScore();
        _h.Service.FillDisk();
        var game = _h.Open(Scores).Game!;

        // 512 * 1024 is 524288 bytes against the 11 of the stored record, so the new data can't
        // fit in the old one's place and the file would have to grow.
        Assert.Equal(ServiceStatus.StorageFull, _h.Commit(game, new byte[512 * 1024]).Status);

        Assert.Equal("77777,3,0,9", ReadText(Scores));
    }

    [Fact]
    public void A_damaged_leaderboard_index_keeps_the_records_scores_and_player()
    {
        SaveThreeRecordsAndAScore();
        _h.Service.Dispose();
        // The root page is looked up while the store is still whole; once the page is overwritten
        // the file may no longer answer queries.
        long page = Scalar("SELECT rootpage FROM sqlite_master WHERE name = 'scores_in_order'");
        long pageSize = Scalar("PRAGMA page_size");
        using (var file = new FileStream(Db, FileMode.Open, FileAccess.Write))
        {
            // SQLite numbers pages from 1, so page 5 of 4096 bytes starts at 4 * 4096 = 16384.
            // Only this index page is overwritten; the tables' own pages stay readable, which is
            // what lets the rows be recovered.
            file.Position = (page - 1) * pageSize;
            file.Write(Enumerable.Repeat((byte)0xA5, (int)pageSize).ToArray());
        }

        _h.Restart();

        Assert.True(_h.Service.DataKeptAside);
        string bad = Assert.Single(KeptAside(LocalGamesService.DatabaseFileName));
        Assert.Contains(bad, _h.Service.StartupProblem);
        Assert.True(_h.SignIn()); // the remembered player, no name question
        Assert.Single(_h.Prompt.Problems);
        Assert.Equal("Ann", _h.Service.LocalUserName);
        Assert.Equal("77777,3,0,9", ReadText(Scores));
        Assert.Equal("2,12,0,10,1,11", ReadText(Upgrades));
        Assert.Equal("car0,car3", ReadText(Cars));
        var (_, mine) = _h.Mine();
        Assert.Equal((1, 4321L), (mine!.Rank, mine.Value));

        // The next start finds a sound store, so the warning belongs to one start only and is not
        // repeated.
        _h.Restart();
        Assert.Null(_h.Service.StartupProblem);
        Assert.False(_h.Service.DataKeptAside);
    }

    [Fact]
    public void Each_bad_start_keeps_its_own_file_with_the_time_it_was_found()
    {
        var contents = new[] { "first bad store ", "second bad store ", "third, a second later " };
        for (int i = 0; i < contents.Length; i++)
        {
            _h.Service.Dispose();
            // Plain text is no SQLite database, so each restart has to set the file aside. The
            // distinct wording tells later which kept file came from which round.
            File.WriteAllText(Db, string.Concat(Enumerable.Repeat(contents[i], 300)));
            // The first two rounds share one clock time and force a name clash; only the third
            // gets a later time.
            if (i == 2) _h.Clock.Advance();
            _h.Restart();
            Assert.True(_h.Service.DataKeptAside);
        }

        string[] kept = KeptAside(LocalGamesService.DatabaseFileName);
        // The second file of the same second gets "-2". In ordinal order '-' comes before '.', so
        // it sorts ahead of the first file, which is why kept[1] holds the first contents and
        // kept[0] the second.
        Assert.Equal(["games.db.2025-03-01T12-00-00-2.bad", "games.db.2025-03-01T12-00-00.bad", "games.db.2025-03-01T12-00-01.bad"], kept);
        Assert.StartsWith(contents[0], File.ReadAllText(_h.Folder.File(kept[1])));
        Assert.StartsWith(contents[1], File.ReadAllText(_h.Folder.File(kept[0])));
        Assert.StartsWith(contents[2], File.ReadAllText(_h.Folder.File(kept[2])));
    }
}
