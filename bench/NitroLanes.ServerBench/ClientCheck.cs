/*
 * Serves one canned top-page reply from a child HTTP floor process, then loads it twice for each
 * client count, first through HttpLoad and then through HttpClient. The two rounds run one after
 * the other with the same warm-up and measured span, so their printed lines can be compared.
 * Client CPU is this whole process's, taken as the difference of two readings around the measured
 * window and divided by the requests counted.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;

/// <summary>
/// Whether the load client can be the bottleneck: the HTTP floor alone, driven by the bench's raw-socket
/// client and by HttpClient (SocketsHttpHandler, one pooled connection per client), with the CPU each costs.
/// </summary>
internal static class ClientCheck
{
    public static async Task RunAsync(Options options)
    {
        string replies = Path.Combine(Path.GetTempPath(), $"nitrolanes-floor-check-{Environment.ProcessId}.json");
        // Ranks run from 1 to 25 and values from 90000 down to 89976, matching the rows=25 asked
        // for below.
        string reply = "{\"scores\":[" + string.Join(",", Enumerable.Range(0, 25).Select(i => $"{{\"userId\":\"bench-{i}\",\"rank\":{i + 1},\"value\":{90000 - i}}}")) + "]}";
        await File.WriteAllTextAsync(replies, System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { ["top"] = reply }));
        await using var floor = await Child.StartAsync("dotnet", [Repo.FloorDll(), "--replies", replies], new Dictionary<string, string>(), "/dev/null", "HTTP floor");
        var kind = new TopPage(Seeding.Board);
        // The added second keeps a warm-up even when options.Warm is 0.
        var warm = TimeSpan.FromSeconds(options.Warm + 1);
        var measure = TimeSpan.FromSeconds(options.Seconds);
        foreach (int clients in options.Clients)
        {
            double self0 = 0, self1 = 0;
            var raw = await HttpLoad.RunAsync(floor.EndPoint, clients, warm, measure, kind, opening =>
            {
                if (opening) self0 = ProcStat.CpuSeconds(Environment.ProcessId);
                else self1 = ProcStat.CpuSeconds(Environment.ProcessId);
            });
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{clients} clients, raw sockets: {Table.Thousands(raw.PerSecond)}, p99 {raw.Latency.P99:0.00} ms, {(self1 - self0) * 1e6 / raw.Requests:0.0} µs client CPU a request"));

            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients, UseCookies = false })
            {
                BaseAddress = new Uri($"http://{floor.EndPoint}/"),
            };
            long count = 0;
            bool counting = false, stop = false;
            // Each loop waits for its answer before sending again, so at most one request per
            // client is in flight, in step with the connection cap. Seeding by client number
            // repeats the same player picks in every run.
            var loops = Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
            {
                var random = new Random(c);
                while (!Volatile.Read(ref stop))
                {
                    using var request = new HttpRequestMessage(HttpMethod.Get, $"v1/top?board={Seeding.Board}&rows=25");
                    request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", Seeding.TokenPrefix + random.Next(RequestKind.FewPlayers));
                    using var answer = await http.SendAsync(request);
                    await answer.Content.ReadAsByteArrayAsync();
                    // Counted on completion: a request sent during warm-up but answered inside the
                    // window counts.
                    if (Volatile.Read(ref counting)) Interlocked.Increment(ref count);
                }
            })).ToArray();
            await Task.Delay(warm);
            double cpu0 = ProcStat.CpuSeconds(Environment.ProcessId);
            var clock = Stopwatch.StartNew();
            Volatile.Write(ref counting, true);
            await Task.Delay(measure);
            Volatile.Write(ref counting, false);
            double seconds = clock.Elapsed.TotalSeconds, cpu1 = ProcStat.CpuSeconds(Environment.ProcessId);
            long done = Interlocked.Read(ref count);
            // Stopping only after the count and CPU are read keeps the wind-down out of the
            // figures. The loops must end before http is disposed at the end of this iteration.
            Volatile.Write(ref stop, true);
            await Task.WhenAll(loops);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{clients} clients, HttpClient:  {Table.Thousands(done / seconds)}, {(cpu1 - cpu0) * 1e6 / done:0.0} µs client CPU a request"));
        }
        File.Delete(replies);
    }
}
