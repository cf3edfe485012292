using Drizzle.Engine.Storage;
using Microsoft.Extensions.Logging;

namespace Drizzle.Engine.Tests;

public sealed class StorageTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "drizzle-storage-" + Guid.NewGuid().ToString("N"));
    private readonly WarningLog _log = new();

    private string SavePath => Path.Combine(_folder, SaveStore.FileName);

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void EveryTypeComesBackFromTheFileAndAbsentOrMistypedKeysGiveTheDefault()
    {
        var store = SaveStore.Open(_folder, _log);
        store.SetInt("Int", -7);
        store.SetLong("Long", 5_000_000_000L);
        store.SetBool("Bool", false);
        store.SetString("String", "Ümit \"quoted\"");
        store.SetBoolList("List", [true, false, true]);

        var reopened = SaveStore.Open(_folder, _log);
        Assert.Equal(-7, reopened.GetInt("Int", 1));
        Assert.Equal(5_000_000_000L, reopened.GetLong("Long", 0));
        Assert.False(reopened.GetBool("Bool", true));
        Assert.Equal("Ümit \"quoted\"", reopened.GetString("String", ""));
        Assert.Equal([true, false, true], reopened.GetBoolList("List", []));

        Assert.Equal(3, reopened.GetInt("Absent", 3));
        Assert.Equal(3, reopened.GetInt("String", 3));
        // A long too big for an int is not cut short.
        Assert.Equal(3, reopened.GetInt("Long", 3));
        Assert.Equal("x", reopened.GetString("Int", "x"));
        List<bool> fallback = [false];
        Assert.Same(fallback, reopened.GetBoolList("Int", fallback));
        Assert.Empty(_log.Lines);
    }

    [Theory]
    [InlineData("{\"CurrentStage\": 3,")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    [InlineData("\u0000\u0000\u0000")]
    public void ADamagedFileIsKeptAsideAndTheDefaultsAreUsed(string content)
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(SavePath, content);

        var store = SaveStore.Open(_folder, _log);

        Assert.Equal(1, store.GetInt("CurrentStage", 1));
        var aside = Assert.Single(Directory.GetFiles(_folder, "save.damaged-*.json"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.False(File.Exists(SavePath));
        var line = Assert.Single(_log.Lines);
        Assert.Contains(Path.GetFileName(aside), line, StringComparison.Ordinal);
        Assert.Equal(line, store.LoadWarning);
        Assert.Equal(line, store.TakeWarning());
        Assert.Null(store.TakeWarning());

        // The next write starts a good file again.
        store.SetInt("CurrentStage", 2);
        Assert.Equal(2, SaveStore.Open(_folder, _log).GetInt("CurrentStage", 1));
    }

    [Fact]
    public void ASecondDamagedFileDoesNotReplaceTheFirstKeptAside()
    {
        Directory.CreateDirectory(_folder);
        var stamp = new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc);
        foreach (var content in new[] { "first{", "second{" })
        {
            File.WriteAllText(SavePath, content);
            File.SetLastWriteTimeUtc(SavePath, stamp);
            SaveStore.Open(_folder, _log);
        }

        var kept = Directory.GetFiles(_folder, "save.damaged-*.json").Select(File.ReadAllText).Order(StringComparer.Ordinal);
        Assert.Equal(["first{", "second{"], kept);
    }

    [Fact]
    public void AWriteThatFailsBeforeTheRenameLeavesTheOldFileWholeAndNoTemporaryFile()
    {
        var store = SaveStore.Open(_folder, _log);
        store.SetInt("CurrentStage", 4);
        var before = File.ReadAllText(SavePath);
        string? temp = null;

        store.BeforeReplace = path =>
        {
            temp = path;
            // The temporary file is complete and beside the save when it is renamed.
            Assert.Equal(_folder, Path.GetDirectoryName(path));
            Assert.Contains("\"CurrentStage\": 5", File.ReadAllText(path), StringComparison.Ordinal);
            throw new IOException("disk full");
        };
        store.SetInt("CurrentStage", 5);

        Assert.NotNull(temp);
        Assert.False(File.Exists(temp));
        Assert.Equal(before, File.ReadAllText(SavePath));
        Assert.Contains("disk full", Assert.Single(_log.Lines), StringComparison.Ordinal);
        Assert.Equal(5, store.GetInt("CurrentStage", 1));

        // Memory still holds the value, and the next good write carries it out.
        store.BeforeReplace = null;
        store.SetInt("PlayCount", 1);
        var reopened = SaveStore.Open(_folder, _log);
        Assert.Equal(5, reopened.GetInt("CurrentStage", 1));
        Assert.Single(Directory.GetFiles(_folder));
    }

    private sealed class WarningLog : ILogger
    {
        public List<string> Lines { get; } = [];

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (logLevel >= LogLevel.Warning) Lines.Add(formatter(state, exception));
        }
    }
}
