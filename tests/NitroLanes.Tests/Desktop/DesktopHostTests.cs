/*
 * Covers how the desktop game ends when it cannot go on: no display to open a window on, or a
 * frame that throws. The first case runs the built program as a child process and looks at its
 * exit code, both output streams and the data folder. The display rule is also tested directly,
 * with a lambda in place of the real environment. The failing frame is provoked in a test host,
 * and the exception it yields is handed to the code that reports it and picks the exit code.
 */
using System.Diagnostics;
using NitroLanes.Desktop;
using NitroLanes.Platform.Engine;
using NitroLanes.Tests.Engine;

namespace NitroLanes.Tests.Desktop;

public class DesktopHostTests
{
    [Fact]
    public async Task Without_a_display_the_game_says_so_on_one_line_and_exits_with_1()
    {
        var dir = Directory.CreateTempSubdirectory("nitrolanes-nodisplay-");
        try
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
            psi.ArgumentList.Add(WindowTests.DesktopDll);
            foreach (var a in new[] { "--frames", "5", "--data-dir", Path.Combine(dir.FullName, "data") }) psi.ArgumentList.Add(a);
            // Removed from the child's environment only; the test process keeps its own display
            // for other tests.
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
            using var p = Process.Start(psi)!;
            // Standard error is drained in the background while standard output is read to its
            // end. Reading one after the other could hang once the child fills the pipe nobody is
            // reading.
            var err = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(TimeSpan.FromMinutes(1))) { p.Kill(entireProcessTree: true); Assert.Fail("the game did not quit"); }

            Assert.Equal(1, p.ExitCode); // not 139: no crash
            Assert.Equal([DesktopHost.NoDisplayMessage], (await err).Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Equal("", output);
            // The folder's absence shows that the display check comes before the data folder is
            // created.
            Assert.False(Directory.Exists(Path.Combine(dir.FullName, "data")), "nothing is set up for a game that cannot show");
        }
        finally { dir.Delete(recursive: true); }
    }

    [Theory]
    [InlineData(null, null, true)]
    [InlineData("", "", true)]
    [InlineData(":0", null, false)]
    [InlineData(null, "wayland-0", false)]
    public void A_display_is_an_X_or_a_Wayland_one_named_in_the_environment(string? display, string? wayland, bool none)
    {
        // On Windows and macOS the variables do not matter: a display is expected to be there in
        // every row, even with both unset.
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) none = false;
        Assert.Equal(none, DesktopHost.NoDisplay(name => name switch { "DISPLAY" => display, "WAYLAND_DISPLAY" => wayland, _ => null }));
    }

    /// <summary>
    /// Its exception carries a text of its own, so the test can follow both the type and the
    /// message to the terminal line.
    /// </summary>
    private sealed class Faulty : Behaviour
    {
        protected internal override void FrameStep() => throw new NullReferenceException("no car");
    }

    [Fact]
    public void A_frame_that_fails_stops_the_game_with_one_line_naming_the_object_and_behaviour_and_a_log_of_the_rest()
    {
        // A healthy object comes first, so the report has to pick out the object that failed, not
        // just the first one in the scene.
        var host = Kit.Host(s => { s.Create("fine"); s.Create("PlayerCar").Add(new Faulty()); });
        var failure = Assert.Throws<FrameFailedException>(() => host.Step());
        var dir = Directory.CreateTempSubdirectory("nitrolanes-failure-");
        try
        {
            var terminal = new StringWriter();
            int code = DesktopHost.StopAfterFailure(failure, dir.FullName, terminal);

            Assert.NotEqual(0, code);
            // The terminal gets exactly one line, with place, exception type and message; the
            // stack trace goes to error.log in the folder passed in.
            var line = Assert.Single(terminal.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains("Faulty.FrameStep on \"PlayerCar\"", line);
            Assert.Contains("NullReferenceException", line);
            Assert.Contains("no car", line);
            var log = File.ReadAllText(Path.Combine(dir.FullName, "error.log"));
            Assert.Contains(nameof(Faulty), log);
            Assert.Contains("at ", log); // the stack, for whoever fixes it
        }
        finally { dir.Delete(recursive: true); }
    }
}
