/*
 * Tests how StaticBatch.Combine merges the mesh renderers under a root into few meshes, and how
 * Mesh.CreateSphere tessellates. The batch tests build a small scene tree with Part, call Combine
 * once, and look at the renderers it returns and at the state it leaves the parts in.
 * WorldTriangles and SameCorners compare shapes by world position, so the check does not depend on
 * vertex order or on the space the combined mesh is stored in.
 */
using System.Numerics;
using Drizzle.Engine.Rendering;
using Drizzle.Engine.Scene;

namespace Drizzle.Engine.Tests;

public class RenderingBatchTests
{
    private static readonly Color Green = new(0.2f, 0.7f, 0.3f, 1f);

    [Fact]
    public void Combined_mesh_has_the_world_triangles_of_its_parts_facing_out()
    {
        // The root itself is placed, parts are rotated, squashed, nested and one is mirrored.
        var root = new SceneObject("Root");
        root.Transform.LocalPosition = new Vector3(5f, 1f, -3f);
        root.Transform.LocalEulerAngles = new Vector3(0f, 30f, 0f);
        // All three parts have the same colour but a Material object each, so they end up in one
        // mesh only if materials are compared by their values.
        var a = Part(root, Mesh.Box, new Vector3(2f, 0f, 0f), new Vector3(1f, 2f, 3f), Green);
        a.Transform.LocalEulerAngles = new Vector3(10f, 45f, 5f);
        var group = new SceneObject("Group");
        group.Transform.SetParent(root.Transform);
        group.Transform.LocalPosition = new Vector3(0f, 3f, 4f);
        group.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        var b = Part(group, Mesh.CreateSphere(4, 6), new Vector3(1f, 0f, 0f), new Vector3(1f, 0.5f, 1f), Green);
        // The scale of -1 in x mirrors the part. Mirroring turns the winding of a triangle round,
        // so Combine has to swap it back for the faces to point outward.
        var c = Part(root, Mesh.CreateCylinder(5), new Vector3(-4f, 0f, 0f), new Vector3(-1f, 1f, 1f), Green);
        // Taken before Combine runs, so the expected triangles cannot be affected by anything it
        // does to the parts.
        var expected = WorldTriangles(a).Concat(WorldTriangles(b)).Concat(WorldTriangles(c)).ToList();

        var combined = Assert.Single(StaticBatch.Combine(root));

        var actual = WorldTriangles(combined);
        Assert.Equal(expected.Count, actual.Count);
        // Each match is removed from this copy, so one part triangle cannot answer for two
        // combined ones. Together with the equal counts this makes it a one-to-one match.
        var unmatched = new List<Vector3[]>(expected);
        foreach (var tri in actual)
        {
            var match = unmatched.FindIndex(e => SameCorners(e, tri));
            Assert.True(match >= 0, $"triangle {tri[0]} {tri[1]} {tri[2]} is in no part");
            unmatched.RemoveAt(match);
        }
        // Convex parts: every combined triangle faces the way its vertex normals do, the mirrored one too.
        var mesh = combined.Mesh;
        var m = combined.Transform.WorldMatrix;
        var tris = mesh.GetTriangles(0);
        for (var t = 0; t < tris.Length; t += 3)
        {
            var p0 = Vector3.Transform(mesh.Positions[tris[t]], m);
            // The cross product of two edges points to the side the winding faces. Only the sign
            // of its dot product with the summed normals matters, so neither is normalised.
            var face = Vector3.Cross(Vector3.Transform(mesh.Positions[tris[t + 1]], m) - p0, Vector3.Transform(mesh.Positions[tris[t + 2]], m) - p0);
            var normal = mesh.Normals[tris[t]] + mesh.Normals[tris[t + 1]] + mesh.Normals[tris[t + 2]];
            Assert.True(Vector3.Dot(face, Vector3.TransformNormal(normal, m)) > 0f, $"triangle {t / 3} faces inward");
        }
        Assert.Equal(Green, combined.SharedMaterial.Color);
    }

    /// <summary>
    /// Puts one drawn part beside a disabled one and one under an inactive parent; only the first
    /// may go into the batch.
    /// </summary>
    [Fact]
    public void Originals_are_switched_off_and_hidden_or_disabled_ones_left_alone()
    {
        var root = new SceneObject("Root");
        var shown = Part(root, Mesh.Box, Vector3.Zero, Vector3.One, Green);
        var disabled = Part(root, Mesh.Box, Vector3.UnitX, Vector3.One, Green);
        disabled.Enabled = false;
        var hiddenParent = new SceneObject("Hidden");
        hiddenParent.Transform.SetParent(root.Transform);
        hiddenParent.SetActive(false);
        var hidden = Part(hiddenParent, Mesh.Box, Vector3.UnitY, Vector3.One, Green);

        var combined = Assert.Single(StaticBatch.Combine(root));

        Assert.False(shown.Enabled);
        Assert.False(disabled.Enabled);
        // The renderer itself was on, only its parent was inactive. Had it been batched it would
        // now be off, like the shown part.
        Assert.True(hidden.Enabled);
        Assert.True(combined.Enabled);
        Assert.Same(root.Transform, combined.Transform.Parent);
        // The triangles of a single box prove that neither of the other two parts was merged in.
        Assert.Equal(Mesh.Box.GetTriangleCount(0), combined.Mesh.GetTriangleCount(0));
    }

    /// <summary>
    /// Names the one property in which the second part differs from the first; None is the control
    /// case that must give a single mesh.
    /// </summary>
    public enum Difference { None, Colour, Glossiness, Shader, Float, Texture }

    [Theory]
    [InlineData(Difference.None, 1)]
    [InlineData(Difference.Colour, 2)]
    [InlineData(Difference.Glossiness, 2)]
    [InlineData(Difference.Shader, 2)]
    [InlineData(Difference.Float, 2)]
    [InlineData(Difference.Texture, 2)]
    public void Only_parts_that_draw_alike_share_a_mesh(Difference difference, int meshes)
    {
        var root = new SceneObject("Root");
        var first = Part(root, Mesh.Box, Vector3.Zero, Vector3.One, Green);
        var second = Part(root, Mesh.Box, new Vector3(3f, 0f, 0f), Vector3.One, Green);
        // Both materials carry the float, so the Float case differs in its value and not in
        // whether it is set.
        first.SharedMaterial.SetFloat("_Wave", 1f);
        second.SharedMaterial.SetFloat("_Wave", difference == Difference.Float ? 2f : 1f);
        // None and Float need no case here: the first changes nothing and the second was set
        // above.
        switch (difference)
        {
            case Difference.Colour: second.SharedMaterial.Color = Color.White; break;
            case Difference.Glossiness: second.Glossiness = 0.9f; break;
            case Difference.Shader: second.SharedMaterial.ShaderName = "Custom/Other"; break;
            case Difference.Texture: second.SharedMaterial.MainTexture = new Texture2D(2, 2); break;
        }

        var combined = StaticBatch.Combine(root);

        Assert.Equal(meshes, combined.Count);
        // However the parts are grouped, no triangle may be lost or doubled.
        Assert.Equal(2 * Mesh.Box.GetTriangleCount(0), combined.Sum(r => r.Mesh.GetTriangleCount(0)));
    }

    /// <summary>
    /// 70 x 1025 = 71,750 vertices are too many for one mesh but fit in two. A change to
    /// MaxVertices or to the sphere's tessellation can alter the expected count.
    /// </summary>
    [Fact]
    public void Large_groups_are_split_under_the_vertex_limit()
    {
        var root = new SceneObject("Root");
        // 1025 vertices a sphere: 70 of them need two meshes.
        for (var i = 0; i < 70; i++) Part(root, Mesh.Sphere, new Vector3(i * 2f, 0f, 0f), Vector3.One, Green);

        var combined = StaticBatch.Combine(root);

        Assert.Equal(2, combined.Count);
        Assert.All(combined, r => Assert.InRange(r.Mesh.VertexCount, 1, StaticBatch.MaxVertices));
        Assert.Equal(70 * Mesh.Sphere.GetTriangleCount(0), combined.Sum(r => r.Mesh.GetTriangleCount(0)));
    }

    /// <summary>
    /// The parts stand 100 units apart in x. Cells of 50 cannot hold both, the cell of 500 does,
    /// and a size of 0 does not split at all.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(50f, 2)]
    [InlineData(500f, 1)]
    public void Cells_keep_far_apart_parts_in_separate_meshes(float cellSize, int meshes)
    {
        var root = new SceneObject("Root");
        Part(root, Mesh.Box, new Vector3(10f, 0f, 10f), Vector3.One, Green);
        Part(root, Mesh.Box, new Vector3(110f, 0f, 10f), Vector3.One, Green);

        Assert.Equal(meshes, StaticBatch.Combine(root, cellSize).Count);
    }

    /// <summary>
    /// The numbers follow (rings + 1) x (segments + 1) vertices and 2 x segments x (rings - 1)
    /// triangles, as the rings at the poles give one triangle per segment instead of two. For 24
    /// and 40 that is 25 x 41 = 1025 and 2 x 40 x 23 = 1840.
    /// </summary>
    [Theory]
    [InlineData(24, 40, 1025, 1840)]
    [InlineData(6, 8, 63, 80)]
    [InlineData(2, 4, 15, 8)]
    public void Spheres_take_the_tessellation_asked_for(int rings, int segments, int vertices, int triangles)
    {
        var mesh = Mesh.CreateSphere(rings, segments);

        Assert.Equal(vertices, mesh.VertexCount);
        Assert.Equal(triangles, mesh.GetTriangleCount(0));
        // The diameter must stay one unit at every tessellation, so a coarser sphere can stand in
        // for a finer one without rescaling.
        Assert.True(Vector3.Distance(Vector3.One, mesh.Bounds.Size) < 1e-5f, $"size {mesh.Bounds.Size}");
        Assert.Equal(PrimitiveShape.Sphere, mesh.Shape);
    }

    private static MeshRenderer Part(SceneObject parent, Mesh mesh, Vector3 position, Vector3 scale, Color color)
    {
        var obj = new SceneObject("Part");
        // The parent is set before the position and scale, so those count relative to it and are
        // not altered by the move.
        obj.Transform.SetParent(parent.Transform);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalScale = scale;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        // A new material for each part lets a test change one part without touching the others.
        renderer.Material = new Material { Color = color };
        return renderer;
    }

    /// <summary>
    /// Reads sub-mesh 0 three indices at a time and moves each corner by the world matrix, which
    /// takes in the rotation and scale of every parent.
    /// </summary>
    private static List<Vector3[]> WorldTriangles(MeshRenderer r)
    {
        var m = r.Transform.WorldMatrix;
        var tris = r.Mesh.GetTriangles(0);
        var list = new List<Vector3[]>();
        for (var t = 0; t < tris.Length; t += 3)
            list.Add([
                Vector3.Transform(r.Mesh.Positions[tris[t]], m),
                Vector3.Transform(r.Mesh.Positions[tris[t + 1]], m),
                Vector3.Transform(r.Mesh.Positions[tris[t + 2]], m)]);
        return list;
    }

    // Same corners in any order: a mirrored part is rewound, which only swaps two of them.
    private static bool SameCorners(Vector3[] a, Vector3[] b)
    {
        // 1e-6 is a squared distance, so corners may be 0.001 apart. Looking up a's corners in b
        // is enough when the corners of a triangle lie well apart, as each then finds a different
        // partner.
        foreach (var p in a)
            if (!Array.Exists(b, q => Vector3.DistanceSquared(p, q) < 1e-6f)) return false;
        return true;
    }
}
