using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>
/// The back key (Esc) on a panel outside the menu's screen stack (<see cref="MenuScreens"/>, which
/// shares the same mark), such as the run's result panels: it presses the first of the panel's
/// buttons that is shown. One press closes one screen: the screen that comes back up in the same
/// frame does not take the same press.
/// </summary>
public sealed class BackKeyButton : Behaviour
{
    private static long _usedInFrame { get => GameSession.Current.Menu.BackKeyUsedInFrame; set => GameSession.Current.Menu.BackKeyUsedInFrame = value; }

    /// <summary>In the order they are tried.</summary>
    public UiButton?[] Buttons = [];

    protected override void FrameStep()
    {
        if (!Input.BackPressed || _usedInFrame == Time.FrameCount) return;
        for (int i = 0; i < Buttons.Length; i++)
        {
            if (Buttons[i] is not { } button || !button.Object.ShownInScene || !button.Interactable) continue;
            _usedInFrame = Time.FrameCount;
            button.Click();
            return;
        }
    }
}
