using System.Numerics;
using BenchmarkDotNet.Attributes;
using Drizzle.Engine;
using Drizzle.Engine.Navigation;
using Drizzle.Engine.Physics;
using Drizzle.Engine.Rendering;
using Drizzle.Engine.Scene;
using Drizzle.Engine.Timing;

namespace Drizzle.Benchmarks;

/// <summary>
/// Twenty agents on a 120 x 120 arena (half-unit cells: 240 x 240) with walls, rows of box and cylinder
/// props and four long partitions. One frame each: agents wandering to random points on the far side,
/// agents chasing targets that move every frame (planning throttled), and a single plan from corner to corner.
/// </summary>
[MemoryDiagnoser]
public class NavigationBenchmark
{
    public const float ArenaSize = 120f;
    public const int AgentCount = 20;
    private const float Dt = 1f / 60f;

    private World _world = null!;
    private NavGrid _grid = null!;
    private NavAgent[] _agents = [];
    private GameRandom _random = null!;
    private readonly List<Vector3> _corners = [];
    private float _time;

    [GlobalSetup(Targets = [nameof(WanderStep), nameof(ChaseStep)])]
    public void Setup()
    {
        _world = BuildArena(out _grid);
        _random = new GameRandom(5);
        _agents = new NavAgent[AgentCount];
        for (var i = 0; i < AgentCount; i++)
        {
            var obj = new SceneObject("agent" + i);
            var agent = obj.AddComponent(new NavAgent { Speed = 9f, Acceleration = 30f, AngularSpeed = 720f, AutoBraking = false });
            _world.Scene.Add(obj);
            agent.Warp(RandomPoint(0));
            _agents[i] = agent;
        }
        // Settle into a steady state: every buffer grown, every agent well under way.
        for (var i = 0; i < 900; i++) WanderStep();
        for (var i = 0; i < 300; i++) ChaseStep();
    }

    [GlobalSetup(Target = nameof(PlanAcross))]
    public void SetupPlan()
    {
        _world = BuildArena(out _grid);
        PlanAcross();
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    /// <summary>Agents that arrived pick a point in the opposite quarter of the arena; one frame.</summary>
    [Benchmark]
    public void WanderStep()
    {
        for (var i = 0; i < _agents.Length; i++)
        {
            var a = _agents[i];
            if (!a.PathPending && a.RemainingDistance < 1.5f)
            {
                var p = a.Transform.Position;
                var quarter = (p.X < 0f ? 1 : 0) + (p.Z < 0f ? 2 : 0);
                a.SetDestination(RandomPoint(quarter));
            }
        }
        _world.Step(Dt);
    }

    /// <summary>Each agent follows one of four targets circling the arena, set as its destination every frame.</summary>
    [Benchmark]
    public void ChaseStep()
    {
        _time += Dt;
        for (var i = 0; i < _agents.Length; i++)
        {
            var angle = (_time * 0.4f) + (i % 4 * MathF.PI * 0.5f);
            _agents[i].SetDestination(new Vector3(MathF.Cos(angle) * 45f, 0f, MathF.Sin(angle) * 45f));
        }
        _world.Step(Dt);
    }

    /// <summary>One path from one corner of the arena to the opposite one.</summary>
    [Benchmark]
    public int PlanAcross()
    {
        var half = (ArenaSize * 0.5f) - 3f;
        _grid.CalculatePath(new Vector3(-half, 0f, -half), new Vector3(half, 0f, half), _corners);
        return _corners.Count;
    }

    private Vector3 RandomPoint(int quarter)
    {
        var half = (ArenaSize * 0.5f) - 2f;
        for (var attempt = 0; ; attempt++)
        {
            var x = _random.Range(2f, half) * ((quarter & 1) == 0 ? 1f : -1f);
            var z = _random.Range(2f, half) * ((quarter & 2) == 0 ? 1f : -1f);
            if (_grid.SamplePosition(new Vector3(x, 0f, z), 3f, out var p) || attempt > 20) return p;
        }
    }

    public static World BuildArena(out NavGrid grid)
    {
        var world = new World(new WorldOptions { Seed = 3 });
        var root = world.Scene.Create("arena");
        var half = ArenaSize * 0.5f;
        Box(root, new Vector3(0f, -0.5f, 0f), new Vector3(ArenaSize, 1f, ArenaSize), 0f);
        Box(root, new Vector3(0f, 1f, half), new Vector3(ArenaSize, 2f, 1f), 0f);
        Box(root, new Vector3(0f, 1f, -half), new Vector3(ArenaSize, 2f, 1f), 0f);
        Box(root, new Vector3(half, 1f, 0f), new Vector3(1f, 2f, ArenaSize), 0f);
        Box(root, new Vector3(-half, 1f, 0f), new Vector3(1f, 2f, ArenaSize), 0f);
        // Four partitions with gaps, so long paths have to wind.
        Box(root, new Vector3(-20f, 1f, 25f), new Vector3(70f, 2f, 1f), 0f);
        Box(root, new Vector3(20f, 1f, -25f), new Vector3(70f, 2f, 1f), 0f);
        Box(root, new Vector3(25f, 1f, 20f), new Vector3(1f, 2f, 40f), 0f);
        Box(root, new Vector3(-25f, 1f, -20f), new Vector3(1f, 2f, 40f), 0f);
        var random = new GameRandom(11);
        for (var i = 0; i < 64; i++)
        {
            var p = new Vector3(-49f + (i % 8 * 14f), 0f, -49f + (i / 8 * 14f));
            if (i % 2 == 0)
                Box(root, p + new Vector3(0f, 1f, 0f), new Vector3(random.Range(1f, 4f), 2f, random.Range(1f, 4f)), random.Range(0f, 90f));
            else
            {
                var prop = new SceneObject("cylinder");
                var d = random.Range(1.5f, 4f);
                prop.Transform.LocalPosition = p + new Vector3(0f, 1f, 0f);
                prop.Transform.LocalScale = new Vector3(d, 2f, d);
                prop.AddComponent<MeshCollider>().SetMesh(Mesh.Cylinder);
                prop.Transform.SetParent(root.Transform);
            }
        }
        grid = world.Navigation.Build(root, new NavGridSettings { CellSize = 0.5f, AgentRadius = 0.5f });
        return world;
    }

    private static void Box(SceneObject root, Vector3 position, Vector3 size, float yaw)
    {
        var obj = new SceneObject("box");
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalEulerAngles = new Vector3(0f, yaw, 0f);
        obj.AddComponent(new BoxCollider { Size = size });
        obj.Transform.SetParent(root.Transform);
    }
}
