/*
 * Checks that a save commit carrying an id is stored once, at three levels: raw HTTP requests to
 * the shared test server, the database layer over older schemas, and the game's own service
 * client. The HTTP tests send the same request again by hand and compare the two answers. The
 * upgrade tests build a database at an earlier schema step, migrate it, then read and commit
 * through the database class. The client tests put a handler between client and server that lets a
 * commit reach the server and then discards the answer, so the client has to send again. They
 * check the stored version over a separate connection that bypasses that handler.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Npgsql;
using NitroLanes.Platform.Services;
using NitroLanes.Protocol;
using NitroLanes.Server;
using NitroLanes.Tests.Services;

namespace NitroLanes.Tests.Server;

/// <summary>A commit under an id of its own is stored once, however often its answer is lost and it is sent again.</summary>
[Collection(GamesServerCollection.Name)]
public sealed class CommitIdTests(GamesServerFixture server) : IDisposable
{
    /// <summary>
    /// A plain HTTP client that does not go through the lossy handler used further down, so what it
    /// sends is neither counted nor lost there.
    /// </summary>
    private readonly Api _api = new(server.Address);

    public void Dispose() => _api.Dispose();

    private static string Path(string userId) => $"v1/players/{userId}/saves/{GameNames.ScoresRecord}";

    /// <summary>
    /// Sends one commit and sorts the answer by status: with 200 Reply is filled and Error is null,
    /// with any other status the reverse. Tests that use `Reply!` therefore rely on the commit
    /// having succeeded.
    /// </summary>
    private async Task<(HttpStatusCode Status, RecordReply? Reply, ErrorReply? Error)> Commit(
        string userId, string token, long version, string data, string? id)
    {
        var (status, body) = await _api.Send(HttpMethod.Put, Path(userId), token, new CommitRequest(version, System.Text.Encoding.ASCII.GetBytes(data), id));
        return status == HttpStatusCode.OK
            ? (status, JsonSerializer.Deserialize<RecordReply>(body, Wire.Json), null)
            : (status, null, JsonSerializer.Deserialize<ErrorReply>(body, Wire.Json));
    }

    /// <summary>
    /// Covers resending while the commit is still the latest one. The version in a request is the
    /// one the commit was made against, so a resend repeats the old number: the commit that made
    /// version 2 is sent twice with version 1.
    /// </summary>
    [Fact]
    public async Task A_commit_sent_again_under_its_id_is_answered_as_the_first_time_and_stored_once()
    {
        // The server is shared between tests, so each test makes a player of its own, whose
        // records start at version 0.
        var (me, token) = await _api.NewPlayer("Ann");
        // Two forms of id are used on purpose: the one the protocol's helper makes, and a GUID in
        // its dashed text form.
        string a = Wire.NewCommitId(), b = Guid.NewGuid().ToString(), c = Wire.NewCommitId();

        // The first commit of a record, and of a record already there: each sent twice.
        var first = await Commit(me, token, 0, "10,0,0,1", a);
        Assert.Equal((HttpStatusCode.OK, 1L, a), (first.Status, first.Reply!.Version, first.Reply.CommitId));
        var again = await Commit(me, token, 0, "10,0,0,1", a);
        // The equal ModifiedMs shows that the second send got the stored commit's answer and did
        // not write the record anew with the same contents.
        Assert.Equal((HttpStatusCode.OK, 1L, a, first.Reply.ModifiedMs), (again.Status, again.Reply!.Version, again.Reply.CommitId, again.Reply.ModifiedMs));

        Assert.Equal(2L, (await Commit(me, token, 1, "25,0,0,1", b)).Reply!.Version);
        var second = await Commit(me, token, 1, "25,0,0,1", b);
        Assert.Equal((HttpStatusCode.OK, 2L, b), (second.Status, second.Reply!.Version, second.Reply.CommitId));

        // Another commit made against an old version is stale, id or not (one overtaken since: see below).
        foreach (var (version, id) in new[] { (1L, c), (0L, c), (1L, (string?)null) })
        {
            // The record is at version 2 and id c has not been stored, so there is nothing to
            // recognise: versions 1 and 0 are simply behind, and the conflict reports 2 as the
            // current version.
            var stale = await Commit(me, token, version, "99,0,0,1", id);
            Assert.Equal((HttpStatusCode.Conflict, ErrorCodes.StaleVersion, 2L), (stale.Status, stale.Error!.Error, stale.Error.CurrentVersion));
        }

        var read = await _api.Get<RecordReply>(Path(me) + "/data", token);
        Assert.Equal((2L, "25,0,0,1", b), (read.Version, System.Text.Encoding.ASCII.GetString(read.Data!), read.CommitId));
        // The read without data has to name the same version and commit as the read with data.
        Assert.Equal((2L, b), ((await _api.Get<RecordReply>(Path(me), token)).Version, (await _api.Get<RecordReply>(Path(me), token)).CommitId));

        // A client without ids commits as before, and the record then names no commit.
        var plain = await Commit(me, token, 2, "30,0,0,1", null);
        Assert.Equal((HttpStatusCode.OK, 3L, (string?)null), (plain.Status, plain.Reply!.Version, plain.Reply.CommitId));
        Assert.Null((await _api.Get<RecordReply>(Path(me), token)).CommitId);
        // Without an id a resend cannot be told from a new commit: it is made against version 2
        // while the record is at 3, so it conflicts although its first send was stored.
        Assert.Equal(HttpStatusCode.Conflict, (await Commit(me, token, 2, "30,0,0,1", null)).Status);
    }

    /// <summary>
    /// Builds versions 1 to 4 from a, b, a commit without an id, and c, then sends the named ones
    /// again. After that it pushes a out of the remembered commits to show where recognition ends.
    /// </summary>
    [Fact]
    public async Task A_commit_sent_again_after_others_came_on_top_is_answered_with_the_version_it_stored_while_it_is_among_the_last_32()
    {
        var (me, token) = await _api.NewPlayer("Ann");
        string a = Wire.NewCommitId(), b = Wire.NewCommitId(), c = Wire.NewCommitId();
        Assert.Equal(1L, (await Commit(me, token, 0, "1,0,0,1", a)).Reply!.Version);
        Assert.Equal(2L, (await Commit(me, token, 1, "2,0,0,1", b)).Reply!.Version);
        Assert.Equal(3L, (await Commit(me, token, 2, "3,0,0,1", null)).Reply!.Version);
        Assert.Equal(4L, (await Commit(me, token, 3, "4,0,0,1", c)).Reply!.Version);

        // Reads name the latest commits, newest first; one sent without an id takes its place unnamed.
        foreach (string path in new[] { Path(me), Path(me) + "/data" })
        {
            var read = await _api.Get<RecordReply>(path, token);
            Assert.Equal((4L, c), (read.Version, read.CommitId));
            // Version 3 was made without an id, so it is missing from this list: four commits,
            // three ids.
            Assert.Equal([c, b, a], read.RecentCommitIds!);
        }

        // Each row holds the version sent, the id, the version that commit made, and the current
        // version expected in the answer. The last is null for c, because its version 4 is still
        // the latest; for a and b it is 4, which tells the sender that others came on top.
        foreach (var (version, id, stored, current) in new[] { (0L, a, 1L, (long?)4), (1L, b, 2L, 4), (3L, c, 4L, null) })
        {
            // The data differs from what was first sent under the id. The id alone decides that
            // this is a repeat, so these bytes are ignored, as the read after the loop confirms.
            var again = await Commit(me, token, version, "99,0,0,1", id);
            Assert.Equal((HttpStatusCode.OK, stored, current, id), (again.Status, again.Reply!.Version, again.Reply.CurrentVersion, again.Reply.CommitId));
        }
        Assert.Equal("4,0,0,1", System.Text.Encoding.ASCII.GetString((await _api.Get<RecordReply>(Path(me) + "/data", token)).Data!));

        // 29 commits more make 33: the oldest is forgotten, and sent again it is stale as any old commit.
        for (long v = 4; v < 33; v++) Assert.Equal(HttpStatusCode.OK, (await Commit(me, token, v, "5,0,0,1", Wire.NewCommitId())).Status);
        var ids = (await _api.Get<RecordReply>(Path(me), token)).RecentCommitIds!;
        Assert.Equal((Wire.MaxRecentCommitIds - 1, b), (ids.Count, ids[^1])); // 32 kept, one of them unnamed
        var forgotten = await Commit(me, token, 0, "99,0,0,1", a);
        Assert.Equal((HttpStatusCode.Conflict, 33L), (forgotten.Status, forgotten.Error!.CurrentVersion));
        // b sits at the very edge of what is remembered, so it is still answered with its own
        // version 2 and with 33 as the current one.
        var kept = await Commit(me, token, 1, "99,0,0,1", b);
        Assert.Equal((HttpStatusCode.OK, 2L, (long?)33), (kept.Status, kept.Reply!.Version, kept.Reply.CurrentVersion));
        Assert.Equal(33L, (await _api.Get<RecordReply>(Path(me), token)).Version);
    }

    /// <summary>
    /// An id is looked up within one player's one record. If it were matched more widely, Bob's
    /// commit or Ann's upgrades would be taken for a repeat and their data would be lost, which is
    /// why the data is read back too.
    /// </summary>
    [Fact]
    public async Task The_same_id_on_another_players_record_or_another_record_is_a_commit_of_its_own()
    {
        var (ann, annToken) = await _api.NewPlayer("Ann");
        var (bob, bobToken) = await _api.NewPlayer("Bob");
        string id = Wire.NewCommitId();
        Assert.Equal(1L, (await Commit(ann, annToken, 0, "1,0,0,1", id)).Reply!.Version);
        var bobs = await Commit(bob, bobToken, 0, "2,0,0,1", id);
        Assert.Equal((HttpStatusCode.OK, 1L), (bobs.Status, bobs.Reply!.Version));
        Assert.Equal("2,0,0,1", System.Text.Encoding.ASCII.GetString((await _api.Get<RecordReply>(Path(bob) + "/data", bobToken)).Data!));

        var (status, _) = await _api.Send(HttpMethod.Put, $"v1/players/{ann}/saves/{GameNames.UpgradesRecord}", annToken, new CommitRequest(0, [7], id));
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal([7], (await _api.Get<RecordReply>($"v1/players/{ann}/saves/{GameNames.UpgradesRecord}/data", annToken)).Data!);
    }

    /// <summary>
    /// Each row is an id and whether it is accepted. The two runs of 'a' sit on both sides of the
    /// length limit, and the GUID rows show that the dashed and the bare form pass while the form
    /// in braces does not.
    /// </summary>
    public static TheoryData<string, bool> CommitIds => new()
    {
        { "", false },
        { "has space", false },
        { "slash/in/it", false },
        { "plus+and=padding==", false },
        { "ünïcode", false },
        { "line\nbreak", false },
        { "{0f8fad5b-d9cb-469f-a165-70867728950e}", false },
        { new string('a', Wire.MaxCommitIdLength + 1), false },
        { new string('a', Wire.MaxCommitIdLength), true },
        { "0f8fad5b-d9cb-469f-a165-70867728950e", true },
        { "0f8fad5bd9cb469fa16570867728950e", true },
        { "q83vEjRWeJq8_-ABzd7wEg", true },
    };

    [Theory]
    [MemberData(nameof(CommitIds))]
    public async Task A_commit_id_is_a_short_run_of_url_safe_characters_or_the_commit_is_refused_with_400(string id, bool fine)
    {
        var (me, token) = await _api.NewPlayer("Ann");
        // The shared check and the server must agree on every row; the request below puts the same
        // id to the server.
        Assert.Equal(fine, Wire.IsCommitId(id));
        var (status, body) = await _api.Send(HttpMethod.Put, Path(me), token, new CommitRequest(0, [1, 2], id));
        Assert.Equal(fine ? HttpStatusCode.OK : HttpStatusCode.BadRequest, status);
        // A record that was never stored can still be read and reports version 0, which lets the
        // refused rows prove that nothing was written.
        var read = await _api.Get<RecordReply>(Path(me), token);
        if (fine)
        {
            Assert.Equal((1L, id), (read.Version, read.CommitId));
            return;
        }
        Assert.Equal(ErrorCodes.BadRequest, Api.ErrorCode(body));
        Assert.Equal(0L, read.Version); // nothing stored
    }

    [Fact]
    public async Task A_commit_id_of_the_wrong_json_type_is_refused_with_400()
    {
        var (me, token) = await _api.NewPlayer("Ann");
        // An anonymous object stands in for CommitRequest, whose id is a string and so could not
        // carry a number.
        var (status, body) = await _api.Send(HttpMethod.Put, Path(me), token, new { version = 0, data = new byte[] { 1 }, commitId = 12345 });
        Assert.Equal((HttpStatusCode.BadRequest, ErrorCodes.BadRequest), (status, Api.ErrorCode(body)));
    }

    // The schema steps a database had taken before records kept commit ids, and before they kept the recent ones.
    private const int StepsBeforeCommitIds = 3, StepsBeforeRecentIds = 5;

    /// <summary>A database of its own that an older server made with <paramref name="steps"/> schema steps, holding <paramref name="rows"/>.</summary>
    private async Task<NpgsqlDataSource> OldDatabase(int steps, string rows)
    {
        // The name goes into the SQL as text, since CREATE DATABASE takes no parameters. It is a
        // fixed prefix and twelve hex digits, so it needs no quoting, and the random part keeps
        // tests from meeting in one database.
        string name = "upgrade_" + Guid.NewGuid().ToString("N")[..12];
        // Runs on a connection of its own, outside the transaction below, because PostgreSQL
        // refuses CREATE DATABASE inside a transaction.
        await using (var admin = NpgsqlDataSource.Create(server.ConnectionString))
        await using (var create = admin.CreateCommand($"CREATE DATABASE {name}"))
            await create.ExecuteNonQueryAsync();
        // With pooling off, a connection to this database really closes when it is disposed and
        // does not stay idle in a pool after the test.
        var where = new NpgsqlConnectionStringBuilder(server.ConnectionString) { Database = name, Pooling = false };
        var old = NpgsqlDataSource.Create(where.ConnectionString);
        await using var conn = await old.OpenConnectionAsync();
        await using var tx = await conn.BeginTransactionAsync();
        // Runs the first `steps` schema steps and records that number as the version, which is
        // where the migration picks up. The rows are pasted in as SQL after the player, so they
        // can select its id, and they must be whole statements.
        await using (var made = new NpgsqlCommand(string.Join(";\n", Schema.Steps[..steps]) + $"""
            ;
            CREATE TABLE schema_version (version int NOT NULL);
            INSERT INTO schema_version VALUES ({steps});
            INSERT INTO players (user_id, name, token_hash) VALUES ('old-1', 'Old', sha256('old-1'::bytea));
            {rows}
            """, conn, tx))
        {
            await made.ExecuteNonQueryAsync();
        }
        await tx.CommitAsync();
        // The caller owns the returned data source and has to dispose it.
        return old;
    }

    [Fact]
    public async Task Upgrading_a_database_from_before_commit_ids_keeps_its_records_and_then_keeps_their_ids()
    {
        // The name in this SQL has to be the text of GameNames.ScoresRecord, or the read below
        // would not find the row.
        await using var old = await OldDatabase(StepsBeforeCommitIds, """
            INSERT INTO saved_games (player_id, name, data, version, modified_at)
                SELECT id, 'VXScoresLvl_filename', '7,0,0,1'::bytea, 4, now() FROM players;
            """);
        // MigrateAsync returns the version it found, not the one it reached: 3 here, and the
        // latest version when it is run again at the end of the test.
        Assert.Equal(StepsBeforeCommitIds, await Schema.MigrateAsync(old));
        var db = new GamesDb(old);
        long player = await PlayerId(old);
        var (meta, data) = await db.ReadRecordAsync(player, GameNames.ScoresRecord, withData: true, default);
        Assert.Equal((4L, (string?)null, "7,0,0,1"), (meta.Version, meta.CommitId, System.Text.Encoding.ASCII.GetString(data)));

        string id = Wire.NewCommitId();
        // Both sends name version 4. The first makes version 5; the second finds the id, returns 5
        // again and sets Repeated.
        for (int send = 0; send < 2; send++)
        {
            var outcome = await db.CommitRecordAsync(player, GameNames.ScoresRecord, 4, "8,0,0,1"u8.ToArray(), id, 1 << 20, default);
            Assert.Equal((5L, send == 1), (outcome.Committed!.Version, outcome.Repeated));
        }
        Assert.Equal((5L, id), ((await db.ReadRecordAsync(player, GameNames.ScoresRecord, false, default)).Meta.Version,
                                (await db.ReadRecordAsync(player, GameNames.ScoresRecord, false, default)).Meta.CommitId));
        Assert.Equal(Schema.LatestVersion, await Schema.MigrateAsync(old));
    }

    [Fact]
    public async Task Upgrading_a_database_that_kept_only_the_last_commit_id_keeps_that_id_known_under_the_next_commits()
    {
        // At this step a record has a column for its last commit id only. One row has an id there
        // and the other has none, so that the migration is tried on both.
        await using var old = await OldDatabase(StepsBeforeRecentIds, """
            INSERT INTO saved_games (player_id, name, data, version, modified_at, last_commit_id)
                SELECT id, 'VXScoresLvl_filename', '7,0,0,1'::bytea, 4, now(), 'landed-before' FROM players;
            INSERT INTO saved_games (player_id, name, data, version, modified_at)
                SELECT id, 'VXUpgrades_filename', '1'::bytea, 2, now() FROM players;
            """);
        Assert.Equal(StepsBeforeRecentIds, await Schema.MigrateAsync(old));
        var db = new GamesDb(old);
        long player = await PlayerId(old);
        var (meta, data) = await db.ReadRecordAsync(player, GameNames.ScoresRecord, withData: true, default);
        Assert.Equal((4L, "landed-before", "7,0,0,1"), (meta.Version, meta.CommitId, System.Text.Encoding.ASCII.GetString(data)));
        // The single old id has to become the first entry of the recent ids, while the record
        // without one gets an empty list.
        Assert.Equal(["landed-before"], meta.RecentCommitIds!);
        Assert.Empty((await db.ReadRecordAsync(player, GameNames.UpgradesRecord, withData: false, default)).Meta.RecentCommitIds!);

        string next = Wire.NewCommitId();
        Assert.Equal(5L, (await db.CommitRecordAsync(player, GameNames.ScoresRecord, 4, "8,0,0,1"u8.ToArray(), next, 1 << 20, default)).Committed!.Version);
        // The old id belongs to the commit that made version 4, so it is sent again against
        // version 3. It is answered with 4, and with 5 as the current version, although that
        // commit was made before the upgrade.
        var again = await db.CommitRecordAsync(player, GameNames.ScoresRecord, 3, "7,0,0,1"u8.ToArray(), "landed-before", 1 << 20, default);
        Assert.Equal((true, 4L, (long?)5), (again.Repeated, again.Committed!.Version, again.Committed.Current));
        Assert.Equal([next, "landed-before"], (await db.ReadRecordAsync(player, GameNames.ScoresRecord, false, default)).Meta.RecentCommitIds!);
    }

    private static async Task<long> PlayerId(NpgsqlDataSource db)
    {
        await using var cmd = db.CreateCommand("SELECT id FROM players WHERE user_id = 'old-1'");
        // The unboxing cast needs the id column to be a bigint, and the row to exist: OldDatabase
        // inserts the player 'old-1'.
        return (long)(await cmd.ExecuteScalarAsync())!;
    }

    // --- the client ---

    public enum Loss { ServerFails, ConnectionDrops }

    /// <summary>
    /// The client sends a commit at most three times, as the test of a commit that never hears
    /// shows, so two lost answers are the most it can get over.
    /// </summary>
    [Theory]
    [InlineData(Loss.ServerFails, 1)]
    [InlineData(Loss.ConnectionDrops, 1)]
    [InlineData(Loss.ServerFails, 2)]
    public void A_commit_whose_answer_is_lost_after_the_server_stored_it_ends_stored_exactly_once(Loss loss, int lostAnswers)
    {
        using var h = new LossyHarness(server.Address);
        Assert.True(h.SignIn("Ann"));
        var opened = h.Open(GameNames.ScoresRecord).Game!;
        var game = h.Commit(opened, "10,0,0,1"u8.ToArray()).Game!;

        // Called after the first commit because it also sets the count of PUTs back to zero; the
        // count checked below covers just the commit under test.
        h.Handler.LoseAnswers(lostAnswers, loss);
        string id = Wire.NewCommitId();
        var result = h.CommitUnder(game, "25,0,0,1"u8.ToArray(), id);

        Assert.Equal((ServiceStatus.Success, CommitStored.Yes, id), (result.Status, result.Stored, result.Game!.LastCommitId));
        // One PUT for each lost answer, and one more whose answer came through.
        Assert.Equal(lostAnswers + 1, h.Handler.Puts);
        var reopened = h.Open(GameNames.ScoresRecord).Game!;
        Assert.Equal(id, reopened.LastCommitId);
        Assert.Equal("25,0,0,1"u8.ToArray(), h.Read(reopened).Data);
        Assert.Equal(2L, StoredVersion(h)); // one commit before, this one once

        // The handle goes on from the version the commit made.
        Assert.Equal(ServiceStatus.Success, h.Commit(result.Game, "30,0,0,1"u8.ToArray()).Status);
        Assert.Equal(3L, StoredVersion(h));
    }

    /// <summary>
    /// The order is: this commit makes version 1 and its answer is lost, the other copy makes
    /// version 2, then the resend arrives still naming version 0. Only the id keeps it from being
    /// refused as stale.
    /// </summary>
    [Fact]
    public void A_commit_whose_answer_is_lost_and_another_copy_commits_on_top_before_it_is_sent_again_is_known_as_stored()
    {
        using var h = new LossyHarness(server.Address);
        Assert.True(h.SignIn("Ann"));
        var game = h.Open(GameNames.ScoresRecord).Game!;

        h.Handler.LoseAnswers(1, Loss.ConnectionDrops);
        // Must be set before the commit starts. It goes through the plain client, so this PUT is
        // neither counted nor lost, and it names version 1, which the lost commit has just made.
        h.Handler.Meanwhile = () => _api.Send(HttpMethod.Put, Path(h.Service.LocalUserId), Token(h), new CommitRequest(1, [7], Wire.NewCommitId()));
        string id = Wire.NewCommitId();
        var result = h.CommitUnder(game, "10,0,0,1"u8.ToArray(), id);

        Assert.Equal((ServiceStatus.Success, CommitStored.Yes, 1L), (result.Status, result.Stored, result.Game!.Version));
        Assert.Equal(2, h.Handler.Puts);
        Assert.Equal(2L, StoredVersion(h));
        // The handle is at the version this commit made: the next commit from it reads the other copy's first.
        Assert.Equal(ServiceStatus.Stale, h.Commit(result.Game, "30,0,0,1"u8.ToArray()).Status);
        var reopened = h.Open(GameNames.ScoresRecord).Game!;
        Assert.Contains(id, reopened.RecentCommitIds);
        Assert.Equal([7], h.Read(reopened).Data);
    }

    [Fact]
    public void A_commit_that_never_hears_says_so_and_a_read_tells_whether_it_landed()
    {
        using var h = new LossyHarness(server.Address);
        Assert.True(h.SignIn("Ann"));
        var game = h.Open(GameNames.ScoresRecord).Game!;

        // More losses than the client has tries, so it gives up after its third PUT. All three
        // reached the server, yet the client can only report that it does not know.
        h.Handler.LoseAnswers(int.MaxValue, Loss.ServerFails);
        string id = Wire.NewCommitId();
        var result = h.CommitUnder(game, "10,0,0,1"u8.ToArray(), id);
        Assert.Equal((ServiceStatus.InternalError, CommitStored.Unknown, (SavedGame?)null), (result.Status, result.Stored, result.Game));
        Assert.Equal(3, h.Handler.Puts);

        // A count of zero lets the answers to PUTs through again.
        h.Handler.LoseAnswers(0, Loss.ServerFails);
        var reopened = h.Open(GameNames.ScoresRecord).Game!;
        Assert.Equal(id, reopened.LastCommitId);
        Assert.Equal(1L, StoredVersion(h));
    }

    /// <summary>
    /// No answer is lost here, so a refusal is certain knowledge: the result says No and not
    /// Unknown, both for a stale version and for an id with spaces in it.
    /// </summary>
    [Fact]
    public void A_commit_refused_at_its_first_answer_was_not_stored()
    {
        using var h = new LossyHarness(server.Address);
        Assert.True(h.SignIn("Ann"));
        var stale = h.Open(GameNames.ScoresRecord).Game!;
        // Another copy of the game commits after this one opened.
        Assert.Equal(HttpStatusCode.OK, CommitElsewhere(h));

        var refused = h.CommitUnder(stale, "2,0,0,1"u8.ToArray(), Wire.NewCommitId());
        Assert.Equal((ServiceStatus.Stale, CommitStored.No), (refused.Status, refused.Stored));
        Assert.Equal((ServiceStatus.BadInput, CommitStored.No), (h.CommitUnder(stale, [1], "not an id").Status, h.CommitUnder(stale, [1], "not an id").Stored));
        Assert.Equal(1L, StoredVersion(h));
    }

    /// <summary>
    /// Names version 0, so it succeeds only while the player's record has not been stored yet, and
    /// leaves it at version 1. It blocks until the answer is in, because the calling tests are not
    /// async.
    /// </summary>
    private HttpStatusCode CommitElsewhere(LossyHarness h) =>
        _api.Send(HttpMethod.Put, Path(h.Service.LocalUserId), Token(h), new CommitRequest(0, [1], Wire.NewCommitId())).GetAwaiter().GetResult().Status;

    /// <summary>
    /// Asks the server directly, so the number does not depend on anything the client under test
    /// remembers.
    /// </summary>
    private long StoredVersion(LossyHarness h) =>
        _api.Get<RecordReply>(Path(h.Service.LocalUserId), Token(h)).GetAwaiter().GetResult().Version;

    /// <summary>
    /// Reads the token the service keeps in its data directory for this server, so that the plain
    /// client can act as the same player. The harness must have signed in first, or there is no
    /// token to return.
    /// </summary>
    private static string Token(LossyHarness h) =>
        new NitroLanes.Platform.Services.Remote.RemotePlayerTokens(h.DataDir, h.Remote.Server.AbsoluteUri).Current()!.Token;

    /// <summary>A server client whose commits' answers can be lost after the server has them.</summary>
    private sealed class LossyHarness : ServiceHarness
    {
        private readonly RemoteGamesService _service;

        /// <summary>
        /// Handler can be passed on here because property initialisers run before the constructor's
        /// body.
        /// </summary>
        public LossyHarness(Uri server) =>
            _service = new RemoteGamesService(server, DataDir, Queue, Prompt, Handler, TimeSpan.FromMilliseconds(5));

        public LossyHandler Handler { get; } = new();
        public override IGamesService Service => _service;
        public RemoteGamesService Remote => _service;
        public override void Restart() => throw new NotSupportedException();
        public override bool WaitUntilIdle() => _service.WaitUntilIdle(TimeSpan.FromSeconds(5));
        protected override void Close() => _service.Dispose();
    }

    /// <summary>Passes every request on; for the next commits, throws the server's answer away and fails instead.</summary>
    private sealed class LossyHandler() : DelegatingHandler(new SocketsHttpHandler())
    {
        /// <summary>
        /// Set by the test and changed in SendAsync, which may run on another thread, hence the
        /// Volatile and Interlocked access.
        /// </summary>
        private int _toLose, _puts;
        private Loss _loss;

        /// <summary>Runs once, after the first answer is lost: another copy's commit reaching the server before the resend.</summary>
        public Func<Task>? Meanwhile;

        public int Puts => Volatile.Read(ref _puts);

        /// <summary>
        /// The kind of loss is written before the count: the volatile write that follows makes sure
        /// that a thread which sees the new count also sees the kind that goes with it.
        /// </summary>
        public void LoseAnswers(int count, Loss loss)
        {
            _loss = loss;
            Volatile.Write(ref _toLose, count);
            Volatile.Write(ref _puts, 0);
        }

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancel)
        {
            // The request goes to the server before anything is decided, so a commit whose answer
            // is then lost has still been handled there.
            var response = await base.SendAsync(request, cancel);
            // Reads and other requests keep their answers and are not counted, so a test can open
            // records while commits are failing.
            if (request.Method != HttpMethod.Put) return response;
            Interlocked.Increment(ref _puts);
            if (Volatile.Read(ref _toLose) <= 0) return response;
            Interlocked.Decrement(ref _toLose);
            // The server answered, so it is done with the commit; the client never learns how.
            await response.Content.ReadAsByteArrayAsync(cancel);
            response.Dispose();
            // Taking the callback and clearing it in one step makes it run once, even when several
            // answers are lost. It is awaited before the failure is reported, so the other copy's
            // commit is in place before the client can send again.
            if (Interlocked.Exchange(ref Meanwhile, null) is { } meanwhile) await meanwhile();
            // The two ways to fail reach the client differently: as an exception with no answer at
            // all, or as a 503 with an error body in the protocol's JSON.
            if (_loss == Loss.ConnectionDrops) throw new HttpRequestException("the connection dropped (simulated)");
            return new HttpResponseMessage(HttpStatusCode.ServiceUnavailable)
            {
                Content = JsonContent.Create(new ErrorReply(ErrorCodes.Internal, "The database is not answering; try again later."), options: Wire.Json),
                RequestMessage = request,
            };
        }
    }
}
