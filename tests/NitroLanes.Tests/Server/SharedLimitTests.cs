using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using NitroLanes.Server;

namespace NitroLanes.Tests.Server;

/// <summary>Rate limits with several servers on one database, the limiter's memory, and trusted proxy networks.</summary>
[Collection(GamesServerCollection.Name)]
public sealed class SharedLimitTests(GamesServerFixture server)
{
    [Fact]
    public async Task Creating_players_is_limited_once_for_every_server_on_the_database()
    {
        var db = await server.StartDatabase();
        string[] options = ["--new-player-limit", "1", "--new-player-burst", "5"];
        using var first = new Api(await server.StartServer(db.ConnectionString, logging: null, options));
        using var second = new Api(await server.StartServer(db.ConnectionString, logging: null, options));
        var clock = Stopwatch.StartNew();
        int created = 0, secondCreated = 0;
        bool secondRefusedWithRoomOfItsOwn = false;
        for (int i = 0; i < 16; i++)
        {
            var api = i % 2 == 0 ? first : second;
            var (status, _) = await api.Send(HttpMethod.Post, "v1/players", null, new { name = "Ann" });
            Assert.True(status is HttpStatusCode.Created or HttpStatusCode.TooManyRequests, $"{status}");
            if (status == HttpStatusCode.Created)
            {
                created++;
                if (api == second) secondCreated++;
            }
            else if (api == second && secondCreated < 5) secondRefusedWithRoomOfItsOwn = true;
        }
        // One bucket of five for both, refilling at one a second while the loop ran; each server alone would give five.
        Assert.InRange(created, 5, 5 + (int)Math.Ceiling(clock.Elapsed.TotalSeconds));
        Assert.True(secondRefusedWithRoomOfItsOwn);
    }

    private static ClientLimiter Limiter(int perToken, int burst, int instances = 1, int idleSeconds = 1) =>
        new(new RateLimits(perToken, burst, PerAddress: 0, AddressBurst: 0, Anonymous: 1, AnonymousBurst: 1, instances, idleSeconds));

    private static HttpContext Request(string token, string address = "198.51.100.7")
    {
        var http = new DefaultHttpContext();
        http.Connection.RemoteIpAddress = IPAddress.Parse(address);
        http.Request.Path = "/v1/session";
        http.Request.Headers.Authorization = "Bearer " + token;
        return http;
    }

    private static int Granted(ClientLimiter limiter, HttpContext request, int tries)
    {
        int granted = 0;
        for (int i = 0; i < tries; i++)
        {
            using var lease = limiter.AttemptAcquire(request);
            if (lease.IsAcquired) granted++;
        }
        return granted;
    }

    // Behind a balancer spreading requests over N servers, each allows 1/N of the burst (rounded up).
    [Theory]
    [InlineData(1, 12)]
    [InlineData(2, 6)]
    [InlineData(5, 3)]
    public void Per_token_limits_are_divided_among_the_instances(int instances, int allowed)
    {
        // A slow refill, so the count is the burst alone.
        var limiter = Limiter(perToken: 1, burst: 12, instances);
        Assert.Equal(allowed, Granted(limiter, Request("token-a"), 20));
        Assert.Equal(allowed, Granted(limiter, Request("token-b"), 20));
    }

    [Fact]
    public async Task A_burst_of_distinct_tokens_leaves_the_table_small_once_idle_and_a_drained_bucket_stays_drained()
    {
        var limiter = Limiter(perToken: 1000, burst: 5);
        for (int i = 0; i < 50_000; i++)
        {
            using var lease = limiter.AttemptAcquire(Request("token-" + i));
            Assert.True(lease.IsAcquired);
        }
        var greedy = Request("greedy");
        var slow = Limiter(perToken: 1, burst: 4);
        Assert.Equal(4, Granted(slow, greedy, 10));
        Assert.Equal(50_000, limiter.Count);

        await Task.Delay(TimeSpan.FromSeconds(1.3)); // past the idle time of one second
        limiter.Sweep();
        slow.Sweep();
        Assert.Equal(0, limiter.Count);
        // Refilled by a token or two since, not handed a full bucket by the sweep.
        Assert.InRange(Granted(slow, greedy, 4), 1, 3);

        // The table is used again after the sweep gave its room back.
        Assert.Equal(5, Granted(limiter, Request("token-1"), 5));
    }

    [Fact]
    public async Task A_running_server_sweeps_the_entries_of_tokens_gone_idle()
    {
        var app = GamesServer.Build(["--db", server.ConnectionString, "--urls", "http://127.0.0.1:0", "--Logging:LogLevel:Default", "Warning",
            "--rate-idle-seconds", "1"]);
        await GamesServer.PrepareAsync(app);
        await app.StartAsync();
        try
        {
            using var api = new Api(new Uri(GamesServer.Addresses(app).First().TrimEnd('/') + "/"));
            // Tokens of nobody: refused, but each passed the limiter, as a flood of made-up tokens would.
            for (int i = 0; i < 300; i++)
                Assert.Equal(HttpStatusCode.Unauthorized, (await api.Send(HttpMethod.Post, "v1/session", "made-up-" + i)).Status);
            var limiter = app.Services.GetRequiredService<ClientLimiter>();
            Assert.True(limiter.Count >= 300);
            for (int i = 0; i < 100 && limiter.Count > 0; i++) await Task.Delay(100);
            Assert.Equal(0, limiter.Count);
        }
        finally
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }

    [Theory]
    [InlineData("10.0.0.0/8", "10.0.0.0/8")]
    [InlineData("192.168.4.0/22", "192.168.4.0/22")]
    [InlineData("fd00::/8", "fd00::/8")]
    [InlineData("2001:db8::/32", "2001:db8::/32")]
    [InlineData("0.0.0.0/0", "0.0.0.0/0")]
    [InlineData("10.1.2.3/32", "10.1.2.3/32")]
    [InlineData("10.1.2.3", "10.1.2.3")]
    [InlineData("::1", "::1")]
    public void Trusted_proxies_are_addresses_or_networks(string text, string expected)
    {
        object parsed = TrustedProxies.Parse(text);
        Assert.True(parsed is IPAddress or System.Net.IPNetwork, $"{text}: {parsed}");
        Assert.Equal(expected, parsed.ToString());
    }

    // Each refused with a line that names what is wrong.
    [Theory]
    [InlineData("10.0.0.1/8", "the network is 10.0.0.0/8")]
    [InlineData("10.0.0.0/33", "0 to 32")]
    [InlineData("fd00::/129", "0 to 128")]
    [InlineData("10.0.0.0/", "prefix length")]
    [InlineData("10.0.0.0/-1", "prefix length")]
    [InlineData("10.0/16", "does not start with an IP address")]
    [InlineData("proxy.example/8", "does not start with an IP address")]
    [InlineData("proxy.example", "not an IP address")]
    [InlineData("fe80::1%eth0", "not an IP address")]
    public void A_malformed_trusted_proxy_stops_the_start_with_one_line(string text, string says)
    {
        var e = Assert.Throws<ServerSetupException>(() => GamesServer.Build(["--db", server.ConnectionString, "--trusted-proxy", "127.0.0.1," + text]));
        Assert.Contains(says, e.Message);
        Assert.Contains(text, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    // The tests reach the server from 127.0.0.1: a network holding it makes it a trusted proxy.
    [Theory]
    [InlineData("127.0.0.0/8", true)]
    [InlineData("10.0.0.0/8,fd00::/8", false)]
    public async Task Forwarded_addresses_count_apart_behind_a_trusted_network(string proxies, bool apart)
    {
        var db = await server.StartDatabase();
        using var api = new Api(await server.StartServer(db.ConnectionString, logging: null,
            "--ip-rate-limit", "0", "--new-player-limit", "1", "--new-player-burst", "2", "--trusted-proxy", proxies));
        var answers = new List<HttpStatusCode>();
        // The balancer in front of the proxy named the client first: the chain is followed through trusted hops only.
        foreach (string chain in new[] { "198.51.100.1", "198.51.100.1", "198.51.100.2, 127.0.0.5", "198.51.100.2, 127.0.0.5" })
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "v1/players") { Content = JsonContent.Create(new { name = "Ann" }) };
            request.Headers.Add("X-Forwarded-For", chain);
            answers.Add((await api.Send(request)).Status);
        }
        if (apart) Assert.All(answers, a => Assert.Equal(HttpStatusCode.Created, a));
        else Assert.Contains(HttpStatusCode.TooManyRequests, answers);
    }
}
