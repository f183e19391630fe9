using NitroLanes.Desktop.Art;

namespace NitroLanes.Tests.Desktop;

public class WindowIconTests
{
    public static TheoryData<int> Sizes => new(WindowIconPainter.Sizes);

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_icon_is_a_solid_rounded_tile_with_the_blue_car_in_the_middle(int size)
    {
        var icon = WindowIconPainter.Paint(size);
        Assert.Equal((size, size), (icon.Width, icon.Height));

        // corners see through (rounded), the inside is solid: no hole shows the desktop through it
        Assert.True(icon.Get(0, 0).A < 0.1f);
        Assert.True(icon.Get(size - 1, size - 1).A < 0.1f);
        for (int y = size / 8; y < size - size / 8; y++)
            for (int x = size / 8; x < size - size / 8; x++)
                Assert.True(icon.Get(x, y).A > 0.99f, $"({x},{y}) of the {size}-pixel icon is see-through");

        // the car's blue paint is what the middle shows
        var middle = icon.Get(size / 2, size / 2);
        Assert.True(middle.B > middle.R + 0.2f && middle.B > middle.G, $"the middle is {middle}, not the blue car");
    }
}
