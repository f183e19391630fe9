using NitroLanes.Desktop;
using NitroLanes.Platform.Engine;

namespace NitroLanes.Tests.Desktop;

/// <summary>The host reads every key a player may bind and every gamepad button, each from one raylib key or button.</summary>
public class DesktopControlsTests
{
    [Fact]
    public void Every_bindable_key_is_read_from_a_raylib_key_of_its_own()
    {
        var keys = DesktopControls.BindableKeys;
        foreach (var k in Enum.GetValues<Key>())
            if (k > Key.Shift) Assert.Single(keys, p => p.Game == k);
        Assert.Equal(keys.Length, keys.Select(p => p.Raylib).Distinct().Count());
    }

    [Fact]
    public void Every_gamepad_button_is_read_from_a_raylib_button_of_its_own()
    {
        var buttons = DesktopControls.Buttons;
        foreach (var b in Enum.GetValues<PadButton>()) Assert.Single(buttons, p => p.Game == b);
        Assert.Equal(buttons.Length, buttons.Select(p => p.Raylib).Distinct().Count());
    }
}
