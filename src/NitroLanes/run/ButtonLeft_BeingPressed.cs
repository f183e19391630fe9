/*
 * Steers the car in tap mode with two on-screen buttons. A press or release only changes the
 * shared flags in RoadMove. The velocity itself comes from TapVelocity.Apply, which both buttons
 * call every frame; it depends on nothing but the flags, so a second call in the same frame gives
 * the same result.
 */
using System.Numerics;
using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>The tap-mode left button.</summary>
public class ButtonLeft_BeingPressed : Behaviour
{
    protected override void UiPointerDown() => OnPointerDown();
    protected override void UiPointerUp() => OnPointerUp();
    /// <summary>
    /// Clearing the other flag makes the latest press win. With left held, pressing right steers
    /// right, and releasing right then stops the car, because both flags are false by that time.
    /// </summary>
    public void OnPointerDown() { RoadMove.leftBtnPressed = true; RoadMove.rightBtnPressed = false; }
    public void OnPointerUp() => RoadMove.leftBtnPressed = false;
    protected override void FrameStep() => TapVelocity.Apply();
}

/// <summary>The tap-mode right button.</summary>
public class ButtonRight_BeingPressed : Behaviour
{
    protected override void UiPointerDown() => OnPointerDown();
    protected override void UiPointerUp() => OnPointerUp();
    public void OnPointerDown() { RoadMove.rightBtnPressed = true; RoadMove.leftBtnPressed = false; }
    public void OnPointerUp() => RoadMove.rightBtnPressed = false;
    protected override void FrameStep() => TapVelocity.Apply();
}

/// <summary>The velocity both tap buttons give the car every frame.</summary>
internal static class TapVelocity
{
    public static void Apply()
    {
        var car = GameControls.player;
        if (!SceneObject.Exists(car) || car!.Get<Body>() is not { } body) return;
        bool l = RoadMove.leftBtnPressed, r = RoadMove.rightBtnPressed;
        if (l && !r) body.Velocity = new Vector2(-GameControls.SteerSpeed, 0);
        else if (r && !l) body.Velocity = new Vector2(GameControls.SteerSpeed, 0);
        else if (!l && !r) body.Velocity = Vector2.Zero;
    }
}
