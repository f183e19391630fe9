using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>Leaving a run for the shop: its coins and wrenches are either saved already or given up.</summary>
public class EnterShop : Behaviour
{
    public void ResetCounters()
    {
        GameSession.Current.Run.Reset(RunReset.LeaveForShop);
    }
}
