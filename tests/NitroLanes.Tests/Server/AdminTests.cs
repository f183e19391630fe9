/*
 * Exercises the server's admin API, the admin command and what both do to a player's game, by real
 * HTTP calls and by SQL on the same database. InitializeAsync writes a fresh admin key to a file
 * and only then starts a server that reads it; the tests then act as the operator through Admin
 * and AdminOk, as players through _api, and look past the server through Scalar. The database is
 * shared with other tests, so each test keeps to a random board of its own, and the one that
 * truncates a table starts a separate database. Servers started through StartAdminServer log into
 * _log, where tests check that keys and tokens do not appear.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Npgsql;
using NitroLanes.Platform.Services;
using NitroLanes.Platform.Services.Remote;
using NitroLanes.Protocol;
using NitroLanes.Server;

namespace NitroLanes.Tests.Server;

/// <summary>The admin API and command, on servers of their own with an admin key, on the shared database.</summary>
[Collection(GamesServerCollection.Name)]
public sealed class AdminTests(GamesServerFixture server) : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test has its own key. 32
    /// bytes give 44 Base64 characters, the last of them the padding sign.
    /// </summary>
    private readonly string _key = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
    private readonly string _keyFile = Path.Combine(Path.GetTempPath(), "nitrolanes-admin-key-" + Guid.NewGuid().ToString("N")[..12]);
    /// <summary>
    /// Counts and ranks are taken per board, so a random board keeps other tests' scores out of the
    /// numbers asserted here.
    /// </summary>
    private readonly string _board = "board-" + Guid.NewGuid().ToString("N")[..12];
    /// <summary>
    /// Filled by the servers that StartAdminServer starts; the fixture's shared server does not
    /// write to it.
    /// </summary>
    private readonly LogRecorder _log = new();
    private NpgsqlDataSource _db = null!;
    private Api _api = null!;
    private Uri _address = null!;

    /// <summary>
    /// The order matters: the key file must exist before the server that is pointed at it starts,
    /// and the client needs the address that start returns.
    /// </summary>
    public async Task InitializeAsync()
    {
        // The file ends in a line break while the requests send the key without one, so these
        // tests also need the server to drop the line end when it reads the file.
        await File.WriteAllTextAsync(_keyFile, _key + "\n");
        _db = NpgsqlDataSource.Create(server.ConnectionString);
        _address = await StartAdminServer();
        _api = new Api(_address);
    }

    public async Task DisposeAsync()
    {
        _api.Dispose();
        await _db.DisposeAsync();
        File.Delete(_keyFile);
    }

    /// <summary>
    /// The limits are set to 0 so that the many posts and sign-ups of a test are not refused for
    /// their pace. The caller's options come last, so a test can repeat one, such as --rate-limit 1
    /// after --rate-limit 0, and have its own value hold.
    /// </summary>
    private Task<Uri> StartAdminServer(params string[] options) =>
        server.StartServer(server.ConnectionString, l => l.AddProvider(_log),
            ["--rate-limit", "0", "--ip-rate-limit", "0", "--new-player-limit", "0", "--boards", GamesServerFixture.TestBoards,
             "--Admin:KeyFile", _keyFile, .. options]);

    /// <summary>
    /// The id that audit rows carry in place of the key. It is worked out by AdminKey from the same
    /// key text given in memory, so it also shows that the id depends on the key and not on where
    /// the key was read.
    /// </summary>
    private string KeyId => AdminKey.Read(new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?> { ["Admin:Key"] = _key }).Build())!.Id;

    /// <summary>
    /// Sends one call with the admin key as bearer token. A null key means the right key, not no
    /// key, so a call without the header has to be built by hand; a null address means the server
    /// started for this test.
    /// </summary>
    private async Task<(HttpStatusCode Status, JsonNode? Body)> Admin(HttpMethod method, string path, object? body = null, string? key = null, Uri? at = null)
    {
        using var http = new HttpClient { BaseAddress = at ?? _address };
        using var request = new HttpRequestMessage(method, path);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", key ?? _key);
        if (body is not null) request.Content = JsonContent.Create(body);
        using var response = await http.SendAsync(request);
        string text = await response.Content.ReadAsStringAsync();
        // An empty reply becomes null because JsonNode.Parse throws on an empty string; the 404
        // for an API that is not mapped may come without a body.
        return (response.StatusCode, text.Length > 0 ? JsonNode.Parse(text) : null);
    }

    /// <summary>
    /// For calls that must succeed: a failure shows the status and the server's answer in the
    /// test's message. The result is taken as not null, so use it only for actions that answer with
    /// a body.
    /// </summary>
    private async Task<JsonNode> AdminOk(HttpMethod method, string path, object? body = null)
    {
        var (status, reply) = await Admin(method, path, body);
        Assert.True(status == HttpStatusCode.OK, $"{method} {path}: {status} {reply?.ToJsonString()}");
        return reply!;
    }

    /// <summary>
    /// The rows come newest first, so after a ban and an unban index 0 is the unban and index 1 the
    /// ban. The tests that index into the list lean on that order.
    /// </summary>
    private async Task<List<JsonNode>> AuditOf(string userId) =>
        (await AdminOk(HttpMethod.Get, $"admin/v1/audit?userId={userId}"))["audit"]!.AsArray().Select(n => n!).ToList();

    /// <summary>
    /// Checks only that the post was accepted. It does not tell whether the score became the
    /// player's best, which a lower score than the standing one would not.
    /// </summary>
    private async Task Post(string token, long score) =>
        Assert.Equal(HttpStatusCode.OK, (await _api.Send(HttpMethod.Post, "v1/scores", token, new { board = _board, score })).Status);

    /// <summary>
    /// Runs one statement with its values bound in order to $1, $2 and so on. No row at all gives
    /// 0, since Convert.ToInt64 turns null into 0, but a row holding SQL NULL throws; hence
    /// COALESCE around a sum that may be empty, and RETURNING 1 on the inserts.
    /// </summary>
    private async Task<long> Scalar(string sql, params object[] values)
    {
        await using var cmd = _db.CreateCommand(sql);
        foreach (var v in values) cmd.Parameters.Add(new() { Value = v });
        return Convert.ToInt64(await cmd.ExecuteScalarAsync());
    }

    // --- who may use it ---

    public static TheoryData<string, string> AdminCalls => new()
    {
        { "POST", "admin/v1/players/someone/ban" },
        { "POST", "admin/v1/players/someone/unban" },
        { "DELETE", "admin/v1/players/someone" },
        { "DELETE", "admin/v1/players/someone/scores/board-x" },
        { "GET", "admin/v1/players/someone/export" },
        { "POST", "admin/v1/players/someone/token" },
        { "GET", "admin/v1/audit" },
    };

    /// <summary>
    /// The call carries a well-formed key, so the 404 comes from the API being absent and not from
    /// a missing credential. A 401 here would tell a caller that there is an admin API to try.
    /// </summary>
    [Theory]
    [MemberData(nameof(AdminCalls))]
    public async Task Without_a_key_the_admin_api_is_not_there(string method, string path)
    {
        // The shared server was started with no admin key.
        var (status, _) = await Admin(new HttpMethod(method), path, at: server.Address);
        Assert.Equal(HttpStatusCode.NotFound, status);
    }

    /// <summary>
    /// Builds its requests by hand because the Admin helper puts a key on each call, and one of the
    /// three cases needs no Authorization header at all.
    /// </summary>
    [Theory]
    [MemberData(nameof(AdminCalls))]
    public async Task A_wrong_key_a_player_token_or_none_is_401_and_logged_without_the_key(string method, string path)
    {
        var (_, playerToken) = await _api.NewPlayer("Ann");
        // Differs from the real key in the last character alone, so a comparison that stops early
        // or looks at a prefix would let it through. The key ends in a padding sign, so here that
        // sign becomes an A.
        string nearly = _key[..^1] + (_key[^1] == 'A' ? 'B' : 'A');
        foreach (string? given in new[] { nearly, playerToken, null })
        {
            using var request = new HttpRequestMessage(new HttpMethod(method), path);
            if (given is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", given);
            var (status, body) = await _api.Send(request);
            Assert.Equal(HttpStatusCode.Unauthorized, status);
            Assert.Equal(ErrorCodes.Unauthorized, Api.ErrorCode(body));
        }
        var refusals = _log.Lines.Where(l => l.Category == "NitroLanes.Server.Admin" && l.Level == LogLevel.Warning).ToList();
        // One warning is due for each of the three refused calls; more are allowed, so further
        // warnings from the same category do not break the test.
        Assert.True(refusals.Count >= 3);
        // Looks for the first 20 characters instead of the whole value, so a key that was
        // shortened before it was logged is found as well.
        Assert.All(_log.Lines, l => Assert.DoesNotContain(nearly[..20], l.Text));
        Assert.All(_log.Lines, l => Assert.DoesNotContain(_key[..20], l.Text));
        // Nothing was done: no audit rows.
        Assert.Equal(0, await Scalar("SELECT count(*) FROM admin_audit WHERE user_id = 'someone'"));
    }

    /// <summary>
    /// The accepted rows are no key at all, which reads as null, and a key of exactly MinLength,
    /// the shortest allowed. The command line and both rows use that same good length, so their
    /// refusal can only come from where the key was given.
    /// </summary>
    public static TheoryData<string, string?, string?> KeySettings => new()
    {
        // Kind of source, the key, and the refusal's words (null: accepted).
        { "memory", null, null },
        { "memory", new string('k', AdminKey.MinLength), null },
        { "memory", "short", "at least" },
        { "command line", new string('k', AdminKey.MinLength), "command line" },
        { "both", new string('k', AdminKey.MinLength), "not both" },
        { "missing file", null, "cannot be read" },
    };

    [Theory]
    [MemberData(nameof(KeySettings))]
    public void The_key_comes_from_a_file_or_the_environment_and_is_long(string source, string? key, string? refusal)
    {
        var builder = new ConfigurationBuilder();
        var settings = new Dictionary<string, string?>();
        // The or belongs to the pattern, so this reads as source being memory or both, and the key
        // not being null. With a null key the setting stays absent instead of being present and
        // empty.
        if (source is "memory" or "both" && key is not null) settings["Admin:Key"] = key;
        if (source is "both") settings["Admin:KeyFile"] = _keyFile;
        // This path is never created, so the reader has to report a named file it cannot open and
        // must not take it as no key given.
        if (source is "missing file") settings["Admin:KeyFile"] = _keyFile + ".gone";
        builder.AddInMemoryCollection(settings);
        // Goes through the real command-line provider, because the refusal depends on which
        // provider holds the setting, not on its value.
        if (source is "command line") builder.AddCommandLine([$"--Admin:Key={key}"]);
        var config = builder.Build();
        if (refusal is null)
        {
            var read = AdminKey.Read(config);
            Assert.Equal(key is null, read is null);
            // The match must be exact: the key with one character added is refused. The id is
            // shown in audit rows, so it must not contain the key.
            if (read is not null) Assert.True(read.Matches(key) && !read.Matches(key + "x") && !read.Id.Contains(key!));
        }
        else
        {
            var e = Assert.Throws<ServerSetupException>(() => AdminKey.Read(config));
            Assert.Contains(refusal, e.Message);
        }
    }

    /// <summary>
    /// Build itself throws, so no server comes up. The key is 40 equal letters, so looking for four
    /// of them finds even a short piece of it in the message.
    /// </summary>
    [Fact]
    public void A_server_given_its_admin_key_on_the_command_line_does_not_start()
    {
        var e = Assert.Throws<ServerSetupException>(() => GamesServer.Build(["--db", server.ConnectionString, "--Admin:Key", new string('k', 40)]));
        Assert.DoesNotContain("kkkk", e.Message);
    }

    [Fact]
    public async Task Admin_calls_are_outside_the_player_limits()
    {
        // The strictest pace, one with a burst of one, put after the zeros of StartAdminServer so
        // that it takes their place.
        var limited = await StartAdminServer("--rate-limit", "1", "--rate-burst", "1");
        for (int i = 0; i < 10; i++) Assert.Equal(HttpStatusCode.OK, (await Admin(HttpMethod.Get, "admin/v1/audit?limit=1", at: limited)).Status);
        // While a player with the same pace is held to theirs.
        using var api = new Api(limited);
        var (_, token) = await api.NewPlayer("Ann");
        var answers = new List<HttpStatusCode>();
        // Five calls at once against a burst of one must meet at least one 429. How many are
        // refused depends on timing, so the test asks only that one is among the answers.
        for (int i = 0; i < 5; i++) answers.Add((await api.Send(HttpMethod.Post, "v1/session", token)).Status);
        Assert.Contains(HttpStatusCode.TooManyRequests, answers);
    }

    // --- the actions ---

    [Fact]
    public async Task A_banned_player_is_refused_everywhere_off_the_boards_and_back_when_unbanned()
    {
        var (ann, annToken) = await _api.NewPlayer("Ann");
        var (bob, bobToken) = await _api.NewPlayer("Bob");
        await Post(annToken, 5000);
        await Post(bobToken, 100);
        // Taken before the ban as the starting point: 5000 is above 100, so Bob is second, and his
        // later rank of 1 can only come from Ann's score going.
        Assert.Equal(2, (await _api.Get<MineReply>($"v1/mine?board={_board}", bobToken)).Entry!.Rank);

        var reply = await AdminOk(HttpMethod.Post, $"admin/v1/players/{ann}/ban", new { reason = "impossible distance" });
        Assert.Equal(5000, reply["details"]!["removedScores"]![0]!["score"]!.GetValue<long>());

        // Covers reading and writing calls alike. The body with the name goes along with all four
        // so that one loop serves them; the ban has to be answered before it is looked at.
        foreach (var (method, path) in new[] { ("POST", "v1/session"), ("GET", $"v1/mine?board={_board}"), ("GET", $"v1/top?board={_board}"), ("PUT", "v1/me/name") })
        {
            var (status, body) = await _api.Send(new HttpMethod(method), path, annToken, new { name = "Annie" });
            Assert.Equal(HttpStatusCode.Forbidden, status);
            Assert.Equal(ErrorCodes.Banned, Api.ErrorCode(body));
        }
        // Off the board, and the rank below moves up.
        var top = await _api.Get<PageReply>($"v1/top?board={_board}", bobToken);
        Assert.Equal([bob], top.Scores.Select(s => s.UserId));
        Assert.Equal(1, top.ApproximateCount);
        Assert.Equal(1, top.PlayerScore!.Rank);

        await AdminOk(HttpMethod.Post, $"admin/v1/players/{ann}/unban");
        Assert.Equal(HttpStatusCode.OK, (await _api.Send(HttpMethod.Post, "v1/session", annToken)).Status);
        // Unbanning gives back access, not the score: the ban deleted it, and the player starts on
        // this board with no entry.
        Assert.Null((await _api.Get<MineReply>($"v1/mine?board={_board}", annToken)).Entry);

        var audit = await AuditOf(ann);
        Assert.Equal(["unban", "ban"], audit.Select(a => a["action"]!.GetValue<string>()));
        Assert.All(audit, a => Assert.Equal((KeyId, "127.0.0.1"), (a["keyId"]!.GetValue<string>(), a["client"]!.GetValue<string>())));
        Assert.Equal("impossible distance", audit[1]["details"]!["reason"]!.GetValue<string>());
        // The removed score is kept in the audit row, so the operator can still see what a ban
        // took after the row in the scores table is gone.
        Assert.Equal(5000, audit[1]["details"]!["removedScores"]![0]!["score"]!.GetValue<long>());
        Assert.DoesNotContain(_key, JsonSerializer.Serialize(audit));
    }

    [Fact]
    public async Task A_revoked_token_stops_working_and_the_new_one_is_the_same_player()
    {
        var (ann, oldToken) = await _api.NewPlayer("Ann");
        await Post(oldToken, 700);
        Assert.Equal(HttpStatusCode.OK, (await _api.Send(HttpMethod.Post, "v1/session", oldToken)).Status); // now remembered by the server

        // The revocation both ends the old token and makes the new one, and the operator gets it
        // from this reply; the checks below find it in neither the audit nor the log.
        var reply = await AdminOk(HttpMethod.Post, $"admin/v1/players/{ann}/token");
        string newToken = reply["token"]!.GetValue<string>();
        Assert.NotEqual(oldToken, newToken);

        // The old token was accepted a moment ago, so a server that went on trusting what it
        // remembered would answer 200 here. The revocation has to drop that memory as well as
        // change the row.
        Assert.Equal(HttpStatusCode.Unauthorized, (await _api.Send(HttpMethod.Post, "v1/session", oldToken)).Status);
        var me = await _api.Get<MineReply>($"v1/mine?board={_board}", newToken);
        Assert.Equal((ann, 700L), (me.Entry!.UserId, me.Entry.Value));
        // Kept only as its hash.
        Assert.Equal(1, await Scalar("SELECT count(*) FROM players WHERE user_id = $1 AND token_hash = sha256(convert_to($2, 'UTF8'))", ann, newToken));
        var audit = await AuditOf(ann);
        Assert.Equal("revoke", audit[0]["action"]!.GetValue<string>());
        Assert.DoesNotContain(newToken, JsonSerializer.Serialize(audit));
        Assert.All(_log.Lines, l => Assert.DoesNotContain(newToken, l.Text));
    }

    [Fact]
    public async Task A_deleted_player_leaves_nothing_but_the_audit_row()
    {
        var (ann, token) = await _api.NewPlayer("Ann");
        Assert.Equal(HttpStatusCode.OK, (await _api.Send(HttpMethod.Put, $"v1/players/{ann}/saves/{GameNames.ScoresRecord}", token, new CommitRequest(0, "1,2,3"u8.ToArray()))).Status);
        await Post(token, 100);
        await Post(token, 3000); // a beaten best in the history
        // The numeric id is the key of the other tables. It has to be read before the delete,
        // because afterwards there is no players row left to find it by.
        long id = await Scalar("SELECT id FROM players WHERE user_id = $1", ann);
        // Put in by SQL because the posts in this class carry no run. The doubled backslash is C#
        // escaping; PostgreSQL receives a hex literal of two bytes.
        await Scalar("INSERT INTO best_replays (board, player_id, distance, replay, achieved_at) VALUES ($1, $2, 3000, '\\x0102'::bytea, now()) RETURNING 1", _board, id);

        var reply = await AdminOk(HttpMethod.Delete, $"admin/v1/players/{ann}");
        Assert.Equal(1, reply["details"]!["records"]!.GetValue<int>());

        foreach (string table in new[] { "players WHERE id = $1", "saved_games WHERE player_id = $1", "scores WHERE player_id = $1", "best_replays WHERE player_id = $1", "score_history WHERE player_id = $1" })
            Assert.Equal(0, await Scalar("SELECT count(*) FROM " + table, id));
        Assert.Equal(HttpStatusCode.Unauthorized, (await _api.Send(HttpMethod.Post, "v1/session", token)).Status);
        // The player had the only score on this board, so the band counts must add up to 0.
        // COALESCE covers the case where no band row is left, for which sum gives NULL.
        Assert.Equal(0, await Scalar("SELECT COALESCE(sum(players), 0) FROM score_bands WHERE board = $1", _board));
        // A second delete finds no player and answers 404. It also writes no audit row, which the
        // next line shows by finding a single delete.
        Assert.Equal(HttpStatusCode.NotFound, (await Admin(HttpMethod.Delete, $"admin/v1/players/{ann}")).Status);
        Assert.Equal(["delete"], (await AuditOf(ann)).Select(a => a["action"]!.GetValue<string>()));
    }

    [Fact]
    public async Task Export_holds_the_players_records_scores_runs_and_audit()
    {
        var (ann, token) = await _api.NewPlayer("Ann");
        byte[] saved = "50037,2,0,1"u8.ToArray();
        Assert.Equal(HttpStatusCode.OK, (await _api.Send(HttpMethod.Put, $"v1/players/{ann}/saves/{GameNames.ScoresRecord}", token, new CommitRequest(0, saved, "c1"))).Status);
        await Post(token, 400);
        await Post(token, 900);
        long id = await Scalar("SELECT id FROM players WHERE user_id = $1", ann);
        await Scalar("INSERT INTO best_replays (board, player_id, distance, replay, achieved_at) VALUES ($1, $2, 900, '\\x010203'::bytea, now()) RETURNING 1", _board, id);
        // The ban removes the 900 and its kept run, so after the unban the 50 posted next becomes
        // the best although it is far lower.
        await AdminOk(HttpMethod.Post, $"admin/v1/players/{ann}/ban");
        await AdminOk(HttpMethod.Post, $"admin/v1/players/{ann}/unban");
        await Post(token, 50);

        var export = await AdminOk(HttpMethod.Get, $"admin/v1/players/{ann}/export");
        Assert.Equal((ann, "Ann"), (export["player"]!["userId"]!.GetValue<string>(), export["player"]!["name"]!.GetValue<string>()));
        var record = export["records"]!.AsArray().Single()!;
        Assert.Equal(GameNames.ScoresRecord, record["name"]!.GetValue<string>());
        Assert.Equal(saved, Convert.FromBase64String(record["data"]!.GetValue<string>()));
        Assert.Equal([(_board, 50L)], export["scores"]!.AsArray().Select(s => (s!["board"]!.GetValue<string>(), s["score"]!.GetValue<long>())));
        // 400 beaten by 900, 900 removed by the ban.
        Assert.Equal([400L, 900L], export["beatenScores"]!.AsArray().Select(s => s!["score"]!.GetValue<long>()).Order());
        // The ban took the kept run off with the score.
        Assert.Empty(export["replays"]!.AsArray());
        // The export is in its own audit list, so its row has to be written before the list is
        // read.
        Assert.Equal(["export", "unban", "ban"], export["audit"]!.AsArray().Select(a => a!["action"]!.GetValue<string>()));
    }

    [Fact]
    public async Task Export_shows_a_kept_run_and_its_size()
    {
        var (ann, token) = await _api.NewPlayer("Ann");
        await Post(token, 900);
        long id = await Scalar("SELECT id FROM players WHERE user_id = $1", ann);
        await Scalar("INSERT INTO best_replays (board, player_id, distance, replay, achieved_at) VALUES ($1, $2, 900, '\\x010203'::bytea, now()) RETURNING 1", _board, id);
        var replay = (await AdminOk(HttpMethod.Get, $"admin/v1/players/{ann}/export"))["replays"]!.AsArray().Single()!;
        // The literal holds the three bytes 1, 2 and 3; the size is that of the bytes and not of
        // their Base64 text, which is four characters.
        Assert.Equal(3, replay["bytes"]!.GetValue<int>());
        Assert.Equal([1, 2, 3], Convert.FromBase64String(replay["replay"]!.GetValue<string>()));
    }

    [Fact]
    public async Task Removing_a_score_takes_its_kept_run_and_says_when_there_is_none()
    {
        var (ann, token) = await _api.NewPlayer("Ann");
        await Post(token, 900);
        long id = await Scalar("SELECT id FROM players WHERE user_id = $1", ann);
        await Scalar("INSERT INTO best_replays (board, player_id, distance, replay, achieved_at) VALUES ($1, $2, 900, '\\x01'::bytea, now()) RETURNING 1", _board, id);

        // Removing one score must take the run kept for it too, or the run would stay behind for a
        // score the board no longer has.
        var reply = await AdminOk(HttpMethod.Delete, $"admin/v1/players/{ann}/scores/{_board}");
        Assert.Equal(900, reply["details"]!["removed"]!["score"]!.GetValue<long>());
        Assert.Equal(0, await Scalar("SELECT count(*) FROM best_replays WHERE player_id = $1", id));
        Assert.Null((await _api.Get<MineReply>($"v1/mine?board={_board}", token)).Entry);

        // The three refusals differ: a player with no score on the board and an unknown player are
        // 404, while a board id one character over the limit is a malformed call and 400.
        Assert.Equal(HttpStatusCode.NotFound, (await Admin(HttpMethod.Delete, $"admin/v1/players/{ann}/scores/{_board}")).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await Admin(HttpMethod.Delete, $"admin/v1/players/nobody/scores/{_board}")).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await Admin(HttpMethod.Delete, $"admin/v1/players/{ann}/scores/{new string('b', Wire.MaxBoardIdLength + 1)}")).Status);
        var audit = await AuditOf(ann);
        // Two of the refused calls also named this player, yet there is one row: only a removal
        // that took place is recorded.
        Assert.Equal(["remove-score"], audit.Select(a => a["action"]!.GetValue<string>()));
        Assert.Equal(_board, audit[0]["details"]!["board"]!.GetValue<string>());
    }

    // --- every count right after deletes ---

    [Fact]
    public async Task After_removals_bans_deletes_and_plain_sql_deletes_the_counts_and_ranks_equal_a_recount()
    {
        // The fixed seed gives the same scores and the same choice of players on each run, so a
        // failure can be repeated.
        var rng = new Random(23);
        // Ties in plenty, at band edges and inside one band, and a few far up.
        long[] scores = [0, 0, 3, 3, 3, 1023, 1024, 1024, 1025, 1500, 1500, 2047, 2048, 4096, 9999, 250_000, 1_000_000];
        const int Players = 300;
        var tokens = new string[Players];
        var ids = new long[Players];
        var users = new string[Players];
        for (int i = 0; i < Players; i++)
        {
            // The players are made straight in the table with the SHA-256 of these texts as token
            // hash, so the texts work as bearer tokens without 300 sign-ups over HTTP.
            tokens[i] = $"admin-recount-{_board}-{i}";
            users[i] = $"{_board}-u{i}";
        }
        await using (var make = _db.CreateCommand("""
            INSERT INTO players (user_id, name, token_hash)
            SELECT u, 'P' || n, sha256(convert_to(t, 'UTF8')) FROM unnest($1::text[], $2::text[]) WITH ORDINALITY AS x(u, t, n)
            RETURNING id
            """))
        {
            make.Parameters.Add(new() { Value = users });
            make.Parameters.Add(new() { Value = tokens });
            await using var r = await make.ExecuteReaderAsync();
            // Ids are matched to tokens and user ids by position alone, so this leans on the rows
            // coming back in the order of the arrays.
            for (int i = 0; await r.ReadAsync(); i++) ids[i] = r.GetInt64(0);
        }
        // One statement for most (the trigger counts row by row), then posts that improve on them.
        await using (var place = _db.CreateCommand("INSERT INTO scores (board, player_id, score, achieved_at) SELECT $1, unnest($2::bigint[]), unnest($3::bigint[]), now()"))
        {
            place.Parameters.Add(new() { Value = _board });
            place.Parameters.Add(new() { Value = ids[..250] });
            place.Parameters.Add(new() { Value = ids[..250].Select(_ => scores[rng.Next(scores.Length)]).ToArray() });
            await place.ExecuteNonQueryAsync();
        }
        // Starts at 200, not 250, so the posts overlap the inserted rows: players 200 to 249
        // already have a score that may be beaten, and 250 to 299 get their first one.
        for (int i = 200; i < Players; i++) await Post(tokens[i], scores[rng.Next(scores.Length)]);

        // One shuffle cut into slices that do not overlap: 15 removed by the admin, 15 deleted by
        // SQL, 5 players deleted and 5 banned. The other 260 keep their scores.
        var order = Enumerable.Range(0, Players).OrderBy(_ => rng.Next()).ToArray();
        var removed = order[..15];
        var sqlDeleted = order[15..30];
        var deleted = order[30..35];
        var banned = order[35..40];
        foreach (int i in removed)
        {
            var (status, _) = await Admin(HttpMethod.Delete, $"admin/v1/players/{users[i]}/scores/{_board}");
            Assert.True(status is HttpStatusCode.OK or HttpStatusCode.NotFound);
        }
        // Goes past the server, so only the database's own trigger can keep the counts right;
        // counting done in server code would miss these rows.
        await using (var plain = _db.CreateCommand("DELETE FROM scores WHERE board = $1 AND player_id = ANY($2)"))
        {
            plain.Parameters.Add(new() { Value = _board });
            plain.Parameters.Add(new() { Value = sqlDeleted.Select(i => ids[i]).ToArray() });
            // Without this the SQL case could pass by deleting nothing.
            Assert.True(await plain.ExecuteNonQueryAsync() > 0);
        }
        foreach (int i in deleted) await AdminOk(HttpMethod.Delete, $"admin/v1/players/{users[i]}");
        foreach (int i in banned) await AdminOk(HttpMethod.Post, $"admin/v1/players/{users[i]}/ban");
        // And the board goes on: some of those left improve, one removed posts again.
        foreach (int i in order[40..60]) await Post(tokens[i], scores[rng.Next(scores.Length)] + 1);
        // A player whose score was removed comes back as a first entry, at the lowest score of
        // band 1, where the list above already has ties.
        await Post(tokens[removed[0]], 1024);

        await AssertCountsMatchRecount(_board);

        int checkedRanks = 0;
        // Skips the 40 players whose scores or accounts were taken, since their answers are
        // checked apart or no longer predictable from the table alone.
        foreach (int i in order[40..])
        {
            var mine = (await _api.Get<MineReply>($"v1/mine?board={_board}", tokens[i])).Entry;
            long? own = await ScoreOf(ids[i]);
            if (own is null) { Assert.Null(mine); continue; }
            // A rank is one more than the number of strictly higher scores, so ties share it: with
            // 9999, 4096, 4096 and 2048 the ranks are 1, 2, 2 and 4.
            Assert.Equal(1 + await Scalar("SELECT count(*) FROM scores WHERE board = $1 AND score > $2", _board, own.Value), mine!.Rank);
            checkedRanks++;
        }
        // Guards against a loop that checks next to nothing because most players were skipped for
        // having no score; 260 are visited.
        Assert.True(checkedRanks > 200);
        var top = await _api.Get<PageReply>($"v1/top?board={_board}", tokens[order[^1]]);
        Assert.Equal(await Scalar("SELECT count(*) FROM scores WHERE board = $1", _board), top.ApproximateCount);
        // A banned player still has an account and is known, hence 403; a deleted player's token
        // belongs to nobody, hence 401 below.
        foreach (int i in banned) Assert.Equal(HttpStatusCode.Forbidden, (await _api.Send(HttpMethod.Get, $"v1/mine?board={_board}", tokens[i])).Status);
        foreach (int i in deleted) Assert.Equal(HttpStatusCode.Unauthorized, (await _api.Send(HttpMethod.Get, $"v1/mine?board={_board}", tokens[i])).Status);
    }

    [Fact]
    public async Task Truncating_the_scores_empties_the_counts()
    {
        // On a database of its own: the others' boards must not go.
        var db = await server.StartDatabase();
        await server.StartServer(db.ConnectionString, (Action<ILoggingBuilder>?)null, "--boards", GamesServerFixture.TestBoards);
        await using var source = NpgsqlDataSource.Create(db.ConnectionString);
        await using (var seed = source.CreateCommand("""
            INSERT INTO players (user_id, name, token_hash) VALUES ('a', 'A', '\x01'), ('b', 'B', '\x02');
            INSERT INTO scores (board, player_id, score, achieved_at) SELECT 'board-t', id, 5, now() FROM players;
            TRUNCATE scores;
            INSERT INTO scores (board, player_id, score, achieved_at) SELECT 'board-t', id, 7, now() FROM players WHERE user_id = 'a';
            """))
            await seed.ExecuteNonQueryAsync();
        // Two scores are inserted, truncated away and one is inserted after, so both sums must be
        // 1. TRUNCATE does not fire row triggers, and counts left standing would give 3.
        await using var read = source.CreateCommand("SELECT (SELECT sum(players) FROM score_bands), (SELECT sum(players) FROM score_counts)");
        await using var r = await read.ExecuteReaderAsync();
        await r.ReadAsync();
        Assert.Equal((1L, 1L), (r.GetInt64(0), r.GetInt64(1)));
    }

    /// <summary>
    /// Keeps no score apart from a score of 0, which is a real value on this board; Scalar would
    /// return 0 for both.
    /// </summary>
    private async Task<long?> ScoreOf(long playerId)
    {
        await using var cmd = _db.CreateCommand("SELECT score FROM scores WHERE board = $1 AND player_id = $2");
        cmd.Parameters.Add(new() { Value = _board });
        cmd.Parameters.Add(new() { Value = playerId });
        return await cmd.ExecuteScalarAsync() as long?;
    }

    /// <summary>
    /// Counts the scores afresh and compares with both count tables. A band is the score shifted
    /// right by 10, so 1023 is in band 0, 1024 and 2047 in band 1, and 2048 in band 2. The players
    /// are summed per key because a key may be spread over several rows.
    /// </summary>
    private async Task AssertCountsMatchRecount(string board)
    {
        // The queries passed in sort by their key, since the lists are compared item by item; each
        // must return two bigint columns and take the board as $1.
        async Task<List<(long, long)>> Pairs(string sql)
        {
            await using var cmd = _db.CreateCommand(sql);
            cmd.Parameters.Add(new() { Value = board });
            var list = new List<(long, long)>();
            await using var r = await cmd.ExecuteReaderAsync();
            while (await r.ReadAsync()) list.Add((r.GetInt64(0), r.GetInt64(1)));
            return list;
        }
        // Rows left at 0 are harmless; a negative one is not, and shows as a difference.
        Assert.Equal(
            await Pairs("SELECT score >> 10, count(*) FROM scores WHERE board = $1 GROUP BY 1 ORDER BY 1"),
            await Pairs("SELECT band, sum(players)::bigint FROM score_bands WHERE board = $1 GROUP BY band HAVING sum(players) <> 0 ORDER BY band"));
        // The second table counts per exact score, so this finds errors inside a band that cancel
        // out in the band's total.
        Assert.Equal(
            await Pairs("SELECT score, count(*) FROM scores WHERE board = $1 GROUP BY 1 ORDER BY 1"),
            await Pairs("SELECT score, sum(players)::bigint FROM score_counts WHERE board = $1 GROUP BY score HAVING sum(players) <> 0 ORDER BY score"));
    }

    // --- a walk under way when a score goes ---

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_walk_begun_before_a_removal_meets_every_player_once_even_when_the_removed_one_posts_again(bool byAdmin)
    {
        var (cheat, cheatToken) = await _api.NewPlayer("Cheat");
        await Post(cheatToken, 100);
        await Post(cheatToken, 99_999); // the 100 is now a beaten best
        var others = new List<string>();
        string viewer = "";
        for (int i = 0; i < 5; i++)
        {
            var (id, token) = await _api.NewPlayer("P" + i);
            // Gives 500, 400, 300, 200 and 100, so the others are already listed in the order of
            // the board. The last one's token becomes the viewer's.
            await Post(token, 500 - i * 100);
            others.Add(id);
            viewer = token;
        }

        // Two rows per page: the first holds the cheat at 99,999 and the player at 500, so the
        // walk is under way with four players still to come.
        var page = await _api.Get<PageReply>($"v1/top?board={_board}&rows=2", viewer);
        var met = page.Scores.Select(s => s.UserId).ToList();
        Assert.Equal(cheat, met[0]);

        if (byAdmin) await AdminOk(HttpMethod.Delete, $"admin/v1/players/{cheat}/scores/{_board}");
        else Assert.Equal(1, await Scalar("WITH d AS (DELETE FROM scores s USING players p WHERE s.board = $1 AND p.id = s.player_id AND p.user_id = $2 RETURNING 1) SELECT count(*) FROM d", _board, cheat));
        // A score of 50 is below all that remain, right where the walk is heading. The cheat was
        // on the first page, so a walk that read the board as it now stands would meet them twice.
        await Post(cheatToken, 50);

        // Six players at two a page need three pages; the bound of 10 only stops a token that
        // leads nowhere from looping for ever.
        for (int pages = 0; page.NextPageToken is { } next && pages < 10; pages++)
        {
            page = await _api.Get<PageReply>($"v1/more?token={Uri.EscapeDataString(next)}&rows=2", viewer);
            if (page.Scores.Count == 0) break;
            met.AddRange(page.Scores.Select(s => s.UserId));
        }
        Assert.Equal([cheat, .. others], met);
        // A walk begun now sees the board as it is.
        var fresh = await _api.Get<PageReply>($"v1/top?board={_board}&rows=10", viewer);
        Assert.Equal([.. others, cheat], fresh.Scores.Select(s => s.UserId));
        await AssertCountsMatchRecount(_board);
    }

    // --- the game's side ---

    [Fact]
    public async Task The_game_of_a_banned_player_says_so_keeps_their_token_and_makes_no_new_account()
    {
        // Random, because the count of players by name further down runs over the whole shared
        // database.
        string name = "Zed" + Guid.NewGuid().ToString("N")[..6];
        using var game = new RemoteHarness(_address, _board);
        Assert.True(game.SignIn(name));
        string me = game.Service.LocalUserId;
        await AdminOk(HttpMethod.Post, $"admin/v1/players/{me}/ban");

        // The next launch, and a sign-in under the same name after signing out: both refused, with the reason.
        game.Restart();
        // Remembers how many questions with a problem the game has put so far. The count must not
        // grow, since asking for a name again could lead a banned player to a new account.
        int asked = game.Prompt.Problems.Count;
        Assert.False(game.SignIn(name));
        Assert.Equal(asked, game.Prompt.Problems.Count);
        Assert.Equal(RemoteGamesService.BannedNotice, game.Service.Unusable);
        game.Service.SignOut();
        Assert.False(game.SignIn(name));
        Assert.Equal(RemoteGamesService.BannedNotice, game.Service.Unusable);
        Assert.Equal(1, await Scalar("SELECT count(*) FROM players WHERE name = $1", name));
        // Opens the game's token store from its data folder, for the same server address, to see
        // what the refusals left on disk.
        var tokens = new RemotePlayerTokens(game.DataDir, game.Remote.Server.AbsoluteUri);
        Assert.Equal(me, tokens.Named(name)!.UserId);
        Assert.Empty(tokens.Rejected());

        await AdminOk(HttpMethod.Post, $"admin/v1/players/{me}/unban");
        // No name is given: the token kept through the ban is enough, which is why it must not
        // land among the rejected ones.
        Assert.True(game.SignIn());
        Assert.Equal(me, game.Service.LocalUserId);
        Assert.Null(game.Service.Unusable);
    }

    [Fact]
    public async Task The_game_of_a_revoked_player_says_why_it_asks_again_and_takes_the_new_token_put_in_its_file()
    {
        string name = "Rev" + Guid.NewGuid().ToString("N")[..6];
        using var game = new RemoteHarness(_address, _board);
        Assert.True(game.SignIn(name));
        string me = game.Service.LocalUserId;
        string newToken = (await AdminOk(HttpMethod.Post, $"admin/v1/players/{me}/token"))["token"]!.GetValue<string>();

        // Cancel the question: no new player, and the refused token is kept aside.
        game.Restart();
        // The single null answer cancels the name question. The game has to ask here, unlike for a
        // ban, because the old token will never work again.
        Assert.False(game.SignIn([null]));
        Assert.Equal(RemoteGamesService.TokenRefusedNotice, game.Prompt.Problems[^1]);
        var tokens = new RemotePlayerTokens(game.DataDir, game.Remote.Server.AbsoluteUri);
        // The refused token is moved aside and not thrown away, so the player's id can still be
        // found on this machine.
        Assert.Equal(me, Assert.Single(tokens.Rejected()).UserId);
        Assert.Equal(1, await Scalar("SELECT count(*) FROM players WHERE name = $1", name));

        // The operator's new token, put in the file by hand, is the same player again.
        tokens.Remember(new KnownPlayer(me, name, newToken));
        game.Restart();
        // Signs in without a name, so the player can only come from the token just stored.
        Assert.True(game.SignIn());
        Assert.Equal(me, game.Service.LocalUserId);
    }

    // --- every server told ---

    [Theory]
    [InlineData("POST", "ban")]
    [InlineData("POST", "unban")]
    [InlineData("POST", "token")]
    [InlineData("DELETE", "")]
    public async Task Each_change_of_token_ban_or_existence_is_announced_to_every_server(string method, string action)
    {
        var (ann, _) = await _api.NewPlayer("Ann");
        long id = await Scalar("SELECT id FROM players WHERE user_id = $1", ann);
        // LISTEN belongs to one session, so the connection is held open for the whole test and
        // used for nothing else.
        await using var listen = await _db.OpenConnectionAsync();
        var heard = new List<string>();
        // The list is locked because the handler may run on another thread than the loop that
        // reads it.
        listen.Notification += (_, e) => { lock (heard) heard.Add(e.Channel + " " + e.Payload); };
        // Must come before the admin call: PostgreSQL does not deliver notifications sent before a
        // session began to listen.
        await using (var cmd = new NpgsqlCommand("LISTEN " + GamesDb.PlayerChannel, listen)) await cmd.ExecuteNonQueryAsync();

        // An empty action leaves out the slash, for the delete of the player itself. The unban
        // case is run on a player who was never banned, and still has to succeed and be announced.
        await AdminOk(new HttpMethod(method), $"admin/v1/players/{ann}" + (action.Length > 0 ? "/" + action : ""));
        using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        while (true)
        {
            // The payload is the player's numeric id. Other tests' players may be announced on the
            // same channel, so the loop goes on until this id is heard; after 10 seconds the wait
            // is cancelled and the test fails.
            lock (heard) if (heard.Contains($"{GamesDb.PlayerChannel} {id}")) break;
            await listen.WaitAsync(wait.Token);
        }
    }

    // --- the command ---

    private async Task<(int Code, string Output, string Errors)> Command(params string[] args)
    {
        // Runs the command inside the test process with writers in place of the console, so the
        // exit code and both outputs can be checked apart.
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = await AdminCommand.RunAsync(args, output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    [Fact]
    public async Task The_admin_command_does_each_action_in_one_line_and_fails_in_one()
    {
        var (ann, token) = await _api.NewPlayer("Ann");
        await Post(token, 900);
        string[] at = ["--server", _address.AbsoluteUri, "--key-file", _keyFile];

        var (code, output, errors) = await Command([.. at, "ban", ann, "--reason", "cheat"]);
        Assert.Equal((0, ""), (code, errors));
        Assert.Equal($"banned {ann}; scores removed: 1, kept runs removed: 0", output.TrimEnd());
        (code, output, _) = await Command([.. at, "unban", ann]);
        Assert.Equal((0, $"unbanned {ann}"), (code, output.TrimEnd()));

        (code, output, _) = await Command([.. at, "revoke", ann]);
        Assert.Equal(0, code);
        // The new token is the last word of the line. The old one no longer works, so the next
        // post needs it.
        string newToken = output.TrimEnd().Split(' ')[^1];
        Assert.Equal(HttpStatusCode.OK, (await _api.Send(HttpMethod.Post, "v1/session", newToken)).Status);
        await Post(newToken, 300);
        (code, output, _) = await Command([.. at, "remove-score", ann, _board]);
        Assert.Equal((0, $"removed {ann}'s best of 300 on {_board}"), (code, output.TrimEnd()));

        (code, output, _) = await Command([.. at, "export", ann]);
        Assert.Equal(0, code);
        Assert.Single(output.TrimEnd().Split('\n'));
        Assert.Equal(ann, JsonNode.Parse(output)!["player"]!["userId"]!.GetValue<string>());

        (code, output, _) = await Command([.. at, "audit", ann, "--limit", "3"]);
        Assert.Equal(0, code);
        var lines = output.TrimEnd().Split('\n');
        // The third word of an audit line is the action. Five actions were done by now, and the
        // limit of 3 keeps the newest: the ban and the unban fall off.
        Assert.Equal(["export", "remove-score", "revoke"], lines.Select(l => l.Split(' ')[2]));
        Assert.All(lines, l => Assert.Contains(KeyId, l));

        (code, output, _) = await Command([.. at, "delete", ann]);
        // The two beaten bests are the 900 taken by the ban and the 300 taken by remove-score:
        // removed scores move to the history. No score was posted since, so the board has none to
        // delete.
        Assert.Equal((0, $"deleted {ann}; saved games: 0, scores: 0, kept runs: 0, beaten bests: 2"), (code, output.TrimEnd()));

        // Refusals: one line on standard error, a non-zero exit.
        foreach (var (args, expected, words) in new (string[], int, string)[]
                 {
                     ([.. at, "ban", ann], 1, "No player"),
                     (["--server", server.Address.AbsoluteUri, "--key-file", _keyFile, "audit"], 1, "no admin API"),
                     (["--server", _address.AbsoluteUri, "--key-file", _keyFile + ".gone", "audit"], 2, "cannot be read"),
                     (["--server", _address.AbsoluteUri, "--key", _key, "audit"], 2, "not taken on the command line"),
                     ([.. at, "ban"], 2, "one user id"),
                     ([.. at, "launch", ann], 2, "unknown action"),
                     ([.. at, "unban", ann, "--reason", "x"], 2, "--reason"),
                     (["--server", "http://127.0.0.1:1/", "--key-file", _keyFile, "audit"], 1, "no answer"),
                 })
        {
            (code, output, errors) = await Command(args);
            // The exit code is 1 when the server refused or did not answer, and 2 when the
            // command's own arguments or key file were at fault. Output stays empty in both cases,
            // so a script reading it never takes an error for a result.
            Assert.Equal(expected, code);
            Assert.Equal("", output);
            Assert.Single(errors.TrimEnd().Split('\n'));
            Assert.Contains(words, errors);
        }
        // A wrong key is the server's refusal.
        string wrongKey = _keyFile + ".wrong";
        // The file can be read and holds 40 characters, so the command accepts it and the refusal
        // has to come from the server.
        await File.WriteAllTextAsync(wrongKey, new string('w', 40));
        try
        {
            (code, _, errors) = await Command(["--server", _address.AbsoluteUri, "--key-file", wrongKey, "audit"]);
            Assert.Equal(1, code);
            Assert.Contains("401", errors);
        }
        finally { File.Delete(wrongKey); }
    }
}
