using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace NitroLanes.Tests.Server;

/// <summary>
/// The games server's real binary (its own build output) run as a process, as an operator runs it: for exit
/// codes, what it writes, and what it reads from its environment and its folders.
/// </summary>
internal sealed class ServerProcess : IAsyncDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();
    private readonly StringBuilder _errors = new();

    private ServerProcess(Process process)
    {
        _process = process;
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (_output) _output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_errors) _errors.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public string Output { get { lock (_output) return _output.ToString(); } }
    public string Errors { get { lock (_errors) return _errors.ToString(); } }
    public bool HasExited => _process.HasExited;

    /// <summary>
    /// Starts the server. <paramref name="environment"/> adds to (or, with <paramref name="onlyThese"/>, is all of)
    /// the environment; the older variable and the usual one are taken out of an inherited one.
    /// </summary>
    public static ServerProcess Start(IEnumerable<string> args, IDictionary<string, string>? environment = null,
        string? workingDir = null, bool onlyThese = false, string? dll = null)
    {
        var start = new ProcessStartInfo(Dotnet())
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            WorkingDirectory = workingDir ?? Path.GetTempPath(),
        };
        start.ArgumentList.Add(dll ?? Dll());
        foreach (string a in args) start.ArgumentList.Add(a);
        if (onlyThese) start.Environment.Clear();
        foreach (string inherited in new[] { "NITROLANES_DB", "ConnectionStrings__Games", "ASPNETCORE_URLS", "ASPNETCORE_HTTP_PORTS", "URLS" })
            start.Environment.Remove(inherited);
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) start.Environment[name] = value;
        return new ServerProcess(Process.Start(start) ?? throw new InvalidOperationException("dotnet could not be started."));
    }

    /// <summary>Runs the server to its end (it must end within a minute) and gives its exit code and standard error.</summary>
    public static async Task<(int Code, string Output, string Errors)> Run(IEnumerable<string> args,
        IDictionary<string, string>? environment = null, string? workingDir = null)
    {
        await using var server = Start(args, environment, workingDir);
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await server._process.WaitForExitAsync(limit.Token);
        server._process.WaitForExit(); // the last lines of the redirected streams
        return (server._process.ExitCode, server.Output, server.Errors);
    }

    /// <summary>Waits until <paramref name="address"/>/health/live answers, failing with what the server said if it ends first.</summary>
    public async Task WaitUntilLive(Uri address)
    {
        using var http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(5) };
        var until = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < until)
        {
            Assert.False(HasExited, $"The server ended (exit {(HasExited ? _process.ExitCode : 0)}): {Errors}");
            try
            {
                using var reply = await http.GetAsync("health/live");
                if (reply.StatusCode == HttpStatusCode.OK) return;
            }
            catch (HttpRequestException) { }
            catch (TaskCanceledException) { }
            await Task.Delay(100);
        }
        Assert.Fail($"The server did not answer at {address}: {Errors}");
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            await _process.WaitForExitAsync();
        }
        _process.Dispose();
    }

    public static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>The server's own build output, of the configuration these tests were built in.</summary>
    public static string Dll()
    {
        var tests = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = tests.Name, configuration = tests.Parent!.Name;
        string own = Path.Combine(RepoRoot(), "src", "NitroLanes.Server", "bin", configuration, framework, "NitroLanes.Server.dll");
        return File.Exists(own) ? own : Path.Combine(AppContext.BaseDirectory, "NitroLanes.Server.dll");
    }

    public static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "NitroLanes.slnx"))) return dir.FullName;
        throw new InvalidOperationException("The tests are not running inside the NitroLanes repository.");
    }

    /// <summary>The dotnet host running these tests, by its full path (an emptied environment has no PATH).</summary>
    private static string Dotnet()
    {
        if (Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host)) return host;
        if (Environment.ProcessPath is { } self && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
            if (File.Exists(Path.Combine(dir, "dotnet"))) return Path.Combine(dir, "dotnet");
        return "dotnet";
    }
}
