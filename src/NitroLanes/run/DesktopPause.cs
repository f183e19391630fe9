using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>
/// Desktop habits in a run: Esc, the pause key (P unless rebound) or the gamepad's Start pauses and resumes, and the window losing focus pauses.
/// Either way is the same as clicking the pause or the resume button.
/// </summary>
public class DesktopPause : Behaviour
{
    public SceneObject? PauseButton;
    public SceneObject? PauseMenu;
    public SceneObject? ResumeButton;
    private bool _wasFocused = true;

    // A window that opens without focus is not a focus loss.
    protected override void Started() => _wasFocused = Engine.Focused;

    protected override void FrameStep()
    {
        bool focusLost = _wasFocused && !Engine.Focused;
        _wasFocused = Engine.Focused;
        bool toggle = Input.BackPressed || Input.WasPressed(InputAction.Pause);
        if (PauseMenu is { ShownSelf: true })
        {
            if (toggle && ResumeButton != null) UiSystem.ClickObject(ResumeButton);
            return;
        }
        if (!(toggle || focusLost)) return;
        if (PauseButton == null || !PauseButton.ShownInScene) return;
        UiSystem.ClickObject(PauseButton);
    }
}
