using System.Numerics;
using Drizzle.Engine.Rendering;

namespace Drizzle.Game.Templates;

/// <summary>Small builders shared by the turned and swept meshes of characters, gimmicks and pick-ups.</summary>
internal static class MeshKit
{
    /// <summary>A ring round the y axis: <paramref name="radius"/> to the tube's centre, <paramref name="tube"/> thick.</summary>
    public static Mesh Torus(string name, float radius, float tube, int segments, int sides)
    {
        var b = new MeshBuilder();
        for (var i = 0; i <= segments; i++)
        {
            var a = MathF.Tau * i / segments;
            var (sa, ca) = MathF.SinCos(a);
            var centre = new Vector3(sa * radius, 0f, ca * radius);
            var outward = new Vector3(sa, 0f, ca);
            for (var j = 0; j <= sides; j++)
            {
                var t = MathF.Tau * j / sides;
                var (st, ct) = MathF.SinCos(t);
                var n = (outward * ct) + new Vector3(0f, st, 0f);
                b.AddVertex(centre + (n * tube), n, new Vector2((float)i / segments, (float)j / sides));
            }
        }
        Stitch(b, 0, segments, sides);
        return b.ToMesh(name);
    }

    /// <summary>
    /// Joins <paramref name="bands"/> + 1 rows of <paramref name="across"/> + 1 vertices, laid down one row
    /// after the other from vertex <paramref name="start"/> on, into the quads between neighbouring rows.
    /// </summary>
    public static void Stitch(MeshBuilder b, int start, int bands, int across)
    {
        var row = across + 1;
        for (var i = 0; i < bands; i++)
            for (var j = 0; j < across; j++)
            {
                var a = start + (i * row) + j;
                var c = a + row;
                b.AddTriangleFacing(a, c, a + 1);
                b.AddTriangleFacing(a + 1, c, c + 1);
            }
    }
}
