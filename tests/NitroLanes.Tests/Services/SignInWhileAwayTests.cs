/*
 * Drives the sign-in screen while signing in fails: on a fake games service, on the local store,
 * and on a remote service whose connection can be cut. A test puts a journal of unsaved progress
 * into a temporary data folder, starts the menu on that folder, steps frames or simulated seconds,
 * and reads what the scene shows. The journal and the fakes' starting state are set before the
 * menu starts, so the screen's first attempt meets them. Counting the attempts shows when the
 * screen retries by itself.
 */
using NitroLanes.Platform.Engine;
using NitroLanes.Platform.Services;
using NitroLanes.Tests.Server;
using G = NitroLanes.MyGooglePlayServices;

namespace NitroLanes.Tests.Services;

/// <summary>
/// The sign-in screen while the sign-in cannot be made: what this machine's player has waiting in the
/// data folder is shown under the message, and the screen tries again by itself until the service answers.
/// </summary>
public sealed class SignInWhileAwayTests : GameTest, IDisposable
{
    /// <summary>
    /// Written out here, not taken from PendingSaveNotice, so a change of wording makes these tests
    /// fail. The leading line break puts the reason on its own line.
    /// </summary>
    private const string Away = "\nTHE SERVER IS AWAY";

    private readonly TempFolder _folder = new();
    private readonly FakeGamesService _games = new() { SignInSucceeds = false };
    private readonly FakeDevice _device = new();
    private readonly List<string> _log = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// The services are wired inside the callback, where the fake can be handed the host engine's
    /// main-thread queue. Whatever the first attempt should find must be set on the fakes before
    /// this call.
    /// </summary>
    private void OpenMenu() => StartMenu(() =>
    {
        _games.Queue = Host.Engine.MainThread;
        GameSetup.UseServices(_games, _device, log: _log.Add, dataDir: _folder.Path);
    });

    private UnsavedJournal Journal => new(_folder.Path);

    private void Waiting(string player, int coins, int wrenches, params UnsavedJournal.Entry[] records) =>
        Journal.Save(new UnsavedJournal.Contents(player, coins, wrenches, records));

    private bool Shown(string name) => Host.Find(name).ShownInScene;

    private string Notice => Shown("SignInPending") ? Host.Get<UiLabel>("SignInPending").Text : "";

    /// <summary>
    /// Each row gives the last player, the players with a journal, and the expected notice. The
    /// amounts differ by player, 137 and 1 for p1 against 5 and 0 for others, so the text tells
    /// whose journal was read. Two journals with no last player are ambiguous and show nothing.
    /// </summary>
    public static TheoryData<string, string[], string> WhoseJournal => new()
    {
        // No one known to have signed in here: a lone journal can only be this machine's player's.
        { "", ["p1"], "137 COINS AND 1 WRENCH\nWAITING TO BE SAVED" + Away },
        { "", ["p1", "p2"], "" },
        { "p1", ["p1", "p2"], "137 COINS AND 1 WRENCH\nWAITING TO BE SAVED" + Away },
        { "p2", ["p1", "p2"], "5 COINS WAITING TO BE SAVED" + Away },
        // The last player has nothing waiting: another player's journal is not theirs to show.
        { "p3", ["p1"], "" },
    };

    [Theory]
    [MemberData(nameof(WhoseJournal))]
    public void A_failed_sign_in_shows_what_the_last_player_has_waiting_and_takes_none_of_it(string lastPlayer, string[] journals, string expected)
    {
        foreach (string player in journals)
        {
            if (player == "p1") Waiting("p1", 137, 1);
            else Waiting(player, 5, 0);
        }
        _games.LastPlayer = lastPlayer;
        OpenMenu();
        Host.Step();
        Assert.True(Shown("pleaseSignIn"));
        Assert.Equal(expected, Notice);

        // Only read: no journal is taken into the held progress, set aside or removed before a sign-in.
        var held = GameSession.Current.Progress;
        Assert.Null(held.Player);
        Assert.Equal(default, held.Credit);
        Assert.Equal(journals.Length, Directory.GetFiles(_folder.Path, "unsaved-*.json").Length);
    }

    /// <summary>
    /// The first row adds 10 earned coins to the 50100 - 50000 = 100 held above the last read,
    /// giving 110, and 0 wrenches to 2 - 0, giving 2; the level's rise from 1 to 3 is not named. In
    /// the spending row 20 + (49500 - 50000) = -480, so there is no gain to name and the general
    /// wording appears.
    /// </summary>
    public static TheoryData<int, int, string?, string?, string?, string> WhatWaits => new()
    {
        // Run earnings not yet laid on, plus the held wallet above the one last read.
        { 10, 0, "50000,0,0,1", "50100,2,0,3", null, "110 COINS AND 2 WRENCHES\nWAITING TO BE SAVED" + Away },
        { 1, 1, null, null, null, "1 COIN AND 1 WRENCH\nWAITING TO BE SAVED" + Away },
        { 0, 3, null, null, null, "3 WRENCHES WAITING TO BE SAVED" + Away },
        // Spent while away, or only an upgrade: no coins to name, but something waits.
        { 20, 0, "50000,0,0,1", "49500,0,0,1", null, "PROGRESS WAITING TO BE SAVED" + Away },
        { 0, 0, null, null, "2,1,1,1,1,1", "PROGRESS WAITING TO BE SAVED" + Away },
        { 0, 0, null, null, null, "" },
    };

    [Theory]
    [MemberData(nameof(WhatWaits))]
    public void The_notice_sums_what_the_journal_holds(int coins, int wrenches, string? scoresRead, string? scoresHeld, string? upgradesHeld, string expected)
    {
        var records = new List<UnsavedJournal.Entry>();
        if (scoresRead != null) records.Add(new(RecordNames.Scores, true, 3, scoresRead, scoresHeld!, 0, null, null));
        if (upgradesHeld != null) records.Add(new(RecordNames.Upgrades, false, 0, "", upgradesHeld, 0, null, null));
        Waiting("p1", coins, wrenches, [.. records]);
        OpenMenu();
        Host.Step();
        Assert.Equal(expected, Notice);
    }

    [Fact]
    public void The_largest_amounts_are_wrapped_to_the_notice_width()
    {
        Waiting("p1", int.MaxValue, int.MaxValue);
        OpenMenu();
        Host.Step();
        var label = Host.Get<UiLabel>("SignInPending");
        var lines = label.Text.Split('\n');
        // Joining the lines with spaces undoes the wrapping, so this holds wherever the breaks
        // fall and fails if wrapping drops or splits a word.
        Assert.Equal("2147483647 COINS AND 2147483647 WRENCHES WAITING TO BE SAVED THE SERVER IS AWAY", string.Join(" ", lines));
        float width = label.Object.Get<UiRect>()!.SizeDelta.X;
        Assert.All(lines, line => Assert.True(Theme.DigitsWidth(line.Length, label.FontSize) <= width, line));
    }

    /// <summary>
    /// The first text breaks off in the middle of the JSON; the second is complete but names
    /// another player than the file it lies in. Both are written raw to the path of p1, who is also
    /// the last player, so the screen has reason to look at that very file.
    /// </summary>
    [Theory]
    [InlineData("{\"player\":\"p1\",\"creditCoins\":")]
    [InlineData("{\"player\":\"someone else\",\"creditCoins\":9,\"creditWrenches\":0,\"records\":[]}")]
    public void A_damaged_or_misnamed_journal_shows_nothing_and_is_left_for_the_sign_in(string text)
    {
        string path = Journal.PathFor("p1");
        File.WriteAllText(path, text);
        _games.LastPlayer = "p1";
        OpenMenu();
        Host.Step();
        Assert.Equal("", Notice);
        Assert.Equal(text, File.ReadAllText(path));
    }

    [Fact]
    public void The_screen_tries_again_by_itself_with_a_growing_wait_and_sends_what_waited_once_signed_in()
    {
        Waiting("p1", 137, 1);
        _games.LastPlayer = "p1";
        OpenMenu();
        Host.Step();
        Assert.Equal(1, _games.SignIns);

        // Half the first wait passes without a try; the second half, with half a second to spare
        // for the 0.25-second frames, brings the second one.
        Host.StepSeconds(SignInScreen.FirstRetrySeconds / 2, 0.25f);
        Assert.Equal(1, _games.SignIns); // no tries in a loop
        Host.StepSeconds(SignInScreen.FirstRetrySeconds / 2 + 0.5f, 0.25f);
        Assert.Equal(2, _games.SignIns);
        Assert.True(Shown("pleaseSignIn"));
        Assert.Equal("137 COINS AND 1 WRENCH\nWAITING TO BE SAVED" + Away, Notice);

        // The next wait is longer than the first.
        Host.StepSeconds(SignInScreen.FirstRetrySeconds + 0.5f, 0.25f);
        Assert.Equal(2, _games.SignIns);

        _games.SignInSucceeds = true; // the server is back
        // At the check above about FirstRetrySeconds + 1 had passed since the second try, and this
        // step brings it to about twice FirstRetrySeconds plus 1. The second wait must end between
        // those two points.
        Host.StepSeconds(SignInScreen.FirstRetrySeconds, 0.25f);
        Assert.Equal(3, _games.SignIns);
        Host.StepFrames(6);
        Assert.True(Shown("Mainmenu"));
        Assert.False(Shown("SignInScreen"));
        // A new player's wallet is 50000 coins, so 50000 + 137 and 0 + 1 show the journal was
        // added once.
        Assert.Equal("50137,1,0,1", _games.Text(G.ScoresRecord));
        // The pattern has no extension, so a journal set aside would fail this as well as one left
        // in place.
        Assert.Empty(Directory.GetFiles(_folder.Path, "unsaved-*"));
        Assert.Equal(" 50137", Host.Get<UiLabel>("CoinsText").Text);
        Assert.False(Shown("WalletPending"));
        Assert.False(Host.Find("SignInPending").ShownSelf);

        // Signed in, it tries no more.
        Host.StepSeconds(SignInScreen.LongestRetrySeconds + 1, 0.25f);
        Assert.Equal(3, _games.SignIns);
    }

    [Fact]
    public void Without_a_connection_the_notice_says_so_and_the_sign_in_starts_by_itself_once_the_network_is_back()
    {
        Waiting("p1", 40, 0);
        _device.IsNetworkReachable = false;
        _games.SignInSucceeds = true;
        OpenMenu();
        Host.Step();
        Assert.True(Shown("conxMessage"));
        Assert.Equal("40 COINS WAITING TO BE SAVED\n" + PendingSaveNotice.NoConnection, Notice);

        Host.StepSeconds(SignInScreen.LongestRetrySeconds + 1, 0.25f);
        Assert.Equal(0, _games.SignIns); // nothing is tried without a network

        _device.IsNetworkReachable = true;
        // Six frames, not a stretch of seconds: the network's return starts the attempt without
        // waiting out a retry delay.
        Host.StepFrames(6);
        Assert.Equal(1, _games.SignIns);
        Assert.True(Shown("Mainmenu"));
        Assert.Equal("50040,0,0,1", _games.Text(G.ScoresRecord));
    }

    [Fact]
    public void The_network_back_but_the_server_still_away_the_no_connection_message_gives_way_to_the_sign_in_one()
    {
        Waiting("p1", 40, 0);
        _device.IsNetworkReachable = false;
        OpenMenu();
        Host.Step();
        _device.IsNetworkReachable = true;
        Host.StepSeconds(SignInScreen.FirstRetrySeconds + 0.5f, 0.25f);
        Assert.Equal(1, _games.SignIns);
        Assert.False(Shown("conxMessage"));
        Assert.True(Shown("pleaseSignIn"));
        Assert.Equal("40 COINS WAITING TO BE SAVED" + Away, Notice);
    }

    /// <summary>
    /// With Unusable set, the notice ends in the KeptHere wording instead of the away one, and
    /// twice the longest wait brings no attempt beyond the first.
    /// </summary>
    [Fact]
    public void A_store_that_cannot_work_is_not_tried_again_by_itself()
    {
        Waiting("p1", 40, 0);
        _games.Unusable = "The disk is full. Free some space, then start the game again.";
        OpenMenu();
        Host.Step();
        Assert.Equal("40 COINS WAITING TO BE SAVED\n" + PendingSaveNotice.KeptHere, Notice);
        Host.StepSeconds(SignInScreen.LongestRetrySeconds * 2, 0.25f);
        Assert.Equal(1, _games.SignIns);
    }
}

/// <summary>On the real games store: the player's own Cancel of the name question is not undone by a try of the screen's own.</summary>
public sealed class SignInCancelledTests : GameTest, IDisposable
{
    private readonly TempFolder _folder = new();
    private LocalGamesService? _service;

    public void Dispose()
    {
        // The service goes first because its data lies in the folder released after it.
        _service?.Dispose();
        _folder.Dispose();
    }

    private bool Shown(string name) => Host.Find(name).ShownInScene;

    private void Settle(Func<bool> done, string what) => SettleWith(t => _service!.WaitUntilIdle(t), done, what, 100, 10);

    [Fact]
    public void After_a_cancelled_name_question_the_screen_waits_for_the_player()
    {
        // No one has signed in on this fresh folder, so the lone journal counts as this machine's
        // player's and its 12 coins are shown.
        new UnsavedJournal(_folder.Path).Save(new UnsavedJournal.Contents("someone", 12, 0, []));
        var prompt = new PlayerNamePrompt();
        StartMenu(() =>
        {
            _service = new LocalGamesService(_folder.Path, Host.Engine.MainThread, prompt);
            GameSetup.UseServices(_service, new FakeDevice(), null, prompt, dataDir: _folder.Path);
        });
        Settle(() => Shown("NamePanel"), "the name panel");
        Host.Back();
        Host.Step();
        Settle(() => Shown("pleaseSignIn"), "the sign-in message");
        Assert.Equal("12 COINS WAITING TO BE SAVED\n" + PendingSaveNotice.SignInToSave, Host.Get<UiLabel>("SignInPending").Text);

        Host.StepSeconds(SignInScreen.LongestRetrySeconds * 2, 0.25f);
        Settle(() => true, "nothing");
        Assert.False(Shown("NamePanel"));
        // The count also catches a question that was asked and closed between the checks, which
        // the hidden panel alone would miss.
        Assert.Equal(1, prompt.Asked);
    }
}

/// <summary>The games server stopped while the player played, the game quit, started again while the server is still away.</summary>
[Collection(GamesServerCollection.Name)]
public sealed class SignInWhileServerAwayTests(GamesServerFixture server) : GameTest, IDisposable
{
    private readonly TempFolder _folder = new();
    /// <summary>
    /// Both services in the test get their own handler from this one object, so a single ServerAway
    /// flag cuts off and restores either.
    /// </summary>
    private readonly Outage _outage = new();
    private RemoteGamesService? _service;

    public void Dispose()
    {
        _service?.Dispose();
        _folder.Dispose();
    }

    private bool Shown(string name) => Host.Find(name).ShownInScene;

    /// <summary>Frames, each after the service has finished what it was given, until <paramref name="done"/>.</summary>
    private void Settle(Func<bool> done, string what) => SettleWith(t => _service!.WaitUntilIdle(t), done, what, 200, 20);

    [Fact]
    public void What_waited_is_shown_on_the_sign_in_screen_and_stored_once_the_server_is_back()
    {
        // The earlier visit: signed in, then the server went away mid-play and the player quit.
        string player;
        // The first copy is disposed at the end of this block, before a second service opens the
        // same folder; the folder keeps the player's token and journal for it.
        using (var before = new Copy(_folder.Path, c => new RemoteGamesService(server.Address, _folder.Path, c.Queue, c.Prompt,
                   handler: _outage.Way(), firstBackOff: TimeSpan.FromMilliseconds(5))))
        {
            before.SignInAndRead("Away" + Guid.NewGuid().ToString("N")[..8]);
            player = before.Service.LocalUserId;
            // Cut only after the records were read, so the runs build on a known wallet: 167 + 9 =
            // 176 coins and 1 + 2 = 3 wrenches wait.
            _outage.ServerAway = true;
            before.Earn(167, 1);
            before.Earn(9, 2);
            before.Settle();
        }
        Assert.True(File.Exists(new UnsavedJournal(_folder.Path).PathFor(player)));

        // This start: the token cannot be checked, so the sign-in fails.
        var prompt = new PlayerNamePrompt();
        StartMenu(() =>
        {
            _service = new RemoteGamesService(server.Address, _folder.Path, Host.Engine.MainThread, prompt,
                handler: _outage.Way(), firstBackOff: TimeSpan.FromMilliseconds(5));
            GameSetup.UseServices(_service, new FakeDevice(), null, prompt, dataDir: _folder.Path);
        });
        Settle(() => Shown("pleaseSignIn"), "the sign-in message");
        Assert.Equal("176 COINS AND 3 WRENCHES\nWAITING TO BE SAVED\n" + PendingSaveNotice.ServerAway, Host.Get<UiLabel>("SignInPending").Text);
        Assert.Null(GameSession.Current.Progress.Player);

        _outage.ServerAway = false;
        Host.StepSeconds(SignInScreen.FirstRetrySeconds, 0.25f);
        // The menu can appear before the scores write has landed, so the wait also covers open
        // requests and the journal's removal; otherwise the checks below could run too early.
        Settle(() => Shown("Mainmenu") && !G.HasRequestsInFlight && !File.Exists(new UnsavedJournal(_folder.Path).PathFor(player)),
            "the menu, with what waited stored");
        Assert.Equal(player, _service!.LocalUserId);
        Assert.Equal(" 50176", Host.Get<UiLabel>("CoinsText").Text);
        Assert.False(Shown("WalletPending"));

        // Read back through the service, not from the held progress, to prove what is stored.
        var game = Pump.Await<SavedGame?>(Host.Engine.MainThread, done => _service.OpenSavedGame(G.ScoresRecord, (_, g) => done(g)))!;
        var data = Pump.Await<byte[]>(Host.Engine.MainThread, done => _service.ReadSavedGame(game, (_, d) => done(d)));
        Assert.Equal("50176,3,0,1", System.Text.Encoding.ASCII.GetString(data));
    }
}
