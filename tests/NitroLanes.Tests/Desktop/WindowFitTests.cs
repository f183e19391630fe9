using NitroLanes.Desktop;

namespace NitroLanes.Tests.Desktop;

public class WindowFitTests
{
    [Theory]
    // fits: unchanged
    [InlineData(540, 960, 1280, 1024, 540, 960)]
    [InlineData(540, 960, 1920, 1080, 540, 960)]
    // too tall or too wide: shrunk, shape kept, room left for the title bar
    [InlineData(1080, 1920, 1280, 1024, 540, 960)]
    [InlineData(1080, 1920, 1920, 1080, 571, 1016)]
    [InlineData(3000, 600, 1920, 1080, 1920, 384)]
    // a monitor smaller than the minimum window, or none known: the minimum, or as asked
    [InlineData(540, 960, 160, 200, 180, 320)]
    [InlineData(1080, 1920, 0, 0, 1080, 1920)]
    // below the minimum: raised to it
    [InlineData(100, 100, 1280, 1024, 180, 320)]
    public void A_window_is_shrunk_to_the_monitor_with_its_shape_and_never_below_the_minimum(
        int width, int height, int monitorWidth, int monitorHeight, int expectedWidth, int expectedHeight)
    {
        Assert.Equal((expectedWidth, expectedHeight), WindowFit.ToMonitor(width, height, monitorWidth, monitorHeight));
    }

    [Fact]
    public void The_smallest_window_still_has_a_view_of_the_smallest_size()
    {
        var view = Letterbox.Fit(Options.MinWidth, Options.MinHeight);
        Assert.Equal((Options.MinWidth, Options.MinHeight), (view.Width, view.Height));
    }
}
