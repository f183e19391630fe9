using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>The in-run pause control and the switch that steering obeys.</summary>
public class pause : Behaviour
{
    public static bool EnableInput = true;

    public UiButton? pauseBtn;

    public void Pause()
    {
        Time.TimeScale = 0f;
        EnableInput = false;
        pauseBtn?.Object.Hide();
        Game.car_Sound?.Pause();
    }

    public void Resume()
    {
        Time.TimeScale = 1f;
        EnableInput = true;
        pauseBtn?.Object.Show();
        if (Game.car_Sound != null) { Game.car_Sound.Volume = 1f; Game.car_Sound.Resume(); }
    }
}
