/*
 * Checks the built-in meshes and the rules for editing a Mesh. The primitives are measured against
 * a table of counts and sizes, and their winding is tested triangle by triangle against their
 * normals. Boxes and planes split into sub meshes are checked for the order of the parts and the
 * texture area that each part covers. The last test follows an editable mesh through its changes,
 * and shows that a shared primitive must be cloned before it can be edited.
 */
using System.Numerics;
using Drizzle.Engine.Rendering;

namespace Drizzle.Engine.Tests;

public class RenderingMeshTests
{
    /// <summary>
    /// The columns are name, vertex count, triangle count and size. The box has 24 vertices because
    /// its 6 faces keep 4 corners each, so that normals are not shared across an edge.
    /// </summary>
    public static TheoryData<string, int, int, Vector3> Primitives => new()
    {
        { "Plane", 4, 2, new Vector3(1f, 0f, 1f) },
        { "Box", 24, 12, new Vector3(1f, 1f, 1f) },
        { "Sphere", 1025, 1840, new Vector3(1f, 1f, 1f) },
        { "Cylinder", 246, 160, new Vector3(1f, 1f, 1f) },
        { "Capsule", 1066, 1920, new Vector3(1f, 2f, 1f) },
    };

    [Theory]
    [MemberData(nameof(Primitives))]
    public void Primitives_have_their_size_uvs_in_range_and_faces_outward(string name, int vertices, int triangles, Vector3 size)
    {
        var mesh = Get(name);

        Assert.Equal(vertices, mesh.VertexCount);
        Assert.Equal(1, mesh.SubMeshCount);
        Assert.Equal(triangles, mesh.GetTriangleCount(0));
        Assert.Equal(mesh.VertexCount, mesh.Uvs.Length);
        Assert.True(Vector3.Distance(size, mesh.Bounds.Size) < 1e-5f, $"size {mesh.Bounds.Size}");
        Assert.True(mesh.Bounds.Center.Length() < 1e-5f);
        foreach (var uv in mesh.Uvs) Assert.True(uv.X is >= 0f and <= 1f && uv.Y is >= 0f and <= 1f, $"uv {uv}");
        var tris = mesh.GetTriangles(0);
        var p = mesh.Positions;
        var n = mesh.Normals;
        for (var t = 0; t < tris.Length; t += 3)
        {
            // The cross product follows the winding order, so swapping two indices flips its sign.
            // Its dot product must be above zero, which also rejects a triangle with no area,
            // whose cross product is zero.
            var face = Vector3.Cross(p[tris[t + 1]] - p[tris[t]], p[tris[t + 2]] - p[tris[t]]);
            Assert.True(Vector3.Dot(face, n[tris[t]] + n[tris[t + 1]] + n[tris[t + 2]]) > 0f, $"triangle {t / 3} faces inward");
            // Outward also means away from the centre, for these convex solids.
            if (size.Y > 0f) Assert.True(Vector3.Dot(face, p[tris[t]] + p[tris[t + 1]] + p[tris[t + 2]]) > 0f, $"triangle {t / 3} faces the centre");
        }
    }

    [Fact]
    public void Each_box_face_maps_the_whole_uv_square_and_can_be_its_own_sub_mesh()
    {
        var box = Mesh.CreateBox(facesAsSubMeshes: true);

        Assert.Equal(6, box.SubMeshCount);
        for (var s = 0; s < 6; s++)
        {
            var tris = box.GetTriangles(s);
            Assert.Equal(6, tris.Length);
            // Starts from an inverted range, so the first corner sets both ends. The face must
            // then reach exactly from (0, 0) to (1, 1).
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            var normal = box.Normals[tris[0]];
            foreach (var i in tris)
            {
                min = Vector2.Min(min, box.Uvs[i]);
                max = Vector2.Max(max, box.Uvs[i]);
                Assert.Equal(normal, box.Normals[i]); // hard edges: one normal per face
            }
            Assert.Equal((Vector2.Zero, Vector2.One), (min, max));
        }
        Assert.Equal(Vector3.UnitX, box.Normals[box.GetTriangles(0)[0]]);
        Assert.Equal(-Vector3.UnitZ, box.Normals[box.GetTriangles(5)[0]]);
    }

    [Fact]
    public void A_plane_split_into_regions_shares_one_uv_square()
    {
        var ground = Mesh.CreatePlane(3, 2, cellsAsSubMeshes: true);

        Assert.Equal(6, ground.SubMeshCount);
        // Cell (column 2, row 1) is the +x, +z corner and the top right of texture space.
        var corner = ground.GetTriangles(5);
        // Sub meshes are numbered along a row first: row 1 * 3 columns + column 2 = 5. That cell
        // covers u from 2/3 to 1 and v from 1/2 to 1, and since the plane is 1 wide and centred, x
        // is u - 0.5.
        foreach (var i in corner)
        {
            Assert.InRange(ground.Uvs[i].X, 2f / 3f - 1e-6f, 1f);
            Assert.InRange(ground.Uvs[i].Y, 0.5f, 1f);
            Assert.Equal(ground.Uvs[i].X - 0.5f, ground.Positions[i].X, 1e-6f);
        }
    }

    [Fact]
    public void Changes_grow_the_version_and_shared_primitives_refuse_them()
    {
        var mesh = new Mesh("Tri");
        var v0 = mesh.Version;
        mesh.SetVertices([Vector3.Zero, Vector3.UnitX, Vector3.UnitZ], [], [Vector2.Zero, Vector2.UnitX, Vector2.UnitY]);
        var v1 = mesh.Version;
        // Filling sub mesh 1 first also creates an empty sub mesh 0. The order 0, 2, 1 makes the
        // normal point up: Z cross X is Y.
        mesh.SetTriangles([0, 2, 1], 1);
        mesh.RecalculateNormals();

        Assert.True(v1 > v0 && mesh.Version > v1);
        Assert.Equal(2, mesh.SubMeshCount);
        Assert.Equal(0, mesh.GetTriangleCount(0));
        Assert.Equal(Vector3.UnitY, mesh.Normals[0]);
        // With three vertices the highest valid index is 2, so 3 is refused.
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles([0, 1, 3], 0));
        // Sub mesh 1 still uses index 2 here, and a single vertex could not serve it.
        Assert.Throws<ArgumentException>(() => mesh.SetVertices([Vector3.Zero], [], []));
        Assert.Throws<InvalidOperationException>(() => Mesh.Box.SetTriangles([], 0));
        var copy = Mesh.Sphere.Clone();
        copy.SetTriangles([], 0);
        Assert.Equal(1840, Mesh.Sphere.GetTriangleCount(0));
    }

    private static Mesh Get(string name) => name switch
    {
        "Plane" => Mesh.Plane,
        "Box" => Mesh.Box,
        "Sphere" => Mesh.Sphere,
        "Cylinder" => Mesh.Cylinder,
        "Capsule" => Mesh.Capsule,
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };
}
