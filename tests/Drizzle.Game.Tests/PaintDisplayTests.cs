using Drizzle.Engine.Rendering;
using Drizzle.Game.Paint;

namespace Drizzle.Game.Tests;

/// <summary>The packed colour texture a window's surfaces are drawn from, against the channel textures they show.</summary>
public class PaintDisplayTests
{
    [Fact]
    public void The_look_texture_follows_the_shown_channels_after_every_batch_and_a_clear()
    {
        using var f = new PaintFixture();
        f.World.HasWindow = true;
        var ground = f.Surface(size: TextureSize.Texture64x64);
        f.Step();
        // Overlapping splats of colours in all three textures, one batch a frame, the last two over the edge.
        (float X, float Z, int Channel, float Size)[] splats =
        [
            (0f, 0f, 0, 3f), (1f, 0.5f, 5, 2f), (-1f, -1f, 11, 2.5f), (0.3f, 0.2f, 3, 0.8f), (4.6f, 4.6f, 8, 1.5f), (-4.8f, 2f, 6, 1f),
            // Its lowest row the first of a tile: the row below it shows it as the upper neighbour.
            (-3.5f, -2f, 7, 1f),
            // Its leftmost column the first of a tile: the column to its left shows it as the right neighbour.
            (-2f, 3.5f, 10, 1f),
        ];
        foreach (var (x, z, channel, size) in splats)
        {
            f.Splat(ground, x, z, PaintFixture.SquareBrush(size, channel));
            f.Step();
            PaintTarget.FlushBatches();
            Assert.Equal(Expected(ground), Packed(ground.paintTex!));
        }
        Assert.Contains(Packed(ground.paintTex!), v => v != 0);

        ground.ClearPaint();
        f.Splat(ground, 2f, -2f, PaintFixture.SquareBrush(1f, 9));
        f.Step();
        PaintTarget.FlushBatches();
        Assert.Equal(Expected(ground), Packed(ground.paintTex!));
    }

    [Fact]
    public void Without_a_window_no_look_texture_is_made()
    {
        using var f = new PaintFixture();
        var ground = f.Surface();
        f.Step();
        f.Splat(ground, 0f, 0f, PaintFixture.SquareBrush(2f, 4));
        f.Step();
        Assert.Null(ground.paintTex);
    }

    private static uint[] Packed(Texture texture) => System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(texture.GetRawData()).ToArray();

    /// <summary>Worked out texel by texel from the three textures the surface's material shows.</summary>
    private static uint[] Expected(PaintTarget ground)
    {
        var material = ground.paintRenderer!.Material;
        Texture[] shown = [material.GetTexture("_SplatTex")!, material.GetTexture("_SplatTex2")!, material.GetTexture("_SplatTex3")!];
        var s = shown[0].Width;
        var result = new uint[s * s];
        for (var y = 0; y < s; y++)
            for (var x = 0; x < s; x++)
            {
                var right = Math.Min(x + 1, s - 1);
                var up = Math.Min(y + 1, s - 1);
                result[(y * s) + x] = Id(shown, x, y) | (Id(shown, right, y) << 8) | (Id(shown, x, up) << 16) | (Id(shown, right, up) << 24);
            }
        return result;
    }

    private static uint Id(Texture[] shown, int x, int y)
    {
        for (var t = 0; t < 3; t++)
        {
            var bits = PaintFixture.Bits(shown[t], x, y);
            var c = bits.IndexOf('1', StringComparison.Ordinal);
            if (c >= 0) return (uint)((t * 4) + c + 1);
        }
        return 0;
    }
}
