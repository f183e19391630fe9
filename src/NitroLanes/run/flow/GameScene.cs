using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>Starts a level run from the menu, and tells the level map whether to scroll to the current level.</summary>
public class GameScene : Behaviour
{
    public static bool playBtnHit { get => GameSession.Current.Menu.PlayPressed; set => GameSession.Current.Menu.PlayPressed = value; }
    public static bool lvlsBtnHit { get => GameSession.Current.Menu.LevelsPressed; set => GameSession.Current.Menu.LevelsPressed = value; }

    protected override void Started() => RunStart.LoadControlMode(Engine.Settings);

    public void AutoScroll()
    {
        playBtnHit = true;
        lvlsBtnHit = false;
    }

    public void DoNotAutoScroll()
    {
        playBtnHit = false;
        lvlsBtnHit = true;
    }

    /// <summary>Time is left as it is: the level start (<see cref="pause.FirstTouch"/>) has frozen it.</summary>
    public void LoadGameScene() => RunStart.ResetRunState(Engine, freezeTime: false);
}
