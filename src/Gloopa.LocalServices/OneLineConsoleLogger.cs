using Microsoft.Extensions.Logging;

namespace Gloopa.LocalServices;

/// <summary>
/// Log lines for the console of a stand-alone or embedded instance: one line each, the level and the message; an
/// exception adds its type and message, never its stack, so a failure reads as one line wherever it comes from.
/// </summary>
internal sealed class OneLineConsoleLogger : ILoggerProvider, ILogger
{
    private static readonly Lock Writing = new();

    public ILogger CreateLogger(string categoryName)
    {
        return this;
    }

    public IDisposable? BeginScope<TState>(TState state)
        where TState : notnull
    {
        return null;
    }

    public bool IsEnabled(LogLevel logLevel)
    {
        return logLevel != LogLevel.None;
    }

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        var line = formatter(state, exception);
        if (exception is not null)
        {
            line += " (" + exception.GetType().Name + ": " + ErrorText.OneLine(exception) + ")";
        }

        line = Name(logLevel) + ": " + line.ReplaceLineEndings(" ");
        lock (Writing)
        {
            Console.Error.WriteLine(line);
        }
    }

    public void Dispose()
    {
    }

    private static string Name(LogLevel level) => level switch
    {
        LogLevel.Trace => "trace",
        LogLevel.Debug => "debug",
        LogLevel.Information => "info",
        LogLevel.Warning => "warning",
        LogLevel.Error => "error",
        _ => "critical",
    };
}
