/*
 * Checks how a paint surface turns queued splats into texels: batch size and order, channel masks,
 * world positions, wiping and reuse of textures. Each test makes its own PaintFixture, steps it
 * once with no paint queued, then queues splats and steps again so a batch is drawn. Batches flip
 * between the splatTexAlt and splatTex sets and carry the earlier paint over, so the first batch
 * shows only in the alternates and the second in the primaries. Which set a test reads therefore
 * depends on how many batches it has run, and several paint twice to fill both.
 */
using System.Numerics;
using Drizzle.Engine.Rendering;
using Drizzle.Game.Paint;

namespace Drizzle.Game.Tests;

public sealed class PaintSurfaceTests
{
    private static readonly Brush Red = PaintFixture.SquareBrush(0.5f);

    /// <summary>
    /// Row by row, 2 apart, from -4 to 4 both ways: i = 7 is column 2 of row 1, so (0, -2). Squares
    /// 0.5 wide don't touch at this spacing, so each splat can be looked up alone.
    /// </summary>
    private static (float X, float Z) GridPoint(int i) => (-4f + (2f * (i % 5)), -4f + (2f * (i / 5)));

    /// <summary>How many of the grid splats, counted from the first, a texture holds (they must be a prefix).</summary>
    private static int Painted(PaintTarget target, Texture texture, int of = 25)
    {
        var count = 0;
        for (var i = 0; i < of; i++)
        {
            var (x, z) = GridPoint(i);
            var (tx, ty) = PaintFixture.PlaneTexel(target, x, z);
            // Reads the first component only, so it counts channel 0 paint and no other.
            var painted = texture.Load(tx, ty).X >= 0.5f;
            // count falls behind i at the first missing splat: with 0 and 1 drawn and 2 missing it
            // stays at 2, and a drawn splat 3 throws. A bare total would let splats drawn in the
            // wrong order pass.
            if (painted && count != i) throw new Xunit.Sdk.XunitException($"Splat {i} is drawn but splat {count} is not.");
            if (painted) count++;
        }
        return count;
    }

    [Theory]
    // One batch of at most ten per frame, alternates first, then the primaries with both batches.
    [InlineData(false, "alt 10 pri 0 left 15 even True|alt 10 pri 20 left 5 even False|alt 25 pri 20 left 0 even True|alt 25 pri 20 left 0 even True")]
    // Every batch in the first frame: three flips, so the alternates end with all 25 and the primaries with two batches.
    [InlineData(true, "alt 25 pri 20 left 0 even True|alt 25 pri 20 left 0 even True")]
    public void Queued_splats_are_drawn_ten_per_batch_into_alternating_textures(bool paintAll, string frames)
    {
        using var f = new PaintFixture();
        var ground = f.Surface(paintAll: paintAll);
        f.Step();
        for (var i = 0; i < 25; i++)
        {
            var (x, z) = GridPoint(i);
            f.Splat(ground, x, z, Red);
        }

        var seen = new List<string>();
        // Without paintAll, frame 1 puts splats 0-9 in the alternates, frame 2 adds 10-19 to the
        // primaries on top of those, and frame 3 brings the alternates to 25. Frame 4 finds the
        // queue empty and must neither draw nor flip, so evenFrame stays True.
        foreach (var _ in frames.Split('|'))
        {
            f.Step();
            seen.Add($"alt {Painted(ground, ground.splatTexAlt!)} pri {Painted(ground, ground.splatTex!)} left {ground.m_Splats.Count} even {ground.evenFrame}");
        }

        Assert.Equal(frames, string.Join('|', seen));
    }

    [Fact]
    public void A_batch_takes_only_splats_of_the_oldest_splats_brush_texture_and_leaves_the_others_in_place()
    {
        using var f = new PaintFixture();
        var ground = f.Surface();
        // Both textures are filled white, so the batch can be split only by which texture object a
        // brush holds, not by its pixels.
        var a = PaintFixture.SquareBrush(0.5f, texture: Solid("A"));
        var b = PaintFixture.SquareBrush(0.5f, texture: Solid("B"));
        f.Step();
        f.Splat(ground, -4f, -4f, a);
        f.Splat(ground, -2f, -4f, b);
        f.Splat(ground, 0f, -4f, a);

        // The oldest splat uses a, so this batch takes the first and third and steps over b's in
        // the middle. The next batch draws b's with the other two carried over.
        f.Step();
        Assert.Equal(1, ground.m_Splats.Count);
        Assert.Same(b, ground.m_Splats[0].brush);
        Assert.Equal(["1000", "0000", "1000"], Texels(ground.splatTexAlt!));

        f.Step();
        Assert.Equal(0, ground.m_Splats.Count);
        Assert.Equal(["1000", "1000", "1000"], Texels(ground.splatTex!));

        string[] Texels(Texture t) =>
        [
            .. new[] { -4f, -2f, 0f }.Select(x =>
            {
                var (tx, ty) = PaintFixture.PlaneTexel(ground, x, -4f);
                return PaintFixture.Bits(t, tx, ty);
            }),
        ];
    }

    [Theory]
    // The brush's channel picks the texture; its remainder by four picks the component.
    [InlineData(0, "1000", "1000 0000 0000")]
    [InlineData(5, "0100", "0000 0100 0000")]
    [InlineData(7, "0001", "0000 0001 0000")]
    [InlineData(11, "0001", "0000 0000 0001")]
    // Outside 0-11 the splat masks nothing, and so wipes what was there.
    [InlineData(-1, "0000", "0000 0000 0000")]
    [InlineData(12, "1000", "0000 0000 0000")]
    [InlineData(-3, "0000", "0000 0000 0000")]
    public void A_splat_colours_its_channel_and_replaces_every_other_channel(int channel, string channelMask, string batchMasks)
    {
        // Channel 7 is 7 / 4 = 1, the second texture, and 7 % 4 = 3, its alpha. Channel 12 needs
        // both checks: 12 % 4 = 0 still gives the mask 1000, but 12 / 4 = 3 is past the last
        // texture, so the batch masks stay zero.
        Assert.Equal(channelMask, Digits(PaintTarget.GetChannelMask(channel)));

        using var f = new PaintFixture();
        var ground = f.Surface();
        f.Step();
        // Yellow first (channel 3, alpha of the first texture), then the splat under test on top of it.
        f.Splat(ground, 1f, 1f, PaintFixture.SquareBrush(0.5f, 3));
        f.Step();
        f.Splat(ground, 1f, 1f, PaintFixture.SquareBrush(0.5f, channel));
        f.Step();

        // The last batch held one splat, so element 0 of each array is the mask of the splat under
        // test.
        string[] masks = [.. new[] { ground.paintBlitMaterial!, ground.paintBlitMaterial2!, ground.paintBlitMaterial3! }
            .Select(m => Digits(m.GetVectorArray(PaintBlitShader.SplatChannelMaskProperty)[0]))];
        Assert.Equal(batchMasks, string.Join(' ', masks));
        var (x, y) = PaintFixture.PlaneTexel(ground, 1f, 1f);
        Assert.Equal(batchMasks, $"{PaintFixture.Bits(ground.splatTex!, x, y)} {PaintFixture.Bits(ground.splatTex2!, x, y)} {PaintFixture.Bits(ground.splatTex3!, x, y)}");
        // The first batch stays in the alternates.
        Assert.Equal("0001", PaintFixture.Bits(ground.splatTexAlt!, x, y));
    }

    [Fact]
    public void A_surface_moved_between_batches_renders_its_world_positions_again_first()
    {
        using var f = new PaintFixture();
        var ground = f.Surface();
        f.Step();
        f.Splat(ground, 1f, 0f, Red);
        f.Step();

        // Moved without rebuilding: the next batch has to notice the new position by itself, or
        // the splat lands where the surface used to be.
        ground.Transform.LocalPosition = new Vector3(3f, 0f, 0f);
        // The same world point, now 2 to the left of the surface's centre.
        f.Splat(ground, 1f, 0f, PaintFixture.SquareBrush(0.5f, 1));
        f.Step();

        var (x, y) = PaintFixture.PlaneTexel(ground, -2f, 0f);
        Assert.Equal("0100", PaintFixture.Bits(ground.splatTex!, x, y));
        // Paint belongs to texels and travels with the surface, so the red square is still at
        // local x = 1, which is now world x = 4.
        var (oldX, oldY) = PaintFixture.PlaneTexel(ground, 1f, 0f);
        Assert.Equal("1000", PaintFixture.Bits(ground.splatTex!, oldX, oldY));
        // World x of the texel's centre: 10 units over 32 texels, from a left edge 5 below the
        // centre at 3. Texel 9 would give 3 + 2.96875 - 5 = 0.96875, close to the splat's 1. Stale
        // positions would read 3 less.
        Assert.Equal(3f + ((x + 0.5f) * 10f / 32f) - 5f, ground.worldPosTex!.Load(x, y).X, 1e-4f);
    }

    [Fact]
    public void ClearAllPaint_wipes_the_valid_surfaces_and_logs_each()
    {
        using var f = new PaintFixture();
        var ground = f.Surface("Ground");
        var box = f.Surface("Box", mesh: PaintFixture.UnwrappedBox(), slots: 3);
        var plain = f.Surface("Wall", shader: "Toon/Lit");
        f.Step();
        for (var batch = 0; batch < 2; batch++)
        {
            PaintTarget.PaintObject(ground, Vector3.Zero, Vector3.UnitY, PaintFixture.SquareBrush(20f, 4));
            PaintTarget.PaintObject(box, new Vector3(0f, 1f, 0f), Vector3.UnitY, PaintFixture.SquareBrush(1f, 9));
            f.Step();
        }
        // Channels 4 and 9 go to the second and third textures. Showing paint there first keeps
        // the blank checks below from passing on textures that were never painted.
        Assert.False(PaintFixture.IsBlank(ground.splatTexAlt2!));
        Assert.False(PaintFixture.IsBlank(box.splatTex3!));
        f.Log.Clear();

        PaintTarget.ClearAllPaint();

        // The first line counts all three surfaces, the invalid wall included, but only the two
        // valid ones are cleared.
        Assert.Equal(["PaintTarget:3", "Clear:Ground", "Clear:Box"], f.Log.Lines);
        Assert.False(plain.validTarget);
        foreach (var s in new[] { ground, box })
            Assert.All(new[] { s.splatTex!, s.splatTexAlt!, s.splatTex2!, s.splatTexAlt2!, s.splatTex3!, s.splatTexAlt3! }, t => Assert.True(PaintFixture.IsBlank(t), t.Name));
        // World positions stay; only paint goes.
        Assert.True(ground.worldPosTex!.Load(16, 16).W > 0f);
    }

    [Fact]
    public void A_rebuilt_surface_takes_the_destroyed_ones_textures_wiped_and_the_tally_counts_only_its_own_paint()
    {
        using var f = new PaintFixture();
        var old = f.Surface("Old");
        f.Step();
        // The tally reads the primaries, which get paint only with the second batch.
        for (var batch = 0; batch < 2; batch++)
        {
            PaintTarget.PaintObject(old, Vector3.Zero, Vector3.UnitY, PaintFixture.SquareBrush(20f, 6));
            f.Step();
        }
        PaintTarget.TallyScore();
        // Channel 6 is scores2.Z. A square of 20 covers the whole 10 x 10 surface, worth 16.
        Assert.True(PaintTarget.scores2.Z > 15f);
        // Taken before the surface is destroyed, to compare the texture objects themselves
        // afterwards.
        var left = Textures(old).ToHashSet();
        Assert.False(PaintFixture.IsBlank(old.splatTex2!));

        f.World.Scene.Destroy(old.SceneObject);
        f.Step();
        var same = f.Surface("New");
        var larger = f.Surface("Larger", TextureSize.Texture64x64);
        f.Step();

        Assert.True(left.SetEquals(Textures(same)));
        Assert.Empty(left.Intersect(Textures(larger)));
        // The float texture holds world positions and must have been rendered again for the new
        // surface; the others must come back without the old paint.
        Assert.All(Textures(same), t => Assert.True(t.Format == TextureFormat.RGBAFloat ? t.Load(16, 16).W > 0f : PaintFixture.IsBlank(t), t.Name));
        PaintTarget.TallyScore();
        Assert.Equal(Vector4.Zero, PaintTarget.scores2);
        for (var batch = 0; batch < 2; batch++)
        {
            PaintTarget.PaintObject(same, new Vector3(-2.5f, 0f, 0f), Vector3.UnitY, PaintFixture.SquareBrush(5f, 2));
            f.Step();
        }
        PaintTarget.TallyScore();
        // A 5 x 5 square on a 10 x 10 surface covers a quarter: 16 / 4 = 4, with some room for
        // texels on the edge.
        Assert.Equal(4f, PaintTarget.scores.Z, 0.5f);
        Assert.Equal(Vector4.Zero, PaintTarget.scores2);

        static RenderTexture[] Textures(PaintTarget s) =>
            [s.splatTex!, s.splatTexAlt!, s.splatTex2!, s.splatTexAlt2!, s.splatTex3!, s.splatTexAlt3!, s.worldPosTex!];
    }

    private static Texture2D Solid(string name)
    {
        var t = new Texture2D(2, 2) { Name = name };
        t.Fill(Color.White);
        return t;
    }

    /// <summary>
    /// The casts cut fractions off, so this suits masks of exact 0 and 1; 0.9 would print as 0.
    /// </summary>
    private static string Digits(Vector4 v) => $"{(int)v.X}{(int)v.Y}{(int)v.Z}{(int)v.W}";
}
