using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Drizzle.Engine.Physics;

/// <summary>Ray helpers shared by the colliders and the index.</summary>
internal static class RayMath
{
    // A huge finite stand-in for 1/0, so slab tests never meet 0 * infinity.
    private const float Huge = 1e30f;

    public static Vector3 SafeInverse(Vector3 d)
    {
        var v = d.AsVector128();
        return Vector128.ConditionalSelect(Vector128.Equals(v, Vector128<float>.Zero), Vector128.Create(Huge), Vector128<float>.One / v).AsVector3();
    }

    /// <summary>Slab test of the ray o + t d (t in [0, maxT]) against a box; the entry and exit parameters on a hit.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool RayBox(Vector3 origin, Vector3 inverseDirection, Vector3 min, Vector3 max, float maxT, out float tEnter, out float tExit)
    {
        var t1 = ((min - origin) * inverseDirection).AsVector128();
        var t2 = ((max - origin) * inverseDirection).AsVector128();
        // The processor's own min and max: several times cheaper than the IEEE ones, and the same on
        // anything but NaN (refused below) and the sign of a zero (an entry of zero is made +0 below).
        var lo = Vector128.MinNative(t1, t2).WithElement(3, 0f);
        var hi = Vector128.MaxNative(t1, t2).WithElement(3, maxT);
        lo = Vector128.MaxNative(lo, Vector128.Shuffle(lo, Vector128.Create(1, 0, 3, 2)));
        hi = Vector128.MinNative(hi, Vector128.Shuffle(hi, Vector128.Create(1, 0, 3, 2)));
        lo = Vector128.MaxNative(lo, Vector128.Shuffle(lo, Vector128.Create(2, 3, 0, 1)));
        hi = Vector128.MinNative(hi, Vector128.Shuffle(hi, Vector128.Create(2, 3, 0, 1)));
        tEnter = lo.ToScalar();
        if (tEnter == 0f) tEnter = 0f;
        tExit = hi.ToScalar();
        return tEnter <= tExit && tExit <= maxT && Vector128.EqualsAll(t1, t1) && Vector128.EqualsAll(t2, t2);
    }

    /// <summary>Largest scale the matrix gives any of its axes.</summary>
    public static float MaxAxisScale(in Matrix4x4 m) => MathF.Sqrt(MathF.Max(AxisScaleSquared(m, 0), MathF.Max(AxisScaleSquared(m, 1), AxisScaleSquared(m, 2))));

    public static float AxisScale(in Matrix4x4 m, int axis) => MathF.Sqrt(AxisScaleSquared(m, axis));

    private static float AxisScaleSquared(in Matrix4x4 m, int axis) => axis switch
    {
        0 => (m.M11 * m.M11) + (m.M12 * m.M12) + (m.M13 * m.M13),
        1 => (m.M21 * m.M21) + (m.M22 * m.M22) + (m.M23 * m.M23),
        _ => (m.M31 * m.M31) + (m.M32 * m.M32) + (m.M33 * m.M33),
    };

    /// <summary>First t >= 0 where the ray enters a sphere; false when it misses or starts inside.</summary>
    public static bool RaySphere(Vector3 origin, Vector3 direction, Vector3 center, float radius, out float t)
    {
        t = 0f;
        var oc = origin - center;
        var c = oc.LengthSquared() - (radius * radius);
        if (c < 0f) return false;
        var b = Vector3.Dot(oc, direction);
        if (b > 0f) return false;
        var h = (b * b) - c;
        if (h < 0f) return false;
        t = -b - MathF.Sqrt(h);
        if (t < 0f) t = 0f;
        return true;
    }

    public static Vector3 ClosestOnSegment(Vector3 point, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        if (len2 < 1e-12f) return a;
        var s = Math.Clamp(Vector3.Dot(point - a, ab) / len2, 0f, 1f);
        return a + (ab * s);
    }
}
