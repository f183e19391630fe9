/*
 * Holds the database's structure as an ordered list of SQL steps and brings a database forward
 * through them, with the version number being how many steps have run. MigrateAsync looks first
 * through VersionAsync and opens a transaction only when steps are missing; there it takes the
 * lock, reads the version again and runs the rest through Exec. RequireCurrentAsync is the
 * read-only alternative and throws instead of upgrading. PageTokenKeyAsync needs the server_keys
 * table from the third step, so it belongs after one of those two has succeeded.
 */
using Npgsql;

namespace NitroLanes.Server;

/// <summary>
/// Creates and upgrades the tables (at start, or by the migrate command), all in one transaction, under an
/// advisory lock so two servers starting together on one database do not both migrate.
/// </summary>
internal static class Schema
{
    /// <summary>
    /// Two servers exclude each other only while they pass the same number, so changing it would
    /// let an older and a newer server migrate one database side by side. It shares the database's
    /// space of advisory lock keys with whatever else takes such locks there.
    /// </summary>
    private const long MigrationLock = 0x4E4C_5345_5256; // any constant shared by every server

    // Each step takes the database from version i to i + 1. Never edit a step that has shipped; add one.
    internal static readonly string[] Steps =
    [
        """
        CREATE TABLE players (
            id bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            user_id text NOT NULL UNIQUE,
            name text NOT NULL,
            token_hash bytea NOT NULL UNIQUE,
            created_at timestamptz NOT NULL DEFAULT now());

        CREATE TABLE saved_games (
            player_id bigint NOT NULL REFERENCES players (id),
            name text NOT NULL,
            data bytea NOT NULL,
            version bigint NOT NULL,
            modified_at timestamptz NOT NULL,
            PRIMARY KEY (player_id, name));

        -- One row per player and board: the best score and when it was reached.
        CREATE TABLE scores (
            board text NOT NULL,
            player_id bigint NOT NULL REFERENCES players (id),
            score bigint NOT NULL,
            achieved_at timestamptz NOT NULL,
            PRIMARY KEY (board, player_id));
        CREATE INDEX scores_in_order ON scores (board, score DESC, achieved_at, player_id);
        CREATE INDEX scores_by_time ON scores (board, achieved_at);

        -- The bests that were beaten, for an hour after: a page walk that began before a player improved
        -- still places them where they stood when it began. The server deletes older rows.
        CREATE TABLE score_history (
            board text NOT NULL,
            player_id bigint NOT NULL,
            score bigint NOT NULL,
            achieved_at timestamptz NOT NULL,
            beaten_at timestamptz NOT NULL);
        CREATE INDEX score_history_by_player ON score_history (board, player_id, achieved_at DESC);
        CREATE INDEX score_history_by_age ON score_history (beaten_at);

        -- How many players have a best in each band of 1024 points, kept by a trigger, so a rank is a
        -- sum over a few hundred bands plus a count inside one band instead of a count over the board.
        CREATE TABLE score_bands (
            board text NOT NULL,
            band bigint NOT NULL,
            players bigint NOT NULL,
            PRIMARY KEY (board, band));

        CREATE FUNCTION scores_count_bands() RETURNS trigger LANGUAGE plpgsql AS $$
        DECLARE
            new_band bigint := NEW.score >> 10;
            old_band bigint;
        BEGIN
            IF TG_OP = 'INSERT' THEN
                INSERT INTO score_bands AS b (board, band, players) VALUES (NEW.board, new_band, 1)
                ON CONFLICT (board, band) DO UPDATE SET players = b.players + 1;
                RETURN NULL;
            END IF;
            INSERT INTO score_history (board, player_id, score, achieved_at, beaten_at)
                VALUES (OLD.board, OLD.player_id, OLD.score, OLD.achieved_at, NEW.achieved_at);
            old_band := OLD.score >> 10;
            IF old_band = new_band THEN
                RETURN NULL;
            END IF;
            -- Both bands are locked lowest first, so two players moving past each other cannot deadlock.
            IF old_band < new_band THEN
                UPDATE score_bands SET players = players - 1 WHERE board = OLD.board AND band = old_band;
                INSERT INTO score_bands AS b (board, band, players) VALUES (NEW.board, new_band, 1)
                ON CONFLICT (board, band) DO UPDATE SET players = b.players + 1;
            ELSE
                INSERT INTO score_bands AS b (board, band, players) VALUES (NEW.board, new_band, 1)
                ON CONFLICT (board, band) DO UPDATE SET players = b.players + 1;
                UPDATE score_bands SET players = players - 1 WHERE board = OLD.board AND band = old_band;
            END IF;
            RETURN NULL;
        END $$;

        CREATE TRIGGER scores_count_bands AFTER INSERT OR UPDATE OF score ON scores
            FOR EACH ROW EXECUTE FUNCTION scores_count_bands();
        """,
        """
        -- Real distances crowd into the lowest bands, where counting the rows above a player inside
        -- their band meant reading most of the board. So the players are also counted per exact score:
        -- inside one band that is a sum over at most 1024 rows, however many players share it.
        -- No writes while the counts are taken and the trigger is swapped, or some would go uncounted.
        LOCK TABLE scores IN SHARE MODE;

        CREATE TABLE score_counts (
            board text NOT NULL,
            score bigint NOT NULL,
            players bigint NOT NULL,
            PRIMARY KEY (board, score));
        INSERT INTO score_counts (board, score, players)
            SELECT board, score, count(*) FROM scores GROUP BY board, score;

        CREATE OR REPLACE FUNCTION scores_count_bands() RETURNS trigger LANGUAGE plpgsql AS $$
        DECLARE
            new_band bigint := NEW.score >> 10;
            old_band bigint;
        BEGIN
            IF TG_OP = 'INSERT' THEN
                INSERT INTO score_bands AS b (board, band, players) VALUES (NEW.board, new_band, 1)
                ON CONFLICT (board, band) DO UPDATE SET players = b.players + 1;
                INSERT INTO score_counts AS c (board, score, players) VALUES (NEW.board, NEW.score, 1)
                ON CONFLICT (board, score) DO UPDATE SET players = c.players + 1;
                RETURN NULL;
            END IF;
            INSERT INTO score_history (board, player_id, score, achieved_at, beaten_at)
                VALUES (OLD.board, OLD.player_id, OLD.score, OLD.achieved_at, NEW.achieved_at);
            IF OLD.score = NEW.score THEN
                RETURN NULL;
            END IF;
            -- Bands before counts, and in each the lower row first, so two players moving past each
            -- other cannot deadlock.
            old_band := OLD.score >> 10;
            IF old_band < new_band THEN
                UPDATE score_bands SET players = players - 1 WHERE board = OLD.board AND band = old_band;
                INSERT INTO score_bands AS b (board, band, players) VALUES (NEW.board, new_band, 1)
                ON CONFLICT (board, band) DO UPDATE SET players = b.players + 1;
            ELSIF old_band > new_band THEN
                INSERT INTO score_bands AS b (board, band, players) VALUES (NEW.board, new_band, 1)
                ON CONFLICT (board, band) DO UPDATE SET players = b.players + 1;
                UPDATE score_bands SET players = players - 1 WHERE board = OLD.board AND band = old_band;
            END IF;
            IF OLD.score < NEW.score THEN
                UPDATE score_counts SET players = players - 1 WHERE board = OLD.board AND score = OLD.score;
                INSERT INTO score_counts AS c (board, score, players) VALUES (NEW.board, NEW.score, 1)
                ON CONFLICT (board, score) DO UPDATE SET players = c.players + 1;
            ELSE
                INSERT INTO score_counts AS c (board, score, players) VALUES (NEW.board, NEW.score, 1)
                ON CONFLICT (board, score) DO UPDATE SET players = c.players + 1;
                UPDATE score_counts SET players = players - 1 WHERE board = OLD.board AND score = OLD.score;
            END IF;
            RETURN NULL;
        END $$;
        """,
        """
        -- Keys the servers share, made by the first one to start (page tokens are signed with one).
        CREATE TABLE server_keys (
            name text PRIMARY KEY,
            key bytea NOT NULL);
        """,
        """
        -- The id the client gave the commit that stored each record's current version (null: it gave none),
        -- so a commit sent again after its answer was lost is known and not stored twice.
        ALTER TABLE saved_games ADD COLUMN last_commit_id text;
        """,
        """
        -- Each player's best run on a board that takes only re-run distances: its replay and the distance
        -- the server's own re-run came to. Replaced when a run goes further.
        CREATE TABLE best_replays (
            board text NOT NULL,
            player_id bigint NOT NULL REFERENCES players (id),
            distance bigint NOT NULL,
            replay bytea NOT NULL,
            achieved_at timestamptz NOT NULL,
            PRIMARY KEY (board, player_id));
        """,
        """
        -- The ids of the record's latest commits, newest first, one slot per commit ('' for a commit sent
        -- without one), at most GamesDb.RecentCommits: a commit sent again after another copy committed on
        -- top is still known as stored. last_commit_id keeps naming the commit of the current version.
        ALTER TABLE saved_games ADD COLUMN recent_commit_ids text[] NOT NULL DEFAULT '{}';
        UPDATE saved_games SET recent_commit_ids = ARRAY[last_commit_id] WHERE last_commit_id IS NOT NULL;
        """,
        AdminSchema.Step,
        GamesDb.RateBucketsStep,
        BoardSchema.HistoryInWalkOrderAndSplitBands,
        BoardSchema.WalkPageFunction,
    ];

    /// <summary>
    /// The length of the list is the version, so appending a step raises it by one and nothing else
    /// needs editing. With the ten entries above it is 10, and the step that leads there is
    /// Steps[9]. Removing or reordering entries would make version numbers already stored in
    /// databases point at the wrong steps.
    /// </summary>
    public static int LatestVersion => Steps.Length;

    /// <summary>
    /// Brings the database up to <see cref="LatestVersion"/>. Returns the version it found. A current schema
    /// is seen without a lock or a CREATE, so a role with row access alone starts on one.
    /// </summary>
    public static async Task<int> MigrateAsync(NpgsqlDataSource db, CancellationToken cancel = default)
    {
        // This look is only a shortcut: another server may migrate right after it, so a lower
        // version found here decides no more than that the lock is worth taking. The steps to run
        // are chosen from the second read, under the lock.
        int seen = await VersionAsync(db, cancel);
        if (seen == LatestVersion) return seen;
        // Checked before anything is opened or created, so a server that is too old leaves the
        // newer database untouched.
        if (seen > LatestVersion) throw Newer(seen);
        // Lock, steps and version row must share this one connection and transaction: the advisory
        // lock belongs to the transaction, and a throw anywhere before the commit disposes it,
        // which rolls everything back.
        await using var conn = await db.OpenConnectionAsync(cancel);
        await using var tx = await conn.BeginTransactionAsync(cancel);
        try
        {
            // Waits until any other migrating server commits or rolls back, and is released the
            // same way, with no unlock call. It comes before the CREATE because two sessions
            // running CREATE TABLE IF NOT EXISTS at once can still collide and one of them fail.
            await Exec(conn, tx, $"SELECT pg_advisory_xact_lock({MigrationLock})", cancel);
            await Exec(conn, tx, "CREATE TABLE IF NOT EXISTS schema_version (version int NOT NULL)", cancel);
        }
        catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.InsufficientPrivilege)
        {
            // A role without the right to create in the schema is stopped here, with the version
            // from the first read in the message. Only the lock and this CREATE are covered: a
            // privilege error raised inside a step passes on as the plain PostgresException.
            throw new InvalidOperationException(
                $"the schema is at version {seen}, this server needs {LatestVersion}, and this role may not change it ({e.MessageText}): " +
                "run \"nitrolanes-server migrate\" as the schema's owner.", e);
        }
        // Read again because another server may have finished the whole upgrade while this one
        // waited for the lock; trusting the first read would run its steps a second time and fail
        // on tables that exist.
        int found;
        // VersionAsync would not do here, as it reads on another connection, outside this
        // transaction. The table surely exists by now, and max over no rows gives a database null,
        // which is not an int and so counts as 0.
        await using (var read = new NpgsqlCommand("SELECT max(version) FROM schema_version", conn, tx))
            found = await read.ExecuteScalarAsync(cancel) is int v ? v : 0;
        if (found > LatestVersion) throw Newer(found);
        // The version found is also the index of the first step to run: at version 4 the loop
        // starts with Steps[4], which creates best_replays, and ends with Steps[9]. At the latest
        // version it does nothing.
        for (int i = found; i < Steps.Length; i++) await Exec(conn, tx, Steps[i], cancel);
        if (found < LatestVersion)
        {
            // Old rows go before the new one is written, so the table holds a single row. Other
            // connections keep seeing the old version until the commit, never an empty table.
            await Exec(conn, tx, "DELETE FROM schema_version", cancel);
            await Exec(conn, tx, $"INSERT INTO schema_version (version) VALUES ({LatestVersion})", cancel);
        }
        // Tables and version number become visible together here, and the lock is let go, so a
        // waiting server next reads the finished version.
        await tx.CommitAsync(cancel);
        // The version before the upgrade, so 0 means the database was new and a value below
        // LatestVersion means this call ran steps.
        return found;
    }

    /// <summary>The schema's version in the database, 0 before the first step; one read, no lock (the ready check asks it).</summary>
    public static async Task<int> VersionAsync(NpgsqlDataSource db, CancellationToken cancel = default)
    {
        await using var read = db.CreateCommand("SELECT max(version) FROM schema_version");
        try
        {
            // A table without rows yields one null value rather than an int, and reads as 0.
            return await read.ExecuteScalarAsync(cancel) is int v ? v : 0;
        }
        catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.UndefinedTable)
        {
            // No version table means no step was ever committed. Other failures, such as a lost
            // connection or a missing right to read, are passed on, so they cannot be mistaken for
            // an empty database.
            return 0;
        }
    }

    /// <summary>For a server that may not change the schema: refuses to go on unless it is the one this server needs.</summary>
    public static async Task RequireCurrentAsync(NpgsqlDataSource db, CancellationToken cancel = default)
    {
        // A database that was never migrated comes back as 0 and is refused below like any other
        // old one; only an exact match returns.
        int found = await VersionAsync(db, cancel);
        if (found > LatestVersion) throw Newer(found);
        if (found < LatestVersion)
            throw new InvalidOperationException(
                $"the schema is at version {found}, this server needs {LatestVersion}, and it was started with --no-migrate: " +
                "run \"nitrolanes-server migrate\" as the schema's owner first.");
    }

    /// <summary>
    /// Builds the exception and leaves the throw to the caller. The steps lead only upwards, so a
    /// newer database cannot be brought back to what this server knows.
    /// </summary>
    private static InvalidOperationException Newer(int found) =>
        new($"the database is at schema version {found}, newer than this server knows ({LatestVersion}): run a newer server.");

    /// <summary>
    /// The key page tokens are signed with: read when it is there (a role that may only read it starts), and
    /// otherwise made by the first server (or migrate) to get here.
    /// </summary>
    public static async Task<byte[]> PageTokenKeyAsync(NpgsqlDataSource db, CancellationToken cancel = default)
    {
        // The same command is run again at the end of the method when the key is not there yet.
        await using var read = db.CreateCommand("SELECT key FROM server_keys WHERE name = 'page tokens'");
        if (await read.ExecuteScalarAsync(cancel) is byte[] found) return found;
        // When two servers both find no key, the first insert wins and the other does nothing, so
        // a key already in use is never replaced.
        await using (var make = db.CreateCommand("INSERT INTO server_keys (name, key) VALUES ('page tokens', $1) ON CONFLICT (name) DO NOTHING"))
        {
            make.Parameters.Add(new() { Value = System.Security.Cryptography.RandomNumberGenerator.GetBytes(32) });
            await make.ExecuteNonQueryAsync(cancel);
        }
        // Reads the stored key instead of returning the bytes just made, since those may have lost
        // to another server's. Servers holding different keys would not accept each other's page
        // tokens.
        return (byte[])(await read.ExecuteScalarAsync(cancel))!;
    }

    /// <summary>
    /// Runs one piece of SQL inside the caller's transaction. The text takes no parameters and is
    /// sent as it stands, so build it only from the program's own constants and numbers.
    /// </summary>
    private static async Task Exec(NpgsqlConnection conn, NpgsqlTransaction tx, string sql, CancellationToken cancel)
    {
        // The time limit also covers waiting for the migration lock and steps that read whole
        // tables, such as the one that counts every score. Running out of it throws, and the
        // migration rolls back.
        await using var cmd = new NpgsqlCommand(sql, conn, tx) { CommandTimeout = GamesDb.BackgroundCommandSeconds };
        await cmd.ExecuteNonQueryAsync(cancel);
    }
}
