using System.Numerics;
using Drizzle.Engine.Rendering;

namespace Drizzle.Engine.Particles;

/// <summary>
/// One live particle. Position and velocity are in the system's simulation space (the emitter's frame
/// for <see cref="ParticleSimulationSpace.Local"/>, the world otherwise); units per second; size is the
/// diameter in world units.
/// </summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float StartLifetime;
    public float RemainingLifetime;
    public float Size;
    public Color Color;

    public readonly float Age => StartLifetime - RemainingLifetime;
}
