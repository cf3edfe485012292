using System.Text;
using System.Text.Json;

namespace Drizzle.Engine.Diagnostics;

/// <summary>
/// A local log of game events as JSON Lines, one object per event with its time, kind and name. The file is
/// bounded: past <see cref="MaxBytes"/> it is renamed to the ".1" name (replacing the older one) and a new one
/// starts, so the folder never holds more than about twice that. Without a path the lines are kept in memory
/// (the last <see cref="MemoryLines"/>), which is what tests read. Nothing here leaves the machine.
/// </summary>
public sealed class EventLog
{
    public const string FileName = "events.jsonl";
    public const string OldFileName = "events.1.jsonl";
    public const int MemoryLines = 1000;

    private readonly TimeProvider _clock;
    private readonly List<string> _lines = [];
    private readonly Action<string>? _warn;
    private readonly System.Buffers.ArrayBufferWriter<byte> _buffer = new(256);
    private bool _failed;

    private EventLog(string? path, TimeProvider clock, Action<string>? warn)
    {
        FilePath = path;
        _clock = clock;
        _warn = warn;
    }

    /// <summary>Where the events go, or null for a log in memory.</summary>
    public string? FilePath { get; }

    /// <summary>Size past which the file is rotated.</summary>
    public long MaxBytes { get; set; } = 1024 * 1024;

    /// <summary>Off: nothing is recorded.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The lines of a log in memory, oldest first.</summary>
    public IReadOnlyList<string> Lines => _lines;

    public static EventLog InMemory(TimeProvider? clock = null) => new(null, clock ?? TimeProvider.System, null);

    /// <summary>A log in <paramref name="folder"/>; <paramref name="warn"/> hears once if the file cannot be written.</summary>
    public static EventLog InFolder(string folder, TimeProvider? clock = null, Action<string>? warn = null) =>
        new(Path.Combine(folder, FileName), clock ?? TimeProvider.System, warn);

    /// <summary>Records one event of <paramref name="kind"/> ("custom", "progression", ...) named <paramref name="name"/>, with an optional status.</summary>
    public void Write(string kind, string name, string? status = null)
    {
        if (!Enabled) return;
        var line = Line(kind, name, status);
        if (FilePath is null)
        {
            if (_lines.Count == MemoryLines) _lines.RemoveAt(0);
            _lines.Add(line);
            return;
        }
        Append(FilePath, line);
    }

    private string Line(string kind, string name, string? status)
    {
        _buffer.ResetWrittenCount();
        using (var json = new Utf8JsonWriter(_buffer))
        {
            json.WriteStartObject();
            json.WriteString("time", _clock.GetUtcNow().ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture));
            json.WriteString("kind", kind);
            json.WriteString("name", name);
            if (status is not null) json.WriteString("status", status);
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(_buffer.WrittenSpan);
    }

    private void Append(string path, string line)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.Exists && info.Length + line.Length + 1 > MaxBytes)
                File.Move(path, Path.Combine(Path.GetDirectoryName(path) ?? ".", OldFileName), overwrite: true);
            File.AppendAllText(path, line + "\n");
            _failed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // One warning per run of failures, not one per event.
            if (!_failed) _warn?.Invoke($"Could not write the event log {path}: {e.Message}");
            _failed = true;
        }
    }
}
