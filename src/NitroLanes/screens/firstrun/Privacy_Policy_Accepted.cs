using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>
/// The privacy screen of a first launch: the player reads the policy, switches the toggle on and
/// goes on to the next screen. Continue without the toggle shows the must-accept message for three
/// seconds. Once accepted, the device remembers it and later launches skip the screen.
/// </summary>
public class Privacy_Policy_Accepted : Behaviour
{
    public const float MustAcceptSeconds = 3f;

    public SceneObject? must_Accept_Policy;
    public UiToggle? my_toggle;
    /// <summary>The first-run marker as read at start; 1 once the privacy screen has been passed.</summary>
    public int first_run;
    public string run_before = StoredNames.RunBeforeKey;
    /// <summary>What comes after the privacy screen.</summary>
    public SceneObject? conxF_Canvas;
    /// <summary>The privacy screen.</summary>
    public SceneObject? firstTime_Canvas;

    protected override void Created()
    {
        first_run = Engine.Settings.GetInt(run_before, StoredNames.RunBefore.Default);
        if (first_run != 0) GoOn();
    }

    /// <summary>The policy the game ships with, on its panel over this screen.</summary>
    public void Privacy_Policy_Page() => PrivacyPolicyPanel.OpenFrom(this);

    public void Continue_Button()
    {
        if (my_toggle is not { IsOn: true })
        {
            RunRoutine(Hide_Must_Accept_txt());
            return;
        }
        GoOn();
        // Only an accepted policy counts as passed: a player who pressed Continue without
        // accepting sees the screen again on the next launch.
        if (first_run == 0)
        {
            first_run = 1;
            Engine.Settings.SetInt(run_before, 1);
        }
    }

    // The next screen takes this one's place at the bottom of the menu's screens.
    private void GoOn() => MenuScreens.ReplaceFrom(this, firstTime_Canvas, conxF_Canvas);

    /// <summary>Shows the must-accept message for three seconds of real time; a press while it is up does not restart the wait.</summary>
    public IEnumerator<Wait> Hide_Must_Accept_txt()
    {
        var message = must_Accept_Policy;
        if (message == null || message.ShownSelf) yield break;
        message.Show();
        yield return Wait.ForRealSeconds(MustAcceptSeconds);
        message.Hide();
    }
}
