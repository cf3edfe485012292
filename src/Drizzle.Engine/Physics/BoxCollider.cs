/*
 * Tests rays against an oriented box by carrying them into box space, where the box is centred on
 * the origin. Rebuild derives the matrices and half extents from the object's pose. IntersectRay
 * reads them, so it needs a Rebuild that returned true first.
 */
using System.Numerics;

namespace Drizzle.Engine.Physics;

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/>, both in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;
    private Matrix4x4 _toLocal;
    private Matrix4x4 _normalToWorld;
    private Vector3 _half;

    public Vector3 Center
    {
        get => _center;
        set { _center = value; ShapeChanged(); }
    }

    public Vector3 Size
    {
        get => _size;
        set { _size = value; ShapeChanged(); }
    }

    private protected override bool Rebuild(in Matrix4x4 toWorld, out Bounds bounds)
    {
        _half = Vector3.Abs(_size) * 0.5f;
        bounds = Bounds.Transform(_center, _half, toWorld);
        shape = WorldShape.Box(toWorld, _center, _half);
        var box = Matrix4x4.CreateTranslation(_center) * toWorld;
        // A zero scale flattens the box and leaves no inverse, so the pose is reported as
        // unusable.
        if (!Matrix4x4.Invert(box, out _toLocal)) return false;
        // The inverse transpose keeps normals perpendicular to their faces under uneven scale.
        _normalToWorld = Matrix4x4.Transpose(_toLocal);
        return true;
    }

    private protected override bool IntersectRay(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        // In box space t keeps its meaning: the direction is mapped but not renormalised.
        var o = Vector3.Transform(origin, _toLocal);
        var d = Vector3.TransformNormal(direction, _toLocal);
        var inv = RayMath.SafeInverse(d);
        // From z = -5 heading along +z with a half extent of 0.5, the z slab gives t1 = 4.5 and t2
        // = 5.5.
        var t1 = (-_half - o) * inv;
        var t2 = (_half - o) * inv;
        var lo = Vector3.Min(t1, t2);
        var hi = Vector3.Max(t1, t2);
        var tEnter = lo.X;
        var axis = 0;
        if (lo.Y > tEnter) { tEnter = lo.Y; axis = 1; }
        if (lo.Z > tEnter) { tEnter = lo.Z; axis = 2; }
        var tExit = MathF.Min(hi.X, MathF.Min(hi.Y, hi.Z));
        // The ray is inside only between the last slab entry and the first exit; a negative entry
        // means it starts inside or has the box behind it.
        if (tEnter > tExit || tEnter < 0f || tEnter > maxDistance) return false;
        var local = axis switch
        {
            0 => new Vector3(d.X > 0f ? -1f : 1f, 0f, 0f),
            1 => new Vector3(0f, d.Y > 0f ? -1f : 1f, 0f),
            _ => new Vector3(0f, 0f, d.Z > 0f ? -1f : 1f),
        };
        normal = Vector3.Normalize(Vector3.TransformNormal(local, _normalToWorld));
        distance = tEnter;
        return true;
    }
}
