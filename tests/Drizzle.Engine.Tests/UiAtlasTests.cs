using Drizzle.Engine.Rendering;
using Drizzle.Engine.Resources;
using Drizzle.Engine.UI;

namespace Drizzle.Engine.Tests;

public sealed class UiAtlasTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("drizzle-atlas-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    // A 12 x 4 atlas of three 4 x 4 squares, red, green and blue from the left, their lower halves half
    // transparent; "high" is the top half of green, "low" the bottom half of blue.
    [Theory]
    [InlineData("red", 0, 0, 4, 4, 255, 0, 0)]
    [InlineData("green", 4, 0, 4, 4, 0, 255, 0)]
    [InlineData("blue", 8, 0, 4, 4, 0, 0, 255)]
    [InlineData("high", 4, 0, 4, 2, 0, 255, 0)]
    [InlineData("low", 8, 2, 4, 2, 0, 0, 255)]
    public void FindsANamedSpriteAndItsPixels(string name, int x, int y, int width, int height, int r, int g, int b)
    {
        using var world = Atlas();

        var atlas = SpriteAtlas.Load(world, "Textures/Test");
        var sprite = atlas.GetSprite(name);

        Assert.NotNull(sprite);
        Assert.Equal(new RectInt(x, y, width, height), sprite.Rect);
        // The texture keeps rows bottom first: the sprite's texture coordinates must still land on its pixels,
        // its top-left texel being the PNG's pixel (x, y) and its bottom-right one (x + width - 1, y + height - 1).
        var (u0, v0, u1, v1) = sprite.Uv;
        var tex = sprite.Texture;
        var topLeft = tex.GetPixel((int)(u0 * tex.Width), (int)(v1 * tex.Height) - 1);
        var bottomRight = tex.GetPixel((int)(u1 * tex.Width) - 1, (int)(v0 * tex.Height));
        Assert.Equal(new Color(r / 255f, g / 255f, b / 255f, y >= 2 ? 128 / 255f : 1f), topLeft);
        Assert.Equal(new Color(r / 255f, g / 255f, b / 255f, y + height - 1 >= 2 ? 128 / 255f : 1f), bottomRight);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("Red")]
    [InlineData("")]
    public void AMissingNameGivesNothing(string name)
    {
        using var world = Atlas();

        var atlas = SpriteAtlas.Load(world, "Textures/Test");

        Assert.Null(atlas.GetSprite(name));
        Assert.False(atlas.TryGetSprite(name, out _));
        Assert.Equal(5, atlas.Count);
    }

    [Theory]
    [InlineData("""{ "sprites": [ { "name": "far", "x": 10, "y": 0, "width": 4, "height": 4 } ] }""", "far")]
    [InlineData("""{ "sprites": [ { "name": "a", "x": 0, "y": 0, "width": 2, "height": 2 }, { "name": "a", "x": 2, "y": 0, "width": 2, "height": 2 } ] }""", "twice")]
    public void ABadMapNamesTheAtlasAndTheSprite(string map, string expected)
    {
        using var world = Atlas(map);

        var ex = Assert.Throws<ContentException>(() => SpriteAtlas.Load(world, "Textures/Test"));

        Assert.Contains("Textures/Test", ex.Message);
        Assert.Contains(expected, ex.Message);
    }

    private World Atlas(string? map = null)
    {
        const int w = 12, h = 4;
        var rgba = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var i = ((y * w) + x) * 4;
                rgba[i + (x / 4)] = 255;
                // The bottom rows of the PNG are half transparent, so a flipped lookup shows.
                rgba[i + 3] = (byte)(y >= 2 ? 128 : 255);
            }
        Directory.CreateDirectory(Path.Combine(_root, "Textures"));
        File.WriteAllBytes(Path.Combine(_root, "Textures", "Test.png"), PngCodec.Encode(w, h, rgba));
        File.WriteAllText(Path.Combine(_root, "Textures", "Test.json"), map ?? """
            { "sprites": [
              { "name": "red", "x": 0, "y": 0, "width": 4, "height": 4 },
              { "name": "green", "x": 4, "y": 0, "width": 4, "height": 4 },
              { "name": "blue", "x": 8, "y": 0, "width": 4, "height": 4 },
              { "name": "high", "x": 4, "y": 0, "width": 4, "height": 2 },
              { "name": "low", "x": 8, "y": 2, "width": 4, "height": 2 }
            ] }
            """);
        return new World(new WorldOptions { ContentRoot = _root });
    }
}
