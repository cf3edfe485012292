/*
 * Supplies an axis-aligned box for cheap overlap tests ahead of exact shape work. Only the centre
 * and half extents are stored; min, max and size are derived on each read. The constructor and
 * FromMinMax take full sizes or corners, while Transform fills the fields directly with the box
 * enclosing a rotated or scaled one.
 */
using System.Numerics;

namespace Drizzle.Engine.Physics;

/// <summary>An axis-aligned box in world space, kept as a centre and half extents.</summary>
public struct Bounds(Vector3 center, Vector3 size) : IEquatable<Bounds>
{
    public Vector3 Center = center;
    /// <summary>
    /// Abs keeps the extents from going negative: a size of -2 gives 1, and FromMinMax tolerates
    /// swapped corners.
    /// </summary>
    public Vector3 Extents = Vector3.Abs(size) * 0.5f;

    public readonly Vector3 Size => Extents * 2f;
    public readonly Vector3 Min => Center - Extents;
    public readonly Vector3 Max => Center + Extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public readonly bool Contains(Vector3 point)
    {
        var d = Vector3.Abs(point - Center);
        return d.X <= Extents.X && d.Y <= Extents.Y && d.Z <= Extents.Z;
    }

    public readonly bool Intersects(Bounds other)
    {
        // Boxes overlap when the centre distance is within the summed extents on all three axes;
        // touching faces count.
        var d = Vector3.Abs(other.Center - Center);
        var e = other.Extents + Extents;
        return d.X <= e.X && d.Y <= e.Y && d.Z <= e.Z;
    }

    /// <summary>The box a local box (centre, half extents) becomes under <paramref name="toWorld"/>.</summary>
    public static Bounds Transform(Vector3 localCenter, Vector3 localExtents, in Matrix4x4 toWorld)
    {
        var c = Vector3.Transform(localCenter, toWorld);
        // Each world extent is the sum of the absolute projections of the local axes.
        var e = new Vector3(
            (MathF.Abs(toWorld.M11) * localExtents.X) + (MathF.Abs(toWorld.M21) * localExtents.Y) + (MathF.Abs(toWorld.M31) * localExtents.Z),
            (MathF.Abs(toWorld.M12) * localExtents.X) + (MathF.Abs(toWorld.M22) * localExtents.Y) + (MathF.Abs(toWorld.M32) * localExtents.Z),
            (MathF.Abs(toWorld.M13) * localExtents.X) + (MathF.Abs(toWorld.M23) * localExtents.Y) + (MathF.Abs(toWorld.M33) * localExtents.Z));
        // The constructor would halve e again, so the fields are set directly. A unit cube turned
        // 45 degrees about y gets e.X = 0.354 + 0.354 = 0.707.
        return new Bounds { Center = c, Extents = e };
    }

    public readonly bool Equals(Bounds other) => Center == other.Center && Extents == other.Extents;

    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);

    public override readonly int GetHashCode() => HashCode.Combine(Center, Extents);

    public static bool operator ==(Bounds x, Bounds y) => x.Equals(y);

    public static bool operator !=(Bounds x, Bounds y) => !x.Equals(y);

    public override readonly string ToString() => $"Bounds(center {Center}, size {Size})";
}
