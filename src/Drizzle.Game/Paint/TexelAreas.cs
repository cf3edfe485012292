using System.Numerics;
using System.Runtime.CompilerServices;
using Drizzle.Engine.Physics;
using Drizzle.Engine.Rendering;

namespace Drizzle.Game.Paint;

/// <summary>
/// How much of the world each texel of a surface's tally stands for: per texel of the 256 x 256 coverage
/// the world area of the faces mapped into it, through the mesh's uvs and the object's scale and rotation.
/// Texture space between the faces counts nothing, and so does a face that something solid rests against
/// (a box's bottom on the ground, the ground under a wall), since no paint can reach it.
/// </summary>
internal static class TexelAreas
{
    /// <summary>Edge of the coverage the weights are laid over, the size of the tally's reduction texture.</summary>
    public const int Size = 256;

    /// <summary>The largest weight, so that a lane of 32768 summed weights stays within 32 bits.</summary>
    public const uint MaxWeight = 65535;

    // How far off a face a solid must reach to shut paint out of it.
    private const float Contact = 0.01f;

    // The areas before they are scaled to weights, kept for the next surface.
    [ThreadStatic] private static float[]? t_areas;

    /// <summary>
    /// Fills <paramref name="weights"/> (one per texel, proportional to world area, packed as one 32-bit
    /// integer in the four bytes of each texel) and returns the world area they stand for in all.
    /// </summary>
    // Set up at the start of a stage, the first match's included: compiled optimised from the start.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Build(Mesh mesh, int subMeshes, in Matrix4x4 localToWorld, List<Collider> solids, Span<uint> weights)
    {
        var areas = t_areas ??= new float[Size * Size];
        Array.Clear(areas);
        var positions = mesh.Positions;
        var normals = mesh.Normals;
        var uvs = mesh.Uvs;
        var near = new List<Collider>();
        for (var s = 0; s < Math.Min(subMeshes, mesh.SubMeshCount); s++)
        {
            var tris = mesh.GetTriangles(s);
            for (var t = 0; t + 2 < tris.Length; t += 3)
            {
                int a = tris[t], b = tris[t + 1], c = tris[t + 2];
                var pa = uvs[a] * Size;
                var pb = uvs[b] * Size;
                var pc = uvs[c] * Size;
                var uvArea = Edge(pa, pb, pc);
                if (MathF.Abs(uvArea) < 1e-9f) continue;
                var wa = Vector3.Transform(positions[a], localToWorld);
                var wb = Vector3.Transform(positions[b], localToWorld);
                var wc = Vector3.Transform(positions[c], localToWorld);
                var cross = Vector3.Cross(wb - wa, wc - wa);
                var worldArea = cross.Length();
                if (worldArea < 1e-12f) continue;
                // World area per texel area of this triangle.
                var density = worldArea / MathF.Abs(uvArea);
                var normal = cross / worldArea;
                if (normals.Length > a && Vector3.Dot(normal, Vector3.TransformNormal(normals[a], localToWorld)) < 0f) normal = -normal;
                var min = Vector3.Min(wa, Vector3.Min(wb, wc)) - new Vector3(2f * Contact);
                var max = Vector3.Max(wa, Vector3.Max(wb, wc)) + new Vector3(2f * Contact);
                var box = Bounds.FromMinMax(min, max);
                near.Clear();
                foreach (var solid in solids)
                    if (solid.Bounds.Intersects(box)) near.Add(solid);
                // Keep the uv winding counter-clockwise, so "inside" is the positive side of every edge.
                if (uvArea < 0f) (pb, pc, wb, wc) = (pc, pb, wc, wb);
                var y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(pa.Y, MathF.Min(pb.Y, pc.Y))));
                var y1 = Math.Min(Size - 1, (int)MathF.Ceiling(MathF.Max(pa.Y, MathF.Max(pb.Y, pc.Y))) - 1);
                var inv = 1f / MathF.Abs(uvArea);
                for (var y = y0; y <= y1; y++)
                {
                    // The triangle along the texel row's lower and upper lines: texels between both
                    // spans lie wholly inside, those at their ends are clipped.
                    var (lo0, hi0) = Span(pa, pb, pc, y);
                    var (lo1, hi1) = Span(pa, pb, pc, y + 1);
                    var left = MathF.Min(lo0 <= hi0 ? lo0 : float.PositiveInfinity, lo1 <= hi1 ? lo1 : float.PositiveInfinity);
                    var right = MathF.Max(lo0 <= hi0 ? hi0 : float.NegativeInfinity, lo1 <= hi1 ? hi1 : float.NegativeInfinity);
                    foreach (var v in (ReadOnlySpan<Vector2>)[pa, pb, pc])
                    {
                        if (!(v.Y > y && v.Y < y + 1)) continue;
                        left = MathF.Min(left, v.X);
                        right = MathF.Max(right, v.X);
                    }
                    if (!(left <= right)) continue;
                    var fullFrom = (int)MathF.Ceiling(MathF.Max(lo0, lo1));
                    var fullTo = lo0 <= hi0 && lo1 <= hi1 ? (int)MathF.Floor(MathF.Min(hi0, hi1)) - 1 : int.MinValue;
                    var x1 = Math.Min(Size - 1, (int)MathF.Ceiling(right) - 1);
                    for (var x = Math.Max(0, (int)MathF.Floor(left)); x <= x1; x++)
                    {
                        var centre = new Vector2(x + 0.5f, y + 0.5f);
                        var covered = x >= fullFrom && x <= fullTo ? 1f : CoveredArea(x, y, pa, pb, pc, out centre);
                        if (covered <= 0f) continue;
                        if (near.Count > 0)
                        {
                            // The face point in the middle of the part of the texel it covers, just off the face.
                            var ka = Edge(pb, pc, centre) * inv;
                            var kb = Edge(pc, pa, centre) * inv;
                            var probe = (wa * ka) + (wb * kb) + (wc * (1f - ka - kb)) + (normal * Contact);
                            if (Blocked(near, probe)) continue;
                        }
                        areas[(y * Size) + x] += covered * density;
                    }
                }
            }
        }

        var largest = 0f;
        var total = 0d;
        foreach (var area in areas)
        {
            largest = MathF.Max(largest, area);
            total += area;
        }
        for (var i = 0; i < areas.Length; i++)
            weights[i] = largest > 0f ? (uint)MathF.Round(areas[i] / largest * MaxWeight) : 0u;
        return (float)total;
    }

    /// <summary>Where the horizontal line at <paramref name="h"/> runs inside the counter-clockwise triangle; empty when lo exceeds hi.</summary>
    private static (float Lo, float Hi) Span(Vector2 a, Vector2 b, Vector2 c, float h)
    {
        var lo = float.NegativeInfinity;
        var hi = float.PositiveInfinity;
        Limit(a, b, h, ref lo, ref hi);
        Limit(b, c, h, ref lo, ref hi);
        Limit(c, a, h, ref lo, ref hi);
        return (lo, hi);
    }

    /// <summary>Narrows a span on the line at <paramref name="h"/> to the inner side of the edge from p to q.</summary>
    private static void Limit(Vector2 p, Vector2 q, float h, ref float lo, ref float hi)
    {
        var dy = q.Y - p.Y;
        if (dy == 0f)
        {
            if ((q.X - p.X) * (h - p.Y) < 0f) (lo, hi) = (float.PositiveInfinity, float.NegativeInfinity);
            return;
        }
        var x = p.X + ((q.X - p.X) * (h - p.Y) / dy);
        if (dy > 0f) hi = MathF.Min(hi, x);
        else lo = MathF.Max(lo, x);
    }

    // Runs for every texel of a face near a solid: optimised from the start, with the box test inlined.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool Blocked(List<Collider> near, Vector3 probe)
    {
        foreach (var solid in near)
            if (solid.Bounds.Contains(probe) && Vector3.DistanceSquared(solid.ClosestPoint(probe), probe) < 1e-10f) return true;
        return false;
    }

    /// <summary>
    /// The area of texel (x, y)'s unit square inside the counter-clockwise triangle a, b, c, and the centre
    /// of that part.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float CoveredArea(int x, int y, Vector2 a, Vector2 b, Vector2 c, out Vector2 centre)
    {
        centre = new Vector2(x + 0.5f, y + 0.5f);
        Span<Vector2> polygon = stackalloc Vector2[8];
        polygon[0] = new Vector2(x, y);
        polygon[1] = new Vector2(x + 1, y);
        polygon[2] = new Vector2(x + 1, y + 1);
        polygon[3] = new Vector2(x, y + 1);
        var inside = 0;
        for (var i = 0; i < 4; i++)
        {
            var p = polygon[i];
            if (Edge(a, b, p) >= 0f && Edge(b, c, p) >= 0f && Edge(c, a, p) >= 0f) inside++;
        }
        if (inside == 4) return 1f;
        if (inside == 0 && (Outside(polygon, a, b) || Outside(polygon, b, c) || Outside(polygon, c, a))) return 0f;
        // Clip the square by the three edges in turn.
        Span<Vector2> next = stackalloc Vector2[8];
        var n = Clip(polygon, 4, a, b, next);
        n = Clip(next, n, b, c, polygon);
        n = Clip(polygon, n, c, a, next);
        var twice = 0f;
        var moment = Vector2.Zero;
        for (var i = 0; i < n; i++)
        {
            var p = next[i];
            var q = next[(i + 1) % n];
            var cross = (p.X * q.Y) - (q.X * p.Y);
            twice += cross;
            moment += (p + q) * cross;
        }
        if (twice <= 0f) return 0f;
        centre = moment / (3f * twice);
        return twice * 0.5f;
    }

    private static bool Outside(ReadOnlySpan<Vector2> square, Vector2 a, Vector2 b) =>
        Edge(a, b, square[0]) <= 0f && Edge(a, b, square[1]) <= 0f && Edge(a, b, square[2]) <= 0f && Edge(a, b, square[3]) <= 0f;

    /// <summary>The part of a convex polygon on the left of the line from <paramref name="a"/> to <paramref name="b"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int Clip(ReadOnlySpan<Vector2> from, int count, Vector2 a, Vector2 b, Span<Vector2> to)
    {
        var n = 0;
        for (var i = 0; i < count; i++)
        {
            var p = from[i];
            var q = from[(i + 1) % count];
            var dp = Edge(a, b, p);
            var dq = Edge(a, b, q);
            if (dp >= 0f) to[n++] = p;
            if ((dp >= 0f) != (dq >= 0f)) to[n++] = p + ((q - p) * (dp / (dp - dq)));
        }
        return n;
    }

    private static float Edge(Vector2 a, Vector2 b, Vector2 p) => ((b.X - a.X) * (p.Y - a.Y)) - ((b.Y - a.Y) * (p.X - a.X));
}
