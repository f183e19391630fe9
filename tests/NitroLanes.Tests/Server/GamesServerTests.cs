/*
 * Runs the games server for real and checks its answers over HTTP, its stored rows in PostgreSQL
 * and the behaviour of the client that talks to it. Api sends raw requests and hands back status
 * and body, so a test can send what the real client would not; RemoteHarness and FlakyHarness
 * drive RemoteGamesService instead. Tests share the fixture's server and database and keep apart
 * by a board name or a new player of their own; those that need other options start another server
 * first. Db reaches past the server to seed boards, read rows and check the trigger-kept counts
 * against the scores. Calls on the client finish through a main-thread queue, which the test has
 * to pump.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Npgsql;
using NitroLanes.Platform.Services;
using NitroLanes.Platform.Services.Remote;
using NitroLanes.Protocol;
using NitroLanes.Server;
using NitroLanes.Tests.Services;

namespace NitroLanes.Tests.Server;

/// <summary>The server's HTTP face, spoken to directly, as any client (or anyone) could.</summary>
internal sealed class Api(Uri server) : IDisposable
{
    /// <summary>
    /// Paths are given relative, such as "v1/scores", and resolve against this address. HttpClient
    /// does not throw on a 4xx or 5xx answer, which is why the tests can compare refusals as plain
    /// values.
    /// </summary>
    private readonly HttpClient _http = new() { BaseAddress = server };

    /// <summary>
    /// Fails the calling test at once if the server does not answer 201, so a broken setup is not
    /// mistaken for the behaviour under test. The token comes back only in this reply, and the
    /// caller must keep it to act as this player later.
    /// </summary>
    public async Task<(string UserId, string Token)> NewPlayer(string name)
    {
        var (status, body) = await Send(HttpMethod.Post, "v1/players", null, new { name });
        Assert.Equal(HttpStatusCode.Created, status);
        var reply = JsonSerializer.Deserialize<PlayerReply>(body, Wire.Json)!;
        return (reply.UserId, reply.Token!);
    }

    /// <summary>
    /// Builds the request and passes it to the other overload. The body is serialised by its
    /// runtime type, so anonymous objects and protocol records both go through the same parameter.
    /// A null body sends no content at all, which differs from sending a JSON null.
    /// </summary>
    public async Task<(HttpStatusCode Status, string Body)> Send(HttpMethod method, string path, string? token, object? body = null)
    {
        using var request = new HttpRequestMessage(method, path);
        // Only null leaves the header out. An empty token still sends the Bearer scheme with
        // nothing after it, which is a case of its own in the 401 test.
        if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (body is not null) request.Content = JsonContent.Create(body, body.GetType(), options: Wire.Json);
        return await Send(request);
    }

    /// <summary>
    /// For requests that need their own headers or raw content. The body is read in full before the
    /// response is disposed. The caller owns the request, and must build a new one for each call,
    /// since HttpClient refuses to send the same message twice.
    /// </summary>
    public async Task<(HttpStatusCode Status, string Body)> Send(HttpRequestMessage request)
    {
        using var response = await _http.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// For reads that must succeed: anything but 200 fails the test with the path, status and body
    /// in the message, so the server's own reason shows in the test output. Use Send where a
    /// refusal is the expected answer.
    /// </summary>
    public async Task<T> Get<T>(string path, string token)
    {
        var (status, body) = await Send(HttpMethod.Get, path, token);
        Assert.True(status == HttpStatusCode.OK, $"{path}: {status} {body}");
        return JsonSerializer.Deserialize<T>(body, Wire.Json)!;
    }

    /// <summary>
    /// Throws on an empty or non-JSON body, so each test that calls it also proves that the refusal
    /// carried a JSON error and not just a status.
    /// </summary>
    public static string ErrorCode(string body) => JsonSerializer.Deserialize<ErrorReply>(body, Wire.Json)!.Error;

    public void Dispose() => _http.Dispose();
}

/// <summary>
/// xUnit makes a new instance for each test case, each row of a theory included, so _api and _board
/// are fresh every time. The server behind the fixture and its database are not: rows from earlier
/// tests are still there, so assertions have to be narrowed to this board or to players the test
/// made.
/// </summary>
[Collection(GamesServerCollection.Name)]
public sealed class GamesServerTests(GamesServerFixture server) : IDisposable
{
    private readonly Api _api = new(server.Address);
    /// <summary>
    /// Twelve hex digits of a new GUID keep this test's scores apart from all others in the shared
    /// database. The shared server takes such names; a server started with default options refuses
    /// boards the game does not use, so tests on those use GameNames instead.
    /// </summary>
    private readonly string _board = "board-" + Guid.NewGuid().ToString("N")[..12];

    public void Dispose() => _api.Dispose();

    // --- who may do what ---

    public static TheoryData<string, string> SignedInCalls => new()
    {
        { "POST", "v1/session" },
        { "PUT", "v1/me/name" },
        { "GET", "v1/players/someone/saves/VXScoresLvl_filename" },
        { "GET", "v1/players/someone/saves/VXScoresLvl_filename/data" },
        { "PUT", "v1/players/someone/saves/VXScoresLvl_filename" },
        { "POST", "v1/scores" },
        { "GET", "v1/top?board=b" },
        { "GET", "v1/more?token=p1.x" },
        { "GET", "v1/mine?board=b" },
        { "POST", "v1/profiles" },
    };

    /// <summary>
    /// Runs every listed call with three bad tokens. The one body carries the fields of several
    /// calls together, so that a missing field is not what gets the request refused and 401 has to
    /// come from the token alone.
    /// </summary>
    [Theory]
    [MemberData(nameof(SignedInCalls))]
    public async Task Missing_or_unknown_token_is_401_with_a_json_error(string method, string path)
    {
        foreach (string? token in new[] { null, "not-a-token-of-anyone", "" })
        {
            var (status, body) = await _api.Send(new HttpMethod(method), path, token, new { name = "X", score = 1, board = "b", userIds = Array.Empty<string>(), version = 0, data = "AA==" });
            Assert.Equal(HttpStatusCode.Unauthorized, status);
            Assert.Equal(ErrorCodes.Unauthorized, Api.ErrorCode(body));
        }
    }

    /// <summary>
    /// Ann's first commit takes her record from version 0 to 1. Bob's PUT then names version 1, the
    /// correct current one, so it cannot be refused as stale: 403 can only come from the record
    /// being someone else's. The final read with Ann's token shows that neither version nor bytes
    /// moved.
    /// </summary>
    [Fact]
    public async Task Another_players_record_is_403_and_stays_as_it_was()
    {
        var (ann, annToken) = await _api.NewPlayer("Ann");
        var (_, bobToken) = await _api.NewPlayer("Bob");
        string path = $"v1/players/{ann}/saves/VXScoresLvl_filename";
        Assert.Equal(HttpStatusCode.OK, (await _api.Send(HttpMethod.Put, path, annToken, new CommitRequest(0, "1,2,3,4"u8.ToArray()))).Status);

        foreach (var (method, suffix, body) in new (HttpMethod, string, object?)[]
                 { (HttpMethod.Get, "", null), (HttpMethod.Get, "/data", null), (HttpMethod.Put, "", new CommitRequest(1, [9])) })
        {
            var (status, reply) = await _api.Send(method, path + suffix, bobToken, body);
            Assert.Equal(HttpStatusCode.Forbidden, status);
            Assert.Equal(ErrorCodes.Forbidden, Api.ErrorCode(reply));
        }
        var kept = await _api.Get<RecordReply>(path + "/data", annToken);
        Assert.Equal((1L, "1,2,3,4"), (kept.Version, Encoding.ASCII.GetString(kept.Data!)));
    }

    [Fact]
    public async Task Rate_limit_per_token_answers_429_and_leaves_other_players_alone()
    {
        // A database of its own: the allowance for creating players is kept there, shared by its servers.
        var own = await server.StartDatabase();
        var limited = new Api(await server.StartServer(own.ConnectionString, logging: null, "--rate-limit", "1", "--rate-burst", "3", "--new-player-limit", "1", "--new-player-burst", "2"));
        using var _ = limited;
        var (_, greedy) = await limited.NewPlayer("Greedy");
        var (_, calm) = await limited.NewPlayer("Calm");
        var statuses = new List<HttpStatusCode>();
        string body = "";
        // Eight calls against a burst of three are enough to run into the limit. The variable body
        // ends up holding the last reply, so the error code check below relies on the eighth call
        // being among those refused. Calm's call right after must pass, which shows that the
        // allowance belongs to the token.
        for (int i = 0; i < 8; i++)
        {
            (var status, body) = await limited.Send(HttpMethod.Post, "v1/session", greedy);
            statuses.Add(status);
        }
        Assert.Contains(HttpStatusCode.TooManyRequests, statuses);
        Assert.Equal(ErrorCodes.RateLimited, Api.ErrorCode(body));
        Assert.Equal(HttpStatusCode.OK, (await limited.Send(HttpMethod.Post, "v1/session", calm)).Status);

        // Creating players has its own, smaller allowance: the two above used it up.
        var third = await limited.Send(HttpMethod.Post, "v1/players", null, new { name = "Third" });
        Assert.Equal(HttpStatusCode.TooManyRequests, third.Status);
        Assert.Equal(ErrorCodes.RateLimited, Api.ErrorCode(third.Body));
    }

    // --- saved games ---

    // The tests reach the server from 127.0.0.1, so that is the proxy when it is trusted.
    [Theory]
    [InlineData("127.0.0.1", true)]
    [InlineData("10.9.9.9,::1", false)]
    [InlineData(null, false)]
    public async Task Forwarded_client_addresses_count_apart_only_behind_a_trusted_proxy(string? proxies, bool apart)
    {
        // With a burst of two, four creations fit only if the two forwarded addresses are counted
        // apart. In the second row the server trusts two proxies, but the test calls from neither,
        // so the header must be ignored just as when the option is absent.
        string[] options = ["--ip-rate-limit", "0", "--new-player-limit", "1", "--new-player-burst", "2"];
        if (proxies is not null) options = [.. options, "--trusted-proxy", proxies];
        using var api = new Api(await server.StartServer(options));
        var answers = new List<HttpStatusCode>();
        foreach (string client in new[] { "203.0.113.1", "203.0.113.1", "203.0.113.2", "203.0.113.2" })
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "v1/players") { Content = JsonContent.Create(new { name = "Ann" }) };
            request.Headers.Add("X-Forwarded-For", client);
            answers.Add((await api.Send(request)).Status);
        }
        // Two clients, two new players each: within their own allowances, or over one shared one.
        if (apart) Assert.All(answers, a => Assert.Equal(HttpStatusCode.Created, a));
        else Assert.Contains(HttpStatusCode.TooManyRequests, answers);
    }

    /// <summary>
    /// The setup error must come out of Build itself, before any server runs, and must quote the
    /// bad value so that whoever set the option can find it.
    /// </summary>
    [Fact]
    public void A_trusted_proxy_that_is_not_an_address_stops_the_start()
    {
        var e = Assert.Throws<ServerSetupException>(() => GamesServer.Build(["--db", server.ConnectionString, "--trusted-proxy", "proxy.example"]));
        Assert.Contains("proxy.example", e.Message);
    }

    [Fact]
    public async Task Stale_commit_is_409_and_only_a_handle_opened_at_the_newer_version_may_replace_it()
    {
        // One player on two machines: the token file copied from the first to the second.
        using var first = new RemoteHarness(server.Address);
        using var second = new RemoteHarness(server.Address);
        Assert.True(first.SignIn("Ann"));
        // The file holds the player's token, so the copy makes the second machine the same player.
        // That is why its SignIn below needs no name, and why the two user ids must be equal.
        File.Copy(first.Remote.TokenFilePath, Path.Combine(second.DataDir, RemotePlayerTokens.FileName));
        Assert.True(second.SignIn());
        Assert.Equal(first.Service.LocalUserId, second.Service.LocalUserId);

        const string Name = "VXScoresLvl_filename";
        // Both handles are opened before either commits, so both stand at version 0. The second
        // machine's commit then moves the record to 1 and leaves the first handle behind; opening
        // the first handle later would remove the conflict this test is about.
        var onFirst = first.Open(Name).Game!;
        var onSecond = second.Open(Name).Game!;
        Assert.Equal(ServiceStatus.Success, second.Commit(onSecond, "900,0,0,5"u8.ToArray()).Status);

        // The first machine's handle is still at version 0: refused as stale, not merged, not overwritten.
        Assert.Equal(ServiceStatus.Stale, first.Commit(onFirst, "50000,0,0,1"u8.ToArray()).Status);
        // The same stale commit without the client in between: the server answers 409 and names
        // the current version, 1, which the client reports as Stale.
        var raw = await _api.Send(HttpMethod.Put, $"v1/players/{first.Service.LocalUserId}/saves/{Name}",
            Token(first), new CommitRequest(0, [1]));
        Assert.Equal(HttpStatusCode.Conflict, raw.Status);
        Assert.Equal(1, JsonSerializer.Deserialize<ErrorReply>(raw.Body, Wire.Json)!.CurrentVersion);
        // Committing the same handle again, even after reading it, is refused again: it is still the old version.
        Assert.Equal("900,0,0,5", Encoding.ASCII.GetString(first.Read(onFirst).Data));
        Assert.Equal(ServiceStatus.Stale, first.Commit(onFirst, "50000,0,0,1"u8.ToArray()).Status);

        // Opened again, the handle is at the second machine's version, and a commit on it goes through.
        var reopened = first.Open(Name).Game!;
        Assert.Equal(1, reopened.Version);
        // The commit names version 1, finds it current and returns version 2. The second machine
        // then reads the new bytes through a newly opened handle.
        var (status, committed) = first.Commit(reopened, "900,0,0,6"u8.ToArray());
        Assert.Equal((ServiceStatus.Success, 2L), (status, committed!.Version));
        Assert.Equal("900,0,0,6", Encoding.ASCII.GetString(second.Read(second.Open(Name).Game!).Data));
    }

    /// <summary>
    /// Checks two limits from above and one from exactly on it. The player's cap is set to one full
    /// record so that it cannot be what refuses the last commit. That commit still names version 0,
    /// so it passes only if the refused ones stored nothing, and it also shows that a full record
    /// wrapped in JSON stays within MaxBodyBytes.
    /// </summary>
    [Fact]
    public async Task Oversized_body_or_record_is_413_and_a_full_record_still_fits()
    {
        // A server that gives a player room for one full record.
        using var roomy = new Api(await server.StartServer("--player-bytes", Wire.MaxRecordBytes.ToString()));
        var (ann, token) = await roomy.NewPlayer("Ann");
        string path = $"v1/players/{ann}/saves/{GameNames.ScoresRecord}";

        // The content is all zero bytes and not JSON, so a 413 here means the size was judged
        // before anything tried to parse the body.
        using var huge = new HttpRequestMessage(HttpMethod.Put, path)
        {
            Content = new ByteArrayContent(new byte[Wire.MaxBodyBytes + 1]) { Headers = { ContentType = new("application/json") } },
        };
        huge.Headers.Authorization = new("Bearer", token);
        huge.Headers.ExpectContinue = true; // so the refusal comes before the upload, not in the middle of it
        var (status, body) = await roomy.Send(huge);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, status);
        Assert.Equal(ErrorCodes.TooLarge, Api.ErrorCode(body));

        (status, body) = await roomy.Send(HttpMethod.Put, path, token, new CommitRequest(0, new byte[Wire.MaxRecordBytes + 1]));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, status);
        Assert.Equal(ErrorCodes.TooLarge, Api.ErrorCode(body));

        (status, _) = await roomy.Send(HttpMethod.Put, path, token, new CommitRequest(0, new byte[Wire.MaxRecordBytes]));
        Assert.Equal(HttpStatusCode.OK, status);
    }

    // --- what the store takes ---

    public static TheoryData<string, string, object?> InventedNames => new()
    {
        { "POST", "v1/scores", new { board = "CgkI_invented_board", score = 5 } },
        { "GET", "v1/top?board=CgkI_invented_board", null },
        { "GET", "v1/mine?board=CgkI_invented_board", null },
        { "PUT", "v1/players/{me}/saves/VXInvented_filename", new CommitRequest(0, "1,2,3"u8.ToArray()) },
        { "GET", "v1/players/{me}/saves/VXInvented_filename", null },
        { "GET", "v1/players/{me}/saves/VXInvented_filename/data", null },
        { "PUT", "v1/players/{me}/saves/vxscoreslvl_filename", new CommitRequest(0, "1,2,3"u8.ToArray()) }, // names are exact
    };

    /// <summary>
    /// Uses a server with default options, because the shared one also takes the tests' own boards.
    /// The {me} in a path is filled in here, since theory data is built before any player exists.
    /// The message check tells this 404 apart from one for an unknown route.
    /// </summary>
    [Theory]
    [MemberData(nameof(InventedNames))]
    public async Task A_board_or_record_the_game_does_not_use_is_refused_and_nothing_is_stored(string method, string path, object? body)
    {
        using var plain = new Api(await server.StartServer());
        var (me, token) = await plain.NewPlayer("Ann");
        var (status, reply) = await plain.Send(new HttpMethod(method), path.Replace("{me}", me), token, body);
        Assert.Equal(HttpStatusCode.NotFound, status);
        Assert.Equal(ErrorCodes.NotFound, Api.ErrorCode(reply));
        Assert.Contains("keeps no", JsonSerializer.Deserialize<ErrorReply>(reply, Wire.Json)!.Message);

        // Adds the player's rows in both tables and reads them directly from the database, so a
        // row that was stored but hidden by the API would still be found. Joining on the user id
        // leaves out what other tests have stored.
        await using var stored = Db.CreateCommand("""
            SELECT (SELECT count(*) FROM saved_games g JOIN players p ON p.id = g.player_id WHERE p.user_id = $1)
                 + (SELECT count(*) FROM scores s JOIN players p ON p.id = s.player_id WHERE p.user_id = $1)
            """);
        stored.Parameters.Add(new() { Value = me });
        Assert.Equal(0L, await stored.ExecuteScalarAsync());
    }

    /// <summary>
    /// A distance of 5 without a replay is refused with ReplayRequired, while 0 is taken and read
    /// back as an entry, so a 0 counts as a score and not as nothing. The closing comparisons tie
    /// the server's, the client's and the game's names together: changing one alone, or the order
    /// of the records, fails here.
    /// </summary>
    [Fact]
    public async Task The_game_own_board_and_records_are_kept_by_default()
    {
        using var plain = new Api(await server.StartServer());
        var (me, token) = await plain.NewPlayer("Ann");
        // The distance board is kept, and by default takes a distance only with its run's replay; a 0 needs none.
        var (refused, why) = await plain.Send(HttpMethod.Post, "v1/scores", token, new { board = GameNames.DistanceBoard, score = 5 });
        Assert.Equal((HttpStatusCode.BadRequest, ErrorCodes.ReplayRequired), (refused, Api.ErrorCode(why)));
        Assert.Equal(HttpStatusCode.OK, (await plain.Send(HttpMethod.Post, "v1/scores", token, new { board = GameNames.DistanceBoard, score = 0 })).Status);
        Assert.Equal(0, (await plain.Get<MineReply>($"v1/mine?board={GameNames.DistanceBoard}", token)).Entry!.Value);
        foreach (string name in GameNames.Records)
            Assert.Equal(HttpStatusCode.OK, (await plain.Send(HttpMethod.Put, $"v1/players/{me}/saves/{name}", token, new CommitRequest(0, "1,2,3"u8.ToArray()))).Status);
        // The server's defaults are the names the game really stores under.
        Assert.Equal(GameNames.DistanceBoard, StoredNames.DistanceBoard);
        Assert.Equal(GameNames.DistanceBoard, GameIdentity.ServiceDefaults.LeaderboardDistance);
        Assert.Equal([StoredNames.ScoresRecord, StoredNames.UpgradesRecord, StoredNames.CarsRecord], GameNames.Records);
    }

    /// <summary>
    /// Shows how the lists are read. Names are split at commas and trimmed, so " weekly" matches
    /// "weekly". A trailing * needs at least one more character: "season-7" is kept and "season-"
    /// is not. A name without * is exact, so "weekly-2" is refused. The game's own names are gone
    /// once a list is given.
    /// </summary>
    [Fact]
    public async Task Boards_and_records_named_in_the_configuration_replace_the_game_own()
    {
        using var seasonal = new Api(await server.StartServer("--boards", "season-*, weekly", "--records", "Ghost_filename"));
        var (me, token) = await seasonal.NewPlayer("Ann");
        foreach (var (board, kept) in new[] { ("season-7", true), ("weekly", true), ("season-", false), ("weekly-2", false), (GameNames.DistanceBoard, false) })
            Assert.Equal(kept ? HttpStatusCode.OK : HttpStatusCode.NotFound, (await seasonal.Send(HttpMethod.Post, "v1/scores", token, new { board, score = 1 })).Status);
        foreach (var (name, kept) in new[] { ("Ghost_filename", true), (GameNames.ScoresRecord, false) })
            Assert.Equal(kept ? HttpStatusCode.OK : HttpStatusCode.NotFound, (await seasonal.Send(HttpMethod.Put, $"v1/players/{me}/saves/{name}", token, new CommitRequest(0, [1]))).Status);
    }

    [Theory]
    [InlineData("--boards", "*")]
    [InlineData("--boards", ",")]
    [InlineData("--records", "a/b")]
    [InlineData("--player-bytes", "0")]
    [InlineData("--max-score", "-1")]
    [InlineData("--db-command-timeout", "0")]
    [InlineData("--db-connect-timeout", "soon")]
    [InlineData("--top-cache-ms", "-1")]
    [InlineData("--top-cache-ms", "a while")]
    public void A_limit_that_makes_no_sense_stops_the_start(string option, string value)
    {
        // The message has to name the option, since the value alone, such as 0 or -1, would not
        // tell the operator which setting to look at. New options with a limited range belong in
        // the rows above.
        var e = Assert.Throws<ServerSetupException>(() => GamesServer.Build(["--db", server.ConnectionString, option, value]));
        Assert.Contains(option, e.Message);
    }

    /// <summary>
    /// The setting is added to a connection string that works, so it is the only thing that can be
    /// refused. The message must name it without repeating the connection string, which would put
    /// the password in the output.
    /// </summary>
    [Fact]
    public void A_multiplexed_connection_string_stops_the_start_rather_than_leave_the_servers_deaf_to_each_other()
    {
        var e = Assert.Throws<ServerSetupException>(() => GamesServer.Build(["--db", server.ConnectionString + ";Multiplexing=true"]));
        Assert.Contains("Multiplexing", e.Message);
        Assert.DoesNotContain("Password", e.Message);
    }

    [Fact]
    public async Task Over_the_byte_cap_a_commit_is_refused_with_the_reason_and_the_records_stay()
    {
        using var small = new Api(await server.StartServer("--player-bytes", "1000"));
        var (me, token) = await small.NewPlayer("Ann");
        string Path(string name) => $"v1/players/{me}/saves/{name}";
        // Fills 900 of the 1000 bytes: 600 in the scores record and 300 in the upgrades record.
        // Both refusals below then come to 1001, one byte over: 900 + 101 for a new record, and
        // 300 + 701 when the scores record is replaced.
        Assert.Equal(HttpStatusCode.OK, (await small.Send(HttpMethod.Put, Path(GameNames.ScoresRecord), token, new CommitRequest(0, Bytes(600, 's')))).Status);
        Assert.Equal(HttpStatusCode.OK, (await small.Send(HttpMethod.Put, Path(GameNames.UpgradesRecord), token, new CommitRequest(0, Bytes(300, 'u')))).Status);

        // A new record that would take the player past the cap, and a replacement that would.
        foreach (var (name, version, size) in new[] { (GameNames.CarsRecord, 0L, 101), (GameNames.ScoresRecord, 1L, 701) })
        {
            var (status, body) = await small.Send(HttpMethod.Put, Path(name), token, new CommitRequest(version, Bytes(size, 'x')));
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, status);
            var error = JsonSerializer.Deserialize<ErrorReply>(body, Wire.Json)!;
            Assert.Equal(ErrorCodes.OverQuota, error.Error);
            Assert.Equal("Your saved games would take 1001 bytes; one player may keep 1000. Nothing was changed.", error.Message);
        }
        Assert.Equal((1L, new string('s', 600)), await Stored(small, Path(GameNames.ScoresRecord), token));
        Assert.Equal((1L, new string('u', 300)), await Stored(small, Path(GameNames.UpgradesRecord), token));
        // A record that was never stored reads as version 0 with empty data and not as 404, so
        // this line shows that the refused first commit left no row behind.
        Assert.Equal((0L, ""), await Stored(small, Path(GameNames.CarsRecord), token));

        // A replacement counts in place of what it replaces: up to the cap exactly is fine.
        Assert.Equal(HttpStatusCode.OK, (await small.Send(HttpMethod.Put, Path(GameNames.ScoresRecord), token, new CommitRequest(1, Bytes(700, 't')))).Status);
        // 300 + 700 is exactly 1000, so the cap itself is allowed. The scores record is now at
        // version 2, which is what makes the next commit, naming version 1 and also too large,
        // both stale and over the cap.
        Assert.Equal((2L, new string('t', 700)), await Stored(small, Path(GameNames.ScoresRecord), token));

        // A stale commit over the cap is told it is stale: the client reads again first either way.
        var (staleStatus, _) = await small.Send(HttpMethod.Put, Path(GameNames.ScoresRecord), token, new CommitRequest(1, Bytes(900, 'x')));
        Assert.Equal(HttpStatusCode.Conflict, staleStatus);

        // The cap is each player's own.
        var (bob, bobToken) = await small.NewPlayer("Bob");
        Assert.Equal(HttpStatusCode.OK, (await small.Send(HttpMethod.Put, $"v1/players/{bob}/saves/{GameNames.CarsRecord}", bobToken, new CommitRequest(0, Bytes(1000, 'b')))).Status);
    }

    /// <summary>
    /// Sends a commit for each of the game's three records at the same moment, 600 bytes each. Any
    /// two make 1200, so only one may be stored. If the server summed the bytes and then wrote
    /// without holding others back, two commits could both see an empty total and pass. The race
    /// does not show every time, hence ten rounds, each with a new player whose total starts at
    /// zero.
    /// </summary>
    [Fact]
    public async Task Two_commits_at_once_that_together_pass_the_cap_store_only_one()
    {
        using var small = new Api(await server.StartServer("--player-bytes", "1000"));
        for (int round = 0; round < 10; round++)
        {
            var (me, token) = await small.NewPlayer("Ann");
            var answers = await Task.WhenAll(GameNames.Records.Select(name =>
                small.Send(HttpMethod.Put, $"v1/players/{me}/saves/{name}", token, new CommitRequest(0, Bytes(600, 'x')))));
            Assert.Equal(1, answers.Count(a => a.Status == HttpStatusCode.OK));
            Assert.All(answers.Where(a => a.Status != HttpStatusCode.OK), a => Assert.Equal(ErrorCodes.OverQuota, Api.ErrorCode(a.Body)));
        }
    }

    /// <summary>
    /// The bytes sent are the same UTF-8 JSON in every row and only the declared type differs, so
    /// the header alone decides the answer. The quoted, upper-case charset is accepted, so the
    /// comparison must allow for quotes and ignore case.
    /// </summary>
    [Theory]
    [InlineData("application/json; charset=bogus", HttpStatusCode.UnsupportedMediaType)]
    [InlineData("application/json; charset=utf-16", HttpStatusCode.UnsupportedMediaType)]
    [InlineData("text/plain", HttpStatusCode.UnsupportedMediaType)]
    [InlineData("application/json; charset=\"UTF-8\"", HttpStatusCode.OK)]
    [InlineData("application/json", HttpStatusCode.OK)]
    public async Task A_body_that_is_not_json_in_utf8_is_refused_before_it_is_read(string contentType, HttpStatusCode expected)
    {
        var (_, token) = await _api.NewPlayer("Ann");
        using var request = new HttpRequestMessage(HttpMethod.Post, "v1/scores") { Content = new StringContent($"{{\"board\":\"{_board}\",\"score\":3}}") };
        // StringContent sets a text/plain type of its own, which has to go first. The new one is
        // added without validation so that HttpClient passes an odd value on as it is written.
        request.Content.Headers.Remove("Content-Type");
        request.Content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        request.Headers.Authorization = new("Bearer", token);
        var (status, body) = await _api.Send(request);
        Assert.Equal(expected, status);
        if (expected != HttpStatusCode.OK) Assert.Equal(ErrorCodes.UnsupportedMediaType, Api.ErrorCode(body));
    }

    /// <summary>
    /// ASCII gives one byte per character, so count is also the size in bytes. The sums in the cap
    /// tests depend on that.
    /// </summary>
    private static byte[] Bytes(int count, char c) => Encoding.ASCII.GetBytes(new string(c, count));

    /// <summary>
    /// Reads the record back through the API with its owner's token. Together, version and text
    /// show whether a refused commit changed anything.
    /// </summary>
    private static async Task<(long Version, string Text)> Stored(Api api, string path, string token)
    {
        var reply = await api.Get<RecordReply>(path + "/data", token);
        return (reply.Version, Encoding.ASCII.GetString(reply.Data!));
    }

    // --- names ---

    [Theory]
    [InlineData("'; DROP TABLE scores;--")]
    [InlineData("\"Bobby\" O'Brien")]
    [InlineData("Zoë 🏎️ \\ %s $1")]
    public async Task Names_with_quotes_and_sql_are_kept_as_text(string name)
    {
        // The name is stored, read back through the profile call and then changed, and must match
        // character for character each time. The score posted in between shows that the scores
        // table is still there. The renamed value adds one character: the DROP TABLE row is 23
        // long and becomes 24, one short of the 25 refused below, so longer rows would fail on
        // length.
        var (id, token) = await _api.NewPlayer(name);
        var (status, body) = await _api.Send(HttpMethod.Post, "v1/profiles", token, new ProfilesRequest([id]));
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal([new ProfileReply(id, name)], JsonSerializer.Deserialize<ProfilesReply>(body, Wire.Json)!.Profiles);
        Assert.Equal(HttpStatusCode.OK, (await _api.Send(HttpMethod.Post, "v1/scores", token, new { board = _board, score = 5 })).Status);

        (status, body) = await _api.Send(HttpMethod.Put, "v1/me/name", token, new RenameRequest(name + "2"));
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(name + "2", JsonSerializer.Deserialize<PlayerReply>(body, Wire.Json)!.Name);
    }

    /// <summary>
    /// A name with a line break is refused, and one with outer spaces is trimmed before it is kept.
    /// Each result arrives through the client's queue, so Pump.Await has to run that queue until
    /// the callback is called. After Restart, SignIn is given no name, so the same id and the new
    /// name have to come from what was remembered.
    /// </summary>
    [Fact]
    public void Rename_changes_the_name_everyone_sees_and_it_is_remembered()
    {
        using var h = new RemoteHarness(server.Address);
        Assert.True(h.SignIn("Ann"));
        string id = h.Service.LocalUserId;
        Assert.Equal(ServiceStatus.BadInput, Pump.Await<ServiceStatus>(h.Queue, done => h.Remote.Rename("two\nlines", done)));
        Assert.Equal(ServiceStatus.Success, Pump.Await<ServiceStatus>(h.Queue, done => h.Remote.Rename("  Annie O'Neil ", done)));
        Assert.Equal("Annie O'Neil", h.Service.LocalUserName);
        Assert.Equal([new UserProfile(id, "Annie O'Neil")], h.Profiles(id).Profiles);

        h.Restart();
        Assert.True(h.SignIn());
        Assert.Equal((id, "Annie O'Neil"), (h.Service.LocalUserId, h.Service.LocalUserName));
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("abcdefghijklmnopqrstuvwxy")] // 25
    [InlineData("two\nlines")]
    public async Task Names_outside_the_rule_are_400(string name)
    {
        // The refusal quotes PlayerName.Rule word for word, so client and server must share that
        // one text. The third row is 25 letters long, one more than the longest name taken
        // elsewhere in these tests.
        var (status, body) = await _api.Send(HttpMethod.Post, "v1/players", null, new { name });
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal(PlayerName.Rule, JsonSerializer.Deserialize<ErrorReply>(body, Wire.Json)!.Message);
    }

    // The game's distance is a 32-bit count; beyond it, or without one, the post is refused and nothing is kept.
    [Theory]
    [InlineData("-1")]
    [InlineData("2147483648")]
    [InlineData("1000000000000")]
    [InlineData("null")]
    [InlineData(null)]
    public async Task Scores_outside_the_range_or_missing_are_400(string? score)
    {
        var (_, token) = await _api.NewPlayer("Ann");
        // The score is pasted in as raw JSON so that it can hold what a typed field could not,
        // such as 2147483648, one above int.MaxValue. The row with the text null sends a JSON
        // null, while the C# null leaves the property out.
        string json = score is null ? $"{{\"board\":\"{_board}\"}}" : $"{{\"board\":\"{_board}\",\"score\":{score}}}";
        using var request = new HttpRequestMessage(HttpMethod.Post, "v1/scores") { Content = new StringContent(json, Encoding.UTF8, "application/json") };
        request.Headers.Authorization = new("Bearer", token);
        var (status, body) = await _api.Send(request);
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Contains("\"score\"", JsonSerializer.Deserialize<ErrorReply>(body, Wire.Json)!.Message);
        // The board must have no entry for this player. A server that cut the value down to the
        // range and stored it would be caught here even if it answered 400.
        Assert.Null((await _api.Get<MineReply>($"v1/mine?board={_board}", token)).Entry);
    }

    /// <summary>
    /// The other side of the limit above: 2147483647 is taken, while 2147483648 is refused.
    /// </summary>
    [Fact]
    public async Task The_highest_distance_the_game_can_count_is_taken()
    {
        var (_, token) = await _api.NewPlayer("Ann");
        Assert.Equal(HttpStatusCode.OK, (await _api.Send(HttpMethod.Post, "v1/scores", token, new { board = _board, score = int.MaxValue })).Status);
    }

    // --- the leaderboard under load ---

    [Fact]
    public async Task Fifty_clients_posting_at_once_leave_each_players_best_and_a_consistent_ranking()
    {
        var players = await Task.WhenAll(Enumerable.Range(0, 50).Select(i => _api.NewPlayer($"Racer {i}")));
        // A fixed seed gives the same scores on every run, so a failure can be repeated with the
        // same numbers even though the order of arrival differs. The arrays must be built here: a
        // lazy sequence would draw new numbers each time it is read, and the expected best would
        // not be what was sent.
        var random = new Random(50);
        var posts = players.Select(_ => Enumerable.Range(0, 6).Select(_ => (long)random.Next(0, 3000)).ToArray()).ToArray();

        // Every post of every player at once.
        var sends = players.SelectMany((p, i) => posts[i].Select(score =>
            _api.Send(HttpMethod.Post, "v1/scores", p.Token, new { board = _board, score })));
        // The query above is lazy, so the 300 requests, six for each of 50 players, start only
        // when WhenAll walks it. Reading the query a second time would post everything again.
        Assert.All(await Task.WhenAll(sends), r => Assert.Equal(HttpStatusCode.OK, r.Status));

        var best = players.Select((p, i) => (p.UserId, Best: posts[i].Max())).ToArray();
        var page = await _api.Get<PageReply>($"v1/top?board={_board}&rows=100", players[0].Token);
        Assert.Equal(50, page.ApproximateCount);
        // Values are compared in rank order, but user ids only as a sorted set, because players
        // with equal scores may stand in either order.
        Assert.Equal(best.Select(b => b.Best).OrderDescending(), page.Scores.Select(s => s.Value));
        Assert.Equal(best.Select(b => b.UserId).Order(), page.Scores.Select(s => s.UserId).Order());
        foreach (var row in page.Scores)
        {
            Assert.Equal(best.Single(b => b.UserId == row.UserId).Best, row.Value);
            // A rank is one more than the number of strictly better players, so ties share a rank
            // and the next one skips: 2900, 2800, 2800, 2700 rank as 1, 2, 2, 4.
            Assert.Equal(1 + best.Count(b => b.Best > row.Value), row.Rank);
        }
        foreach (var (p, i) in players.Select((p, i) => (p, i)))
        {
            var mine = (await _api.Get<MineReply>($"v1/mine?board={_board}", p.Token)).Entry!;
            // Compared by value, so the row from the ranking page and the player's own entry must
            // agree in every field, rank included, though they come from separate calls.
            Assert.Equal(page.Scores.Single(s => s.UserId == p.UserId), mine);
        }
        await AssertBandsMatchScores();
    }

    [Fact]
    public async Task Own_rank_in_a_crowded_band_sums_score_counts_and_reads_only_the_players_own_row()
    {
        // 600 players on 0…499, all in the lowest band, as real distances are; then some improve.
        await SeedBoard(600);
        // The new scores are 903, 902 and 906. A band covers 1024 scores, since it is the score
        // shifted right by 10, so these players stay in band 0 and make it more crowded instead of
        // leaving it.
        foreach (int i in new[] { 3, 30, 300 })
            Assert.Equal(HttpStatusCode.OK, (await _api.Send(HttpMethod.Post, "v1/scores", Token("seed-" + i), new { board = _board, score = 900 + i % 7 })).Status);
        await AssertBandsMatchScores();

        long lowest, better;
        await using (var cmd = Db.CreateCommand("""
            SELECT s.player_id, (SELECT count(*) FROM scores o WHERE o.board = s.board AND o.score > s.score)
            FROM scores s WHERE s.board = $1 ORDER BY s.score, s.player_id LIMIT 1
            """))
        {
            cmd.Parameters.Add(new() { Value = _board });
            await using var r = await cmd.ExecuteReaderAsync();
            Assert.True(await r.ReadAsync());
            (lowest, better) = (r.GetInt64(0), r.GetInt64(1));
        }
        // Among 600 seeds each score from 0 to 499 occurs once and the first 100 values of the
        // sequence a second time, so seed-0 and seed-500 share the score 0. The other 598 are
        // ahead, and the expected rank is 599. This line guards the seeding: with few players
        // ahead, the row counts below would prove little.
        Assert.True(better > 500);

        // ANALYZE makes PostgreSQL run the query and report the rows it really read, not just its
        // estimates. The JSON form is an array with one element, whose Plan is the root of a tree
        // that Walk flattens into a list.
        await using var explain = Db.CreateCommand("EXPLAIN (ANALYZE, FORMAT JSON) " + NitroLanes.Server.GamesDb.RankSql);
        explain.Parameters.Add(new() { Value = _board });
        explain.Parameters.Add(new() { Value = lowest });
        using var plan = JsonDocument.Parse((string)(await explain.ExecuteScalarAsync())!);
        var nodes = new List<JsonElement>();
        void Walk(JsonElement node)
        {
            nodes.Add(node);
            if (node.TryGetProperty("Plans", out var children)) foreach (var child in children.EnumerateArray()) Walk(child);
        }
        Walk(plan.RootElement[0].GetProperty("Plan"));
        // Nodes such as aggregates read no table and have no relation name. The empty string lets
        // the filters below pass over them without a missing-property error.
        string Relation(JsonElement n) => n.TryGetProperty("Relation Name", out var r) ? r.GetString()! : "";
        // PostgreSQL reports the rows of a node as an average per loop, so the total is rows times
        // loops. Without the product, a table read one row at a time in 600 loops would look like
        // a single row.
        double Rows(JsonElement n) => n.GetProperty("Actual Rows").GetDouble() * n.GetProperty("Actual Loops").GetDouble();

        // The players' rows are read once, for the player's own score; the rest is counts, at most one
        // row per score of the band.
        Assert.All(nodes.Where(n => Relation(n) == "scores"), n => Assert.True(Rows(n) <= 1, $"{Rows(n)} rows of scores"));
        var counted = nodes.Where(n => Relation(n) == "score_counts").ToList();
        // Assert.All passes on an empty list, so this line makes sure that the plan really uses
        // score_counts before its row limit is checked.
        Assert.NotEmpty(counted);
        Assert.All(counted, n => Assert.True(Rows(n) <= 1024, $"{Rows(n)} rows of score_counts"));

        await using var rank = Db.CreateCommand(NitroLanes.Server.GamesDb.RankSql);
        rank.Parameters.Add(new() { Value = _board });
        rank.Parameters.Add(new() { Value = lowest });
        await using (var r = await rank.ExecuteReaderAsync())
        {
            Assert.True(await r.ReadAsync());
            // The second column of RankSql is the rank. It is compared with one more than a plain
            // count over the scores, so the cheap way of counting is checked against the simple
            // one.
            Assert.Equal(1 + better, r.GetInt64(1));
        }
    }

    [Fact]
    public async Task Upgrading_a_database_of_the_first_schema_counts_its_scores_and_keeps_counting()
    {
        string name = "upgrade_" + Guid.NewGuid().ToString("N")[..12];
        // CREATE DATABASE takes no parameters, so the name is put into the text. It is made of
        // lower-case letters, digits and an underscore and needs no quoting. Pooling is off for
        // the new database, so its connections close after use instead of staying open in a pool.
        await using (var create = Db.CreateCommand($"CREATE DATABASE {name}")) await create.ExecuteNonQueryAsync();
        var where = new NpgsqlConnectionStringBuilder(server.ConnectionString) { Database = name, Pooling = false };
        await using var old = NpgsqlDataSource.Create(where.ConnectionString);
        // Builds the first schema by hand and marks it as version 1, so that migration has real
        // rows to count. Scores are id * 37 modulo 1500: ids 1 to 40 give 37 to 1480, which covers
        // band 0 and band 1. Every third id goes to the board "short", so the counts must also be
        // kept apart by board.
        await using (var first = old.CreateCommand(NitroLanes.Server.Schema.Steps[0] + """
            ;
            CREATE TABLE schema_version (version int NOT NULL);
            INSERT INTO schema_version VALUES (1);
            INSERT INTO players (user_id, name, token_hash)
                SELECT 'old-' || i, 'Old ' || i, sha256(convert_to('old-' || i, 'UTF8')) FROM generate_series(1, 40) i;
            INSERT INTO scores (board, player_id, score, achieved_at)
                SELECT CASE WHEN id % 3 = 0 THEN 'short' ELSE 'long' END, id, (id * 37) % 1500, now() FROM players;
            """))
            await first.ExecuteNonQueryAsync();

        // MigrateAsync returns the version it found and not the one it reached: 1 here, and
        // LatestVersion on the second call at the end, when nothing is left to do.
        Assert.Equal(1, await NitroLanes.Server.Schema.MigrateAsync(old));
        foreach (string board in new[] { "short", "long" }) await AssertCountsMatchScores(old, board);

        // The upgraded trigger keeps both counts as players improve, within a band and across bands.
        await using (var improve = old.CreateCommand("UPDATE scores SET score = score + CASE WHEN player_id % 2 = 0 THEN 1 ELSE 1100 END, achieved_at = now()"))
            await improve.ExecuteNonQueryAsync();
        // One UPDATE has changed all forty rows at once, so the trigger must cope with many rows
        // in a statement. Odd ids gained 1100, more than the 1024 scores of a band, so each of
        // them moved to a higher band; even ids gained 1.
        foreach (string board in new[] { "short", "long" }) await AssertCountsMatchScores(old, board);
        Assert.Equal(NitroLanes.Server.Schema.LatestVersion, await NitroLanes.Server.Schema.MigrateAsync(old));
    }

    [Fact]
    public async Task Paging_a_thousand_players_by_25_meets_each_exactly_once_while_scores_change()
    {
        const int Players = 1000;
        await SeedBoard(Players);
        var random = new Random(1000);
        // The test's own record of each seeded player's score. It is kept up to date below so that
        // every raise starts from the latest value and is a real improvement, even for a player
        // picked twice.
        var current = new Dictionary<string, long>();
        await using (var cmd = Db.CreateCommand("SELECT p.user_id, s.score FROM scores s JOIN players p ON p.id = s.player_id WHERE s.board = $1"))
        {
            cmd.Parameters.Add(new() { Value = _board });
            await using var r = await cmd.ExecuteReaderAsync();
            while (await r.ReadAsync()) current[r.GetString(0)] = r.GetInt64(1);
        }
        string viewer = Token("seed-0");

        var seen = new List<string>();
        var ranks = new List<(int Rank, long Value)>();
        int jumpedPastTheCursor = 0;
        var page = await _api.Get<PageReply>($"v1/top?board={_board}&rows=25", viewer);
        int pages = 0;
        // The walk ends at an empty page, not at a missing token: the fortieth page is still full
        // and its token leads to the empty one. That is why NextPageToken is read without a check
        // for null inside the loop.
        while (page.Scores.Count > 0)
        {
            pages++;
            seen.AddRange(page.Scores.Select(s => s.UserId));
            ranks.AddRange(page.Scores.Select(s => (s.Rank, s.Value)));
            long cursor = page.Scores[^1].Value;

            // Between pages: players improve, some from below the walk's position to above it, some
            // twice; one new player joins.
            for (int k = 0; k < 6; k++)
            {
                string id = $"seed-{random.Next(Players)}";
                long raised = current[id] + random.Next(1, 400);
                // Counts players who move from below the walk's position to above it. A walk over
                // the live board would miss them, so they are the cases this test needs.
                if (current[id] < cursor && raised > cursor) jumpedPastTheCursor++;
                current[id] = raised;
                var (status, _) = await _api.Send(HttpMethod.Post, "v1/scores", Token(id), new { board = _board, score = raised });
                Assert.Equal(HttpStatusCode.OK, status);
            }
            var (newcomer, token) = await _api.NewPlayer($"Late {pages}");
            // The newcomer may land anywhere from 0 to 1999, often in the part still to be read.
            // The check on the ids below fails if one of them shows up in the walk.
            await _api.Send(HttpMethod.Post, "v1/scores", token, new { board = _board, score = random.Next(0, 2000) });

            page = await _api.Get<PageReply>($"v1/more?token={Uri.EscapeDataString(page.NextPageToken!)}&rows=25", viewer);
        }

        Assert.Equal(Players / 25, pages);
        Assert.Equal(Players, seen.Count);
        Assert.Equal(Enumerable.Range(0, Players).Select(i => $"seed-{i}").Order(), seen.Order()); // each once, no newcomer
        // Guards the test itself: if hardly anyone overtook the walk, the checks above would pass
        // even for paging that reads the live board.
        Assert.True(jumpedPastTheCursor > 10, $"only {jumpedPastTheCursor} players overtook the walk");
        // Ranks as the board stood when the walk began: best first, equal values share the first one's rank.
        for (int i = 0; i < ranks.Count; i++)
        {
            Assert.True(i == 0 || ranks[i].Value <= ranks[i - 1].Value);
            // With 1000 seeds on 500 scores each score belongs to two players, so ranks run 1, 1,
            // 3, 3, 5, 5. A page of 25 ends in the middle of a pair: place 26 opens the next page
            // and must still have rank 25, so the shared rank has to carry over from one page to
            // the next.
            int expected = i > 0 && ranks[i].Value == ranks[i - 1].Value ? ranks[i - 1].Rank : i + 1;
            Assert.Equal(expected, ranks[i].Rank);
        }
        await AssertBandsMatchScores();
    }

    /// <summary>
    /// Follows the path of the real client: both harnesses use the test's board as their
    /// leaderboard. Each viewer must get the same two rows but their own PlayerScore, and the names
    /// must come back in the order in which the ids were asked for, Bob before Ann.
    /// </summary>
    [Fact]
    public void Two_machines_see_each_other_on_one_leaderboard_in_rank_order()
    {
        using var ann = new RemoteHarness(server.Address, _board);
        using var bob = new RemoteHarness(server.Address, _board);
        Assert.True(ann.SignIn("Ann"));
        Assert.True(bob.SignIn("Bob"));
        Assert.Equal(ServiceStatus.Success, ann.Report(1200));
        Assert.Equal(ServiceStatus.Success, bob.Report(3400));

        foreach (var viewer in new[] { ann, bob })
        {
            var page = viewer.Top(25).Page;
            Assert.Equal([(bob.Service.LocalUserId, 1, 3400L), (ann.Service.LocalUserId, 2, 1200L)],
                page.Scores.Select(s => (s.UserId, s.Rank, s.Value)));
            Assert.Equal(viewer.Service.LocalUserId, page.PlayerScore!.UserId);
            Assert.Equal(["Bob", "Ann"], viewer.Profiles(page.Scores.Select(s => s.UserId).ToArray()).Profiles.Select(p => p.Name));
        }
    }

    // How far the walk's moment is moved from the honest one, in minutes (null: to 0, the epoch).
    [Theory]
    [InlineData(null)]
    [InlineData(-61.0)]
    [InlineData(-24 * 60.0)]
    [InlineData(10.0)]
    public async Task A_page_token_from_a_walk_too_old_or_in_the_future_is_refused(double? minutes)
    {
        var (_, ann) = await _api.NewPlayer("Ann");
        var (_, bo) = await _api.NewPlayer("Bo");
        Assert.Equal(HttpStatusCode.OK, (await _api.Send(HttpMethod.Post, "v1/scores", ann, new { board = _board, score = 20 })).Status);
        Assert.Equal(HttpStatusCode.OK, (await _api.Send(HttpMethod.Post, "v1/scores", bo, new { board = _board, score = 10 })).Status);
        // One row per page makes sure that a walk over two players has a second page, and so a
        // token that can be changed.
        var first = await _api.Get<PageReply>($"v1/top?board={_board}&rows=1", ann);

        // The honest token goes on.
        var honest = await _api.Get<PageReply>($"v1/more?token={Uri.EscapeDataString(first.NextPageToken!)}&rows=1", ann);
        Assert.Equal([10L], honest.Scores.Select(e => e.Value));

        // Made as a server would make it, with the servers' key: only the moment is wrong.
        var cursor = NitroLanes.Server.PageCursor.FromToken(first.NextPageToken, await PageKey())!;
        // SinceUs counts microseconds, so -61 minutes moves it by -3,660,000,000. The null row
        // sets it to 0 outright instead of shifting it.
        long since = minutes is { } m ? cursor.SinceUs + (long)TimeSpan.FromMinutes(m).TotalMicroseconds : 0L;
        string moved = (cursor with { SinceUs = since }).ToToken(await PageKey());

        var (status, body) = await _api.Send(HttpMethod.Get, $"v1/more?token={Uri.EscapeDataString(moved)}&rows=1", ann);
        Assert.Equal(HttpStatusCode.BadRequest, status);
        // The signature is valid, so the refusal must come from the check on the moment, and it
        // has its own code, PageExpired. A token with a bad signature gets BadRequest, as the next
        // test shows; the client can tell the two apart.
        Assert.Equal(ErrorCodes.PageExpired, Api.ErrorCode(body));
    }

    [Fact]
    public async Task A_page_token_altered_or_signed_with_another_key_is_refused()
    {
        var (_, ann) = await _api.NewPlayer("Ann");
        Assert.Equal(HttpStatusCode.OK, (await _api.Send(HttpMethod.Post, "v1/scores", ann, new { board = _board, score = 20 })).Status);
        string honest = (await _api.Get<PageReply>($"v1/top?board={_board}&rows=1", ann)).NextPageToken!;
        var cursor = NitroLanes.Server.PageCursor.FromToken(honest, await PageKey())!;

        // The walk's data changed under the honest MAC, and a whole token made with a key of one's own.
        string mac = honest[(honest.LastIndexOf('.') + 1)..];
        string data = (cursor with { Score = 0 }).ToToken(await PageKey());
        // A token is its data, a dot and the MAC, so the last dot is where to cut. This one joins
        // the data for score 0 to the MAC made for the honest data. The third token in the loop
        // below is the honest data with no MAC at all.
        string altered = data[..(data.LastIndexOf('.') + 1)] + mac;
        string ownKey = cursor.ToToken(new byte[32]);
        foreach (string token in new[] { altered, ownKey, honest[..honest.LastIndexOf('.')] })
        {
            var (status, body) = await _api.Send(HttpMethod.Get, $"v1/more?token={Uri.EscapeDataString(token)}&rows=1", ann);
            Assert.Equal(HttpStatusCode.BadRequest, status);
            Assert.Equal(ErrorCodes.BadRequest, Api.ErrorCode(body));
        }
    }

    [Fact]
    public async Task The_first_page_every_viewer_shares_shows_at_once_a_post_here_that_enters_it()
    {
        var (annId, ann) = await _api.NewPlayer("Ann");
        var (boId, bo) = await _api.NewPlayer("Bo");
        var (cyId, cy) = await _api.NewPlayer("Cy");
        async Task Post(string token, long score) =>
            Assert.Equal(HttpStatusCode.OK, (await _api.Send(HttpMethod.Post, "v1/scores", token, new { board = _board, score })).Status);
        // Two rows make the page exactly full with Ann and Bo, so Cy's 10 stays off it and Cy's 25
        // pushes Bo out. PlayerScore is asked for each token separately, because it must be the
        // viewer's own even where the rows are shared.
        async Task<PageReply> Top(string token) => await _api.Get<PageReply>($"v1/top?board={_board}&rows=2", token);

        await Post(ann, 30);
        await Post(bo, 20);
        var before = await Top(cy);
        Assert.Equal([annId, boId], before.Scores.Select(e => e.UserId));
        Assert.Null(before.PlayerScore);

        // Below the full page: it stands, and the viewer's own rank is still their own and current.
        await Post(cy, 10);
        var below = await Top(cy);
        Assert.Equal([annId, boId], below.Scores.Select(e => e.UserId));
        Assert.Equal((3, 10L), (below.PlayerScore!.Rank, below.PlayerScore.Value));
        var annSees = (await Top(ann)).PlayerScore!;
        Assert.Equal((1, 30L), (annSees.Rank, annSees.Value));

        // Past Bo: every viewer's next first page has it.
        await Post(cy, 25);
        foreach (string viewer in new[] { ann, bo, cy })
            Assert.Equal([annId, cyId], (await Top(viewer)).Scores.Select(e => e.UserId));
        var cySees = (await Top(cy)).PlayerScore!;
        Assert.Equal((2, 25L), (cySees.Rank, cySees.Value));

        // A walk begun on the page read before Cy joined goes on with the board as it stood then.
        var rest = await _api.Get<PageReply>($"v1/more?token={Uri.EscapeDataString(before.NextPageToken!)}&rows=2", cy);
        // The token was issued when the board held only Ann and Bo, both already shown. Cy's entry
        // is later than the walk, so the next page is empty although Cy now has a score.
        Assert.Empty(rest.Scores);
    }

    /// <summary>
    /// Reads the key from the servers' database, so that a test can sign a changed cursor just as a
    /// server would. Without it, every changed token would fail on its signature and the later
    /// checks would not be reached.
    /// </summary>
    private async Task<byte[]> PageKey() => await NitroLanes.Server.Schema.PageTokenKeyAsync(Db);

    /// <summary>
    /// The text "many" cannot be read as a number of rows. The refusal must still be the protocol's
    /// own JSON error, since Api.ErrorCode throws on any other body.
    /// </summary>
    [Fact]
    public async Task A_query_value_of_the_wrong_kind_is_400_with_a_json_error()
    {
        var (_, token) = await _api.NewPlayer("Ann");
        var (status, body) = await _api.Send(HttpMethod.Get, $"v1/top?board={_board}&rows=many", token);
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal(ErrorCodes.BadRequest, Api.ErrorCode(body));
    }

    // --- the client's side of a bad connection ---

    [Fact]
    public void Without_a_connection_sign_in_fails_without_asking_and_nothing_throws()
    {
        using var folder = new TempFolder();
        var queue = new NitroLanes.Platform.Engine.MainThreadQueue();
        var prompt = new ScriptedNamePrompt().Then("Ann");
        // Asking for port 0 makes the system pick a free port. Once the listener has stopped, a
        // connection there is refused straight away, so the test does not have to wait for a
        // timeout.
        using var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop(); // nobody listens there now
        using var service = new RemoteGamesService(new Uri($"http://127.0.0.1:{port}/"), folder.Path, queue, prompt, firstBackOff: TimeSpan.FromMilliseconds(10));

        Assert.False(Pump.Await<bool>(queue, done => service.SignIn(done)));
        // The prompt records an entry each time the player is asked, so an empty list means that
        // the name was never asked for. A name is scripted all the same, so that a wrong question
        // would be answered and show up here.
        Assert.Empty(prompt.Problems);
        Assert.False(service.IsSignedIn);
    }

    [Fact]
    public void A_request_that_throws_what_no_answer_covers_fails_and_is_told_on_the_main_thread()
    {
        using var folder = new TempFolder();
        var queue = new NitroLanes.Platform.Engine.MainThreadQueue();
        var told = new List<Exception>();
        queue.Failed += told.Add;
        // The handler throws before anything is sent, so the address is never contacted. It throws
        // an InvalidOperationException, which is not how a failed connection looks, so the service
        // has to treat it as a fault and report it, not just as a missing answer.
        using var service = new RemoteGamesService(new Uri("http://127.0.0.1:9/"), folder.Path, queue, new ScriptedNamePrompt().Then("Ann"),
            new ThrowingHandler(), TimeSpan.FromMilliseconds(5));

        Assert.False(Pump.Await<bool>(queue, done => service.SignIn(done)));
        // SignIn has already given its answer by now, but the report may still be waiting in the
        // queue. Draining once more runs it before the list is checked.
        queue.Drain();
        var report = Assert.IsType<GamesServiceJobException>(Assert.Single(told));
        Assert.IsType<InvalidOperationException>(report.InnerException);
    }

    private sealed class ThrowingHandler : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancel) =>
            throw new InvalidOperationException("a handler fault (simulated)");
    }

    [Fact]
    public void Reads_and_commits_without_an_answer_are_retried_with_back_off()
    {
        using var h = new FlakyHarness(server.Address);
        Assert.True(h.SignIn("Ann"));
        var game = h.Open("VXScoresLvl_filename").Game!;

        // Switched on only after sign-in and the first Open have gone through, so the handle is
        // valid and the counts below hold only failed tries: three GETs for the open and three
        // PUTs for the commit.
        h.Handler.Failing = true;
        Assert.Equal(ServiceStatus.InternalError, h.Open("VXScoresLvl_filename").Status);
        Assert.Equal(3, h.Handler.Attempts(HttpMethod.Get));
        // A commit is safe to send again: it goes under one id, which the server stores once.
        Assert.Equal(ServiceStatus.InternalError, h.Commit(game, [1, 2]).Status);
        Assert.Equal(3, h.Handler.Attempts(HttpMethod.Put));

        // The server got nothing from the failed commit; with the server back the record is as it was.
        h.Handler.Failing = false;
        Assert.Empty(h.Read(game).Data);
        // The handle is still at version 0. Its commit succeeds only because the three failed
        // tries never moved the record on the server.
        Assert.Equal(ServiceStatus.Success, h.Commit(game, [3]).Status);
    }

    [Fact]
    public void Token_file_is_readable_by_its_owner_only()
    {
        // Windows has no Unix file modes, and File.GetUnixFileMode throws there, so the test ends
        // early.
        if (OperatingSystem.IsWindows()) return;
        using var h = new RemoteHarness(server.Address);
        Assert.True(h.SignIn("Ann"));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(h.Remote.TokenFilePath));
        Assert.Contains(h.Service.LocalUserId, File.ReadAllText(h.Remote.TokenFilePath));
    }

    [Fact]
    public void A_token_the_server_refuses_is_kept_aside_and_the_player_is_asked_again()
    {
        using var h = new RemoteHarness(server.Address);
        Assert.True(h.SignIn("Ann"));
        string userId = h.Service.LocalUserId;
        // As after the server's database was restored from before: it knows no such token.
        var tokens = new RemotePlayerTokens(h.DataDir, h.Remote.Server.AbsoluteUri);
        tokens.Remember(new KnownPlayer(userId, "Ann", "a-token-from-before-the-restore"));
        h.Restart();

        Assert.True(h.SignIn("Ann"));
        // The server does not know the token, so signing in makes a new player, also called Ann,
        // with a new id. The old entry must still be found among the rejected ones with its token
        // unchanged, so that the player's access is not lost if the server learns of it again.
        Assert.NotEqual(userId, h.Service.LocalUserId);
        var kept = Assert.Single(tokens.Rejected());
        Assert.Equal((userId, "Ann", "a-token-from-before-the-restore"), (kept.UserId, kept.Name, kept.Token));
        Assert.Equal(h.Service.LocalUserId, tokens.Named("Ann")?.UserId);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(tokens.FilePath));
    }

    [Fact]
    public void Damaged_token_file_is_kept_aside_and_the_player_is_asked_again()
    {
        using var again = new RemoteHarness(server.Address);
        // The text is cut-off JSON, so it cannot be parsed. The client reads the file when it
        // starts, which is why the Restart has to come after the write.
        File.WriteAllText(Path.Combine(again.DataDir, RemotePlayerTokens.FileName), "{ \"servers\": 12 ");
        again.Restart();

        Assert.Contains(".bad", again.Remote.StartupProblem);
        string bad = Assert.Single(Directory.GetFiles(again.DataDir, RemotePlayerTokens.FileName + ".*.bad"));
        Assert.Equal("{ \"servers\": 12 ", File.ReadAllText(bad));
        Assert.True(again.SignIn("Ann"));
        // One entry means that the player was asked once, and null means that the question came
        // without a complaint about an earlier answer: the damaged file is reported through
        // StartupProblem and not in the prompt.
        Assert.Equal([null], again.Prompt.Problems);
    }

    /// <summary>
    /// All three paths must answer without a token, so a monitor needs no account.
    /// </summary>
    [Fact]
    public async Task Health_answers_when_the_database_does()
    {
        foreach (string path in new[] { "health", "health/ready", "health/live" })
        {
            var (status, body) = await _api.Send(HttpMethod.Get, path, null);
            Assert.Equal(HttpStatusCode.OK, status);
            Assert.Contains("\"ok\"", body);
        }
    }

    // --- helpers ---

    private NpgsqlDataSource Db => _db ??= NpgsqlDataSource.Create(server.ConnectionString);
    /// <summary>
    /// Stays null until Db is first read, and is then reused for the rest of the test. Tests that
    /// never look into the database open no connection of their own.
    /// </summary>
    private NpgsqlDataSource? _db;

    /// <summary>Players seed-0 … seed-(n-1) with tokens "token-seed-i" and scores with many ties, straight into the database.</summary>
    private async Task SeedBoard(int players)
    {
        // Seeded players are shared by all boards in the database, so they may already exist. The
        // DO UPDATE matters for that case: with DO NOTHING, RETURNING would leave those players
        // out and they would get no score. Multiplying by 7919 modulo 500 spreads the ids over 0
        // to 499 without repeats within 500 in a row. The times lie about an hour back, before any
        // walk a test begins.
        await using var cmd = Db.CreateCommand("""
            WITH made AS (
                INSERT INTO players (user_id, name, token_hash)
                SELECT 'seed-' || i, 'Seed ' || i, sha256(convert_to($2 || 'seed-' || i, 'UTF8'))
                FROM generate_series(0, $3 - 1) i
                ON CONFLICT (user_id) DO UPDATE SET name = excluded.name
                RETURNING id, user_id)
            INSERT INTO scores (board, player_id, score, achieved_at)
            SELECT $1, id, (substr(user_id, 6)::int * 7919) % 500, now() - interval '1 hour' + (substr(user_id, 6)::int % 7) * interval '1 second'
            FROM made
            """);
        cmd.Parameters.Add(new() { Value = _board });
        cmd.Parameters.Add(new() { Value = TokenPrefix });
        cmd.Parameters.Add(new() { Value = players });
        await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Used both in the seeding SQL, which stores the SHA-256 hash of prefix and user id, and in
    /// Token. The two must build the same text, or the seeded players cannot sign in.
    /// </summary>
    private const string TokenPrefix = "token-";

    /// <summary>
    /// Token("seed-7") gives "token-seed-7". It works only for players made by SeedBoard; those
    /// made through the API have tokens chosen by the server.
    /// </summary>
    private static string Token(string seedUserId) => TokenPrefix + seedUserId;

    /// <summary>
    /// Reads the token from the harness's own file, so a raw request can act as the same player.
    /// The harness must have signed in first, as there is no current player before that.
    /// </summary>
    private static string Token(RemoteHarness h) => new RemotePlayerTokens(h.DataDir, h.Remote.Server.AbsoluteUri).Current()!.Token;

    /// <summary>The trigger-kept counts, per band and per score (each the sum of its rows), agree with the scores themselves.</summary>
    private Task AssertBandsMatchScores() => AssertCountsMatchScores(Db, _board);

    /// <summary>
    /// Takes the data source as a parameter so that it can check a database other than the shared
    /// one, as the upgrade test does. It must run when no posts are under way, because each query
    /// compares two tables that are expected to have settled.
    /// </summary>
    internal static async Task AssertCountsMatchScores(NpgsqlDataSource db, string board)
    {
        // Each query takes the differences both ways, counts without scores and scores without
        // counts, so a result of 0 means that the two sides are equal. One direction alone would
        // miss missing groups on the other side. HAVING drops groups that sum to zero, left behind
        // when players move up, because the scores have no such group. A band is score >> 10, so
        // 1036 is in band 1.
        foreach (string sql in new[]
        {
            """
            SELECT count(*) FROM (
                (SELECT band, sum(players) FROM score_bands WHERE board = $1 GROUP BY 1 HAVING sum(players) <> 0
                 EXCEPT ALL SELECT score >> 10, count(*) FROM scores WHERE board = $1 GROUP BY 1)
                UNION ALL
                (SELECT score >> 10, count(*) FROM scores WHERE board = $1 GROUP BY 1
                 EXCEPT ALL SELECT band, sum(players) FROM score_bands WHERE board = $1 GROUP BY 1 HAVING sum(players) <> 0)) d
            """,
            """
            SELECT count(*) FROM (
                (SELECT score, sum(players) FROM score_counts WHERE board = $1 GROUP BY 1 HAVING sum(players) <> 0
                 EXCEPT ALL SELECT score, count(*) FROM scores WHERE board = $1 GROUP BY 1)
                UNION ALL
                (SELECT score, count(*) FROM scores WHERE board = $1 GROUP BY 1
                 EXCEPT ALL SELECT score, sum(players) FROM score_counts WHERE board = $1 GROUP BY 1 HAVING sum(players) <> 0)) d
            """,
        })
        {
            await using var cmd = db.CreateCommand(sql);
            cmd.Parameters.Add(new() { Value = board });
            Assert.Equal(0L, await cmd.ExecuteScalarAsync());
        }
    }

    /// <summary>A client whose connection can be made to fail, counting each request it tries.</summary>
    private sealed class FlakyHarness : ServiceHarness
    {
        private readonly RemoteGamesService _service;

        /// <summary>
        /// Property initialisers run before the constructor body, so Handler already exists when it
        /// is passed to the service here. The 5 ms back-off keeps the retries short.
        /// </summary>
        public FlakyHarness(Uri server) =>
            _service = new RemoteGamesService(server, DataDir, Queue, Prompt, Handler, TimeSpan.FromMilliseconds(5));

        public FlakyHandler Handler { get; } = new();
        public override IGamesService Service => _service;
        /// <summary>
        /// Tests on this harness have to manage with one service from start to end; a call to
        /// Restart fails loudly instead of being ignored.
        /// </summary>
        public override void Restart() => throw new NotSupportedException();
        public override bool WaitUntilIdle() => _service.WaitUntilIdle(TimeSpan.FromSeconds(5));
        protected override void Close() => _service.Dispose();
    }

    /// <summary>
    /// Passes requests on to a real handler until Failing is set, and only then counts them.
    /// Attempts is therefore the number of failed tries for a method, not of all requests sent.
    /// </summary>
    private sealed class FlakyHandler() : DelegatingHandler(new SocketsHttpHandler())
    {
        private readonly Dictionary<HttpMethod, int> _attempts = new();
        /// <summary>
        /// Set by the test while the service may be sending from another thread; volatile makes the
        /// change visible there. The dictionary needs its lock for the same reason.
        /// </summary>
        public volatile bool Failing;

        public int Attempts(HttpMethod method)
        {
            lock (_attempts) return _attempts.GetValueOrDefault(method);
        }

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancel)
        {
            if (!Failing) return base.SendAsync(request, cancel);
            lock (_attempts) _attempts[request.Method] = _attempts.GetValueOrDefault(request.Method) + 1;
            // HttpClient reports a refused connection with this exception type, so the service
            // sees the same as with a server that is down and tries again. Compare
            // ThrowingHandler, whose exception it must not take for that.
            throw new HttpRequestException("connection refused (simulated)");
        }
    }
}
