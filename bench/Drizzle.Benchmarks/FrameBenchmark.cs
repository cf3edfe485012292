using System.Numerics;
using BenchmarkDotNet.Attributes;
using Drizzle.Engine;
using Drizzle.Engine.Scene;
using Drizzle.Engine.Tweening;

namespace Drizzle.Benchmarks;

/// <summary>One frame of a busy arena: 1,000 components moving their objects and 500 tweens that never end.</summary>
[MemoryDiagnoser]
public class FrameBenchmark
{
    public const int Components = 1000;
    public const int Tweens = 500;

    private World _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = BuildWorld();
        // Warm up: starts done, lists grown, tweens past their first lap.
        for (var i = 0; i < 600; i++) _world.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark]
    public void Step() => _world.Step(1f / 60f);

    /// <summary>About three hundred objects in small families, carrying the components and the tweens.</summary>
    public static World BuildWorld()
    {
        var world = new World(new WorldOptions { Seed = 1 });
        var objects = new List<SceneObject>();
        for (var family = 0; objects.Count < 300; family++)
        {
            var root = world.Scene.Create("family" + family);
            root.Transform.LocalPosition = new Vector3(family % 10 * 4f, 0f, family / 10 * 4f);
            objects.Add(root);
            for (var c = 0; c < 4; c++)
            {
                var child = world.Scene.Create("member", root.Transform);
                child.Transform.LocalPosition = new Vector3(c - 1.5f, 0.5f, 0f);
                objects.Add(child);
            }
        }
        for (var i = 0; i < Components; i++)
        {
            var obj = objects[i % objects.Count];
            if (i % 2 == 0) obj.AddComponent<Drifter>().Speed = 0.5f + (i % 7);
            else obj.AddComponent<Spinner>().DegreesPerSecond = 30f + (i % 11);
        }
        var values = new float[Tweens / 2];
        for (var i = 0; i < Tweens / 2; i++)
        {
            var slot = i;
            world.Tweens.To(() => values[slot], v => values[slot] = v, 100f, 3f + (i % 5)).SetLoops(-1).SetEase(Ease.InOutSine);
            var target = objects[(i * 7) % objects.Count].Transform;
            world.Tweens.Move(target, target.Position + new Vector3(0f, 2f, 0f), 2f + (i % 3)).SetLoops(-1, yoyo: true).SetEase(Ease.Linear);
        }
        return world;
    }
}

/// <summary>Walks its object back and forth along x.</summary>
public sealed class Drifter : Component
{
    private float _phase;

    public float Speed { get; set; } = 1f;

    protected internal override void OnUpdate()
    {
        _phase += Time.DeltaTime * Speed;
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X + (MathF.Sin(_phase) * 0.01f), p.Y, p.Z);
    }
}

/// <summary>Turns its object about y and reads back where it ended up in the world.</summary>
public sealed class Spinner : Component
{
    public float DegreesPerSecond { get; set; } = 45f;

    public Vector3 LastPosition { get; private set; }

    protected internal override void OnUpdate()
    {
        Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, DegreesPerSecond * MathUtil.Deg2Rad * Time.DeltaTime);
        LastPosition = Transform.Position;
    }
}
