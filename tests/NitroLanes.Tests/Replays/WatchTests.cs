using NitroLanes.Platform.Engine;
using NitroLanes.Platform.Services;
using NitroLanes.Replays;
using NitroLanes.Tests.Services;
using G = NitroLanes.MyGooglePlayServices;

namespace NitroLanes.Tests.Replays;

/// <summary>WATCH on the leaderboard: a listed driver's best run played in the run scene, and nothing of the player's touched.</summary>
public class WatchTests : GameTest, IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("nitrolanes-watch-");

    public void Dispose() => _dir.Delete(true);

    /// <summary>A survival run straight on the road (no menu, no service), the autopilot at the wheel for half a minute, recorded to its end.</summary>
    internal static RecordedRun Recorded(int seed)
    {
        var session = NewProcess();
        session.Replays.Record = true;
        session.Replays.Seeds = () => seed;
        RecordedRun? done = null;
        session.Replays.Finished = r => done = r;
        var host = new Platform.Headless.HeadlessHost(GameSetup.Register);
        SurvivorMode.survival_Mode_On = true;
        session.Run.Reset(RunReset.NewRun);
        session.Run.Phase = RunPhase.WaitingForFirstMove;
        GameSetup.Start(host.Engine, SceneNames.Run);
        var pilot = session.Autopilot;
        pilot.Engage();
        for (int frame = 0; frame < 60 * 60 * 10 && done == null; frame++)
        {
            if (frame == 30 * 60) pilot.Disengage(host.Input);
            pilot.Drive(host.Engine);
            host.Step(frame % 3 == 0 ? 1f / 60f : 0.0163f);
        }
        return done ?? throw new InvalidOperationException("the run did not end");
    }

    private FakeGamesService _games = null!;
    private GameSession _player = null!;
    private string _settingsFile = "";

    /// <summary>The player signed in on the menu, settings on disk, the best run kept in the folder, the board open.</summary>
    private void OnTheBoard(RecordedRun? ownBest, params (string Id, RecordedRun? Best)[] others)
    {
        _player = NewProcess();
        if (ownBest != null) File.WriteAllBytes(Path.Combine(_dir.FullName, BestRunStore.FileName), ownBest.Stream);
        _player.Replays.Store = new BestRunStore(_dir.FullName);
        _games = FakeGamesService.SignedIn();
        _games.Store(StoredNames.CarsRecord, "car0,car3"); // the car the player drives is theirs
        _games.Board.Add(new ScoreEntry(_games.UserId, 1, 100));
        int rank = 2;
        foreach (var (id, best) in others)
        {
            _games.Board.Add(new ScoreEntry(id, rank++, 50));
            if (best != null) _games.BestReplays[id] = best.Stream;
        }
        var settings = SettingsStore.Open(_dir.FullName);
        settings.SetInt(StoredNames.RunBeforeKey, 1);
        settings.SetInt(StoredNames.LastSelectedCarKey, 3);
        _settingsFile = Path.Combine(_dir.FullName, "settings.json");
        StartMenu(() => { _games.Queue = Host.Engine.MainThread; GameSetup.UseServices(_games, new FakeDevice()); }, settings);
        Host.StepFrames(5);
        Host.Click("SurvivalButton");
        Host.Click("LeaderboardButton");
        Host.StepFrames(5);
    }

    private List<UiButton> WatchButtons()
    {
        var all = new List<UiButton>();
        foreach (var o in Host.Scene.Objects)
            if (o.Name == Custom_LeaderBoard.WatchButtonName && o.ShownInScene && !o.IsDestroyed) all.Add(o.Get<UiButton>()!);
        return all;
    }

    private static string Caption(UiButton b) => b.Object.FindChild(Custom_LeaderBoard.WatchButtonName + "Label")!.Get<UiLabel>()!.Text;

    /// <summary>Presses the button as a pointer does.</summary>
    private void Press(UiButton button)
    {
        var at = button.Object.Get<UiRect>()!.ScreenRect.Center;
        Host.PressAtScreen(at);
        Host.Step();
        Host.Input.SetPointer(0, false, at);
        Host.Step();
    }

    /// <summary>Presses the button and steps until the watch ends; the distances the watched run's HUD showed.</summary>
    private List<string> WatchToTheEnd(UiButton button, out ReplayWatch? watch)
    {
        Press(button);
        for (int i = 0; i < 10 && ReplayWatch.Of(Host.Engine) is not { Playing: true }; i++) Host.Step();
        watch = ReplayWatch.Of(Host.Engine);
        var shown = new List<string>();
        for (int i = 0; i < 60 * 60 * 12 && ReplayWatch.Of(Host.Engine) is { Playing: true } w; i++)
        {
            if (w.Session!.Run.DistanceLabel is { } label) { if (shown.Count == 0 || shown[^1] != label.Text) shown.Add(label.Text); }
            Host.Step();
        }
        return shown;
    }

    [Fact]
    public void Watching_the_own_best_plays_it_in_the_run_scene_to_its_distance_and_gives_everything_back_untouched()
    {
        var best = Recorded(seed: 3);
        OnTheBoard(best);
        var before = File.Exists(_settingsFile) ? File.ReadAllBytes(_settingsFile) : [];
        string coins = G.CoinsSavedData, wrenches = G.WrenchesSavedData, score = G.local_UserScore;
        int calls = _games.Calls.Count, reports = _games.Reports.Count;

        var buttons = WatchButtons();
        Assert.Equal(2, buttons.Count); // the pinned row and the list's own row
        Assert.All(buttons, b => Assert.True(b.Interactable));
        var shown = WatchToTheEnd(buttons[0], out var watch);

        Assert.NotNull(watch);
        Assert.Equal(DecimalText.Of(best.Result.Distance), shown[^1]); // the HUD counted as it did
        Assert.True(shown.Count > 3, string.Join(",", shown));
        Assert.Equal(best.Result.Coins, watch!.Session!.Run.Coins);

        // Back on the board, as the player, with nothing posted, saved or written.
        Host.StepFrames(30);
        Assert.Equal(SceneNames.Menu, Host.Engine.ActiveSceneName);
        Assert.Same(_player, GameSession.Of(Host.Engine));
        Assert.True(Host.Find(LeaderboardBuilder.ScreenName).ShownInScene);
        Assert.Null(Host.Engine.Tap);
        Assert.DoesNotContain(_games.Reports.Skip(reports), r => r > 0); // (the menu's own "on the board" 0 may come again)
        Assert.DoesNotContain(_games.Calls.Skip(calls), c => c.StartsWith("commit")); // the menu reads the records again as it loads; nothing is written
        Assert.Equal(before, File.Exists(_settingsFile) ? File.ReadAllBytes(_settingsFile) : []);
        Assert.Equal(3, StoredNames.LastSelectedCar.Read(Host.Engine.Settings));
        Assert.Equal((coins, wrenches, score), (G.CoinsSavedData, G.WrenchesSavedData, G.local_UserScore));
        Assert.Equal(1f, Host.Engine.Clock.TimeScale);
    }

    [Theory]
    [InlineData(Key.Space)]
    [InlineData(Key.Escape)]
    public void A_new_key_press_ends_the_watch_at_once_and_the_menu_never_sees_it(Key key)
    {
        OnTheBoard(Recorded(seed: 4));
        Press(WatchButtons()[0]);
        Host.StepFrames(60);
        Assert.Equal(SceneNames.Run, Host.Engine.ActiveSceneName);
        Assert.True(ReplayWatch.Of(Host.Engine)!.Playing);

        Host.KeyDown(key);
        Host.Step();
        Assert.Equal(SceneNames.Menu, Host.Engine.ActiveSceneName);
        Host.StepFrames(10); // still held: the menu does not get it
        Host.KeyUp(key);
        Host.StepFrames(30);
        Assert.Null(Host.Engine.Tap);
        Assert.True(Host.Find(LeaderboardBuilder.ScreenName).ShownInScene);
        Assert.Same(_player, GameSession.Of(Host.Engine));
    }

    [Fact]
    public void Another_drivers_row_plays_the_run_the_service_keeps_and_says_so_where_it_keeps_none()
    {
        var theirs = Recorded(seed: 8);
        OnTheBoard(ownBest: null, ("p2", theirs), ("p3", null));
        var buttons = WatchButtons();
        Assert.Equal(4, buttons.Count); // pinned own, own, p2, p3
        Assert.All(buttons, b => Assert.Equal(Custom_LeaderBoard.WatchText, Caption(b)));

        // No best kept here nor on the service: the own row says so once asked, and so does p3's.
        foreach (var none in new[] { buttons[0], buttons[3] })
        {
            Press(none);
            Host.StepFrames(3);
            Assert.False(none.Interactable);
            Assert.Equal(Custom_LeaderBoard.NoRunText, Caption(none));
            Assert.Equal(SceneNames.Menu, Host.Engine.ActiveSceneName);
        }
        Assert.Contains("replay p3", _games.Calls);

        var shown = WatchToTheEnd(buttons[2], out var watch);
        Assert.NotNull(watch);
        Assert.Contains("replay p2", _games.Calls);
        Assert.Equal(DecimalText.Of(theirs.Result.Distance), shown[^1]);
    }
}
