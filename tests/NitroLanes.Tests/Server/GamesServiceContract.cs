/*
 * Runs one set of behaviour tests against two games services, one built on a local data folder and
 * one that also talks to a server. The abstract contract class holds the tests and reaches the
 * service through a harness, which makes callback calls look synchronous by pumping a main-thread
 * queue until the callback has run. The concrete harnesses decide how a service is built,
 * restarted and closed; folder, queue and prompt outlive a restart, so remembered state can be
 * checked. Record and score calls need a completed sign-in first. The sealed classes at the end
 * pair the contract with a harness.
 */
using System.Text;
using NitroLanes.Platform.Engine;
using NitroLanes.Platform.Services;
using NitroLanes.Protocol;
using NitroLanes.Tests.Services;

namespace NitroLanes.Tests.Server;

/// <summary>One games service under test, on its own data folder and its own leaderboard, with one-line calls.</summary>
public abstract class ServiceHarness : IDisposable
{
    /// <summary>
    /// Owned by the harness rather than the service, so what is on disk outlasts Restart. It is
    /// initialized before the derived constructors' bodies run, which lets them open a service on
    /// it.
    /// </summary>
    private readonly TempFolder _folder = new();

    /// <summary>
    /// A random suffix of 12 hex digits keeps harnesses apart on a shared server; tests that check
    /// exact ranks and entry counts depend on it. Passing a name instead lets two harnesses meet on
    /// one board.
    /// </summary>
    protected ServiceHarness(string? board = null) => Board = board ?? "board-" + Guid.NewGuid().ToString("N")[..12];

    /// <summary>
    /// Restart hands this same queue to the next service. The prompt is kept likewise, so its
    /// Problems list adds up the questions asked before and after a restart.
    /// </summary>
    internal MainThreadQueue Queue { get; } = new();
    internal ScriptedNamePrompt Prompt { get; } = new();
    public string Board { get; }
    internal string DataDir => _folder.Path;
    /// <summary>
    /// Restart puts a new instance here, so read it again for each call instead of holding on to
    /// it.
    /// </summary>
    public abstract IGamesService Service { get; }

    /// <summary>Closes the service and opens it again on the same folder, as the next launch would.</summary>
    public abstract void Restart();

    /// <summary>
    /// Waits for the service's own work but does not drain Queue: callbacks already posted stay
    /// pending until the test pumps. False means the wait ran out.
    /// </summary>
    public abstract bool WaitUntilIdle();

    /// <summary>Lets time pass between two reports, so their times differ.</summary>
    protected virtual void Tick() { }

    protected abstract void Close();

    /// <summary>
    /// The service goes first because it works on files in the folder.
    /// </summary>
    public void Dispose()
    {
        Close();
        _folder.Dispose();
    }

    /// <summary>
    /// Scripts the answers before the call, since the question may come up while the queue is
    /// pumped. Pass none when the player should be remembered, and [null] to cancel the question; a
    /// bare null would be a null array, not one null answer.
    /// </summary>
    public bool SignIn(params string?[] answers)
    {
        Prompt.Then(answers);
        return Pump.Await<bool>(Queue, done => Service.SignIn(done));
    }

    /// <summary>
    /// Signing out comes first because a remembered player is signed in again without a question,
    /// and the new name would go unused.
    /// </summary>
    public void SwitchTo(string name)
    {
        Service.SignOut();
        Assert.True(SignIn(name));
    }

    /// <summary>
    /// The callback takes two values and Pump.Await waits for one, so the pair is packed into a
    /// tuple; the other calls with two results do the same.
    /// </summary>
    public (ServiceStatus Status, SavedGame? Game) Open(string name) =>
        Pump.Await<(ServiceStatus, SavedGame?)>(Queue, done => Service.OpenSavedGame(name, (s, g) => done((s, g))));

    public (ServiceStatus Status, byte[] Data) Read(SavedGame game) =>
        Pump.Await<(ServiceStatus, byte[])>(Queue, done => Service.ReadSavedGame(game, (s, d) => done((s, d))));

    /// <summary>
    /// The handle to commit on next is the one returned: the one passed in still stands for the
    /// version before this commit.
    /// </summary>
    public (ServiceStatus Status, SavedGame? Game) Commit(SavedGame game, byte[] data) =>
        Pump.Await<(ServiceStatus, SavedGame?)>(Queue, done => Service.CommitSavedGame(game, data, (s, g) => done((s, g))));

    public CommitResult CommitUnder(SavedGame game, byte[] data, string commitId) =>
        Pump.Await<CommitResult>(Queue, done => Service.CommitSavedGame(game, data, commitId, done));

    /// <summary>
    /// Ticks before sending, so that on the local harness equal scores reported in turn get
    /// different times and their order is settled.
    /// </summary>
    public ServiceStatus Report(long score)
    {
        Tick();
        return Pump.Await<ServiceStatus>(Queue, done => Service.ReportScore(Board, score, done));
    }

    public (ServiceStatus Status, ScorePage Page) Top(int rows) =>
        Pump.Await<(ServiceStatus, ScorePage)>(Queue, done => Service.LoadTopScores(Board, rows, (s, p) => done((s, p))));

    /// <summary>
    /// Takes the NextPageToken of a page loaded earlier; the board is not named again.
    /// </summary>
    public (ServiceStatus Status, ScorePage Page) More(string token, int rows) =>
        Pump.Await<(ServiceStatus, ScorePage)>(Queue, done => Service.LoadMoreScores(token, rows, (s, p) => done((s, p))));

    public (ServiceStatus Status, ScoreEntry? Entry) Mine() =>
        Pump.Await<(ServiceStatus, ScoreEntry?)>(Queue, done => Service.LoadPlayerScore(Board, (s, e) => done((s, e))));

    public (ServiceStatus Status, IReadOnlyList<UserProfile> Profiles) Profiles(params string[] ids) =>
        Pump.Await<(ServiceStatus, IReadOnlyList<UserProfile>)>(Queue, done => Service.LoadUserProfiles(ids, (s, p) => done((s, p))));
}

public sealed class LocalHarness : ServiceHarness
{
    /// <summary>
    /// Shared by the services before and after a restart, so time does not jump back. This harness
    /// advances it only in Tick.
    /// </summary>
    private readonly ManualClock _clock = new();
    private LocalGamesService _service;

    /// <summary>
    /// The body runs after the field initializers of both classes, so folder, queue, prompt and
    /// clock all exist when Start uses them.
    /// </summary>
    public LocalHarness() => _service = Start();

    public override IGamesService Service => _service;

    /// <summary>
    /// Disposes the old service before opening the next, so two of them do not work on one folder
    /// at once.
    /// </summary>
    public override void Restart()
    {
        _service.Dispose();
        _service = Start();
    }

    public override bool WaitUntilIdle() => _service.WaitUntilIdle(TimeSpan.FromSeconds(5));

    protected override void Tick() => _clock.Advance();

    protected override void Close() => _service.Dispose();

    private LocalGamesService Start() => new(DataDir, Queue, Prompt, _clock);
}

/// <summary>
/// The service gets the server's address and the data folder, so a restart keeps both sides' state.
/// Tick is not overridden, so reports go out with no step of a test clock between them.
/// </summary>
public sealed class RemoteHarness : ServiceHarness
{
    private readonly Uri _server;
    private RemoteGamesService _service;

    public RemoteHarness(Uri server, string? board = null) : base(board)
    {
        _server = server;
        _service = Start();
    }

    public override IGamesService Service => _service;
    /// <summary>
    /// The same instance as Service under its own class, replaced by Restart as well.
    /// </summary>
    internal RemoteGamesService Remote => _service;

    public override void Restart()
    {
        _service.Dispose();
        _service = Start();
    }

    public override bool WaitUntilIdle() => _service.WaitUntilIdle(TimeSpan.FromSeconds(5));

    protected override void Close() => _service.Dispose();

    /// <summary>
    /// A first back-off of 20 ms is small beside the five seconds WaitUntilIdle allows, so a retry
    /// need not use up the wait.
    /// </summary>
    private RemoteGamesService Start() => new(_server, DataDir, Queue, Prompt, firstBackOff: TimeSpan.FromMilliseconds(20));
}

/// <summary>What every games service does, whichever store is behind it.</summary>
public abstract class GamesServiceContract : IDisposable
{
    private const string Scores = "VXScoresLvl_filename";
    private readonly ServiceHarness _h;

    /// <summary>
    /// xUnit builds a new test class instance for each test case, so each one gets a fresh harness
    /// and Dispose closes it afterwards.
    /// </summary>
    protected GamesServiceContract(ServiceHarness harness) => _h = harness;

    public void Dispose() => _h.Dispose();

    [Fact]
    public void Committed_record_survives_a_restart_and_the_latest_commit_wins()
    {
        Assert.True(_h.SignIn("Ann"));
        var (_, game) = _h.Open(Scores);
        var (firstStatus, first) = _h.Commit(game!, "1,2,3,4"u8.ToArray());
        Assert.Equal(ServiceStatus.Success, firstStatus);
        // Zero and bytes above 127 follow the text, so a store that passed records through a
        // string or stopped at a zero would fail the comparison.
        byte[] latest = [.. "50037,2,0,1"u8, 0, 255, 128];
        // Commits on the handle the first commit returned. The opened one still says version 0 and
        // would be refused as stale.
        var (status, committed) = _h.Commit(first!, latest);
        Assert.Equal(ServiceStatus.Success, status);
        Assert.NotNull(committed!.LastModified);

        _h.Restart();

        Assert.True(_h.SignIn());
        Assert.Single(_h.Prompt.Problems); // the remembered player, not a new question
        var (openStatus, reopened) = _h.Open(Scores);
        Assert.Equal(ServiceStatus.Success, openStatus);
        // The time must come back from the store equal to the one the commit reported, with no
        // precision lost on the way.
        Assert.Equal(committed.LastModified, reopened!.LastModified);
        var (readStatus, data) = _h.Read(reopened);
        Assert.Equal(ServiceStatus.Success, readStatus);
        Assert.Equal(latest, data);
    }

    [Fact]
    public void A_commit_on_a_handle_another_commit_has_overtaken_is_refused_as_stale()
    {
        Assert.True(_h.SignIn("Ann"));
        // Both handles are taken before any commit, so both carry version 0 and only one of them
        // can win.
        var early = _h.Open(Scores).Game!;
        var late = _h.Open(Scores).Game!;
        Assert.Equal((0L, 0L), (early.Version, late.Version));
        var (status, stored) = _h.Commit(late, "900,0,0,5"u8.ToArray());
        Assert.Equal((ServiceStatus.Success, 1L), (status, stored!.Version));

        // The early handle says version 0 while the record is at 1, so the commit is refused and
        // no new handle comes back.
        Assert.Equal((ServiceStatus.Stale, null), _h.Commit(early, "50000,0,0,1"u8.ToArray()));
        var reopened = _h.Open(Scores).Game!;
        Assert.Equal(1, reopened.Version);
        Assert.Equal("900,0,0,5", Encoding.ASCII.GetString(_h.Read(reopened).Data)); // nothing of the refused commit
        Assert.Equal(2, _h.Commit(reopened, "950,0,0,6"u8.ToArray()).Game!.Version);
        // This handle was good at version 1, but the commit just above moved the record to 2.
        // Having stored successfully once does not keep a handle current.
        Assert.Equal(ServiceStatus.Stale, _h.Commit(stored, "1,1,1,1"u8.ToArray()).Status);
    }

    [Fact]
    public void Record_never_written_opens_and_reads_empty()
    {
        Assert.True(_h.SignIn("Ann"));
        var (status, game) = _h.Open("VXCars_filename");
        Assert.Equal(ServiceStatus.Success, status);
        // No modification time is how a caller tells a record not yet written; opening and reading
        // it still succeed.
        Assert.Null(game!.LastModified);
        var (readStatus, data) = _h.Read(game);
        Assert.Equal(ServiceStatus.Success, readStatus);
        Assert.Empty(data);
    }

    [Fact]
    public void Commit_keeps_the_bytes_it_was_given_even_if_the_caller_reuses_its_buffer()
    {
        Assert.True(_h.SignIn("Ann"));
        var (_, game) = _h.Open(Scores);
        byte[] buffer = "1,0,0,1"u8.ToArray();
        bool done = false;
        // Calls the service directly because the buffer has to change after the call returns and
        // before the completion is pumped, which the blocking Commit leaves no room for.
        _h.Service.CommitSavedGame(game!, buffer, (_, _) => done = true);
        buffer[0] = (byte)'9';
        Pump.Until(_h.Queue, () => done);
        // Reads through the handle opened before the commit and still gets the new bytes: versions
        // are checked on commit, not on read.
        Assert.Equal("1,0,0,1", Encoding.ASCII.GetString(_h.Read(game!).Data));
    }

    [Fact]
    public void A_commit_under_an_id_says_whether_it_was_stored()
    {
        Assert.True(_h.SignIn("Ann"));
        var (_, game) = _h.Open(Scores);
        string id = Wire.NewCommitId();
        var stored = _h.CommitUnder(game!, "3,0,0,1"u8.ToArray(), id);
        Assert.Equal((ServiceStatus.Success, CommitStored.Yes, id), (stored.Status, stored.Stored, stored.CommitId));
        Assert.NotNull(stored.Game!.LastModified);
        // A store that keeps commit ids names this one; one that needs none names none.
        Assert.Contains(_h.Open(Scores).Game!.LastCommitId, new[] { id, null });

        // One byte over the limit. Stored is No, not merely a failed status, so the caller knows
        // that nothing was written.
        var tooBig = _h.CommitUnder(stored.Game, new byte[Wire.MaxRecordBytes + 1], Wire.NewCommitId());
        Assert.Equal((ServiceStatus.BadInput, CommitStored.No), (tooBig.Status, tooBig.Stored));
        _h.Service.SignOut();
        var signedOut = _h.CommitUnder(stored.Game, [1], Wire.NewCommitId());
        Assert.Equal((ServiceStatus.AuthenticationError, CommitStored.No), (signedOut.Status, signedOut.Stored));
        Assert.True(_h.SignIn("Ann"));
        // Neither refused commit may have touched the record, so the first one's bytes are still
        // there.
        Assert.Equal("3,0,0,1", Encoding.ASCII.GetString(_h.Read(_h.Open(Scores).Game!).Data));
    }

    [Fact]
    public void A_commit_stays_known_by_its_id_under_the_next_commits_until_the_record_has_kept_as_many_as_it_keeps()
    {
        Assert.True(_h.SignIn("Ann"));
        var (_, opened) = _h.Open(Scores);
        string mine = Wire.NewCommitId();
        var landed = _h.CommitUnder(opened!, "1,0,0,1"u8.ToArray(), mine);
        Assert.Equal(CommitStored.Yes, landed.Stored);

        // Another copy commits on top.
        var theirs = new List<string>();
        var game = _h.Open(Scores).Game!;
        // One fewer than the limit, so that with the first commit the list is exactly full. Were
        // the limit 4, i would run from 0 to 2 and add versions 2 to 4 on top of version 1.
        for (int i = 0; i < Wire.MaxRecentCommitIds - 1; i++)
        {
            string id = Wire.NewCommitId();
            game = _h.CommitUnder(game, [(byte)i], id).Game!;
            // Inserted at the front because the service lists the newest id first.
            theirs.Insert(0, id);
        }
        var read = _h.Open(Scores).Game!;
        Assert.Equal(Wire.MaxRecentCommitIds, read.Version - landed.Game!.Version + 1);
        Assert.Equal([.. theirs, mine], read.RecentCommitIds);

        // Sent again from its old handle (its answer lost): known as stored, at the version it stored, nothing written.
        var again = _h.CommitUnder(opened!, "1,0,0,1"u8.ToArray(), mine);
        Assert.Equal((ServiceStatus.Success, CommitStored.Yes, landed.Game.Version), (again.Status, again.Stored, again.Game!.Version));
        Assert.Equal(read.Version, _h.Open(Scores).Game!.Version);
        // The last byte the loop wrote, for i = MaxRecentCommitIds - 2. The repeated commit was
        // answered as stored without putting its old bytes back.
        Assert.Equal([Wire.MaxRecentCommitIds - 2], _h.Read(read).Data);

        // One commit more and the oldest id is forgotten: sent again now, it is a stale commit as any other.
        string last = Wire.NewCommitId();
        _h.CommitUnder(read, [99], last);
        Assert.Equal([last, .. theirs], _h.Open(Scores).Game!.RecentCommitIds);
        var forgotten = _h.CommitUnder(opened!, "1,0,0,1"u8.ToArray(), mine);
        Assert.Equal(ServiceStatus.Stale, forgotten.Status);
        Assert.Equal(new byte[] { 99 }, _h.Read(_h.Open(Scores).Game!).Data);
    }

    [Fact]
    public void Completions_run_only_on_the_main_thread_when_it_drains_the_queue()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        var ranOn = new List<int>();
        _h.Prompt.Then("Ann");
        _h.Service.SignIn(_ => ranOn.Add(Environment.CurrentManagedThreadId));
        // The name is unusable, yet even this early failure must arrive through the queue and not
        // from inside the call.
        _h.Service.OpenSavedGame("bad/name", (_, _) => ranOn.Add(Environment.CurrentManagedThreadId));
        Assert.Empty(ranOn);

        Assert.True(_h.WaitUntilIdle());
        // Both requests have left work in the queue and neither callback has run: finished
        // background work is not enough, the main thread has to drain.
        Assert.Equal(2, _h.Queue.PendingCount);
        Assert.Empty(ranOn);

        Pump.Until(_h.Queue, () => ranOn.Count == 2);
        Assert.All(ranOn, id => Assert.Equal(mainThread, id));
    }

    /// <summary>
    /// Covers path characters, SQL text, a letter outside ASCII and a name one character over the
    /// limit.
    /// </summary>
    public static TheoryData<string> BadRecordNames => new()
    {
        "", "scores/../other", "x'; DROP TABLE saved_games; --", "ç", new string('a', LocalGamesService.MaxRecordNameLength + 1),
    };

    [Theory]
    [MemberData(nameof(BadRecordNames))]
    public void Unusable_record_names_are_bad_input(string name)
    {
        // Signed in first, so that BadInput can only come from the name and not compete with an
        // authentication error.
        Assert.True(_h.SignIn("Ann"));
        Assert.Equal((ServiceStatus.BadInput, null), _h.Open(name));
    }

    [Fact]
    public void Requests_while_signed_out_fail_with_authentication_error()
    {
        Assert.Equal(ServiceStatus.AuthenticationError, _h.Open(Scores).Status);
        Assert.Equal(ServiceStatus.AuthenticationError, _h.Report(10));
        Assert.Equal(ServiceStatus.AuthenticationError, _h.Top(25).Status);
        Assert.Equal(ServiceStatus.AuthenticationError, _h.Mine().Status);

        Assert.True(_h.SignIn("Ann"));
        var (_, game) = _h.Open(Scores);
        // The handle was opened while signed in, but holding it grants nothing once the player has
        // signed out.
        _h.Service.SignOut();
        Assert.Equal(ServiceStatus.AuthenticationError, _h.Commit(game!, [1]).Status);
        Assert.Equal(ServiceStatus.AuthenticationError, _h.Read(game!).Status);
        // Still signed out here, so the check that the handle came from this service takes
        // precedence over the sign-in check.
        Assert.Equal(ServiceStatus.BadInput, _h.Read(new SavedGame(Scores, null)).Status); // not opened by this service
    }

    [Fact]
    public void Records_belong_to_their_player_and_a_returning_name_gets_them_back()
    {
        Assert.True(_h.SignIn("Ann"));
        string annId = _h.Service.LocalUserId;
        _h.Commit(_h.Open(Scores).Game!, "7,7,7,7"u8.ToArray());

        _h.SwitchTo("Bob");
        Assert.NotEqual(annId, _h.Service.LocalUserId);
        Assert.Empty(_h.Read(_h.Open(Scores).Game!).Data);

        // Names match after trimming and without regard to case, and the spelling first given is
        // kept: "  ann " finds Ann's id and shows "Ann".
        _h.SwitchTo("  ann ");
        Assert.Equal((annId, "Ann"), (_h.Service.LocalUserId, _h.Service.LocalUserName));
        Assert.Equal("7,7,7,7", Encoding.ASCII.GetString(_h.Read(_h.Open(Scores).Game!).Data));
    }

    [Fact]
    public void Sign_in_asks_once_then_remembers_the_player_across_a_restart()
    {
        // The outer spaces are trimmed, while quotes and SQL words must be kept as plain text,
        // here and in the profile read back below.
        Assert.True(_h.SignIn("  Bo'); DROP TABLE x;--  "));
        Assert.Equal("Bo'); DROP TABLE x;--", _h.Service.LocalUserName);
        string id = _h.Service.LocalUserId;
        Assert.NotEmpty(id);

        Assert.True(_h.SignIn());
        _h.Restart();
        // A restart remembers who the player is but does not sign in by itself; SignIn still has
        // to be called.
        Assert.False(_h.Service.IsSignedIn);
        Assert.True(_h.SignIn());

        // Problems gets one entry per question, null when there is no earlier answer to complain
        // about. One null after three sign-ins means a single question.
        Assert.Equal([null], _h.Prompt.Problems);
        Assert.Equal(id, _h.Service.LocalUserId);
        Assert.Equal([new UserProfile(id, "Bo'); DROP TABLE x;--")], _h.Profiles(id).Profiles);
    }

    [Fact]
    public void Cancel_fails_the_sign_in_and_an_invalid_name_is_asked_again_with_the_rule()
    {
        Assert.False(_h.SignIn([null]));
        Assert.False(_h.Service.IsSignedIn);
        Assert.Equal(("", ""), (_h.Service.LocalUserId, _h.Service.LocalUserName));

        Assert.True(_h.SignIn("   ", new string('x', 25), "Ann"));
        // The first null is the cancelled sign-in and the second opens the next one; the rule then
        // appears twice, for the blank name and for the one of 25 characters.
        Assert.Equal([null, null, PlayerName.Rule, PlayerName.Rule], _h.Prompt.Problems);
        Assert.Equal("Ann", _h.Service.LocalUserName);
    }

    [Fact]
    public void Sign_out_forgets_the_player_even_across_a_restart()
    {
        Assert.True(_h.SignIn("Ann"));
        _h.Service.SignOut();
        Assert.False(_h.Service.IsSignedIn);
        Assert.Equal("", _h.Service.LocalUserId);

        _h.Restart();
        Assert.False(_h.SignIn([null]));
        // Two plain questions, one before the sign-out and one after the restart, show that Ann
        // was not remembered.
        Assert.Equal([null, null], _h.Prompt.Problems);
    }

    [Fact]
    public void Sign_out_before_a_sign_in_completes_wins()
    {
        Assert.True(_h.SignIn("Ann"));
        bool? result = null;
        _h.Service.SignIn(ok => result = ok);
        // Comes before the queue is pumped, so the sign-in's completion has not run yet. It must
        // then report false, although Ann is a remembered player who would need no question.
        _h.Service.SignOut();
        Pump.Until(_h.Queue, () => result is not null);
        Assert.False(result);
        Assert.False(_h.Service.IsSignedIn);
    }

    [Fact]
    public void Sign_ins_made_while_the_name_is_asked_share_the_answer()
    {
        // Leaves the question open until Answer is called, so the second sign-in arrives while it
        // is pending.
        _h.Prompt.Hold = true;
        var results = new List<bool>();
        _h.Service.SignIn(results.Add);
        Pump.Until(_h.Queue, () => _h.Prompt.Problems.Count == 1, "the question");
        _h.Service.SignIn(results.Add);
        // Waiting and then draining gives the second sign-in every chance to raise its own
        // question before the answer comes; the Problems check below shows that it did not.
        Assert.True(_h.WaitUntilIdle());
        _h.Queue.Drain();
        _h.Prompt.Answer("Ann");
        _h.Prompt.Answer("Bob"); // a second answer to the same question is ignored
        Pump.Until(_h.Queue, () => results.Count == 2);

        Assert.Equal([true, true], results);
        Assert.Single(_h.Prompt.Problems);
        Assert.Equal("Ann", _h.Service.LocalUserName);
    }

    [Fact]
    public void Report_keeps_each_players_best_score()
    {
        Assert.True(_h.SignIn("Ann"));
        // A player with no score is a success with a null entry, not an error.
        Assert.Equal((ServiceStatus.Success, null), _h.Mine());
        foreach (long distance in new long[] { 10, 5, 20, 3 }) Assert.Equal(ServiceStatus.Success, _h.Report(distance));
        // The best of 10, 5, 20 and 3 stays, though 3 came last.
        Assert.Equal((ServiceStatus.Success, new ScoreEntry(_h.Service.LocalUserId, 1, 20)), _h.Mine());
    }

    [Fact]
    public void Top_scores_are_best_first_with_ties_by_earlier_time_sharing_a_rank()
    {
        var ids = new Dictionary<string, string>();
        foreach (var (name, distance) in new[] { ("A", 50L), ("B", 70L), ("C", 50L), ("D", 90L), ("A", 50L) })
        {
            _h.SwitchTo(name);
            ids[name] = _h.Service.LocalUserId;
            _h.Report(distance); // A's second 50 keeps its first, earlier time
        }
        _h.SwitchTo("E"); // no entry yet

        var (status, page) = _h.Top(25);
        Assert.Equal(ServiceStatus.Success, status);
        Assert.Equal(
            [new(ids["D"], 1, 90), new(ids["B"], 2, 70), new(ids["A"], 3, 50), new(ids["C"], 3, 50)],
            page.Scores);
        // Five reports but four entries, because A reported twice. E is signed in without a score,
        // so it is not counted and PlayerScore is null.
        Assert.Equal(4, page.ApproximateCount);
        Assert.Null(page.PlayerScore);

        _h.SwitchTo("C");
        Assert.Equal(new ScoreEntry(ids["C"], 3, 50), _h.Mine().Entry);
        // The page holds one row, D's, yet PlayerScore still gives C's own entry and rank.
        Assert.Equal(new ScoreEntry(ids["C"], 3, 50), _h.Top(1).Page.PlayerScore);
    }

    /// <summary>
    /// The sizes run past the last score on purpose: 30 players in pages of 25 give 25 and 5, then
    /// empty pages that still succeed.
    /// </summary>
    [Theory]
    [InlineData(30, 25, new[] { 25, 5, 0, 0 })]
    [InlineData(6, 3, new[] { 3, 3, 0 })]
    [InlineData(0, 25, new[] { 0, 0 })]
    public void Pages_follow_their_tokens_to_an_empty_page(int players, int pageSize, int[] pageSizes)
    {
        for (int i = 0; i < players; i++)
        {
            _h.SwitchTo($"Player{i}");
            // Integer division pairs the players: 0 and 1 get 1000, 2 and 3 get 990. With pages of
            // 25, players 24 and 25 share 880 on either side of the page break; with pages of 3,
            // players 2 and 3 do.
            _h.Report(1000 - i / 2 * 10); // pairs of equal scores, one pair split across the first two pages
        }
        // The loop above signs in as it goes; with no players, someone still has to be signed in
        // to load the board.
        if (players == 0) Assert.True(_h.SignIn("Nobody"));

        var (status, page) = _h.Top(pageSize);
        var ranks = new List<int>();
        var sizes = new List<int>();
        while (true)
        {
            Assert.Equal(ServiceStatus.Success, status);
            Assert.Equal(players, page.ApproximateCount);
            sizes.Add(page.Scores.Count);
            ranks.AddRange(page.Scores.Select(s => s.Rank));
            if (sizes.Count == pageSizes.Length) break;
            // Even an empty page hands out a token, so callers must stop on an empty page and not
            // wait for a null token.
            Assert.NotNull(page.NextPageToken);
            (status, page) = _h.More(page.NextPageToken, pageSize);
        }

        Assert.Equal(pageSizes, sizes);
        // Equal scores share a rank and the next rank skips: i of 0 to 5 gives 1, 1, 3, 3, 5, 5,
        // also across a page break.
        Assert.Equal(Enumerable.Range(0, players).Select(i => i / 2 * 2 + 1), ranks);
    }

    [Theory]
    [InlineData("not a token", 25)]
    [InlineData("", 25)]
    [InlineData("eyJCIjoieCIsIlMiOjF9", 25)] // well formed for the local store, but half a position
    [InlineData("p1.eyJCIjoieCIsIlQiOjAsIk4iOjUsIlIiOjB9", 25)] // a server cursor with a position but no key
    [InlineData(null, 0)]
    [InlineData(null, LocalGamesService.MaxRowCount + 1)]
    public void Bad_page_requests_are_bad_input(string? token, int rows)
    {
        Assert.True(_h.SignIn("Ann"));
        // A null token stands for a good one taken from a real page, so in those cases only the
        // row count, 0 or one over the limit, can be at fault.
        token ??= _h.Top(1).Page.NextPageToken!;
        var (status, page) = _h.More(token, rows);
        Assert.Equal(ServiceStatus.BadInput, status);
        Assert.Empty(page.Scores);
    }

    [Fact]
    public void Profiles_load_by_id_in_the_order_asked_once_each()
    {
        Assert.True(_h.SignIn("Ann"));
        string ann = _h.Service.LocalUserId;
        _h.SwitchTo("Bob");
        string bob = _h.Service.LocalUserId;

        // The unknown id is left out without failing the call, and Bob, asked for twice, appears
        // once at his first place.
        var (status, profiles) = _h.Profiles(bob, "nobody", ann, bob);
        Assert.Equal(ServiceStatus.Success, status);
        Assert.Equal([new(bob, "Bob"), new(ann, "Ann")], profiles);
    }
}

/// <summary>
/// xUnit finds the inherited tests on each concrete subclass, so a test added to the contract runs
/// against both services with nothing to add here.
/// </summary>
public sealed class LocalGamesServiceContract() : GamesServiceContract(new LocalHarness());

/// <summary>
/// The collection shares one server fixture among its classes and keeps their tests from running in
/// parallel with one another.
/// </summary>
[Collection(GamesServerCollection.Name)]
public sealed class RemoteGamesServiceContract(GamesServerFixture server) : GamesServiceContract(new RemoteHarness(server.Address));
