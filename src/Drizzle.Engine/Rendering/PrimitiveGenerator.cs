using System.Numerics;

namespace Drizzle.Engine.Rendering;

/// <summary>
/// Builds the unit primitives on the CPU. Boxes and cylinder caps get their own vertices per face so
/// edges stay hard; spheres and capsules share vertices around for smooth shading. Texture u runs to the
/// right as seen from outside (the world is left-handed), v runs up.
/// </summary>
internal static class PrimitiveGenerator
{
    public static Mesh Plane() => Mesh.CreatePlane(1, 1, false);

    public static Mesh Box(bool facesAsSubMeshes)
    {
        var b = new MeshBuilder();
        Face(b, Vector3.UnitX, Vector3.UnitY, false);
        Face(b, -Vector3.UnitX, Vector3.UnitY, facesAsSubMeshes);
        Face(b, Vector3.UnitY, Vector3.UnitZ, facesAsSubMeshes);
        Face(b, -Vector3.UnitY, Vector3.UnitZ, facesAsSubMeshes);
        Face(b, Vector3.UnitZ, Vector3.UnitY, facesAsSubMeshes);
        Face(b, -Vector3.UnitZ, Vector3.UnitY, facesAsSubMeshes);
        return b.ToMesh("Box");
    }

    public static Mesh Sphere(int rings, int segments)
    {
        var profile = new ProfilePoint[rings + 1];
        for (var i = 0; i <= rings; i++)
        {
            var phi = MathF.PI * i / rings;
            var n = new Vector2(MathF.Sin(phi), MathF.Cos(phi));
            profile[i] = new ProfilePoint(n.X * 0.5f, n.Y * 0.5f, n, 1f - ((float)i / rings));
        }
        return Lathe("Sphere", profile, segments);
    }

    /// <summary>Radius 0.5, straight part from y = -0.5 to 0.5, caps reaching y = ±1.</summary>
    public static Mesh Capsule(int capRings, int segments)
    {
        var profile = new ProfilePoint[(capRings + 1) * 2];
        for (var i = 0; i <= capRings; i++)
        {
            var phi = MathF.PI * 0.5f * i / capRings;
            var n = new Vector2(MathF.Sin(phi), MathF.Cos(phi));
            profile[i] = new ProfilePoint(n.X * 0.5f, 0.5f + (n.Y * 0.5f), n, 1f - (0.25f * i / capRings));
        }
        for (var i = 0; i <= capRings; i++)
        {
            var phi = MathF.PI * 0.5f * (1f + ((float)i / capRings));
            var n = new Vector2(MathF.Sin(phi), MathF.Cos(phi));
            profile[capRings + 1 + i] = new ProfilePoint(n.X * 0.5f, -0.5f + (n.Y * 0.5f), n, 0.25f - (0.25f * i / capRings));
        }
        return Lathe("Capsule", profile, segments);
    }

    /// <summary>Radius 0.5 from y = -0.5 to 0.5 with flat caps; the caps take the top and bottom fifth of v.</summary>
    public static Mesh Cylinder(int segments)
    {
        var up = new Vector2(0f, 1f);
        var side = new Vector2(1f, 0f);
        var down = new Vector2(0f, -1f);
        ProfilePoint[] profile =
        [
            new(0f, 0.5f, up, 1f),
            new(0.5f, 0.5f, up, 0.8f),
            new(0.5f, 0.5f, side, 0.8f),
            new(0.5f, -0.5f, side, 0.2f),
            new(0.5f, -0.5f, down, 0.2f),
            new(0f, -0.5f, down, 0f),
        ];
        return Lathe("Cylinder", profile, segments);
    }

    private static void Face(MeshBuilder b, Vector3 normal, Vector3 up, bool newSubMesh)
    {
        if (newSubMesh) b.BeginSubMesh();
        // Right of a viewer looking at the face from outside, in a left-handed world.
        var right = Vector3.Cross(normal, up);
        b.AddQuad(normal * 0.5f, normal, right, up);
    }

    /// <summary>Revolves a top-to-bottom profile (radius, height, radial normal) around the y axis.</summary>
    private static Mesh Lathe(string name, ProfilePoint[] profile, int segments)
    {
        var b = new MeshBuilder();
        var columns = segments + 1;
        foreach (var p in profile)
            for (var j = 0; j <= segments; j++)
            {
                var theta = MathF.Tau * j / segments;
                // Seen from outside, u grows to the right: from +z towards -x.
                var dir = new Vector3(-MathF.Sin(theta), 0f, MathF.Cos(theta));
                var normal = Vector3.Normalize((dir * p.Normal.X) + new Vector3(0f, p.Normal.Y, 0f));
                b.AddVertex((dir * p.Radius) + new Vector3(0f, p.Y, 0f), normal, new Vector2((float)j / segments, p.V));
            }

        for (var i = 0; i + 1 < profile.Length; i++)
        {
            var a = profile[i];
            var c = profile[i + 1];
            if (a.Radius == c.Radius && a.Y == c.Y) continue; // a normal seam has no area
            for (var j = 0; j < segments; j++)
            {
                var topLeft = (i * columns) + j;
                var bottomLeft = topLeft + columns;
                // Quads touching a pole lose their zero-area half here.
                b.AddTriangleFacing(topLeft, bottomLeft, bottomLeft + 1);
                b.AddTriangleFacing(topLeft, bottomLeft + 1, topLeft + 1);
            }
        }
        return b.ToMesh(name);
    }

    private readonly record struct ProfilePoint(float Radius, float Y, Vector2 Normal, float V);
}
