using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>
/// The back key on a shop screen: it cancels the open dialog first, otherwise it does what the
/// screen's back button does (nothing while that button is locked).
/// </summary>
public class ScreenBackKey : Behaviour
{
    public SceneObject? Dialog;
    public UiButton? Cancel;
    public UiButton? Back;

    protected override void FrameStep()
    {
        if (!Input.BackPressed) return;
        if (Dialog is { ShownSelf: true }) Cancel?.Click();
        else Back?.Click();
    }
}
