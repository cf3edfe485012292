using Drizzle.Engine.Rendering;
using Drizzle.Engine.Resources;

namespace Drizzle.Engine.UI;

/// <summary>A named picture: a rectangle of an atlas texture, in the PNG's pixels (x right, y down from the top).</summary>
public sealed class Sprite(string name, Texture2D texture, RectInt rect)
{
    public string Name { get; } = name;
    public Texture2D Texture { get; } = texture;
    public RectInt Rect { get; } = rect;

    /// <summary>Texture coordinates of the rectangle (u right, v up, as the engine's textures store rows bottom first).</summary>
    public (float u0, float v0, float u1, float v1) Uv =>
        ((float)Rect.X / Texture.Width, (float)(Texture.Height - Rect.Y - Rect.Height) / Texture.Height,
         (float)(Rect.X + Rect.Width) / Texture.Width, (float)(Texture.Height - Rect.Y) / Texture.Height);

    public override string ToString() => $"Sprite '{Name}' {Rect.Width}x{Rect.Height}";
}

/// <summary>The JSON map beside an atlas PNG: the rectangles of its named sprites.</summary>
public sealed class SpriteAtlasMap
{
    public List<SpriteAtlasEntry> sprites = [];
}

public sealed class SpriteAtlasEntry
{
    public string name = "";
    public int x;
    public int y;
    public int width;
    public int height;
}

/// <summary>
/// Pictures packed in one texture: "Textures/Icons" is the PNG content/Textures/Icons.png with its map
/// content/Textures/Icons.json. Each sprite is looked up by name.
/// </summary>
public sealed class SpriteAtlas
{
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    public SpriteAtlas(string path, Texture2D texture, SpriteAtlasMap map)
    {
        Path = path;
        Texture = texture;
        foreach (var e in map.sprites)
        {
            if (e.name.Length == 0)
                throw new ContentException($"Sprite atlas {path}: a sprite without a name.", path, "sprites");
            if (e.width <= 0 || e.height <= 0 || e.x < 0 || e.y < 0 || e.x + e.width > texture.Width || e.y + e.height > texture.Height)
                throw new ContentException(
                    $"Sprite atlas {path}: sprite \"{e.name}\" ({e.x}, {e.y}, {e.width} x {e.height}) lies outside the {texture.Width} x {texture.Height} texture.",
                    path, "sprites");
            if (!_sprites.TryAdd(e.name, new Sprite(e.name, texture, new RectInt(e.x, e.y, e.width, e.height))))
                throw new ContentException($"Sprite atlas {path}: the name \"{e.name}\" is used twice.", path, "sprites");
        }
    }

    public string Path { get; }
    public Texture2D Texture { get; }
    public int Count => _sprites.Count;
    public IEnumerable<string> Names => _sprites.Keys;

    /// <summary>Loads the PNG through the world's graphics and the map through its resource store (both cached there).</summary>
    public static SpriteAtlas Load(World world, string path) =>
        new(path, world.Graphics.LoadTexture(path), world.Resources.Load<SpriteAtlasMap>(path));

    /// <summary>The sprite with this name, or null.</summary>
    public Sprite? GetSprite(string name) => _sprites.GetValueOrDefault(name);

    public bool TryGetSprite(string name, out Sprite sprite) => _sprites.TryGetValue(name, out sprite!);
}
