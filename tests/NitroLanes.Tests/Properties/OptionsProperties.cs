/*
 * Tests Options.Parse from two sides. Arbitrary argument lists, mixed from known names, likely
 * values and random text, must end in either options or a one-line error, not both and not
 * neither. Valid lists must parse back to the values they were made from: ValidOptions draws the
 * values, and Build turns them into arguments together with the result to expect, defaults
 * included.
 */
using FsCheck;
using FsCheck.Fluent;
using FsCheck.Xunit;
using NitroLanes.Desktop;

namespace NitroLanes.Tests.Properties;

/// <summary>The command line: any arguments give options or one line naming what was wrong, never a crash.</summary>
public sealed class OptionsProperties
{
    private const int Cases = 500;

    /// <summary>
    /// Used both to generate arguments and to recognise the option an error names, so a new option
    /// belongs here too: otherwise it is hardly ever generated, and an error that starts with it
    /// fails the check.
    /// </summary>
    private static readonly string[] Known =
        ["--data-dir", "--size", "--fullscreen", "--offline", "--fps", "--frames", "--screenshot", "--scene",
         "--measure", "--autoplay", "--verbose", "--screen", "--driver"];

    [Property(MaxTest = Cases)]
    public Property Any_arguments_give_options_or_a_one_line_error_naming_the_option() =>
        Prop.ForAll(Arguments, args =>
        {
            // Options and error must exclude each other. The first two returns catch both being
            // set and both being null; what follows deals with a lone error.
            var options = Options.Parse(args, out string? error);
            if (options != null) return (error == null).Label("options and an error");
            if (error == null) return false.Label("neither options nor an error");
            // Besides \n and \r this looks for the vertical tab, the form feed and the Unicode
            // line and paragraph breaks, which some consoles and log readers also treat as a new
            // line.
            bool oneLine = error.IndexOfAny(['\n', '\r', '\v', '\f', '\u0085', '\u2028', '\u2029']) < 0;
            // It names the argument it stopped at: an option we know, or the unknown one.
            bool names = Known.Any(o => error.StartsWith(o, StringComparison.Ordinal) && args.Contains(o))
                         || error.StartsWith("unknown option \"", StringComparison.Ordinal);
            return (oneLine && names).Label($"error \"{DecimalTextProperties.Escaped(error)}\"");
        });

    // A case the property found: an argument with a line break in it broke the error over two lines.
    [Theory]
    [InlineData("--nope\nrm", "unknown option \"--nope\\u000Arm\"")]
    [InlineData("~\u0000Q\r8", "unknown option \"~\\u0000Q\\u000D8\"")]
    public void Found_cases_keep_the_error_on_one_line(string arg, string expected)
    {
        Assert.Null(Options.Parse([arg], out string? error));
        Assert.Equal(expected, error);
    }

    /// <summary>
    /// Compares the options that Build can write. --verbose and --driver have no field in Valid and
    /// are met only through the arbitrary arguments.
    /// </summary>
    [Property(MaxTest = Cases)]
    public Property Valid_options_parse_back_to_the_same_values() =>
        Prop.ForAll(ValidOptions, v =>
        {
            var o = Options.Parse(v.Args, out string? error);
            return (o != null && error == null
                    && o.DataDir == v.DataDir && o.Scene == v.Scene && o.Screenshot == v.Screenshot
                    && o.Width == v.Width && o.Height == v.Height && o.Fps == v.Fps && o.Frames == v.Frames
                    && o.Fullscreen == v.Fullscreen && o.Offline == v.Offline
                    && o.Measure == v.Measure && o.Autoplay == v.Autoplay && o.Screen == v.Screen)
                .Label($"[{string.Join(" ", v.Args.Select(DecimalTextProperties.Escaped))}] error {error}");
        });

    // Options we know, values for them, and any other text, in any order; the command line has no nulls.
    private static readonly Arbitrary<string[]> Arguments = Arb.From(
        Gen.Sized(size => Gen.Choose(0, Math.Min(size, 8)).SelectMany(n => Gen.ArrayOf(Gen.Frequency(
            (4, Gen.Elements(Known)),
            (2, Gen.Elements("540x960", "180x320", "4096X4096", "179x320", "0x0", "x", "12", "0", "-1", "1001", "2147483648",
                "shot.png", "SHOT.PNG", ".png", "a.jpg", "GameScene", "UIScene", "levels", "shop", "Shop", "Ace Driver",
                new string('W', 25), "", " ", "--", "-", "--Size", "--fps=30")),
            (3, ArbMap.Default.GeneratorFor<string>().Where(s => s != null))), n))));

    /// <summary>
    /// Args is the command line; the other fields are what it must parse to, with the default
    /// standing where an option was left out.
    /// </summary>
    public sealed record Valid(
        string[] Args, string? DataDir, int Width, int Height, bool Fullscreen, bool Offline, int Fps, int Frames, string? Screenshot, string? Scene,
        bool Measure, bool Autoplay, string? Screen);

    // A value as a shell passes it: anything but blank text or text that looks like the next option.
    private static readonly Gen<string> Value =
        ArbMap.Default.GeneratorFor<string>().Where(s => !string.IsNullOrWhiteSpace(s) && !s.StartsWith("--", StringComparison.Ordinal));

    /// <summary>
    /// Null, drawn one time in three, means the option is left out. The class constraint is why a
    /// size travels as an int array and not as a tuple.
    /// </summary>
    private static Gen<T?> Maybe<T>(Gen<T> gen) where T : class => Gen.Frequency((1, Gen.Constant<T?>(null)), (2, gen.Select(v => (T?)v)));

    /// <summary>
    /// Must stay below Value: static fields are initialised in the order written, and this
    /// initialiser reads Value at once. An fps of -1 and 0 frames mean "not given", whereas 0 fps
    /// is passed on. The two bits of flags are measure and autoplay, so 3 sets both. The third
    /// number of a size only picks a small or capital x.
    /// </summary>
    private static readonly Arbitrary<Valid> ValidOptions = Arb.From(
        from dataDir in Maybe(Value)
        from size in Maybe(
            from w in Gen.Choose(Options.MinWidth, Options.MaxSide)
            from h in Gen.Choose(Options.MinHeight, Options.MaxSide)
            from x in Gen.Elements("x", "X")
            select new[] { w, h, x == "x" ? 0 : 1 })
        from fps in Gen.Choose(-1, 1000)
        from frames in Gen.Frequency((1, Gen.Constant(0)), (2, Gen.Choose(1, 10_000)), (1, Gen.Choose(1, int.MaxValue)))
        from shot in Maybe(Gen.Frequency((3, Value), (1, Gen.Constant(""))).SelectMany(s => Gen.Elements(s + ".png", s + ".PNG")))
        from scene in Maybe(Value)
        from fullscreen in Gen.Elements(false, true)
        from offline in Gen.Elements(false, true)
        from flags in Gen.Choose(0, 3)
        from screen in Maybe(Gen.Elements("mainmenu", "levels", "shop", "upgrades", "settings", "leaderboard"))
        select Build(dataDir, size, fps, frames, shot, scene, fullscreen, offline, (flags & 1) != 0, (flags & 2) != 0, screen));

    private static Valid Build(string? dataDir, int[]? size, int fps, int frames, string? shot, string? scene, bool fullscreen, bool offline,
        bool measure, bool autoplay, string? screen)
    {
        // Done before the arguments are built, so that the list and the expected Screen both go
        // without it.
        if (scene != null) screen = null; // a menu screen needs the menu scene, which --scene would replace
        var args = new List<string>();
        if (fullscreen) args.Add("--fullscreen");
        if (dataDir != null) args.AddRange(["--data-dir", dataDir]);
        // {540, 960, 1} becomes "540X960".
        if (size != null) args.AddRange(["--size", DecimalText.Of(size[0]) + (size[2] == 0 ? "x" : "X") + DecimalText.Of(size[1])]);
        if (fps >= 0) args.AddRange(["--fps", DecimalText.Of(fps)]);
        if (frames > 0) args.AddRange(["--frames", DecimalText.Of(frames)]);
        if (offline) args.Add("--offline");
        if (shot != null) args.AddRange(["--screenshot", shot]);
        if (scene != null) args.AddRange(["--scene", scene]);
        if (measure) args.Add("--measure");
        if (autoplay) args.Add("--autoplay");
        if (screen != null) args.AddRange(["--screen", screen]);
        // Without --size the expected window is 540 by 960, and without --fps the rate is 60.
        // These repeat the parser's defaults and have to change with them.
        return new Valid(args.ToArray(), dataDir, size?[0] ?? 540, size?[1] ?? 960, fullscreen, offline,
            fps >= 0 ? fps : 60, frames, shot, scene, measure, autoplay, screen);
    }
}
