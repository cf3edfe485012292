/*
 * Writes events through the log and checks the JSON lines, the rotation of the file at its size
 * limit, the in-memory form and the handling of a folder that can't be written. The log doesn't
 * create its folder, so tests that expect files create it first. A fixed clock makes the time
 * stamps predictable.
 */
using System.Text.Json;
using Drizzle.Engine.Diagnostics;

namespace Drizzle.Engine.Tests;

public sealed class EventLogTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "drizzle-events-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Some tests never create the folder, and deleting a missing one would throw.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    private sealed class FixedClock : TimeProvider
    {
        /// <summary>
        /// The 125 milliseconds show that the time is written with its fraction.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => new(2026, 12, 25, 21, 0, 0, 125, TimeSpan.Zero);
    }

    [Fact]
    public void EachEventIsOneJsonObjectWithTimeKindNameAndStatusInOrder()
    {
        Directory.CreateDirectory(_folder);
        var log = EventLog.InFolder(_folder, new FixedClock());

        log.Write("custom", "AllPlayCount");
        log.Write("progression", "AllPlayCount", "start");

        var lines = File.ReadAllLines(Path.Combine(_folder, EventLog.FileName));
        Assert.Equal(2, lines.Length);
        using var first = JsonDocument.Parse(lines[0]);
        using var second = JsonDocument.Parse(lines[1]);
        Assert.Equal("2026-12-25T21:00:00.125Z", first.RootElement.GetProperty("time").GetString());
        Assert.Equal("custom", first.RootElement.GetProperty("kind").GetString());
        Assert.Equal("AllPlayCount", first.RootElement.GetProperty("name").GetString());
        // An event without a status leaves the property out altogether; it isn't written as null.
        Assert.False(first.RootElement.TryGetProperty("status", out _));
        Assert.Equal("start", second.RootElement.GetProperty("status").GetString());
    }

    [Fact]
    public void APastItsBoundTheFileIsRotatedSoTheFolderStaysBounded()
    {
        Directory.CreateDirectory(_folder);
        var bounded = EventLog.InFolder(_folder, new FixedClock());
        // A line is about 70 bytes, so 200 events come to some 14,000 bytes and the file rotates
        // several times. Each rotation has to replace the old file, which keeps the folder to two
        // files of at most 2000 bytes.
        bounded.MaxBytes = 2000;

        for (var i = 0; i < 200; i++) bounded.Write("custom", "Event_" + i.ToString("d3", System.Globalization.CultureInfo.InvariantCulture));

        var current = new FileInfo(Path.Combine(_folder, EventLog.FileName));
        var old = new FileInfo(Path.Combine(_folder, EventLog.OldFileName));
        Assert.True(current.Length <= bounded.MaxBytes, $"{current.Length} bytes");
        Assert.True(old.Exists && old.Length <= bounded.MaxBytes);
        // The newest event is the last line of the current file; none is split across the two.
        Assert.EndsWith("\"Event_199\"}", File.ReadAllLines(current.FullName)[^1]);
        // Parsing throws on a cut line, so this proves that rotation happens between events.
        Assert.All(File.ReadAllLines(old.FullName), l => JsonDocument.Parse(l).Dispose());
    }

    [Fact]
    public void SwitchedOffItRecordsNothingAndInMemoryItKeepsTheLines()
    {
        var log = EventLog.InMemory(new FixedClock());
        log.Write("custom", "A");
        log.Enabled = false;
        log.Write("custom", "B");

        // Only the event written before the switch is there; what is written while the log is off
        // is dropped, not held back.
        Assert.Single(log.Lines);
        Assert.Contains("\"A\"", log.Lines[0]);
    }

    [Fact]
    public void AFolderThatCannotBeWrittenCostsOneWarningNotACrash()
    {
        var warnings = new List<string>();
        // The folder is missing, so both writes fail. Neither throws, and only the first reports
        // through the callback, which keeps a lasting fault from flooding the warnings.
        var log = EventLog.InFolder(Path.Combine(_folder, "missing"), new FixedClock(), warnings.Add);

        log.Write("custom", "A");
        log.Write("custom", "B");

        Assert.Single(warnings);
    }
}
