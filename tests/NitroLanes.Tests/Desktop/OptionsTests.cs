/*
 * Pins down how command-line arguments become options: Parse returns an object with a null error,
 * or null with a single-line error. The accepted cases sit on the limits and the rejected ones
 * just past them, so moving a limit breaks a row on one side. Switches, sizes, screen names and
 * driver names are each covered.
 */
using NitroLanes.Desktop;

namespace NitroLanes.Tests.Desktop;

public class OptionsTests
{
    [Theory]
    [InlineData("540x960", 540, 960)]
    [InlineData("180x320", 180, 320)]
    [InlineData("4096x4096", 4096, 4096)]
    [InlineData("2160X3840", 2160, 3840)]
    public void Size_within_bounds_is_taken(string size, int width, int height)
    {
        var options = Options.Parse(["--size", size], out string? error);

        Assert.Null(error);
        Assert.Equal((width, height), (options!.Width, options.Height));
    }

    /// <summary>
    /// Width runs from 180 to 4096 and height from 320 to 4096, so 179x960 fails on width and
    /// 200x150 on height alone. The eleven-digit width does not fit an int and must still give an
    /// error, not an exception.
    /// </summary>
    [Theory]
    [InlineData("16384x16384")]
    [InlineData("4097x960")]
    [InlineData("540x4097")]
    [InlineData("179x960")]
    [InlineData("540x319")]
    [InlineData("200x150")]
    [InlineData("99999999999x960")]
    [InlineData("540x")]
    public void Size_out_of_bounds_is_one_line_naming_the_option(string size)
    {
        Assert.Null(Options.Parse(["--size", size], out string? error));

        Assert.StartsWith("--size", error);
        Assert.DoesNotContain("\n", error!);
    }

    [Theory]
    [InlineData("--autoplay")]
    [InlineData("--verbose")]
    public void Switches_are_off_by_default_and_take_no_value(string option)
    {
        // Any option but --autoplay reads Verbose, so a row for a third switch needs its own case
        // here.
        static bool Read(Options o, string option) => option == "--autoplay" ? o.Autoplay : o.Verbose;
        Assert.True(Read(Options.Parse([option, "--frames", "10"], out _)!, option));
        Assert.False(Read(Options.Parse([], out _)!, option));

        // The switch leaves "yes" unconsumed, so it is parsed as an option itself and the error
        // names it, not the switch.
        Assert.Null(Options.Parse([option, "yes"], out string? error));
        Assert.Equal("unknown option \"yes\"", error);
    }

    /// <summary>
    /// Driver names are trimmed, and 24 characters is the longest accepted; the 25-character one is
    /// refused below.
    /// </summary>
    [Theory]
    [InlineData("--screen", "levels", "levels")]
    [InlineData("--screen", "mainmenu", "mainmenu")]
    [InlineData("--screen", "leaderboard", "leaderboard")]
    [InlineData("--driver", "  Ann Lee ", "Ann Lee")]
    [InlineData("--driver", "123456789012345678901234", "123456789012345678901234")]
    public void Tool_start_options_take_a_screen_name_and_a_valid_driver_name(string option, string value, string expected)
    {
        var options = Options.Parse([option, value], out string? error);

        Assert.Null(error);
        Assert.Equal(expected, option == "--screen" ? options!.Screen : options!.Driver);
    }

    [Theory]
    [InlineData("--screen", "Levels")]
    [InlineData("--screen", "GameScene")]
    [InlineData("--screen", "")]
    [InlineData("--screen", null)]
    [InlineData("--driver", "   ")]
    [InlineData("--driver", "1234567890123456789012345")]
    [InlineData("--driver", "bad\nname")]
    [InlineData("--driver", null)]
    [InlineData("--screen", "shop", "--scene", "GameScene")]
    public void A_bad_screen_or_driver_is_one_line_naming_the_option(string option, string? value, params string[] more)
    {
        // A null value stands for the option coming last with nothing after it, which differs from
        // passing an empty string.
        string[] args = value == null ? [option] : [option, value, .. more];

        Assert.Null(Options.Parse(args, out string? error));

        Assert.StartsWith(option, error);
        Assert.DoesNotContain("\n", error!);
    }
}
