using System.Numerics;

namespace Drizzle.Engine.Physics;

/// <summary>
/// A capsule along the object's local y axis: <see cref="Height"/> from tip to tip, <see cref="Radius"/>
/// around the axis, centred on <see cref="Center"/>. The height follows the y scale, the radius the larger
/// of the x and z scales, so the capsule stays round.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;
    private Vector3 _a;
    private Vector3 _b;
    private float _worldRadius;

    public Vector3 Center
    {
        get => _center;
        set { _center = value; ShapeChanged(); }
    }

    public float Radius
    {
        get => _radius;
        set { _radius = value; ShapeChanged(); }
    }

    public float Height
    {
        get => _height;
        set { _height = value; ShapeChanged(); }
    }

    /// <summary>The ends of the capsule's inner segment in world space, as of the last sync.</summary>
    public (Vector3 Bottom, Vector3 Top) WorldSegment => (_a, _b);

    public float WorldRadius => _worldRadius;

    private protected override bool Rebuild(in Matrix4x4 toWorld, out Bounds bounds)
    {
        var c = Vector3.Transform(_center, toWorld);
        var axis = Vector3.TransformNormal(Vector3.UnitY, toWorld);
        var ys = axis.Length();
        _worldRadius = MathF.Abs(_radius) * MathF.Max(RayMath.AxisScale(toWorld, 0), RayMath.AxisScale(toWorld, 2));
        var half = ys > 1e-12f ? MathF.Max(0f, (MathF.Abs(_height) * ys * 0.5f) - _worldRadius) : 0f;
        var up = ys > 1e-12f ? axis / ys : Vector3.UnitY;
        _a = c - (up * half);
        _b = c + (up * half);
        bounds = Bounds.FromMinMax(Vector3.Min(_a, _b) - new Vector3(_worldRadius), Vector3.Max(_a, _b) + new Vector3(_worldRadius));
        shape = new WorldShape { Kind = ShapeKind.Capsule, A = _a, B = _b, Radius = _worldRadius };
        return _worldRadius > 0f;
    }

    private protected override bool IntersectRay(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        normal = default;
        if (!ShapeMath.RayCapsule(origin, direction, _a, _b, _worldRadius, maxDistance, out distance)) return false;
        var p = origin + (direction * distance);
        normal = Vector3.Normalize(p - RayMath.ClosestOnSegment(p, _a, _b));
        return true;
    }
}
