using System.Diagnostics;
using NitroLanes.Desktop;

namespace NitroLanes.Tests.Desktop;

/// <summary>Runs the real desktop build in a window (under Xvfb when there is no display).</summary>
public class WindowTests
{
    internal static string DesktopDll => Path.Combine(AppContext.BaseDirectory, "NitroLanes.Desktop.dll");

    /// <summary>The screen xvfb-run gives the game when the tests start one.</summary>
    internal const int XvfbWidth = 1280, XvfbHeight = 1024;

    internal static (int Code, string Output) RunGame(params string[] args) => RunGame(false, args);

    /// <summary>
    /// Runs the game uncapped (--fps 0) with its atlas cache in a temporary folder. With
    /// <paramref name="ownScreen"/> it always gets a virtual screen of a known size.
    /// </summary>
    internal static (int Code, string Output) RunGame(bool ownScreen, params string[] args)
    {
        string? xvfb = HaveDisplay && !ownScreen ? null : FindOnPath("xvfb-run");
        var psi = new ProcessStartInfo(xvfb ?? "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        if (xvfb != null) { psi.ArgumentList.Add("-a"); psi.ArgumentList.Add("-s"); psi.ArgumentList.Add($"-screen 0 {XvfbWidth}x{XvfbHeight}x24"); psi.ArgumentList.Add("dotnet"); }
        psi.ArgumentList.Add(DesktopDll);
        psi.ArgumentList.Add("--fps");
        psi.ArgumentList.Add("0");
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["NITROLANES_CACHE"] = SharedCache;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(3))) { p.Kill(entireProcessTree: true); Assert.Fail("the game did not quit"); }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>One atlas cache for the test run's games, so only the first one paints.</summary>
    internal static readonly string SharedCache = TemporaryFolder("nitrolanes-cache-");

    private static string TemporaryFolder(string prefix)
    {
        var dir = Directory.CreateTempSubdirectory(prefix).FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { Directory.Delete(dir, recursive: true); } catch (IOException) { } };
        return dir;
    }

    internal static bool HaveDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
    internal static bool CanOpenWindow => HaveDisplay || FindOnPath("xvfb-run") != null;

    internal static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    [WindowFact]
    public void The_run_scene_draws_the_road_and_quits_cleanly()
    {
        var dir = Directory.CreateTempSubdirectory("nitrolanes-window-");
        try
        {
            var shot = Path.Combine(dir.FullName, "shot.png");
            var (code, output) = RunGame("--scene", "GameScene", "--frames", "120", "--screenshot", shot, "--data-dir", Path.Combine(dir.FullName, "data"));
            Assert.True(code == 0, $"exit code {code}: {output}");
            var png = PngImage.Read(shot);
            Assert.Equal(540, png.Width);
            Assert.Equal(960, png.Height);

            // Not blank: many colours, and mostly road.
            var colours = new HashSet<(byte, byte, byte)>();
            for (int y = 0; y < png.Height; y += 7)
                for (int x = 0; x < png.Width; x += 7) colours.Add(png[x, y]);
            Assert.True(colours.Count > 200, $"only {colours.Count} colours");
            // Mostly asphalt: dark grey, whatever traffic happens to be about.
            int grey = 0, all = 0;
            for (int y = 0; y < png.Height; y += 5)
                for (int x = 60; x < png.Width - 60; x += 5)
                {
                    var (r, g, b) = png[x, y];
                    all++;
                    if (r < 100 && g < 100 && b < 100 && Math.Abs(r - b) < 25) grey++;
                }
            Assert.True(grey > all / 3, $"only {grey} of {all} road pixels look like asphalt");

            // Opaque everywhere: the screen has no see-through parts.
            for (int y = 0; y < png.Height; y++)
                for (int x = 0; x < png.Width; x++)
                    if (png.Alpha(x, y) != 255) Assert.Fail($"alpha {png.Alpha(x, y)} at ({x}, {y})");
        }
        finally { dir.Delete(recursive: true); }
    }

    [WindowFact]
    public void A_driver_start_gets_through_the_first_start_and_opens_the_level_map()
    {
        var dir = Directory.CreateTempSubdirectory("nitrolanes-window-");
        try
        {
            // A fresh folder: privacy screen, name question and welcome message all come first.
            var shot = Path.Combine(dir.FullName, "map.png");
            var (code, output) = RunGame("--driver", "Window Test", "--screen", "levels", "--frames", "400", "--screenshot", shot,
                "--data-dir", Path.Combine(dir.FullName, "data"));
            Assert.True(code == 0, $"exit code {code}: {output}");
            var png = PngImage.Read(shot);
            // Level 1's tile, top left of the map, is the one orange tile; the menus have no orange there.
            int orange = 0, all = 0;
            for (int y = 240; y < 325; y += 3) // under the wallet strip and the map's header
                for (int x = 75; x < 165; x += 3)
                {
                    var (r, g, b) = png[x, y];
                    all++;
                    if (r > 200 && g is > 110 and < 200 && b < 90) orange++;
                }
            Assert.True(orange > all / 2, $"only {orange} of {all} pixels of level 1's tile are orange: the map is not up");
        }
        finally { dir.Delete(recursive: true); }
    }

    [XvfbFact]
    public void Fullscreen_fills_the_screen_height_with_the_picture_centred()
    {
        var dir = Directory.CreateTempSubdirectory("nitrolanes-window-");
        try
        {
            var shot = Path.Combine(dir.FullName, "full.png");
            var (code, output) = RunGame(true, "--fullscreen", "--scene", "GameScene", "--frames", "30", "--screenshot", shot, "--data-dir", Path.Combine(dir.FullName, "data"));
            Assert.True(code == 0, $"exit code {code}: {output}");
            var png = PngImage.Read(shot);
            var expected = Letterbox.Fit(XvfbWidth, XvfbHeight);
            Assert.Equal((expected.Width, expected.Height), (png.Width, png.Height));
            Assert.Equal(XvfbHeight, png.Height);
            // The screenshot is cut out where the view should be: if the picture were drawn anywhere
            // else (the old top-left corner), the cut would hold black bar at its edges.
            foreach (int x in new[] { 2, png.Width / 2, png.Width - 3 })
                foreach (int y in new[] { 2, png.Height / 2, png.Height - 3 })
                {
                    var (r, g, b) = png[x, y];
                    Assert.True(r + g + b > 30, $"black at ({x}, {y}) of the view: the picture is not where the letterbox puts it");
                }
        }
        finally { dir.Delete(recursive: true); }
    }

    [XvfbFact]
    public void A_size_the_monitor_cannot_hold_is_shrunk_to_it_with_its_shape()
    {
        var dir = Directory.CreateTempSubdirectory("nitrolanes-window-");
        try
        {
            var shot = Path.Combine(dir.FullName, "big.png");
            var (code, output) = RunGame(true, "--size", "1080x1920", "--scene", "GameScene", "--frames", "10", "--screenshot", shot, "--data-dir", Path.Combine(dir.FullName, "data"));
            Assert.True(code == 0, $"exit code {code}: {output}");
            var png = PngImage.Read(shot);
            Assert.Equal(WindowFit.ToMonitor(1080, 1920, XvfbWidth, XvfbHeight), (png.Width, png.Height));
            Assert.True(png.Height < XvfbHeight);
        }
        finally { dir.Delete(recursive: true); }
    }

    [WindowFact]
    public void The_libraries_stay_quiet_unless_asked_and_a_missing_sound_device_is_one_line()
    {
        var dir = Directory.CreateTempSubdirectory("nitrolanes-window-");
        try
        {
            string data = Path.Combine(dir.FullName, "data");
            var (code, quiet) = RunGame("--scene", "GameScene", "--frames", "10", "--data-dir", data);
            Assert.True(code == 0, $"exit code {code}: {quiet}");
            Assert.DoesNotContain("ALSA lib", quiet);
            Assert.DoesNotContain("WARNING:", quiet);
            var lines = quiet.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.True(lines.Count(l => l.Contains("sound", StringComparison.OrdinalIgnoreCase)) <= 1, quiet);

            var (again, verbose) = RunGame("--scene", "GameScene", "--frames", "10", "--data-dir", data, "--verbose");
            Assert.True(again == 0, $"exit code {again}: {verbose}");
            Assert.Contains("INFO:", verbose);
        }
        finally { dir.Delete(recursive: true); }
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--size", "big")]
    [InlineData("--frames", "-3")]
    [InlineData("--fps")]
    public void A_malformed_option_prints_one_line_naming_it_and_exits_with_2(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(DesktopDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.Equal(2, p.ExitCode);
        var lines = err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains(args[0], lines[0]);
    }
}

/// <summary>A window test that needs a virtual screen of a known size: skipped where xvfb-run is missing.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (WindowTests.FindOnPath("xvfb-run") == null) Skip = "No xvfb-run: install xvfb (.ci/run does) to run this window test.";
    }
}

/// <summary>A test that needs a window: skipped, saying why, where there is neither a display nor Xvfb.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!WindowTests.CanOpenWindow) Skip = "No display and no xvfb-run: install xvfb (.ci/run does) to run the window tests.";
    }
}
