/*
 * Collects what a server logs in memory, for tests to inspect afterwards: loggers are made per
 * category, and each appends to the one list their provider holds.
 */
using Microsoft.Extensions.Logging;

namespace NitroLanes.Tests.Server;

/// <summary>Keeps what a server logs, to read what it said about a request.</summary>
public sealed class LogRecorder : ILoggerProvider
{
    private readonly List<(LogLevel Level, string Category, string Text, Exception? Error)> _lines = new();

    public IReadOnlyList<(LogLevel Level, string Category, string Text, Exception? Error)> Lines
    {
        // Takes the lock the loggers write under and hands out a copy, so a test can enumerate it
        // while the server still logs.
        get { lock (_lines) return _lines.ToArray(); }
    }

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose() { }

    private sealed class Logger(LogRecorder owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            lock (owner._lines) owner._lines.Add((logLevel, category, formatter(state, exception), exception));
        }
    }
}
