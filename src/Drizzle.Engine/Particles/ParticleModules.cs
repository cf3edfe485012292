using System.Numerics;
using Drizzle.Engine.Physics;
using Drizzle.Engine.Rendering;

namespace Drizzle.Engine.Particles;

public enum ParticleSimulationSpace
{
    /// <summary>Particles live in the emitter's frame (position and rotation) and move with it.</summary>
    Local,

    /// <summary>Particles are left behind in the world once emitted.</summary>
    World,
}

public enum ParticleShapeType { Cone, Sphere, Box }

/// <summary>A burst of <see cref="Count"/> particles at <see cref="Time"/> seconds into each cycle.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>Cycle, start values and limits of a particle system.</summary>
public sealed class ParticleMainModule
{
    /// <summary>Length of one emission cycle in seconds.</summary>
    public float Duration { get; set; } = 5f;
    public bool Looping { get; set; } = true;
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Seconds a particle lives.</summary>
    public ParticleRange StartLifetime { get; set; } = 5f;

    /// <summary>Units per second along the shape's emission direction.</summary>
    public ParticleRange StartSpeed { get; set; } = 5f;

    /// <summary>Diameter in world units.</summary>
    public ParticleRange StartSize { get; set; } = 1f;

    /// <summary>Colour of new particles; particles keep the colour they were born with.</summary>
    public Color StartColor { get; set; } = Color.White;

    /// <summary>Multiplies the physics world's gravity.</summary>
    public float GravityModifier { get; set; }

    public ParticleSimulationSpace SimulationSpace { get; set; } = ParticleSimulationSpace.Local;

    /// <summary>Live particles at most; emission beyond it is dropped.</summary>
    public int MaxParticles { get; set; } = 1000;
}

/// <summary>How many particles are made: a steady rate and bursts at set times of the cycle.</summary>
public sealed class ParticleEmissionModule
{
    public bool Enabled { get; set; } = true;

    /// <summary>Particles per second of scaled time.</summary>
    public float RateOverTime { get; set; } = 10f;

    public List<ParticleBurst> Bursts { get; } = [];

    public ParticleEmissionModule AddBurst(float time, int count)
    {
        Bursts.Add(new ParticleBurst(time, count));
        return this;
    }
}

/// <summary>
/// Where particles start and which way they go, in the emitter's frame. The cone and the box emit along
/// the object's forward axis (+z); the sphere emits outward from its centre.
/// </summary>
public sealed class ParticleShapeModule
{
    public ParticleShapeType Type { get; set; } = ParticleShapeType.Cone;

    /// <summary>Cone half-angle in degrees (0 to 90): how far from forward a particle may head.</summary>
    public float Angle { get; set; } = 25f;

    /// <summary>Radius of the cone's base disc (across x and y) or of the sphere.</summary>
    public float Radius { get; set; } = 1f;

    /// <summary>Size of the box.</summary>
    public Vector3 BoxSize { get; set; } = Vector3.One;
}

/// <summary>Collision of particles with the world's colliders, and what a hit does to the particle.</summary>
public sealed class ParticleCollisionModule
{
    public bool Enabled { get; set; }

    /// <summary>Also hit trigger colliders.</summary>
    public bool CollidesWithTriggers { get; set; }

    /// <summary>Layers of the colliders particles meet (a bit per layer); all by default.</summary>
    public int CollidesWith { get; set; } = PhysicsWorld.AllLayers;

    /// <summary>Share of the speed into the surface that comes back out of it (0 stops, 1 mirrors).</summary>
    public float Bounce { get; set; } = 1f;

    /// <summary>Share of the whole speed lost on a hit (0 keeps it, 1 stops the particle).</summary>
    public float Dampen { get; set; }

    /// <summary>Share of the particle's start lifetime taken away by a hit; 1 kills it.</summary>
    public float LifetimeLoss { get; set; }

    /// <summary>Scales the collision radius, which is half the particle's size.</summary>
    public float RadiusScale { get; set; } = 1f;

    /// <summary>Calls <c>OnParticleCollision</c> on the emitter's components for each object hit in a step.</summary>
    public bool SendCollisionMessages { get; set; }
}
