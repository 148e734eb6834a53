/*
 * Collects log output in memory so tests can search it. The loggers for the different categories
 * write to the provider's one queue, which is safe for concurrent writers and keeps lines in the
 * order they were added.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Haulvex.Service.Tests.Service;

/// <summary>Keeps every log line of the service, formatted, with its exception text.</summary>
public sealed class CapturedLogs : ILoggerProvider
{
    private readonly ConcurrentQueue<string> lines = new();

    /// <summary>
    /// Copies the queue on each read, so lines logged later do not appear in a list already taken.
    /// </summary>
    public IReadOnlyList<string> Lines => [.. lines];

    public ILogger CreateLogger(string categoryName) => new Logger(categoryName, lines);

    public void Dispose()
    {
    }

    private sealed class Logger(string category, ConcurrentQueue<string> lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Adds the structured values by name, so a value that the formatted message leaves out
            // can still be found.
            var values = state is IEnumerable<KeyValuePair<string, object?>> pairs ? string.Join(" ", pairs.Select(pair => $"{pair.Key}={pair.Value}")) : "";
            lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)} [{values}] {exception}");
        }
    }
}
