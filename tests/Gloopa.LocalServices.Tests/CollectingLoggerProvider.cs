/*
 * Captures log output in memory so that a test can assert on it. Loggers made by CreateLogger
 * write to the provider's one list and drop the category. The list is also the lock for writing
 * and reading, because services may log from several threads while a test reads.
 */
using Microsoft.Extensions.Logging;

namespace Gloopa.LocalServices.Tests;

/// <summary>Keeps every line, as "Level message", for checks on what the services log.</summary>
internal sealed class CollectingLoggerProvider : ILoggerProvider
{
    private readonly List<string> lines = [];

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (lines)
            {
                // A copy, so a caller can enumerate it while more lines are being added.
                return lines.ToArray();
            }
        }
    }

    public ILogger CreateLogger(string categoryName)
    {
        return new Collector(this);
    }

    /// <summary>
    /// Clears nothing, so lines stay readable after a disposal.
    /// </summary>
    public void Dispose()
    {
    }

    private sealed class Collector(CollectingLoggerProvider owner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull
        {
            return null;
        }

        public bool IsEnabled(LogLevel logLevel)
        {
            return true;
        }

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception,
            Func<TState, Exception?, string> formatter)
        {
            lock (owner.lines)
            {
                owner.lines.Add(logLevel + " " + formatter(state, exception));
            }
        }
    }
}
