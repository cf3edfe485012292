using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Drizzle.Engine.Storage;

/// <summary>
/// Typed values by string key, mirrored in one JSON file. Every write replaces the file atomically
/// (temporary file beside it, flushed to disk, renamed over the old one), so a crash never leaves half
/// a save. Without a folder the values live in memory only.
/// </summary>
public sealed class SaveStore
{
    public const string FileName = "save.json";

    private readonly JsonObject _values;
    private readonly ILogger _logger;
    private string? _warning;

    private SaveStore(string? path, JsonObject values, ILogger logger)
    {
        FilePath = path;
        _values = values;
        _logger = logger;
    }

    /// <summary>The save file, or null for a store that lives in memory only.</summary>
    public string? FilePath { get; }

    /// <summary>Set when the saved file could not be read and the defaults stand in for it.</summary>
    public string? LoadWarning { get; private set; }

    /// <summary>Where an unreadable save was kept aside, or null when none was (or it could not be moved).</summary>
    public string? KeptAsPath { get; private set; }

    /// <summary>Lets a test fail the write between the temporary file and the rename.</summary>
    internal Action<string>? BeforeReplace { get; set; }

    /// <summary>A store that keeps its values in memory only.</summary>
    public static SaveStore InMemory() => new(null, [], NullLogger.Instance);

    /// <summary>Opens the save in <paramref name="folder"/>; a damaged file is kept aside and the defaults are used.</summary>
    public static SaveStore Open(string folder, ILogger? logger = null)
    {
        logger ??= NullLogger.Instance;
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, FileName);
        if (!File.Exists(path)) return new SaveStore(path, [], logger);

        try
        {
            var node = JsonNode.Parse(File.ReadAllBytes(path));
            if (node is JsonObject values) return new SaveStore(path, values, logger);
            throw new JsonException("The save is not a JSON object.");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            var aside = KeepAside(path);
            var store = new SaveStore(path, [], logger);
            var line = aside is null
                ? $"The save {path} could not be read ({e.Message}); starting from the defaults."
                : $"The save {path} could not be read ({e.Message}); kept it as {aside} and started from the defaults.";
            store.LoadWarning = line;
            store.KeptAsPath = aside;
            store._warning = line;
            logger.LogWarning("{Line}", line);
            return store;
        }
    }

    /// <summary>The load warning the first time it is asked for, then null, so it is shown once.</summary>
    public string? TakeWarning()
    {
        var warning = _warning;
        _warning = null;
        return warning;
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue) => Get(key, defaultValue, static (JsonValue v, out int r) => v.TryGetValue(out r));

    public long GetLong(string key, long defaultValue) => Get(key, defaultValue, static (JsonValue v, out long r) => v.TryGetValue(out r));

    public bool GetBool(string key, bool defaultValue) => Get(key, defaultValue, static (JsonValue v, out bool r) => v.TryGetValue(out r));

    public string GetString(string key, string defaultValue) => Get(key, defaultValue, static (JsonValue v, out string r) =>
    {
        r = "";
        if (!v.TryGetValue(out string? s)) return false;
        r = s;
        return true;
    });

    /// <summary>A fresh list of the saved flags, or <paramref name="defaultValue"/> when absent or not a list of bools.</summary>
    public List<bool> GetBoolList(string key, List<bool> defaultValue)
    {
        if (_values[key] is not JsonArray array) return defaultValue;
        var list = new List<bool>(array.Count);
        foreach (var item in array)
        {
            if (item is not JsonValue v || !v.TryGetValue(out bool b)) return defaultValue;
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

    private delegate bool Reader<T>(JsonValue value, out T result);

    private T Get<T>(string key, T defaultValue, Reader<T> read) =>
        _values[key] is JsonValue v && read(v, out var result) ? result : defaultValue;

    private void Set(string key, JsonNode value)
    {
        _values[key] = value;
        if (FilePath is not null) Write(FilePath);
    }

    private void Write(string path)
    {
        var temp = path + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                {
                    _values.WriteTo(json);
                }
                stream.Flush(flushToDisk: true);
            }
            BeforeReplace?.Invoke(temp);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The old file stays whole; the value is kept in memory and goes out with the next write.
            TryDelete(temp);
            _logger.LogWarning("{Line}", $"Could not write the save {path}: {e.Message}");
        }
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
            // Nothing more to do: the next write overwrites it.
        }
    }
}
