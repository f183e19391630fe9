using System.Numerics;
using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>Scrolls the road texture and shows the steering hint of the chosen control mode.</summary>
public class RoadMove : Behaviour
{
    // Views onto the run of the current session (GameSession.Run).
    private static RunState Run => GameSession.Current.Run;
    public static float speed { get => Run.RoadSpeedNow; set => Run.RoadSpeedNow = value; }
    public static Vector2 vec { get => Run.RoadOffset; set => Run.RoadOffset = value; }
    public static SpriteRenderer? rend { get => Run.Road; set => Run.Road = value; }
    public static bool leftBtnPressed { get => Run.LeftHeld; set => Run.LeftHeld = value; }
    public static bool rightBtnPressed { get => Run.RightHeld; set => Run.RightHeld = value; }

    public SceneObject? info_Tap;
    public SceneObject? info_Touch;
    public SceneObject? info_Swipe;
    public SceneObject? goLeft;
    public SceneObject? goRight;

    protected override void Created() => rend = Object.Get<SpriteRenderer>();

    protected override void Started()
    {
        if (SettingsNControls.swipe_Selected)
        {
            info_Touch?.Hide(); info_Tap?.Hide(); info_Swipe?.Show();
            goLeft?.Hide(); goRight?.Hide();
        }
        else if (SettingsNControls.touch_Selected)
        {
            info_Swipe?.Hide(); info_Tap?.Hide(); info_Touch?.Show();
            goLeft?.Hide(); goRight?.Hide();
        }
        else if (SettingsNControls.tap_Selected)
        {
            info_Touch?.Hide(); info_Swipe?.Hide(); info_Tap?.Show();
            goLeft?.Show(); goRight?.Show();
        }
    }

    protected override void FrameStep()
    {
        // Worked out from the clock each frame, not accumulated: a change of speed jumps the phase.
        vec = new Vector2(0f, (float)Time.Time / speed);
        if (rend != null) rend.TextureOffset = vec;
    }

    /// <summary>The hint of the first selected mode, in the order the hint selection tests them.</summary>
    internal SceneObject? SelectedHint =>
        SettingsNControls.swipe_Selected ? info_Swipe :
        SettingsNControls.touch_Selected ? info_Touch :
        SettingsNControls.tap_Selected ? info_Tap : null;
}
