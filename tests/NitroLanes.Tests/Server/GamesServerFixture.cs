/*
 * Brings up a throwaway PostgreSQL and the games server for one xUnit collection and takes both
 * down afterwards. xUnit calls InitializeAsync before the collection's tests: the script starts
 * the database and prints its connection string, and the shared server is then started on it. A
 * test that needs other options calls StartServer for one more server on the same database, so
 * rows are shared between servers and tests. DisposeAsync stops the servers first and the database
 * they use last.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using NitroLanes.Server;

namespace NitroLanes.Tests.Server;

/// <summary>
/// A test class that names this collection gets the one fixture, and xUnit runs the tests of a
/// collection one after another.
/// </summary>
[CollectionDefinition(Name)]
public sealed class GamesServerCollection : ICollectionFixture<GamesServerFixture>
{
    public const string Name = "Games server";
}

/// <summary>
/// A real PostgreSQL in a temporary folder on a free loopback port (tools/dev-postgres), and the games
/// server on it in this process, on another free loopback port. Started once for the tests that share it.
/// </summary>
public sealed class GamesServerFixture : IAsyncLifetime
{
    /// <summary>
    /// Holds the servers that were started, the shared one included, for DisposeAsync to stop.
    /// </summary>
    private readonly List<WebApplication> _servers = new();
    private string? _databaseDir;

    public string ConnectionString { get; private set; } = "";

    /// <summary>The shared server; it applies no rate limits, so tests may hurry.</summary>
    public Uri Address { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        string script = Path.Combine(RepoRoot(), "tools", "dev-postgres");
        _databaseDir = Path.Combine(Path.GetTempPath(), "nitrolanes-tests-pg-" + Guid.NewGuid().ToString("N")[..12]);
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true };
        // Passed as separate arguments, so a path with spaces needs no quoting.
        foreach (string a in new[] { script, "--port", FreePort().ToString(), "--dir", _databaseDir }) start.ArgumentList.Add(a);
        var (code, output, errors) = await Run(start);
        if (code != 0)
        {
            throw new InvalidOperationException(
                $"The games-server tests need PostgreSQL (initdb and pg_ctl; .ci/run installs the postgresql package), " +
                $"but tools/dev-postgres could not start one (exit {code}): {errors.Trim()}");
        }
        // The connection string is the last line printed. Trimming comes first, or the final line
        // break would leave an empty last piece.
        ConnectionString = output.Trim().Split('\n')[^1];
        Address = await StartServer("--rate-limit", "0", "--ip-rate-limit", "0", "--new-player-limit", "0");
    }

    /// <summary>Starts another server on the same database, with these extra options.</summary>
    public async Task<Uri> StartServer(params string[] options)
    {
        // Port 0 lets the system choose, so the real address can be asked for only after
        // StartAsync.
        var app = GamesServer.Build([
            "--db", ConnectionString, "--urls", "http://127.0.0.1:0",
            "--Logging:LogLevel:Default", "Warning", .. options]);
        await GamesServer.PrepareAsync(app);
        await app.StartAsync();
        lock (_servers) _servers.Add(app);
        return new Uri(GamesServer.Addresses(app).First().TrimEnd('/') + "/");
    }

    public async Task DisposeAsync()
    {
        foreach (var app in _servers)
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }
        // Without a folder there is no database to stop.
        if (_databaseDir is null || !Directory.Exists(_databaseDir)) return;
        var stop = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { Path.Combine(RepoRoot(), "tools", "dev-postgres"), "--stop", _databaseDir }) stop.ArgumentList.Add(a);
        await Run(stop);
    }

    private static int FreePort()
    {
        // Port 0 asks the system for an unused port; disposing the probe releases it for the
        // database to take.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "NitroLanes.slnx"))) return dir.FullName;
        throw new InvalidOperationException("The tests are not running inside the NitroLanes repository.");
    }

    private static async Task<(int Code, string Output, string Errors)> Run(ProcessStartInfo start)
    {
        using var process = Process.Start(start) ?? throw new InvalidOperationException("bash could not be started.");
        // Both streams are read while the script runs, since a full pipe would block it and the
        // wait would not end.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        // After 90 seconds the wait is cancelled and throws, so a hanging script fails the run.
        await process.WaitForExitAsync(limit.Token);
        return (process.ExitCode, await output, await errors);
    }
}
