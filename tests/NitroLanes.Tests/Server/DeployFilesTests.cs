/*
 * Checks the deployment files as text, and the systemd units also with systemd's own analyzer,
 * without deploying anything. The analyzer test rewrites copies of the units in a temporary folder
 * and passes them to Run, which returns an exit code and the text to judge. The other tests read
 * the units, the Dockerfile and the compose file straight from the deploy folder and match lines
 * or patterns, so a change of wording or order there can fail them. Find searches PATH, both to
 * decide whether the analyzer test is skipped and to locate dotnet for the copies.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace NitroLanes.Tests.Server;

/// <summary>A test that needs a program this machine may lack (systemd-analyze): skipped where it is not installed.</summary>
public sealed class NeedsProgramFactAttribute : FactAttribute
{
    /// <summary>
    /// Setting Skip makes xunit report the test as skipped with this reason; leaving it null lets
    /// the test run.
    /// </summary>
    public NeedsProgramFactAttribute(string program)
    {
        if (DeployFilesTests.Find(program) is null) Skip = $"{program} is not installed here.";
    }
}

/// <summary>The packaging under deploy/: what can be checked of it without building an image or installing a unit.</summary>
public sealed class DeployFilesTests
{
    private static readonly string Deploy = Path.Combine(ServerProcess.RepoRoot(), "deploy");

    [NeedsProgramFact("systemd-analyze")]
    public async Task The_systemd_units_pass_systemd_analyze_verify_and_stay_hardened()
    {
        // A copy: verify needs the program the units start to exist, and the SDK may live elsewhere here.
        string dir = Path.Combine(Path.GetTempPath(), "nitrolanes-units-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(dir);
        // With no dotnet on PATH the fallback is the path already in the units, so the replacement
        // below changes nothing.
        string dotnet = Find("dotnet") ?? "/usr/bin/dotnet";
        string[] units = Directory.GetFiles(Path.Combine(Deploy, "systemd"), "*.service");
        // GetFiles promises no order, hence the sort. A unit added to the folder fails here until
        // it is listed.
        Assert.Equal(["nitrolanes-migrate.service", "nitrolanes-server.service"], units.Select(Path.GetFileName).Order());
        foreach (string unit in units)
            File.WriteAllText(Path.Combine(dir, Path.GetFileName(unit)), File.ReadAllText(unit).Replace("/usr/bin/dotnet", dotnet));
        string[] copies = units.Select(u => Path.Combine(dir, Path.GetFileName(u))).ToArray();

        // verify warns of a key it does not know or a value it cannot read on standard error, and still exits 0.
        var (code, output) = await Run("systemd-analyze", ["verify", .. copies], dir);
        // On exit 0 Run returns standard error alone, so a single warning is enough to fail this.
        Assert.True(code == 0 && output.Trim() == "", $"systemd-analyze verify (exit {code}): {output}");

        foreach (string unit in copies)
        {
            // The threshold is on a scale of 0 to 100 while the report shows 0 to 10, so 25 means
            // 2.5; a higher exposure gives a nonzero exit. Offline mode rates the unit file
            // itself, not a loaded service.
            var (exposed, report) = await Run("systemd-analyze", ["security", "--offline=yes", "--threshold=25", unit], dir);
            Assert.True(exposed == 0, $"{Path.GetFileName(unit)} is exposed past 2.5: {report}");
        }
    }

    [Fact]
    public void The_units_run_as_their_own_user_read_only_with_the_password_as_a_credential()
    {
        foreach (string unit in Directory.GetFiles(Path.Combine(Deploy, "systemd"), "*.service"))
        {
            // Splitting at the first '=' only keeps the rest in the value:
            // Environment=Database__PasswordFile=%d/db-password gives the key Environment and the
            // value Database__PasswordFile=%d/db-password. A lookup holds repeated keys, and a
            // missing key yields an empty sequence, which fails the assertion.
            var settings = File.ReadAllLines(unit).Where(l => l.Contains('=') && !l.StartsWith('#'))
                .Select(l => l.Split('=', 2)).ToLookup(p => p[0].Trim(), p => p[1].Trim());
            foreach (var (key, value) in new[] { ("DynamicUser", "yes"), ("NoNewPrivileges", "yes"), ("ProtectSystem", "strict"), ("ProtectHome", "yes"), ("PrivateTmp", "yes") })
                Assert.Contains(value, settings[key]);
            Assert.Contains(settings["LoadCredential"], c => c.StartsWith("db-password:"));
            Assert.Contains("Database__PasswordFile=%d/db-password", settings["Environment"]);
            // PasswordFile= does not match, because "File" stands before its equals sign.
            Assert.DoesNotContain("Password=", File.ReadAllText(unit), StringComparison.OrdinalIgnoreCase);
        }
    }

    [Fact]
    public void The_dockerfile_publishes_on_the_sdk_and_runs_on_the_aspnet_runtime_as_the_app_user()
    {
        string[] lines = File.ReadAllLines(Path.Combine(Deploy, "Dockerfile"))
            .Select(l => l.Trim()).Where(l => l.Length > 0 && !l.StartsWith('#')).ToArray();
        var froms = lines.Where(l => l.StartsWith("FROM ")).ToArray();
        Assert.Equal(2, froms.Length);
        Assert.Matches(@"mcr\.microsoft\.com/dotnet/sdk:10\.0 AS build$", froms[0]);
        Assert.Matches(@"^FROM mcr\.microsoft\.com/dotnet/aspnet:10\.0$", froms[1]);
        // From the second FROM to the end, so RUN lines of the build stage are not counted against
        // the final image.
        var runtime = lines.SkipWhile(l => l != froms[1]).ToArray();
        Assert.Contains("USER $APP_UID", runtime);
        Assert.Contains("EXPOSE 8080", runtime);
        Assert.Contains(runtime, l => l.StartsWith("COPY") && l.Contains("--from=build"));
        Assert.DoesNotContain(runtime, l => l.StartsWith("RUN ")); // nothing runs as root in the final image
        Assert.Matches(@"^ENTRYPOINT \[""\./NitroLanes\.Server""\]$", runtime[^1]);
        // Every project the server is built from is copied in.
        foreach (string project in new[] { "NitroLanes.Protocol", "NitroLanes.Platform", "NitroLanes", "NitroLanes.Server" })
            Assert.Contains(lines, l => l.StartsWith($"COPY --link src/{project}/ "));
    }

    [Fact]
    public void The_compose_stack_migrates_as_the_owner_then_serves_as_the_row_role_with_no_password_written_in()
    {
        string compose = File.ReadAllText(Path.Combine(Deploy, "compose.yaml"));
        // POSTGRES_PASSWORD_FILE: passes, since only white space may stand between
        // POSTGRES_PASSWORD and the colon.
        Assert.DoesNotMatch(new Regex(@"Password\s*=|POSTGRES_PASSWORD\s*:", RegexOptions.IgnoreCase), compose);
        Assert.Contains("POSTGRES_PASSWORD_FILE: /run/secrets/", compose);
        // [\s\S]* also crosses line breaks, so the user name may be any number of lines below the
        // command, but must come after it.
        Assert.Matches(@"command: \[""migrate""\][\s\S]*Username=nitrolanes_owner", compose);
        Assert.Matches(@"command: \[""--no-migrate""\][\s\S]*Username=nitrolanes_app", compose);
        Assert.Contains("condition: service_completed_successfully", compose);
        // The secrets folder keeps its passwords out of the repository.
        Assert.Contains("*", File.ReadAllLines(Path.Combine(Deploy, "secrets", ".gitignore")));
    }

    internal static string? Find(string program)
    {
        // Empty PATH entries are skipped, as combining one with the name would search the current
        // directory.
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, program))) return Path.Combine(dir, program);
        return null;
    }

    private static async Task<(int Code, string Output)> Run(string program, string[] args, string dir)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = dir };
        foreach (string a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Both reads start before the wait; otherwise a child that fills one pipe would block and
        // never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        return (process.ExitCode, await errors + (process.ExitCode == 0 ? "" : await output));
    }
}
