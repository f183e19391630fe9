namespace NitroLanes;

/// <summary>
/// The steering the player chose. Three flags, as the settings store keeps them, not made
/// exclusive: steering tests them in its own order.
/// </summary>
public sealed class ControlMode
{
    public bool Tap, Touch, Swipe = true;
}
