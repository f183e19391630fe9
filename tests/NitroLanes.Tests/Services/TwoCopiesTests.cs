using System.Text;
using NitroLanes.Platform.Engine;
using NitroLanes.Platform.Services;
using NitroLanes.Platform.Services.Remote;
using NitroLanes.Tests.Server;

namespace NitroLanes.Tests.Services;

/// <summary>
/// One copy of the game as the saved records see it: its own session, main-thread queue, games
/// service and data folder (with the journal of what it has not stored). It earns, spends and
/// unlocks through the same requests the game's screens make.
/// </summary>
internal sealed class Copy : IDisposable
{
    private readonly Func<Copy, IGamesService> _start;

    /// <param name="dataDir">This copy's data folder (its journal, and whatever its service keeps there).</param>
    /// <param name="start">Starts the copy's games service.</param>
    public Copy(string dataDir, Func<Copy, IGamesService> start)
    {
        DataDir = dataDir;
        _start = start;
        Service = start(this);
        Begin();
    }

    public string DataDir { get; }
    public ScriptedNamePrompt Prompt { get; } = new();
    public MainThreadQueue Queue { get; private set; } = new();
    public IGamesService Service { get; private set; }
    public GameSession Session { get; private set; } = null!;
    public HeldProgress Held => Session.Progress;
    public SavedRecords Records => Session.Records;

    private void Begin()
    {
        Session = new GameSession { Journal = new UnsavedJournal(DataDir) };
        Session.Records.Service = Service;
    }

    /// <summary>Signs in (the remembered player, or <paramref name="name"/>) and reads the three records, as the sign-in screen does.</summary>
    public void SignInAndRead(string? name = null)
    {
        if (name != null) Prompt.Then(name);
        Assert.True(Pump.Await<bool>(Queue, done => Service.SignIn(done)));
        Session.SignedInAs(Service.LocalUserId);
        Held.BuyedCars.Clear();
        Records.Request(RecordNames.Cars, false);
        Records.Request(RecordNames.Upgrades, false);
        Records.Request(RecordNames.Scores, false);
        Settle();
    }

    /// <summary>A run's crash: its earnings go to the wallet by a scores write.</summary>
    public void Earn(int coins, int wrenches) => Records.Request(RecordNames.Scores, true, new RunCredit(coins, wrenches));

    /// <summary>A purchase or a prize: the held balances change, then a scores write.</summary>
    public void Change(int coins = 0, int wrenches = 0, int diamonds = 0)
    {
        var f = Held.Scores;
        Held.Scores = f with
        {
            Coins = DecimalText.Of(DecimalText.ToInt(f.Coins) + coins),
            Wrenches = DecimalText.Of(DecimalText.ToInt(f.Wrenches) + wrenches),
            Diamonds = DecimalText.Of(DecimalText.ToInt(f.Diamonds) + diamonds),
        };
        Records.Request(RecordNames.Scores, true);
    }

    public int Coins => DecimalText.ToInt(Held.Scores.Coins);
    public int Wrenches => DecimalText.ToInt(Held.Scores.Wrenches);
    public int Level => DecimalText.ToInt(Held.Scores.Level);

    public void WinLevel()
    {
        Held.Scores = Held.Scores with { Level = DecimalText.Of(Math.Min(231, Level + 1)) };
        Records.Request(RecordNames.Scores, true);
    }

    public void BuyCar(int index)
    {
        Held.CarsSavedData += ",car" + index;
        Records.Request(RecordNames.Cars, true);
    }

    public void UpgradeNitrous()
    {
        var u = Held.Upgrades;
        Held.Upgrades = u with
        {
            NitrousLevel = DecimalText.Of(DecimalText.ToInt(u.NitrousLevel) + 1),
            NitrousSeconds = DecimalText.Of(DecimalText.ToFloat(u.NitrousSeconds) + 1),
        };
        Records.Request(RecordNames.Upgrades, true);
    }

    /// <summary>Lets every request of this copy finish.</summary>
    public void Settle() => Pump.Until(Queue, () => !Records.Busy, "the record requests");

    /// <summary>One round of whatever has arrived, without waiting.</summary>
    public void Step() => Queue.Drain();

    /// <summary>The game is closed with nothing more delivered (a kill, or a quit whose saves could not finish): a new start on the same folder.</summary>
    public void Restart()
    {
        ((IDisposable)Service).Dispose();
        Queue = new MainThreadQueue(); // the stopped copy's completions reach nobody
        Service = _start(this);
        Begin();
    }

    public void Dispose() => ((IDisposable)Service).Dispose();

    /// <summary>The text stored in a record now, read through this copy's service.</summary>
    public string Stored(string record)
    {
        var game = Pump.Await<SavedGame?>(Queue, done => Service.OpenSavedGame(record, (_, g) => done(g)))!;
        return Encoding.ASCII.GetString(Pump.Await<byte[]>(Queue, done => Service.ReadSavedGame(game, (_, d) => done(d))));
    }
}

/// <summary>Whether the games server can be reached, as when it is stopped and started again.</summary>
internal sealed class Outage
{
    public volatile bool ServerAway;

    /// <summary>A way in for one service (the service disposes it with itself).</summary>
    public HttpMessageHandler Way() => new Gate(this);

    private sealed class Gate(Outage outage) : DelegatingHandler(new SocketsHttpHandler())
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancel) =>
            outage.ServerAway ? throw new HttpRequestException("Connection refused (the server is stopped)") : base.SendAsync(request, cancel);
    }
}

/// <summary>
/// Two copies of the game signed in as one player, and a copy that quits while the service is away:
/// whatever order their writes reach the store in, nothing either of them earned is lost or counted twice.
/// </summary>
public abstract class TwoCopiesTests : IDisposable
{
    private readonly List<IDisposable> _owned = new();

    public void Dispose()
    {
        foreach (var d in Enumerable.Reverse(_owned)) d.Dispose();
    }

    /// <summary>A copy of the game on <paramref name="dataDir"/>; a second copy of the same player gets <paramref name="first"/>.</summary>
    internal abstract Copy NewCopy(string dataDir, Copy? first = null);

    /// <summary>Takes the service away from the copy (the server stopped, the store's disk full), or gives it back.</summary>
    internal abstract void Cut(Copy copy, bool away);

    /// <summary>How the wallet strip names the reason while the service is away.</summary>
    internal abstract string AwayReason { get; }

    private Copy Start(Copy? first = null)
    {
        var folder = new TempFolder();
        _owned.Add(folder);
        var copy = NewCopy(folder.Path, first);
        _owned.Add(copy);
        return copy;
    }

    private (Copy A, Copy B) Twins()
    {
        var a = Start();
        a.SignInAndRead("Ann");
        var b = Start(first: a);
        b.SignInAndRead();
        Assert.Equal(a.Service.LocalUserId, b.Service.LocalUserId);
        return (a, b);
    }

    private sealed class Ledger
    {
        public long Coins = 50000, Wrenches, Diamonds;
        public int Level = 1, Nitrous;
        public readonly HashSet<string> Cars = [];
    }

    /// <summary>What one copy does in one second of play (seeded): a run's earnings, now and then a purchase, a prize, a level, a car, an upgrade.</summary>
    private static void Play(Copy copy, Random random, Ledger ledger)
    {
        int coins = random.Next(0, 60), wrenches = random.Next(0, 3) == 0 ? 1 : 0;
        copy.Earn(coins, wrenches);
        ledger.Coins += coins;
        ledger.Wrenches += wrenches;
        int roll = random.Next(10);
        if (roll == 0 && copy.Coins >= 500) { copy.Change(coins: -500); ledger.Coins -= 500; }
        else if (roll == 1 && copy.Wrenches >= 1) { copy.Change(wrenches: -1); ledger.Wrenches -= 1; }
        else if (roll == 2) { copy.Change(diamonds: 5); ledger.Diamonds += 5; }
        else if (roll == 3) { copy.WinLevel(); ledger.Level = Math.Max(ledger.Level, copy.Level); }
        else if (roll == 4)
        {
            int car = random.Next(1, RecordTexts.CarCount);
            if (!copy.Held.CarsSavedData.Split(',').Contains("car" + car)) // the shop sells a car this copy shows as owned no more
            {
                copy.BuyCar(car);
                ledger.Cars.Add("car" + car);
            }
        }
        else if (roll == 5 && DecimalText.ToInt(copy.Held.Upgrades.NitrousLevel) < 10)
        {
            copy.UpgradeNitrous();
            ledger.Nitrous = Math.Max(ledger.Nitrous, DecimalText.ToInt(copy.Held.Upgrades.NitrousLevel));
        }
    }

    [Fact]
    public void Two_copies_on_one_player_lose_nothing_in_turns_and_at_once_and_progress_never_goes_back()
    {
        var (a, b) = Twins();
        var ledger = new Ledger();
        var random = new Random(20);
        int storedLevel = 1;
        const int Seconds = 60;
        for (int second = 0; second < Seconds; second++)
        {
            bool atOnce = second % 2 == 1;
            if (!atOnce)
            {
                // In turns: each copy's writes are stored before the other plays.
                Play(a, random, ledger);
                a.Settle();
                Play(b, random, ledger);
                b.Settle();
            }
            else
            {
                // At once: both play, and their requests reach the store interleaved.
                Play(a, random, ledger);
                Play(b, random, ledger);
                while (a.Records.Busy || b.Records.Busy)
                {
                    a.Step();
                    b.Step();
                    if (a.Records.Busy) a.Queue.WaitForWork(TimeSpan.FromMilliseconds(2));
                    if (b.Records.Busy) b.Queue.WaitForWork(TimeSpan.FromMilliseconds(2));
                }
            }
            int level = DecimalText.ToInt(a.Stored(RecordNames.Scores).Split(',')[3]);
            Assert.True(level >= storedLevel, $"second {second}: the stored level went from {storedLevel} to {level}");
            storedLevel = level;
        }

        Assert.Equal($"{ledger.Coins},{ledger.Wrenches},{ledger.Diamonds},{ledger.Level}", a.Stored(RecordNames.Scores));
        Assert.Equal(ledger.Cars.Order(), a.Stored(RecordNames.Cars).Split(',').Where(RecordTexts.IsCarId).Order());
        Assert.Equal(ledger.Nitrous, DecimalText.ToInt(a.Stored(RecordNames.Upgrades).Split(',')[0]));
        // Each copy, at its next read, holds what the store holds.
        a.Records.Request(RecordNames.Scores, false);
        b.Records.Request(RecordNames.Scores, false);
        a.Settle();
        b.Settle();
        Assert.Equal((a.Held.Scores, a.Held.Scores), (b.Held.Scores, RecordTexts.ParseScores(a.Stored(RecordNames.Scores), default)));
    }

    [Fact]
    public void What_a_copy_holds_of_a_write_the_other_copy_overtook_is_laid_on_top_of_the_others_record()
    {
        var (a, b) = Twins();
        a.Earn(100, 1);
        a.WinLevel();
        a.BuyCar(3);
        a.Settle();
        b.Earn(7, 0);      // b still holds the values of its sign-in read
        b.BuyCar(9);
        b.Change(coins: -500);
        b.Settle();
        Assert.Equal("49607,1,0,2", b.Stored(RecordNames.Scores));
        Assert.Equal(",car3,car9", b.Stored(RecordNames.Cars)); // a new player's cars record starts empty
    }

    [Fact]
    public void Earnings_made_while_the_service_is_away_are_stored_at_the_next_start()
    {
        var copy = Start();
        copy.SignInAndRead("Ann");
        Cut(copy, away: true);
        copy.Earn(167, 1);
        copy.Earn(9, 2);
        copy.Settle();
        Assert.Equal("176 COINS AND 3 WRENCHES WAITING TO BE SAVED - " + AwayReason, copy.Records.PendingNotice);

        Cut(copy, away: false); // the service comes back before the next start
        copy.Restart(); // the player quits
        copy.SignInAndRead();
        copy.Settle();

        Assert.Equal("50176,3,0,1", copy.Stored(RecordNames.Scores));
        Assert.Equal("", copy.Records.PendingNotice);
        Assert.Empty(Directory.GetFiles(copy.DataDir, "unsaved-*"));
    }

    [Fact]
    public void A_copy_stopped_after_its_commit_landed_but_before_it_heard_so_counts_the_earnings_once()
    {
        var copy = Start();
        copy.SignInAndRead("Ann");
        copy.Earn(37, 1);
        Pump.Until(copy.Queue, () => copy.Held.ScoresBase.Sent != null, "the commit on its way");
        copy.Restart(); // the service finishes the commit on its way out; its answer reaches nobody
        copy.SignInAndRead();
        copy.Settle();
        Assert.Equal("50037,1,0,1", copy.Stored(RecordNames.Scores));

        copy.Earn(3, 0);
        copy.Settle();
        Assert.Equal("50040,1,0,1", copy.Stored(RecordNames.Scores));
        Assert.Empty(Directory.GetFiles(copy.DataDir, "unsaved-*"));
    }

    [Fact]
    public void A_copy_stopped_after_its_commit_landed_counts_it_once_when_the_other_copy_committed_on_top_before_it_started_again()
    {
        var (a, b) = Twins();
        a.Earn(37, 1);
        Pump.Until(a.Queue, () => a.Held.ScoresBase.Sent != null, "the commit on its way");
        a.Restart(); // the commit lands on the way out; its answer reaches nobody
        b.Earn(5, 0);
        b.Change(diamonds: 2);
        b.Settle();
        Assert.Equal("50042,1,2,1", b.Stored(RecordNames.Scores));

        a.SignInAndRead();
        Assert.Equal(("50042", "1", "2"), (a.Held.Scores.Coins, a.Held.Scores.Wrenches, a.Held.Scores.Diamonds));
        a.Earn(3, 0);
        a.Settle();
        Assert.Equal("50045,1,2,1", a.Stored(RecordNames.Scores));
        Assert.Empty(Directory.GetFiles(a.DataDir, "unsaved-*"));
    }

    [Fact]
    public void A_journal_that_is_not_the_players_is_kept_aside_and_changes_nothing()
    {
        var copy = Start();
        copy.SignInAndRead("Ann");
        string journal = copy.Session.Journal!.PathFor(copy.Service.LocalUserId);
        File.WriteAllText(journal, "{\"player\":\"someone else\",\"creditCoins\":1000,\"creditWrenches\":0,\"records\":[]}");
        copy.Restart();
        copy.SignInAndRead();
        Assert.Equal("50000", copy.Held.Scores.Coins);
        Assert.False(File.Exists(journal));
        Assert.Single(Directory.GetFiles(copy.DataDir, "unsaved-*.bad"));
    }
}

public sealed class LocalTwoCopiesTests : TwoCopiesTests
{
    // Two copies on one machine's store (each with its own journal): the second finds the player remembered there.
    internal override Copy NewCopy(string dataDir, Copy? first = null)
    {
        string store = first?.DataDir ?? dataDir;
        return new Copy(dataDir, copy => new LocalGamesService(store, copy.Queue, copy.Prompt));
    }

    internal override void Cut(Copy copy, bool away)
    {
        // A full disk lasts for the service that found it; the next start has room again.
        if (away) ((LocalGamesService)copy.Service).FailEveryCommit();
    }

    internal override string AwayReason => "THE DISK IS FULL";
}

[Collection(GamesServerCollection.Name)]
public sealed class RemoteTwoCopiesTests(GamesServerFixture server) : TwoCopiesTests
{
    private readonly Dictionary<Copy, Outage> _ways = new();

    // A second machine of the same player: the player's token file copied over.
    internal override Copy NewCopy(string dataDir, Copy? first = null)
    {
        if (first != null)
            File.Copy(((RemoteGamesService)first.Service).TokenFilePath, Path.Combine(dataDir, RemotePlayerTokens.FileName));
        var way = new Outage();
        var copy = new Copy(dataDir, c => new RemoteGamesService(server.Address, dataDir, c.Queue, c.Prompt,
            handler: way.Way(), firstBackOff: TimeSpan.FromMilliseconds(5)));
        _ways[copy] = way;
        return copy;
    }

    internal override void Cut(Copy copy, bool away) => _ways[copy].ServerAway = away;

    internal override string AwayReason => "THE SERVER IS AWAY";
}
