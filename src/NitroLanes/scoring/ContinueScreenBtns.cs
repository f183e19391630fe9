using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>The continue offer after a crash. For now only the per-run state the run starts reset.</summary>
public class ContinueScreenBtns : Behaviour
{
    public static int howManyAds = 0;
    public static bool backOnTrack = false;
}
