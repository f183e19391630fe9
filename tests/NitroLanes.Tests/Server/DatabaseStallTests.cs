using System.Diagnostics;
using System.Net;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using NitroLanes.Protocol;
using NitroLanes.Server;
using Xunit.Abstractions;

namespace NitroLanes.Tests.Server;

/// <summary>The database frozen under a running server: every request gets an error soon, and serving resumes with it.</summary>
[Collection(GamesServerCollection.Name)]
public sealed class DatabaseStallTests(GamesServerFixture server, ITestOutputHelper output)
{
    private static readonly TimeSpan Freeze = TimeSpan.FromSeconds(10);

    // The longest a request may wait on the database with the default settings; answers are allowed three times it.
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(Math.Max(GamesServer.DefaultConnectSeconds, GamesServer.DefaultCommandSeconds));

    [Fact]
    public async Task A_frozen_database_costs_each_request_an_error_within_the_timeout_and_serving_resumes_after_it()
    {
        var db = await server.StartDatabase();
        var log = new LogRecorder();
        var address = await server.StartServer(db.ConnectionString, l => l.AddProvider(log),
            "--rate-limit", "0", "--ip-rate-limit", "0", "--new-player-limit", "0",
            // Score posts that go straight to the database, with no replay to check first.
            "--replay-boards", "",
            // Every request line to the recorder; none of the expected failures on the test's console.
            "--Logging:LogLevel:NitroLanes.Server.Requests", "Information", "--Logging:Console:LogLevel:Default", "None");
        using var api = new Api(address);
        var (ann, token) = await api.NewPlayer("Ann");
        string record = $"v1/players/{ann}/saves/{GameNames.ScoresRecord}";
        Assert.Equal(HttpStatusCode.OK, (await api.Send(HttpMethod.Put, record, token, new CommitRequest(0, "1,2,3,4"u8.ToArray()))).Status);
        Assert.Equal(HttpStatusCode.OK, (await api.Send(HttpMethod.Post, "v1/scores", token, new { board = GameNames.DistanceBoard, score = 10 })).Status);

        // Connections in the pool as well as new ones: a request may wait on either.
        await Task.WhenAll(Enumerable.Range(0, 12).Select(_ => api.Send(HttpMethod.Get, record + "/data", token)));

        // Every attempt of this commit while frozen is the same commit, under one id.
        var frozenCommit = new CommitRequest(1, "5,6,7,8"u8.ToArray(), Wire.NewCommitId());
        var calls = new (string Name, HttpMethod Method, string Path, string? Token, object? Body)[]
        {
            ("read", HttpMethod.Get, record + "/data", token, null),
            ("commit", HttpMethod.Put, record, token, frozenCommit),
            ("score", HttpMethod.Post, "v1/scores", token, new { board = GameNames.DistanceBoard, score = 20 }),
            ("top", HttpMethod.Get, $"v1/top?board={GameNames.DistanceBoard}", token, null),
            ("new player", HttpMethod.Post, "v1/players", null, new { name = "Bob" }),
            ("unknown token", HttpMethod.Post, "v1/session", "nobody-has-this-token", null),
            ("ready", HttpMethod.Get, "health/ready", null, null),
        };

        var frozen = Stopwatch.StartNew();
        db.Freeze();
        Result[] answers;
        try
        {
            // Rounds of every kind of call while it is frozen, each answered well before it thaws, and one
            // client that hangs up while its request waits.
            var attempts = new List<Task<Result>>();
            using (var hangUp = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromMilliseconds(300) })
            {
                var request = new HttpRequestMessage(HttpMethod.Get, record + "/data") { Headers = { Authorization = new("Bearer", token) } };
                await Assert.ThrowsAsync<TaskCanceledException>(() => hangUp.SendAsync(request));
            }
            for (int round = 0; round < 3; round++)
            {
                foreach (var call in calls) attempts.Add(Timed(api, call.Name, call.Method, call.Path, call.Token, call.Body, frozen));
                await Task.Delay(TimeSpan.FromSeconds(1));
            }
            answers = await Task.WhenAll(attempts);
            var rest = Freeze - frozen.Elapsed;
            if (rest > TimeSpan.Zero) await Task.Delay(rest);
        }
        finally
        {
            db.Thaw();
        }
        var thawed = Stopwatch.StartNew();
        double frozenFor = frozen.Elapsed.TotalSeconds - thawed.Elapsed.TotalSeconds;

        // Serving again: the first read, commit and readiness that succeed after the thaw.
        var read = await FirstSuccess(() => api.Send(HttpMethod.Get, record + "/data", token), thawed);
        // A commit refused while frozen may still be carried out when the database wakes and reads what
        // was sent before the server gave up on it; the version read here tells.
        long versionAfter = (await api.Get<RecordReply>(record, token)).Version;
        // Sent again under its id, it is stored once either way, as a client retrying after the 503 would.
        var (retried, retriedBody) = await api.Send(HttpMethod.Put, record, token, frozenCommit);
        Assert.True(retried == HttpStatusCode.OK, $"{(int)retried} {retriedBody}");
        var afterRetry = await api.Get<RecordReply>(record + "/data", token);
        Assert.Equal((2L, "5,6,7,8", frozenCommit.CommitId), (afterRetry.Version, System.Text.Encoding.ASCII.GetString(afterRetry.Data!), afterRetry.CommitId));
        var commit = await FirstSuccess(async () =>
        {
            var (status, body) = await api.Send(HttpMethod.Get, record, token);
            if (status != HttpStatusCode.OK) return (status, body);
            long version = JsonSerializer.Deserialize<RecordReply>(body, Wire.Json)!.Version;
            return await api.Send(HttpMethod.Put, record, token, new CommitRequest(version, "9,9,9,9"u8.ToArray()));
        }, thawed);
        var ready = await FirstSuccess(() => api.Send(HttpMethod.Get, "health/ready", null), thawed);

        output.WriteLine($"frozen for {frozenFor:0.0} s; answers while frozen (started at, took, status):");
        foreach (var a in answers) output.WriteLine($"  {a.Name,-14} +{a.StartedAt:0.00} s  {a.Seconds:0.00} s  {(int)a.Status}");
        output.WriteLine($"after the thaw: read OK at +{read:0.000} s, commit OK at +{commit:0.000} s, ready at +{ready:0.000} s");
        output.WriteLine($"record version after the thaw: {versionAfter} (1: no commit refused while frozen was carried out later; 2: one was, and its retry was known by its id)");

        Assert.All(answers, a =>
        {
            Assert.True(a.Status == HttpStatusCode.ServiceUnavailable, $"{a.Name}: {(int)a.Status} {a.Body}");
            Assert.True(a.Seconds < 3 * Timeout.TotalSeconds, $"{a.Name} took {a.Seconds:0.0} s");
        });
        Assert.All(answers.Where(a => a.Name != "ready"), a => Assert.Equal(ErrorCodes.Internal, Api.ErrorCode(a.Body)));
        Assert.True(read < 3 && commit < 3 && ready < 3, $"serving again after {read:0.0} / {commit:0.0} / {ready:0.0} s");

        // The client that hung up is logged as such (under the route, not the path), not as a failure of the server.
        var requests = log.Lines.Where(l => l.Category == "NitroLanes.Server.Requests").ToArray();
        Assert.Contains(requests, l => l.Text.StartsWith("GET /v1/players/{userId}/saves/{name}/data canceled by the client", StringComparison.Ordinal));
        Assert.DoesNotContain(requests, l => l.Text.StartsWith("Failure on", StringComparison.Ordinal) || l.Text.Contains(" 500 "));
    }

    private sealed record Result(string Name, double StartedAt, double Seconds, HttpStatusCode Status, string Body);

    private static async Task<Result> Timed(Api api, string name, HttpMethod method, string path, string? token, object? body, Stopwatch clock)
    {
        double start = clock.Elapsed.TotalSeconds;
        var (status, reply) = await api.Send(method, path, token, body);
        return new Result(name, start, clock.Elapsed.TotalSeconds - start, status, reply);
    }

    /// <summary>Seconds on <paramref name="clock"/> when <paramref name="call"/> first answers 200; gives up after a while.</summary>
    private static async Task<double> FirstSuccess(Func<Task<(HttpStatusCode Status, string Body)>> call, Stopwatch clock)
    {
        while (clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            if ((await call()).Status == HttpStatusCode.OK) return clock.Elapsed.TotalSeconds;
            await Task.Delay(20);
        }
        return double.PositiveInfinity;
    }
}
