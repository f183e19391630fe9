using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>The car shop. The run scene needs only the key of the selected car for now.</summary>
public class NavigateCarsShop : Behaviour
{
    public static string lastcarselected = "LoadLastSelectedCar";
}
