/*
 * Turns the measured rounds into Markdown tables, followed by plain lines for failures and for the
 * load client's own cost. Print takes the rows of each client count in turn and reduces their
 * rounds through the Median overloads, which ignore values that are not finite. The small
 * formatters then write the cells, showing a dash where a ratio or CPU figure can't be formed.
 */
using System.Globalization;

/// <summary>The table of the run: one per client count, each cell the median of its rounds.</summary>
internal static class Table
{
    public static void Print(IReadOnlyList<Row> rows, IReadOnlyList<int> clientCounts, TextWriter o)
    {
        foreach (int clients in clientCounts)
        {
            o.WriteLine($"| request, {clients} clients | server | HTTP floor | database floor | server / slower floor | server CPU µs/req | PostgreSQL CPU µs/req: server · db floor |");
            o.WriteLine("|---|---:|---:|---:|---:|---:|---:|");
            foreach (var row in rows.Where(r => r.Clients == clients))
            {
                // The ratio is taken between medians, not round by round. Medians of 40k for the
                // server, 100k for HTTP and 50k for the database give 40 / 50 = 0.80. A NaN floor
                // passes through Math.Min and ends as a dash.
                double server = Median(row.Server, r => r.PerSecond), httpFloor = Median(row.Http, r => r.PerSecond), dbFloor = Median(row.Db, r => r.PerSecond);
                o.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"| {row.Title} | {Cell(row.Server, p50: true)} | {Cell(row.Http, p50: false)} | {Cell(row.Db, p50: false)} | {Ratio(server, Math.Min(httpFloor, dbFloor))} | " +
                    $"{Us(Median(row.Server, r => r.ServerCpuUs))} | {Us(Median(row.Server, r => r.PostgresCpuUs))} · {Us(Median(row.Db, r => r.PostgresCpuUs))} |"));
            }
            o.WriteLine();
        }
        // Goes through all rows, whatever client counts were asked for, and prints a line only
        // where some request failed.
        foreach (var row in rows)
            foreach (var (what, rounds) in new[] { ("server", row.Server), ("HTTP floor", row.Http), ("database floor", row.Db) })
            {
                long failed = rounds.Sum(r => r.Failed);
                if (failed > 0)
                    o.WriteLine($"{row.Title}, {row.Clients} clients, {what}: {failed:N0} failed of {rounds.Sum(r => r.Requests):N0} " +
                                $"(first: {rounds.Select(r => r.FirstError).FirstOrDefault(e => e is not null)})");
            }
        // Pools the HTTP floor rounds of all rows. The CPU figure is their median, but the rate
        // beside it is the best single round.
        var client = rows.SelectMany(r => r.Http).Select(r => r.ClientCpuUs).Where(double.IsFinite).ToList();
        if (client.Count > 0)
            o.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"load client: {Median(client):0.0} µs CPU a request against the HTTP floor (median of its rounds), {rows.SelectMany(r => r.Http).Max(r => r.PerSecond) / 1000:0.0} k/s at most"));
    }

    public static string Rate(RoundResult r) => string.Create(CultureInfo.InvariantCulture, $"{Thousands(r.PerSecond)} (p99 {r.Latency.P99:0.00} ms)");

    /// <summary>
    /// Each figure is a median of its own, so the rate and latencies in one cell may come from
    /// different rounds.
    /// </summary>
    private static string Cell(List<RoundResult> rounds, bool p50)
    {
        var c = CultureInfo.InvariantCulture;
        string rate = Thousands(Median(rounds, r => r.PerSecond));
        string p99 = Median(rounds, r => r.Latency.P99).ToString("0.00", c);
        return p50 ? $"{rate}, p50 {Median(rounds, r => r.Latency.P50).ToString("0.00", c)} ms, p99 {p99} ms" : $"{rate}, p99 {p99} ms";
    }

    /// <summary>
    /// Drops the decimal from 100,000 a second up: 12,340 gives "12.3 k/s" and 250,000 gives "250
    /// k/s".
    /// </summary>
    public static string Thousands(double perSecond) =>
        (perSecond / 1000).ToString(perSecond >= 100_000 ? "0" : "0.0", CultureInfo.InvariantCulture) + " k/s";

    private static string Ratio(double server, double floor) => floor > 0 ? (server / floor).ToString("0.00", CultureInfo.InvariantCulture) : "—";

    private static string Us(double us) => double.IsFinite(us) ? us.ToString("0", CultureInfo.InvariantCulture) : "—";

    private static double Median(List<RoundResult> rounds, Func<RoundResult, double> of) => Median(rounds.Select(of).ToList());

    /// <summary>The middle value (the mean of the two middle ones for an even count); NaN for none.</summary>
    public static double Median(List<double> values)
    {
        // Sorts a copy, so the caller's list keeps its order. For 3, NaN, 1, 2 the result is 2;
        // for 1, 2, 3, 4 it is 2.5.
        var finite = values.Where(double.IsFinite).Order().ToList();
        if (finite.Count == 0) return double.NaN;
        int mid = finite.Count / 2;
        return finite.Count % 2 == 1 ? finite[mid] : (finite[mid - 1] + finite[mid]) / 2;
    }
}
