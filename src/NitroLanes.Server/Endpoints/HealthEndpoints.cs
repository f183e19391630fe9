using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using NitroLanes.Protocol;

namespace NitroLanes.Server;

/// <summary>
/// Live: the process answers. Ready: the database answers too with the schema this server needs, and the
/// check itself answers within a second however the database is doing. /health is the ready check under its older name.
/// </summary>
internal static class HealthEndpoints
{
    public const string ReadyTag = "ready";

    public static void Map(WebApplication app)
    {
        app.MapHealthChecks("/health/live", new HealthCheckOptions { Predicate = _ => false, ResponseWriter = WriteHealth });
        var ready = new HealthCheckOptions { Predicate = c => c.Tags.Contains(ReadyTag), ResponseWriter = WriteHealth };
        app.MapHealthChecks("/health/ready", ready);
        app.MapHealthChecks("/health", ready);
    }

    private static Task WriteHealth(HttpContext http, HealthReport report)
    {
        string status = report.Status == HealthStatus.Healthy ? "ok"
            : report.Entries.Values.Select(e => e.Description).FirstOrDefault(d => d is { Length: > 0 }) ?? DatabaseHealth.Unavailable;
        return Results.Json(new { status }, Wire.Json, statusCode: http.Response.StatusCode).ExecuteAsync(http);
    }
}
