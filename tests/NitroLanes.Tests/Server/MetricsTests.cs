/*
 * Sends requests to servers started with and without the Prometheus setting and compares the text
 * served at /metrics with what the tests themselves counted. Series picks one metric's lines out
 * of that text and parses them, and RequestCounts and Sum add the values up. Because a count can
 * lag behind its answer, the counting tests go through Settled, which scrapes again until the
 * numbers agree or its attempts run out. The pool size test only builds the server and reads its
 * settings, without starting it.
 */
using System.Globalization;
using System.Net;
using System.Text.RegularExpressions;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;
using NitroLanes.Protocol;
using NitroLanes.Server;

namespace NitroLanes.Tests.Server;

/// <summary>The Prometheus scrape: off unless asked for, and when on, counts that match what was sent.</summary>
[Collection(GamesServerCollection.Name)]
public sealed partial class MetricsTests(GamesServerFixture server)
{
    /// <summary>
    /// The count part of the duration histogram: one series for each set of labels, its value the
    /// number of requests measured.
    /// </summary>
    private const string Requests = "http_server_request_duration_seconds_count";

    [Theory]
    [InlineData]
    [InlineData("--Metrics:Prometheus", "false")]
    public async Task Without_the_setting_there_is_no_scrape(params string[] options)
    {
        using var api = new Api(await server.StartServer(options));
        var (status, body) = await api.Send(HttpMethod.Get, "metrics", null);
        Assert.Equal(HttpStatusCode.NotFound, status);
        Assert.Equal(ErrorCodes.NotFound, Api.ErrorCode(body));
    }

    [Fact]
    public async Task Under_load_from_several_players_the_scrape_counts_each_route_and_status_exactly()
    {
        // A 429 would fail the status check in the loop below, so the limits are given as 0 for
        // this many simultaneous calls.
        var address = await server.StartServer("--Metrics:Prometheus", "true", "--rate-limit", "0", "--ip-rate-limit", "0", "--new-player-limit", "0");
        const int players = 6, rounds = 25;
        var sent = new Dictionary<(string Method, string Route, int Status), int>();
        // Called from all the players' tasks at once. Reading the old count and writing the new
        // one must happen under one lock, or increments would be lost.
        void Count(string method, string route, HttpStatusCode status, int times = 1)
        {
            lock (sent) sent[(method, route, (int)status)] = sent.GetValueOrDefault((method, route, (int)status)) + times;
        }

        // Each player a client of its own, all at once, each going round the same few routes.
        await Task.WhenAll(Enumerable.Range(0, players).Select(async p =>
        {
            using var api = new Api(address);
            var (id, token) = await api.NewPlayer($"Metered {p}");
            Count("POST", "/v1/players", HttpStatusCode.Created);
            string record = $"v1/players/{id}/saves/{GameNames.ScoresRecord}";
            // Path is what is sent, Route the template the scrape is expected to label it with, so
            // all players share a key. Each entry adds 6 players × 25 rounds = 150; v1/session
            // appears twice, kept apart by status.
            var calls = new (HttpMethod Method, string Path, string? Token, string Route)[]
            {
                (HttpMethod.Get, record, token, "/v1/players/{userId}/saves/{name}"),
                (HttpMethod.Get, record + "/data", token, "/v1/players/{userId}/saves/{name}/data"),
                (HttpMethod.Post, "v1/session", token, "/v1/session"),
                (HttpMethod.Get, $"v1/top?board={GameNames.DistanceBoard}", token, "/v1/top"),
                // Refused by the token check: counted under its route, with its status.
                (HttpMethod.Post, "v1/session", "not-a-token", "/v1/session"),
                (HttpMethod.Get, "health/live", null, "/health/live"),
            };
            for (int round = 0; round < rounds; round++)
            {
                foreach (var call in calls)
                {
                    var (status, body) = await api.Send(call.Method, call.Path, call.Token);
                    Assert.True(status is HttpStatusCode.OK or HttpStatusCode.Unauthorized, $"{call.Path}: {(int)status} {body}");
                    Count(call.Method.Method, call.Route, status);
                }
            }
        }));
        // The tally records whatever status came back, so the comparison below would still pass if
        // the bad token were accepted. This makes sure a refusal took place.
        Assert.Contains(sent, s => s.Key.Status == 401);

        using var scraper = new Api(address);
        // Counted as each request ends, which may be just after its answer; the scrape is cached briefly too.
        var counted = await Settled(scraper, sent);
        // Sorted because dictionary order means nothing. The whole sets are compared, so a series
        // nobody sent for fails the test too.
        Assert.Equal(sent.OrderBy(s => s.Key).ToArray(), counted.OrderBy(s => s.Key).ToArray());
    }

    [Fact]
    public async Task Rate_limited_requests_are_counted_as_rejections_and_the_scrape_itself_is_never_limited()
    {
        var address = await server.StartServer("--Metrics:Prometheus", "true", "--ip-rate-limit", "1", "--ip-rate-burst", "3");
        using var api = new Api(address);
        int refused = 0;
        for (int i = 0; i < 20; i++)
        {
            var (status, _) = await api.Send(HttpMethod.Get, "health/live", null);
            if (status == HttpStatusCode.TooManyRequests) refused++;
        }
        // How many are refused depends on timing, so only the bounds are fixed: at least one
        // refused and one let through. The observed number is what the scrape must match.
        Assert.InRange(refused, 1, 19);
        for (int i = 0; i < 10; i++) Assert.Equal(HttpStatusCode.OK, (await api.Send(HttpMethod.Get, "metrics", null)).Status);

        var expected = new Dictionary<(string, string, int), int> { [("GET", "/health/live", 429)] = refused };
        // Settled also compares the number of keys. Without the filter, the series for the
        // answered health calls would keep it from ever matching the single expected key.
        var counted = await Settled(api, expected, wanted: k => k.Status == 429);
        Assert.Equal(refused, counted.GetValueOrDefault(("GET", "/health/live", 429)));
        string scrape = (await api.Send(HttpMethod.Get, "metrics", null)).Body;
        Assert.Equal(refused, Sum(scrape, "aspnetcore_rate_limiting_requests_total", l => l.GetValueOrDefault("aspnetcore_rate_limiting_result") == "global_limiter"));
        // The scrapes are neither requests of the game nor limited: no request series of their own.
        Assert.DoesNotContain(RequestCounts(scrape), c => c.Key.Route == "/metrics" || c.Key.Status == 404);
    }

    [Fact]
    public async Task The_scrape_reports_the_database_pool_by_its_name_the_replay_queue_and_the_player_cache()
    {
        using var api = new Api(await server.StartServer("--Metrics:Prometheus", "true"));
        Assert.Equal(HttpStatusCode.OK, (await api.Send(HttpMethod.Get, "health/ready", null)).Status);
        string scrape = (await api.Send(HttpMethod.Get, "metrics", null)).Body;
        // Npgsql's meter is one for the whole process: other servers of these tests show their pools here too.
        Assert.Contains(Series(scrape, "db_client_connection_max"), s => s.Labels.GetValueOrDefault("db_client_connection_pool_name") == DatabasePool.Name);
        Assert.Contains(Series(scrape, "db_client_connection_count"), s => s.Labels.GetValueOrDefault("db_client_connection_state") == "used");
        Assert.Single(Series(scrape, "nitrolanes_replay_verify_queued"));
        Assert.Single(Series(scrape, "nitrolanes_player_cache_capacity"));
    }

    [Theory]
    [InlineData("", -1)]
    [InlineData(";Maximum Pool Size=7", 7)]
    [InlineData(";MaxPoolSize=9", 9)]
    public async Task The_pool_is_sized_by_the_servers_processors_unless_the_connection_string_says(string given, int size)
    {
        // The default is worked out at run time and cannot stand in an attribute, so -1 marks the
        // case that expects it.
        if (size < 0) size = DatabasePool.DefaultSize;
        await using var app = GamesServer.Build(["--db", server.ConnectionString + given, "--urls", "http://127.0.0.1:0"]);
        // Parsing the string again brings both spellings of the keyword to the same property.
        var pool = new NpgsqlConnectionStringBuilder(app.Services.GetRequiredService<NpgsqlDataSource>().ConnectionString);
        Assert.Equal(size, pool.MaxPoolSize);
    }

    /// <summary>The scrape's request counts by method, route and status, read until they reach <paramref name="expected"/> or stop moving.</summary>
    private static async Task<Dictionary<(string Method, string Route, int Status), int>> Settled(
        Api api, Dictionary<(string Method, string Route, int Status), int> expected, Func<(string Method, string Route, int Status), bool>? wanted = null)
    {
        Dictionary<(string, string, int), int> counted = new();
        // Up to 50 scrapes, 200 ms apart, so about ten seconds at least before giving up. The last
        // reading is returned either way, and the caller's assertion then shows the difference.
        for (int attempt = 0; attempt < 50; attempt++)
        {
            var (status, body) = await api.Send(HttpMethod.Get, "metrics", null);
            Assert.Equal(HttpStatusCode.OK, status);
            counted = RequestCounts(body).Where(c => wanted?.Invoke(c.Key) ?? true).ToDictionary();
            // Equal key counts plus a match for each expected key mean the two sets are identical.
            if (counted.Count == expected.Count && expected.All(e => counted.GetValueOrDefault(e.Key) == e.Value)) break;
            await Task.Delay(200);
        }
        return counted;
    }

    private static Dictionary<(string Method, string Route, int Status), int> RequestCounts(string scrape)
    {
        var counts = new Dictionary<(string, string, int), int>();
        foreach (var (labels, value) in Series(scrape, Requests))
        {
            // Method and status must be present, or the lookup throws. A request that matched no
            // route has no route label and is grouped under "(none)".
            var key = (labels["http_request_method"], labels.GetValueOrDefault("http_route", "(none)"), int.Parse(labels["http_response_status_code"], CultureInfo.InvariantCulture));
            // Series that differ only in other labels fall on the same key, so their values are
            // added rather than overwritten.
            counts[key] = counts.GetValueOrDefault(key) + (int)value;
        }
        return counts;
    }

    private static int Sum(string scrape, string name, Func<Dictionary<string, string>, bool> where) =>
        (int)Series(scrape, name).Where(s => where(s.Labels)).Sum(s => s.Value);

    private static IEnumerable<(Dictionary<string, string> Labels, double Value)> Series(string scrape, string name)
    {
        foreach (string line in scrape.Split('\n'))
        {
            // The brace right after the name keeps out comment lines and longer names that begin
            // the same way. It also means a series is found only if it carries labels.
            if (!line.StartsWith(name + "{", StringComparison.Ordinal)) continue;
            // Label values can hold braces themselves, as in "/v1/players/{userId}/saves/{name}",
            // so the label block ends at the last one, not the first.
            int close = line.LastIndexOf('}');
            var labels = Label().Matches(line[(name.Length + 1)..close]).ToDictionary(m => m.Groups[1].Value, m => m.Groups[2].Value);
            yield return (labels, double.Parse(line[(close + 1)..].Trim(), CultureInfo.InvariantCulture));
        }
    }

    /// <summary>
    /// A backslash takes the next character with it, so an escaped quote does not end the value:
    /// a="x\"y",b="z" gives two labels. The escapes stay in the captured text.
    /// </summary>
    [GeneratedRegex("""(\w+)="((?:[^"\\]|\\.)*)"[,]?""")]
    private static partial Regex Label();
}
