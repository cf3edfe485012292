/*
 * Checks how textures store, filter, copy and track their pixels on the CPU side. Plain blits,
 * with no material, are tested for shrinking through the mip chain, for interpolating into a
 * larger target and for exact copies at equal size. Other tests cover clamping by format, reading
 * back from the active render target, and the version and dirty rows that tell a reader what has
 * changed since it last looked. Expected values follow from small patterns that can be worked out
 * by hand.
 */
using System.Numerics;
using Drizzle.Engine.Rendering;

namespace Drizzle.Engine.Tests;

public class RenderingTextureTests
{
    [Theory]
    [InlineData(TextureFormat.RGBA32)]
    [InlineData(TextureFormat.RGBAFloat)]
    public void A_plain_blit_into_4x4_takes_the_mean_of_each_block_through_the_mip_chain(TextureFormat targetFormat)
    {
        using var world = new World();
        var big = new RenderTexture(256, 256) { UseMipMap = true };
        big.Create();
        // Left half 1, right half 0; in green every fourth column, whose block mean (1/4) a single sample misses.
        for (var y = 0; y < 256; y++)
            for (var x = 0; x < 256; x++)
                big.SetPixel(x, y, new Color(x < 128 ? 1f : 0f, x % 4 == 0 ? 1f : 0f, 0f, 1f));
        // Each target texel stands for a block of 64 x 64, six halvings down from 256. The edge at
        // x = 128 falls between blocks 1 and 2, so red stays exactly 1 or 0.
        var small = new RenderTexture(4, 4, 0, targetFormat);

        world.Graphics.Blit(big, small);

        for (var y = 0; y < 4; y++)
        {
            Assert.Equal([1f, 1f, 0f, 0f], [small.GetPixel(0, y).r, small.GetPixel(1, y).r, small.GetPixel(2, y).r, small.GetPixel(3, y).r]);
            // In bytes 0.25 is 63.75 / 255, which has no exact value, so that format is allowed
            // one step of error.
            for (var x = 0; x < 4; x++) Assert.Equal(0.25f, small.GetPixel(x, y).g, targetFormat == TextureFormat.RGBA32 ? 1f / 255f : 1e-6f);
        }
    }

    [Fact]
    public void The_mip_chain_follows_later_writes()
    {
        using var world = new World();
        var big = new RenderTexture(8, 8) { UseMipMap = true };
        var small = new RenderTexture(1, 1);
        // This first blit reads the chain while the texture is still black. Without it, the second
        // blit could pass even if old mip levels were kept after a write.
        world.Graphics.Blit(big, small);
        Assert.Equal(0f, small.GetPixel(0, 0).r);

        big.Fill(Color.White);
        world.Graphics.Blit(big, small);

        Assert.Equal(1f, small.GetPixel(0, 0).r);
    }

    [Fact]
    public void A_plain_blit_into_a_larger_target_interpolates_and_one_of_the_same_size_copies()
    {
        using var world = new World();
        var src = new Texture2D(2, 1);
        src.SetPixel(0, 0, Color.Black);
        src.SetPixel(1, 0, Color.White);
        var wide = new RenderTexture(4, 1);
        var same = new RenderTexture(2, 1);

        world.Graphics.Blit(src, wide);
        world.Graphics.Blit(src, same);

        // Texel centres of the target fall at -0.25, 0.25, 0.75 and 1.25 in source texels. The
        // outer two are clamped to the edge, giving 0 and 1, and the inner two blend.
        float[] expected = [0f, 0.25f, 0.75f, 1f];
        for (var x = 0; x < 4; x++) Assert.Equal(expected[x], wide.GetPixel(x, 0).r, 1f / 255f);
        Assert.Equal(src.GetPixel(1, 0), same.GetPixel(1, 0));
        Assert.Equal(src.GetPixel(0, 0), same.GetPixel(0, 0));
    }

    [Fact]
    public void Float_textures_keep_values_outside_0_to_1_and_byte_textures_clamp_them()
    {
        var f = new RenderTexture(1, 1, 0, TextureFormat.RGBAFloat);
        var b = new RenderTexture(1, 1);
        var position = new Vector4(-3.5f, 12.25f, 0.1f, 1f);

        f.SetPixel(0, 0, position);
        b.SetPixel(0, 0, position);

        Assert.Equal(position, f.Load(0, 0));
        // -3.5 clamps to 0 and 12.25 to 1, while 0.1 * 255 = 25.5 is stored as 26.
        Assert.True(Vector4.Distance(new Vector4(0f, 1f, 26 / 255f, 1f), b.Load(0, 0)) < 1e-6f, $"{b.Load(0, 0)}");
    }

    [Fact]
    public void ReadPixels_copies_a_rectangle_of_the_active_target_and_leaves_out_what_does_not_fit()
    {
        using var world = new World();
        var rt = new RenderTexture(4, 4);
        for (var y = 0; y < 4; y++)
            for (var x = 0; x < 4; x++)
                rt.SetPixel(x, y, new Color(x / 4f, y / 4f, 0f, 1f));
        var tex = new Texture2D(3, 3);

        RenderTexture.Active = rt;
        // The rectangle starts at (1, 2) in the target and lands at (0, 0), so texel (1, 1) comes
        // from (2, 3).
        tex.ReadPixels(new RectInt(1, 2, 2, 2), 0, 0);
        tex.Apply();
        tex.ReadPixels(new RectInt(0, 0, 4, 4), 2, 2); // only its lower-left texel lands inside
        // Active is static, so it is cleared here; the last check also needs it null to see
        // ReadPixels throw.
        RenderTexture.Active = null;

        Assert.Equal(rt.GetPixel(1, 2), tex.GetPixel(0, 0));
        Assert.Equal(rt.GetPixel(2, 3), tex.GetPixel(1, 1));
        Assert.Equal(rt.GetPixel(0, 0), tex.GetPixel(2, 2));
        Assert.Equal(Color.Clear, tex.GetPixel(2, 0));
        Assert.Throws<InvalidOperationException>(() => tex.ReadPixels(new RectInt(0, 0, 1, 1), 0, 0));
    }

    [Fact]
    public void Writes_grow_the_version_and_report_the_rows_they_touched_once()
    {
        using var world = new World();
        var rt = new RenderTexture(8, 16);
        rt.Create();
        // Takes away whatever rows creation has marked, so that the checks below see just the
        // writes made here.
        rt.TryTakeDirtyRows(out _, out _);
        var v0 = rt.Version;

        Assert.False(rt.TryTakeDirtyRows(out _, out _));
        rt.SetPixel(3, 9, Color.White);
        rt.SetPixel(1, 5, Color.White);
        rt.SetPixel(99, 2, Color.White); // outside: not a write

        Assert.True(rt.Version > v0);
        Assert.True(rt.TryTakeDirtyRows(out var first, out var last));
        // One range from lowest to highest row, both included, is reported, so rows 6 to 8 are in
        // it though untouched. Had the write outside counted, it would start at 2.
        Assert.Equal((5, 9), (first, last));
        Assert.False(rt.TryTakeDirtyRows(out _, out _));

        var v1 = rt.Version;
        world.Graphics.Blit(new Texture2D(8, 16), rt);
        Assert.True(rt.Version > v1);
        Assert.True(rt.TryTakeDirtyRows(out first, out last));
        Assert.Equal((0, 15), (first, last));
    }
}
