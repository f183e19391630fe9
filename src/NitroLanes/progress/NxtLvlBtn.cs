using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>
/// The won screen's next-level button: prepares the next level (unlock, level number, group,
/// goal) without a visit to the map. The same click then starts the run through the level start
/// and <see cref="UIScene.Restart_SameLevel"/>.
/// </summary>
public class NxtLvlBtn : Behaviour
{
    /// <summary>After the last level there is nowhere to go on to: the button goes as soon as it is shown.</summary>
    protected override void Created()
    {
        if (pause.Level_num_Clicked >= levels.LevelCount) Object.Hide();
    }

    /// <summary>Shown with the won screen: no group is chosen any more, so the goal evaluation does not take the win again.</summary>
    protected override void Started() => levels.ClearGroupFlags();

    public void GoNxt()
    {
        if (Score.stopGame_LvlWon) Score.stopGame_LvlWon = false;
        levels.levelPassed = pause.Level_num_Clicked;
        pause.Level_num_Clicked = DecimalText.Add(pause.Level_num_Clicked, 1);
        int next = pause.Level_num_Clicked;
        levels.nxtLvlOpen = DecimalText.ToInt(MyGooglePlayServices.LvlsActiveSavedData);
        levels.OpenNextLevel();
        levels.RaiseGroupFlag(next);
        pause.SetGoalOf(next);
    }

    /// <summary>
    /// For the won screen's retry: the same level again. Showing this screen cleared the group
    /// flags, so the level's own flag is raised again (its goal fields still hold its goal).
    /// </summary>
    public void ReplayLevel()
    {
        if (levels.ChosenGroup() < 0) levels.RaiseGroupFlag(pause.Level_num_Clicked);
    }
}
