/*
 * Writes crash reports into a temporary folder and reads them back to check their text, their
 * names, how many are kept and what happens when writing fails. xUnit builds a new instance for
 * each test, so each one gets its own folder, made in the constructor and deleted in `Dispose`.
 * The time is passed in, which makes file names predictable.
 */
using System.Text.RegularExpressions;
using Drizzle.Engine.Diagnostics;

namespace Drizzle.Engine.Tests;

public sealed class CrashReportTests : IDisposable
{
    private static readonly DateTimeOffset Time = new(2026, 12, 25, 22, 30, 5, TimeSpan.Zero);
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "drizzle-crash-" + Guid.NewGuid().ToString("N"));

    public CrashReportTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void TheReportHoldsTheExceptionWithItsTraceTheLastLogLinesAndTheVersion()
    {
        // The exception has to have been thrown, because one that is only constructed has no stack
        // trace to report.
        var error = LoggingTests.Thrown();

        var path = CrashReport.Write(_folder, "Game", "1.2.3+abc", error, ["INFO Seed: 7", "WARN low on sources"], Time);

        Assert.Equal(Path.Combine(_folder, "crash-20261225-223005.txt"), path);
        var text = File.ReadAllText(path!);
        Assert.StartsWith("Game stopped on an error.\nTime: 2026-12-25T22:30:05Z\nVersion: 1.2.3+abc\n", text);
        Assert.Contains("System.InvalidOperationException: broken\n   at ", text);
        Assert.Contains(nameof(LoggingTests.Thrown), text);
        Assert.EndsWith("Last log lines:\nINFO Seed: 7\nWARN low on sources\n", text);
    }

    [Fact]
    public void ReportsOfTheSameSecondGetTheirOwnFiles()
    {
        // The same time is used three times, so the name built from the second alone would collide
        // and a later report would overwrite an earlier one.
        var paths = Enumerable.Range(0, 3).Select(i => CrashReport.Write(_folder, "Game", "1", new InvalidOperationException($"crash {i}"), [], Time)).ToList();

        Assert.Equal(3, paths.Distinct().Count());
        for (var i = 0; i < 3; i++) Assert.Contains($"crash {i}", File.ReadAllText(paths[i]!));
    }

    [Fact]
    public void OnlyTheNewestReportsAreKept()
    {
        // Three a second, so the counters of one moment are put in order too.
        for (var i = 0; i < CrashReport.KeptReports + 2; i++)
            CrashReport.Write(_folder, "Game", "1", new InvalidOperationException($"crash {i}"), [], Time.AddSeconds(i / 3));

        // Two reports more than the limit are written, so 0 and 1 must go. Report 2 shares their
        // second and must stay, so the cut falls inside one second. Both sides are sorted as text,
        // which puts 10 before 2 alike.
        var kept = Directory.GetFiles(_folder).Select(path => Regex.Match(File.ReadAllText(path), @"crash \d+").Value).Order();
        Assert.Equal(Enumerable.Range(2, CrashReport.KeptReports).Select(i => $"crash {i}").Order(), kept);
    }

    [Fact]
    public void AFolderThatCannotTakeTheReportGivesNullInsteadOfASecondError()
    {
        // A plain file stands where the folder should be, so no report can be created below it.
        var notAFolder = Path.Combine(_folder, "file");
        File.WriteAllText(notAFolder, "");

        Assert.Null(CrashReport.Write(notAFolder, "Game", "1", new InvalidOperationException("x"), [], Time));
    }
}
