using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>Leaving a run for the shop: its coins and wrenches are either saved already or given up.</summary>
public class EnterShop : Behaviour
{
    public void ResetCounters()
    {
        Score.Wrench_counter = 0;
        Score.Coins_counter = 0;
        Score.Coins_counter_Saver = 0;
        MyGooglePlayServices.Coins_Saver_holder = 0;
        MyGooglePlayServices.Wrenches_Saver_holder = 0;
    }
}
