/*
 * Drives rewarded ads through the real menu and run scenes, with a simulated ad service whose time
 * moves only when a test advances it. The service raises its events on its own thread and posts
 * them to the engine's main-thread queue; the game reacts when a later step takes them. Tests
 * therefore advance the service, wait for the expected number of posted events, and then step the
 * host. The kit methods wrap that order: Menu or LevelRun first, then LoadAd, then a press, then
 * WatchAndClose. Rewards reach the game through static state shared by the menu button and the
 * continue screen.
 */
using System.Numerics;
using NitroLanes.Platform.Engine;
using NitroLanes.Tests.Scoring;
using G = NitroLanes.MyGooglePlayServices;

namespace NitroLanes.Tests.Services;

/// <summary>
/// Rewarded ads in the game, on the simulated ad service: the one ad holder, the menu's currency
/// prizes, the continue after a crash, and the hand-over of the service's events to the main thread.
/// </summary>
public sealed class AdsGameTests : GameTest, IDisposable
{
    private readonly AdsRig _rig = new();
    private readonly FakeGamesService _games = FakeGamesService.SignedIn();

    /// <summary>
    /// The services have to be in place before a scene starts, so this is done here and each test
    /// starts its own scene afterwards.
    /// </summary>
    public AdsGameTests() => GameSetup.UseServices(_games, _rig.Device, ads: _rig.Ads);

    public void Dispose() => _rig.Dispose();

    // ---------------------------------------------------------------- kit

    /// <summary>The menu with its records read, the window able to be covered, and the ad holder.</summary>
    private void Menu()
    {
        // The flush completes the record reads that the menu began, so balances a test sets later
        // are not overwritten by them. The holder comes after that, and the final step lets it run
        // once.
        StartMenu();
        _games.Flush();
        Host.Engine.Cover = _rig.Ads;
        Holder();
        Host.Step();
    }

    /// <summary>The scene's ad holder; one is made where the scene has none.</summary>
    private Ads_Initalizer Holder()
    {
        // The holder outlives scene loads, so an existing one is reused; adding a second would
        // only create a duplicate to be discarded.
        if (Ads_Initalizer.Instance is { } held) return held;
        return Host.Scene.Create(Ads_Initalizer.ObjectName).Add(new Ads_Initalizer());
    }

    /// <summary>Waits (briefly) until the ad service's thread has posted this many events to the game.</summary>
    private void WaitPosted(int count)
    {
        // This counts events still waiting, not events posted since the call. With the opening and
        // the reward left in the queue, the close brings the count to 3, not 1.
        var queue = Host.Engine.MainThread;
        // The deadline is in real time because the posting thread is a real one; only the ad's own
        // timings are simulated.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (queue.PendingCount < count)
        {
            Assert.True(DateTime.UtcNow < deadline, $"The ad service posted {queue.PendingCount} of {count} events.");
            Thread.Sleep(1);
        }
    }

    /// <summary>Lets the current ad finish loading and the game hear of it.</summary>
    private void LoadAd()
    {
        // Expects an ad that is already loading and an otherwise empty queue, so that the one
        // event awaited is the load's result. IsLoaded is checked after the step, once the game
        // has been told.
        _rig.Advance(AdsRig.Timings.Load.TotalSeconds);
        WaitPosted(1);
        Host.Step();
        Assert.True(Ads_Initalizer.rewardedAd!.IsLoaded);
    }

    /// <summary>Plays the covering ad for some seconds, closes it, and lets the game take the events.</summary>
    private void WatchAndClose(double seconds, bool earned)
    {
        Assert.True(_rig.Ads.IsCovering);
        _rig.Advance(seconds);
        _rig.Ads.RequestClose();
        // The caller must say whether the time played is enough for the reward, since that sets
        // the count: 6 seconds gives three events, 2 seconds gives two. Waiting for too few could
        // let the step run before the close has arrived.
        WaitPosted(earned ? 3 : 2); // opening, (reward,) closed
        Assert.False(_rig.Ads.IsCovering);
        Host.Step();
    }

    /// <summary>
    /// The three "On" objects mark which currency panel is open, and so which prize is paid; the
    /// prize objects are the boxes shown after payment.
    /// </summary>
    private sealed record GetMore(MoreBtnAds Button, SceneObject WrenchesOn, SceneObject CoinsOn, SceneObject DiamondsOn,
        SceneObject PrizeWrench, SceneObject PrizeCoin, SceneObject PrizeDiamond);

    /// <summary>The get-more button and its panels as a menu scene supplies them, on a canvas of their own.</summary>
    private GetMore BuildGetMore()
    {
        var scene = Host.Scene;
        var root = scene.Create("TestGetMoreCanvas");
        root.Add(new Canvas { SortOrder = 100 });
        SceneObject Widget(string name, SceneObject parent, Vector2 at)
        {
            var o = scene.Create(name, parent);
            o.Add(UiRect.Centered(at, new Vector2(200, 90)));
            o.Add(new UiImage("panel"));
            return o;
        }
        SceneObject Hidden(SceneObject o) { o.Hide(); return o; }
        // The three arrays share one order, wrench, coin, diamond, and the indexes below rely on
        // it. The panels and prizes start hidden, so a test opens just the panel it needs.
        var on = new[] { "Wrenches", "Coins", "Diamonds" }.Select(n => Hidden(scene.Create("Test" + n + "On", root))).ToArray();
        var prizes = new[] { "Wrench", "Coin", "Diamond" }.Select((n, i) => Hidden(Widget("TestPrize" + n, root, new Vector2(0, 300 + 100 * i)))).ToArray();
        // Each OK button is made a child of its own prize box, not of the canvas root.
        var oks = new[] { "Wrench", "Coin", "Diamond" }.Select((n, i) => Widget("TestOk" + n, prizes[i], Vector2.Zero).Add(new UiButton())).ToArray();
        var more = root.Add(new MoreBtnAds
        {
            moreADsBtn = Widget("TestMoreAdsButton", root, new Vector2(0, -300)).Add(new UiButton()),
            more_wrenches = "more_wrenches", more_coins = "more_coins", more_diamonds = "more_diamonds",
            wrenchesOn = on[0], coinsOn = on[1], diamondsOn = on[2],
            prizeRnchHolder = prizes[0], prizeCoinHolder = prizes[1], prizeDiamondHolder = prizes[2],
            okBtnRnch = oks[0], okBtnCoin = oks[1], okBtnDiamond = oks[2],
        });
        return new GetMore(more, on[0], on[1], on[2], prizes[0], prizes[1], prizes[2]);
    }

    // ---------------------------------------------------------------- the holder

    [Fact]
    public void One_holder_and_one_ad_across_menu_loads()
    {
        // The holder and the ad are remembered here so that each later load can be checked for the
        // same instances, not merely for equal ones.
        Menu();
        var holder = Ads_Initalizer.Instance!;
        var ad = Ads_Initalizer.rewardedAd;
        Assert.NotNull(ad);
        Assert.True(Host.Engine.KeepScreenOn);
        Assert.Equal(GameServices.Settings.AdAppId, _rig.Ads.AppId);

        for (int load = 0; load < 2; load++)
        {
            Host.Engine.LoadScene(SceneNames.Menu);
            Host.Step();
            // The menu's builder makes its copy again; where it does not, make one as it would.
            if (Host.Scene.Objects.Count(o => o.Get<Ads_Initalizer>() != null) < 2)
                Host.Scene.Create(Ads_Initalizer.ObjectName).Add(new Ads_Initalizer());
            // This step gives the surplus copy its chance to notice the first holder and remove
            // itself before the counts are taken.
            Host.Step();

            Assert.Same(holder, Ads_Initalizer.Instance);
            Assert.Same(ad, Ads_Initalizer.rewardedAd);
            Assert.Single(Host.Scene.Objects, o => !o.IsDestroyed && o.Get<Ads_Initalizer>() != null);
            // Surviving is not enough: the holder must also have moved into the newly loaded
            // scene, or it would no longer be stepped with it.
            Assert.Same(Host.Scene, holder.Object.Scene);
        }
    }

    [Fact]
    public void The_holder_lets_the_ad_cover_the_game_when_the_host_has_not()
    {
        StartMenu(); // nothing here sets the cover
        Holder();
        Assert.Same(_rig.Ads, Host.Engine.Cover);
    }

    [Fact]
    public void Failed_load_is_tried_again_after_a_short_wait()
    {
        // The network goes down before the menu is set up, because making the holder starts the
        // first load at once.
        _rig.Device.IsNetworkReachable = false;
        Menu();
        var failed = Ads_Initalizer.rewardedAd;
        _rig.Advance(1);
        WaitPosted(1);
        Host.Step();
        Assert.False(failed!.IsLoaded);

        _rig.Device.IsNetworkReachable = true;
        // The wait before a retry runs on the game's clock, so the host is stepped and the ad
        // service is not advanced. The extra 0.1 second carries it safely past the limit.
        Host.StepSeconds(Ads_Initalizer.RetrySeconds + 0.1f);
        // A retry makes a new ad object instead of loading the failed one again, so code must read
        // rewardedAd afresh and not hold on to it.
        Assert.NotSame(failed, Ads_Initalizer.rewardedAd);
        LoadAd();
    }

    // ---------------------------------------------------------------- menu prizes

    public static TheoryData<string, string, string, string> Prizes => new()
    {
        // open panel, balance before, balance after, the button's picture
        { "wrenches", "0", "1", "more_wrenches" },
        { "coins", "50000", "50100", "more_coins" },
        { "diamonds", "7", "12", "more_diamonds" },
        { "coins", "not a number", "100", "more_coins" },
    };

    /// <summary>
    /// Any name other than "wrenches" and "coins" means diamonds, here and in the two helpers
    /// below.
    /// </summary>
    private static string Balance(string panel) =>
        panel == "wrenches" ? G.WrenchesSavedData : panel == "coins" ? G.CoinsSavedData : G.DiamondsSavedData;

    /// <summary>
    /// Balances are stored as text, which is why a test can set one that is not a number.
    /// </summary>
    private static void SetBalance(string panel, string value)
    {
        if (panel == "wrenches") G.WrenchesSavedData = value;
        else if (panel == "coins") G.CoinsSavedData = value;
        else G.DiamondsSavedData = value;
    }

    private static (SceneObject On, SceneObject Prize, string Ok) PanelOf(GetMore p, string panel) => panel switch
    {
        "wrenches" => (p.WrenchesOn, p.PrizeWrench, "TestOkWrench"),
        "coins" => (p.CoinsOn, p.PrizeCoin, "TestOkCoin"),
        _ => (p.DiamondsOn, p.PrizeDiamond, "TestOkDiamond"),
    };

    [Theory]
    [MemberData(nameof(Prizes))]
    public void Ad_watched_to_the_end_pays_the_open_panels_prize_and_saves(string panel, string before, string after, string picture)
    {
        Menu();
        var getMore = BuildGetMore();
        var (on, prize, ok) = PanelOf(getMore, panel);
        // The panel is opened and the balance set before the ad loads, because the step inside
        // LoadAd is what lets the button pick the picture for the open panel.
        on.Show();
        SetBalance(panel, before);
        LoadAd();
        Assert.Equal(picture, getMore.Button.moreADsBtn!.Object.Get<UiImage>()!.Sprite);
        // Cleared so that the calls checked below come from the payment alone.
        _games.Calls.Clear();

        Host.Click("TestMoreAdsButton");
        Assert.True(_rig.Ads.IsCovering);
        WatchAndClose(AdsRig.Timings.Countdown.TotalSeconds, earned: true);

        // The prizes are 1 wrench, 100 coins and 5 diamonds. A balance that cannot be read counts
        // as zero, so "not a number" becomes 100.
        Assert.Equal(after, Balance(panel));
        Assert.False(MoreBtnAds.adFinished);
        Assert.True(prize.ShownSelf);
        // Saving takes two stages: the payment only opens the record, and the commit with the new
        // balance follows once the flush has completed that opening.
        Assert.Equal(["open " + G.ScoresRecord], _games.Calls);
        _games.Flush();
        Assert.Contains(_games.Calls, c => c.StartsWith("commit " + G.ScoresRecord + " ", StringComparison.Ordinal) && c.Contains(after, StringComparison.Ordinal));

        Host.Click(ok);
        Assert.False(prize.ShownSelf);
        Host.StepFrames(3);
        Assert.Equal(after, Balance(panel)); // paid once
    }

    [Fact]
    public void Game_is_held_still_under_the_ad_and_its_events_wait_for_the_main_thread()
    {
        Menu();
        var getMore = BuildGetMore();
        getMore.CoinsOn.Show();
        LoadAd();
        Host.Click("TestMoreAdsButton");

        // Both clocks are read while the ad covers the game, so equal values afterwards show that
        // the five steps did not advance it, although two events were waiting.
        long frames = Clock.FrameCount;
        double realTime = Clock.RealTime;
        _rig.Advance(AdsRig.Timings.Countdown.TotalSeconds);
        WaitPosted(2); // opening and the reward, raised on the ad service's thread
        Host.StepFrames(5);
        Assert.True(Host.Engine.Suspended);
        Assert.Equal((frames, realTime), (Clock.FrameCount, Clock.RealTime));
        Assert.False(MoreBtnAds.adFinished);

        _rig.Ads.RequestClose();
        WaitPosted(3);
        // Uncovered, and the events are in; nothing of the game has changed before a frame takes them.
        Assert.False(MoreBtnAds.adFinished);
        // 50000 is the coin balance a fresh game starts with; the test does not set it.
        Assert.Equal("50000", G.CoinsSavedData);

        Host.Step();
        Assert.False(Host.Engine.Suspended);
        Assert.Equal("50100", G.CoinsSavedData);
    }

    [Fact]
    public void Reward_with_no_panel_open_is_paid_when_one_opens()
    {
        Menu();
        var getMore = BuildGetMore();
        LoadAd();
        // Called directly, as the point is an ad shown with no currency panel open to say what the
        // reward is for.
        getMore.Button.ShowAd();
        WatchAndClose(6, earned: true);
        Host.StepFrames(3);
        // The flag is the unpaid reward itself. It stays set over the frames with no open panel,
        // and the first step after the diamonds panel opens turns it into 5 diamonds.
        Assert.True(MoreBtnAds.adFinished);
        Assert.Equal("0", G.DiamondsSavedData);

        getMore.DiamondsOn.Show();
        Host.Step();
        Assert.Equal("5", G.DiamondsSavedData);
        Assert.True(getMore.PrizeDiamond.ShownSelf);
    }

    [Fact]
    public void Ad_closed_early_pays_nothing_and_a_new_one_loads()
    {
        Menu();
        var getMore = BuildGetMore();
        getMore.CoinsOn.Show();
        LoadAd();
        // Remembered before it is shown, because closing replaces the static with a new ad.
        var watched = Ads_Initalizer.rewardedAd;
        Host.Click("TestMoreAdsButton");
        // Two seconds is too short for the reward, so only the opening and the closing are posted.
        WatchAndClose(2, earned: false);
        Host.StepFrames(3);

        Assert.Equal("50000", G.CoinsSavedData);
        Assert.False(MoreBtnAds.adFinished);
        Assert.False(getMore.PrizeCoin.ShownSelf);
        Assert.NotSame(watched, Ads_Initalizer.rewardedAd);
        // The replacement has merely begun to load: the service's time has not moved since the
        // close, and LoadAd below supplies it.
        Assert.False(Ads_Initalizer.rewardedAd!.IsLoaded);
        LoadAd();
    }

    [Fact]
    public void Get_more_does_nothing_while_no_ad_is_loaded()
    {
        Menu();
        var getMore = BuildGetMore();
        getMore.CoinsOn.Show();
        // Menu makes an ad that is still loading, and without LoadAd it stays so, which leaves the
        // press nothing to show.
        Host.Click("TestMoreAdsButton");
        Assert.False(_rig.Ads.IsCovering);
        Host.StepFrames(2);
        Assert.Equal("50000", G.CoinsSavedData);
    }

    [Fact]
    public void Menu_frames_with_the_get_more_button_and_the_ad_holder_allocate_nothing()
    {
        Menu();
        var getMore = BuildGetMore();
        getMore.WrenchesOn.Show();
        LoadAd();
        // The first frames may allocate once, for example when code is compiled or caches are
        // filled, so they are run before measuring.
        Host.StepFrames(30);
        // The counter covers this thread only, so allocations on the ad service's thread are left
        // out.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Host.StepFrames(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    // ---------------------------------------------------------------- continue after a crash

    private Score TheScore => Host.Get<Score>("Canvas");
    /// <summary>
    /// The third result screen is the offer to continue after a crash.
    /// </summary>
    private SceneObject Offer => TheScore.ResultScreens[2]!;
    private ContinueScreenBtns Buttons => Offer.Get<ContinueScreenBtns>()!;

    /// <summary>A level run on a quiet road, the window able to be covered, the offer's buttons where the scene has none yet.</summary>
    private void LevelRun()
    {
        // These statics choose the level and its coin goal, and are set before StartRun so that
        // the run begins with them.
        levels.oneF = true;
        pause.Required_Coins_first_fifty = 100;
        StartRun();
        Host.Engine.Cover = _rig.Ads;
        Holder();
        RunResultKit.Arm(TheScore);
        // A scene that already has its buttons is left as it is; a second set would give the offer
        // two handlers.
        if (Offer.Get<ContinueScreenBtns>() != null) return;
        var scene = Host.Scene;
        SceneObject Widget(string name, Vector2 at)
        {
            var o = scene.Create(name, Offer);
            o.Add(UiRect.Centered(at, new Vector2(240, 100)));
            o.Add(new UiImage("panel"));
            return o;
        }
        var wrench = Widget("TestWrenchButton", new Vector2(-130, 0)).Add(new UiButton());
        var ad = Widget("TestAdButton", new Vector2(130, 0)).Add(new UiButton());
        var notices = new SceneObject[3];
        // The notices stand at heights 200, 320 and 440 and start hidden, so that one being shown
        // can be put down to the press under test.
        for (int i = 0; i < 3; i++) { notices[i] = Widget("TestNotice" + i, new Vector2(0, 200 + 120 * i)); notices[i].Hide(); }
        Offer.Add(new ContinueScreenBtns { wrenchBtn = wrench, adBtn = ad, getMore = notices[0], conxError = notices[1], only2Ads = notices[2] });
    }

    private void Crash()
    {
        // A continued run has this shield set, so it is cleared along with the time scale;
        // otherwise a second crash in the same run could not be relied on.
        Game.nitrous_after = false;
        Clock.TimeScale = 1f;
        DropEnemyOnCar();
        // The hit takes some frames to land, and 60 is the limit before the assertion fails. The
        // step after it lets the offer appear.
        for (int i = 0; i < 60 && !Game.car_Crashed; i++) Host.Step();
        Assert.True(Game.car_Crashed);
        Host.Step();
        Assert.True(Offer.ShownSelf);
    }

    private void PressAd()
    {
        // The place is read from the button itself, since it may belong to the scene or to the
        // kit. Press and release fall in separate steps, so that the button sees both.
        var centre = Buttons.adBtn!.Object.Get<UiRect>()!.ScreenRect.Center;
        Host.PressAtScreen(centre);
        Host.Step();
        Host.Input.SetPointer(0, false, centre);
        Host.Step();
    }

    [Fact]
    public void Reward_in_a_run_continues_it_shielded_and_pays_no_menu_prize_later()
    {
        LevelRun();
        LoadAd();
        // An arbitrary count, used below to show that continuing keeps the coins collected so far.
        Score.Coins_counter = 12;
        Crash();
        PressAd();
        // The press is what counts towards the limit, not the reward: an ad closed early also
        // leaves the count at 1.
        Assert.Equal(1, ContinueScreenBtns.howManyAds);
        WatchAndClose(5, earned: true);

        Assert.False(Game.car_Crashed);
        Assert.True(Game.nitrous_after);
        Assert.Equal(1f, Clock.TimeScale);
        Assert.False(Offer.ShownSelf);
        Assert.False(Score.showResult || Score.startAd_Counter);
        Assert.Equal(12, Score.Coins_counter);
        // The run has used up the reward, so the flag that the menu button pays from must be
        // clear; left set, it would pay 100 coins when the panel opens below.
        Assert.False(MoreBtnAds.adFinished);
        Host.StepFrames(3);
        Assert.True(Car.ShownSelf);

        // Back on the menu with the coins panel open: nothing is waiting to be paid.
        Host.Engine.LoadScene(SceneNames.Menu);
        Host.Step();
        var getMore = BuildGetMore();
        getMore.CoinsOn.Show();
        Host.StepFrames(3);
        Assert.False(getMore.PrizeCoin.ShownSelf);
        Assert.Same(Ads_Initalizer.Instance!.Object.Scene, Host.Scene);
    }

    [Fact]
    public void Ad_closed_early_in_a_run_does_not_continue_it()
    {
        LevelRun();
        LoadAd();
        Crash();
        PressAd();
        WatchAndClose(1, earned: false);
        Assert.True(Game.car_Crashed);
        Assert.True(Offer.ShownSelf);
        Assert.Equal(1, ContinueScreenBtns.howManyAds);
    }

    [Fact]
    public void Two_ads_continue_a_run_then_the_limit_notice()
    {
        LevelRun();
        // Each pass needs its own LoadAd, because an ad is shown once and then replaced.
        for (int ad = 1; ad <= 2; ad++)
        {
            LoadAd();
            Crash();
            PressAd();
            WatchAndClose(5, earned: true);
            Assert.False(Game.car_Crashed);
            Assert.Equal(ad, ContinueScreenBtns.howManyAds);
        }
        LoadAd();
        Crash();
        PressAd();
        // The third press is turned away before an ad is shown: the notice appears, the loaded ad
        // is not used up and the car stays crashed.
        Assert.False(_rig.Ads.IsCovering);
        Assert.True(Buttons.only2Ads!.ShownSelf);
        Assert.True(Ads_Initalizer.rewardedAd!.IsLoaded);
        Assert.True(Game.car_Crashed);
    }
}
