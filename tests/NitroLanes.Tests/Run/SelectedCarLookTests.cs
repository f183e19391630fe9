using NitroLanes.Platform.Engine;

namespace NitroLanes.Tests.Run;

/// <summary>Every car that stands for the player shows the car they chose in the shop.</summary>
public class SelectedCarLookTests : GameTest
{
    [Theory]
    [InlineData("info_Swipe", 13, "car_13")]
    [InlineData("info_Touch", 34, "car_34")]
    [InlineData("info_Tap", 5, "car_5")]
    [InlineData("info_Swipe", 99, "car_0")] // an index no car has: the first car
    public void The_steering_hint_shows_the_selected_car(string hint, int car, string sprite)
    {
        StartRun(() =>
        {
            SettingsNControls.swipe_Selected = hint == "info_Swipe";
            SettingsNControls.touch_Selected = hint == "info_Touch";
            SettingsNControls.tap_Selected = hint == "info_Tap";
        }, selectedCar: car);
        Assert.True(Host.Find(hint).ShownInScene);
        Assert.Equal(sprite, Host.Get<UiImage>(hint + "Car").Sprite);
    }

    [Fact]
    public void The_menu_road_shows_the_selected_car_and_follows_a_new_choice()
    {
        StartMenu(() => Host.Engine.Settings.SetInt(NavigateCarsShop.lastcarselected, 8));
        var car = Host.Find("MenuCar").Get<SpriteRenderer>()!;
        Assert.Equal("car_8", car.Sprite);

        Host.Engine.Settings.SetInt(NavigateCarsShop.lastcarselected, 9); // as the shop's SELECT stores it
        Host.Step();
        Assert.Equal("car_9", car.Sprite);
    }
}
