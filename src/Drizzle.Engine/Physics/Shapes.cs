using System.Numerics;
using System.Runtime.CompilerServices;

namespace Drizzle.Engine.Physics;

/// <summary>Where a probing shape meets a collider: a point on the collider, its outward normal there, and the gap (negative when they overlap).</summary>
internal struct Feature
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Separation;

    /// <summary>The point is on an edge or corner of a box or mesh, not inside one of its faces.</summary>
    public bool Edge;
}

/// <summary>
/// Exact shape-against-shape work on synced colliders: overlap tests for triggers, touching features for
/// contacts and the character mover, sphere sweeps and closest points. Spheres and capsules are handled
/// as one kind, a rounded segment. Scratch lists come from the caller so nothing here allocates.
/// </summary>
internal static class Shapes
{
    private const float Tiny = 1e-6f;

    public static Vector3 ClosestPoint(Collider c, Vector3 p)
    {
        ref readonly var s = ref c.shape;
        switch (s.Kind)
        {
            case ShapeKind.Sphere:
            case ShapeKind.Capsule:
                var q = RayMath.ClosestOnSegment(p, s.A, s.B);
                var d = Vector3.Distance(p, q);
                return d <= s.Radius ? p : q + ((p - q) * (s.Radius / d));
            case ShapeKind.Box:
                return ShapeMath.ClosestOnBox(p, s);
            default:
                return ((MeshCollider)c).ClosestOnSurface(p);
        }
    }

    /// <summary>
    /// Whether two colliders' shapes touch or overlap. Where one is a mesh, <paramref name="witness"/> (one of its
    /// triangles, or -1) is tried first and becomes the triangle that touched.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool Overlap(Collider a, Collider b, List<int> scratchA, List<int> scratchB, ref int witness)
    {
        var ka = a.shape.Kind;
        var kb = b.shape.Kind;
        if (ka == ShapeKind.Mesh && kb == ShapeKind.Mesh) return MeshMesh((MeshCollider)a, (MeshCollider)b, scratchA, scratchB);
        if (b.shape.IsRound || (ka == ShapeKind.Mesh))
        {
            (a, b) = (b, a);
            (ka, kb) = (kb, ka);
        }
        // Now a is round or a box, and b is not round unless a is round too.
        if (a.shape.IsRound) return RoundedTouches(a.shape.A, a.shape.B, a.shape.Radius, b, ref witness);
        if (kb == ShapeKind.Box) return ShapeMath.BoxBox(a.shape, b.shape, 0f, out _, out _);
        var boxProbe = new BoxProbe((MeshCollider)b, a.shape);
        return ((MeshCollider)b).AnyTriangle(a.Bounds, ref boxProbe, ref witness);
    }

    /// <summary>Whether the ball or capsule (segment p0p1, radius r) touches the collider.</summary>
    public static bool RoundedTouches(Vector3 p0, Vector3 p1, float r, Collider target)
    {
        var witness = -1;
        return RoundedTouches(p0, p1, r, target, ref witness);
    }

    /// <summary>Whether the ball or capsule touches the collider, trying a mesh's <paramref name="witness"/> triangle first.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool RoundedTouches(Vector3 p0, Vector3 p1, float r, Collider target, ref int witness)
    {
        ref readonly var s = ref target.shape;
        switch (s.Kind)
        {
            case ShapeKind.Sphere:
            case ShapeKind.Capsule:
                var reach = r + s.Radius;
                return ShapeMath.ClosestSegmentSegment(p0, p1, s.A, s.B, out _, out _) <= reach * reach;
            case ShapeKind.Box:
                return ShapeMath.SegmentBox(p0, p1, s, out _, out _) <= r * r;
            default:
                var mesh = (MeshCollider)target;
                var probe = new RoundedProbe(mesh, p0, p1, r);
                return mesh.AnyTriangle(RoundedBounds(p0, p1, r), ref probe, ref witness);
        }
    }

    /// <summary>Whether a triangle of the mesh comes within the radius of the segment.</summary>
    private readonly struct RoundedProbe(MeshCollider mesh, Vector3 p0, Vector3 p1, float r) : ITriangleVisitor
    {
        public bool Visit(int triangle)
        {
            mesh.GetTriangle(triangle, out var a, out var b, out var c);
            return ShapeMath.SegmentTriangle(p0, p1, a, b, c, out _, out _) <= r;
        }
    }

    /// <summary>Whether a triangle of the mesh touches the box.</summary>
    private readonly struct BoxProbe(MeshCollider mesh, WorldShape box) : ITriangleVisitor
    {
        public bool Visit(int triangle)
        {
            mesh.GetTriangle(triangle, out var a, out var b, out var c);
            return ShapeMath.BoxTriangle(box, a, b, c, 0f);
        }
    }

    private static bool MeshMesh(MeshCollider a, MeshCollider b, List<int> scratchA, List<int> scratchB)
    {
        if (!a.Bounds.Intersects(b.Bounds)) return false;
        scratchA.Clear();
        a.GatherTriangles(b.Bounds, scratchA);
        for (var i = 0; i < scratchA.Count; i++)
        {
            a.GetTriangle(scratchA[i], out var a0, out var a1, out var a2);
            scratchB.Clear();
            b.GatherTriangles(Bounds.FromMinMax(Vector3.Min(a0, Vector3.Min(a1, a2)), Vector3.Max(a0, Vector3.Max(a1, a2))), scratchB);
            for (var j = 0; j < scratchB.Count; j++)
            {
                b.GetTriangle(scratchB[j], out var b0, out var b1, out var b2);
                if (ShapeMath.TriangleTriangle(a0, a1, a2, b0, b1, b2)) return true;
            }
        }
        return false;
    }

    private static bool OnBoxEdge(Vector3 point, in WorldShape box)
    {
        var l = Vector3.Abs(box.ToBox(point)) - box.Half + new Vector3(1e-4f);
        return (l.X >= 0f ? 1 : 0) + (l.Y >= 0f ? 1 : 0) + (l.Z >= 0f ? 1 : 0) >= 2;
    }

    public static Bounds RoundedBounds(Vector3 p0, Vector3 p1, float r) =>
        Bounds.FromMinMax(Vector3.Min(p0, p1) - new Vector3(r), Vector3.Max(p0, p1) + new Vector3(r));

    /// <summary>
    /// Every place where the rounded segment (p0p1, radius r) comes within <paramref name="gap"/> of the
    /// collider: one for a sphere, capsule or box, one per near triangle of a mesh.
    /// </summary>
    public static void RoundedFeatures(Vector3 p0, Vector3 p1, float r, Collider target, float gap, List<int> scratch, List<Feature> into)
    {
        ref readonly var s = ref target.shape;
        switch (s.Kind)
        {
            case ShapeKind.Sphere:
            case ShapeKind.Capsule:
            {
                var d2 = ShapeMath.ClosestSegmentSegment(p0, p1, s.A, s.B, out var onProbe, out var onTarget);
                var reach = r + s.Radius + gap;
                if (d2 > reach * reach) return;
                var d = MathF.Sqrt(d2);
                var n = d > Tiny ? (onProbe - onTarget) / d : Vector3.UnitY;
                into.Add(new Feature { Point = onTarget + (n * s.Radius), Normal = n, Separation = d - r - s.Radius });
                return;
            }
            case ShapeKind.Box:
            {
                var d2 = ShapeMath.SegmentBox(p0, p1, s, out var onProbe, out var onBox);
                if (d2 > (r + gap) * (r + gap)) return;
                if (d2 > Tiny * Tiny)
                {
                    var d = MathF.Sqrt(d2);
                    into.Add(new Feature { Point = onBox, Normal = (onProbe - onBox) / d, Separation = d - r, Edge = OnBoxEdge(onBox, s) });
                    return;
                }
                // The core reaches inside: leave through the nearest face.
                var depth = ShapeMath.BoxPushOut(p0, p1, r, s, out var face);
                var toFace = ShapeMath.Radius(s, face) - Vector3.Dot(onProbe - s.A, face);
                into.Add(new Feature { Point = onProbe + (face * toFace), Normal = face, Separation = -depth });
                return;
            }
            default:
            {
                var mesh = (MeshCollider)target;
                scratch.Clear();
                mesh.GatherTriangles(RoundedBounds(p0, p1, r + gap), scratch);
                for (var i = 0; i < scratch.Count; i++)
                {
                    mesh.GetTriangle(scratch[i], out var a, out var b, out var c);
                    var d = ShapeMath.SegmentTriangle(p0, p1, a, b, c, out var onProbe, out var onTri);
                    if (d > r + gap) continue;
                    var n = Vector3.Cross(b - a, c - a);
                    var len = n.Length();
                    n = len > Tiny * Tiny ? n / len : Vector3.UnitY;
                    if (d > Tiny)
                    {
                        var away = (onProbe - onTri) / d;
                        // Off the face's own normal, the nearest point is on the triangle's rim.
                        into.Add(new Feature { Point = onTri, Normal = away, Separation = d - r, Edge = MathF.Abs(Vector3.Dot(away, n)) < 0.999f });
                        continue;
                    }
                    // The core passes through the face: push towards the side the farther end lies on.
                    var da = Vector3.Dot(p0 - onTri, n);
                    var db = Vector3.Dot(p1 - onTri, n);
                    if ((MathF.Abs(da) >= MathF.Abs(db) ? da : db) < 0f)
                    {
                        n = -n;
                        da = -da;
                        db = -db;
                    }
                    var depth = r + MathF.Max(0f, -MathF.Min(da, db));
                    into.Add(new Feature { Point = onTri, Normal = n, Separation = -depth });
                }
                return;
            }
        }
    }

    /// <summary>Places where a box probe comes within <paramref name="gap"/> of the collider; normals point out of the collider.</summary>
    public static void BoxFeatures(in WorldShape box, in Bounds boxBounds, Collider target, float gap, List<int> scratch, List<Feature> into)
    {
        ref readonly var s = ref target.shape;
        switch (s.Kind)
        {
            case ShapeKind.Sphere:
            case ShapeKind.Capsule:
            {
                // Seen from the round shape, then turned round.
                var from = into.Count;
                BoxFromRounded(s.A, s.B, s.Radius, box, gap, into);
                for (var i = from; i < into.Count; i++)
                {
                    var f = into[i];
                    // From the box's surface to the round one's, along the shared normal.
                    f.Point += f.Normal * f.Separation;
                    f.Normal = -f.Normal;
                    into[i] = f;
                }
                return;
            }
            case ShapeKind.Box:
            {
                if (!ShapeMath.BoxBox(box, s, gap, out var n, out var depth)) return;
                // The corner of the probe that reaches deepest along the normal, brought onto the other box.
                var corner = box.A -
                    (box.AxisX * (box.Half.X * MathF.Sign(Vector3.Dot(box.AxisX, n)))) -
                    (box.AxisY * (box.Half.Y * MathF.Sign(Vector3.Dot(box.AxisY, n)))) -
                    (box.AxisZ * (box.Half.Z * MathF.Sign(Vector3.Dot(box.AxisZ, n))));
                into.Add(new Feature { Point = ShapeMath.ClosestOnBox(corner, s), Normal = n, Separation = -depth });
                return;
            }
            default:
            {
                var mesh = (MeshCollider)target;
                scratch.Clear();
                var grown = boxBounds;
                grown.Extents += new Vector3(gap);
                mesh.GatherTriangles(grown, scratch);
                for (var i = 0; i < scratch.Count; i++)
                {
                    mesh.GetTriangle(scratch[i], out var a, out var b, out var c);
                    if (!ShapeMath.BoxTriangle(box, a, b, c, gap)) continue;
                    var q = ShapeMath.ClosestOnTriangle(box.A, a, b, c);
                    var n = Vector3.Cross(b - a, c - a);
                    var len = n.Length();
                    n = len > Tiny * Tiny ? n / len : Vector3.UnitY;
                    var side = Vector3.Dot(box.A - q, n);
                    if (side < 0f)
                    {
                        n = -n;
                        side = -side;
                    }
                    into.Add(new Feature { Point = q, Normal = n, Separation = side - ShapeMath.Radius(box, n) });
                }
                return;
            }
        }
    }

    /// <summary>The rounded shape probing the box: the box's point and normal towards the round shape.</summary>
    private static void BoxFromRounded(Vector3 p0, Vector3 p1, float r, in WorldShape box, float gap, List<Feature> into)
    {
        var d2 = ShapeMath.SegmentBox(p0, p1, box, out var onRound, out var onBox);
        if (d2 > (r + gap) * (r + gap)) return;
        if (d2 > Tiny * Tiny)
        {
            var d = MathF.Sqrt(d2);
            into.Add(new Feature { Point = onBox, Normal = (onRound - onBox) / d, Separation = d - r });
            return;
        }
        var depth = ShapeMath.BoxPushOut(p0, p1, r, box, out var face);
        var toFace = ShapeMath.Radius(box, face) - Vector3.Dot(onRound - box.A, face);
        into.Add(new Feature { Point = onRound + (face * toFace), Normal = face, Separation = -depth });
    }

    /// <summary>
    /// Where a ball of radius <paramref name="r"/> moving from <paramref name="origin"/> along the unit
    /// <paramref name="direction"/> first touches the collider within <paramref name="maxT"/>. A collider
    /// (or, for a mesh, a triangle) that the ball touches at the start is not hit.
    /// </summary>
    public static bool SweepSphere(Collider target, Vector3 origin, Vector3 direction, float r, float maxT, List<int> scratch, out float t, out Vector3 point, out Vector3 normal)
    {
        ref readonly var s = ref target.shape;
        point = default;
        normal = default;
        Vector3 center;
        switch (s.Kind)
        {
            case ShapeKind.Sphere:
            case ShapeKind.Capsule:
            {
                if (!ShapeMath.RayCapsule(origin, direction, s.A, s.B, s.Radius + r, maxT, out t)) return false;
                center = origin + (direction * t);
                var q = RayMath.ClosestOnSegment(center, s.A, s.B);
                normal = Direction(center - q, direction);
                point = q + (normal * s.Radius);
                return true;
            }
            case ShapeKind.Box:
            {
                if (!ShapeMath.SweepSphereBox(origin, direction, r, s, maxT, out t)) return false;
                center = origin + (direction * t);
                point = ShapeMath.ClosestOnBox(center, s);
                normal = Direction(center - point, direction);
                return true;
            }
            default:
            {
                var mesh = (MeshCollider)target;
                scratch.Clear();
                mesh.GatherAlongRay(origin, direction, maxT, r, scratch);
                t = maxT;
                var found = -1;
                for (var i = 0; i < scratch.Count; i++)
                {
                    mesh.GetTriangle(scratch[i], out var a, out var b, out var c);
                    if (ShapeMath.SweepSphereTriangle(origin, direction, r, a, b, c, t, out var ti) && (found < 0 || ti < t))
                    {
                        t = ti;
                        found = scratch[i];
                    }
                }
                if (found < 0) return false;
                mesh.GetTriangle(found, out var fa, out var fb, out var fc);
                center = origin + (direction * t);
                point = ShapeMath.ClosestOnTriangle(center, fa, fb, fc);
                normal = Direction(center - point, direction);
                return true;
            }
        }
    }

    private static Vector3 Direction(Vector3 v, Vector3 along)
    {
        var len = v.Length();
        return len > Tiny ? v / len : -along;
    }
}
