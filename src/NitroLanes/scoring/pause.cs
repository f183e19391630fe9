using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>
/// The in-run pause control, the start of a level run, and the switch that steering obeys. On the
/// level map the same component sits on every level button and turns its click into that level's goal.
/// </summary>
public class pause : Behaviour
{
    private static LevelState Levels => GameSession.Current.Levels;

    public static int Level_num_Clicked { get => Levels.LevelPlayed; set => Levels.LevelPlayed = value; }
    public static int Required_Coins_first_fifty { get => Levels.Goal(0, 0); set => Levels.SetGoal(0, 0, value); }
    public static int Required_Mgnts_first_fifty { get => Levels.Goal(0, 1); set => Levels.SetGoal(0, 1, value); }
    public static int Required_Doubles_first_fifty { get => Levels.Goal(0, 2); set => Levels.SetGoal(0, 2, value); }
    public static int Required_Nitrous_first_fifty { get => Levels.Goal(0, 3); set => Levels.SetGoal(0, 3, value); }
    public static int Required_Wrenches_first_fifty { get => Levels.Goal(0, 4); set => Levels.SetGoal(0, 4, value); }
    public static int Required_Coins_next_hundred { get => Levels.Goal(1, 0); set => Levels.SetGoal(1, 0, value); }
    public static int Required_Mgnts_next_hundred { get => Levels.Goal(1, 1); set => Levels.SetGoal(1, 1, value); }
    public static int Required_Doubles_next_hundred { get => Levels.Goal(1, 2); set => Levels.SetGoal(1, 2, value); }
    public static int Required_Nitrous_next_hundred { get => Levels.Goal(1, 3); set => Levels.SetGoal(1, 3, value); }
    public static int Required_Wrenches_next_hundred { get => Levels.Goal(1, 4); set => Levels.SetGoal(1, 4, value); }
    public static int Required_Coins_next_eighty { get => Levels.Goal(2, 0); set => Levels.SetGoal(2, 0, value); }
    public static int Required_Mgnts_next_eighty { get => Levels.Goal(2, 1); set => Levels.SetGoal(2, 1, value); }
    public static int Required_Doubles_next_eighty { get => Levels.Goal(2, 2); set => Levels.SetGoal(2, 2, value); }
    public static int Required_Nitrous_next_eighty { get => Levels.Goal(2, 3); set => Levels.SetGoal(2, 3, value); }
    public static int Required_Wrenches_next_eighty { get => Levels.Goal(2, 4); set => Levels.SetGoal(2, 4, value); }
    private static RunState Run => GameSession.Current.Run;
    public static bool EnableInput { get => Run.InputEnabled; set => Run.InputEnabled = value; }

    /// <summary>
    /// The run was paused while it still waited for the player's first move (time was frozen).
    /// Resuming such a run must not start it: it waits again, hint and all.
    /// </summary>
    private static bool _pausedBeforeFirstMove { get => Run.PausedBeforeFirstMove; set => Run.PausedBeforeFirstMove = value; }

    public UiButton? pauseBtn;

    public void Pause() => PauseRun(Time, pauseBtn);

    /// <summary>A pause the player asked for (the button, the keys, the release of the car) that <see cref="Resume"/> undoes.</summary>
    internal static void PauseRun(GameClock time, UiButton? pauseButton)
    {
        if (EnableInput) _pausedBeforeFirstMove = time.TimeScale == 0f;
        HoldRun(RunPhase.Paused, pauseButton);
    }

    /// <summary>What every pause does, also the win hold: time and the engine stop, steering is ignored.</summary>
    internal static void HoldRun(RunPhase phase, UiButton? pauseButton)
    {
        Run.Phase = phase;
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
        Run.Phase = waiting ? RunPhase.WaitingForFirstMove : RunPhase.Driving;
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
        Run.Phase = RunPhase.WaitingForFirstMove;
        EnableInput = true;
        if (Score.stopGame_LvlWon) Score.stopGame_LvlWon = false;
    }

    // ---------------------------------------------------------------- the goal catalogue

    /// <summary>
    /// A click on a level button of the map: the number on its label becomes the level being
    /// played and sets that level's goal. Clicks in the run scene leave the goals alone.
    /// </summary>
    public void LevelButtonClicked()
    {
        if (Engine.ActiveSceneName != SceneNames.Menu) return;
        Level_num_Clicked = DecimalText.ToInt(Object.GetInChildren<UiLabel>()?.Text);
        SetGoalOf(Level_num_Clicked);
    }

    /// <summary>
    /// Sets the goal of a level from its group and its rank in the group (<see cref="LevelCatalogue"/>).
    /// Only the fields of that group's kinds change. False when the number is in no group.
    /// </summary>
    public static bool SetGoalOf(int level) => Levels.SetGoalOf(level);
}
