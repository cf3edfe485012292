using System.Numerics;
using BenchmarkDotNet.Attributes;
using Drizzle.Engine;
using Drizzle.Engine.Physics;
using Drizzle.Engine.Scene;

namespace Drizzle.Benchmarks;

/// <summary>
/// The prop arena (a ground and 300 boxes) with 40 trigger volumes sweeping over it in circles, as hit
/// volumes and sensing triggers do: one physics step moves them, tests their pairs and raises every
/// enter, stay and exit. A second case moves 20 character movers at 30 units per second through the props.
/// </summary>
[MemoryDiagnoser]
public class TriggerBenchmark
{
    public const int Triggers = 40;
    public const int Movers = 20;

    private World _world = null!;
    private IFrameSystem _physics = null!;
    private Transform[] _moving = [];
    private CharacterMover[] _movers = [];
    private Vector3[] _headings = [];
    private int _tick;

    [GlobalSetup(Target = nameof(PhysicsStep))]
    public void SetupTriggers()
    {
        _world = PhysicsBenchmark.BuildArena();
        _physics = _world.Physics;
        _moving = new Transform[Triggers];
        for (var i = 0; i < Triggers; i++)
        {
            var obj = new SceneObject("volume" + i);
            Collider volume = i % 2 == 0
                ? new SphereCollider { IsTrigger = true, Radius = 1.2f }
                : new CapsuleCollider { IsTrigger = true, Radius = 0.6f, Height = 2f };
            obj.AddComponent(volume);
            obj.AddComponent<TriggerCounter>();
            _world.Scene.Add(obj);
            _moving[i] = obj.Transform;
        }
        Place();
        // Let every pair be met once, so the dictionary and the pools have their steady size.
        for (var i = 0; i < 400; i++) PhysicsStep();
        if (_world.Physics.TriggerPairCount == 0) throw new InvalidOperationException("The volumes touch nothing.");
    }

    [GlobalSetup(Target = nameof(MoverStep))]
    public void SetupMovers()
    {
        _world = PhysicsBenchmark.BuildArena();
        _movers = new CharacterMover[Movers];
        _headings = new Vector3[Movers];
        for (var i = 0; i < Movers; i++)
        {
            var obj = new SceneObject("mover" + i);
            obj.Transform.Position = new Vector3(-27f + (i % 10 * 6f), 1f, i < 10 ? -19.5f : 19.5f);
            _movers[i] = obj.AddComponent(new CharacterMover());
            _world.Scene.Add(obj);
            var angle = i * 0.7f;
            _headings[i] = new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * 30f;
        }
        var blocked = 0;
        for (var i = 0; i < 200; i++) blocked += MoverStep();
        if (blocked == 0) throw new InvalidOperationException("The movers meet nothing.");
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    /// <summary>40 volumes moved, then one physics step: sync, pairs, callbacks.</summary>
    [Benchmark]
    public void PhysicsStep()
    {
        _tick++;
        Place();
        _physics.FixedStep(0.02f);
    }

    /// <summary>20 movers, each moving 0.6 units (30 units per second at the fixed step) with gravity.</summary>
    [Benchmark]
    public int MoverStep()
    {
        var blocked = 0;
        for (var i = 0; i < Movers; i++)
        {
            var mover = _movers[i];
            var flags = mover.Move((_headings[i] + new Vector3(0f, -2f, 0f)) * 0.02f);
            var p = mover.Transform.Position;
            if (MathF.Abs(p.X) > 29f || MathF.Abs(p.Z) > 21f)
            {
                // Back towards the middle, so the crowd stays among the props.
                _headings[i] = Vector3.Normalize(new Vector3(-p.X, 0f, -p.Z)) * 30f;
                continue;
            }
            if ((flags & CollisionFlags.Sides) == 0) continue;
            blocked++;
            // Turn away from what stopped it, so the crowd keeps running into things.
            _headings[i] = new Vector3(-_headings[i].Z, 0f, _headings[i].X);
        }
        return blocked;
    }

    private void Place()
    {
        for (var i = 0; i < _moving.Length; i++)
        {
            var angle = (_tick * 0.02f * (1f + (i % 5 * 0.2f))) + i;
            var center = new Vector3(-24f + (i % 8 * 7f), 1f, -18f + (i / 8 * 9f));
            _moving[i].Position = center + (new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * 3f);
        }
    }
}

/// <summary>Counts what a game component would react to.</summary>
public sealed class TriggerCounter : Component
{
    public int Enters { get; private set; }
    public int Stays { get; private set; }
    public int Exits { get; private set; }

    protected internal override void OnTriggerEnter(Collider other) => Enters++;

    protected internal override void OnTriggerStay(Collider other) => Stays++;

    protected internal override void OnTriggerExit(Collider other) => Exits++;
}
