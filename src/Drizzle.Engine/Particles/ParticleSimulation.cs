using System.Runtime.CompilerServices;

namespace Drizzle.Engine.Particles;

/// <summary>Steps every active particle system of a world on the physics fixed step, after the colliders moved.</summary>
internal sealed class ParticleSimulation : IFrameSystem
{
    private readonly List<ParticleSystem> _systems = [];
    private bool _stepping;
    private bool _removed;
    private int _seeds;

    /// <summary>Systems enabled on active objects, in the order they woke.</summary>
    public IReadOnlyList<ParticleSystem> Systems => _systems;

    /// <summary>Seeds handed out in wake order, so a scene built the same way sprays the same way.</summary>
    public int NextSeed() => unchecked((++_seeds * (int)0x9E3779B1) ^ 0x5bd1e995);

    public void Add(ParticleSystem system)
    {
        system.registered = true;
        if (!_systems.Contains(system)) _systems.Add(system);
    }

    public void Remove(ParticleSystem system)
    {
        system.registered = false;
        if (_stepping) _removed = true;
        else _systems.Remove(system);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void FixedStep(float dt)
    {
        _stepping = true;
        try
        {
            // Systems woken during the step start on the next one.
            var count = _systems.Count;
            for (var i = 0; i < count; i++)
            {
                var s = _systems[i];
                if (s.registered) s.Simulate(dt);
            }
        }
        finally
        {
            _stepping = false;
        }
        if (_removed)
        {
            _removed = false;
            _systems.RemoveAll(static s => !s.registered);
        }
    }

    public void LateFrame() { }
}
