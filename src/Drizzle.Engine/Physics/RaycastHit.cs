using System.Numerics;
using Drizzle.Engine.Scene;

namespace Drizzle.Engine.Physics;

/// <summary>Where a ray met a collider: the surface point, its outward normal and the distance along the ray.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider Collider;

    public readonly SceneObject SceneObject => Collider.SceneObject;

    public readonly Transform Transform => Collider.Transform;
}
