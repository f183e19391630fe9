/*
 * Records one autopilot run, then times the same bytes through three stages: RunVerifier called
 * directly, single posts to a server hosted in this process, and 32 posts at once. The run's
 * length in minutes of play is worked out first, because each stage divides by it or multiplies
 * with it. The server stages need the app prepared, started and given players before the first
 * post, and the app is stopped even when a post throws. A rejected run or failed post ends the
 * bench with an exception, so only successful checks reach the printed figures.
 */
using Microsoft.Extensions.DependencyInjection;
using System.Diagnostics;
using System.Net.Http.Json;
using NitroLanes;
using NitroLanes.Platform.Headless;
using NitroLanes.Protocol;
using NitroLanes.Replays;
using NitroLanes.Server;
using NitroLanes.Server.Replays;

/// <summary>
/// What checking a posted run costs the server, per minute of play: a real run recorded headless (the
/// autopilot drives four minutes on frame times that wobble as a window's, then the traffic ends it),
/// checked in process, then posted over HTTP one at a time and from several clients at once.
/// </summary>
internal static class ReplayVerifyBench
{
    public static async Task Run(string connection)
    {
        var run = NitroLanes.Bench.AutopilotRun.Record(seed: 7, pilotMinutes: 4f);
        var stream = ReplayStream.Decode(run.Stream);
        // Frame deltas are summed as seconds and turned into minutes, so this is play time, not
        // the time the recording took.
        double minutes = 0;
        var frames = stream.Frames();
        while (frames.Next(out var f)) minutes += f.Delta / 60.0;
        Console.WriteLine($"run: {run.Stream.Length} bytes, {stream.FrameCount} frames, {minutes:0.00} minutes of play: {run.Result}");

        // In process: the check alone, after one to warm up.
        RunVerifier.Verify(run.Stream, run.Result.Distance, VerifyQueue.DefaultMaxWalletWrenches, default);
        var times = new List<double>();
        for (int i = 0; i < 10; i++)
        {
            long start = Stopwatch.GetTimestamp();
            // The verdict is tested only after the elapsed time is taken, so the test adds nothing
            // to the figure.
            var verdict = RunVerifier.Verify(run.Stream, run.Result.Distance, VerifyQueue.DefaultMaxWalletWrenches, default);
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            if (verdict.Kind != VerdictKind.Verified) throw new InvalidOperationException(verdict.Message);
        }
        times.Sort();
        // With ten sorted times, index 5 is the sixth smallest, the upper of the two middle
        // values. A 20 ms median over 4 minutes of play prints as 5 ms a minute.
        Console.WriteLine($"check in process: median {times[times.Count / 2]:0.0} ms a run, {times[times.Count / 2] / minutes:0.0} ms a minute of play");

        const string Board = "bench-replays";
        // Port 0 lets the system pick a free port, so the real address can be read only after
        // StartAsync.
        var app = GamesServer.Build(["--db", connection, "--urls", "http://127.0.0.1:0", "--rate-limit", "0", "--ip-rate-limit", "0", "--new-player-limit", "0",
            "--boards", Board, "--replay-boards", Board, "--verify-queue", "256", "--Logging:LogLevel:Default", "Warning"]);
        await GamesServer.PrepareAsync(app);
        await app.StartAsync();
        try
        {
            using var http = new HttpClient { BaseAddress = new Uri(GamesServer.Addresses(app).First().TrimEnd('/') + "/"), Timeout = TimeSpan.FromMinutes(2) };
            int workers = app.Services.GetRequiredService<VerifyQueue>().Workers;
            var tokens = new List<string>();
            // One player for each of the 32 simultaneous posts, so each of those carries its own
            // token.
            for (int i = 0; i < 32; i++)
            {
                using var made = await http.PostAsJsonAsync("v1/players", new NewPlayerRequest($"Bench{i}"), Wire.Json);
                tokens.Add((await made.Content.ReadFromJsonAsync<PlayerReply>(Wire.Json))!.Token!);
            }
            var post = new ScorePost(Board, run.Result.Distance, run.Stream);
            async Task<double> Post(string token)
            {
                // JsonContent serialises while the request is being sent, so writing the body
                // counts in the measured time.
                using var request = new HttpRequestMessage(HttpMethod.Post, "v1/scores") { Content = JsonContent.Create(post, options: Wire.Json) };
                request.Headers.Authorization = new("Bearer", token);
                long start = Stopwatch.GetTimestamp();
                using var answer = await http.SendAsync(request);
                if (!answer.IsSuccessStatusCode) throw new InvalidOperationException($"{answer.StatusCode}: {await answer.Content.ReadAsStringAsync()}");
                return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
            // An untimed first post, so that one-off start-up costs stay out of the median.
            await Post(tokens[0]);
            var one = new List<double>();
            for (int i = 0; i < 10; i++) one.Add(await Post(tokens[i % tokens.Count]));
            one.Sort();
            Console.WriteLine($"post over HTTP, one at a time: median {one[one.Count / 2]:0.0} ms a post, {one[one.Count / 2] / minutes:0.0} ms a minute of play");

            long all = Stopwatch.GetTimestamp();
            // Select is lazy; WhenAll enumerates it and so starts all the posts before awaiting
            // any.
            var many = await Task.WhenAll(Enumerable.Range(0, 32).Select(i => Post(tokens[i])));
            double seconds = Stopwatch.GetElapsedTime(all).TotalSeconds;
            // Throughput comes from the wall time of the whole batch: 32 runs of 4 minutes
            // finished in 2 s give 16 runs/s and 64 minutes checked a second.
            Console.WriteLine($"32 posts at once, {workers} workers: {32 / seconds:0.0} runs/s, {32 * minutes / seconds:0.0} minutes of play checked a second " +
                $"(slowest post {many.Max():0} ms)");
        }
        finally
        {
            await app.StopAsync();
        }
    }
}
