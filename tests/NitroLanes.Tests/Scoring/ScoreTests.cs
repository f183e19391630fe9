/*
 * Checks the parts of Score that work during a run: the distance timer, the counters on the HUD,
 * the skip tap on the continue offer, the win prize and the win hold. Most tests start a run, set
 * static state on Score or Game, step frames and read labels back from the scene.
 * CancelAd_ShowResult, Get_Coins_Prize and Pause are called directly, so each can be checked
 * without playing up to a crash or a win. HudLayoutTests then measures the counter bar itself,
 * with values too large to show in full.
 */
using System.Numerics;
using NitroLanes.Platform.Engine;
using NitroLanes.Tests.Services;

namespace NitroLanes.Tests.Scoring;

public class ScoreTests : GameTest
{
    /// <summary>
    /// Score sits on the object named Canvas, so a run must have been started before this is read.
    /// </summary>
    private Score TheScore => Host.Get<Score>("Canvas");
    private string DistanceText => Host.Get<UiLabel>("DistanceValue").Text;

    /// <summary>A run on the road: the distance timer has fired once (1) on the first frame.</summary>
    private void StartDriving()
    {
        // The 1 checked here is the base that the distance tests add to.
        StartRun();
        Assert.Equal(1, Score.Distance_counter);
        // Long power-ups, so they stay on for the whole test.
        Game.nitrous_timer_loaded = Game.double_timer_loaded = 100f;
    }

    /// <summary>
    /// With car 3 selected, Score must hold that very object and not another car of the scene.
    /// </summary>
    [Fact]
    public void The_player_is_the_car_the_spawner_kept()
    {
        StartRun(selectedCar: 3);
        Assert.Same(Host.Find("Car3"), TheScore.player);
    }

    /// <summary>
    /// Two seconds give two timer steps on top of the first 1, so nitrous alone ends at 1 + 2 * 3 =
    /// 7. Both power-ups together add 5, the sum of 3 and 2, not their product.
    /// </summary>
    [Theory]
    [InlineData(true, true, 5)]
    [InlineData(true, false, 3)]
    [InlineData(false, true, 2)]
    [InlineData(false, false, 1)]
    public void Each_second_adds_distance_by_the_power_ups_on_at_that_moment(bool nitrous, bool dbl, int step)
    {
        StartDriving();
        Game.nitrous = nitrous;
        Game.double_score = dbl;
        Host.StepSeconds(2f);
        Assert.Equal(1 + 2 * step, Score.Distance_counter);
        Assert.Equal((1 + 2 * step).ToString(), DistanceText);
    }

    /// <summary>
    /// The 42 is written after the crash and still reaches the label, which shows that the text
    /// does not depend on the timer firing.
    /// </summary>
    [Fact]
    public void A_crash_stops_the_distance_but_the_text_is_still_refreshed()
    {
        StartDriving();
        Game.car_Crashed = true;
        Score.Distance_counter = 42;
        Host.StepSeconds(3f);
        Assert.Equal(42, Score.Distance_counter);
        Assert.Equal("42", DistanceText);
    }

    /// <summary>
    /// The frozen seconds are not made up for later: one second after time resumes, the distance
    /// has grown by one step to 2 and not by six.
    /// </summary>
    [Fact]
    public void Frozen_time_stops_the_distance_timer()
    {
        StartDriving();
        Clock.TimeScale = 0f;
        Host.StepSeconds(5f);
        Assert.Equal(1, Score.Distance_counter);
        Clock.TimeScale = 1f;
        Host.StepSeconds(1f);
        Assert.Equal(2, Score.Distance_counter);
    }

    // Screen height 1280: the bands end at 192 and begin at 1088.
    [Theory]
    [InlineData(191.9f, true)]
    [InlineData(192f, false)]
    [InlineData(640f, false)]
    [InlineData(1088f, false)]
    [InlineData(1088.1f, true)]
    [InlineData(5f, true)]
    public void A_tap_in_the_top_or_bottom_15_percent_ends_the_continue_offer(float y, bool ends)
    {
        // The limits are 15 and 85 percent of 1280, and a tap exactly on 192 or 1088 does not
        // skip.
        StartRun();
        var offer = TheScore.ResultScreens[Score.ContinueOfferScreen]!;
        offer.Show();
        Clock.TimeScale = 0.25f;
        Host.TouchDown(1, new Vector2(360, y));
        // One frame has to pass so that the touch counts as just begun when the method below looks
        // at it.
        Host.Step();

        TheScore.CancelAd_ShowResult();

        Assert.Equal(!ends, offer.ShownSelf);
        Assert.Equal(ends, Score.showResult);
        // The same call that ends the offer on a skip tap keeps the countdown started when there
        // is none, so the two flags always come out opposite here.
        Assert.Equal(!ends, Score.startAd_Counter);
        Assert.Equal(ends ? 0f : 0.25f, Clock.TimeScale);
    }

    [Theory]
    [InlineData("goLeft", false)]
    [InlineData("goRight", false)]
    [InlineData("", true)] // the strip beside them still skips
    public void In_tap_mode_a_press_on_an_arrow_is_steering_and_does_not_skip_the_offer(string arrow, bool ends)
    {
        // Tap mode needs the other two modes off.
        StartRun(() => { SettingsNControls.tap_Selected = true; SettingsNControls.swipe_Selected = SettingsNControls.touch_Selected = false; });
        Host.Step();
        var offer = TheScore.ResultScreens[Score.ContinueOfferScreen]!;
        offer.Show();
        var at = arrow == "" ? new Vector2(360, 5) : Host.Find(arrow).Get<UiRect>()!.ScreenRect.Center;
        // Guards the premise of the test: if the arrows were moved out of the strip, a press on
        // them would not skip anyway and the case would prove nothing.
        Assert.True(at.Y < Host.Camera.ScreenHeight * 0.15f, "the arrows sit in the skip strip");
        if (arrow == "") Assert.False(Host.Find("goLeft").Get<UiRect>()!.ScreenRect.Contains(at) || Host.Find("goRight").Get<UiRect>()!.ScreenRect.Contains(at));
        Host.TouchDown(1, at);
        Host.Step();

        TheScore.CancelAd_ShowResult();

        Assert.Equal(!ends, offer.ShownSelf);
        Assert.Equal(ends, Score.showResult);
    }

    /// <summary>
    /// Only a touch that begins while the offer is up may end it. Otherwise a finger still steering
    /// at the moment of the crash would throw away the offer before the player saw it.
    /// </summary>
    [Fact]
    public void A_held_touch_never_ends_the_offer()
    {
        StartRun();
        var offer = TheScore.ResultScreens[Score.ContinueOfferScreen]!;
        Host.TouchDown(1, new Vector2(360, 20));
        Host.Step();
        offer.Show(); // the offer comes up under a finger already down
        Host.Step(); // now stationary
        TheScore.CancelAd_ShowResult();
        Assert.True(offer.ShownSelf);
        Assert.True(Score.startAd_Counter);
        Assert.False(Score.showResult);
    }

    /// <summary>
    /// The wallet starts at 50000, and what is saved is the whole run total: 12 collected plus the
    /// 1000 prize makes 51012. Without a sign-in the prize still reaches the run's counter and the
    /// sound still plays, but the wallet stays as it was.
    /// </summary>
    [Theory]
    [InlineData(false, "50000")]
    [InlineData(true, "51012")]
    public void The_win_prize_adds_1000_coins_and_saves_them_only_for_a_signed_in_player(bool signedIn, string wallet)
    {
        var games = new FakeGamesService { IsSignedIn = signedIn };
        GameSetup.UseServices(games);
        StartRun();
        Score.Coins_counter = 12;
        TheScore.Get_Coins_Prize();
        games.Flush();
        Assert.Equal(1012, Score.Coins_counter);
        Assert.Equal(wallet, MyGooglePlayServices.CoinsSavedData);
        Assert.Equal(1, Host.Get<AudioSource>("CoinSound").PlayCount);
    }

    [Fact]
    public void The_win_hold_freezes_the_run_disables_steering_and_hides_the_pause_button()
    {
        StartRun();
        // The sound must be playing first, so that its paused state afterwards can be put down to
        // the hold.
        Game.car_Sound!.Play();
        TheScore.Pause();
        Assert.Equal(0f, Clock.TimeScale);
        Assert.False(pause.EnableInput);
        Assert.False(Host.Find("PauseButton").ShownSelf);
        Assert.True(Game.car_Sound.IsPaused);
    }

    /// <summary>
    /// Each counter gets a different value, so two labels wired to each other's counters would be
    /// noticed. The distance already reads 1 because its timer fires on the first frame.
    /// </summary>
    [Fact]
    public void The_hud_shows_the_five_counters_and_the_distance()
    {
        StartRun();
        var score = TheScore;
        Assert.All(new[] { score.Coin_Score, score.Magnet_Score, score.Dbl_Score, score.Nitrous_Score, score.Wrench_Score },
            label => Assert.Equal("0", label!.Text));
        Assert.Equal("1", DistanceText);

        Score.Coins_counter = 37; Score.Magnet_counter = 1; Score.Dbl_score_counter = 2; Score.Nitrous_counter = 3; Score.Wrench_counter = 4;
        Host.Step();
        Assert.Equal(["37", "1", "2", "3", "4"],
            new[] { score.Coin_Score, score.Magnet_Score, score.Dbl_Score, score.Nitrous_Score, score.Wrench_Score }.Select(l => l!.Text));
    }

    /// <summary>
    /// Resume must undo all that pausing did: time, menu, button and steering are each checked in
    /// both states.
    /// </summary>
    [Fact]
    public void The_pause_button_pauses_into_the_menu_and_resume_drives_on()
    {
        StartRun();
        Host.Click("PauseButton");
        Assert.Equal(0f, Clock.TimeScale);
        Assert.True(Host.Find("PauseMenu").ShownSelf);
        Assert.False(Host.Find("PauseButton").ShownSelf);
        Assert.False(pause.EnableInput);

        Host.Click("ResumeButton");
        Assert.Equal(1f, Clock.TimeScale);
        Assert.False(Host.Find("PauseMenu").ShownSelf);
        Assert.True(Host.Find("PauseButton").ShownSelf);
        Assert.True(pause.EnableInput);
    }
}

public class HudLayoutTests : GameTest
{
    /// <summary>
    /// Listed from left to right as they stand in the bar; the layout test depends on this order
    /// when it compares each counter with the one before.
    /// </summary>
    private static readonly string[] Counters = { "CoinCounter", "MagnetCounter", "DoubleCounter", "NitrousCounter", "WrenchCounter" };

    [Fact]
    public void Counters_have_room_for_their_largest_value_side_by_side_inside_the_bar()
    {
        StartRun();
        Score.Coins_counter = 234_567; // more than the bar has room for: shown as the largest it can show
        Score.Magnet_counter = Score.Dbl_score_counter = Score.Nitrous_counter = Score.Wrench_counter = 5_000;
        Host.Step();

        var bar = Host.Get<UiRect>("HudBar").ScreenRect;
        // Font sizes are in the units of the reference canvas while ScreenRect is in screen
        // pixels, so the width of the digits is multiplied by this before the two are compared.
        float scale = bar.Width / Canvas.ReferenceWidth;
        // Starting at the left edge of the bar makes the first counter's check also prove that its
        // icon does not stick out of the bar.
        float previousEnd = bar.X;
        foreach (var name in Counters)
        {
            var label = Host.Get<UiLabel>(name + "Text");
            var text = label.Object.Get<UiRect>()!.ScreenRect;
            var icon = Host.Get<UiRect>(name + "Icon").ScreenRect;
            Assert.True(icon.X >= previousEnd, $"{name} starts inside the counter before it");
            Assert.True(text.X >= icon.XMax, $"{name}'s number starts on its icon");
            // Uses the number of characters really shown, after the cap, so the room is measured
            // for the largest value a label can display.
            float needed = Theme.DigitsWidth(label.Text.Length, label.FontSize) * scale;
            Assert.True(text.Width >= needed, $"{name} has {text.Width} px for \"{label.Text}\", needs {needed}");
            Assert.True(text.Y >= bar.Y && text.YMax <= bar.YMax);
            previousEnd = text.XMax;
        }
        Assert.True(previousEnd <= bar.XMax, "the counters run out of the bar");
        // Coins, magnets and wrenches each have a cap of their own, and the values set above
        // exceed it, so the label must read exactly the cap.
        Assert.Equal(Score.MaxCoinsShown.ToString(), Host.Get<UiLabel>("CoinCounterText").Text);
        Assert.Equal(Score.MaxCountShown.ToString(), Host.Get<UiLabel>("MagnetCounterText").Text);
        Assert.Equal(Score.MaxWrenchesShown.ToString(), Host.Get<UiLabel>("WrenchCounterText").Text);
    }

    [Fact]
    public void The_counter_bar_is_opaque_so_nothing_on_the_road_shows_through_it()
    {
        StartRun();
        Assert.Equal(1f, Host.Get<UiImage>("HudBar").Color.A);
    }
}
