using System.Numerics;

namespace Drizzle.Engine.Physics;

/// <summary>
/// A ball of <see cref="Radius"/> at <see cref="Center"/> (local space). It stays round: the radius is
/// scaled by the largest axis scale of the object.
/// </summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private Vector3 _worldCenter;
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

    /// <summary>Centre in world space as of the last sync.</summary>
    public Vector3 WorldCenter => _worldCenter;

    /// <summary>Radius in world units as of the last sync.</summary>
    public float WorldRadius => _worldRadius;

    private protected override bool Rebuild(in Matrix4x4 toWorld, out Bounds bounds)
    {
        _worldCenter = Vector3.Transform(_center, toWorld);
        _worldRadius = MathF.Abs(_radius) * RayMath.MaxAxisScale(toWorld);
        bounds = new Bounds(_worldCenter, new Vector3(_worldRadius * 2f));
        shape = new WorldShape { Kind = ShapeKind.Sphere, A = _worldCenter, B = _worldCenter, Radius = _worldRadius };
        return _worldRadius > 0f;
    }

    private protected override bool IntersectRay(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        normal = default;
        if (!RayMath.RaySphere(origin, direction, _worldCenter, _worldRadius, out distance) || distance > maxDistance) return false;
        normal = Vector3.Normalize(origin + (direction * distance) - _worldCenter);
        return true;
    }
}
