using System.Numerics;
using System.Runtime.InteropServices;
using Drizzle.Engine.Physics;
using Drizzle.Engine.Rendering;
using Drizzle.Game.Gimmicks;
using Drizzle.Game.Paint;
using Drizzle.Game.Templates;

namespace Drizzle.Game.Tests;

/// <summary>Points follow painted world area, whatever the surface's size, shape or uv layout.</summary>
public sealed class PaintAreaTests
{
    private const float Unit = 400f;

    public static TheoryData<string, float, float> Scenes => new()
    {
        // Scene, red tally, painted share.
        { "ground", 16f, 1f },
        { "quarter", 4f, 1f },
        // Top 9 and four sides of 6; the bottom on the ground and the gaps of the uv layout count nothing.
        { "box on ground", 16f * 33f / Unit, 33f / (33f + 391f) },
        // The ground under the box counts nothing either.
        { "ground under box", 16f * 391f / Unit, 391f / (33f + 391f) },
        { "two halves", 8f + 2f, 0.5f },
        // A box of 4 x 1 x 2 turned every way in the air: all six faces, 28 in all.
        { "turned box", 16f * 28f / Unit, 1f },
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_texel_counts_by_the_world_area_it_covers(string scene, float tally, float share)
    {
        using var f = new PaintFixture();
        var painted = new List<(PaintTarget Surface, bool Half)>();
        switch (scene)
        {
            case "ground":
                painted.Add((Plane(f, "Ground", 20f, Vector3.Zero), false));
                break;
            case "quarter":
                painted.Add((Plane(f, "Small", 10f, Vector3.Zero), false));
                break;
            case "box on ground":
            case "ground under box":
                var ground = Plane(f, "Ground", 20f, Vector3.Zero);
                var box = Box(f, new Vector3(3f, 2f, 3f), new Vector3(4f, 1f, -3f), Quaternion.CreateFromYawPitchRoll(0.4f, 0f, 0f));
                painted.Add((scene == "box on ground" ? box : ground, false));
                break;
            case "two halves":
                painted.Add((Plane(f, "Ground", 20f, Vector3.Zero), true));
                painted.Add((Plane(f, "Small", 10f, new Vector3(30f, 0f, 0f)), true));
                break;
            case "turned box":
                painted.Add((Box(f, new Vector3(4f, 1f, 2f), new Vector3(0f, 5f, 0f), Quaternion.CreateFromYawPitchRoll(0.5f, 0.7f, 0.3f)), false));
                break;
        }
        f.Step();
        foreach (var (surface, half) in painted) Cover(surface.splatTex!, half);

        PaintTarget.TallyScore();

        Assert.Equal(tally, PaintTarget.scores.X, 0.002f);
        Assert.Equal(0f, PaintTarget.scores.Y + PaintTarget.scores.Z + PaintTarget.scores.W + Sum(PaintTarget.scores2) + Sum(PaintTarget.scores3));
        Assert.Equal(share, PaintTarget.PaintedShare(), 0.0005f);
    }

    [Fact]
    public void A_stage_counts_each_ground_piece_16_and_its_props_by_their_reachable_faces()
    {
        using var g = new GameWorld();
        g.StepUntil(() => g.TitleIn);
        var surfaces = new List<PaintTarget>();
        g.World.Scene.FindAll(surfaces);
        var pieces = surfaces.Where(s => s.Name.StartsWith("Surface", StringComparison.Ordinal)).ToList();
        var props = surfaces.Where(s => s.Name.StartsWith("Prop", StringComparison.Ordinal)).ToList();
        Assert.Equal(4, pieces.Count);
        Assert.Equal(5, props.Count);
        // The first arena's boxes: 6 x 3 x 6, two of 4 x 2.5 x 4, two of 3 x 2 x 3; top and sides only.
        Assert.Equal(new[] { 33f, 33f, 56f, 56f, 108f }, props.Select(p => MathF.Round(p.paintableArea, 2)).Order());

        foreach (var s in surfaces) Cover(s.splatTex!, false);
        PaintTarget.TallyScore();
        var whole = surfaces.Sum(s => s.paintableArea);
        Assert.Equal(16f * whole / 400f, PaintTarget.scores.X, 0.01f);
        Assert.Equal(1f, PaintTarget.PaintedShare(), 0.0001f);
        // What stands on a piece is left out of it.
        Assert.All(pieces, p => Assert.InRange(p.paintableArea, 300f, 399.5f));

        foreach (var s in props) s.splatTex!.GetWritableBytes().Clear();
        PaintTarget.TallyScore();
        Assert.Equal(pieces.Sum(p => p.paintableArea) / whole, PaintTarget.PaintedShare(), 0.0001f);
    }

    [Fact]
    public void Every_arena_lays_its_ground_in_pieces_of_one_size_the_unit_of_its_points()
    {
        using var g = new GameWorld();
        for (var no = 1; no <= StageTemplates.StageCount; no++)
        {
            var layout = g.World.Resources.Load<StageLayout>(StageTemplates.LayoutPrefix + StageTemplates.Number(no));
            Assert.NotEmpty(layout.surfaces);
            Assert.All(layout.surfaces, s => Assert.Equal(layout.surfaces[0].size, s.size));
        }
    }

    [Fact]
    public void A_splat_across_a_seam_paints_both_surfaces_and_the_tally_stays_exact()
    {
        using var f = new PaintFixture();
        var left = f.Surface("Left");
        var right = f.Surface("Right");
        right.Transform.LocalPosition = new Vector3(10f, 0f, 0f);
        left.neighbours.Add(right);
        right.neighbours.Add(left);
        f.Step();
        var brush = PaintFixture.SquareBrush(4f);

        // Well inside the left piece nothing goes over.
        f.Splat(left, -2f, 0f, brush);
        Assert.Equal(0, right.m_Splats.Count);
        left.m_Splats.Clear();

        // Two batches, so the primaries the tally reads hold the splat: x from 2.5 to 6.5, z from -2 to 2.
        for (var batch = 0; batch < 2; batch++)
        {
            f.Splat(left, 4.5f, 0f, brush);
            f.Step();
        }
        FlushAndTally();

        Assert.Equal("1000", PaintFixture.Bits(left.splatTex!, 31, 16));
        Assert.Equal("1000", PaintFixture.Bits(right.splatTex!, 0, 16));
        Assert.Equal("1000", PaintFixture.Bits(right.splatTex!, 4, 16));
        Assert.Equal("0000", PaintFixture.Bits(right.splatTex!, 5, 16));
        // Texel centres inside: 8 columns x 12 rows on the left, 5 x 12 on the right, each 1/1024 of its piece.
        Assert.Equal(96, RedTexels(left.splatTex!));
        Assert.Equal(60, RedTexels(right.splatTex!));
        Assert.Equal(16f * (96 + 60) / 1024f, PaintTarget.scores.X);
    }

    private static void FlushAndTally()
    {
        PaintTarget.FlushBatches();
        PaintTarget.TallyScore();
    }

    private static int RedTexels(Texture texture)
    {
        var n = 0;
        for (var y = 0; y < texture.Height; y++)
            for (var x = 0; x < texture.Width; x++)
                if (texture.Load(x, y).X >= 0.5f) n++;
        return n;
    }

    /// <summary>A square piece of ground of edge <paramref name="size"/> with a thin solid slab under it, counted against the unit.</summary>
    private static PaintTarget Plane(PaintFixture f, string name, float size, Vector3 position)
    {
        var surface = f.Surface(name);
        surface.unitArea = Unit;
        surface.Transform.LocalScale = new Vector3(size, 1f, size);
        surface.Transform.LocalPosition = position;
        var slab = surface.SceneObject.AddComponent<BoxCollider>();
        slab.Center = new Vector3(0f, -0.1f, 0f);
        slab.Size = new Vector3(1f, 0.2f, 1f);
        return surface;
    }

    private static PaintTarget Box(PaintFixture f, Vector3 size, Vector3 position, Quaternion rotation)
    {
        var surface = f.Surface("Box", TextureSize.Texture128x128, Mesh.CreateUnwrappedBox());
        surface.unitArea = Unit;
        surface.Transform.LocalScale = size;
        surface.Transform.LocalPosition = position;
        surface.Transform.LocalRotation = rotation;
        surface.SceneObject.AddComponent<BoxCollider>();
        return surface;
    }

    /// <summary>Red over the whole texture space (gaps between faces included), or over its u &lt; 0.5 half.</summary>
    private static void Cover(RenderTexture channels, bool half)
    {
        var texels = MemoryMarshal.Cast<byte, uint>(channels.GetWritableBytes());
        var w = channels.Width;
        for (var i = 0; i < texels.Length; i++) texels[i] = !half || i % w < w / 2 ? 0xFFu : 0u;
    }

    private static float Sum(Vector4 v) => v.X + v.Y + v.Z + v.W;
}
