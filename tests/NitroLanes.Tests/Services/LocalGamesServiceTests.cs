using System.Text;
using NitroLanes.Platform.Services;
using NitroLanes.Protocol;

namespace NitroLanes.Tests.Services;

public sealed class LocalGamesServiceTests : IDisposable
{
    private const string Scores = "VXScoresLvl_filename";
    private readonly GamesHarness _h = new();

    public void Dispose() => _h.Dispose();

    // --- saved games ---

    [Fact]
    public void Committed_record_survives_a_restart_and_the_latest_commit_wins()
    {
        Assert.True(_h.SignIn("Ann"));
        var (_, game) = _h.Open(Scores);
        var (firstStatus, first) = _h.Commit(game!, "1,2,3,4"u8.ToArray());
        Assert.Equal(ServiceStatus.Success, firstStatus);
        byte[] latest = [.. "50037,2,0,1"u8, 0, 255, 128];
        var (status, committed) = _h.Commit(first!, latest);
        Assert.Equal(ServiceStatus.Success, status);
        Assert.Equal(_h.Clock.Now, committed!.LastModified);

        _h.Restart();

        Assert.True(_h.SignIn());
        Assert.Single(_h.Prompt.Problems); // the remembered profile, not a new question
        var (openStatus, reopened) = _h.Open(Scores);
        Assert.Equal(ServiceStatus.Success, openStatus);
        Assert.Equal(_h.Clock.Now, reopened!.LastModified);
        var (readStatus, data) = _h.Read(reopened);
        Assert.Equal(ServiceStatus.Success, readStatus);
        Assert.Equal(latest, data);
    }

    [Fact]
    public void Record_never_written_opens_and_reads_empty()
    {
        Assert.True(_h.SignIn("Ann"));
        var (status, game) = _h.Open("VXCars_filename");
        Assert.Equal(ServiceStatus.Success, status);
        Assert.Null(game!.LastModified);
        Assert.Equal((ServiceStatus.Success, Array.Empty<byte>()), _h.Read(game));
    }

    [Fact]
    public void Commit_keeps_the_bytes_it_was_given_even_if_the_caller_reuses_its_buffer()
    {
        Assert.True(_h.SignIn("Ann"));
        var (_, game) = _h.Open(Scores);
        byte[] buffer = "1,0,0,1"u8.ToArray();
        bool done = false;
        _h.Service.CommitSavedGame(game!, buffer, (_, _) => done = true);
        buffer[0] = (byte)'9';
        Pump.Until(_h.Service, _h.Queue, () => done);
        Assert.Equal("1,0,0,1", Encoding.ASCII.GetString(_h.Read(game!).Data));
    }

    [Fact]
    public void Completions_run_only_when_the_main_thread_drains_the_queue()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        var ranOn = new List<int>();
        _h.Prompt.Then("Ann");
        _h.Service.SignIn(_ => ranOn.Add(Environment.CurrentManagedThreadId));
        _h.Service.OpenSavedGame("bad/name", (_, _) => ranOn.Add(Environment.CurrentManagedThreadId));
        Assert.Empty(ranOn);

        // The store has done its part; the results wait in the queue for the next frame.
        Assert.True(_h.Service.WaitUntilIdle(TimeSpan.FromSeconds(5)));
        Assert.Equal(2, _h.Queue.PendingCount);
        Assert.Empty(ranOn);

        Pump.Until(_h.Service, _h.Queue, () => ranOn.Count == 2);
        Assert.All(ranOn, id => Assert.Equal(mainThread, id));
    }

    public static TheoryData<string> BadRecordNames => new()
    {
        "", "scores/../other", "x'; DROP TABLE saved_games; --", "ç", new string('a', LocalGamesService.MaxRecordNameLength + 1),
    };

    [Theory]
    [MemberData(nameof(BadRecordNames))]
    public void Unusable_record_names_are_bad_input(string name)
    {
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

        // A handle opened before signing out is no longer good.
        Assert.True(_h.SignIn("Ann"));
        var (_, game) = _h.Open(Scores);
        _h.Service.SignOut();
        Assert.Equal(ServiceStatus.AuthenticationError, _h.Commit(game!, [1]).Status);
        Assert.Equal(ServiceStatus.AuthenticationError, _h.Read(game!).Status);
        Assert.Equal(ServiceStatus.BadInput, _h.Read(new SavedGame(Scores, null)).Status); // not from this store
    }

    [Fact]
    public void Records_belong_to_their_profile_and_a_returning_name_gets_them_back()
    {
        Assert.True(_h.SignIn("Ann"));
        string annId = _h.Service.LocalUserId;
        _h.Commit(_h.Open(Scores).Game!, "7,7,7,7"u8.ToArray());

        _h.SwitchTo("Bob");
        Assert.NotEqual(annId, _h.Service.LocalUserId);
        Assert.Empty(_h.Read(_h.Open(Scores).Game!).Data);

        _h.SwitchTo("  ann ");
        Assert.Equal((annId, "Ann"), (_h.Service.LocalUserId, _h.Service.LocalUserName));
        Assert.Equal("7,7,7,7", Encoding.ASCII.GetString(_h.Read(_h.Open(Scores).Game!).Data));
    }

    // --- sign-in ---

    [Fact]
    public void Sign_in_asks_once_then_remembers_the_profile()
    {
        Assert.False(_h.Service.IsSignedIn);
        Assert.True(_h.SignIn("  Bo'); DROP TABLE x;--  "));
        Assert.True(_h.Service.IsSignedIn);
        Assert.Equal("Bo'); DROP TABLE x;--", _h.Service.LocalUserName);
        string id = _h.Service.LocalUserId;
        Assert.NotEmpty(id);

        Assert.True(_h.SignIn());
        _h.Restart();
        Assert.False(_h.Service.IsSignedIn);
        Assert.True(_h.SignIn());

        Assert.Equal([null], _h.Prompt.Problems);
        Assert.Equal(id, _h.Service.LocalUserId);
    }

    [Fact]
    public void Cancel_fails_the_sign_in_and_the_next_one_asks_again()
    {
        Assert.False(_h.SignIn([null]));
        Assert.False(_h.Service.IsSignedIn);
        Assert.Equal(("", ""), (_h.Service.LocalUserId, _h.Service.LocalUserName));

        Assert.True(_h.SignIn("Ann"));
        Assert.Equal([null, null], _h.Prompt.Problems);
    }

    [Fact]
    public void Invalid_name_is_asked_again_with_the_rule()
    {
        Assert.True(_h.SignIn("   ", new string('x', 25), "Ann"));
        Assert.Equal([null, PlayerName.Rule, PlayerName.Rule], _h.Prompt.Problems);
        Assert.Equal("Ann", _h.Service.LocalUserName);
    }

    public static TheoryData<string, string?> Names => new()
    {
        { "Ann", "Ann" },
        { "  Zoë Ray \t", "Zoë Ray" },
        { "abcdefghijklmnopqrstuvwx", "abcdefghijklmnopqrstuvwx" }, // 24
        { "🏎️ Max", "🏎️ Max" }, // an emoji counts as one character, not two
        { "", null },
        { " \n ", null },
        { "abcdefghijklmnopqrstuvwxy", null }, // 25
        { "bell\u0007", null },
        { "two\nlines", null },
        { "hidden\u200Bmark", null },
        { "broken" + (char)0xD800, null },
    };

    [Theory]
    [MemberData(nameof(Names), DisableDiscoveryEnumeration = true)]
    public void Player_name_rule(string typed, string? accepted)
    {
        bool ok = PlayerName.TryNormalize(typed, out string name, out string? problem);
        Assert.Equal(accepted is not null, ok);
        if (ok) Assert.Equal((accepted, null), (name, problem));
        else Assert.Equal(PlayerName.Rule, problem);
    }

    [Fact]
    public void Sign_out_forgets_the_profile_even_across_a_restart()
    {
        Assert.True(_h.SignIn("Ann"));
        _h.Service.SignOut();
        Assert.False(_h.Service.IsSignedIn);
        Assert.Equal("", _h.Service.LocalUserId);

        _h.Restart();
        Assert.False(_h.SignIn([null]));
        Assert.Equal([null, null], _h.Prompt.Problems);
    }

    [Fact]
    public void Sign_out_before_a_sign_in_completes_wins()
    {
        Assert.True(_h.SignIn("Ann"));
        bool? result = null;
        _h.Service.SignIn(ok => result = ok);
        _h.Service.SignOut();
        Pump.Until(_h.Service, _h.Queue, () => result is not null);
        Assert.False(result);
        Assert.False(_h.Service.IsSignedIn);
    }

    [Fact]
    public void Sign_ins_made_while_the_name_is_asked_share_the_answer()
    {
        _h.Prompt.Hold = true;
        var results = new List<bool>();
        _h.Service.SignIn(results.Add);
        Pump.Until(_h.Service, _h.Queue, () => _h.Prompt.Problems.Count == 1, "the question");
        _h.Service.SignIn(results.Add);
        Assert.True(_h.Service.WaitUntilIdle(TimeSpan.FromSeconds(5)));
        _h.Queue.Drain();
        _h.Prompt.Answer("Ann");
        _h.Prompt.Answer("Bob"); // a second answer to the same question is ignored
        Pump.Until(_h.Service, _h.Queue, () => results.Count == 2);

        Assert.Equal([true, true], results);
        Assert.Single(_h.Prompt.Problems);
        Assert.Equal("Ann", _h.Service.LocalUserName);
    }

    // --- leaderboard ---

    [Fact]
    public void Report_keeps_each_players_best_score()
    {
        Assert.True(_h.SignIn("Ann"));
        Assert.Null(_h.Mine().Entry);
        foreach (long distance in new long[] { 10, 5, 20, 3 }) Assert.Equal(ServiceStatus.Success, _h.Report(distance));

        var (status, entry) = _h.Mine();
        Assert.Equal(ServiceStatus.Success, status);
        Assert.Equal(new ScoreEntry(_h.Service.LocalUserId, 1, 20), entry);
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
        Assert.Equal(4, page.ApproximateCount);
        Assert.Null(page.PlayerScore);

        _h.SwitchTo("C");
        Assert.Equal(new ScoreEntry(ids["C"], 3, 50), _h.Mine().Entry);
        Assert.Equal(new ScoreEntry(ids["C"], 3, 50), _h.Top(1).Page.PlayerScore);
    }

    [Theory]
    [InlineData(30, 25, new[] { 25, 5, 0, 0 })]
    [InlineData(6, 3, new[] { 3, 3, 0 })]
    [InlineData(0, 25, new[] { 0, 0 })]
    public void Pages_follow_their_tokens_to_an_empty_page(int players, int pageSize, int[] pageSizes)
    {
        for (int i = 0; i < players; i++)
        {
            _h.SwitchTo($"Player{i}");
            _h.Report(1000 - i * 10);
        }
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
            Assert.NotNull(page.NextPageToken);
            (status, page) = _h.More(page.NextPageToken, pageSize);
        }

        Assert.Equal(pageSizes, sizes);
        Assert.Equal(Enumerable.Range(1, players), ranks);
    }

    [Theory]
    [InlineData("not a token", 25)]
    [InlineData("", 25)]
    [InlineData("eyJCIjoieCIsIlMiOjF9", 25)] // well formed but half a position
    [InlineData(null, 0)]
    [InlineData(null, LocalGamesService.MaxRowCount + 1)]
    public void Bad_page_requests_are_bad_input(string? token, int rows)
    {
        Assert.True(_h.SignIn("Ann"));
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

        var (status, profiles) = _h.Profiles(bob, "nobody", ann, bob);
        Assert.Equal(ServiceStatus.Success, status);
        Assert.Equal([new(bob, "Bob"), new(ann, "Ann")], profiles);
    }

    // --- a damaged store ---

    [Fact]
    public void Unreadable_database_is_set_aside_and_a_fresh_store_started()
    {
        _h.Service.Dispose();
        string db = _h.Folder.File(LocalGamesService.DatabaseFileName);
        byte[] garbage = Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("not a database ", 400)));
        File.WriteAllBytes(db, garbage);
        File.WriteAllBytes(db + "-journal", garbage);

        _h.Restart();

        string bad = db + ".2025-03-01T12-00-00.bad";
        Assert.Contains(bad, _h.Service.StartupProblem);
        Assert.Equal(garbage, File.ReadAllBytes(bad));
        Assert.False(File.Exists(db + "-journal"));
        Assert.True(_h.SignIn("Ann"));
        Assert.Equal(ServiceStatus.Success, _h.Commit(_h.Open(Scores).Game!, [1, 2]).Status);
        _h.Restart();
        Assert.Null(_h.Service.StartupProblem);
    }

    [Fact]
    public void Store_that_cannot_be_opened_fails_every_request_without_crashing()
    {
        _h.Service.Dispose();
        string db = _h.Folder.File(LocalGamesService.DatabaseFileName);
        File.Delete(db);
        Directory.CreateDirectory(db); // a folder where the file should be

        _h.Restart();

        Assert.NotNull(_h.Service.StartupProblem);
        Assert.False(_h.SignIn("Ann"));
        Assert.Empty(_h.Prompt.Problems);
        Assert.Equal(ServiceStatus.InternalError, _h.Open(Scores).Status);
        Assert.Equal(ServiceStatus.InternalError, _h.Report(5));
        Assert.Equal(ServiceStatus.InternalError, _h.Top(25).Status);
    }

    [Fact]
    public void Requests_after_dispose_fail_instead_of_throwing()
    {
        _h.Service.Dispose();
        Assert.False(_h.SignIn("Ann"));
        Assert.Equal(ServiceStatus.InternalError, _h.Open(Scores).Status);
    }
}
