using System.Numerics;
using NitroLanes.Platform.Engine;
using NitroLanes.Platform.Services;
using NitroLanes.Tests.Services;
using G = NitroLanes.MyGooglePlayServices;

namespace NitroLanes.Tests.Run;

/// <summary>
/// The idle menu's demo against the real games store and settings file in a temporary data folder:
/// whatever the demo earns, wins or crashes into, the player's records, board, settings and journal
/// are exactly as they were when it hands back.
/// </summary>
public sealed class AttractDemoTests : GameTest, IDisposable
{
    private readonly TempFolder _folder = new();
    private LocalGamesService? _service;

    public void Dispose()
    {
        _service?.Dispose();
        _folder.Dispose();
    }

    private LocalGamesService Service => _service!;
    private MainThreadQueue Queue => Host.Engine.MainThread;

    private void Launch()
    {
        var prompt = new PlayerNamePrompt();
        StartMenu(() =>
        {
            _service = new LocalGamesService(_folder.Path, Queue, prompt);
            GameSetup.UseServices(_service, new FakeDevice(), null, prompt, _ => { }, dataDir: _folder.Path);
        }, settings: SettingsStore.Open(_folder.Path));
    }

    /// <summary>One frame as the desktop runs it: the store's answers in, the autopilot's input written, the frame.</summary>
    private void Frame()
    {
        Assert.True(Service.WaitUntilIdle(TimeSpan.FromSeconds(10)), "the games store did not finish its work");
        Autopilot.Shared.Drive(Host.Engine);
        Host.Step();
    }

    private void FramesUntil(Func<bool> done, int most, string what)
    {
        for (int i = 0; i < most; i++)
        {
            if (done()) return;
            Frame();
        }
        Assert.True(done(), "never reached: " + what);
    }

    private bool Shown(string name) => Host.TryFind(name) is { ShownInScene: true };

    private void SignInAsAnn()
    {
        FramesUntil(() => Shown("NamePanel"), 100, "the name panel");
        Host.Type("Ann");
        Host.Step();
        Host.Click("NameOkButton");
        FramesUntil(() => Shown("Mainmenu") && !G.HasRequestsInFlight, 200, "the main menu, records read");
    }

    /// <summary>Everything of the player's that lives on disk or in the held progress.</summary>
    private sealed record Snapshot(string Records, string Board, byte[] Settings, string[] Journals, string Held);

    private Snapshot Take(GameSession player)
    {
        var records = new List<string>();
        foreach (var name in new[] { G.ScoresRecord, G.UpgradesRecord, G.CarsRecord })
        {
            var (_, game) = Pump.Await<(ServiceStatus, SavedGame?)>(Service, Queue, done => Service.OpenSavedGame(name, (s, g) => done((s, g))));
            var (_, data) = Pump.Await<(ServiceStatus, byte[])>(Service, Queue, done => Service.ReadSavedGame(game!, (s, d) => done((s, d))));
            records.Add($"{name} v{game!.Version}: {Convert.ToHexString(data)}");
        }
        var (status, page) = Pump.Await<(ServiceStatus, ScorePage)>(Service, Queue,
            done => Service.LoadTopScores(GameServices.Settings.LeaderboardDistance, 50, (s, p) => done((s, p))));
        Assert.Equal(ServiceStatus.Success, status);
        string board = string.Join("; ", page.Scores.Select(e => $"{e.UserId} #{e.Rank} {e.Value}")) + $" / own {page.PlayerScore}";
        var p = player.Progress;
        string held = $"{p.Player} {p.Scores} {p.Upgrades} [{p.CarsSavedData}] {p.Credit} {p.local_UserScore} {p.ScoresBase.Version}";
        return new Snapshot(string.Join("\n", records), board, File.ReadAllBytes(_folder.File("settings.json")),
            Directory.GetFiles(_folder.Path, "unsaved-*"), held);
    }

    /// <summary>An enemy car falling onto the player's car: the run crashes (and posts its distance).</summary>
    private void DropEnemyOnTheDemosCar()
    {
        var car = GameControls.player!;
        var enemy = Host.Scene.Create("EnemyTest", tag: "Enemy");
        enemy.Position = car.Position + new Vector2(0, 1.5f);
        var body = new Body(BodyKind.Dynamic) { GravityScale = 0f };
        body.AddBox(1f, 2f);
        enemy.Add(body);
        body.Velocity = new Vector2(0, -30f);
        RandomSpawner.every_object_spawned.Add(enemy);
    }

    [Theory]
    [InlineData(true)]  // the player presses something
    [InlineData(false)] // nobody comes back: the demo ends by itself
    public void The_demo_wins_crashes_and_posts_yet_leaves_the_players_records_board_and_settings_as_they_were(bool byInput)
    {
        Launch();
        SignInAsAnn();
        var player = GameSession.Current;
        // A choice of the player's in the settings file, which the demo's own choices must not replace.
        Host.Engine.Settings.SetInt(StoredNames.LastSelectedCarKey, 0);
        var before = Take(player);
        Assert.Empty(before.Journals);

        // Idle on the menu: the demo starts on a copy of its own.
        FramesUntil(() => GameSession.Current.IsDemo, (int)(AttractMode.IdleSeconds * 60) + 120, "the demo");
        var demo = GameSession.Current;
        Assert.NotSame(player, demo);
        Assert.True(Host.Engine.Settings.InScratch);
        var control = Host.Find(AttractDemo.ObjectName).Get<AttractDemo>()!;

        // It wins level 1 (coins and the level prize go to its wallet, the next level opens) ...
        FramesUntil(() => demo.Progress.Scores.Level != "1" && Host.Engine.ActiveSceneName == SceneNames.Run && demo.Run.Phase == RunPhase.Driving,
            60 * 90, "level 1 won and level 2 under way");
        Assert.True(Host.TryFind(AttractDemo.BannerName) is { ShownInScene: true }, "the road says it is a demo");
        // ... and crashes after a while on the road: the distance is posted, the run's coins saved.
        int sinceDrop = 0;
        FramesUntil(() =>
        {
            if (demo.Run.Crashed) return true;
            // Dropped again while the road is there to be driven on (the autopilot may dodge one).
            bool exposed = demo.Run.Phase == RunPhase.Driving && demo.Run.Distance > 5 && !demo.Run.Shield && !demo.Run[PowerUpKind.Nitrous].On;
            if (exposed && ++sinceDrop % 20 == 1) DropEnemyOnTheDemosCar();
            return false;
        }, 60 * 60, "a crash on the road");
        FramesUntil(() => !demo.Records.Busy, 120, "the demo's saves");
        Assert.True(DecimalText.ToInt(demo.Progress.local_UserScore) > 0, "the crash posted a distance");
        Assert.True(DecimalText.ToInt(demo.Progress.Scores.Coins) > 50000, demo.Progress.Scores.Coins);
        Assert.Contains(G.ScoresRecord, control.Games.WrittenRecords);
        Assert.Equal(before.Records, Take(player).Records); // nothing of it has reached the store meanwhile
        // A choice made on the demo's screens stays in memory and goes with the demo.
        Host.Engine.Settings.SetInt(StoredNames.LastSelectedCarKey, 7);
        Assert.Equal(before.Settings, File.ReadAllBytes(_folder.File("settings.json")));

        if (byInput)
        {
            Autopilot.Shared.Disengage(); // what the desktop does on a real key or click
            // The same press also works on the demo's screen, later in that frame: a run is asked for.
            Host.Scene.Create("PressOnTheDemo").Add(new LoadsOnFirstStep { Target = SceneNames.Run });
        }
        FramesUntil(() => !GameSession.Current.IsDemo, byInput ? 5 : (int)(AttractDemo.DemoSeconds * 60) + 60, "the hand-back");

        // The player's own session is back, on the main menu, signed in, with no question asked.
        Assert.Same(player, GameSession.Current);
        Assert.Equal(SceneNames.Menu, Host.Engine.ActiveSceneName);
        Assert.True(control.HandedBack);
        Assert.False(Host.Engine.Settings.InScratch);
        Assert.False(Autopilot.Shared.Active);
        Frame();
        FramesUntil(() => Shown("Mainmenu") && !G.HasRequestsInFlight, 200, "the player's main menu");
        Assert.False(Shown("NamePanel"));
        Assert.Null(Host.TryFind(AttractDemo.BannerName));
        Assert.True(Service.IsSignedIn);
        Assert.Equal(" 50000", Host.Get<UiLabel>("CoinsText").Text);
        Assert.Null(Host.TryFind(AttractDemo.ObjectName));

        var after = Take(player);
        Assert.Equal(before.Records, after.Records);
        Assert.Equal(before.Board, after.Board);
        Assert.Equal(before.Settings, after.Settings);
        Assert.Empty(after.Journals);
        Assert.Equal(before.Held, after.Held);
        Assert.Equal(0, Host.Engine.Settings.GetInt(StoredNames.LastSelectedCarKey, -1));

        // The menu idles into a demo again later, as before.
        FramesUntil(() => GameSession.Current.IsDemo, (int)(AttractMode.IdleSeconds * 60) + 120, "the next demo");
    }
}

/// <summary>Asks for a scene in its first frame step, as a button handler of the screen would.</summary>
internal sealed class LoadsOnFirstStep : Behaviour
{
    public string Target = "";
    private bool _done;

    protected internal override void FrameStep()
    {
        if (_done) return;
        _done = true;
        Engine.LoadScene(Target);
    }
}

/// <summary>The tool's autopilot (<c>--autoplay</c>) on a fresh data folder.</summary>
public sealed class AutoplayDemoTests : GameTest, IDisposable
{
    private readonly TempFolder _folder = new();
    private LocalGamesService? _service;

    public void Dispose()
    {
        _service?.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void Autoplay_plays_without_a_profile_of_its_own_and_hands_the_first_start_back_to_the_player()
    {
        var prompt = new PlayerNamePrompt();
        AttractDemo? control = null;
        StartMenu(() =>
        {
            _service = new LocalGamesService(_folder.Path, Host.Engine.MainThread, prompt);
            GameSetup.UseServices(_service, new FakeDevice(), null, prompt, _ => { }, dataDir: _folder.Path);
            control = AttractDemo.ForTool(Host.Engine);
        }, settings: SettingsStore.Open(_folder.Path));
        var service = _service!;
        var player = control!.Player;
        var settings = File.ReadAllBytes(_folder.File("settings.json"));
        Assert.True(GameSession.Current.IsDemo);
        Assert.NotNull(Host.TryFind(AttractDemo.ObjectName));

        // No name is asked: it plays level 1 to the end under a name of its own.
        var demo = control.Demo;
        for (int i = 0; i < 60 * 90 && demo.Progress.Scores.Level == "1"; i++)
        {
            Assert.True(service.WaitUntilIdle(TimeSpan.FromSeconds(10)));
            Autopilot.Shared.Drive(Host.Engine);
            Host.Step();
        }
        Assert.Equal("2", demo.Progress.Scores.Level);
        Assert.Equal(Autopilot.Shared.DriverName, demo.Services.Games!.LocalUserName);
        Assert.False(service.IsSignedIn);

        // The player presses a key: their own first start, with the name question.
        Autopilot.Shared.Disengage();
        Host.StepFrames(2);
        Assert.Same(player, GameSession.Current);
        for (int i = 0; i < 100 && !(Host.TryFind("NamePanel") is { ShownInScene: true }); i++)
        {
            Assert.True(service.WaitUntilIdle(TimeSpan.FromSeconds(10)));
            Host.Step();
        }
        Assert.True(Host.Find("NamePanel").ShownInScene);
        Assert.Equal(settings, File.ReadAllBytes(_folder.File("settings.json")));
        Assert.Empty(Directory.GetFiles(_folder.Path, "unsaved-*"));
        Assert.Null(player.Progress.Player);
    }
}

/// <summary>The demo beside what of the player is still on its way: a save, the loaded ad.</summary>
public sealed class AttractDemoServicesTests : GameTest
{
    [Fact]
    public void A_save_still_on_its_way_holds_the_demo_back_and_lands_in_the_players_record()
    {
        var games = FakeGamesService.SignedIn();
        games.Store(G.ScoresRecord, "50000,0,0,1");
        StartMenu(() => GameSetup.UseServices(games, new FakeDevice()));
        games.Flush();
        Host.StepFrames(3);
        var player = GameSession.Current;
        Assert.True(Host.Find("Mainmenu").ShownInScene);

        Score.Coins_counter = 37;
        G.OpenSaveScores(true);
        Host.StepSeconds(AttractMode.IdleSeconds + 2f);
        Assert.Same(player, GameSession.Current); // not while the player's save is out

        games.Flush();
        Assert.Equal("50037,0,0,1", games.Text(G.ScoresRecord));
        Assert.Equal("50037", player.Progress.Scores.Coins);
        Host.StepSeconds(AttractMode.IdleSeconds + 1f);
        Assert.True(GameSession.Current.IsDemo);
        Assert.Equal("50037", GameSession.Current.Progress.Scores.Coins); // the demo shows the player's wallet as it is
    }

    [Fact]
    public void The_demo_has_no_ad_to_show_and_the_players_ad_is_still_ready_after_it()
    {
        using var rig = new AdsRig();
        var games = FakeGamesService.SignedIn();
        StartMenu(() =>
        {
            games.Queue = Host.Engine.MainThread;
            GameSetup.UseServices(games, rig.Device, ads: rig.Ads);
        });
        Host.StepFrames(3);
        var player = GameSession.Current;
        var holder = Ads_Initalizer.Instance!; // the menu scene's, kept across scenes
        rig.Advance(AdsRig.Timings.Load.TotalSeconds);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (Host.Engine.MainThread.PendingCount == 0 && DateTime.UtcNow < deadline) Thread.Sleep(1);
        Host.Step();
        var ad = Ads_Initalizer.rewardedAd;
        Assert.True(ad is { IsLoaded: true });

        Host.StepSeconds(AttractMode.IdleSeconds + 1f);
        Assert.True(GameSession.Current.IsDemo);
        // Neither the menu's prize nor the continue offer finds an ad to show.
        Assert.Null(Ads_Initalizer.rewardedAd);
        Assert.False(ContinueScreenBtns.Ad.IsLoaded);
        Assert.Same(holder, Ads_Initalizer.Instance); // the scene's copy of the holder went

        Autopilot.Shared.Disengage();
        Host.StepFrames(2);
        Assert.Same(player, GameSession.Current);
        Assert.Same(ad, Ads_Initalizer.rewardedAd);
        Assert.True(ad!.IsLoaded);
        Assert.Same(holder, Ads_Initalizer.Instance);
    }
}
