using System.Diagnostics;
using System.Globalization;
using Npgsql;

/// <summary>
/// The database floor: the server's own SQL for a request (a pgbench script) run by pgbench on the same
/// database, prepared, with as many connections as the load client has. Its throughput and latency are
/// taken from pgbench's per-transaction log, over the same measured window as a load round.
/// </summary>
internal sealed class DbFloor(string pgbench, string connection, string? sqlFolder, IReadOnlyDictionary<string, string> variables, int postmaster)
{
    public async Task<RoundResult> RunAsync(string script, int clients, TimeSpan warm, TimeSpan measure)
    {
        var conn = new NpgsqlConnectionStringBuilder(connection);
        string logs = Directory.CreateTempSubdirectory("nitrolanes-pgbench-").FullName;
        try
        {
            int seconds = (int)Math.Ceiling(warm.TotalSeconds + measure.TotalSeconds) + 1;
            var start = new ProcessStartInfo(pgbench) { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (string a in new[] { "-n", "-M", "prepared", "-c", $"{clients}", "-j", $"{Math.Min(clients, 16)}", "-T", $"{seconds}",
                         "-f", Repo.Script(sqlFolder, script), "-l", "--log-prefix", Path.Combine(logs, "tx"),
                         "-h", conn.Host ?? "127.0.0.1", "-p", $"{conn.Port}", "-U", conn.Username ?? "postgres" })
                start.ArgumentList.Add(a);
            foreach (var (name, value) in variables)
            {
                start.ArgumentList.Add("-D");
                start.ArgumentList.Add($"{name}={value}");
            }
            start.ArgumentList.Add(conn.Database ?? "postgres");
            if (conn.Password is { } password) start.Environment["PGPASSWORD"] = password;

            double pg0 = ProcStat.PostgresCpuSeconds(postmaster), client0 = ProcStat.CpuSeconds(Environment.ProcessId, children: true)
                - ProcStat.CpuSeconds(Environment.ProcessId);
            using var p = Process.Start(start)!;
            var output = p.StandardOutput.ReadToEndAsync();
            var errors = p.StandardError.ReadToEndAsync();
            await p.WaitForExitAsync();
            // pgbench's backends end after it does; until the postmaster has waited for them their time
            // is in neither the live backends nor its children's count.
            await Task.Delay(500);
            double pg1 = ProcStat.PostgresCpuSeconds(postmaster), client1 = ProcStat.CpuSeconds(Environment.ProcessId, children: true)
                - ProcStat.CpuSeconds(Environment.ProcessId);
            string said = await output + await errors;
            if (p.ExitCode != 0) throw new InvalidOperationException($"pgbench {script} failed ({p.ExitCode}):\n{said}");

            // Each line: client, transaction, latency µs, script, then the end time as epoch seconds and µs.
            var ends = new List<(long End, long Latency)>();
            foreach (string file in Directory.EnumerateFiles(logs))
                foreach (string line in File.ReadLines(file))
                {
                    var f = line.Split(' ');
                    if (f.Length < 6) continue;
                    long latency = long.Parse(f[2], CultureInfo.InvariantCulture);
                    long end = long.Parse(f[4], CultureInfo.InvariantCulture) * 1_000_000 + long.Parse(f[5], CultureInfo.InvariantCulture);
                    ends.Add((end, latency));
                }
            if (ends.Count == 0) throw new InvalidOperationException($"pgbench {script} logged nothing:\n{said}");
            long first = ends.Min(e => e.End - e.Latency);
            long from = first + (long)warm.TotalMicroseconds, to = from + (long)measure.TotalMicroseconds;
            var times = ends.Where(e => e.End >= from && e.End < to).Select(e => e.Latency).ToList();
            long all = ends.Count;
            long failed = Failed(said);
            return new RoundResult(times.Count / measure.TotalSeconds, Percentiles.Of(times, 1000.0), times.Count, failed,
                failed > 0 ? "pgbench counted failed transactions" : null)
            {
                PostgresCpuUs = (pg1 - pg0) * 1e6 / all,
                ClientCpuUs = (client1 - client0) * 1e6 / all,
            };
        }
        finally
        {
            Directory.Delete(logs, recursive: true);
        }
    }

    // pgbench goes on after a failed transaction only for serialization and deadlock errors; it counts them.
    private static long Failed(string said)
    {
        const string Prefix = "number of failed transactions:";
        foreach (string line in said.Split('\n'))
            if (line.StartsWith(Prefix, StringComparison.Ordinal)
                && long.TryParse(line[Prefix.Length..].Trim().Split(' ')[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out long n))
                return n;
        return 0;
    }
}
