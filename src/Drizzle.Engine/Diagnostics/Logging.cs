using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Console;

namespace Drizzle.Engine.Diagnostics;

public static class Logging
{
    /// <summary>
    /// Console (standard error, so standard output stays free for match reports) and, when given, a log file.
    /// </summary>
    public static ILoggerFactory Create(string? logFile, LogLevel consoleLevel = LogLevel.Information) =>
        LoggerFactory.Create(builder =>
        {
            builder.SetMinimumLevel(LogLevel.Debug);
            builder.AddSimpleConsole(o =>
            {
                o.SingleLine = true;
                o.IncludeScopes = false;
            });
            builder.AddFilter<ConsoleLoggerProvider>(null, consoleLevel);
            builder.Services_ConfigureStdErr();
            if (logFile is not null) builder.AddProvider(new FileLoggerProvider(logFile));
        });

    private static void Services_ConfigureStdErr(this ILoggingBuilder builder) =>
        Microsoft.Extensions.DependencyInjection.OptionsServiceCollectionExtensions.Configure<ConsoleLoggerOptions>(
            builder.Services, o => o.LogToStandardErrorThreshold = LogLevel.Trace);
}

/// <summary>Appends one line per entry to a file; the file is replaced at start-up.</summary>
public sealed class FileLoggerProvider : ILoggerProvider
{
    private readonly StreamWriter _writer;
    private readonly Lock _lock = new();

    public FileLoggerProvider(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir is not null) Directory.CreateDirectory(dir);
        _writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
    }

    public ILogger CreateLogger(string categoryName) => new FileLogger(this);

    public void Dispose() => _writer.Dispose();

    private void Write(LogLevel level, string message, Exception? ex)
    {
        lock (_lock)
        {
            _writer.Write(level.ToString().ToUpperInvariant()[..4]);
            _writer.Write(' ');
            _writer.WriteLine(message);
            if (ex is not null) _writer.WriteLine(ex.ToString());
        }
    }

    private sealed class FileLogger(FileLoggerProvider owner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Debug;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (IsEnabled(logLevel)) owner.Write(logLevel, formatter(state, exception), exception);
        }
    }
}

/// <summary>Keeps log lines in memory, for tests and the in-game log view.</summary>
public sealed class MemoryLoggerProvider : ILoggerProvider
{
    private readonly List<string> _lines = [];
    private readonly Lock _lock = new();

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_lock) return [.. _lines];
        }
    }

    public void Clear()
    {
        lock (_lock) _lines.Clear();
    }

    public ILogger CreateLogger(string categoryName) => new MemoryLogger(this);

    public void Dispose() { }

    private sealed class MemoryLogger(MemoryLoggerProvider owner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            lock (owner._lock) owner._lines.Add(formatter(state, exception));
        }
    }
}
