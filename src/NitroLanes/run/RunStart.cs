using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>What every way into a run shares: the run reset and the control mode from the settings store.</summary>
public static class RunStart
{
    /// <summary>
    /// Asks for the run scene and zeroes the run's counters and the wallet bookkeeping, so the next
    /// save credits only what the new run collects. The scene switch happens after this frame, so
    /// everything set here is in place before any object of the new scene runs.
    /// </summary>
    public static void ResetRunState(GameEngine engine, bool freezeTime)
    {
        engine.LoadScene(SceneNames.Run);
        MyGooglePlayServices.Coins_Saver_holder = 0;
        Score.Coins_counter_Saver = 0;
        Score.Coins_counter = 0;
        Score.Dbl_score_counter = 0;
        Score.Distance_counter = 0;
        Score.Magnet_counter = 0;
        Score.Nitrous_counter = 0;
        MyGooglePlayServices.Wrenches_Saver_holder = 0;
        Score.Wrenches_counter_Saver = 0;
        Score.Wrench_counter = 0;
        if (freezeTime) engine.Clock.TimeScale = 0f;
        Game.nitrous_timer_loaded = MyGooglePlayServices.PowerUpSeconds(MyGooglePlayServices.saved_Nitrous_Timer_lvl);
        Game.double_timer_loaded = MyGooglePlayServices.PowerUpSeconds(MyGooglePlayServices.saved_Double_Timer_lvl);
        Game.magnet_timer_loaded = MyGooglePlayServices.PowerUpSeconds(MyGooglePlayServices.saved_Magnet_Timer_lvl);
        Game.magnet_timer = 0f;
        Game.double_score_timer = 0f;
        Game.nitrous_timer = 0f;
        Score.showResult = false;
        Score.Ad_Counter = GameRules.ContinueCountdownSeconds;
        Score.level_Won = false;
        ContinueScreenBtns.howManyAds = 0;
    }

    /// <summary>
    /// The three control flags, swipe when nothing is stored. Not made exclusive: steering tests
    /// them in its own order. A store with all three at 0 (only a hand edit makes one) would leave
    /// a run no way to steer, and so no first input to start it: such a store steers by swipe.
    /// </summary>
    public static void LoadControlMode(SettingsStore settings)
    {
        SettingsNControls.swipe_Selected = StoredNames.Swipe.Read(settings) != 0;
        SettingsNControls.touch_Selected = StoredNames.Touch.Read(settings) != 0;
        SettingsNControls.tap_Selected = StoredNames.Tap.Read(settings) != 0;
        if (!SettingsNControls.swipe_Selected && !SettingsNControls.touch_Selected && !SettingsNControls.tap_Selected)
            SettingsNControls.swipe_Selected = true;
    }
}
