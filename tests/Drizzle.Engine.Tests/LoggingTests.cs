/*
 * Checks where log lines go and in what form: short single lines for warnings and errors on
 * standard error, fuller text with traces in the file, and a bounded list of recent lines in
 * memory. Each test writes into its own temporary folder, which Dispose removes.
 */
using Drizzle.Engine.Diagnostics;
using Microsoft.Extensions.Logging;

namespace Drizzle.Engine.Tests;

public sealed class LoggingTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "drizzle-logging-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void StandardErrorGetsWarningsAndErrorsOnOneLineEachAndTheFileInformationAndUpWithTraces()
    {
        var path = Path.Combine(_folder, "game.log");
        var stderr = new StringWriter();
        // Both are disposed before the file is read back, so the text is complete and the file
        // closed.
        using (var file = new FileLoggerProvider(path))
        using (var factory = Logging.Create("Game", file, stderr))
        {
            var log = new GameLog(factory.CreateLogger("Game"));
            log.Debug("42");
            log.Info("Seed: 7");
            log.Warning("The save could not be read\nkept it aside");
            log.Error("Stopped", Thrown());
            factory.CreateLogger(Logging.FileOnlyCategory).LogError(Thrown(), "{Line}", "Only in the file");
        }

        // The line break in the warning became a space here, while the file keeps it.
        Assert.Equal(["Game: warning: The save could not be read kept it aside", "Game: error: Stopped"],
            stderr.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        var text = File.ReadAllText(path);
        Assert.DoesNotContain("42", text);
        Assert.StartsWith("INFO Seed: 7\nWARN The save could not be read\nkept it aside\nERRO Stopped\nSystem.InvalidOperationException: broken\n", text.ReplaceLineEndings("\n"));
        Assert.Contains("ERRO Only in the file", text);
        // Two exceptions were logged with one stack frame each, as Thrown catches what it throws
        // itself.
        Assert.Equal(2, CountOf(text, "   at "));
    }

    [Fact]
    public void TheFileKeepsItsLastLinesWithoutTracesForACrashReport()
    {
        using var file = new FileLoggerProvider(Path.Combine(_folder, "game.log"));
        var log = file.CreateLogger("Game");
        for (var i = 0; i < FileLoggerProvider.RecentLineCount + 5; i++) log.LogInformation("line {N}", i);
        log.LogError(Thrown(), "last");

        var recent = file.RecentLines;
        Assert.Equal(FileLoggerProvider.RecentLineCount, recent.Count);
        Assert.Equal("INFO line 6", recent[0]);
        Assert.Equal("ERRO last", recent[^1]);
    }

    /// <summary>
    /// Really throws, because an exception that was only constructed has no stack trace to log.
    /// </summary>
    internal static InvalidOperationException Thrown()
    {
        try
        {
            throw new InvalidOperationException("broken");
        }
        catch (InvalidOperationException e)
        {
            return e;
        }
    }

    private static int CountOf(string text, string part)
    {
        var n = 0;
        for (var i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + 1, StringComparison.Ordinal)) n++;
        return n;
    }
}
