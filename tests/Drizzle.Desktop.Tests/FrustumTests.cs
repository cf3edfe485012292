using System.Numerics;
using Drizzle.Engine.Raylib;
using Drizzle.Engine.Rendering;

namespace Drizzle.Desktop.Tests;

/// <summary>What the view volume leaves out, and how large what it keeps looks: the size that picks a renderer's coarse mesh.</summary>
public class FrustumTests
{
    // A camera at the origin looking along +z with a 60-degree field of view.
    private static Frustum View(int height) => new(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX, 60f, height * 16 / 9, height, 0.1f, 500f);

    private static readonly MeshBounds UnitBox = new(Vector3.Zero, new Vector3(0.5f));

    [Theory]
    // The unit box's diagonal (1.73) over the distance, times half the view's height over tan(30 degrees).
    [InlineData(720, 10f, 108f)]
    [InlineData(720, 20f, 54f)]
    [InlineData(360, 10f, 54f)]
    [InlineData(1080, 10f, 162f)]
    public void A_box_looks_smaller_with_distance_and_larger_in_a_taller_view(int height, float distance, float pixels)
    {
        Assert.True(View(height).MayShow(UnitBox, Matrix4x4.CreateTranslation(0f, 0f, distance), out var seen));
        Assert.Equal(pixels, seen, 0.5f);
        // Scaled up, it looks as large as a bigger box.
        Assert.True(View(height).MayShow(UnitBox, Matrix4x4.CreateScale(2f) * Matrix4x4.CreateTranslation(0f, 0f, distance * 2f), out var scaled));
        Assert.Equal(pixels, scaled, 0.5f);
    }

    [Fact]
    public void A_box_round_the_eye_counts_as_near_and_one_behind_it_is_left_out()
    {
        Assert.True(View(720).MayShow(UnitBox, Matrix4x4.CreateScale(4f), out var around));
        Assert.Equal(float.PositiveInfinity, around);
        Assert.False(View(720).MayShow(UnitBox, Matrix4x4.CreateTranslation(0f, 0f, -10f), out _));
        Assert.True(Frustum.None.MayShow(UnitBox, Matrix4x4.CreateTranslation(0f, 0f, -10f), out var unmeasured));
        Assert.Equal(float.PositiveInfinity, unmeasured);
    }

    [Theory]
    [InlineData(10f, false)]
    [InlineData(30f, true)]
    public void A_renderer_draws_its_coarse_mesh_only_while_it_looks_small(float distance, bool coarse)
    {
        var renderer = new MeshRenderer { Mesh = Mesh.Box, CoarseMesh = Mesh.Plane, CoarseBelowPixels = 64f };
        Assert.True(View(720).MayShow(renderer.Mesh.Bounds, Matrix4x4.CreateTranslation(0f, 0f, distance), out var pixels));
        Assert.Same(coarse ? Mesh.Plane : Mesh.Box, renderer.MeshAt(pixels));
        renderer.CoarseMesh = null;
        Assert.Same(Mesh.Box, renderer.MeshAt(pixels));
    }
}
