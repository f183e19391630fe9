using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>The level map's groups. Only the group flags are in use so far; the run scene reads them.</summary>
public class levels : Behaviour
{
    public static bool oneF, twoF, threeF, fourF, fiveF;
    public static bool oneT, twoT, threeT, fourT, fiveT, sixT, sevenT, eightT, nineT, tenT;
    public static bool oneE, twoE, threeE, fourE, fiveE, sixE, sevenE, eightE;
}
