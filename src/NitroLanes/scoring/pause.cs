using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>
/// The in-run pause control, the start of a level run, and the switch that steering obeys. On the
/// level map the same component sits on every level button and turns its click into that level's goal.
/// </summary>
public class pause : Behaviour
{
    public static int Level_num_Clicked = 0;
    public static int Required_Coins_first_fifty = 0;
    public static int Required_Mgnts_first_fifty = 0;
    public static int Required_Doubles_first_fifty = 0;
    public static int Required_Nitrous_first_fifty = 0;
    public static int Required_Wrenches_first_fifty = 0;
    public static int Required_Coins_next_hundred = 0;
    public static int Required_Mgnts_next_hundred = 0;
    public static int Required_Doubles_next_hundred = 0;
    public static int Required_Nitrous_next_hundred = 0;
    public static int Required_Wrenches_next_hundred = 0;
    public static int Required_Coins_next_eighty = 0;
    public static int Required_Mgnts_next_eighty = 0;
    public static int Required_Doubles_next_eighty = 0;
    public static int Required_Nitrous_next_eighty = 0;
    public static int Required_Wrenches_next_eighty = 0;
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
    /// Sets the goal of a level from its group and its rank in the group: the first group list
    /// that holds the number decides. Only that row's fields change. False when no list holds it.
    /// </summary>
    public static bool SetGoalOf(int level)
    {
        for (int g = 0; g < levels.GroupCount; g++)
        {
            int i = levels.GroupList(g).IndexOf(level);
            if (i < 0) continue;
            SetGoal(g, i);
            return true;
        }
        return false;
    }

    /// <summary>The catalogue: the goal of rank <paramref name="i"/> (0 to 9) in group <paramref name="group"/>.</summary>
    private static void SetGoal(int group, int i)
    {
        switch (group)
        {
            case 0: Required_Coins_first_fifty = 25 * i + 100; break;
            case 1: Required_Mgnts_first_fifty = i + 2; break;
            case 2: Required_Doubles_first_fifty = i + 2; break;
            case 3: Required_Nitrous_first_fifty = i + 2; break;
            case 4: Required_Wrenches_first_fifty = i + 1; break;

            case 5: Required_Coins_next_hundred = 20 * i + 200; Required_Mgnts_next_hundred = i / 2 + 1; break;
            case 6: Required_Coins_next_hundred = 30 * i + 300; Required_Nitrous_next_hundred = i / 2 + 1; break;
            case 7: Required_Coins_next_hundred = 20 * i + 400; Required_Doubles_next_hundred = i / 2 + 1; break;
            case 8: Required_Coins_next_hundred = 30 * i + 200; Required_Wrenches_next_hundred = i / 2 + 1; break;
            case 9: Required_Mgnts_next_hundred = i + 2; Required_Nitrous_next_hundred = i / 2 + 1; break;
            case 10: Required_Mgnts_next_hundred = i + 1; Required_Doubles_next_hundred = i / 2 + 1; break;
            case 11: Required_Mgnts_next_hundred = i + 1; Required_Wrenches_next_hundred = i / 3 + 1; break;
            case 12: Required_Nitrous_next_hundred = i + 1; Required_Doubles_next_hundred = i / 2 + 1; break;
            case 13: Required_Nitrous_next_hundred = i + 1; Required_Wrenches_next_hundred = i / 3 + 1; break;
            case 14: Required_Doubles_next_hundred = i + 1; Required_Wrenches_next_hundred = i / 3 + 1; break;

            case 15: Required_Coins_next_eighty = 30 * i + 300; Required_Mgnts_next_eighty = i + 2; Required_Nitrous_next_eighty = i + 1; break;
            case 16: Required_Coins_next_eighty = 20 * i + 200; Required_Mgnts_next_eighty = i + 2; Required_Doubles_next_eighty = i + 1; break;
            case 17: Required_Coins_next_eighty = 25 * i + 100; Required_Mgnts_next_eighty = i + 3; Required_Wrenches_next_eighty = i / 3 + 1; break;
            case 18: Required_Coins_next_eighty = 20 * i + 200; Required_Nitrous_next_eighty = i + 2; Required_Doubles_next_eighty = i + 1; break;
            case 19: Required_Coins_next_eighty = 25 * i + 100; Required_Nitrous_next_eighty = i + 1; Required_Wrenches_next_eighty = i / 3 + 1; break;
            case 20: Required_Coins_next_eighty = 25 * i + 100; Required_Doubles_next_eighty = i + 1; Required_Wrenches_next_eighty = i / 3 + 1; break;
            case 21: Required_Mgnts_next_eighty = i + 2; Required_Nitrous_next_eighty = i + 1; Required_Doubles_next_eighty = i + 1; break;
            case 22: Required_Mgnts_next_eighty = i + 2; Required_Nitrous_next_eighty = i + 1; Required_Wrenches_next_eighty = i / 3 + 1; break;
        }
    }
}
