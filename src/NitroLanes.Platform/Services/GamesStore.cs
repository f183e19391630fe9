using System.Buffers.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace NitroLanes.Platform.Services;

internal sealed record Profile(long Id, string UserId, string Name);

/// <summary>Where a leaderboard page stopped: the last row's sort key. Null fields mean "from the top".</summary>
internal sealed record ScoreCursor(string Board, long? Score, long? Time, long? ProfileId)
{
    public string ToToken() =>
        Base64Url.EncodeToString(JsonSerializer.SerializeToUtf8Bytes(new TokenData(Board, Score, Time, ProfileId)));

    public static ScoreCursor? FromToken(string? token)
    {
        if (string.IsNullOrEmpty(token)) return null;
        try
        {
            var data = JsonSerializer.Deserialize<TokenData>(Base64Url.DecodeFromChars(token));
            if (data is null || string.IsNullOrEmpty(data.B)) return null;
            bool top = data.S is null && data.T is null && data.P is null;
            bool after = data.S is not null && data.T is not null && data.P is not null;
            return top || after ? new ScoreCursor(data.B, data.S, data.T, data.P) : null;
        }
        catch (Exception e) when (e is FormatException or JsonException)
        {
            return null;
        }
    }

    private sealed record TokenData(string B, long? S, long? T, long? P);
}

/// <summary>Thrown when games.db is not a database or fails its integrity check.</summary>
internal sealed class StoreUnreadableException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The SQLite file behind <see cref="LocalGamesService"/>. Synchronous; used from one thread only.
/// Every value goes in as a parameter: names and ids come from players and from the game.
/// </summary>
internal sealed class GamesStore : IDisposable
{
    private const int SchemaVersion = 3;

    /// <summary>How many of a record's latest commit ids it keeps (as the games server does).</summary>
    public const int RecentCommits = NitroLanes.Protocol.Wire.MaxRecentCommitIds;

    private const string Schema = """
        CREATE TABLE IF NOT EXISTS profiles (
            id INTEGER PRIMARY KEY,
            user_id TEXT NOT NULL UNIQUE,
            name TEXT NOT NULL,
            created_utc INTEGER NOT NULL);
        CREATE UNIQUE INDEX IF NOT EXISTS profiles_by_name ON profiles (name COLLATE NOCASE);
        CREATE TABLE IF NOT EXISTS current_profile (
            slot INTEGER PRIMARY KEY CHECK (slot = 1),
            profile_id INTEGER NOT NULL REFERENCES profiles (id));
        CREATE TABLE IF NOT EXISTS saved_games (
            profile_id INTEGER NOT NULL REFERENCES profiles (id),
            name TEXT NOT NULL,
            data BLOB NOT NULL,
            modified_utc INTEGER NOT NULL,
            version INTEGER NOT NULL DEFAULT 1,
            recent_commit_ids TEXT NOT NULL DEFAULT '',
            PRIMARY KEY (profile_id, name));
        CREATE TABLE IF NOT EXISTS scores (
            leaderboard_id TEXT NOT NULL,
            profile_id INTEGER NOT NULL REFERENCES profiles (id),
            score INTEGER NOT NULL,
            achieved_utc INTEGER NOT NULL,
            PRIMARY KEY (leaderboard_id, profile_id));
        CREATE INDEX IF NOT EXISTS scores_in_order ON scores (leaderboard_id, score DESC, achieved_utc, profile_id);
        -- Each player's best run on a board, as its replay (a store without the table gains it; older games ignore it).
        CREATE TABLE IF NOT EXISTS best_replays (
            leaderboard_id TEXT NOT NULL,
            profile_id INTEGER NOT NULL REFERENCES profiles (id),
            distance INTEGER NOT NULL,
            replay BLOB NOT NULL,
            achieved_utc INTEGER NOT NULL,
            PRIMARY KEY (leaderboard_id, profile_id));
        """;

    // Rank is shared by equal scores: 1 + how many are strictly better.
    private const string RankOf = "(SELECT COUNT(*) FROM scores b WHERE b.leaderboard_id = s.leaderboard_id AND b.score > s.score) + 1";

    private readonly SqliteConnection _db;

    private GamesStore(SqliteConnection db) => _db = db;

    /// <summary>Opens or creates the file. Throws <see cref="StoreUnreadableException"/> when it holds no usable database.</summary>
    public static GamesStore Open(string path)
    {
        var db = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // Without this a closed connection keeps the file open in the pool, and a reopened or
            // quarantined file would not really be closed.
            Pooling = false,
        }.ToString());
        try
        {
            db.Open();
            // Rollback journal rather than WAL: one connection in one process (the data folder is
            // locked), so WAL's concurrent readers buy nothing, and at rest the store is one file
            // that can be copied or set aside whole. FULL syncs the journal and the file on every
            // commit, so a committed record survives a power cut.
            Scalar(db, "PRAGMA journal_mode = DELETE");
            Scalar(db, "PRAGMA synchronous = FULL");
            Scalar(db, "PRAGMA foreign_keys = ON");
            var check = Scalar(db, "PRAGMA quick_check") as string;
            if (check != "ok") throw new StoreUnreadableException($"integrity check failed: {check}");
            long version = (long)Scalar(db, "PRAGMA user_version")!;
            if (version > SchemaVersion)
                throw new InvalidOperationException($"{path} was written by a newer version of the game (schema {version}).");
            using (var tx = db.BeginTransaction())
            {
                // A store of the first schema has records without versions: they count as version 1.
                if (version == 1) Execute(db, "ALTER TABLE saved_games ADD COLUMN version INTEGER NOT NULL DEFAULT 1", tx);
                // Before the third its records name no commits: they start with none.
                if (version is 1 or 2) Execute(db, "ALTER TABLE saved_games ADD COLUMN recent_commit_ids TEXT NOT NULL DEFAULT ''", tx);
                Execute(db, Schema, tx);
                Execute(db, $"PRAGMA user_version = {SchemaVersion}", tx);
                tx.Commit();
            }
            return new GamesStore(db);
        }
        catch (SqliteException e) when (e.SqliteErrorCode is 11 or 26) // SQLITE_CORRUPT, SQLITE_NOTADB
        {
            db.Dispose();
            throw new StoreUnreadableException(e.Message, e);
        }
        catch
        {
            db.Dispose();
            throw;
        }
    }

    public void Dispose() => _db.Dispose();

    /// <summary>What <see cref="RecoverFrom"/> could copy.</summary>
    public sealed record Recovered(int Players, int Records, int Scores);

    /// <summary>
    /// Copies every row that still reads from a damaged store file into this (new) store. Tables are
    /// read by full scan, never through an index, so a broken index costs nothing; a broken table
    /// gives up the rows after the damage. Fresh indexes are built as the rows go in, which is all
    /// a REINDEX would have done. The damaged file itself is only read.
    /// </summary>
    public Recovered RecoverFrom(string damagedPath)
    {
        var source = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            // immutable: no locks and no journal, so a journal kept beside it is not played into it.
            DataSource = new Uri(Path.GetFullPath(damagedPath)).AbsoluteUri + "?immutable=1",
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
        }.ToString());
        try
        {
            source.Open();
        }
        catch (SqliteException)
        {
            source.Dispose();
            return new Recovered(0, 0, 0);
        }
        using (source)
        using (var tx = _db.BeginTransaction())
        {
            int players = CopyRows(source, tx, "SELECT id, user_id, name, created_utc FROM profiles NOT INDEXED",
                "INSERT OR IGNORE INTO profiles (id, user_id, name, created_utc) VALUES ($0, $1, $2, $3)");
            CopyRows(source, tx, "SELECT slot, profile_id FROM current_profile NOT INDEXED",
                "INSERT OR IGNORE INTO current_profile (slot, profile_id) VALUES ($0, $1)");
            // A damaged store of the second schema has no commit ids, of the first no versions either; its records start again at 1.
            int records = CopyRows(source, tx, "SELECT profile_id, name, data, modified_utc, version, recent_commit_ids FROM saved_games NOT INDEXED",
                "INSERT OR IGNORE INTO saved_games (profile_id, name, data, modified_utc, version, recent_commit_ids) VALUES ($0, $1, $2, $3, $4, $5)");
            if (records == 0)
                records = CopyRows(source, tx, "SELECT profile_id, name, data, modified_utc, version FROM saved_games NOT INDEXED",
                    "INSERT OR IGNORE INTO saved_games (profile_id, name, data, modified_utc, version) VALUES ($0, $1, $2, $3, $4)");
            if (records == 0)
                records = CopyRows(source, tx, "SELECT profile_id, name, data, modified_utc FROM saved_games NOT INDEXED",
                    "INSERT OR IGNORE INTO saved_games (profile_id, name, data, modified_utc) VALUES ($0, $1, $2, $3)");
            int scores = CopyRows(source, tx, "SELECT leaderboard_id, profile_id, score, achieved_utc FROM scores NOT INDEXED",
                "INSERT OR IGNORE INTO scores (leaderboard_id, profile_id, score, achieved_utc) VALUES ($0, $1, $2, $3)");
            tx.Commit();
            return new Recovered(players, records, scores);
        }
    }

    /// <summary>Copies the rows that read; a row this store refuses (a wrong type, a missing player) is left out.</summary>
    private int CopyRows(SqliteConnection source, SqliteTransaction tx, string select, string insert)
    {
        int copied = 0;
        try
        {
            using var read = source.CreateCommand();
            read.CommandText = select;
            using var rows = read.ExecuteReader();
            using var write = Command(insert, tx);
            var values = new SqliteParameter[rows.FieldCount];
            for (int i = 0; i < values.Length; i++) values[i] = write.Parameters.Add("$" + i, SqliteType.Blob);
            while (rows.Read())
            {
                for (int i = 0; i < values.Length; i++)
                {
                    object value = rows.GetValue(i);
                    values[i].SqliteType = value switch { long => SqliteType.Integer, double => SqliteType.Real, string => SqliteType.Text, _ => SqliteType.Blob };
                    values[i].Value = value;
                }
                try
                {
                    if (write.ExecuteNonQuery() > 0) copied++;
                }
                catch (SqliteException)
                {
                }
            }
        }
        catch (SqliteException)
        {
            // The damage starts here; what was copied before it stays.
        }
        return copied;
    }

    public Profile? RememberedProfile()
    {
        using var cmd = Command("""
            SELECT p.id, p.user_id, p.name FROM current_profile c JOIN profiles p ON p.id = c.profile_id
            WHERE c.slot = 1
            """);
        using var r = cmd.ExecuteReader();
        return r.Read() ? new Profile(r.GetInt64(0), r.GetString(1), r.GetString(2)) : null;
    }

    /// <summary>Signs in the profile with this name (any letter case), creating it if it is new, and remembers it.</summary>
    public Profile RememberProfileNamed(string name, long nowMs)
    {
        using var tx = _db.BeginTransaction();
        Profile? profile;
        using (var find = Command("SELECT id, user_id, name FROM profiles WHERE name = $name COLLATE NOCASE", tx))
        {
            find.Parameters.AddWithValue("$name", name);
            using var r = find.ExecuteReader();
            profile = r.Read() ? new Profile(r.GetInt64(0), r.GetString(1), r.GetString(2)) : null;
        }
        if (profile is null)
        {
            using var add = Command(
                "INSERT INTO profiles (user_id, name, created_utc) VALUES ($user, $name, $now) RETURNING id", tx);
            string userId = Guid.NewGuid().ToString("N");
            add.Parameters.AddWithValue("$user", userId);
            add.Parameters.AddWithValue("$name", name);
            add.Parameters.AddWithValue("$now", nowMs);
            profile = new Profile((long)add.ExecuteScalar()!, userId, name);
        }
        using (var remember = Command(
            "INSERT INTO current_profile (slot, profile_id) VALUES (1, $id) ON CONFLICT (slot) DO UPDATE SET profile_id = excluded.profile_id", tx))
        {
            remember.Parameters.AddWithValue("$id", profile.Id);
            remember.ExecuteNonQuery();
        }
        tx.Commit();
        return profile;
    }

    public void ForgetCurrentProfile()
    {
        using var cmd = Command("DELETE FROM current_profile");
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// The record's last commit time, version and the ids of its latest commits (newest first, "" for a
    /// commit without one); null, 0 and none when it was never written.
    /// </summary>
    public (DateTimeOffset? Modified, long Version, string[] RecentCommitIds) RecordModified(long profileId, string name)
    {
        using var cmd = Command("SELECT modified_utc, version, recent_commit_ids FROM saved_games WHERE profile_id = $p AND name = $n");
        cmd.Parameters.AddWithValue("$p", profileId);
        cmd.Parameters.AddWithValue("$n", name);
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return (null, 0, []);
        object ms = r.GetValue(0), version = r.GetValue(1);
        return (ms is long m ? FromStoredTime(m) : null, version is long v ? v : 1, SplitIds(r.GetValue(2)));
    }

    // Ids are of A-Z a-z 0-9 - _, so a comma parts them; a hand edit may have left anything there.
    private static string[] SplitIds(object? stored) => stored is string text && text.Length > 0 ? text.Split(',') : [];

    private static readonly long EarliestMs = DateTimeOffset.MinValue.ToUnixTimeMilliseconds();
    private static readonly long LatestMs = DateTimeOffset.MaxValue.ToUnixTimeMilliseconds();

    // A hand-edited time can be any 64-bit number; the calendar ends well before that.
    internal static DateTimeOffset FromStoredTime(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(Math.Clamp(ms, EarliestMs, LatestMs));

    public byte[] ReadRecord(long profileId, string name)
    {
        using var cmd = Command("SELECT data FROM saved_games WHERE profile_id = $p AND name = $n");
        cmd.Parameters.AddWithValue("$p", profileId);
        cmd.Parameters.AddWithValue("$n", name);
        return AsBytes(cmd.ExecuteScalar());
    }

    // The game writes BLOBs; an edit in the sqlite3 shell easily stores TEXT (or a number) instead.
    private static byte[] AsBytes(object? value) => value switch
    {
        byte[] bytes => bytes,
        string text => System.Text.Encoding.UTF8.GetBytes(text),
        long or double => System.Text.Encoding.ASCII.GetBytes(Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)!),
        _ => [],
    };

    /// <summary>
    /// Stores the record if it is still at <paramref name="version"/> (0: never written), under
    /// <paramref name="commitId"/> (null: none). Returns the new version, or null when another commit came
    /// first and nothing was written. A commit whose id is among the record's recent ones was stored
    /// before: nothing is written, and the answer is the version it stored and the version now.
    /// </summary>
    public (long Stored, long Current)? CommitRecord(long profileId, string name, byte[] data, long nowMs, long version, string? commitId = null)
    {
        using var tx = _db.BeginTransaction();
        string[] recent = [];
        long current = 0;
        using (var read = Command("SELECT version, recent_commit_ids FROM saved_games WHERE profile_id = $p AND name = $n", tx))
        {
            read.Parameters.AddWithValue("$p", profileId);
            read.Parameters.AddWithValue("$n", name);
            using var r = read.ExecuteReader();
            if (r.Read())
            {
                current = r.GetValue(0) is long v ? v : 1;
                recent = SplitIds(r.GetValue(1));
            }
        }
        int slot = string.IsNullOrEmpty(commitId) ? -1 : Array.IndexOf(recent, commitId);
        if (slot >= 0) return (current - slot, current);
        string ids = string.Join(',', recent.Prepend(commitId ?? "").Take(RecentCommits));
        using var cmd = Command(version == 0
            ? """
              INSERT INTO saved_games (profile_id, name, data, modified_utc, version, recent_commit_ids) VALUES ($p, $n, $d, $t, 1, $ids)
              ON CONFLICT (profile_id, name) DO NOTHING RETURNING version
              """
            : """
              UPDATE saved_games SET data = $d, modified_utc = $t, version = version + 1, recent_commit_ids = $ids
              WHERE profile_id = $p AND name = $n AND version = $v RETURNING version
              """, tx);
        cmd.Parameters.AddWithValue("$p", profileId);
        cmd.Parameters.AddWithValue("$n", name);
        cmd.Parameters.AddWithValue("$d", data);
        cmd.Parameters.AddWithValue("$t", nowMs);
        cmd.Parameters.AddWithValue("$v", version);
        cmd.Parameters.AddWithValue("$ids", ids);
        (long, long)? stored = cmd.ExecuteScalar() is long n ? (n, n) : null;
        tx.Commit();
        return stored;
    }

    /// <summary>Keeps the better of the stored and the new score; an equal score keeps its earlier time.</summary>
    public void ReportScore(string board, long profileId, long score, long nowMs)
    {
        using var cmd = Command("""
            INSERT INTO scores (leaderboard_id, profile_id, score, achieved_utc) VALUES ($b, $p, $s, $t)
            ON CONFLICT (leaderboard_id, profile_id) DO UPDATE
                SET score = excluded.score, achieved_utc = excluded.achieved_utc
                WHERE excluded.score > scores.score
            """);
        cmd.Parameters.AddWithValue("$b", board);
        cmd.Parameters.AddWithValue("$p", profileId);
        cmd.Parameters.AddWithValue("$s", score);
        cmd.Parameters.AddWithValue("$t", nowMs);
        cmd.ExecuteNonQuery();
    }

    /// <summary>Keeps <paramref name="replay"/> as the player's best run on the board when it went further than the one kept.</summary>
    public void KeepBestReplay(string board, long profileId, long distance, byte[] replay, long nowMs)
    {
        using var cmd = Command("""
            INSERT INTO best_replays (leaderboard_id, profile_id, distance, replay, achieved_utc) VALUES ($b, $p, $d, $r, $t)
            ON CONFLICT (leaderboard_id, profile_id) DO UPDATE
                SET distance = excluded.distance, replay = excluded.replay, achieved_utc = excluded.achieved_utc
                WHERE excluded.distance > best_replays.distance
            """);
        cmd.Parameters.AddWithValue("$b", board);
        cmd.Parameters.AddWithValue("$p", profileId);
        cmd.Parameters.AddWithValue("$d", distance);
        cmd.Parameters.AddWithValue("$r", replay);
        cmd.Parameters.AddWithValue("$t", nowMs);
        cmd.ExecuteNonQuery();
    }

    /// <summary>The best run kept for the player <paramref name="userId"/> on the board, or null.</summary>
    public BestReplay? BestReplay(string board, string userId)
    {
        using var cmd = Command("""
            SELECT r.distance, r.replay FROM best_replays r JOIN profiles p ON p.id = r.profile_id
            WHERE r.leaderboard_id = $b AND p.user_id = $u
            """);
        cmd.Parameters.AddWithValue("$b", board);
        cmd.Parameters.AddWithValue("$u", userId);
        using var r = cmd.ExecuteReader();
        return r.Read() ? new BestReplay(userId, r.GetInt64(0), (byte[])r.GetValue(1)) : null;
    }

    /// <summary>
    /// Up to <paramref name="rows"/> scores after <paramref name="from"/>, best first, ties by earlier time.
    /// Returns the cursor after the last row (or <paramref name="from"/> itself when there were none).
    /// </summary>
    public (List<ScoreEntry> Rows, ScoreCursor Next) LoadScores(ScoreCursor from, int rows)
    {
        using var cmd = Command($"""
            SELECT p.user_id, s.score, s.achieved_utc, s.profile_id, {RankOf}
            FROM scores s JOIN profiles p ON p.id = s.profile_id
            WHERE s.leaderboard_id = $b
              AND ($s IS NULL OR s.score < $s
                   OR (s.score = $s AND (s.achieved_utc > $t OR (s.achieved_utc = $t AND s.profile_id > $p))))
            ORDER BY s.score DESC, s.achieved_utc, s.profile_id
            LIMIT $rows
            """);
        cmd.Parameters.AddWithValue("$b", from.Board);
        cmd.Parameters.AddWithValue("$s", (object?)from.Score ?? DBNull.Value);
        cmd.Parameters.AddWithValue("$t", (object?)from.Time ?? DBNull.Value);
        cmd.Parameters.AddWithValue("$p", (object?)from.ProfileId ?? DBNull.Value);
        cmd.Parameters.AddWithValue("$rows", rows);
        var list = new List<ScoreEntry>(rows);
        var next = from;
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            list.Add(new ScoreEntry(r.GetString(0), ClampRank(r.GetInt64(4)), r.GetInt64(1)));
            next = new ScoreCursor(from.Board, r.GetInt64(1), r.GetInt64(2), r.GetInt64(3));
        }
        return (list, next);
    }

    public long CountScores(string board)
    {
        using var cmd = Command("SELECT COUNT(*) FROM scores WHERE leaderboard_id = $b");
        cmd.Parameters.AddWithValue("$b", board);
        return (long)cmd.ExecuteScalar()!;
    }

    public ScoreEntry? PlayerScore(string board, Profile player)
    {
        using var cmd = Command($"SELECT s.score, {RankOf} FROM scores s WHERE s.leaderboard_id = $b AND s.profile_id = $p");
        cmd.Parameters.AddWithValue("$b", board);
        cmd.Parameters.AddWithValue("$p", player.Id);
        using var r = cmd.ExecuteReader();
        return r.Read() ? new ScoreEntry(player.UserId, ClampRank(r.GetInt64(1)), r.GetInt64(0)) : null;
    }

    /// <summary>Profiles for the known ids, in the order asked, each once.</summary>
    public List<UserProfile> Profiles(IReadOnlyList<string> userIds)
    {
        var found = new List<UserProfile>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        using var cmd = Command("SELECT name FROM profiles WHERE user_id = $u");
        var id = cmd.Parameters.Add("$u", SqliteType.Text);
        foreach (string userId in userIds)
        {
            if (userId is null || !seen.Add(userId)) continue;
            id.Value = userId;
            if (cmd.ExecuteScalar() is string name) found.Add(new UserProfile(userId, name));
        }
        return found;
    }

    /// <summary>Lets the file grow no further, as a full disk would. For tests.</summary>
    internal void StopGrowing() => Scalar(_db, "PRAGMA max_page_count = " + Scalar(_db, "PRAGMA page_count"));

    private static int ClampRank(long rank) => rank > int.MaxValue ? int.MaxValue : (int)rank;

    private SqliteCommand Command(string sql, SqliteTransaction? tx = null)
    {
        var cmd = _db.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        return cmd;
    }

    private static object? Scalar(SqliteConnection db, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    private static void Execute(SqliteConnection db, string sql, SqliteTransaction tx)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        cmd.ExecuteNonQuery();
    }
}
