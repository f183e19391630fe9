using System.Diagnostics;
using Npgsql;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using NitroLanes.Protocol;
using NitroLanes.Server.Replays;
using static NitroLanes.Server.Replies;

namespace NitroLanes.Server;

/// <summary>The outermost step of every request: its log line, and a JSON answer for whatever failed below.</summary>
internal static class RequestLog
{
    /// <summary>One structured line per request (never the token), and a JSON answer for whatever went wrong.</summary>
    public static async Task LogAndCatch(HttpContext http, RequestDelegate next)
    {
        var log = http.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("NitroLanes.Server.Requests");
        long start = Stopwatch.GetTimestamp();
        try
        {
            await next(http);
        }
        catch (Exception) when (http.RequestAborted.IsCancellationRequested)
        {
            // The client hung up (whatever the wait it was in threw): nobody to answer, nothing failed here.
        }
        catch (BadHttpRequestException e) when (!http.Response.HasStarted)
        {
            // Kestrel's own refusals: a body over the limit (413), a malformed request (400).
            http.Response.Clear();
            string code = e.StatusCode == 413 ? ErrorCodes.TooLarge : ErrorCodes.BadRequest;
            string message = e.StatusCode == 413 ? $"A request body is at most {Wire.MaxBodyBytes} bytes." : e.Message;
            await Error(e.StatusCode, code, message).ExecuteAsync(http);
        }
        // A wait on the database that ran out (the driver's timeouts, or our own deadline's cancel).
        catch (Exception e) when (e is NpgsqlException or TimeoutException or OperationCanceledException && !http.Response.HasStarted)
        {
            log.LogError(e, "Database failure on {Method} {Path}", http.Request.Method, http.Request.Path);
            http.Response.Clear();
            http.Response.Headers.RetryAfter = "1";
            await Error(503, ErrorCodes.Internal, "The database is not answering; try again later.").ExecuteAsync(http);
        }
        catch (Exception e) when (!http.Response.HasStarted)
        {
            log.LogError(e, "Failure on {Method} {Path}", http.Request.Method, http.Request.Path);
            http.Response.Clear();
            await Error(500, ErrorCodes.Internal, "The server failed on this request.").ExecuteAsync(http);
        }
        finally
        {
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (http.RequestAborted.IsCancellationRequested)
                log.LogInformation("{Method} {Path} canceled by the client after {ElapsedMs:0.0}ms", http.Request.Method, http.Request.Path, ms);
            else
                log.LogInformation("{Method} {Path} {Status} {ElapsedMs:0.0}ms", http.Request.Method, http.Request.Path, http.Response.StatusCode, ms);
        }
    }
}
