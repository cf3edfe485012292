using Microsoft.Extensions.Logging;

namespace Drizzle.Engine.Diagnostics;

/// <summary>The game's log lines, written as they stand (no message templates).</summary>
public sealed class GameLog(ILogger logger)
{
    public ILogger Logger { get; } = logger;

    /// <summary>For lines that come every frame or every tally (bare numbers, names): a developer's, not the log file's.</summary>
    public void Debug(string line) => Logger.LogDebug("{Line}", line);

    public void Info(string line) => Logger.LogInformation("{Line}", line);

    public void Warning(string line) => Logger.LogWarning("{Line}", line);

    public void Error(string line, Exception? ex = null) => Logger.LogError(ex, "{Line}", line);
}
