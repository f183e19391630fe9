using System.Diagnostics;
using System.Globalization;
using Npgsql;
using NitroLanes.Protocol;
using static NitroLanes.Server.Replies;

namespace NitroLanes.Server;

/// <summary>
/// The outermost step of every request: its log line, and a JSON answer for whatever failed below.
/// A line names the route's template, never the path itself (it holds the player's id), nor a token.
/// Every line is at Debug except the ones worth reading at Information: failures, server errors, a
/// request the client gave up on, a slow request (Warning), and a sampled share of the rest; so at the
/// usual level most requests write nothing at all.
/// </summary>
internal sealed partial class RequestLog(RequestDelegate next, ILoggerFactory logs, RequestLog.Settings settings, DatabaseFailures failures)
{
    public const string Category = "NitroLanes.Server.Requests";

    private readonly ILogger _log = logs.CreateLogger(Category);

    /// <param name="Sample">The share of ordinary requests logged at Information, 0 to 1.</param>
    /// <param name="SlowMs">A request that took longer is logged as a warning.</param>
    /// <param name="DatabaseFailureSeconds">Database failures after the first are counted for this long, then logged as one line.</param>
    internal sealed record Settings(double Sample, double SlowMs, int DatabaseFailureSeconds)
    {
        public const double DefaultSample = 0.01;
        public const double DefaultSlowMs = 1000;
        public const int DefaultDatabaseFailureSeconds = 10;

        public static Settings Read(IConfiguration config) => new(
            Fraction(config, "Logging:RequestSample", DefaultSample),
            Settings.Ms(config, "Logging:SlowRequestMs", DefaultSlowMs),
            NitroLanes.Server.Settings.Seconds(config, "Logging:DatabaseFailureSeconds", DefaultDatabaseFailureSeconds));

        private static double Fraction(IConfiguration config, string key, double fallback)
        {
            string? text = config[key];
            if (text is null) return fallback;
            return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double n) && n is >= 0 and <= 1 ? n
                : throw new ServerSetupException($"--{key} needs a share from 0 to 1 (0.01: one request in a hundred), not \"{text}\".");
        }

        private static double Ms(IConfiguration config, string key, double fallback)
        {
            string? text = config[key];
            if (text is null) return fallback;
            return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double n) && n > 0 ? n
                : throw new ServerSetupException($"--{key} needs a number of milliseconds above 0, not \"{text}\".");
        }
    }

    /// <summary>On an endpoint, keeps its ordinary requests out of the sample (the metrics scrape).</summary>
    internal sealed class Unsampled
    {
        public static readonly Unsampled Instance = new();
    }

    public async Task InvokeAsync(HttpContext http)
    {
        long start = Stopwatch.GetTimestamp();
        // Set when the line must be read at Information whatever the sample says.
        bool notable = false;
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
            // An outage fails every request alike: the first in full, the rest as a count.
            notable = failures.Report(e, http.Request.Method, Route(http));
            http.Response.Clear();
            http.Response.Headers.RetryAfter = "1";
            await Error(503, ErrorCodes.Internal, "The database is not answering; try again later.").ExecuteAsync(http);
            // Counted in the failures' summary; its own line would be one per request again.
            if (!notable) return;
        }
        catch (Exception e) when (!http.Response.HasStarted)
        {
            LogFailure(_log, e, http.Request.Method, Route(http));
            http.Response.Clear();
            await Error(500, ErrorCodes.Internal, "The server failed on this request.").ExecuteAsync(http);
            notable = true;
        }
        Write(http, Stopwatch.GetElapsedTime(start).TotalMilliseconds, notable);
    }

    private void Write(HttpContext http, double ms, bool notable)
    {
        bool canceled = http.RequestAborted.IsCancellationRequested;
        int status = http.Response.StatusCode;
        LogLevel level = ms >= settings.SlowMs ? LogLevel.Warning
            : notable || canceled || status >= 500 ? LogLevel.Information
            : Sampled(http) ? LogLevel.Information
            : LogLevel.Debug;
        if (!_log.IsEnabled(level)) return;
        string route = Route(http);
        string client = http.Connection.RemoteIpAddress?.ToString() ?? "unknown";
        string id = RequestId(http);
        double elapsed = Math.Round(ms, 1);
        if (canceled) LogCanceled(_log, level, http.Request.Method, route, elapsed, client, id);
        else LogRequest(_log, level, http.Request.Method, route, status, elapsed, client, id);
    }

    private bool Sampled(HttpContext http) =>
        settings.Sample > 0 && (settings.Sample >= 1 || Random.Shared.NextDouble() < settings.Sample)
        && http.GetEndpoint()?.Metadata.GetMetadata<Unsampled>() is null;

    /// <summary>The matched route's template ("/v1/players/{userId}/saves/{name}"), never the path a player sent.</summary>
    internal static string Route(HttpContext http) =>
        http.GetEndpoint() is RouteEndpoint { RoutePattern.RawText: { } template } ? template : "(no route)";

    /// <summary>The trace's id when the request is traced (it then matches the trace), otherwise the server's own request id.</summary>
    private static string RequestId(HttpContext http) =>
        Activity.Current is { } activity && activity.TraceId != default ? activity.TraceId.ToHexString() : http.TraceIdentifier;

    [LoggerMessage(EventId = 1, Message = "{Method} {Route} {Status} in {ElapsedMs} ms from {Client}, request {RequestId}")]
    private static partial void LogRequest(ILogger log, LogLevel level, string method, string route, int status, double elapsedMs, string client, string requestId);

    [LoggerMessage(EventId = 2, Message = "{Method} {Route} canceled by the client after {ElapsedMs} ms from {Client}, request {RequestId}")]
    private static partial void LogCanceled(ILogger log, LogLevel level, string method, string route, double elapsedMs, string client, string requestId);

    [LoggerMessage(EventId = 3, Level = LogLevel.Error, Message = "Failure on {Method} {Route}")]
    private static partial void LogFailure(ILogger log, Exception e, string method, string route);
}

/// <summary>
/// Database failures, logged once per interval rather than once per request: an outage fails every request
/// alike, and a stack per request buries the first one (the one that tells) under thousands of copies.
/// The first failure is logged with its stack; those after it are counted, and each interval that had
/// any ends in one line with their number and the last one's message. An interval with none closes the
/// outage, and the next failure is logged in full again.
/// </summary>
internal sealed partial class DatabaseFailures : IDisposable
{
    public const string Category = "NitroLanes.Server.Database";

    private readonly ILogger _log;
    private readonly TimeSpan _interval;
    private readonly Lock _gate = new();
    private readonly Timer _timer;
    private bool _open;
    private int _count;
    private string? _last;
    private long _since;

    public DatabaseFailures(ILoggerFactory logs, RequestLog.Settings settings)
    {
        _log = logs.CreateLogger(Category);
        _interval = TimeSpan.FromSeconds(settings.DatabaseFailureSeconds);
        _timer = new Timer(_ => Flush(closing: false));
    }

    /// <summary>True when this failure was logged in full; false when it was counted.</summary>
    public bool Report(Exception e, string method, string route)
    {
        lock (_gate)
        {
            if (_open)
            {
                _count++;
                _last = e.Message;
                return false;
            }
            _open = true;
            _since = Stopwatch.GetTimestamp();
            _timer.Change(_interval, Timeout.InfiniteTimeSpan);
        }
        LogFirst(_log, e, method, route, e.Message, (int)_interval.TotalSeconds);
        return true;
    }

    private void Flush(bool closing)
    {
        int count;
        string? last;
        double seconds;
        lock (_gate)
        {
            (count, last, _count, _last) = (_count, _last, 0, null);
            seconds = Stopwatch.GetElapsedTime(_since).TotalSeconds;
            _since = Stopwatch.GetTimestamp();
            // Still failing: keep counting for another interval. Quiet for a whole one: the outage is over.
            if (count > 0 && !closing) _timer.Change(_interval, Timeout.InfiniteTimeSpan);
            else _open = false;
        }
        if (count > 0) LogMore(_log, count, Math.Round(seconds, 1), last);
    }

    /// <summary>What was counted and not yet told is told at shutdown.</summary>
    public void Dispose()
    {
        _timer.Dispose();
        Flush(closing: true);
    }

    [LoggerMessage(EventId = 10, Level = LogLevel.Error,
        Message = "Database failure on {Method} {Route}: {Problem} (more in the next {Seconds} s are counted, not logged one by one)")]
    private static partial void LogFirst(ILogger log, Exception e, string method, string route, string problem, int seconds);

    [LoggerMessage(EventId = 11, Level = LogLevel.Error, Message = "{Count} more database failures in the last {Seconds} s: {Problem}")]
    private static partial void LogMore(ILogger log, int count, double seconds, string? problem);
}
