/*
 * Checks what a brush settles before any paint is drawn: the matrix that takes world space into a
 * splat's frame, and the atlas tile a splat shows. The frame test queues one splat and pushes
 * known world points through the stored matrix. The tile tests call the brush directly, first with
 * a fixed index and then with the random one.
 */
using System.Numerics;
using Drizzle.Game.Paint;

namespace Drizzle.Game.Tests;

public sealed class PaintBrushTests
{
    [Theory]
    // Vertical normals have no side axis: the frame keeps the world's axes, then turns about the normal.
    [InlineData(0f, 1f, 0f, 0f, 0f, 0f, 1f)]
    [InlineData(0f, -1f, 0f, 0f, 0f, 0f, 1f)]
    [InlineData(0f, 1f, 0f, 90f, 1f, 0f, 0f)]
    // Otherwise forward runs along normal x world up, and up along the normal.
    [InlineData(1f, 0f, 0f, 0f, 0f, 0f, 1f)]
    [InlineData(0f, 0f, -1f, 0f, 1f, 0f, 0f)]
    public void A_splat_frame_sits_on_the_contact_with_up_along_the_normal_and_the_splat_size(
        float nx, float ny, float nz, float rotation, float fx, float fy, float fz)
    {
        using var f = new PaintFixture();
        var ground = f.Surface();
        f.Step();
        // The random factor runs from 2 to 2, so the size is fixed at 1.5 x 2 = 3; a random turn
        // of 0 leaves just the turn under test.
        var brush = new Brush { splatScale = 1.5f, splatRandomScaleMin = 2f, splatRandomScaleMax = 2f, splatRotation = rotation, splatRandomRotation = 0f };
        var point = new Vector3(1f, 2f, 3f);
        var normal = new Vector3(nx, ny, nz);

        PaintTarget.PaintObject(ground, point, normal, brush);

        var m = ground.m_Splats[0].paintMatrix;
        AssertNear(Vector3.Zero, Vector3.Transform(point, m));
        // Size 3 on every axis.
        var up = ny < 0f ? Vector3.UnitY : normal;
        AssertNear(Vector3.UnitY, Vector3.Transform(point + (3f * up), m));
        // The frame's forward (+z) axis in the world.
        var forward = new Vector3(fx, fy, fz);
        AssertNear(Vector3.UnitZ, Vector3.Transform(point + (3f * forward), m));
        Assert.Same(brush, ground.m_Splats[0].brush);
    }

    [Theory]
    [InlineData(2, 2, 5, 0.5f, 0.5f, 0f, 0f, 0)]
    [InlineData(4, 2, 5, 0.25f, 0.5f, 0.25f, 0.5f, 5)]
    [InlineData(3, 1, 2, 1f / 3f, 1f, 2f / 3f, 0f, 2)]
    [InlineData(1, 1, 0, 1f, 1f, 0f, 0f, 0)]
    public void getTile_gives_the_tiles_scale_and_offset_and_resets_an_index_past_the_atlas(
        int splatsX, int splatsY, int index, float sx, float sy, float ox, float oy, int indexAfter)
    {
        var brush = new Brush { splatsX = splatsX, splatsY = splatsY, splatIndex = index };

        Assert.Equal(new Vector4(sx, sy, ox, oy), brush.getTile());
        // 5 is past the 2 x 2 atlas and is stored back as 0; on 4 x 2 it stays, as column 5 % 4 =
        // 1 and row 5 / 4 = 1, giving offset (0.25, 0.5).
        Assert.Equal(indexAfter, brush.splatIndex);
        Assert.Equal(new Vector4(sx, sy, ox, oy), brush.getTile());
    }

    [Fact]
    public void getTile_with_index_minus_one_draws_each_tile_of_the_atlas()
    {
        using var f = new PaintFixture();
        var brush = new Brush { splatsX = 4, splatsY = 2 };
        var tiles = new HashSet<Vector4>();
        // With even draws, the chance that 200 of them miss one of the eight tiles is about 2 in
        // 100 billion.
        for (var i = 0; i < 200; i++) tiles.Add(brush.getTile());

        // The drawn tile is not stored in the index, so the next call draws again.
        Assert.Equal(-1, brush.splatIndex);
        var expected = new HashSet<Vector4>();
        for (var t = 0; t < 8; t++) expected.Add(new Vector4(0.25f, 0.5f, (t % 4) * 0.25f, (t / 4) * 0.5f));
        Assert.Equal(expected, tiles);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
