/*
 * Checks SaveStore against real files: what it reads back, what it does with damaged, oversized or
 * in-use saves, and when it writes. xUnit builds a new instance of the class for each test case,
 * so each case gets its own temp folder, which Dispose deletes afterwards. A test writes through a
 * store or plants content at SavePath, opens the folder with SaveStore.Open, then looks at the
 * values, the Outcome, the files on disk and the warnings gathered in _log. A folder has one
 * writing store at a time, so a test closes the first store before it needs a second one that
 * writes, and ReadFile inspects a file through a copy in another folder.
 */
using Drizzle.Engine.Storage;
using Microsoft.Extensions.Logging;

namespace Drizzle.Engine.Tests;

public sealed class StorageTests : IDisposable
{
    /// <summary>
    /// Only the path is made here. The folder itself appears when a test creates it or when a store
    /// opens on it, so tests that plant a file first have to call Directory.CreateDirectory.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "drizzle-storage-" + Guid.NewGuid().ToString("N"));
    private readonly WarningLog _log = new();

    private string SavePath => Path.Combine(_folder, SaveStore.FileName);

    public void Dispose()
    {
        // The check matters when a test fails before the folder exists: Directory.Delete would
        // throw and hide the real failure.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void EveryTypeComesBackFromTheFileAndAbsentOrMistypedKeysGiveTheDefault()
    {
        // The block closes this store before the folder is opened again, so the values below have
        // to come from the file and not from memory.
        using (var store = SaveStore.Open(_folder, _log))
        {
            store.SetInt("Int", -7);
            // Five billion is above int.MaxValue (2,147,483,647), so it proves the long path here
            // and serves as the out-of-range case for GetInt further down.
            store.SetLong("Long", 5_000_000_000L);
            store.SetBool("Bool", false);
            store.SetString("String", "Ümit \"quoted\"");
            store.SetBoolList("List", [true, false, true]);
        }

        using var reopened = SaveStore.Open(_folder, _log);
        // In these reads the default differs from the stored value, so a read that silently fell
        // back would fail the test.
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
        // Same, not Equal: the caller gets its own fallback list back, not a copy of it.
        Assert.Same(fallback, reopened.GetBoolList("Int", fallback));
        // Absent and mistyped keys are ordinary cases and log no warning.
        Assert.Empty(_log.Lines);
    }

    /// <summary>Files that cannot be a save, as bytes: some are not even text.</summary>
    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "cut short", Utf8("{\"CurrentStage\": 3,") },
        { "not an object", Utf8("[1, 2, 3]") },
        { "empty", [] },
        { "NUL bytes", [0, 0, 0] },
        { "duplicate key", Utf8("{\"A\": 1, \"A\": 2}") },
        { "duplicate key deeper down", Utf8("{\"EnableSkins\": [true], \"X\": {\"B\": 1, \"B\": 1}}") },
        { "invalid UTF-8 in a string", [.. Utf8("{\"PlayerName\": \""), 0xC3, 0x28, 0xFF, .. Utf8("\"}")] },
        { "invalid UTF-8 in a key", [.. Utf8("{\""), 0xFE, .. Utf8("\": 1}")] },
        { "lone high surrogate", Utf8("{\"PlayerName\": \"a\\ud800b\"}") },
        { "lone low surrogate", Utf8("{\"PlayerName\": \"\\udc00\"}") },
        { "nested too deep", Utf8(new string('[', 100) + new string(']', 100)) },
        { "over the size bound", Utf8("{\"PlayerName\": \"" + new string('x', (int)SaveStore.MaxFileBytes) + "\"}") },
    };

    /// <summary>
    /// Each damaged file must be moved aside byte for byte, reported once, and leave a store that
    /// works on defaults and can write again.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void ADamagedFileIsKeptAsideAndTheDefaultsAreUsed(string fault, byte[] content)
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllBytes(SavePath, content);

        using var store = SaveStore.Open(_folder, _log);

        // The "cut short" case does hold a CurrentStage of 3, so getting 1 shows that nothing is
        // salvaged from a file that fails to parse.
        Assert.Equal(1, store.GetInt("CurrentStage", 1));
        Assert.Equal("Player", store.GetString("PlayerName", "Player"));
        Assert.Equal(SaveStore.LoadOutcome.Defaults, store.Outcome);
        var aside = Assert.Single(Directory.GetFiles(_folder, "save.damaged-*.json"));
        Assert.Equal(content, File.ReadAllBytes(aside));
        // The file is moved, not copied: the save name is free afterwards. The fault label is
        // passed only to name the case when this fails.
        Assert.False(File.Exists(SavePath), fault);
        var line = Assert.Single(_log.Lines);
        Assert.Contains(Path.GetFileName(aside), line, StringComparison.Ordinal);
        Assert.Equal(line, store.LoadWarning);
        // TakeWarning hands the warning out once and then gives null, while LoadWarning was read
        // just before without using it up.
        Assert.Equal(line, store.TakeWarning());
        Assert.Null(store.TakeWarning());

        // The next write starts a good file again.
        store.SetInt("CurrentStage", 2);
        // The first store is still open here, so this one finds the folder in use. It can still
        // read, which is enough to see that the write reached the file.
        using var reopened = SaveStore.Open(_folder, _log);
        Assert.Equal(2, reopened.GetInt("CurrentStage", 1));
    }

    [Fact]
    public void ASecondDamagedFileDoesNotReplaceTheFirstKeptAside()
    {
        Directory.CreateDirectory(_folder);
        // Both files get the same last-write time, so a kept-aside name built from that time alone
        // would be the same twice and the second file would collide with the first.
        var stamp = new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc);
        foreach (var content in new[] { "first{", "second{" })
        {
            File.WriteAllText(SavePath, content);
            File.SetLastWriteTimeUtc(SavePath, stamp);
            // Closing at once frees the folder for the next round; a store that finds the folder
            // in use leaves a damaged file where it is.
            SaveStore.Open(_folder, _log).Dispose();
        }

        // Directory.GetFiles promises no order, so the contents are sorted before they are
        // compared.
        var kept = Directory.GetFiles(_folder, "save.damaged-*.json").Select(File.ReadAllText).Order(StringComparer.Ordinal);
        Assert.Equal(["first{", "second{"], kept);
    }

    /// <summary>
    /// What counts is the value, not the spelling: 1e2 is 100 and "7.0" in quotes is 7, but 7.5 is
    /// not whole and is Unreadable. 9223372036854775808 is one above long.MaxValue, so it is
    /// Saturated and gives long.MaxValue; -1e400 gives long.MinValue. A JSON null counts as Absent,
    /// like a missing key.
    /// </summary>
    [Theory]
    [InlineData("1234", SaveStore.ReadResult.Read, 1234L)]
    [InlineData("1234.0", SaveStore.ReadResult.Read, 1234L)]
    [InlineData("1e2", SaveStore.ReadResult.Read, 100L)]
    [InlineData("-4E+1", SaveStore.ReadResult.Read, -40L)]
    [InlineData("\"7\"", SaveStore.ReadResult.Read, 7L)]
    [InlineData("\" 12 \"", SaveStore.ReadResult.Read, 12L)]
    [InlineData("\"7.0\"", SaveStore.ReadResult.Read, 7L)]
    [InlineData("9223372036854775807", SaveStore.ReadResult.Read, long.MaxValue)]
    [InlineData("9223372036854775808", SaveStore.ReadResult.Saturated, long.MaxValue)]
    [InlineData("1e30", SaveStore.ReadResult.Saturated, long.MaxValue)]
    [InlineData("-1e400", SaveStore.ReadResult.Saturated, long.MinValue)]
    [InlineData("7.5", SaveStore.ReadResult.Unreadable, 0L)]
    [InlineData("\"seven\"", SaveStore.ReadResult.Unreadable, 0L)]
    [InlineData("true", SaveStore.ReadResult.Unreadable, 0L)]
    [InlineData("[7]", SaveStore.ReadResult.Unreadable, 0L)]
    [InlineData("null", SaveStore.ReadResult.Absent, 0L)]
    public void AWholeNumberIsReadFromAnyFormThatMeansOne(string json, SaveStore.ReadResult result, long value)
    {
        using var store = OpenWith("{\"N\": " + json + "}");

        Assert.Equal(result, store.ReadInteger("N", out var read));
        Assert.Equal(value, read);
        // GetInt is stricter than ReadInteger: it gives the number only if it was Read and fits an
        // int. 1234 comes back as 1234, but long.MaxValue, though Read, gives the default -9, and
        // so does a saturated number.
        Assert.Equal(result == SaveStore.ReadResult.Read && value is >= int.MinValue and <= int.MaxValue ? (int)value : -9, store.GetInt("N", -9));
        Assert.Empty(_log.Lines);
    }

    [Theory]
    [InlineData("true", true)]
    [InlineData("\"false\"", false)]
    [InlineData("\"True\"", true)]
    public void AFlagIsReadAsTrueFalseOrItsText(string json, bool value)
    {
        // The same text goes in as a single flag and twice in a list, for example {"F": "True",
        // "L": ["True", "True"]}, so both readers are held to the same forms.
        using var store = OpenWith("{\"F\": " + json + ", \"L\": [" + json + ", " + json + "]}");

        // The default is the opposite of the expected value, so falling back to it cannot pass.
        Assert.Equal(value, store.GetBool("F", !value));
        Assert.Equal([value, value], store.GetBoolList("L", []));
    }

    [Fact]
    public void AByteOrderMarkIsAccepted()
    {
        Directory.CreateDirectory(_folder);
        // EF BB BF is the UTF-8 byte order mark. It is written as raw bytes so that the file
        // surely starts with it.
        File.WriteAllBytes(SavePath, [0xEF, 0xBB, 0xBF, .. Utf8("{\"CurrentStage\": 6}")]);

        using var store = SaveStore.Open(_folder, _log);

        Assert.Equal(6, store.GetInt("CurrentStage", 1));
        Assert.Equal(SaveStore.LoadOutcome.Read, store.Outcome);
        Assert.Empty(_log.Lines);
        Assert.Empty(Directory.GetFiles(_folder, "save.damaged-*.json"));
    }

    [Fact]
    public void ADamagedFileFallsBackToThePreviousSaveAndSaysSo()
    {
        // No world holds this store, so each SetInt writes at once. The second write moves the
        // first file to the previous name, leaving 4 there and 5 in the save.
        using (var store = SaveStore.Open(_folder, _log))
        {
            store.SetInt("CurrentStage", 4);
            store.SetInt("CurrentStage", 5);
        }
        Assert.Equal(4, ReadFile(Path.Combine(_folder, SaveStore.PreviousFileName)).GetInt("CurrentStage", 0));
        // The repeated key makes the save damaged, so neither its 5 nor its 6 may be used; the 4
        // from the previous file is expected.
        File.WriteAllText(SavePath, "{\"CurrentStage\": 5, \"CurrentStage\": 6}");

        using var reopened = SaveStore.Open(_folder, _log);

        // The damaged file costs the last change only.
        Assert.Equal(4, reopened.GetInt("CurrentStage", 1));
        Assert.Equal(SaveStore.LoadOutcome.RestoredPrevious, reopened.Outcome);
        var line = Assert.Single(_log.Lines);
        Assert.Contains(SaveStore.PreviousFileName, line, StringComparison.Ordinal);
        Assert.Contains(Path.GetFileName(Assert.Single(Directory.GetFiles(_folder, "save.damaged-*.json"))), line, StringComparison.Ordinal);

        // Setting an unrelated key forces a write, which must carry the restored 4 into the new
        // save as well.
        reopened.SetInt("PlayCount", 1);
        Assert.Equal(4, ReadFile(SavePath).GetInt("CurrentStage", 0));
    }

    [Fact]
    public void ACrashBetweenTheTwoRenamesOfAWriteLeavesThePreviousSaveWhichIsRead()
    {
        Directory.CreateDirectory(_folder);
        // A write renames the old save to the previous name and then the new file to the save
        // name. Planting only the previous file gives the state between those two steps.
        File.WriteAllText(Path.Combine(_folder, SaveStore.PreviousFileName), "{\"CurrentStage\": 8}");

        using var store = SaveStore.Open(_folder, _log);

        Assert.Equal(8, store.GetInt("CurrentStage", 1));
        // Nothing was damaged, so this way of recovering logs no warning, unlike the fallback from
        // a damaged save.
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void ASecondStoreOnAFolderInUseReadsButNeverWrites()
    {
        using var first = SaveStore.Open(_folder, _log);
        first.SetInt("CurrentStage", 3);

        using (var second = SaveStore.Open(_folder, _log))
        {
            Assert.True(second.ReadOnly);
            Assert.Equal(SaveStore.LoadOutcome.InUse, second.Outcome);
            Assert.Contains("in use", Assert.Single(_log.Lines), StringComparison.Ordinal);
            Assert.Equal(3, second.GetInt("CurrentStage", 1));
            // A read-only store takes the change in memory only. The check after the block shows
            // that closing it does not write the 9 either.
            second.SetInt("CurrentStage", 9);
            Assert.Equal(9, second.GetInt("CurrentStage", 1));
        }
        Assert.Equal(3, ReadFile(SavePath).GetInt("CurrentStage", 0));

        // The first store still writes, and once it is closed the folder is free again.
        first.SetInt("CurrentStage", 4);
        // The using declaration disposes this store a second time at the end of the test, so
        // Dispose has to bear being called twice.
        first.Dispose();
        using var third = SaveStore.Open(_folder, _log);
        Assert.False(third.ReadOnly);
        Assert.Equal(4, third.GetInt("CurrentStage", 1));
    }

    [Fact]
    public void ADamagedFileInAFolderInUseIsLeftWhereItIs()
    {
        using var first = SaveStore.Open(_folder, _log);
        // The file is damaged behind the back of the store that holds the folder. The second store
        // must not move it, since only the holder may change the folder.
        File.WriteAllText(SavePath, "{oops");

        using var second = SaveStore.Open(_folder, _log);

        // InUse is reported even though the file is also damaged.
        Assert.Equal(SaveStore.LoadOutcome.InUse, second.Outcome);
        Assert.Equal("{oops", File.ReadAllText(SavePath));
        Assert.Empty(Directory.GetFiles(_folder, "save.damaged-*.json"));
    }

    [Fact]
    public void AWriteNeverFollowsALinkPlantedWhereATemporaryFileWouldGo()
    {
        Directory.CreateDirectory(_folder);
        var victim = Path.Combine(_folder, "victim.txt");
        File.WriteAllText(victim, "keep me");
        // Opening a linked name for writing would write through to victim.txt. One link sits at
        // the save path plus .tmp, the other at a name that matches the leftovers a store clears
        // when it opens.
        File.CreateSymbolicLink(SavePath + ".tmp", victim);
        File.CreateSymbolicLink(Path.Combine(_folder, "save.planted.tmp"), victim);

        using (var store = SaveStore.Open(_folder, _log))
        {
            store.SetInt("CurrentStage", 2);
            store.SetInt("CurrentStage", 3);
        }

        Assert.Equal("keep me", File.ReadAllText(victim));
        Assert.Equal(3, ReadFile(SavePath).GetInt("CurrentStage", 0));
        // If a planted link had been renamed into place, the save itself would now be a link.
        Assert.False(new FileInfo(SavePath).Attributes.HasFlag(FileAttributes.ReparsePoint));
        // Leftovers of cut-short writes are cleared by the store that holds the folder.
        Assert.False(Path.Exists(Path.Combine(_folder, "save.planted.tmp")));
    }

    [Fact]
    public void APipeUnderTheSaveNameIsDamagedAndDoesNotHangTheStart()
    {
        // Windows has no mkfifo command, so the case ends there without checking anything.
        if (OperatingSystem.IsWindows()) return;
        Directory.CreateDirectory(_folder);
        // Opening a pipe for reading normally blocks until something opens it for writing, so a
        // store that simply opened the save would never return. Waiting for mkfifo makes sure the
        // pipe exists first.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", SavePath)) mkfifo.WaitForExit();

        using var store = SaveStore.Open(_folder, _log);

        Assert.Equal(SaveStore.LoadOutcome.Defaults, store.Outcome);
        // Only the count is checked; reading the pipe back here would block in turn.
        Assert.Single(Directory.GetFiles(_folder, "save.damaged-*.json"));
    }

    [Fact]
    public void ASaveThatWouldOutgrowTheBoundIsNotWritten()
    {
        using var store = SaveStore.Open(_folder, _log);
        store.SetInt("CurrentStage", 4);

        // The text alone is as long as the bound, so with its key and quotes the file must go over
        // it.
        store.SetString("PlayerName", new string('x', (int)SaveStore.MaxFileBytes));

        Assert.Contains("more than", Assert.Single(_log.Lines), StringComparison.Ordinal);
        // The refused write leaves the earlier file in place, and with it the 4.
        Assert.Equal(4, ReadFile(SavePath).GetInt("CurrentStage", 0));
        Assert.Empty(Directory.GetFiles(_folder, "*.tmp"));
    }

    [Fact]
    public void AWorldWritesTheChangesOfAFrameOnceAtItsEndAndWhatIsPendingWhenDisposed()
    {
        var writes = 0;
        var world = new World(new WorldOptions());
        var store = SaveStore.Open(_folder, _log);
        // BeforeReplace runs once for each write, just before the new file takes the save's place,
        // so counting its calls counts the writes.
        store.BeforeReplace = _ => writes++;
        // From here the world decides when to write: changes wait for the end of Step instead of
        // going out one by one.
        world.Storage = store;

        var burst = world.Scene.Create("burst").AddComponent<Hook>();
        burst.Updating = _ =>
        {
            // Eleven changes, Key0 to Key10, in one update; written one by one they would count as
            // eleven.
            for (var i = 0; i < 11; i++) store.SetInt("Key" + i, i);
        };
        world.Step(Frames.Dt);
        Assert.Equal(1, writes);
        Assert.Equal(10, ReadFile(SavePath).GetInt("Key10", 0));

        // Frames without a change write nothing; the same value again is no change.
        world.Step(Frames.Dt);
        // The hook is still set and has stored the same eleven values again in this frame.
        Assert.Equal(1, writes);
        burst.Updating = null;
        store.SetInt("Key1", 1);
        world.Step(Frames.Dt);
        Assert.Equal(1, writes);

        store.SetInt("Late", 5);
        // The change is still pending, so the file has no such key and the default 0 comes back.
        Assert.Equal(0, ReadFile(SavePath).GetInt("Late", 0));
        // The world closes the store it was given, writing what is pending first, so the test does
        // not dispose the store itself.
        world.Dispose();
        Assert.Equal(2, writes);
        Assert.Equal(5, ReadFile(SavePath).GetInt("Late", 0));
        // Disposing the world let go of the folder.
        using var reopened = SaveStore.Open(_folder, _log);
        Assert.False(reopened.ReadOnly);
    }

    [Fact]
    public void AWriteThatFailsBeforeTheRenameLeavesTheOldFileWholeAndNoTemporaryFile()
    {
        using var store = SaveStore.Open(_folder, _log);
        store.SetInt("CurrentStage", 4);
        var before = File.ReadAllText(SavePath);
        string? temp = null;

        // Throwing from the hook stands in for a disk error at the last moment before the rename,
        // when the temporary file is already complete.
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
        // The failed write is logged and not thrown to the caller, and the new value stays in
        // memory.
        Assert.Equal(5, store.GetInt("CurrentStage", 1));

        // Memory still holds the value, and the next good write carries it out.
        store.BeforeReplace = null;
        store.SetInt("PlayCount", 1);
        Assert.Equal(5, ReadFile(SavePath).GetInt("CurrentStage", 1));
        Assert.Empty(Directory.GetFiles(_folder, "*.tmp"));
    }

    /// <summary>
    /// Plants the text as the save and opens it with the shared log. The caller owns the store and
    /// has to dispose it.
    /// </summary>
    private SaveStore OpenWith(string json)
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(SavePath, json);
        return SaveStore.Open(_folder, _log);
    }

    /// <summary>The values in one file, read by a store of its own in another folder.</summary>
    private static SaveStore ReadFile(string file)
    {
        // Reading a copy elsewhere keeps the check from meeting the lock on the test's folder or
        // changing its files. The store is already closed when the caller receives it, so use it
        // only to get values, which it answers from memory.
        var folder = Path.Combine(Path.GetTempPath(), "drizzle-storage-read-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // The copy takes the normal save name whatever the source was called, so the previous
            // file can be read the same way.
            File.Copy(file, Path.Combine(folder, SaveStore.FileName));
            using var store = SaveStore.Open(folder);
            return store;
        }
        finally
        {
            // The store is disposed on leaving the try block, before this runs, so it no longer
            // holds the folder being deleted.
            Directory.Delete(folder, recursive: true);
        }
    }

    private static byte[] Utf8(string text) => System.Text.Encoding.UTF8.GetBytes(text);

    private sealed class WarningLog : ILogger
    {
        public List<string> Lines { get; } = [];

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Lower levels are dropped, so an empty Lines means no warning or error, not that
            // nothing was logged.
            if (logLevel >= LogLevel.Warning) Lines.Add(formatter(state, exception));
        }
    }
}
