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
        return _worldRadius > 0f;
    }

    private protected override bool IntersectRay(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        var r = _worldRadius;
        if (Vector3.DistanceSquared(origin, RayMath.ClosestOnSegment(origin, _a, _b)) < r * r) return false;

        var best = float.PositiveInfinity;
        var ba = _b - _a;
        var baba = ba.LengthSquared();
        if (baba > 1e-12f)
        {
            // The side: the infinite cylinder, kept where the hit projects inside the segment.
            var oa = origin - _a;
            var bard = Vector3.Dot(ba, direction);
            var baoa = Vector3.Dot(ba, oa);
            var a = baba - (bard * bard);
            if (a > 1e-12f)
            {
                var b = (baba * Vector3.Dot(oa, direction)) - (baoa * bard);
                var c = (baba * oa.LengthSquared()) - (baoa * baoa) - (r * r * baba);
                var h = (b * b) - (a * c);
                if (h >= 0f)
                {
                    var t = (-b - MathF.Sqrt(h)) / a;
                    var y = baoa + (t * bard);
                    if (t >= 0f && y > 0f && y < baba) best = t;
                }
            }
        }
        if (RayMath.RaySphere(origin, direction, _a, r, out var ta) && ta < best) best = ta;
        if (RayMath.RaySphere(origin, direction, _b, r, out var tb) && tb < best) best = tb;
        if (best > maxDistance) return false;

        distance = best;
        var p = origin + (direction * best);
        normal = Vector3.Normalize(p - RayMath.ClosestOnSegment(p, _a, _b));
        return true;
    }
}
