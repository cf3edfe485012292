using System.Numerics;
using System.Runtime.CompilerServices;

namespace Drizzle.Engine.Physics;

/// <summary>Looks at one triangle of a tree walk (by its index in tree order); true ends the walk.</summary>
internal interface ITriangleVisitor
{
    bool Visit(int triangle);
}

/// <summary>A bounding volume tree over a mesh's triangles, built once, so a ray tests only a few of them.</summary>
internal sealed class TriangleTree
{
    private const int LeafSize = 4;

    private readonly Vector3[] _corners;
    private readonly Node[] _nodes;
    private int _nodeCount;

    public TriangleTree(ReadOnlySpan<Vector3> positions, ReadOnlySpan<int> indices)
    {
        TriangleCount = indices.Length / 3;
        var source = new Vector3[indices.Length];
        var centroids = new Vector3[TriangleCount];
        var order = new int[TriangleCount];
        for (var i = 0; i < TriangleCount; i++)
        {
            source[(i * 3) + 0] = positions[indices[(i * 3) + 0]];
            source[(i * 3) + 1] = positions[indices[(i * 3) + 1]];
            source[(i * 3) + 2] = positions[indices[(i * 3) + 2]];
            centroids[i] = (source[i * 3] + source[(i * 3) + 1] + source[(i * 3) + 2]) / 3f;
            order[i] = i;
        }
        _nodes = new Node[Math.Max(1, (2 * TriangleCount) - 1)];
        var keys = new float[TriangleCount];
        Build(source, centroids, order, keys, 0, TriangleCount);

        // Store the corners in leaf order so a leaf reads one run of memory.
        _corners = new Vector3[indices.Length];
        for (var i = 0; i < TriangleCount; i++)
        {
            var s = order[i] * 3;
            _corners[(i * 3) + 0] = source[s];
            _corners[(i * 3) + 1] = source[s + 1];
            _corners[(i * 3) + 2] = source[s + 2];
        }
        LocalBounds = Bounds.FromMinMax(_nodes[0].Min, _nodes[0].Max);
    }

    public int TriangleCount { get; }

    public Bounds LocalBounds { get; }

    private int Build(Vector3[] source, Vector3[] centroids, int[] order, float[] keys, int start, int count)
    {
        var index = _nodeCount++;
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        var cmin = min;
        var cmax = max;
        for (var i = start; i < start + count; i++)
        {
            var t = order[i] * 3;
            min = Vector3.Min(min, Vector3.Min(source[t], Vector3.Min(source[t + 1], source[t + 2])));
            max = Vector3.Max(max, Vector3.Max(source[t], Vector3.Max(source[t + 1], source[t + 2])));
            cmin = Vector3.Min(cmin, centroids[order[i]]);
            cmax = Vector3.Max(cmax, centroids[order[i]]);
        }
        _nodes[index] = new Node { Min = min, Max = max, Start = start, Count = count };
        if (count <= LeafSize) return index;

        var extent = cmax - cmin;
        var axis = extent.X >= extent.Y && extent.X >= extent.Z ? 0 : extent.Y >= extent.Z ? 1 : 2;
        for (var i = start; i < start + count; i++)
        {
            var c = centroids[order[i]];
            keys[i] = axis == 0 ? c.X : axis == 1 ? c.Y : c.Z;
        }
        Array.Sort(keys, order, start, count);
        var half = count / 2;
        Build(source, centroids, order, keys, start, half);
        var right = Build(source, centroids, order, keys, start + half, count - half);
        _nodes[index].Count = 0;
        _nodes[index].Right = right;
        return index;
    }

    /// <summary>
    /// Nearest triangle the ray o + t d meets for t in [0, maxT], either face. The direction need not be
    /// unit length; t is in its units. The normal is the triangle's winding normal, not normalised.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxT, out float t, out Vector3 normal)
    {
        t = maxT;
        normal = default;
        var found = false;
        var inv = RayMath.SafeInverse(direction);
        Span<int> stack = stackalloc int[64];
        var top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            var at = stack[--top];
            ref readonly var node = ref _nodes[at];
            if (!RayMath.RayBox(origin, inv, node.Min, node.Max, t, out _, out _)) continue;
            if (node.Count == 0)
            {
                // The left child was built right after its parent.
                stack[top++] = node.Right;
                stack[top++] = at + 1;
                continue;
            }
            for (var i = node.Start; i < node.Start + node.Count; i++)
            {
                var a = _corners[i * 3];
                var e1 = _corners[(i * 3) + 1] - a;
                var e2 = _corners[(i * 3) + 2] - a;
                var p = Vector3.Cross(direction, e2);
                var det = Vector3.Dot(e1, p);
                if (det == 0f) continue;
                var invDet = 1f / det;
                var s = origin - a;
                var u = Vector3.Dot(s, p) * invDet;
                if (u < 0f || u > 1f) continue;
                var q = Vector3.Cross(s, e1);
                var v = Vector3.Dot(direction, q) * invDet;
                if (v < 0f || u + v > 1f) continue;
                var hitT = Vector3.Dot(e2, q) * invDet;
                if (hitT < 0f || hitT > t) continue;
                t = hitT;
                normal = Vector3.Cross(e1, e2);
                found = true;
            }
        }
        return found;
    }

    /// <summary>Corners of triangle <paramref name="index"/> (in tree order) in the mesh's local space.</summary>
    public void GetTriangle(int index, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        a = _corners[index * 3];
        b = _corners[(index * 3) + 1];
        c = _corners[(index * 3) + 2];
    }

    /// <summary>Adds to <paramref name="into"/> every triangle whose box meets the local box min..max.</summary>
    public void Gather(Vector3 min, Vector3 max, List<int> into)
    {
        var collect = new Collect(into);
        var none = -1;
        Any(min, max, ref collect, ref none);
    }

    /// <summary>
    /// Hands <paramref name="visitor"/> every triangle whose box meets the local box min..max, in the order
    /// <see cref="Gather"/> lists them, and stops at the first one it answers true for, which then becomes
    /// <paramref name="witness"/>. A valid <paramref name="witness"/> is handed over first.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool Any<T>(Vector3 min, Vector3 max, ref T visitor, ref int witness) where T : struct, ITriangleVisitor
    {
        // The triangle that answered last time often still does: asked first, it saves the walk.
        if ((uint)witness < (uint)TriangleCount && InBox(witness, min, max) && visitor.Visit(witness)) return true;
        Span<int> stack = stackalloc int[64];
        var top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            var at = stack[--top];
            ref readonly var node = ref _nodes[at];
            if (node.Min.X > max.X || node.Min.Y > max.Y || node.Min.Z > max.Z ||
                node.Max.X < min.X || node.Max.Y < min.Y || node.Max.Z < min.Z) continue;
            if (node.Count == 0)
            {
                stack[top++] = node.Right;
                stack[top++] = at + 1;
                continue;
            }
            for (var i = node.Start; i < node.Start + node.Count; i++)
            {
                if (!InBox(i, min, max) || !visitor.Visit(i)) continue;
                witness = i;
                return true;
            }
        }
        return false;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool InBox(int triangle, Vector3 min, Vector3 max)
    {
        var a = _corners[triangle * 3];
        var b = _corners[(triangle * 3) + 1];
        var c = _corners[(triangle * 3) + 2];
        var tmin = Vector3.Min(a, Vector3.Min(b, c));
        var tmax = Vector3.Max(a, Vector3.Max(b, c));
        return !(tmin.X > max.X || tmin.Y > max.Y || tmin.Z > max.Z || tmax.X < min.X || tmax.Y < min.Y || tmax.Z < min.Z);
    }

    /// <summary>Adds every leaf triangle whose node, grown by <paramref name="grow"/>, the ray o + t d meets for t in [0, maxT].</summary>
    public void GatherAlongRay(Vector3 origin, Vector3 direction, float maxT, float grow, List<int> into)
    {
        var inv = RayMath.SafeInverse(direction);
        var g = new Vector3(grow);
        Span<int> stack = stackalloc int[64];
        var top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            var at = stack[--top];
            ref readonly var node = ref _nodes[at];
            if (!RayMath.RayBox(origin, inv, node.Min - g, node.Max + g, maxT, out _, out _)) continue;
            if (node.Count == 0)
            {
                stack[top++] = node.Right;
                stack[top++] = at + 1;
                continue;
            }
            for (var i = node.Start; i < node.Start + node.Count; i++) into.Add(i);
        }
    }

    /// <summary>
    /// The point of the surface nearest to <paramref name="worldPoint"/>, measured in world space. Nodes are
    /// pruned by their local distance divided by <paramref name="stretch"/>, a bound on how much the
    /// world-to-local map can lengthen a distance.
    /// </summary>
    public Vector3 Closest(Vector3 worldPoint, Vector3 localPoint, in Matrix4x4 toWorld, float stretch)
    {
        var best = float.PositiveInfinity;
        var bestPoint = worldPoint;
        Span<int> stack = stackalloc int[64];
        var top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            var at = stack[--top];
            ref readonly var node = ref _nodes[at];
            var local = Vector3.Distance(localPoint, Vector3.Clamp(localPoint, node.Min, node.Max)) / stretch;
            if (local * local > best) continue;
            if (node.Count == 0)
            {
                stack[top++] = node.Right;
                stack[top++] = at + 1;
                continue;
            }
            for (var i = node.Start; i < node.Start + node.Count; i++)
            {
                var a = Vector3.Transform(_corners[i * 3], toWorld);
                var b = Vector3.Transform(_corners[(i * 3) + 1], toWorld);
                var c = Vector3.Transform(_corners[(i * 3) + 2], toWorld);
                var q = ShapeMath.ClosestOnTriangle(worldPoint, a, b, c);
                var d = Vector3.DistanceSquared(q, worldPoint);
                if (d < best)
                {
                    best = d;
                    bestPoint = q;
                }
            }
        }
        return bestPoint;
    }

    private readonly struct Collect(List<int> into) : ITriangleVisitor
    {
        public bool Visit(int triangle)
        {
            into.Add(triangle);
            return false;
        }
    }

    private struct Node
    {
        public Vector3 Min;
        public Vector3 Max;
        public int Start;
        public int Count;
        public int Right;
    }
}
