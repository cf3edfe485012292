/*
 * Turns a collider's placement into a world-space solid and measures its plan distance from a
 * vertical column. The factories bake the transform or end points into the fields once and pick a
 * Kind, giving None to a shape without size. ColumnDistance then discards shapes by height using
 * MinY and MaxY, and branches on Kind to a formula that reads only the fields that kind filled.
 * Distances are world units and bottom out at 0 on contact.
 */
using System.Numerics;
using Drizzle.Engine.Physics;

namespace Drizzle.Engine.Navigation;

/// <summary>
/// None is the zero value, so a default NavShape measures as infinitely far from every column.
/// </summary>
internal enum NavShapeKind
{
    None,
    UprightBox,
    Box,
    Sphere,
    Capsule,
    Cylinder,
}

/// <summary>
/// A solid in world space, reduced to what the grid asks of it: how close a vertical column (a standing
/// body's axis) comes to it. Upright boxes and cylinders, the usual walls and props, are measured exactly
/// in plan; a tilted box is sampled at a few heights.
/// </summary>
internal struct NavShape
{
    /// <summary>
    /// Both ends of the height span are sampled, which divides by this minus one, so it must stay
    /// at 2 or more.
    /// </summary>
    private const int TiltedSamples = 5;

    /// <summary>
    /// Kind decides which fields hold data: boxes fill the axes and Half, a capsule fills A, B and
    /// Radius but leaves Center at zero.
    /// </summary>
    public NavShapeKind Kind;
    public Vector3 Center;
    public Vector3 AxisX;
    public Vector3 AxisY;
    public Vector3 AxisZ;
    public Vector3 Half;
    public Vector3 A;
    public Vector3 B;
    public float Radius;
    public float MinY;
    public float MaxY;
    public Bounds Bounds;

    public static NavShape Box(in Matrix4x4 toWorld, Vector3 localCenter, Vector3 localSize)
    {
        var s = new NavShape { Center = Vector3.Transform(localCenter, toWorld) };
        // With row vectors, each matrix row is where a local axis lands, so its direction is the
        // world axis and its length the scale.
        s.AxisX = UnitAxis(new Vector3(toWorld.M11, toWorld.M12, toWorld.M13), out var sx);
        s.AxisY = UnitAxis(new Vector3(toWorld.M21, toWorld.M22, toWorld.M23), out var sy);
        s.AxisZ = UnitAxis(new Vector3(toWorld.M31, toWorld.M32, toWorld.M33), out var sz);
        // Scale moves into Half because the axes are now unit length: a local size of 2 scaled by
        // 3 gives a half extent of 3.
        s.Half = Vector3.Abs(localSize) * 0.5f * new Vector3(sx, sy, sz);
        s.Bounds = Bounds.Transform(localCenter, Vector3.Abs(localSize) * 0.5f, toWorld);
        s.MinY = s.Bounds.Min.Y;
        s.MaxY = s.Bounds.Max.Y;
        // A box flat along any axis is dropped. Otherwise a local Y within about 2.6 degrees of
        // vertical, either way up, takes the cheaper plan-only test.
        if (s.Half.X <= 0f || s.Half.Y <= 0f || s.Half.Z <= 0f) s.Kind = NavShapeKind.None;
        else s.Kind = MathF.Abs(s.AxisY.Y) > 0.999f ? NavShapeKind.UprightBox : NavShapeKind.Box;
        return s;
    }

    public static NavShape Sphere(Vector3 center, float radius) => new()
    {
        Kind = radius > 0f ? NavShapeKind.Sphere : NavShapeKind.None,
        Center = center,
        Radius = radius,
        Bounds = new Bounds(center, new Vector3(radius * 2f)),
        MinY = center.Y - radius,
        MaxY = center.Y + radius,
    };

    public static NavShape Capsule(Vector3 a, Vector3 b, float radius)
    {
        var bounds = Bounds.FromMinMax(Vector3.Min(a, b) - new Vector3(radius), Vector3.Max(a, b) + new Vector3(radius));
        return new NavShape
        {
            Kind = radius > 0f ? NavShapeKind.Capsule : NavShapeKind.None,
            A = a,
            B = b,
            Radius = radius,
            Bounds = bounds,
            MinY = bounds.Min.Y,
            MaxY = bounds.Max.Y,
        };
    }

    /// <summary>An upright cylinder: <paramref name="localSize"/> x and z are the diameter (the larger wins), y the height.</summary>
    public static NavShape Cylinder(in Matrix4x4 toWorld, Vector3 localCenter, Vector3 localSize)
    {
        var c = Vector3.Transform(localCenter, toWorld);
        UnitAxis(new Vector3(toWorld.M11, toWorld.M12, toWorld.M13), out var sx);
        UnitAxis(new Vector3(toWorld.M21, toWorld.M22, toWorld.M23), out var sy);
        UnitAxis(new Vector3(toWorld.M31, toWorld.M32, toWorld.M33), out var sz);
        // Only centre and scale are taken from the matrix; rotation is ignored. Sizes x 2 at scale
        // 1 and z 1 at scale 3 give a radius of 1.5.
        var r = MathF.Max(MathF.Abs(localSize.X) * sx, MathF.Abs(localSize.Z) * sz) * 0.5f;
        var h = MathF.Abs(localSize.Y) * sy * 0.5f;
        return new NavShape
        {
            Kind = r > 0f && h > 0f ? NavShapeKind.Cylinder : NavShapeKind.None,
            Center = c,
            Radius = r,
            MinY = c.Y - h,
            MaxY = c.Y + h,
            Bounds = new Bounds(c, new Vector3(r * 2f, h * 2f, r * 2f)),
        };
    }

    /// <summary>
    /// Distance from the column at (<paramref name="x"/>, <paramref name="z"/>) between heights
    /// <paramref name="yLo"/> and <paramref name="yHi"/> to the shape: 0 when it passes through, infinity when
    /// the shape lies wholly above or below.
    /// </summary>
    public readonly float ColumnDistance(float x, float z, float yLo, float yHi)
    {
        // Touching heights still count as overlap. Callers must pass yLo no greater than yHi, or
        // the clamp in the sphere case throws.
        if (Kind == NavShapeKind.None || yHi < MinY || yLo > MaxY) return float.PositiveInfinity;
        switch (Kind)
        {
            case NavShapeKind.UprightBox:
            {
                var dx = x - Center.X;
                var dz = z - Center.Z;
                // The offset is projected on the box's own axis and only the part beyond the half
                // extent counts. Offsets 4 and 5 from an unturned box with halves of 1 leave 3 and
                // 4, so the distance is 5.
                var px = MathF.Max(MathF.Abs((dx * AxisX.X) + (dz * AxisX.Z)) - Half.X, 0f);
                var pz = MathF.Max(MathF.Abs((dx * AxisZ.X) + (dz * AxisZ.Z)) - Half.Z, 0f);
                return MathF.Sqrt((px * px) + (pz * pz));
            }
            case NavShapeKind.Box:
            {
                // Clipping to the shape's heights spends all samples where the box is; the overlap
                // test above keeps lo at or below hi.
                var lo = MathF.Max(yLo, MinY);
                var hi = MathF.Min(yHi, MaxY);
                var best = float.PositiveInfinity;
                for (var i = 0; i < TiltedSamples; i++)
                {
                    // A span from 0 to 2 is sampled at 0, 0.5, 1, 1.5 and 2. The closest height
                    // may fall between samples, so the result can exceed the true distance.
                    var y = lo + ((hi - lo) * i / (TiltedSamples - 1));
                    best = MathF.Min(best, BoxDistance(new Vector3(x, y, z)));
                }
                return best;
            }
            case NavShapeKind.Sphere:
            {
                // The column point nearest the centre has the centre's height clamped to the span.
                // With centre height 5, radius 4, a span of 0 to 1 and a plan offset of 3, the
                // distance is 5 - 4 = 1.
                var p = new Vector3(x, Math.Clamp(Center.Y, yLo, yHi), z);
                return MathF.Max(Vector3.Distance(p, Center) - Radius, 0f);
            }
            case NavShapeKind.Capsule:
            {
                // The capsule is its core segment A-B thickened by Radius, so a segment-to-segment
                // distance less the radius suffices.
                var d = SegmentDistance(new Vector3(x, yLo, z), new Vector3(x, yHi, z), A, B);
                return MathF.Max(d - Radius, 0f);
            }
            case NavShapeKind.Cylinder:
            {
                // Heights are already known to overlap, so the plan distance alone decides.
                var dx = x - Center.X;
                var dz = z - Center.Z;
                return MathF.Max(MathF.Sqrt((dx * dx) + (dz * dz)) - Radius, 0f);
            }
            default:
                return float.PositiveInfinity;
        }
    }

    /// <summary>
    /// Full 3D distance from a point to the box, 0 inside; dot products give world units only
    /// because the axes are unit length.
    /// </summary>
    private readonly float BoxDistance(Vector3 p)
    {
        var d = p - Center;
        var ex = MathF.Max(MathF.Abs(Vector3.Dot(d, AxisX)) - Half.X, 0f);
        var ey = MathF.Max(MathF.Abs(Vector3.Dot(d, AxisY)) - Half.Y, 0f);
        var ez = MathF.Max(MathF.Abs(Vector3.Dot(d, AxisZ)) - Half.Z, 0f);
        return MathF.Sqrt((ex * ex) + (ey * ey) + (ez * ez));
    }

    /// <summary>Shortest distance between segments p1-q1 and p2-q2.</summary>
    internal static float SegmentDistance(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2) =>
        MathF.Sqrt(Physics.ShapeMath.ClosestSegmentSegment(p1, q1, p2, q2, out _, out _));

    /// <summary>
    /// A zero-length axis returns zero rather than NaN, and its zero length makes the size zero,
    /// which the factories turn into None.
    /// </summary>
    private static Vector3 UnitAxis(Vector3 v, out float length)
    {
        length = v.Length();
        return length > 1e-12f ? v / length : Vector3.Zero;
    }
}
