using Microsoft.Extensions.Logging;

namespace Drizzle.Engine.Diagnostics;

public static class Logging
{
    /// <summary>Entries of this category go to the log file only: a stack trace beside a reason already printed.</summary>
    public const string FileOnlyCategory = "FileOnly";

    /// <summary>
    /// Warnings and errors on standard error (so standard output stays free for match reports), one line each;
    /// information and up in the log file, when one is given. Debug lines reach neither (a test's own provider can hear them).
    /// </summary>
    public static ILoggerFactory Create(string program, FileLoggerProvider? logFile, TextWriter? standardError = null) =>
        LoggerFactory.Create(builder =>
        {
            builder.SetMinimumLevel(LogLevel.Information);
            builder.AddProvider(new StandardErrorLoggerProvider(program, standardError ?? Console.Error));
            builder.AddFilter<StandardErrorLoggerProvider>(null, LogLevel.Warning);
            builder.AddFilter<StandardErrorLoggerProvider>(FileOnlyCategory, LogLevel.None);
            if (logFile is not null) builder.AddProvider(logFile);
        });
}

/// <summary>Appends one line per entry to a file, the file replaced at start-up; keeps the last lines for a crash report.</summary>
public sealed class FileLoggerProvider : ILoggerProvider
{
    public const int RecentLineCount = 100;

    private readonly StreamWriter _writer;
    private readonly Queue<string> _recent = new(RecentLineCount);
    private readonly Lock _lock = new();

    public FileLoggerProvider(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir is not null) Directory.CreateDirectory(dir);
        _writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
    }

    /// <summary>The last lines written (without stack traces), oldest first.</summary>
    public IReadOnlyList<string> RecentLines
    {
        get
        {
            lock (_lock) return [.. _recent];
        }
    }

    public ILogger CreateLogger(string categoryName) => new FileLogger(this);

    public void Dispose() => _writer.Dispose();

    private void Write(LogLevel level, string message, Exception? ex)
    {
        var line = level.ToString().ToUpperInvariant()[..4] + " " + message;
        lock (_lock)
        {
            _writer.WriteLine(line);
            if (ex is not null) _writer.WriteLine(ex.ToString());
            if (_recent.Count == RecentLineCount) _recent.Dequeue();
            _recent.Enqueue(line);
        }
    }

    private sealed class FileLogger(FileLoggerProvider owner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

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
