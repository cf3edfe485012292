using System.Numerics;
using Drizzle.Engine.Physics;
using Drizzle.Engine.Scene;

namespace Drizzle.Engine.Particles;

/// <summary>A particle meeting a collider: where on the surface, the surface normal there, the particle's velocity on impact (all world space).</summary>
public readonly struct ParticleCollisionEvent(Vector3 intersection, Vector3 normal, Vector3 velocity, Collider collider)
{
    public Vector3 Intersection { get; } = intersection;
    public Vector3 Normal { get; } = normal;
    public Vector3 Velocity { get; } = velocity;
    public Collider Collider { get; } = collider;

    public SceneObject Other => Collider.SceneObject;
}
