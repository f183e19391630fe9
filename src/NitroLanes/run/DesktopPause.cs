using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>
/// Desktop habits in a run: Esc or P pauses, and so does the window losing focus. Pausing this
/// way is the same as clicking the pause button.
/// </summary>
public class DesktopPause : Behaviour
{
    public SceneObject? PauseButton;
    public SceneObject? PauseMenu;
    private bool _wasFocused = true;

    // A window that opens without focus is not a focus loss.
    protected override void Started() => _wasFocused = Engine.Focused;

    protected override void FrameStep()
    {
        bool focusLost = _wasFocused && !Engine.Focused;
        _wasFocused = Engine.Focused;
        if (!(Input.BackPressed || Input.WasKeyPressed(Key.P) || focusLost)) return;
        if (PauseButton == null || !PauseButton.ShownInScene || PauseMenu is { ShownSelf: true }) return;
        UiSystem.ClickObject(PauseButton);
    }
}
