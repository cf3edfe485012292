using System.Numerics;

namespace Drizzle.Engine.Physics;

internal enum ShapeKind
{
    Sphere,
    Capsule,
    Box,
    Mesh,
}

/// <summary>
/// A collider's shape in world space as of its last sync, in the one form the overlap, contact and cast
/// code reads. A sphere is a capsule whose ends meet; a box keeps unit axes and half extents along them.
/// </summary>
internal struct WorldShape
{
    public ShapeKind Kind;

    /// <summary>Sphere and box: the centre. Capsule: the bottom end of the inner segment.</summary>
    public Vector3 A;

    /// <summary>Capsule: the top end of the inner segment. Sphere: the centre again.</summary>
    public Vector3 B;

    public float Radius;

    public Vector3 AxisX;
    public Vector3 AxisY;
    public Vector3 AxisZ;

    /// <summary>Box: half extents along <see cref="AxisX"/>, <see cref="AxisY"/>, <see cref="AxisZ"/>.</summary>
    public Vector3 Half;

    public readonly bool IsRound => Kind is ShapeKind.Sphere or ShapeKind.Capsule;

    public readonly Vector3 ToBox(Vector3 world)
    {
        var d = world - A;
        return new Vector3(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
    }

    public readonly Vector3 FromBox(Vector3 local) => A + (AxisX * local.X) + (AxisY * local.Y) + (AxisZ * local.Z);

    public readonly Vector3 BoxAxis(int i) => i == 0 ? AxisX : i == 1 ? AxisY : AxisZ;

    public static WorldShape Box(in Matrix4x4 toWorld, Vector3 localCenter, Vector3 localHalf)
    {
        var shape = new WorldShape { Kind = ShapeKind.Box, A = Vector3.Transform(localCenter, toWorld) };
        // Unit axes and their scales; a sheared parent makes this an approximation, which props never need.
        shape.AxisX = Axis(new Vector3(toWorld.M11, toWorld.M12, toWorld.M13), Vector3.UnitX, out var sx);
        shape.AxisY = Axis(new Vector3(toWorld.M21, toWorld.M22, toWorld.M23), Vector3.UnitY, out var sy);
        shape.AxisZ = Axis(new Vector3(toWorld.M31, toWorld.M32, toWorld.M33), Vector3.UnitZ, out var sz);
        shape.Half = localHalf * new Vector3(sx, sy, sz);
        return shape;
    }

    private static Vector3 Axis(Vector3 v, Vector3 fallback, out float length)
    {
        length = v.Length();
        return length > 1e-12f ? v / length : fallback;
    }
}
