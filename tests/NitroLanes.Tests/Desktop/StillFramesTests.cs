using NitroLanes.Desktop;

namespace NitroLanes.Tests.Desktop;

public class StillFramesTests
{
    // (signature, seconds, must draw) per frame → drawn?
    [Theory]
    // the first frame is always drawn, a repeat of it is not, a change is at once
    [InlineData("1@0.00 1@0.02 1@0.03 2@0.05 2@0.07", "D.. D.")]
    // a picture left alone is drawn again after the refresh time
    [InlineData("1@0.00 1@0.30 1@0.49 1@0.50 1@0.60", "D..D.")]
    // the host can insist (the last frame for a screenshot, an ad over the game)
    [InlineData("1@0.00 1@0.02! 1@0.03 1@0.04!", "DD.D")]
    public void Only_a_frame_that_shows_something_new_is_drawn(string frames, string expected)
    {
        var still = new StillFrames(enabled: true);
        var drawn = "";
        foreach (var f in frames.Split(' '))
        {
            bool must = f.EndsWith('!');
            var parts = f.TrimEnd('!').Split('@');
            drawn += still.ShouldDraw(int.Parse(parts[0]), double.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture), must) ? "D" : ".";
        }
        Assert.Equal(expected.Replace(" ", ""), drawn);
    }

    [Fact]
    public void Switched_off_every_frame_is_drawn()
    {
        var still = new StillFrames(enabled: false);
        for (int i = 0; i < 5; i++) Assert.True(still.ShouldDraw(7, i * 0.01, mustDraw: false));
        Assert.Equal((5L, 0L), (still.Drawn, still.Skipped));
    }
}
