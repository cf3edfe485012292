using System.Numerics;
using System.Runtime.CompilerServices;

namespace Drizzle.Engine.Rendering;

/// <summary>Receives the texels a triangle covers in texture space.</summary>
public interface ITexelVisitor
{
    /// <summary>
    /// Texel (x, y) has its centre inside the triangle of vertices a, b, c; <paramref name="weights"/> are
    /// the barycentric weights of a, b and c there (they sum to 1), for interpolating vertex data.
    /// </summary>
    void Visit(int x, int y, int a, int b, int c, Vector3 weights);
}

/// <summary>Walks the texels of a target that a sub-mesh's triangles cover through their texture coordinates.</summary>
public static class TextureSpaceRasterizer
{
    // Runs over every texel of a surface when a stage is set up: compiled optimised from the start.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Rasterize<TVisitor>(Mesh mesh, int subMeshIndex, int width, int height, ref TVisitor visitor)
        where TVisitor : ITexelVisitor
    {
        if ((uint)subMeshIndex >= (uint)mesh.SubMeshCount) return;
        var tris = mesh.GetTriangles(subMeshIndex);
        var uvs = mesh.Uvs;
        var scale = new Vector2(width, height);
        for (var t = 0; t + 2 < tris.Length; t += 3)
        {
            int a = tris[t], b = tris[t + 1], c = tris[t + 2];
            var pa = uvs[a] * scale;
            var pb = uvs[b] * scale;
            var pc = uvs[c] * scale;
            var area = Edge(pa, pb, pc);
            if (MathF.Abs(area) < 1e-12f) continue;
            var inv = 1f / area;
            var minX = Math.Max(0, (int)MathF.Floor(MathF.Min(pa.X, MathF.Min(pb.X, pc.X)) - 0.5f));
            var maxX = Math.Min(width - 1, (int)MathF.Ceiling(MathF.Max(pa.X, MathF.Max(pb.X, pc.X)) - 0.5f));
            var minY = Math.Max(0, (int)MathF.Floor(MathF.Min(pa.Y, MathF.Min(pb.Y, pc.Y)) - 0.5f));
            var maxY = Math.Min(height - 1, (int)MathF.Ceiling(MathF.Max(pa.Y, MathF.Max(pb.Y, pc.Y)) - 0.5f));
            for (var y = minY; y <= maxY; y++)
                for (var x = minX; x <= maxX; x++)
                {
                    var p = new Vector2(x + 0.5f, y + 0.5f);
                    var wa = Edge(pb, pc, p) * inv;
                    var wb = Edge(pc, pa, p) * inv;
                    var wc = 1f - wa - wb;
                    // A small tolerance so texels on a shared edge are not lost to rounding.
                    const float tol = -1e-5f;
                    if (wa < tol || wb < tol || wc < tol) continue;
                    visitor.Visit(x, y, a, b, c, new Vector3(wa, wb, wc));
                }
        }
    }

    private static float Edge(Vector2 a, Vector2 b, Vector2 p) => ((b.X - a.X) * (p.Y - a.Y)) - ((b.Y - a.Y) * (p.X - a.X));
}
