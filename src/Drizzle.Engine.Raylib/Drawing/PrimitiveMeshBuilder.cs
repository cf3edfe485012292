/*
 * Builds vertex and index lists on the CPU for a unit plane, box, sphere, capsule and cylinder,
 * then turns them into raylib meshes. Each static factory fills a fresh builder and finishes with
 * Upload. Flat shapes go through Quad, while round ones describe a profile that Lathe revolves;
 * both append through AddVertex and AddTriangle. Upload copies the lists into the mesh's own
 * buffers and sends them to the GPU, so the graphics context must already exist. The caller owns
 * the returned mesh, which PrimitiveMeshes unloads on disposal.
 */
using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Drizzle.Engine.Raylib.Drawing;

/// <summary>
/// Builds the unit primitives on the CPU (counter-clockwise front faces, smooth normals) and uploads them.
/// We generate everything ourselves so every shape is centred the same way and has normals we trust.
/// </summary>
internal sealed class PrimitiveMeshBuilder
{
    /// <summary>
    /// Entry i of positions, normals and uvs describes one vertex, so the three lists must grow
    /// together, as AddVertex ensures; Upload walks all three by the length of this one.
    /// </summary>
    private readonly List<Vector3> positions = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Vector2> uvs = new();
    /// <summary>
    /// Three consecutive entries form a triangle, and their order decides which side is the front.
    /// </summary>
    private readonly List<ushort> indices = new();

    public static Mesh Box()
    {
        var b = new PrimitiveMeshBuilder();
        // Each face: normal, u axis, v axis with u x v = normal, so corners listed (-,-) (+,-) (+,+) (-,+) wind CCW.
        b.Face(Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        b.Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        b.Face(Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        b.Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        b.Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        b.Face(-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        return b.Upload();
    }

    public static Mesh Plane()
    {
        var b = new PrimitiveMeshBuilder();
        // X cross -Z gives +Y, so the front faces up; centred on zero, the quad spans -0.5 to 0.5
        // in X and Z.
        b.Quad(Vector3.Zero, Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        return b.Upload();
    }

    public static Mesh Sphere(int rings, int segments)
    {
        var b = new PrimitiveMeshBuilder();
        var profile = new List<ProfilePoint>(rings + 1);
        for (int i = 0; i <= rings; i++)
        {
            // The angle runs from the top pole (0) to the bottom (pi), so rings must be at least
            // 1. With 24 rings, i = 12 gives pi/2: radius 0.5 at height 0, normal pointing
            // straight out.
            float phi = MathF.PI * i / rings;
            var n = new Vector2(MathF.Sin(phi), MathF.Cos(phi));
            profile.Add(new ProfilePoint(n.X * 0.5f, n.Y * 0.5f, n, (float)i / rings));
        }

        b.Lathe(profile, segments);
        return b.Upload();
    }

    /// <summary>Radius 0.5, straight part from y=-0.5 to 0.5, caps reaching y=±1.</summary>
    public static Mesh Capsule(int capRings, int segments)
    {
        var b = new PrimitiveMeshBuilder();
        var profile = new List<ProfilePoint>((capRings + 1) * 2);
        for (int i = 0; i <= capRings; i++)
        {
            float phi = MathF.PI * 0.5f * i / capRings;
            var n = new Vector2(MathF.Sin(phi), MathF.Cos(phi));
            profile.Add(new ProfilePoint(n.X * 0.5f, 0.5f + n.Y * 0.5f, n, 0.25f * i / capRings));
        }

        // The lower cap repeats the equator angle around a centre at y=-0.5. No rows are added for
        // the straight side: Lathe joins the last row above to the first one here, and V runs from
        // 0.25 to 0.75 across that gap.
        for (int i = 0; i <= capRings; i++)
        {
            float phi = MathF.PI * 0.5f * (1f + (float)i / capRings);
            var n = new Vector2(MathF.Sin(phi), MathF.Cos(phi));
            profile.Add(new ProfilePoint(n.X * 0.5f, -0.5f + n.Y * 0.5f, n, 0.75f + 0.25f * i / capRings));
        }

        b.Lathe(profile, segments);
        return b.Upload();
    }

    /// <summary>Radius 0.5 from y=-0.5 to 0.5 with flat caps (duplicated rim vertices keep the edge sharp).</summary>
    public static Mesh Cylinder(int segments)
    {
        var b = new PrimitiveMeshBuilder();
        var up = new Vector2(0f, 1f);
        var side = new Vector2(1f, 0f);
        var down = new Vector2(0f, -1f);
        // Six rows make three visible bands: top cap, side and bottom cap. With 40 segments that
        // is 6 * 41 = 246 vertices and 40 + 80 + 40 = 160 triangles.
        var profile = new List<ProfilePoint>
        {
            new(0f, 0.5f, up, 0f),
            new(0.5f, 0.5f, up, 0.2f),
            new(0.5f, 0.5f, side, 0.2f),
            new(0.5f, -0.5f, side, 0.8f),
            new(0.5f, -0.5f, down, 0.8f),
            new(0f, -0.5f, down, 1f),
        };
        b.Lathe(profile, segments);
        return b.Upload();
    }

    /// <summary>
    /// Pushing the centre out by half the normal puts the face on the unit cube. For +X the centre
    /// is (0.5, 0, 0) and the first corner is (0.5, -0.5, 0.5).
    /// </summary>
    private void Face(Vector3 normal, Vector3 u, Vector3 v) => Quad(normal * 0.5f, normal, u, v);

    private void Quad(Vector3 centre, Vector3 normal, Vector3 u, Vector3 v)
    {
        // Taken before any vertex is added, so the triangles below refer to this quad's own four
        // corners. Box faces therefore share no vertices and keep flat normals.
        int start = positions.Count;
        AddVertex(centre - (u * 0.5f) - (v * 0.5f), normal, new Vector2(0f, 1f));
        AddVertex(centre + (u * 0.5f) - (v * 0.5f), normal, new Vector2(1f, 1f));
        AddVertex(centre + (u * 0.5f) + (v * 0.5f), normal, new Vector2(1f, 0f));
        AddVertex(centre - (u * 0.5f) + (v * 0.5f), normal, new Vector2(0f, 0f));
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start, start + 2, start + 3);
    }

    /// <summary>Revolves a top-to-bottom profile (radius, height, 2D normal) around the Y axis.</summary>
    private void Lathe(List<ProfilePoint> profile, int segments)
    {
        int start = positions.Count;
        // One extra column repeats the first position at a full turn, so U can end at 1 there
        // while the first column starts at 0. Sharing that column would squeeze the whole texture
        // backwards into the last segment.
        int columns = segments + 1;
        foreach (ProfilePoint p in profile)
        {
            for (int j = 0; j <= segments; j++)
            {
                float theta = MathF.Tau * j / segments;
                float sin = MathF.Sin(theta);
                float cos = MathF.Cos(theta);
                var normal = Vector3.Normalize(new Vector3(p.Normal.X * sin, p.Normal.Y, p.Normal.X * cos));
                AddVertex(new Vector3(p.Radius * sin, p.Y, p.Radius * cos), normal, new Vector2((float)j / segments, p.V));
            }
        }

        for (int i = 0; i + 1 < profile.Count; i++)
        {
            ProfilePoint a = profile[i];
            ProfilePoint c = profile[i + 1];
            if (a.Radius == c.Radius && a.Y == c.Y)
            {
                continue; // normal seam, no area
            }

            for (int j = 0; j < segments; j++)
            {
                // Rows are stored one after another, so adding columns moves straight down the
                // profile. Angle grows from +Z towards +X, which is rightwards seen from outside;
                // top-left, bottom-left, bottom-right is therefore counter-clockwise, provided the
                // profile runs top to bottom.
                int topLeft = start + (i * columns) + j;
                int bottomLeft = topLeft + columns;
                // Skip the zero-area half of quads that touch the poles.
                if (c.Radius > 0f)
                {
                    AddTriangle(topLeft, bottomLeft, bottomLeft + 1);
                }

                // At a top pole a.Radius is 0, so topLeft and topLeft + 1 coincide and only the
                // triangle above is kept.
                if (a.Radius > 0f)
                {
                    AddTriangle(topLeft, bottomLeft + 1, topLeft + 1);
                }
            }
        }
    }

    private void AddVertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        positions.Add(position);
        normals.Add(normal);
        uvs.Add(uv);
    }

    private void AddTriangle(int a, int b, int c)
    {
        // Indices are 16-bit, so a vertex number above 65535 throws OverflowException; unchecked,
        // 65536 would wrap to 0 and join the triangle to the wrong vertex.
        indices.Add(checked((ushort)a));
        indices.Add(checked((ushort)b));
        indices.Add(checked((ushort)c));
    }

    private Mesh Upload()
    {
        // Mesh's Alloc* helpers use raylib's allocator, so UnloadMesh can free these buffers.
        var mesh = new Mesh(positions.Count, indices.Count / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();

        Span<float> vertexData = mesh.VerticesAs<float>();
        Span<float> normalData = mesh.NormalsAs<float>();
        Span<float> uvData = mesh.TexCoordsAs<float>();
        Span<ushort> indexData = mesh.IndicesAs<ushort>();
        // Positions and normals take three floats per vertex and texture coordinates two, so
        // vertex 2 starts at float 6 in the first two buffers and at float 4 in the third.
        for (int i = 0; i < positions.Count; i++)
        {
            vertexData[(i * 3) + 0] = positions[i].X;
            vertexData[(i * 3) + 1] = positions[i].Y;
            vertexData[(i * 3) + 2] = positions[i].Z;
            normalData[(i * 3) + 0] = normals[i].X;
            normalData[(i * 3) + 1] = normals[i].Y;
            normalData[(i * 3) + 2] = normals[i].Z;
            uvData[(i * 2) + 0] = uvs[i].X;
            uvData[(i * 2) + 1] = uvs[i].Y;
        }

        for (int i = 0; i < indices.Count; i++)
        {
            indexData[i] = indices[i];
        }

        // The buffers must be full by now, because this call copies them to the GPU; false asks
        // for static buffers, suited to geometry that does not change.
        Rl.UploadMesh(ref mesh, false);
        return mesh;
    }

    private readonly record struct ProfilePoint(float Radius, float Y, Vector2 Normal, float V);
}
