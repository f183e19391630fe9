using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>What every way into a run shares: the run reset and the control mode from the settings store.</summary>
public static class RunStart
{
    public const string SwipeKey = "Swipe", TouchKey = "Touch", TapKey = "Tap";

    /// <summary>
    /// Asks for the run scene and zeroes the run's counters and the wallet bookkeeping, so the next
    /// save credits only what the new run collects. The scene switch happens after this frame, so
    /// everything set here is in place before any object of the new scene runs.
    /// </summary>
    public static void ResetRunState(GameEngine engine, bool freezeTime)
    {
        engine.LoadScene(SceneNames.Run);
        var run = GameSession.Of(engine).Run;
        run.Reset(RunReset.NewRun);
        if (freezeTime) run.Phase = RunPhase.WaitingForFirstMove;
    }

    /// <summary>
    /// The three control flags, swipe when nothing is stored. Not made exclusive: steering tests
    /// them in its own order. A store with all three at 0 (only a hand edit makes one) would leave
    /// a run no way to steer, and so no first input to start it: such a store steers by swipe.
    /// </summary>
    public static void LoadControlMode(SettingsStore settings)
    {
        SettingsNControls.swipe_Selected = settings.GetInt(SwipeKey, 1) != 0;
        SettingsNControls.touch_Selected = settings.GetInt(TouchKey, 0) != 0;
        SettingsNControls.tap_Selected = settings.GetInt(TapKey, 0) != 0;
        if (!SettingsNControls.swipe_Selected && !SettingsNControls.touch_Selected && !SettingsNControls.tap_Selected)
            SettingsNControls.swipe_Selected = true;
    }
}
