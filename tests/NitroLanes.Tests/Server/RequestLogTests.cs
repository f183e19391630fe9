using System.Diagnostics;
using System.Net;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Logging;
using NitroLanes.Protocol;
using NitroLanes.Server;

namespace NitroLanes.Tests.Server;

/// <summary>What the server writes about requests: the route's shape and who asked, never who they are; failures of the database counted, not repeated.</summary>
[Collection(GamesServerCollection.Name)]
public sealed partial class RequestLogTests(GamesServerFixture server)
{
    private const string Requests = "NitroLanes.Server.Requests";
    private const string Database = "NitroLanes.Server.Database";

    // Request lines to the recorder only: the test's console stays quiet.
    private static readonly string[] Quiet = ["--Logging:LogLevel:NitroLanes.Server", "Information", "--Logging:Console:LogLevel:Default", "None"];

    [Fact]
    public async Task A_request_line_names_the_route_template_the_trace_and_the_forwarded_client_and_never_the_token_or_the_player()
    {
        var log = new LogRecorder();
        var address = await server.StartServer(server.ConnectionString, l => l.AddProvider(log),
            [.. Quiet, "--Logging:RequestSample", "1", "--trusted-proxy", "127.0.0.1"]);
        using var api = new Api(address);
        var (id, token) = await api.NewPlayer("Logged");
        string trace = ActivityTraceId.CreateRandom().ToHexString();
        using var request = new HttpRequestMessage(HttpMethod.Get, $"v1/players/{id}/saves/{GameNames.ScoresRecord}/data");
        request.Headers.Authorization = new("Bearer", token);
        request.Headers.Add("X-Forwarded-For", "203.0.113.7");
        request.Headers.Add("traceparent", $"00-{trace}-{ActivitySpanId.CreateRandom().ToHexString()}-01");
        Assert.Equal(HttpStatusCode.OK, (await api.Send(request)).Status);

        var line = Assert.Single(await Lines(log, Requests, l => l.Text.Contains(trace)));
        Assert.Equal(LogLevel.Information, line.Level);
        Assert.Matches(LinePattern(), line.Text);
        Assert.StartsWith("GET /v1/players/{userId}/saves/{name}/data 200 in ", line.Text);
        Assert.Contains(" from 203.0.113.7, ", line.Text);
        Assert.All(log.Lines, l =>
        {
            Assert.DoesNotContain(token, l.Text);
            if (l.Category == Requests) Assert.DoesNotContain(id, l.Text);
        });
    }

    [Theory]
    [InlineData("0", 0)]
    [InlineData("1", 12)]
    public async Task At_Information_ordinary_requests_are_written_only_in_the_sampled_share(string sample, int written)
    {
        var log = new LogRecorder();
        var address = await server.StartServer(server.ConnectionString, l => l.AddProvider(log), [.. Quiet, "--Logging:RequestSample", sample]);
        using var api = new Api(address);
        for (int i = 0; i < 12; i++) Assert.Equal(HttpStatusCode.OK, (await api.Send(HttpMethod.Get, "health/live", null)).Status);
        // An unknown path is an ordinary answer too, and its line holds no part of the path.
        var (status, _) = await api.Send(HttpMethod.Get, "v1/players/someone/secret-place", null);
        Assert.Equal(HttpStatusCode.NotFound, status);

        // A line is written as its request ends, which may be just after the answer.
        await Lines(log, Requests, l => l.Text.StartsWith("GET /health/live ", StringComparison.Ordinal), settle: written);
        await Task.Delay(300);
        var lines = log.Lines.Where(l => l.Category == Requests).ToArray();
        Assert.Equal(written, lines.Count(l => l.Text.StartsWith("GET /health/live 200 ", StringComparison.Ordinal)));
        Assert.All(lines, l => Assert.DoesNotContain("secret-place", l.Text));
    }

    [Fact]
    public async Task With_the_database_down_failures_are_logged_once_with_their_stack_then_counted_per_interval()
    {
        var db = await server.StartDatabase();
        var log = new LogRecorder();
        var app = GamesServer.Build(["--db", db.ConnectionString, "--urls", "http://127.0.0.1:0", "--Logging:LogLevel:Default", "Warning",
            .. Quiet, "--Logging:RequestSample", "0", "--Logging:DatabaseFailureSeconds", "1", "--new-player-limit", "0", "--ip-rate-limit", "0"],
            l => l.AddProvider(log));
        await GamesServer.PrepareAsync(app);
        await app.StartAsync();
        int sent = 0;
        try
        {
            using var api = new Api(new Uri(GamesServer.Addresses(app).First().TrimEnd('/') + "/"));
            Stop(db);
            async Task Burst(int count)
            {
                for (int i = 0; i < count; i++, sent++)
                    Assert.Equal(HttpStatusCode.ServiceUnavailable, (await api.Send(HttpMethod.Post, "v1/players", null, new { name = "Nobody" })).Status);
            }

            await Burst(25);
            // The count of the burst arrives when its interval ends, while the database is still down.
            var counted = await Lines(log, Database, l => l.Error is null, settle: 1);
            Assert.NotEmpty(counted);
            // A whole quiet interval ends the outage; the next failure is told in full again.
            await Task.Delay(TimeSpan.FromSeconds(3));
            await Burst(15);
        }
        finally
        {
            // What is still counted is told at shutdown.
            await app.StopAsync();
            await app.DisposeAsync();
        }

        var lines = log.Lines.Where(l => l.Category == Database).ToArray();
        var full = lines.Where(l => l.Error is not null).ToArray();
        Assert.Equal(2, full.Length);
        Assert.All(full, l => Assert.StartsWith("Database failure on POST /v1/players: ", l.Text));
        var more = lines.Where(l => l.Error is null).Select(l => MorePattern().Match(l.Text)).ToArray();
        Assert.All(more, m => Assert.True(m.Success));
        Assert.Equal(sent - full.Length, more.Sum(m => int.Parse(m.Groups[1].Value)));
        Assert.All(lines, l => Assert.Equal(LogLevel.Error, l.Level));
    }

    /// <summary>Stops the database as its operator would (a fast shutdown) and waits until it is gone.</summary>
    private static void Stop(TestDatabase db)
    {
        string pidFile = Path.Combine(db.Dir, "data", "postmaster.pid");
        int pid = int.Parse(File.ReadLines(pidFile).First().Trim());
        using (var kill = Process.Start("kill", ["-INT", pid.ToString()])) kill.WaitForExit();
        for (int i = 0; i < 300 && File.Exists(pidFile); i++) Thread.Sleep(100);
        Assert.False(File.Exists(pidFile), "the test database did not stop");
    }

    /// <summary>The lines of <paramref name="category"/> that match, once at least <paramref name="settle"/> have come (or a while has passed).</summary>
    private static async Task<(LogLevel Level, string Category, string Text, Exception? Error)[]> Lines(
        LogRecorder log, string category, Func<(LogLevel Level, string Category, string Text, Exception? Error), bool> match, int settle = 1)
    {
        (LogLevel, string, string, Exception?)[] found = [];
        for (int i = 0; i < 100; i++)
        {
            found = log.Lines.Where(l => l.Category == category && match(l)).ToArray();
            if (found.Length >= settle) break;
            await Task.Delay(100);
        }
        return found;
    }

    [GeneratedRegex(@"^[A-Z]+ /\S* \d{3} in \d+(\.\d)? ms from \S+, request [0-9a-f]{32}$")]
    private static partial Regex LinePattern();

    [GeneratedRegex(@"^(\d+) more database failures in the last [\d.]+ s: .+$")]
    private static partial Regex MorePattern();
}
