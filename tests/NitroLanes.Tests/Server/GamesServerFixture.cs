using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Logging;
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
    private readonly List<WebApplication> _servers = new();
    private readonly List<string> _databaseDirs = new();

    /// <summary>Each test keeps to a leaderboard of its own; the shared server keeps every board so named.</summary>
    public const string TestBoards = "board-*";

    public string ConnectionString { get; private set; } = "";

    /// <summary>The shared server; it applies no rate limits, so tests may hurry.</summary>
    public Uri Address { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        ConnectionString = (await StartDatabase()).ConnectionString;
        Address = await StartServer("--rate-limit", "0", "--ip-rate-limit", "0", "--new-player-limit", "0", "--boards", TestBoards);
    }

    /// <summary>Another PostgreSQL of its own, for a test that does to it what the others must not see.</summary>
    public Task<TestDatabase> StartDatabase() => StartDatabase(null);

    /// <summary>A hot standby streaming from <paramref name="primary"/> (a database <see cref="StartDatabase()"/> started).</summary>
    public Task<TestDatabase> StartReplica(TestDatabase primary) => StartDatabase(primary);

    private async Task<TestDatabase> StartDatabase(TestDatabase? primaryOf)
    {
        string script = Path.Combine(RepoRoot(), "tools", "dev-postgres");
        string dir = Path.Combine(Path.GetTempPath(), "nitrolanes-tests-pg-" + Guid.NewGuid().ToString("N")[..12]);
        lock (_databaseDirs) _databaseDirs.Add(dir);
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { script, "--port", FreePort().ToString(), "--dir", dir }) start.ArgumentList.Add(a);
        if (primaryOf is not null)
        {
            var primary = new Npgsql.NpgsqlConnectionStringBuilder(primaryOf.ConnectionString);
            start.ArgumentList.Add("--replica-of");
            start.ArgumentList.Add(primary.Port.ToString());
            start.Environment["PGPASSWORD"] = primary.Password;
        }
        var (code, output, errors) = await Run(start);
        if (code != 0)
        {
            throw new InvalidOperationException(
                $"The games-server tests need PostgreSQL (initdb and pg_ctl; .ci/run installs the postgresql package), " +
                $"but tools/dev-postgres could not start one (exit {code}): {errors.Trim()}");
        }
        return new TestDatabase(output.Trim().Split('\n')[^1], dir);
    }

    /// <summary>Starts another server on the same database, with these extra options.</summary>
    public Task<Uri> StartServer(params string[] options) => StartServer(ConnectionString, null, options);

    /// <summary>Starts another server on <paramref name="connectionString"/>, with more log providers.</summary>
    public async Task<Uri> StartServer(string connectionString, Action<ILoggingBuilder>? logging, params string[] options)
    {
        // Creating players is limited per address for every server on a database, and every test server
        // is reached from 127.0.0.1: off unless the test sets it, or the tests would share one allowance.
        var app = GamesServer.Build([
            "--db", connectionString, "--urls", "http://127.0.0.1:0",
            "--Logging:LogLevel:Default", "Warning", "--new-player-limit", "0", .. options], logging);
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
        foreach (string dir in _databaseDirs)
        {
            if (!Directory.Exists(dir)) continue;
            var stop = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (string a in new[] { Path.Combine(RepoRoot(), "tools", "dev-postgres"), "--stop", dir }) stop.ArgumentList.Add(a);
            await Run(stop);
        }
    }

    private static int FreePort()
    {
        // Port 0 asks the system for an unused port; disposing the probe releases it for the
        // database to take.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    internal static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "NitroLanes.slnx"))) return dir.FullName;
        throw new InvalidOperationException("The tests are not running inside the NitroLanes repository.");
    }

    internal static async Task<(int Code, string Output, string Errors)> Run(ProcessStartInfo start)
    {
        using var process = Process.Start(start) ?? throw new InvalidOperationException("bash could not be started.");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        await process.WaitForExitAsync(limit.Token);
        return (process.ExitCode, await output, await errors);
    }
}

/// <summary>A throw-away PostgreSQL started by <see cref="GamesServerFixture.StartDatabase"/>.</summary>
public sealed record TestDatabase(string ConnectionString, string Dir)
{
    /// <summary>Stops (SIGSTOP) or resumes (SIGCONT) the server and every process it started, as a frozen machine would.</summary>
    public void Freeze() { Kill("STOP", Postmaster()); Kill("STOP", Children()); } // no new backends once the postmaster stops

    public void Thaw() { Kill("CONT", Children()); Kill("CONT", Postmaster()); }

    // The first line of postmaster.pid is the server's process id; its children are the backends and workers.
    private int[] Postmaster() => [int.Parse(File.ReadLines(Path.Combine(Dir, "data", "postmaster.pid")).First().Trim())];

    private int[] Children()
    {
        int postmaster = Postmaster()[0];
        return File.ReadAllText($"/proc/{postmaster}/task/{postmaster}/children")
            .Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToArray();
    }

    private static void Kill(string signal, int[] pids)
    {
        if (pids.Length == 0) return;
        var kill = new ProcessStartInfo("kill") { RedirectStandardError = true };
        kill.ArgumentList.Add("-" + signal);
        foreach (int pid in pids) kill.ArgumentList.Add(pid.ToString());
        using var process = Process.Start(kill)!;
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"kill -{signal} failed: {process.StandardError.ReadToEnd()}");
    }
}
