using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>Survival runs. Only the mode flag is in use so far.</summary>
public class SurvivorMode : Behaviour
{
    public static bool survival_Mode_On = false;
}
