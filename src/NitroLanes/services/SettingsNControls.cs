using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>The chosen control mode (the settings screen writes it; the run scene loads it).</summary>
public class SettingsNControls : Behaviour
{
    public static bool tap_Selected = false;
    public static bool touch_Selected = false;
    public static bool swipe_Selected = true;
}
