using Microsoft.Extensions.Logging;

namespace Drizzle.Engine.Diagnostics;

/// <summary>
/// One line per entry on standard error, written at once (nothing queued that an exit could lose). Stack
/// traces stay out: the reason is the line, the trace belongs in the log file. Give it a synchronised writer
/// (Console.Error is one): entries come from worker threads too.
/// </summary>
public sealed class StandardErrorLoggerProvider(string program, TextWriter writer) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new Logger(program, writer);

    public void Dispose() { }

    /// <summary>"Program: warning: ..." with the message on one line.</summary>
    private static string Line(string program, LogLevel level, string message)
    {
        var kind = level switch
        {
            LogLevel.Warning => "warning",
            LogLevel.Error or LogLevel.Critical => "error",
            _ => level.ToString().ToLowerInvariant(),
        };
        return $"{program}: {kind}: {message.ReplaceLineEndings(" ")}";
    }

    private sealed class Logger(string program, TextWriter writer) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            var line = Line(program, logLevel, formatter(state, exception));
            writer.WriteLine(line);
        }
    }
}
