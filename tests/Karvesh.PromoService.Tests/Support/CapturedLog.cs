using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Karvesh.PromoService.Tests.Support;

/// <summary>Keeps every log line of a test server instead of writing to the console.</summary>
public sealed class CapturedLog : ILoggerProvider
{
    private readonly ConcurrentQueue<(LogLevel Level, string Message, Exception? Exception)> _lines = new();

    public IReadOnlyList<(LogLevel Level, string Message, Exception? Exception)> Lines => [.. _lines];

    /// <summary>Lines at error level or above, or with an exception (a stack trace) at warning or above.</summary>
    public IReadOnlyList<string> Failures =>
        [.. _lines.Where(l => l.Level >= LogLevel.Error || (l.Level >= LogLevel.Warning && l.Exception is not null)).Select(l => $"{l.Level}: {l.Message} {l.Exception}")];

    public ILogger CreateLogger(string categoryName) => new Logger(_lines);

    public void Dispose()
    {
    }

    private sealed class Logger(ConcurrentQueue<(LogLevel, string, Exception?)> lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            lines.Enqueue((logLevel, formatter(state, exception), exception));
    }
}
