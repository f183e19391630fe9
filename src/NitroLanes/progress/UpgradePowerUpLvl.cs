using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>
/// The power-up upgrade shop. For now only the pending steps a purchase leaves for the next
/// upgrades write (one level and one second each).
/// </summary>
public class UpgradePowerUpLvl : Behaviour
{
    public static int nitrous_UI_lvled_UP = 0;
    public static float nitrous_Timer_lvled_UP = 0f;
    public static int double_UI_lvled_UP = 0;
    public static float double_Timer_lvled_UP = 0f;
    public static int magnet_UI_lvled_UP = 0;
    public static float magnet_Timer_lvled_UP = 0f;
}
