using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>The in-run pause control, the start of a level run, and the switch that steering obeys.</summary>
public class pause : Behaviour
{
    public static bool EnableInput = true;

    public UiButton? pauseBtn;

    public void Pause() => HoldRun(Time, pauseBtn);

    /// <summary>What every pause does, from the button, the release of the car or a win: time and the engine stop, steering is ignored.</summary>
    internal static void HoldRun(GameClock time, UiButton? pauseButton)
    {
        time.TimeScale = 0f;
        EnableInput = false;
        pauseButton?.Object.Hide();
        Game.car_Sound?.Pause();
    }

    public void Resume()
    {
        Time.TimeScale = 1f;
        EnableInput = true;
        pauseBtn?.Object.Show();
        if (Game.car_Sound != null) { Game.car_Sound.Volume = 1f; Game.car_Sound.Resume(); }
    }

    /// <summary>Prepares a level run: frozen until the first steering input, steerable, not held by an earlier win.</summary>
    public void FirstTouch()
    {
        Time.TimeScale = 0f;
        EnableInput = true;
        if (Score.stopGame_LvlWon) Score.stopGame_LvlWon = false;
    }
}
