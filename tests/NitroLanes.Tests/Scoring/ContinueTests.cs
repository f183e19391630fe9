/*
 * Plays the offer that follows a crash and checks its three outcomes: the run continues, a notice
 * appears, or the offer ends. A test usually sets the wallet text, calls StartLevelRun, then
 * Crash, then presses a button of the offer and reads the result from static state in Score, Game
 * and ContinueScreenBtns. The games service, the device and the ad are replaced by fakes, so
 * sign-in, network and ad loading are set by the test. Order matters: the offer's buttons exist
 * only after StartLevelRun, and the countdown runs only after Crash.
 */
using System.Numerics;
using NitroLanes.Platform.Engine;
using NitroLanes.Tests.Services;
using G = NitroLanes.MyGooglePlayServices;

namespace NitroLanes.Tests.Scoring;

/// <summary>The continue offer after a crash: a wrench or an ad, and the notices when neither can be had.</summary>
public class ContinueTests : GameTest
{
    private readonly FakeGamesService _games = FakeGamesService.SignedIn();
    private readonly FakeDevice _device = new();
    private readonly TestAd _ad = new();

    /// <summary>
    /// xUnit builds a new instance for each test case, so the static service and ad slots are
    /// filled with new fakes before a run starts.
    /// </summary>
    public ContinueTests()
    {
        GameSetup.UseServices(_games, _device);
        ContinueScreenBtns.Ad = _ad;
    }

    /// <summary>
    /// Starts out not loaded, and Show only counts. It grants no reward, so the offer stays open
    /// and the ad button can be pressed again.
    /// </summary>
    private sealed class TestAd : IContinueAd
    {
        public bool IsLoaded { get; set; }
        public int Shows { get; private set; }
        public void Show() => Shows++;
    }

    private Score TheScore => Host.Get<Score>("Canvas");
    /// <summary>
    /// The offer is the result screen at index 2; the buttons component is looked up on this
    /// object.
    /// </summary>
    private SceneObject Offer => TheScore.ResultScreens[2]!;
    private ContinueScreenBtns Buttons => Offer.Get<ContinueScreenBtns>()!;

    /// <summary>A level run on a quiet road, with the offer's buttons and notices where the scene has none yet.</summary>
    private void StartLevelRun()
    {
        // The level and its goal of 100 coins are set before the run starts. The counts used in
        // these tests, such as 40, stay well below that goal.
        levels.oneF = true;
        pause.Required_Coins_first_fifty = 100;
        StartRun();
        RunResultKit.Arm(TheScore);
        // A scene that already has the component keeps its own buttons; building a second set
        // would leave two components on the offer.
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
        // The notices start hidden and are stacked at heights 200, 320 and 440, clear of the two
        // buttons at height 0.
        for (int i = 0; i < 3; i++) { notices[i] = Widget("TestNotice" + i, new Vector2(0, 200 + 120 * i)); notices[i].Hide(); }
        Offer.Add(new ContinueScreenBtns { wrenchBtn = wrench, adBtn = ad, getMore = notices[0], conxError = notices[1], only2Ads = notices[2] });
    }

    private void Crash()
    {
        // A shield left from an earlier continue would smash the enemy instead of ending the run,
        // so it is switched off first. That lets a test crash a second time.
        Game.nitrous_after = false;
        Clock.TimeScale = 1f;
        DropEnemyOnCar();
        // Waits at most 60 frames for the hit; the assertion below then fails the test instead of
        // letting it loop forever.
        for (int i = 0; i < 60 && !Game.car_Crashed; i++) Host.Step();
        Assert.True(Game.car_Crashed);
        Host.Step(); // the countdown is running
    }

    /// <summary>Presses and releases on the widget's centre, as the player's pointer does.</summary>
    private void Press(UiButton? button)
    {
        var centre = button!.Object.Get<UiRect>()!.ScreenRect.Center;
        // Goes through the pointer, so the button must really be reachable at its centre. Press
        // and release take a step each, so the countdown also moves on by two frames.
        Host.PressAtScreen(centre);
        Host.Step();
        Host.Input.SetPointer(0, false, centre);
        Host.Step();
    }

    [Fact]
    public void Creation_finds_the_score_on_the_canvas()
    {
        StartLevelRun();
        Crash();
        Assert.Same(Host.Find("Canvas"), Buttons.script_Holder);
        Assert.Same(TheScore, Buttons.score_script);
    }

    [Fact]
    public void A_wrench_of_three_leaves_two_and_the_run_goes_on_shielded()
    {
        G.WrenchesSavedData = "3";
        StartLevelRun();
        Score.Coins_counter = 40;
        Crash();

        Press(Buttons.wrenchBtn);

        // currentRnches keeps the count from before the payment, 3, while the saved wallet ends at
        // 2.
        Assert.Equal(3, Buttons.currentRnches);
        Assert.Equal(1f, Clock.TimeScale);
        Assert.True(Car.ShownSelf);
        Assert.True(Host.Find("PauseButton").ShownSelf);
        Assert.All(TheScore.ResultScreens, s => Assert.False(s!.ShownSelf));
        Assert.True(Game.nitrous_after);
        Assert.False(Game.car_Crashed);
        Assert.False(Score.showResult || Score.startAd_Counter);
        Assert.Equal(10f, Score.Ad_Counter);
        Assert.True(Game.car_Sound!.Enabled && Game.car_Sound.IsPlaying);
        Assert.Equal(40, Score.Coins_counter); // the run keeps its counts

        // The saved wallet is compared only once the fake service has been flushed.
        _games.Flush();
        Assert.Equal("2", G.WrenchesSavedData);

        // Shielded: the next enemy is smashed, the run does not stop.
        DropEnemyOnCar();
        Host.StepFrames(30);
        Assert.False(Game.car_Crashed);
        // The run resumed with 40 coins, so one smashed car gives 45 and two give 50; hence a
        // lower bound and not an exact count.
        Assert.True(Score.Coins_counter >= 45); // five a smashed car (the first one may be smashed too)
    }

    [Fact]
    public void The_shield_of_a_continue_is_drawn_round_the_car_for_all_of_its_time_and_fades_out()
    {
        G.WrenchesSavedData = "1";
        StartLevelRun();
        Crash();
        var ring = Spawner.ShieldRing!;
        Assert.False(ring.ShownSelf);

        Press(Buttons.wrenchBtn);
        int frames = 0;
        // Starts above any possible alpha, so the first comparison cannot fail.
        float lastAlpha = 2f;
        while (Game.nitrous_after)
        {
            Assert.True(ring.ShownInScene);
            Assert.True(Vector2.Distance(ScreenOf(Car.Position), ring.Get<UiRect>()!.ScreenPosition) < 1f);
            float alpha = ring.Get<UiImage>()!.Color.A;
            // Only from ShieldWarnSeconds on must the alpha hold or fall from frame to frame;
            // before that it is not checked.
            if (Game.nitrous_timer_after >= Game.ShieldWarnSeconds) Assert.True(alpha <= lastAlpha);
            lastAlpha = alpha;
            Host.Step();
            // Ends the test if the shield never runs out, which would otherwise hang the loop.
            Assert.True(++frames < 1000);
        }
        Assert.True(frames > 30); // it was there the whole shield, not a flash
        Assert.False(ring.ShownSelf);
    }

    [Fact]
    public void Nitrous_draws_its_own_bubble_and_the_ring_takes_over_for_the_shield_after_it()
    {
        StartLevelRun();
        Game.nitrous_timer_loaded = 0.5f;
        Game.nitrous = Game.nitrous_after = true;
        Clock.TimeScale = 1f;
        Host.Step();
        // Both flags are on, but while nitrous lasts the ring must stay hidden, or two shields
        // would be drawn at once.
        Assert.False(Spawner.ShieldRing!.ShownSelf);
        for (int i = 0; i < 200 && Game.nitrous; i++) Host.Step();
        // One more frame lets the ring react to nitrous having ended; the shield flag is still set
        // at that point.
        Host.Step();
        Assert.True(Game.nitrous_after);
        Assert.True(Spawner.ShieldRing.ShownSelf);
    }

    [Fact]
    public void A_wrench_paid_while_signed_out_still_lowers_the_wallet_in_memory()
    {
        _games.IsSignedIn = false;
        G.WrenchesSavedData = "1";
        StartLevelRun();
        Crash();
        Press(Buttons.wrenchBtn);
        // Read without a flush: signed out, the lowered count must already be in memory, and the
        // run continues as usual.
        Assert.Equal("0", G.WrenchesSavedData);
        Assert.False(Game.car_Crashed);
    }

    [Theory]
    [InlineData("0")]
    [InlineData("lots")]
    public void Without_a_wrench_the_notice_shows_for_three_real_seconds_and_the_countdown_goes_on(string wallet)
    {
        // Text that is not a number is treated like an empty wallet and brings up the same notice
        // as "0".
        G.WrenchesSavedData = wallet;
        StartLevelRun();
        Crash();
        float left = Score.Ad_Counter;

        Press(Buttons.wrenchBtn);
        Assert.True(Buttons.getMore!.ShownSelf);
        Assert.True(Offer.ShownSelf);
        Assert.True(Game.car_Crashed);
        Assert.True(Score.Ad_Counter < left);

        Host.StepSeconds(2.9f);
        Assert.True(Buttons.getMore.ShownSelf); // real time: the slowed game does not stretch it
        // 2.9 and 0.2 seconds bracket the three-second limit: still up before it, gone at 3.1.
        Host.StepSeconds(0.2f);
        Assert.False(Buttons.getMore.ShownSelf);
    }

    [Fact]
    public void A_negative_wallet_does_nothing()
    {
        G.WrenchesSavedData = "-2";
        StartLevelRun();
        Crash();
        Press(Buttons.wrenchBtn);
        // Below zero is a case of its own: no notice, no continue, and the wallet text is left as
        // it was.
        Assert.False(Buttons.getMore!.ShownSelf);
        Assert.True(Game.car_Crashed);
        Assert.Equal("-2", G.WrenchesSavedData);
    }

    [Fact]
    public void Two_ads_a_run_then_every_press_shows_the_limit_notice_and_no_ad()
    {
        StartLevelRun();
        Crash();
        Press(Buttons.adBtn); // not loaded yet: nothing, and it does not count
        Assert.Equal(0, ContinueScreenBtns.howManyAds);
        Assert.False(Buttons.only2Ads!.ShownSelf);

        _ad.IsLoaded = true;
        Press(Buttons.adBtn);
        Press(Buttons.adBtn);
        Assert.Equal((2, 2), (_ad.Shows, ContinueScreenBtns.howManyAds));
        Assert.False(Buttons.only2Ads.ShownSelf);

        Press(Buttons.adBtn);
        Assert.Equal((2, 2), (_ad.Shows, ContinueScreenBtns.howManyAds));
        Assert.True(Buttons.only2Ads.ShownSelf);
        // This notice lasts longer than the others: it is still up after 3.4 seconds and gone by
        // 3.6.
        Host.StepSeconds(3.4f);
        Assert.True(Buttons.only2Ads.ShownSelf);
        Host.StepSeconds(0.2f);
        Assert.False(Buttons.only2Ads.ShownSelf);
    }

    [Fact]
    public void Offline_the_connection_notice_wins_over_the_limit_notice()
    {
        StartLevelRun();
        Crash();
        // The limit is reached by setting the counter directly. With the network off as well, both
        // notices would apply, so the result shows which check comes first.
        ContinueScreenBtns.howManyAds = 2;
        _device.IsNetworkReachable = false;
        Press(Buttons.adBtn);
        Assert.True(Buttons.conxError!.ShownSelf);
        Assert.False(Buttons.only2Ads!.ShownSelf);
        Host.StepSeconds(3.1f);
        Assert.False(Buttons.conxError.ShownSelf);
    }

    [Fact]
    public void An_earned_reward_continues_like_a_wrench_without_paying()
    {
        G.WrenchesSavedData = "0";
        StartLevelRun();
        Crash();
        // Called directly, as no ad is shown here. With a wallet of "0" the run can only continue
        // if this path takes no payment.
        ContinueScreenBtns.ContinueRun(TheScore);
        Host.Step();
        Assert.True(Car.ShownSelf);
        Assert.Equal(1f, Clock.TimeScale);
        Assert.Equal("0", G.WrenchesSavedData);
    }

    [Fact]
    public void No_notice_stays_up_once_the_offer_is_over()
    {
        G.WrenchesSavedData = "0";
        StartLevelRun();
        Crash();
        Press(Buttons.wrenchBtn);
        Assert.True(Buttons.getMore!.ShownSelf);
        Host.TouchDown(1, new Vector2(360, 30)); // skip: the offer ends, time stops
        Host.Step();
        Host.TouchUp(1);
        Host.Step();
        Assert.Equal(0f, Clock.TimeScale);
        // ShownInScene also accepts a notice that went away together with the offer it belongs to.
        Assert.False(Buttons.getMore.ShownInScene);
    }

    [Fact]
    public void A_notice_left_up_by_a_continued_offer_is_gone_when_the_next_crash_freezes_the_run()
    {
        G.WrenchesSavedData = "1";
        StartLevelRun();
        Crash();
        _device.IsNetworkReachable = false;
        // The notice is raised first and the wrench pressed right after, so the run continues
        // while the notice's own time is still running.
        Press(Buttons.adBtn);
        Press(Buttons.wrenchBtn);
        Assert.True(Buttons.conxError!.ShownSelf); // its three seconds are not over

        Crash();
        Assert.True(Offer.ShownSelf);
        // The offer is open again, so its parent no longer hides the notice; it must have been
        // switched off itself.
        Assert.False(Buttons.conxError.ShownSelf);
    }
}
