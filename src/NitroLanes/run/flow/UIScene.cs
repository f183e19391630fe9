using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>The run scene's ways out: back to the menus, or the same run again.</summary>
public class UIScene : Behaviour
{
    // Leaving a run keeps what it earned, as a crash does (a no-op when a crash or a win already saved it).
    public void LoadUIScene()
    {
        MyGooglePlayServices.SaveRunEarnings();
        SurvivorMode.survival_Mode_On = false;
        Engine.LoadScene(SceneNames.Menu);
    }

    /// <summary>The same level (or a new survival run) again, frozen until the first steering input.</summary>
    public void Restart_SameLevel()
    {
        MyGooglePlayServices.SaveRunEarnings();
        RunStart.ResetRunState(Engine, freezeTime: true);
    }

    public void PauseGame() => GameSession.Current.Run.Phase = RunPhase.Paused;
}
