/*
 * Warms the server up, reads its memory, drives every player through HttpLoad.RunThroughAsync,
 * then reads the memory again at once and after an idle wait. The request callback works out the
 * player from the client and request numbers alone, so the clients need no shared queue. Memory
 * builds each printed reading and falls back to RSS alone when /metrics gives no heap size.
 */
using System.Diagnostics;
using System.Globalization;

/// <summary>
/// An hour of many players pressed into minutes: every one of the bench's players (2,000,000 by default)
/// comes once with its own token and makes a few requests (a post, its own rank, the top page), and the
/// server's memory is read before and after: RSS from /proc, and the managed heap from /metrics when the
/// server publishes the runtime's metrics there (it is started with Metrics__Prometheus=true).
/// </summary>
internal static class HeapRun
{
    public static async Task RunAsync(Child server, HttpClient http, Options options)
    {
        int players = options.Players, clients = options.HeapClients, each = options.HeapRequests;
        var warm = new RequestBuilder();
        for (int i = 0; i < 2000; i++)
        {
            warm.Clear();
            // Only the first 100 players are used, so the server's first-request costs land in the
            // "before" reading while nearly all players are still new to it.
            warm.Start("GET", $"/v1/mine?board={Seeding.Board}").HeadersFor(i % 100).End();
            await HttpLoad.OnceAsync(server.EndPoint, warm);
        }
        await Task.Delay(3000);
        var before = await Memory(server, http);
        Console.WriteLine($"before: {before}");

        string mine = $"/v1/mine?board={Seeding.Board}", top = $"/v1/top?board={Seeding.Board}&rows=25";
        string post = $"{{\"board\":\"{Seeding.Board}\",\"score\":";
        // One generator per client, since a Random instance must not be used by several threads at
        // once.
        var randoms = Enumerable.Range(0, clients).Select(c => new Random(c)).ToArray();
        var clock = Stopwatch.StartNew();
        long lastReport = 0;
        var (ok, failed, firstError) = await HttpLoad.RunThroughAsync(server.EndPoint, clients, (r, client, n) =>
        {
            // With 100 clients and 3 requests each, client 7 sends requests 0 to 2 as player 7 and
            // 3 to 5 as player 107, so no two clients share a player. The long arithmetic keeps
            // the product from overflowing an int.
            long player = client + (long)clients * (n / each);
            // False tells the load client that this client has no more to send. Past this check
            // the number is below an int, so the casts below lose nothing.
            if (player >= players) return false;
            // With 5 requests each, a player makes one post, one rank read and three top-page
            // reads; with 1 it only posts.
            switch (n % each)
            {
                case 0:
                    r.Start("POST", "/v1/scores").HeadersFor((int)player);
                    r.BodyText(post);
                    r.BodyNumber(Seeding.Distance(randoms[client]));
                    r.BodyText("}");
                    break;
                case 1: r.Start("GET", mine).HeadersFor((int)player); break;
                default: r.Start("GET", top).HeadersFor((int)player); break;
            }
            r.End();
            // Only client 0 reports, so lastReport has a single writer and needs no lock. Its
            // player number stands for overall progress, as clients take players in strides.
            if (client == 0 && clock.ElapsedMilliseconds - lastReport > 30_000)
            {
                lastReport = clock.ElapsedMilliseconds;
                Console.WriteLine($"  {player:N0} of {players:N0} players, {clock.Elapsed.TotalSeconds:0} s, RSS {ProcStat.RssMiB(server.Pid):0} MiB");
            }
            return true;
        });
        double seconds = clock.Elapsed.TotalSeconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{players:N0} players × {each} requests: {ok + failed:N0} requests in {seconds:0} s ({(ok + failed) / seconds / 1000:0.0} k/s), {failed:N0} failed{(firstError is null ? "" : $" (first: {firstError})")}"));
        Console.WriteLine($"after the run: {await Memory(server, http)}");
        // Past the token cache's 30 s: what stays is what the server keeps for good.
        await Task.Delay(TimeSpan.FromSeconds(40));
        Console.WriteLine($"40 s idle later: {await Memory(server, http)}");
    }

    /// <summary>
    /// Sums the matching samples, so a heap size split over several labelled lines becomes one
    /// total, and lists the metric names that went into it so the reader can check what was added
    /// up.
    /// </summary>
    private static async Task<string> Memory(Child server, HttpClient http)
    {
        string rss = string.Create(CultureInfo.InvariantCulture, $"RSS {ProcStat.RssMiB(server.Pid):0} MiB");
        try
        {
            using var answer = await http.GetAsync("metrics");
            if (!answer.IsSuccessStatusCode) return rss + " (no /metrics)";
            double heap = 0;
            var names = new SortedSet<string>();
            foreach (string line in (await answer.Content.ReadAsStringAsync()).Split('\n'))
            {
                // Lines starting with # are Prometheus help and type text, not samples.
                // Fragmentation is left out because it would be added on top of the sizes.
                if (line.StartsWith('#') || !line.Contains("gc", StringComparison.Ordinal) || !line.Contains("heap", StringComparison.Ordinal)
                    || !line.Contains("size", StringComparison.Ordinal) || line.Contains("fragmentation", StringComparison.Ordinal)) continue;
                // The value is what follows the last space: a line ending in "} 1048576" adds 1
                // MiB to the heap.
                int space = line.LastIndexOf(' ');
                if (space < 0 || !double.TryParse(line[(space + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out double v)) continue;
                heap += v;
                // A space was found above, so this index can't be -1. Cutting at the brace drops
                // the labels, and the set keeps one entry per metric.
                int brace = line.IndexOfAny(['{', ' ']);
                names.Add(line[..brace]);
            }
            return names.Count == 0 ? rss + " (/metrics holds no GC heap size)"
                : string.Create(CultureInfo.InvariantCulture, $"{rss}, managed heap {heap / (1024 * 1024):0} MiB ({string.Join(", ", names)})");
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            // HttpClient reports its own timeout as TaskCanceledException, so a server too slow to
            // answer ends here too, and the run goes on.
            return rss + " (no /metrics)";
        }
    }
}
