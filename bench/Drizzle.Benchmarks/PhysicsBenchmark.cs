using System.Numerics;
using BenchmarkDotNet.Attributes;
using Drizzle.Engine;
using Drizzle.Engine.Particles;
using Drizzle.Engine.Physics;
using Drizzle.Engine.Scene;
using Drizzle.Engine.Timing;

namespace Drizzle.Benchmarks;

/// <summary>
/// An arena of 300 box props on a ground: a step's worth of short casts (what a few hundred movers and
/// emitters would ask), and one fixed step of 1,000 live particles raining onto it with collision messages.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBenchmark
{
    public const int Props = 300;
    public const int Casts = 2000;
    public const int LiveParticles = 1000;

    private World _world = null!;
    private Vector3[] _from = [];
    private Vector3[] _to = [];
    private IFrameSystem _physics = null!;
    private IFrameSystem _particles = null!;

    [GlobalSetup(Target = nameof(Raycasts))]
    public void SetupCasts()
    {
        _world = BuildArena();
        var random = new GameRandom(7);
        _from = new Vector3[Casts];
        _to = new Vector3[Casts];
        for (var i = 0; i < Casts; i++)
        {
            _from[i] = new Vector3(random.Range(-30f, 30f), random.Range(0.2f, 3f), random.Range(-22f, 22f));
            var dir = Vector3.Normalize(new Vector3(random.Range(-1f, 1f), random.Range(-1f, 0.3f), random.Range(-1f, 1f)));
            _to[i] = _from[i] + (dir * 2f);
        }
    }

    [GlobalSetup(Target = nameof(ParticleStep))]
    public void SetupParticles()
    {
        _world = BuildArena();
        for (var i = 0; i < 4; i++)
        {
            var emitter = new SceneObject("rain" + i);
            emitter.Transform.Position = new Vector3(-20f + (i * 13f), 8f, (i % 2 * 10f) - 5f);
            emitter.Transform.LookAt(emitter.Transform.Position - Vector3.UnitY);
            var system = emitter.AddComponent(new ParticleSystem());
            system.Main.MaxParticles = LiveParticles / 4;
            system.Main.StartLifetime = 1.5f;
            system.Main.StartSpeed = new ParticleRange(4f, 8f);
            system.Main.StartSize = 0.15f;
            system.Main.GravityModifier = 1f;
            system.Main.SimulationSpace = ParticleSimulationSpace.World;
            system.Shape.Angle = 35f;
            system.Shape.Radius = 2f;
            system.Emission.RateOverTime = 400f;
            system.Collision.Enabled = true;
            system.Collision.Bounce = 0.3f;
            system.Collision.SendCollisionMessages = true;
            emitter.AddComponent<EventReader>();
            _world.Scene.Add(emitter);
        }
        _physics = _world.Physics;
        _particles = _world.Particles;
        // Fill up to the cap and let the first hits and bounces settle into a steady state.
        for (var i = 0; i < 300; i++) _world.Step(_world.Time.FixedDeltaTime);
        var live = 0;
        var systems = new List<ParticleSystem>();
        _world.Scene.FindAll(systems);
        foreach (var s in systems) live += s.ParticleCount;
        if (live < LiveParticles * 0.95) throw new InvalidOperationException($"Only {live} particles are live.");
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    /// <summary>2,000 casts of 2 units through the props.</summary>
    [Benchmark]
    public int Raycasts()
    {
        var physics = _world.Physics;
        var hits = 0;
        for (var i = 0; i < Casts; i++)
            if (physics.Linecast(_from[i], _to[i], out _)) hits++;
        return hits;
    }

    /// <summary>One fixed step: colliders synced, then every particle moved and cast.</summary>
    [Benchmark]
    public void ParticleStep()
    {
        var dt = _world.Time.FixedDeltaTime;
        _physics.FixedStep(dt);
        _particles.FixedStep(dt);
    }

    /// <summary>A ground of 80 x 60 and 300 boxes of mixed sizes and turns in a 20 x 15 grid.</summary>
    public static World BuildArena()
    {
        var world = new World(new WorldOptions { Seed = 3 });
        var ground = new SceneObject("ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent(new BoxCollider { Size = new Vector3(80f, 1f, 60f) });
        world.Scene.Add(ground);
        var random = new GameRandom(11);
        for (var i = 0; i < Props; i++)
        {
            var prop = new SceneObject("prop" + i);
            var height = random.Range(0.5f, 3f);
            prop.Transform.Position = new Vector3(-28.5f + (i % 20 * 3f), height * 0.5f, -21f + (i / 20 * 3f));
            prop.Transform.LocalEulerAngles = new Vector3(0f, random.Range(0f, 90f), 0f);
            prop.AddComponent(new BoxCollider { Size = new Vector3(random.Range(0.6f, 1.8f), height, random.Range(0.6f, 1.8f)) });
            world.Scene.Add(prop);
        }
        return world;
    }
}

/// <summary>Reads each step's events for every object hit, as a painting emitter would.</summary>
public sealed class EventReader : Component
{
    private readonly List<ParticleCollisionEvent> _events = [];
    private ParticleSystem? _system;

    public int Events { get; private set; }

    protected internal override void OnStart() => _system = GetComponent<ParticleSystem>();

    protected internal override void OnParticleCollision(SceneObject other) => Events += _system?.GetCollisionEvents(other, _events) ?? 0;
}
