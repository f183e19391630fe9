using System.Globalization;

/// <summary>CPU time of processes from /proc, in seconds: one process, or a PostgreSQL server with all its backends.</summary>
internal static class ProcStat
{
    // USER_HZ: what /proc counts CPU time in; 100 on every Linux this runs on.
    private const double TicksPerSecond = 100;

    /// <summary>User + system time of <paramref name="pid"/>; with <paramref name="children"/>, also that of its waited-for children.</summary>
    public static double CpuSeconds(int pid, bool children = false)
    {
        var f = Fields(pid);
        if (f is null) return double.NaN;
        long ticks = long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture);
        if (children) ticks += long.Parse(f[13], CultureInfo.InvariantCulture) + long.Parse(f[14], CultureInfo.InvariantCulture);
        return ticks / TicksPerSecond;
    }

    /// <summary>
    /// The postmaster and every backend: the live backends' own time plus what the ended ones left in the
    /// postmaster's children count, so a backend that ends between two readings is still counted whole.
    /// </summary>
    public static double PostgresCpuSeconds(int postmaster)
    {
        double total = CpuSeconds(postmaster, children: true);
        foreach (string dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out int pid) || pid == postmaster) continue;
            var f = Fields(pid);
            if (f is null || f[1] != postmaster.ToString(CultureInfo.InvariantCulture)) continue;
            total += (long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture)) / TicksPerSecond;
        }
        return total;
    }

    /// <summary>Resident memory of <paramref name="pid"/> in MiB.</summary>
    public static double RssMiB(int pid)
    {
        try
        {
            foreach (string line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
        }
        catch (IOException) { }
        return double.NaN;
    }

    // The fields after the command name (which may hold spaces): [0] state, [1] ppid, … [11] utime, [12] stime, [13] cutime, [14] cstime.
    private static string[]? Fields(int pid)
    {
        string text;
        try
        {
            text = File.ReadAllText($"/proc/{pid}/stat");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        int close = text.LastIndexOf(')');
        return close < 0 ? null : text[(close + 2)..].Split(' ');
    }
}
