using NitroLanes.Desktop;

namespace NitroLanes.Tests.Desktop;

public class OptionsTests
{
    [Theory]
    [InlineData("540x960", 540, 960)]
    [InlineData("90x160", 90, 160)]
    [InlineData("4096x4096", 4096, 4096)]
    [InlineData("2160X3840", 2160, 3840)]
    public void Size_within_bounds_is_taken(string size, int width, int height)
    {
        var options = Options.Parse(["--size", size], out string? error);

        Assert.Null(error);
        Assert.Equal((width, height), (options!.Width, options.Height));
    }

    [Theory]
    [InlineData("16384x16384")]
    [InlineData("4097x960")]
    [InlineData("540x4097")]
    [InlineData("89x960")]
    [InlineData("99999999999x960")]
    [InlineData("540x")]
    public void Size_out_of_bounds_is_one_line_naming_the_option(string size)
    {
        Assert.Null(Options.Parse(["--size", size], out string? error));

        Assert.StartsWith("--size", error);
        Assert.DoesNotContain("\n", error!);
    }

    [Fact]
    public void Autoplay_is_a_plain_switch_and_takes_no_value()
    {
        Assert.True(Options.Parse(["--autoplay", "--frames", "10"], out _)!.Autoplay);
        Assert.False(Options.Parse([], out _)!.Autoplay);

        Assert.Null(Options.Parse(["--autoplay", "yes"], out string? error));
        Assert.Equal("unknown option \"yes\"", error);
    }
}
