using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Poporun.Testing;

/// <summary>
/// Keeps what a web server of a test logs (from <paramref name="minimum"/> up), so that a test
/// whose request went wrong can say why: the line names the level, the category, the event
/// and the exception.
/// </summary>
public sealed class CapturedLog(LogLevel minimum = LogLevel.Trace) : ILoggerProvider
{
    private readonly ConcurrentQueue<string> _lines = new();

    public IReadOnlyCollection<string> Lines => _lines;

    public ILogger CreateLogger(string categoryName) => new Logger(categoryName, minimum, _lines);

    public void Dispose()
    {
    }

    private sealed class Logger(string category, LogLevel minimum, ConcurrentQueue<string> lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= minimum;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            lines.Enqueue($"{logLevel} {category} {eventId.Name}: {formatter(state, exception)}{(exception is null ? "" : "\n" + exception)}");
        }
    }
}
