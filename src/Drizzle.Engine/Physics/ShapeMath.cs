using System.Numerics;
using System.Runtime.CompilerServices;

namespace Drizzle.Engine.Physics;

/// <summary>Closest points and separating-axis tests between segments, triangles and boxes.</summary>
internal static class ShapeMath
{
    private const float Tiny = 1e-12f;

    /// <summary>Point of triangle abc nearest to <paramref name="p"/> (Voronoi regions, after Ericson).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        var d1 = Vector3.Dot(ab, ap);
        var d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f) return a;

        var bp = p - b;
        var d3 = Vector3.Dot(ab, bp);
        var d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return b;

        var vc = (d1 * d4) - (d3 * d2);
        if (vc <= 0f && d1 >= 0f && d3 <= 0f) return a + (ab * Ratio(d1, d1 - d3));

        var cp = p - c;
        var d5 = Vector3.Dot(ab, cp);
        var d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) return c;

        var vb = (d5 * d2) - (d1 * d6);
        if (vb <= 0f && d2 >= 0f && d6 <= 0f) return a + (ac * Ratio(d2, d2 - d6));

        var va = (d3 * d6) - (d5 * d4);
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f) return b + ((c - b) * Ratio(d4 - d3, d4 - d3 + (d5 - d6)));

        var sum = va + vb + vc;
        if (MathF.Abs(sum) < Tiny) return ClosestOnEdges(p, a, b, c);
        return a + (ab * (vb / sum)) + (ac * (vc / sum));
    }

    private static float Ratio(float n, float d) => MathF.Abs(d) < Tiny ? 0f : Math.Clamp(n / d, 0f, 1f);

    /// <summary>For a triangle squashed to a line: the nearest point of its three edges.</summary>
    private static Vector3 ClosestOnEdges(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var best = RayMath.ClosestOnSegment(p, a, b);
        var q = RayMath.ClosestOnSegment(p, b, c);
        if (Vector3.DistanceSquared(p, q) < Vector3.DistanceSquared(p, best)) best = q;
        q = RayMath.ClosestOnSegment(p, c, a);
        if (Vector3.DistanceSquared(p, q) < Vector3.DistanceSquared(p, best)) best = q;
        return best;
    }

    /// <summary>Closest points of segments p1q1 and p2q2; returns the squared distance (after Ericson).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        var a = d1.LengthSquared();
        var e = d2.LengthSquared();
        var f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= Tiny && e <= Tiny)
        {
            c1 = p1;
            c2 = p2;
            return Vector3.DistanceSquared(c1, c2);
        }
        if (a <= Tiny)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            var c = Vector3.Dot(d1, r);
            if (e <= Tiny)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                var b = Vector3.Dot(d1, d2);
                var denom = (a * e) - (b * b);
                s = denom > Tiny ? Math.Clamp(((b * f) - (c * e)) / denom, 0f, 1f) : 0f;
                t = ((b * s) + f) / e;
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }
        c1 = p1 + (d1 * s);
        c2 = p2 + (d2 * t);
        return Vector3.DistanceSquared(c1, c2);
    }

    /// <summary>Where segment p0p1 passes through triangle abc, if it does (either face).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool SegmentCrossesTriangle(Vector3 p0, Vector3 p1, Vector3 a, Vector3 b, Vector3 c, out Vector3 point)
    {
        point = default;
        var d = p1 - p0;
        var e1 = b - a;
        var e2 = c - a;
        var h = Vector3.Cross(d, e2);
        var det = Vector3.Dot(e1, h);
        if (MathF.Abs(det) < Tiny) return false;
        var inv = 1f / det;
        var s = p0 - a;
        var u = Vector3.Dot(s, h) * inv;
        if (u < 0f || u > 1f) return false;
        var q = Vector3.Cross(s, e1);
        var v = Vector3.Dot(d, q) * inv;
        if (v < 0f || u + v > 1f) return false;
        var t = Vector3.Dot(e2, q) * inv;
        if (t < 0f || t > 1f) return false;
        point = p0 + (d * t);
        return true;
    }

    /// <summary>Closest points of segment p0p1 and triangle abc; returns the distance.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float SegmentTriangle(Vector3 p0, Vector3 p1, Vector3 a, Vector3 b, Vector3 c, out Vector3 onSegment, out Vector3 onTriangle)
    {
        if (SegmentCrossesTriangle(p0, p1, a, b, c, out var x))
        {
            onSegment = onTriangle = x;
            return 0f;
        }
        onSegment = p0;
        onTriangle = ClosestOnTriangle(p0, a, b, c);
        var best = Vector3.DistanceSquared(onSegment, onTriangle);
        if (p1 != p0)
        {
            Keep(p1, ClosestOnTriangle(p1, a, b, c), ref best, ref onSegment, ref onTriangle);
            Edge(p0, p1, a, b, ref best, ref onSegment, ref onTriangle);
            Edge(p0, p1, b, c, ref best, ref onSegment, ref onTriangle);
            Edge(p0, p1, c, a, ref best, ref onSegment, ref onTriangle);
        }
        return MathF.Sqrt(best);
    }

    private static void Edge(Vector3 p0, Vector3 p1, Vector3 e0, Vector3 e1, ref float best, ref Vector3 onSegment, ref Vector3 onTriangle)
    {
        var d = ClosestSegmentSegment(p0, p1, e0, e1, out var s, out var t);
        if (d < best)
        {
            best = d;
            onSegment = s;
            onTriangle = t;
        }
    }

    private static void Keep(Vector3 s, Vector3 t, ref float best, ref Vector3 onSegment, ref Vector3 onTriangle)
    {
        var d = Vector3.DistanceSquared(s, t);
        if (d < best)
        {
            best = d;
            onSegment = s;
            onTriangle = t;
        }
    }

    /// <summary>Point of the box nearest to <paramref name="p"/>; the point itself when it lies inside.</summary>
    public static Vector3 ClosestOnBox(Vector3 p, in WorldShape box)
    {
        var l = box.ToBox(p);
        return box.FromBox(Vector3.Clamp(l, -box.Half, box.Half));
    }

    /// <summary>
    /// Exact closest points of segment p0p1 and a box; returns the squared distance. Along the segment the
    /// squared distance is convex and quadratic between the places where it crosses a face plane, so each
    /// such piece is minimised in closed form.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float SegmentBox(Vector3 p0, Vector3 p1, in WorldShape box, out Vector3 onSegment, out Vector3 onBox)
    {
        var p = box.ToBox(p0);
        var d = box.ToBox(p1) - p;
        var h = box.Half;
        if (d == Vector3.Zero)
        {
            // A point (a ball's centre): the walk over the pieces below would find just this place.
            // Written as the general case with t = 0, so every bit of the answer is the same.
            var at = p + (d * 0f);
            var f = OutsideSquared(at, h);
            onSegment = p0 + ((p1 - p0) * 0f);
            onBox = box.FromBox(Vector3.Clamp(at, -h, h));
            return f < float.PositiveInfinity ? f : float.PositiveInfinity;
        }
        Span<float> cuts = stackalloc float[8];
        var n = 0;
        cuts[n++] = 0f;
        cuts[n++] = 1f;
        for (var i = 0; i < 3; i++)
        {
            var di = Get(d, i);
            if (MathF.Abs(di) < Tiny) continue;
            var pi = Get(p, i);
            var hi = Get(h, i);
            var t1 = (hi - pi) / di;
            var t2 = (-hi - pi) / di;
            if (t1 > 0f && t1 < 1f) cuts[n++] = t1;
            if (t2 > 0f && t2 < 1f) cuts[n++] = t2;
        }
        cuts = cuts[..n];
        cuts.Sort();

        var bestT = 0f;
        var best = float.PositiveInfinity;
        for (var k = 0; k + 1 < cuts.Length; k++)
        {
            var lo = cuts[k];
            var hiT = cuts[k + 1];
            var mid = (lo + hiT) * 0.5f;
            var num = 0f;
            var den = 0f;
            for (var i = 0; i < 3; i++)
            {
                var di = Get(d, i);
                var pm = Get(p, i) + (di * mid);
                var hi = Get(h, i);
                var side = pm > hi ? 1f : pm < -hi ? -1f : 0f;
                if (side == 0f) continue;
                num += di * (Get(p, i) - (side * hi));
                den += di * di;
            }
            var t = den > Tiny ? Math.Clamp(-num / den, lo, hiT) : lo;
            var f = OutsideSquared(p + (d * t), h);
            if (f < best)
            {
                best = f;
                bestT = t;
            }
            if (best == 0f) break;
        }
        var local = p + (d * bestT);
        onSegment = p0 + ((p1 - p0) * bestT);
        onBox = box.FromBox(Vector3.Clamp(local, -h, h));
        return best;
    }

    private static float OutsideSquared(Vector3 local, Vector3 half)
    {
        var o = local - Vector3.Clamp(local, -half, half);
        return o.LengthSquared();
    }

    public static float Get(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    /// <summary>
    /// For a rounded segment (ends p0, p1, radius r) that reaches into a box: the face normal along which the
    /// shortest move takes it out, and that move's length. Only the box's own axes are tried, which always
    /// gives a move that separates them, if not always the shortest one.
    /// </summary>
    public static float BoxPushOut(Vector3 p0, Vector3 p1, float r, in WorldShape box, out Vector3 normal)
    {
        var a = box.ToBox(p0);
        var b = box.ToBox(p1);
        var best = float.PositiveInfinity;
        normal = box.AxisY;
        for (var i = 0; i < 3; i++)
        {
            var lo = MathF.Min(Get(a, i), Get(b, i)) - r;
            var hi = MathF.Max(Get(a, i), Get(b, i)) + r;
            var half = Get(box.Half, i);
            var up = half - lo;
            var down = hi + half;
            if (up < best)
            {
                best = up;
                normal = box.BoxAxis(i);
            }
            if (down < best)
            {
                best = down;
                normal = -box.BoxAxis(i);
            }
        }
        return best;
    }

    /// <summary>Separating-axis test of two boxes, grown by <paramref name="gap"/>; on overlap the axis of least overlap, pointing from b to a.</summary>
    public static bool BoxBox(in WorldShape a, in WorldShape b, float gap, out Vector3 normal, out float depth)
    {
        normal = default;
        depth = float.PositiveInfinity;
        var t = a.A - b.A;
        for (var i = 0; i < 3; i++)
        {
            if (!BoxAxis(a, b, a.BoxAxis(i), t, gap, ref normal, ref depth)) return false;
            if (!BoxAxis(a, b, b.BoxAxis(i), t, gap, ref normal, ref depth)) return false;
        }
        for (var i = 0; i < 3; i++)
            for (var j = 0; j < 3; j++)
            {
                var axis = Vector3.Cross(a.BoxAxis(i), b.BoxAxis(j));
                var len = axis.LengthSquared();
                if (len < 1e-8f) continue;
                if (!BoxAxis(a, b, axis / MathF.Sqrt(len), t, gap, ref normal, ref depth)) return false;
            }
        return true;
    }

    private static bool BoxAxis(in WorldShape a, in WorldShape b, Vector3 axis, Vector3 t, float gap, ref Vector3 normal, ref float depth)
    {
        var ra = Radius(a, axis);
        var rb = Radius(b, axis);
        var dist = Vector3.Dot(t, axis);
        var overlap = ra + rb - MathF.Abs(dist);
        if (overlap < -gap) return false;
        if (overlap < depth)
        {
            depth = overlap;
            normal = dist >= 0f ? axis : -axis;
        }
        return true;
    }

    /// <summary>Half the extent of a box's shadow on a unit axis.</summary>
    public static float Radius(in WorldShape box, Vector3 axis) =>
        (box.Half.X * MathF.Abs(Vector3.Dot(box.AxisX, axis))) +
        (box.Half.Y * MathF.Abs(Vector3.Dot(box.AxisY, axis))) +
        (box.Half.Z * MathF.Abs(Vector3.Dot(box.AxisZ, axis)));

    /// <summary>Separating-axis test of a box (grown by <paramref name="gap"/>) and triangle abc.</summary>
    public static bool BoxTriangle(in WorldShape box, Vector3 a, Vector3 b, Vector3 c, float gap)
    {
        // In box space the box is centred at the origin with its own axes.
        var v0 = box.ToBox(a);
        var v1 = box.ToBox(b);
        var v2 = box.ToBox(c);
        var h = box.Half + new Vector3(gap);
        if (MathF.Max(v0.X, MathF.Max(v1.X, v2.X)) < -h.X || MathF.Min(v0.X, MathF.Min(v1.X, v2.X)) > h.X) return false;
        if (MathF.Max(v0.Y, MathF.Max(v1.Y, v2.Y)) < -h.Y || MathF.Min(v0.Y, MathF.Min(v1.Y, v2.Y)) > h.Y) return false;
        if (MathF.Max(v0.Z, MathF.Max(v1.Z, v2.Z)) < -h.Z || MathF.Min(v0.Z, MathF.Min(v1.Z, v2.Z)) > h.Z) return false;
        var e0 = v1 - v0;
        var e1 = v2 - v1;
        var e2 = v0 - v2;
        var n = Vector3.Cross(e0, e1);
        if (n.LengthSquared() > Tiny && !TriangleAxisOverlaps(n, v0, v1, v2, h)) return false;
        Span<Vector3> edges = [e0, e1, e2];
        for (var i = 0; i < 3; i++)
        {
            var e = edges[i];
            if (!TriangleAxisOverlaps(new Vector3(0f, -e.Z, e.Y), v0, v1, v2, h)) return false;
            if (!TriangleAxisOverlaps(new Vector3(e.Z, 0f, -e.X), v0, v1, v2, h)) return false;
            if (!TriangleAxisOverlaps(new Vector3(-e.Y, e.X, 0f), v0, v1, v2, h)) return false;
        }
        return true;
    }

    private static bool TriangleAxisOverlaps(Vector3 axis, Vector3 v0, Vector3 v1, Vector3 v2, Vector3 h)
    {
        if (axis.LengthSquared() < Tiny) return true;
        var p0 = Vector3.Dot(v0, axis);
        var p1 = Vector3.Dot(v1, axis);
        var p2 = Vector3.Dot(v2, axis);
        var r = (h.X * MathF.Abs(axis.X)) + (h.Y * MathF.Abs(axis.Y)) + (h.Z * MathF.Abs(axis.Z));
        return !(MathF.Min(p0, MathF.Min(p1, p2)) > r || MathF.Max(p0, MathF.Max(p1, p2)) < -r);
    }

    /// <summary>Separating-axis test of two triangles, coplanar ones included.</summary>
    public static bool TriangleTriangle(Vector3 a0, Vector3 a1, Vector3 a2, Vector3 b0, Vector3 b1, Vector3 b2)
    {
        Span<Vector3> ea = [a1 - a0, a2 - a1, a0 - a2];
        Span<Vector3> eb = [b1 - b0, b2 - b1, b0 - b2];
        var na = Vector3.Cross(ea[0], ea[1]);
        var nb = Vector3.Cross(eb[0], eb[1]);
        if (Separates(na, a0, a1, a2, b0, b1, b2) || Separates(nb, a0, a1, a2, b0, b1, b2)) return false;
        var parallel = true;
        for (var i = 0; i < 3; i++)
            for (var j = 0; j < 3; j++)
            {
                var axis = Vector3.Cross(ea[i], eb[j]);
                if (axis.LengthSquared() < 1e-10f) continue;
                parallel = false;
                if (Separates(axis, a0, a1, a2, b0, b1, b2)) return false;
            }
        if (!parallel && Vector3.Cross(na, nb).LengthSquared() > 1e-10f) return true;
        // Coplanar (or degenerate): the in-plane edge normals settle it.
        for (var i = 0; i < 3; i++)
        {
            if (Separates(Vector3.Cross(na, ea[i]), a0, a1, a2, b0, b1, b2)) return false;
            if (Separates(Vector3.Cross(nb, eb[i]), a0, a1, a2, b0, b1, b2)) return false;
        }
        return true;
    }

    private static bool Separates(Vector3 axis, Vector3 a0, Vector3 a1, Vector3 a2, Vector3 b0, Vector3 b1, Vector3 b2)
    {
        if (axis.LengthSquared() < 1e-12f) return false;
        var pa0 = Vector3.Dot(a0, axis);
        var pa1 = Vector3.Dot(a1, axis);
        var pa2 = Vector3.Dot(a2, axis);
        var pb0 = Vector3.Dot(b0, axis);
        var pb1 = Vector3.Dot(b1, axis);
        var pb2 = Vector3.Dot(b2, axis);
        return MathF.Max(pa0, MathF.Max(pa1, pa2)) < MathF.Min(pb0, MathF.Min(pb1, pb2)) ||
               MathF.Max(pb0, MathF.Max(pb1, pb2)) < MathF.Min(pa0, MathF.Min(pa1, pa2));
    }

    /// <summary>First t in [0, maxT] where the ray o + t d (d unit) enters the capsule ab of radius r; false when it starts inside.</summary>
    public static bool RayCapsule(Vector3 origin, Vector3 direction, Vector3 a, Vector3 b, float r, float maxT, out float t)
    {
        t = 0f;
        if (Vector3.DistanceSquared(origin, RayMath.ClosestOnSegment(origin, a, b)) < r * r) return false;
        var best = float.PositiveInfinity;
        var ba = b - a;
        var baba = ba.LengthSquared();
        if (baba > Tiny)
        {
            // The side: the infinite cylinder, kept where the hit projects inside the segment.
            var oa = origin - a;
            var bard = Vector3.Dot(ba, direction);
            var baoa = Vector3.Dot(ba, oa);
            var k2 = baba - (bard * bard);
            if (k2 > Tiny)
            {
                var k1 = (baba * Vector3.Dot(oa, direction)) - (baoa * bard);
                var k0 = (baba * oa.LengthSquared()) - (baoa * baoa) - (r * r * baba);
                var disc = (k1 * k1) - (k2 * k0);
                if (disc >= 0f)
                {
                    var hit = (-k1 - MathF.Sqrt(disc)) / k2;
                    var y = baoa + (hit * bard);
                    if (hit >= 0f && y > 0f && y < baba) best = hit;
                }
            }
        }
        if (RayMath.RaySphere(origin, direction, a, r, out var ta) && ta < best) best = ta;
        if (baba > Tiny && RayMath.RaySphere(origin, direction, b, r, out var tb) && tb < best) best = tb;
        if (best > maxT) return false;
        t = best;
        return true;
    }

    /// <summary>First t in [0, maxT] where the ray o + t d meets triangle abc, either face.</summary>
    public static bool RayTriangle(Vector3 origin, Vector3 direction, Vector3 a, Vector3 b, Vector3 c, float maxT, out float t)
    {
        t = 0f;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(direction, e2);
        var det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < Tiny) return false;
        var inv = 1f / det;
        var s = origin - a;
        var u = Vector3.Dot(s, p) * inv;
        if (u < 0f || u > 1f) return false;
        var q = Vector3.Cross(s, e1);
        var v = Vector3.Dot(direction, q) * inv;
        if (v < 0f || u + v > 1f) return false;
        t = Vector3.Dot(e2, q) * inv;
        return t >= 0f && t <= maxT;
    }

    /// <summary>First t where a ball of radius r moving along the ray touches triangle abc; false if it touches at the start.</summary>
    public static bool SweepSphereTriangle(Vector3 origin, Vector3 direction, float r, Vector3 a, Vector3 b, Vector3 c, float maxT, out float t)
    {
        t = 0f;
        if (Vector3.DistanceSquared(origin, ClosestOnTriangle(origin, a, b, c)) <= r * r) return false;
        var best = float.PositiveInfinity;
        var n = Vector3.Cross(b - a, c - a);
        var len = n.Length();
        if (len > Tiny)
        {
            // The ball touches the face when its centre crosses the face moved out by r on either side.
            var o = n * (r / len);
            if (RayTriangle(origin, direction, a + o, b + o, c + o, maxT, out var t1)) best = t1;
            if (RayTriangle(origin, direction, a - o, b - o, c - o, maxT, out var t2) && t2 < best) best = t2;
        }
        if (RayCapsule(origin, direction, a, b, r, maxT, out var te) && te < best) best = te;
        if (RayCapsule(origin, direction, b, c, r, maxT, out te) && te < best) best = te;
        if (RayCapsule(origin, direction, c, a, r, maxT, out te) && te < best) best = te;
        if (best > maxT) return false;
        t = best;
        return true;
    }

    /// <summary>First t where a ball of radius r moving along the ray touches the box; false if it touches at the start.</summary>
    public static bool SweepSphereBox(Vector3 origin, Vector3 direction, float r, in WorldShape box, float maxT, out float t)
    {
        t = 0f;
        if (Vector3.DistanceSquared(origin, ClosestOnBox(origin, box)) <= r * r) return false;
        // The box grown by a ball is three boxes each grown along one axis plus twelve edge capsules.
        var o = box.ToBox(origin);
        var d = new Vector3(Vector3.Dot(direction, box.AxisX), Vector3.Dot(direction, box.AxisY), Vector3.Dot(direction, box.AxisZ));
        var inv = RayMath.SafeInverse(d);
        var h = box.Half;
        var best = float.PositiveInfinity;
        Slab(o, inv, h + new Vector3(r, 0f, 0f), maxT, ref best);
        Slab(o, inv, h + new Vector3(0f, r, 0f), maxT, ref best);
        Slab(o, inv, h + new Vector3(0f, 0f, r), maxT, ref best);
        for (var i = 0; i < 4; i++)
        {
            var s1 = (i & 1) == 0 ? -1f : 1f;
            var s2 = (i & 2) == 0 ? -1f : 1f;
            EdgeCapsule(o, d, new Vector3(-h.X, s1 * h.Y, s2 * h.Z), new Vector3(h.X, s1 * h.Y, s2 * h.Z), r, maxT, ref best);
            EdgeCapsule(o, d, new Vector3(s1 * h.X, -h.Y, s2 * h.Z), new Vector3(s1 * h.X, h.Y, s2 * h.Z), r, maxT, ref best);
            EdgeCapsule(o, d, new Vector3(s1 * h.X, s2 * h.Y, -h.Z), new Vector3(s1 * h.X, s2 * h.Y, h.Z), r, maxT, ref best);
        }
        if (best > maxT) return false;
        t = best;
        return true;
    }

    private static void Slab(Vector3 o, Vector3 inv, Vector3 half, float maxT, ref float best)
    {
        if (RayMath.RayBox(o, inv, -half, half, MathF.Min(maxT, best), out var enter, out _) && enter < best) best = enter;
    }

    private static void EdgeCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r, float maxT, ref float best)
    {
        if (RayCapsule(o, d, a, b, r, MathF.Min(maxT, best), out var t) && t < best) best = t;
    }
}
