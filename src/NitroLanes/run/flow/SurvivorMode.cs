using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>Starts a survival run: endless, scored by distance.</summary>
public class SurvivorMode : Behaviour
{
    /// <summary>The current or next run is a survival run; a restart keeps it, only the way back to the menu clears it.</summary>
    public static bool survival_Mode_On { get => GameSession.Current.Run.Survival; set => GameSession.Current.Run.Survival = value; }

    protected override void Started() => RunStart.LoadControlMode(Engine.Settings);

    public void Survival_FirstTouch()
    {
        GameSession.Current.Run.Phase = RunPhase.WaitingForFirstMove;
        pause.EnableInput = true;
        survival_Mode_On = true;
        if (Score.stopGame_LvlWon) Score.stopGame_LvlWon = false;
        if (Score.level_Won) Score.level_Won = false;
    }

    public void LoadGameScene() => RunStart.ResetRunState(Engine, freezeTime: false);
}
