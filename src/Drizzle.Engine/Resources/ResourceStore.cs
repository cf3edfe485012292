using System.Text.Json;
using System.Text.Json.Serialization;

namespace Drizzle.Engine.Resources;

/// <summary>
/// Records and tables stored as JSON under the content folder, loaded by resource path (without
/// the extension). Field names are exactly as the types declare them; unknown fields are errors, and a
/// record that is an <see cref="IContentRecord"/> checks its fields before it is handed out.
/// </summary>
public sealed class ResourceStore(string contentRoot)
{
    public static readonly JsonSerializerOptions JsonOptions = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        Converters = { new JsonStringEnumConverter() },
    };

    private readonly Dictionary<(string, Type), object> _cache = [];

    public string ContentRoot { get; } = contentRoot;

    /// <summary>The "content" folder beside the binaries, or the nearest one above the working folder.</summary>
    public static string DefaultContentRoot()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(beside)) return beside;
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(candidate)) return candidate;
        }
        return beside;
    }

    public string FullPath(string path) => Path.Combine(ContentRoot, path + ".json");

    public bool Exists(string path) => File.Exists(FullPath(path));

    /// <summary>Loads (once) the record stored at <paramref name="path"/>; throws <see cref="ContentException"/> when it is missing, malformed or fails its own checks.</summary>
    public T Load<T>(string path) where T : class
    {
        if (_cache.TryGetValue((path, typeof(T)), out var cached)) return (T)cached;
        var file = FullPath(path);
        if (!File.Exists(file))
            throw new ContentException($"Content file not found: {file} (resource \"{path}\", {typeof(T).Name}).", path);
        T? value;
        try
        {
            using var stream = File.OpenRead(file);
            value = JsonSerializer.Deserialize<T>(stream, JsonOptions);
        }
        catch (JsonException ex)
        {
            var field = string.IsNullOrEmpty(ex.Path) ? null : ex.Path;
            throw new ContentException(
                $"Malformed content file {file}" + (field is null ? "" : $" at field {field}") + $": {ex.Message}", path, field, ex);
        }
        if (value is null) throw new ContentException($"Content file {file} holds null instead of a {typeof(T).Name}.", path);
        if (value is IContentRecord record) record.Validate(new ContentCheck(path, file));
        _cache[(path, typeof(T))] = value;
        return value;
    }

    /// <summary>Raw bytes of a content file given with its extension (fonts, sounds, textures).</summary>
    public byte[] ReadBytes(string relativeFile)
    {
        var file = Path.Combine(ContentRoot, relativeFile);
        return File.Exists(file)
            ? File.ReadAllBytes(file)
            : throw new ContentException($"Content file not found: {file}.", relativeFile);
    }
}
