using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>The in-run pause control, the start of a level run, and the switch that steering obeys.</summary>
public class pause : Behaviour
{
    public static bool EnableInput = true;

    /// <summary>
    /// The run was paused while it still waited for the player's first move (time was frozen).
    /// Resuming such a run must not start it: it waits again, hint and all.
    /// </summary>
    private static bool _pausedBeforeFirstMove;

    public UiButton? pauseBtn;

    public void Pause() => PauseRun(Time, pauseBtn);

    /// <summary>A pause the player asked for (the button, the keys, the release of the car) that <see cref="Resume"/> undoes.</summary>
    internal static void PauseRun(GameClock time, UiButton? pauseButton)
    {
        if (EnableInput) _pausedBeforeFirstMove = time.TimeScale == 0f;
        HoldRun(time, pauseButton);
    }

    /// <summary>What every pause does, also the win hold: time and the engine stop, steering is ignored.</summary>
    internal static void HoldRun(GameClock time, UiButton? pauseButton)
    {
        time.TimeScale = 0f;
        EnableInput = false;
        pauseButton?.Object.Hide();
        Game.car_Sound?.Pause();
    }

    /// <summary>
    /// Drives on. A run paused before its first move stays frozen with a silent engine, so the
    /// first steering input still starts it.
    /// </summary>
    public void Resume()
    {
        bool waiting = _pausedBeforeFirstMove;
        _pausedBeforeFirstMove = false;
        Time.TimeScale = waiting ? 0f : 1f;
        EnableInput = true;
        pauseBtn?.Object.Show();
        if (Game.car_Sound != null)
        {
            if (!waiting) Game.car_Sound.Volume = 1f;
            Game.car_Sound.Resume();
        }
    }

    /// <summary>Prepares a level run: frozen until the first steering input, steerable, not held by an earlier win.</summary>
    public void FirstTouch()
    {
        Time.TimeScale = 0f;
        EnableInput = true;
        if (Score.stopGame_LvlWon) Score.stopGame_LvlWon = false;
    }
}
