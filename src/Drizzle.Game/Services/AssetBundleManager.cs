using System.IO.Compression;
using System.Text.Json;
using Drizzle.Engine;
using Drizzle.Engine.Rendering;
using Drizzle.Engine.Resources;
using Drizzle.Engine.Scene;
using Drizzle.Engine.UI;
using Drizzle.Game.Characters;
using ParameterName;

namespace Drizzle.Game.Services;

/// <summary>
/// The skin archives, opened once from the content folder by their bundle names and kept open. A skin
/// model is the entry NAME.skin of the "skin" archive; a sprite atlas the pair NAME.png and NAME.json of
/// "skinimage". Whatever cannot be read gives one warning and null, and the caller falls back.
/// </summary>
public sealed class AssetBundleManager : Component
{
    public const string ModelExtension = ".skin";

    private static readonly WorldLocal<AssetBundleManager> s_instance = new();

    /// <summary>The archives of the running world.</summary>
    public static AssetBundleManager? instance
    {
        get => s_instance.Value;
        private set => s_instance.Value = value;
    }

    private readonly ZipArchive?[] _bundles = new ZipArchive?[Enum.GetValues<BundleName>().Length];

    protected override void OnCreate()
    {
        instance = this;
        foreach (var name in Enum.GetValues<BundleName>())
            _bundles[(int)name] = Open(name);
    }

    protected override void OnDestroy()
    {
        foreach (var bundle in _bundles) bundle?.Dispose();
        Array.Clear(_bundles);
        if (instance == this) instance = null;
    }

    /// <summary>The asset called <paramref name="name"/> in <paramref name="bundle"/>: a <see cref="SkinModel"/> or a <see cref="SpriteAtlas"/>; null when it cannot be had.</summary>
    public T? LoadAsset<T>(BundleName bundle, string name) where T : class
    {
        // An archive that did not open has said so once already.
        var archive = _bundles[(int)bundle];
        if (archive is null) return null;
        try
        {
            if (typeof(T) == typeof(SkinModel)) return Read(archive, bundle, name + ModelExtension, SkinModel.Read) as T;
            if (typeof(T) == typeof(SpriteAtlas))
            {
                var map = Read(archive, bundle, name + ".json", s => JsonSerializer.Deserialize<SpriteAtlasMap>(s, ResourceStore.JsonOptions));
                var png = map is null ? null : Read(archive, bundle, name + ".png", ReadAll);
                return png is null ? null : new SpriteAtlas(bundle + "/" + name, Texture2D.FromPng(png, name), map!) as T;
            }
        }
        catch (Exception ex) when (ex is InvalidDataException or JsonException or ArgumentException or ContentException or IOException)
        {
            World.Log.Warning($"AssetBundle \"{bundle}\": \"{name}\" is damaged ({ex.Message}).");
            return null;
        }
        throw new NotSupportedException($"AssetBundle \"{bundle}\" holds no assets of type {typeof(T).Name}.");
    }

    private T? Read<T>(ZipArchive archive, BundleName bundle, string entryName, Func<Stream, T?> read) where T : class
    {
        var entry = archive.GetEntry(entryName);
        if (entry is null)
        {
            World.Log.Warning($"AssetBundle \"{bundle}\" has no \"{entryName}\".");
            return null;
        }
        using var stream = entry.Open();
        return read(stream);
    }

    private static byte[] ReadAll(Stream stream)
    {
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    private ZipArchive? Open(BundleName name)
    {
        var path = Path.Combine(World.Resources.ContentRoot, name.ToString());
        try
        {
            return ZipFile.OpenRead(path);
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            World.Log.Warning($"AssetBundle \"{name}\" cannot be opened from {path} ({ex.Message}); what it holds falls back to the starting skin.");
            return null;
        }
    }
}
