using NitroLanes.Platform.Engine;
using NitroLanes.Platform.Services;

namespace NitroLanes.Tests.Services;

/// <summary>A fresh folder under the temp directory, removed afterwards.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "nitrolanes-tests-" + Guid.NewGuid().ToString("N"));

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}

internal static class Pump
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);
    private const int Rounds = 100;

    /// <summary>
    /// Lets the store's worker finish what it was given, then drains the queue as a frame would,
    /// until <paramref name="done"/> holds. A completion may queue more work, hence the rounds.
    /// </summary>
    public static void Until(LocalGamesService service, MainThreadQueue queue, Func<bool> done, string what = "the completion")
    {
        for (int round = 0; round < Rounds; round++)
        {
            queue.Drain();
            if (done()) return;
            Assert.True(service.WaitUntilIdle(Limit), $"The games store did not finish its work while waiting for {what}.");
        }
        queue.Drain();
        if (!done()) Assert.Fail($"Never reached: {what}.");
    }

    /// <summary>
    /// For services whose completions come from elsewhere (the network): waits for each posted
    /// completion and drains it, until <paramref name="done"/> holds.
    /// </summary>
    public static void Until(MainThreadQueue queue, Func<bool> done, string what = "the completion")
    {
        queue.Drain();
        while (!done())
        {
            if (!queue.WaitForWork(Limit)) Assert.Fail($"Nothing arrived while waiting for {what}.");
            queue.Drain();
        }
    }

    public static T Await<T>(MainThreadQueue queue, Action<Action<T>> start)
    {
        bool done = false;
        T value = default!;
        start(v => { value = v; done = true; });
        Until(queue, () => done);
        return value;
    }

    /// <summary>Starts a request and returns what its completion was given.</summary>
    public static T Await<T>(LocalGamesService service, MainThreadQueue queue, Action<Action<T>> start)
    {
        bool done = false;
        T value = default!;
        start(v => { value = v; done = true; });
        Until(service, queue, () => done);
        return value;
    }
}

/// <summary>Answers the name question from a script; Cancel once the script runs out.</summary>
internal sealed class ScriptedNamePrompt : IPlayerNamePrompt
{
    private readonly Queue<string?> _answers = new();
    private Action<string?>? _held;

    public List<string?> Problems { get; } = new();

    /// <summary>When true, questions wait for <see cref="Answer"/> instead of the script.</summary>
    public bool Hold { get; set; }

    public ScriptedNamePrompt Then(params string?[] answers)
    {
        foreach (var a in answers) _answers.Enqueue(a);
        return this;
    }

    public void AskPlayerName(string? problem, Action<string?> answer)
    {
        Problems.Add(problem);
        if (Hold) _held = answer;
        else answer(_answers.Count > 0 ? _answers.Dequeue() : null);
    }

    public void Answer(string? name) => (_held ?? throw new InvalidOperationException("nothing asked"))(name);
}

internal sealed class ManualClock : TimeProvider
{
    public DateTimeOffset Now { get; set; } = new(2025, 3, 1, 12, 0, 0, TimeSpan.Zero);

    /// <summary>When set, reading the clock throws it (a job that fails in a way the store never expects).</summary>
    public Exception? Fails { get; set; }

    public override DateTimeOffset GetUtcNow() => Fails is { } e ? throw e : Now;

    public void Advance(int seconds = 1) => Now = Now.AddSeconds(seconds);
}

/// <summary>A <see cref="LocalGamesService"/> on a temp folder, with the calls as one-line helpers.</summary>
internal sealed class GamesHarness : IDisposable
{
    private readonly TempFolder _folder = new();

    public GamesHarness() => Service = Start();

    public MainThreadQueue Queue { get; } = new();
    public ScriptedNamePrompt Prompt { get; } = new();
    public ManualClock Clock { get; } = new();
    public LocalGamesService Service { get; private set; }
    public TempFolder Folder => _folder;

    /// <summary>Closes the store and opens it again, as the next launch of the game would.</summary>
    public void Restart()
    {
        Service.Dispose();
        Service = Start();
    }

    public bool SignIn(params string?[] answers)
    {
        Prompt.Then(answers);
        return Pump.Await<bool>(Service, Queue, done => Service.SignIn(done));
    }

    /// <summary>Signs in as a new or returning player by name.</summary>
    public void SwitchTo(string name)
    {
        Service.SignOut();
        Assert.True(SignIn(name));
    }

    public (ServiceStatus Status, SavedGame? Game) Open(string name) =>
        Pump.Await<(ServiceStatus, SavedGame?)>(Service, Queue, done => Service.OpenSavedGame(name, (s, g) => done((s, g))));

    public (ServiceStatus Status, byte[] Data) Read(SavedGame game) =>
        Pump.Await<(ServiceStatus, byte[])>(Service, Queue, done => Service.ReadSavedGame(game, (s, d) => done((s, d))));

    public (ServiceStatus Status, SavedGame? Game) Commit(SavedGame game, byte[] data) =>
        Pump.Await<(ServiceStatus, SavedGame?)>(Service, Queue, done => Service.CommitSavedGame(game, data, (s, g) => done((s, g))));

    public CommitResult CommitUnder(SavedGame game, byte[] data, string commitId) =>
        Pump.Await<CommitResult>(Service, Queue, done => Service.CommitSavedGame(game, data, commitId, done));

    public ServiceStatus Report(long score, string board = Board)
    {
        Clock.Advance();
        return Pump.Await<ServiceStatus>(Service, Queue, done => Service.ReportScore(board, score, done));
    }

    public (ServiceStatus Status, ScorePage Page) Top(int rows, string board = Board) =>
        Pump.Await<(ServiceStatus, ScorePage)>(Service, Queue, done => Service.LoadTopScores(board, rows, (s, p) => done((s, p))));

    public (ServiceStatus Status, ScorePage Page) More(string token, int rows) =>
        Pump.Await<(ServiceStatus, ScorePage)>(Service, Queue, done => Service.LoadMoreScores(token, rows, (s, p) => done((s, p))));

    public (ServiceStatus Status, ScoreEntry? Entry) Mine(string board = Board) =>
        Pump.Await<(ServiceStatus, ScoreEntry?)>(Service, Queue, done => Service.LoadPlayerScore(board, (s, e) => done((s, e))));

    public (ServiceStatus Status, IReadOnlyList<UserProfile> Profiles) Profiles(params string[] ids) =>
        Pump.Await<(ServiceStatus, IReadOnlyList<UserProfile>)>(Service, Queue, done => Service.LoadUserProfiles(ids, (s, p) => done((s, p))));

    public const string Board = "CgkI_test_distance";

    public void Dispose()
    {
        Service.Dispose();
        _folder.Dispose();
    }

    private LocalGamesService Start() => new(_folder.Path, Queue, Prompt, Clock);
}
