using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using NitroLanes.Server;

namespace NitroLanes.Tests.Server;

/// <summary>With the standard OTLP endpoint set, traces, metrics and logs reach a collector there.</summary>
[Collection(GamesServerCollection.Name)]
public sealed class OtlpExportTests(GamesServerFixture server)
{
    [Fact]
    public async Task With_an_OTLP_endpoint_the_server_sends_its_traces_metrics_and_logs_there()
    {
        // A collector that only notes what was posted to it, on a loopback port of its own.
        var received = new ConcurrentDictionary<string, int>();
        var collector = WebApplication.CreateSlimBuilder();
        collector.WebHost.UseUrls("http://127.0.0.1:0");
        await using var sink = collector.Build();
        sink.MapPost("/v1/{signal}", (string signal) =>
        {
            received.AddOrUpdate(signal, 1, (_, n) => n + 1);
            return Results.Ok();
        });
        await sink.StartAsync();
        string endpoint = GamesServer.Addresses(sink).First();

        var app = GamesServer.Build([
            "--db", server.ConnectionString, "--urls", "http://127.0.0.1:0", "--Logging:LogLevel:Default", "Warning",
            "--Logging:Console:LogLevel:Default", "None", "--Logging:LogLevel:NitroLanes.Server", "Information", "--Logging:RequestSample", "1",
            "--OTEL_EXPORTER_OTLP_ENDPOINT", endpoint, "--OTEL_EXPORTER_OTLP_PROTOCOL", "http/protobuf"]);
        await GamesServer.PrepareAsync(app);
        await app.StartAsync();
        try
        {
            using var api = new Api(new Uri(GamesServer.Addresses(app).First().TrimEnd('/') + "/"));
            var (id, token) = await api.NewPlayer("Traced");
            Assert.Equal(HttpStatusCode.OK, (await api.Send(HttpMethod.Post, "v1/session", token)).Status);
            // No scrape of its own when only OTLP is asked for.
            Assert.Equal(HttpStatusCode.NotFound, (await api.Send(HttpMethod.Get, "metrics", null)).Status);
        }
        finally
        {
            // Stopping flushes every exporter.
            await app.StopAsync();
            await app.DisposeAsync();
        }
        Assert.True(received.ContainsKey("traces") && received.ContainsKey("metrics") && received.ContainsKey("logs"),
            "received: " + string.Join(", ", received.Keys));
    }
}
