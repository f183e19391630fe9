/*
 * Records real runs headlessly, posts them with their replays to a running games server, and
 * checks the answer, the board's value and the replay kept. One fixture starts the server for the
 * whole class, while each test case gets a fresh board name and new players, so results do not
 * mix. Refused cases are mostly built by Rewritten, which decodes a recording, alters its header
 * or frames and encodes it again. The stream stays well formed, and the refusal comes from what it
 * says.
 */
using System.Net;
using System.Text.Json;
using NitroLanes.Platform.Services;
using NitroLanes.Protocol;
using NitroLanes.Replays;
using NitroLanes.Server.Replays;
using NitroLanes.Tests.Replays;
using NitroLanes.Tests.Services;

namespace NitroLanes.Tests.Server;

/// <summary>
/// A games server of its own whose test boards take only distances it has played again. Its own, since
/// these tests record real runs and so keep to the game-state collection; the server's re-runs share the
/// game's saved-record fields with the run being recorded.
/// </summary>
public sealed class ReplayServerFixture : IAsyncLifetime
{
    /// <summary>
    /// Owned here rather than shared through the collection, so this class both initializes and
    /// disposes it.
    /// </summary>
    private readonly GamesServerFixture _database = new();

    /// <summary>Room for the short runs these tests record, and less than a made-up body.</summary>
    public const int MaxReplayBytes = 64 * 1024;

    /// <summary>
    /// Null until InitializeAsync has run. xUnit awaits that before it constructs the test class,
    /// whose client field reads this address.
    /// </summary>
    public Uri Address { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        await _database.InitializeAsync();
        // The same board setting is given as the replay boards, so a test board asks for replays.
        // The byte limit is passed from the constant so that the oversized case can be built to
        // exceed it.
        Address = await _database.StartServer("--rate-limit", "0", "--ip-rate-limit", "0", "--new-player-limit", "0",
            "--boards", GamesServerFixture.TestBoards, "--replay-boards", GamesServerFixture.TestBoards, "--replay-bytes", MaxReplayBytes.ToString());
    }

    public Task DisposeAsync() => _database.DisposeAsync();
}

/// <summary>Real autopilot runs posted with their replays: what the server keeps, and what it refuses.</summary>
public sealed class ReplayVerificationTests(ReplayServerFixture server) : GameTest, IClassFixture<ReplayServerFixture>, IDisposable
{
    private readonly Api _api = new(server.Address);
    /// <summary>
    /// xUnit makes a new instance for each test case, so each gets its own board on the server they
    /// share.
    /// </summary>
    private readonly string _board = "board-" + Guid.NewGuid().ToString("N")[..12];

    /// <summary>
    /// Closes only the client; the server belongs to the fixture and serves the remaining tests.
    /// </summary>
    public void Dispose() => _api.Dispose();

    /// <summary>
    /// The stream is posted whole, so pilotMinutes has to stay small enough for the recording to
    /// fit in MaxReplayBytes.
    /// </summary>
    private RecordedRun Record(int seed, float pilotMinutes, int wrenches = 0) =>
        ReplayRunTests.PlayOneSurvivalRun(seed, wrenches, new HeadlessPlay(this), pilotMinutes);

    /// <summary>
    /// A null replay posts the score alone, which is how the cases without a replay are made.
    /// </summary>
    private Task<(HttpStatusCode Status, string Body)> Post(string token, long score, byte[]? replay) =>
        _api.Send(HttpMethod.Post, "v1/scores", token, new ScorePost(_board, score, replay));

    /// <summary>
    /// Null means the player has no entry, which is different from an entry of 0. Refused posts are
    /// expected to leave null, and a new player's zero post to leave 0.
    /// </summary>
    private async Task<long?> OnBoard(string token) =>
        (await _api.Get<MineReply>($"v1/mine?board={_board}", token)).Entry?.Value;

    /// <summary>The same run, each frame (and the header) as <paramref name="change"/> makes it, written again as the game would.</summary>
    private static byte[] Rewritten(byte[] bytes, Func<int, ReplayFrame, ReplayFrame>? change = null, Action<ReplayHeader>? header = null) =>
        Rewritten(bytes, int.MaxValue, change, header);

    /// <summary>As above, up to the first <paramref name="frames"/> frames: the run so far, as a post at an earlier moment holds it.</summary>
    private static byte[] Rewritten(byte[] bytes, int frames, Func<int, ReplayFrame, ReplayFrame>? change = null, Action<ReplayHeader>? header = null)
    {
        var stream = ReplayStream.Decode(bytes);
        // The header is changed before the writer is built from it, and the same changed header is
        // encoded at the end.
        header?.Invoke(stream.Header);
        using var writer = new ReplayFrameWriter(stream.Header);
        var reader = stream.Frames();
        // Frame indexes passed to change count from 0. The loop ends at the limit or at the
        // stream's end, whichever comes first, so int.MaxValue copies the whole run.
        for (int i = 0; i < frames && reader.Next(out var f); i++) writer.Append(change?.Invoke(i, f) ?? f);
        writer.Flush();
        // The recorded claim describes the full run, so it is carried over only when every frame
        // was copied. Cutting 1000 frames to 500 gives a claim holding just Frames = 500. A
        // full-length run with altered frames keeps its old claim.
        var claimed = writer.Count == stream.FrameCount ? stream.Claimed : new ReplayResult { Frames = writer.Count };
        return ReplayStream.Encode(stream.Header, writer, claimed);
    }

    [Fact]
    public async Task A_real_run_is_played_again_and_the_board_keeps_the_re_run_distance_and_the_best_runs_replay()
    {
        var run = Record(seed: 3, pilotMinutes: 0.5f);
        var longer = run.Stream;
        // The same run as far as its middle: what a post at an earlier moment would hold.
        var shorter = Rewritten(longer, ReplayStream.Decode(longer).FrameCount / 2);
        // The recording gives a distance only for the whole run, so the half is played again here
        // to learn what the server should arrive at.
        long shorterDistance = ReplayRunner.Run(ReplayStream.Decode(shorter)).Distance;
        // The steps below need two different distances. At least 1 also makes the posted half
        // smaller than the true value: for 1, integer division posts 0.
        Assert.InRange(shorterDistance, 1, run.Result.Distance - 1);
        var (ann, token) = await _api.NewPlayer("Ann");

        // Claimed below what it reached: the board shows the re-run's distance, not the number posted.
        var (status, body) = await Post(token, shorterDistance / 2, shorter);
        Assert.True(status == HttpStatusCode.OK, body);
        Assert.Equal(new ScoreReply(shorterDistance, shorterDistance), JsonSerializer.Deserialize<ScoreReply>(body, Wire.Json));
        Assert.Equal(shorterDistance, await OnBoard(token));

        string replayPath = $"v1/boards/{_board}/players/{ann}/replay";
        Assert.Equal(shorter, (await _api.Get<ReplayReply>(replayPath, token)).Replay);

        // Beaten: the longer run's replay replaces it; posted again, the shorter one does not come back.
        Assert.Equal(HttpStatusCode.OK, (await Post(token, run.Result.Distance, longer)).Status);
        // A distance below the player's best is still answered with OK; the checks that follow
        // show that neither the replay nor the board's value moved.
        Assert.Equal(HttpStatusCode.OK, (await Post(token, shorterDistance, shorter)).Status);
        var kept = await _api.Get<ReplayReply>(replayPath, token);
        Assert.Equal((ann, (long)run.Result.Distance), (kept.UserId, kept.Distance));
        Assert.Equal(longer, kept.Replay);
        Assert.Equal(run.Result.Distance, await OnBoard(token));

        // Another player sees it too (the WATCH button's call); one with no run kept is 404.
        var (bob, bobToken) = await _api.NewPlayer("Bob");
        Assert.Equal(longer, (await _api.Get<ReplayReply>(replayPath, bobToken)).Replay);
        var (none, noneBody) = await _api.Send(HttpMethod.Get, $"v1/boards/{_board}/players/{bob}/replay", bobToken);
        Assert.Equal((HttpStatusCode.NotFound, ErrorCodes.NotFound), (none, Api.ErrorCode(noneBody)));
    }

    /// <summary>
    /// Each row holds a case name, the expected status and the expected error code, where a null
    /// code marks the accepted post. The name is also the key of the switch in the test, so a new
    /// row needs an arm there or it throws ArgumentException.
    /// </summary>
    public static TheoryData<string, int, string?> Posts => new()
    {
        { "as recorded", 200, null },
        { "one input changed: back pressed early on", 400, ErrorCodes.DistanceNotReached },
        { "a frame longer than the engine lets in", 400, ErrorCodes.ReplayInvalid },
        { "a frame shorter than any the game draws", 400, ErrorCodes.ReplayInvalid },
        { "cut short", 400, ErrorCodes.ReplayInvalid },
        { "a distance above the re-run's", 400, ErrorCodes.DistanceNotReached },
        { "power-ups no upgrade gives", 400, ErrorCodes.ReplayInvalid },
        { "a wallet nobody holds", 400, ErrorCodes.ReplayInvalid },
        { "larger than a replay may be", 413, ErrorCodes.TooLarge },
        { "10^12 without a replay", 400, ErrorCodes.ReplayRequired },
        { "the distance without a replay", 400, ErrorCodes.ReplayRequired },
    };

    [Theory]
    [MemberData(nameof(Posts))]
    public async Task A_post_is_kept_only_when_its_replay_is_the_games_and_reaches_the_distance(string post, int status, string? code)
    {
        // The run must last beyond frame index 200. If it were shorter, the changes at 90 or 200
        // might never be applied and the post would go out as recorded.
        var run = Record(seed: 11, pilotMinutes: 0.3f);
        // Cases sit one step past a limit where there is one: a tick above the maximum, a tick
        // below the minimum, a distance one too high. The oversized body appends 65,536 zero bytes
        // to the run, so it passes the limit however short the recording is.
        int distance = run.Result.Distance;
        (long Score, byte[]? Replay) sent = post switch
        {
            "as recorded" => (distance, run.Stream),
            "one input changed: back pressed early on" => (distance, Rewritten(run.Stream, (i, f) => { if (i == 90) f.Input.Back = true; return f; })),
            "a frame longer than the engine lets in" => (distance, Rewritten(run.Stream, (i, f) => { if (i == 200) f.Ticks = RunVerifier.MaxFrameTicks + 1; return f; })),
            "a frame shorter than any the game draws" => (distance, Rewritten(run.Stream, (i, f) => { if (i == 200) f.Ticks = RunVerifier.MinFrameTicks - 1; return f; })),
            "cut short" => (distance, run.Stream[..(run.Stream.Length - 7)]),
            "a distance above the re-run's" => (distance + 1, run.Stream),
            "power-ups no upgrade gives" => (distance, Rewritten(run.Stream, header: h => h.NitrousSeconds = 600f)),
            "a wallet nobody holds" => (distance, Rewritten(run.Stream, header: h => h.WalletWrenches = 50_000_000)),
            "larger than a replay may be" => (distance, [.. run.Stream, .. new byte[ReplayServerFixture.MaxReplayBytes]]),
            "10^12 without a replay" => (1_000_000_000_000, null),
            "the distance without a replay" => (distance, null),
            _ => throw new ArgumentException(post),
        };
        // A new player has no earlier entry, so a null from the board afterwards shows that the
        // refused post left nothing.
        var (_, token) = await _api.NewPlayer("Cy");
        var (answer, body) = await Post(token, sent.Score, sent.Replay);
        Assert.True((int)answer == status, $"{post}: {answer} {body}");
        if (code is null)
        {
            Assert.Equal(distance, await OnBoard(token));
            return;
        }
        // Several cases share status 400, so the code is what shows that the post was refused for
        // the intended reason.
        Assert.Equal(code, Api.ErrorCode(body));
        Assert.Null(await OnBoard(token));
    }

    /// <summary>
    /// A level run's posts are checked as survival's are: the board takes the re-run's distance, and a changed
    /// run is refused. Its replay is not kept as the player's best run, which is survival's to watch and race.
    /// </summary>
    [Theory]
    [InlineData("as recorded", 200, null)]
    [InlineData("one input changed: back pressed early on", 400, ErrorCodes.DistanceNotReached)]
    [InlineData("a frame longer than the engine lets in", 400, ErrorCodes.ReplayInvalid)]
    [InlineData("a distance above the re-run's", 400, ErrorCodes.DistanceNotReached)]
    public async Task A_level_runs_post_is_checked_as_survivals_and_its_replay_not_kept_as_the_best_run(string post, int status, string? code)
    {
        // Frame changes here are at indexes 90 and 100, so this run must last beyond 100 frames
        // for each altered case to differ from the recording.
        var run = ReplayRunTests.PlayOneLevelRun(level: 1, seed: 4, wrenches: 0, new HeadlessPlay(this), letGoAt: 120);
        // Confirms that the recording really is a level run; otherwise the cases would only repeat
        // the survival checks.
        Assert.Equal(ReplayStream.LevelMode, ReplayStream.Decode(run.Stream).Header.Mode);
        int distance = run.Result.Distance;
        (long Score, byte[] Replay) sent = post switch
        {
            "as recorded" => (distance, run.Stream),
            "one input changed: back pressed early on" => (distance, Rewritten(run.Stream, (i, f) => { if (i == 90) f.Input.Back = true; return f; })),
            "a frame longer than the engine lets in" => (distance, Rewritten(run.Stream, (i, f) => { if (i == 100) f.Ticks = RunVerifier.MaxFrameTicks + 1; return f; })),
            "a distance above the re-run's" => (distance + 1, run.Stream),
            _ => throw new ArgumentException(post),
        };
        var (dee, token) = await _api.NewPlayer("Dee");
        var (answer, body) = await Post(token, sent.Score, sent.Replay);
        Assert.True((int)answer == status, $"{post}: {answer} {body}");
        // Asked before the accepted and refused cases part, since both must answer 404. For the
        // accepted one, the board holds the distance although no replay is kept.
        var (kept, keptBody) = await _api.Send(HttpMethod.Get, $"v1/boards/{_board}/players/{dee}/replay", token);
        Assert.Equal((HttpStatusCode.NotFound, ErrorCodes.NotFound), (kept, Api.ErrorCode(keptBody)));
        if (code is null)
        {
            Assert.Equal(distance, await OnBoard(token));
            return;
        }
        Assert.Equal(code, Api.ErrorCode(body));
        Assert.Null(await OnBoard(token));
    }

    /// <summary>
    /// The same steps run against the service that talks to the server and the local one, so both
    /// must give a caller the same results.
    /// </summary>
    [Theory]
    [InlineData("remote")]
    [InlineData("local")]
    public void A_service_posts_a_run_with_its_replay_and_loads_a_players_best_run(string kind)
    {
        var run = Record(seed: 13, pilotMinutes: 0.3f);
        using ServiceHarness h = kind == "remote" ? new RemoteHarness(server.Address, _board) : new LocalHarness();
        // Signing in comes first because the later calls use LocalUserId to ask for this player's
        // run.
        Assert.True(h.SignIn("Eve"));
        var games = h.Service;
        Assert.Equal(ServiceStatus.Success, Pump.Await<ServiceStatus>(h.Queue, done => games.ReportScore(h.Board, run.Result.Distance, run.Stream, done)));

        // The load's callback takes two arguments while done takes one value, so the lambda packs
        // status and result into a tuple.
        var (status, best) = Pump.Await<(ServiceStatus, BestReplay?)>(h.Queue, done => games.LoadBestReplay(h.Board, games.LocalUserId, (s, b) => done((s, b))));
        Assert.Equal(ServiceStatus.Success, status);
        Assert.Equal((games.LocalUserId, (long)run.Result.Distance), (best!.UserId, best.Distance));
        Assert.Equal(run.Stream, best.Replay);
        var (_, entry) = Pump.Await<(ServiceStatus, ScoreEntry?)>(h.Queue, done => games.LoadPlayerScore(h.Board, (s, e) => done((s, e))));
        Assert.Equal(run.Result.Distance, entry!.Value);

        // Nobody's run kept: an answer, not a failure.
        var (noneStatus, none) = Pump.Await<(ServiceStatus, BestReplay?)>(h.Queue, done => games.LoadBestReplay(h.Board, "nobody-at-all", (s, b) => done((s, b))));
        Assert.Equal((ServiceStatus.Success, (BestReplay?)null), (noneStatus, none));
    }

    /// <summary>
    /// The limit is inclusive: with ten stored seconds, a header claiming 10 is accepted and one
    /// claiming 11 is refused.
    /// </summary>
    [Theory]
    [InlineData(10f, 200)]
    [InlineData(11f, 400)]
    public async Task A_runs_power_ups_may_not_outlast_the_players_stored_upgrades(float nitrousSeconds, int status)
    {
        var run = Record(seed: 17, pilotMinutes: 0.3f);
        var (me, token) = await _api.NewPlayer("Flo");
        // Nitrous, double and magnet at level 0: ten seconds each.
        var upgrades = new CommitRequest(0, "0,10,0,10,0,10"u8.ToArray());
        // The upgrades must be stored before the run is posted, as the post is judged against
        // them. The commit names version 0 because this new player has never written the record.
        Assert.Equal(HttpStatusCode.OK, (await _api.Send(HttpMethod.Put, $"v1/players/{me}/saves/{GameNames.UpgradesRecord}", token, upgrades)).Status);
        // Only the header's nitrous time differs between the two cases; frames and posted distance
        // stay as recorded.
        var replay = Rewritten(run.Stream, header: h => h.NitrousSeconds = nitrousSeconds);
        var (answer, body) = await Post(token, run.Result.Distance, replay);
        Assert.True((int)answer == status, body);
        if (status != 200) Assert.Equal(ErrorCodes.ReplayInvalid, Api.ErrorCode(body));
    }

    /// <summary>
    /// Zero is the exception to the replay rule: the same null replay with a real distance is
    /// refused as ReplayRequired. The post must also create an entry, since 0 is expected rather
    /// than null.
    /// </summary>
    [Fact]
    public async Task A_new_players_zero_needs_no_replay()
    {
        var (_, token) = await _api.NewPlayer("Di");
        Assert.Equal(HttpStatusCode.OK, (await Post(token, 0, null)).Status);
        Assert.Equal(0L, await OnBoard(token));
    }
}
