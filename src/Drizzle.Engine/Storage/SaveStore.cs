using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Drizzle.Engine.Storage;

/// <summary>
/// Typed values by string key, mirrored in one JSON file. Every write replaces the file atomically (a new
/// temporary file beside it, flushed to disk, renamed over the old one, the folder synced), and the file it
/// replaces is kept as the previous save, so a damaged file costs at most the last change. One store at a
/// time writes a folder: it holds a lock file while open, and a second store on the same folder reads but
/// never writes. Without a folder the values live in memory only.
/// </summary>
public sealed class SaveStore : IDisposable
{
    public const string FileName = "save.json";
    public const string PreviousFileName = "save.previous.json";
    public const string LockFileName = "save.lock";

    /// <summary>A save above this size is not read (treated as damaged) and never written.</summary>
    public const long MaxFileBytes = 1 << 20;

    private const string TempPattern = "save.*.tmp";
    private const int MaxShownValueLength = 40;

    private readonly JsonObject _values;
    private readonly ILogger _logger;
    private FileStream? _lock;
    private string? _warning;
    private bool _dirty;

    private SaveStore(string? path, JsonObject values, ILogger logger, FileStream? lockFile)
    {
        FilePath = path;
        _values = values;
        _logger = logger;
        _lock = lockFile;
    }

    /// <summary>What became of the saved file when the store was opened.</summary>
    public enum LoadOutcome
    {
        /// <summary>The save was read, or there was none yet.</summary>
        Read,
        /// <summary>The save was damaged: it was kept aside and the previous save was read instead.</summary>
        RestoredPrevious,
        /// <summary>The save was damaged and no good previous save existed: the defaults stand in for it.</summary>
        Defaults,
        /// <summary>Another store holds the folder: this one was read but never writes.</summary>
        InUse,
    }

    /// <summary>How a saved value could be read.</summary>
    public enum ReadResult
    {
        Absent,
        Read,
        /// <summary>A whole number beyond the 64-bit range: the value given is the nearest end of that range.</summary>
        Saturated,
        /// <summary>Present but of another kind (text where a number belongs, a fraction, a list...).</summary>
        Unreadable,
    }

    /// <summary>The save file, or null for a store that lives in memory only.</summary>
    public string? FilePath { get; }

    /// <summary>True when another store holds the folder, so this one never writes.</summary>
    public bool ReadOnly => FilePath is not null && _lock is null;

    public LoadOutcome Outcome { get; private set; }

    /// <summary>Set when the saved file could not be read or written here, saying what stands in for it.</summary>
    public string? LoadWarning { get; private set; }

    /// <summary>Where an unreadable save was kept aside, or null when none was (or it could not be moved).</summary>
    public string? KeptAsPath { get; private set; }

    /// <summary>Set by a world that owns the store: changes wait for <see cref="Flush"/> instead of each writing the file.</summary>
    internal bool DeferWrites { get; set; }

    /// <summary>Lets a test fail the write between the temporary file and the rename.</summary>
    internal Action<string>? BeforeReplace { get; set; }

    /// <summary>A store that keeps its values in memory only.</summary>
    public static SaveStore InMemory() => new(null, [], NullLogger.Instance, null);

    /// <summary>
    /// Opens the save in <paramref name="folder"/>. A damaged file is kept aside and the previous save, or
    /// failing that the defaults, stand in for it; a folder held by another store is read without writing.
    /// </summary>
    public static SaveStore Open(string folder, ILogger? logger = null)
    {
        logger ??= NullLogger.Instance;
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, FileName);
        var previousPath = Path.Combine(folder, PreviousFileName);
        var (lockFile, lockProblem) = TryLock(Path.Combine(folder, LockFileName));
        if (lockFile is not null) DeleteStaleTemps(folder);

        var (values, problem) = Read(path);
        // A crash between the two renames of a write leaves only the previous save: it is the last good state.
        if (values is null && problem is null) (values, _) = Read(previousPath);
        if (problem is null)
        {
            var store = new SaveStore(path, values ?? [], logger, lockFile);
            if (lockFile is null) store.Warn(LoadOutcome.InUse, $"The save folder {folder} {lockProblem}; this copy runs without saving.");
            return store;
        }

        var (previous, _) = Read(previousPath);
        var damaged = new SaveStore(path, previous ?? [], logger, lockFile);
        var aside = lockFile is null ? null : KeepAside(path);
        damaged.KeptAsPath = aside;
        var kept = aside is null ? "" : $" kept it as {Path.GetFileName(aside)} and";
        var instead = previous is null ? "started from the defaults" : $"went back to the previous save {PreviousFileName}";
        var inUse = lockFile is null ? $" The folder {lockProblem}; this copy runs without saving." : "";
        damaged.Warn(
            lockFile is null ? LoadOutcome.InUse : previous is null ? LoadOutcome.Defaults : LoadOutcome.RestoredPrevious,
            $"The save {path} could not be read ({problem});{kept} {instead}.{inUse}");
        return damaged;
    }

    /// <summary>The load warning the first time it is asked for, then null, so it is shown once.</summary>
    public string? TakeWarning()
    {
        var warning = _warning;
        _warning = null;
        return warning;
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>
    /// Reads a whole number saved in any JSON form that means one: 1234, 1234.0, 1e3 or the text "1234".
    /// Beyond the 64-bit range the nearest end is given and <see cref="ReadResult.Saturated"/> returned.
    /// </summary>
    public ReadResult ReadInteger(string key, out long value)
    {
        value = 0;
        if (_values[key] is not { } node) return ReadResult.Absent;
        if (node is not JsonValue v) return ReadResult.Unreadable;
        var text = v.GetValueKind() switch
        {
            JsonValueKind.Number => v.ToJsonString(),
            JsonValueKind.String => v.GetValue<string>(),
            _ => null,
        };
        return text is null ? ReadResult.Unreadable : ParseInteger(text.Trim(), out value);
    }

    /// <summary>Reads a flag saved as true/false or as the text "true"/"false".</summary>
    public ReadResult ReadBool(string key, out bool value)
    {
        value = false;
        if (_values[key] is not { } node) return ReadResult.Absent;
        return node is JsonValue v && TryBool(v, out value) ? ReadResult.Read : ReadResult.Unreadable;
    }

    public ReadResult ReadString(string key, out string value)
    {
        value = "";
        if (_values[key] is not { } node) return ReadResult.Absent;
        if (node is not JsonValue v || v.GetValueKind() != JsonValueKind.String) return ReadResult.Unreadable;
        value = v.GetValue<string>();
        return ReadResult.Read;
    }

    /// <summary>The saved value as JSON text, cut short, for a warning about it; null when absent.</summary>
    public string? ShownValue(string key)
    {
        if (_values[key] is not { } node) return null;
        var text = node.ToJsonString();
        return text.Length <= MaxShownValueLength ? text : string.Concat(text.AsSpan(0, MaxShownValueLength), "…");
    }

    public int GetInt(string key, int defaultValue) =>
        ReadInteger(key, out var v) == ReadResult.Read && v is >= int.MinValue and <= int.MaxValue ? (int)v : defaultValue;

    public long GetLong(string key, long defaultValue) =>
        ReadInteger(key, out var v) == ReadResult.Read ? v : defaultValue;

    public bool GetBool(string key, bool defaultValue) =>
        ReadBool(key, out var v) == ReadResult.Read ? v : defaultValue;

    public string GetString(string key, string defaultValue) =>
        ReadString(key, out var v) == ReadResult.Read ? v : defaultValue;

    /// <summary>A fresh list of the saved flags, or <paramref name="defaultValue"/> when absent or not a list of bools.</summary>
    public List<bool> GetBoolList(string key, List<bool> defaultValue)
    {
        if (_values[key] is not JsonArray array) return defaultValue;
        var list = new List<bool>(array.Count);
        foreach (var item in array)
        {
            if (item is not JsonValue v || !TryBool(v, out var b)) return defaultValue;
            list.Add(b);
        }
        return list;
    }

    public void SetInt(string key, int value) => Set(key, JsonValue.Create(value));

    public void SetLong(string key, long value) => Set(key, JsonValue.Create(value));

    public void SetBool(string key, bool value) => Set(key, JsonValue.Create(value));

    public void SetString(string key, string value) => Set(key, JsonValue.Create(value));

    public void SetBoolList(string key, IReadOnlyList<bool> value)
    {
        var array = new JsonArray();
        for (var i = 0; i < value.Count; i++) array.Add(JsonValue.Create(value[i]));
        Set(key, array);
    }

    /// <summary>Writes the file once if anything changed since the last write.</summary>
    public void Flush()
    {
        if (!_dirty) return;
        // A failed write is not retried every frame: the values stay in memory and go out with the next change.
        _dirty = false;
        if (FilePath is not null && _lock is not null) Write(FilePath);
    }

    /// <summary>Writes what is pending and lets another store have the folder; a closed store writes nothing more.</summary>
    public void Dispose()
    {
        Flush();
        _lock?.Dispose();
        _lock = null;
    }

    private void Set(string key, JsonNode value)
    {
        if (_values[key] is { } old && JsonNode.DeepEquals(old, value)) return;
        _values[key] = value;
        _dirty = true;
        if (!DeferWrites) Flush();
    }

    private void Warn(LoadOutcome outcome, string line)
    {
        Outcome = outcome;
        LoadWarning = line;
        _warning = line;
        _logger.LogWarning("{Line}", line);
    }

    private void Write(string path)
    {
        var folder = Path.GetDirectoryName(path) ?? ".";
        // A fresh name created exclusively: a file or link planted under a known name is never written through.
        var temp = Path.Combine(folder, $"save.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                {
                    _values.WriteTo(json);
                }
                if (stream.Length > MaxFileBytes)
                    throw new IOException($"the save would be {stream.Length} bytes, more than the {MaxFileBytes} a save may hold");
                stream.Flush(flushToDisk: true);
            }
            BeforeReplace?.Invoke(temp);
            if (File.Exists(path)) File.Move(path, Path.Combine(folder, PreviousFileName), overwrite: true);
            File.Move(temp, path, overwrite: true);
            if (!FolderSync.Sync(folder)) _logger.LogWarning("{Line}", $"Could not sync the save folder {folder} after writing the save.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The old file stays whole; the value is kept in memory and goes out with the next write.
            TryDelete(temp);
            _logger.LogWarning("{Line}", $"Could not write the save {path}: {e.Message}");
        }
    }

    /// <summary>The values of the file at <paramref name="path"/>; null values and a null problem when there is no file.</summary>
    private static (JsonObject? Values, string? Problem) Read(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return (null, null);
            // Checked before opening: a pipe or device under the save's name reports no length and would block or never end.
            if (info.Length == 0) return (null, "the file is empty");
            if (info.Length > MaxFileBytes) return (null, $"{info.Length} bytes, more than the {MaxFileBytes} a save may hold");
            var bytes = ReadBounded(path);
            if (bytes is null) return (null, $"more than the {MaxFileBytes} bytes a save may hold");
            return (Parse(bytes), null);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException or IOException or UnauthorizedAccessException)
        {
            return (null, e.Message);
        }
    }

    private static byte[]? ReadBounded(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var buffer = new byte[MaxFileBytes + 1];
        var length = 0;
        int n;
        while (length < buffer.Length && (n = stream.Read(buffer, length, buffer.Length - length)) > 0) length += n;
        return length > MaxFileBytes ? null : buffer[..length];
    }

    /// <summary>
    /// Reads the whole document now, strings included, so that a duplicate key, invalid UTF-8 or a lone
    /// surrogate fails here rather than when a value is first asked for.
    /// </summary>
    private static JsonObject Parse(ReadOnlySpan<byte> bytes)
    {
        ReadOnlySpan<byte> bom = [0xEF, 0xBB, 0xBF];
        if (bytes.StartsWith(bom)) bytes = bytes[bom.Length..];
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = 16 });
        using var document = JsonDocument.ParseValue(ref reader);
        if (document.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the save is not a JSON object");
        return (JsonObject)ToNode(document.RootElement)!;
    }

    private static JsonNode? ToNode(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                var obj = new JsonObject();
                // Add throws on a name seen before.
                foreach (var property in element.EnumerateObject()) obj.Add(property.Name, ToNode(property.Value));
                return obj;
            case JsonValueKind.Array:
                var array = new JsonArray();
                foreach (var item in element.EnumerateArray()) array.Add(ToNode(item));
                return array;
            case JsonValueKind.String:
                return JsonValue.Create(element.GetString());
            case JsonValueKind.Number:
                // Kept as written, so 1234.0 and 1e400 are judged by the reader, not lost here.
                return JsonValue.Create(element.Clone());
            case JsonValueKind.True:
                return JsonValue.Create(true);
            case JsonValueKind.False:
                return JsonValue.Create(false);
            default:
                return null;
        }
    }

    private static ReadResult ParseInteger(string text, out long value)
    {
        if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value)) return ReadResult.Read;
        if (decimal.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d))
        {
            if (d != decimal.Truncate(d)) return ReadResult.Unreadable;
            if (d is >= long.MinValue and <= long.MaxValue)
            {
                value = (long)d;
                return ReadResult.Read;
            }
            value = d > 0 ? long.MaxValue : long.MinValue;
            return ReadResult.Saturated;
        }
        // Beyond even a decimal: only the sign matters.
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var x) || double.IsNaN(x)) return ReadResult.Unreadable;
        value = x > 0 ? long.MaxValue : long.MinValue;
        return ReadResult.Saturated;
    }

    private static bool TryBool(JsonValue v, out bool value)
    {
        value = false;
        switch (v.GetValueKind())
        {
            case JsonValueKind.True:
                value = true;
                return true;
            case JsonValueKind.False:
                return true;
            case JsonValueKind.String:
                return bool.TryParse(v.GetValue<string>().Trim(), out value);
            default:
                return false;
        }
    }

    /// <summary>The lock on the folder, or null and why there is none.</summary>
    private static (FileStream? Lock, string? Problem) TryLock(string path)
    {
        try
        {
            // An exclusive share is an OS lock on Unix and Windows alike; it dies with the process, so a crash never leaves the folder locked.
            return (new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None), null);
        }
        catch (IOException)
        {
            return (null, "is in use by another copy of the game");
        }
        catch (UnauthorizedAccessException e)
        {
            return (null, $"cannot be locked ({e.Message})");
        }
    }

    /// <summary>Temporary files of writes cut short by a crash; only the lock holder may remove them.</summary>
    private static void DeleteStaleTemps(string folder)
    {
        foreach (var temp in Directory.EnumerateFiles(folder, TempPattern)) TryDelete(temp);
    }

    /// <summary>Renames a damaged save after its own last write time, with a counter if that name is taken.</summary>
    private static string? KeepAside(string path)
    {
        try
        {
            var folder = Path.GetDirectoryName(path) ?? ".";
            var stem = Path.GetFileNameWithoutExtension(path);
            var date = File.GetLastWriteTimeUtc(path).ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            var aside = Path.Combine(folder, $"{stem}.damaged-{date}.json");
            for (var n = 2; File.Exists(aside); n++) aside = Path.Combine(folder, $"{stem}.damaged-{date}-{n}.json");
            File.Move(path, aside);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing more to do: the next write uses a fresh name.
        }
    }
}
