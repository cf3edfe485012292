using System.Numerics;
using System.Runtime.CompilerServices;
using Drizzle.Engine.Physics;
using Drizzle.Engine.Scene;
using Drizzle.Engine.Timing;

namespace Drizzle.Engine.Navigation;

/// <summary>
/// The grids, agents and obstacles of one world. Once a frame, after the late updates, it carves what the
/// obstacles cover, plans the paths agents asked for (up to <see cref="PlanningBudget"/> cells searched per
/// frame; the rest wait a frame with their path pending), moves every agent along its path, and pushes
/// agents that overlap apart. Everything runs in registration order, so a run repeats exactly.
/// </summary>
public sealed class NavigationWorld : IFrameSystem
{
    private readonly GameTime _time;
    private readonly PhysicsWorld _physics;
    private readonly List<NavGrid> _grids = [];
    private readonly List<NavAgent> _agents = [];
    private readonly List<NavObstacle> _obstacles = [];
    private readonly List<Bounds> _released = [];
    private readonly Queue<NavAgent> _queue = new();
    private Vector3[] _push = [];
    private double _clock;

    public NavigationWorld(GameTime time, PhysicsWorld physics)
    {
        _time = time;
        _physics = physics;
    }

    public IReadOnlyList<NavGrid> Grids => _grids;

    public IReadOnlyList<NavAgent> Agents => _agents;

    public IReadOnlyList<NavObstacle> Obstacles => _obstacles;

    /// <summary>Asks the window to draw the grids and the agents' paths over the scene.</summary>
    public bool ShowGrid { get; set; }

    /// <summary>
    /// Cells a frame's planning may search before further requests wait for the next frame. A search once
    /// begun runs to its end, and the first of each frame always begins, so no request waits for ever.
    /// </summary>
    public int PlanningBudget { get; set; } = 8_000;

    /// <summary>A destination that keeps moving is planned for at most this often (seconds)...</summary>
    public float RepathInterval { get; set; } = 0.2f;

    /// <summary>...unless it moved this far from where the path was planned to.</summary>
    public float RepathDistance { get; set; } = 3f;

    /// <summary>How fast overlapping agents are pushed apart, in units per second at most.</summary>
    public float SeparationSpeed { get; set; } = 6f;

    /// <summary>Paths planned in the last frame.</summary>
    public int PlansLastFrame { get; private set; }

    /// <summary>Cells searched in the last frame.</summary>
    public int CellsSearchedLastFrame { get; private set; }

    /// <summary>Paths planned since the world began.</summary>
    public long PlansTotal { get; private set; }

    /// <summary>Scaled seconds the navigation has run.</summary>
    internal double Clock => _clock;

    /// <summary>Builds a grid over the colliders under <paramref name="root"/> and adds it.</summary>
    public NavGrid Build(SceneObject root, NavGridSettings? settings = null)
    {
        var grid = NavGrid.FromObject(root, settings);
        Add(grid);
        return grid;
    }

    /// <summary>Builds a grid over every registered collider inside <paramref name="area"/> and adds it.</summary>
    public NavGrid Build(Bounds area, NavGridSettings? settings = null)
    {
        var grid = NavGrid.FromBounds(_physics, area, settings);
        Add(grid);
        return grid;
    }

    public void Add(NavGrid grid)
    {
        if (grid.Owner == this) return;
        if (grid.Owner is not null) throw new InvalidOperationException("The grid already belongs to another world's navigation.");
        grid.Owner = this;
        _grids.Add(grid);
        RecarveAll(grid);
    }

    public bool Remove(NavGrid grid)
    {
        if (grid.Owner != this) return false;
        _grids.Remove(grid);
        grid.Owner = null;
        for (var i = 0; i < _agents.Count; i++)
            if (_agents[i].grid == grid) _agents[i].LoseGrid();
        return true;
    }

    /// <summary>The first grid whose cells cover <paramref name="point"/> in plan.</summary>
    public NavGrid? GridAt(Vector3 point)
    {
        for (var i = 0; i < _grids.Count; i++)
            if (_grids[i].Contains(point)) return _grids[i];
        return null;
    }

    /// <summary>The walkable point nearest <paramref name="point"/> within <paramref name="maxDistance"/> on any grid.</summary>
    public bool SamplePosition(Vector3 point, float maxDistance, out Vector3 nearest)
    {
        nearest = point;
        var best = float.PositiveInfinity;
        var found = false;
        for (var i = 0; i < _grids.Count; i++)
        {
            if (!_grids[i].SamplePosition(point, maxDistance, out var p)) continue;
            var d = Vector2.DistanceSquared(new Vector2(p.X, p.Z), new Vector2(point.X, point.Z));
            if (d < best)
            {
                best = d;
                nearest = p;
                found = true;
            }
        }
        return found;
    }

    /// <summary>Line of sight over the grid under <paramref name="from"/>; true when blocked (see <see cref="NavGrid.Raycast"/>).</summary>
    public bool Raycast(Vector3 from, Vector3 to, out Vector3 hitPoint)
    {
        var grid = GridAt(from);
        if (grid is null)
        {
            hitPoint = from;
            return true;
        }
        return grid.Raycast(from, to, out hitPoint);
    }

    /// <summary>Carves what the obstacles cover now, without waiting for the end of the frame.</summary>
    public void SyncObstacles()
    {
        for (var i = 0; i < _released.Count; i++) Recarve(_released[i]);
        _released.Clear();
        for (var i = 0; i < _obstacles.Count; i++)
        {
            var o = _obstacles[i];
            if (!o.Refresh(out var before)) continue;
            var after = o.shape.Bounds;
            Recarve(Bounds.FromMinMax(Vector3.Min(before.Min, after.Min), Vector3.Max(before.Max, after.Max)));
        }
    }

    void IFrameSystem.FixedStep(float dt) { }

    void IFrameSystem.LateFrame() => Step(_time.DeltaTime);

    internal void Step(float dt)
    {
        _clock += dt;
        SyncObstacles();
        for (var i = 0; i < _agents.Count; i++) _agents[i].Prepare(this);
        Plan();
        for (var i = 0; i < _agents.Count; i++) _agents[i].Advance(dt);
        Separate(dt);
        for (var i = 0; i < _agents.Count; i++) _agents[i].Finish(dt);
    }

    internal void Register(NavAgent agent)
    {
        if (agent.navigation is not null) return;
        agent.navigation = this;
        _agents.Add(agent);
    }

    internal void Unregister(NavAgent agent)
    {
        if (agent.navigation != this) return;
        _agents.Remove(agent);
        agent.navigation = null;
    }

    internal void Register(NavObstacle obstacle)
    {
        if (obstacle.navigation is not null) return;
        obstacle.navigation = this;
        obstacle.carving = false;
        _obstacles.Add(obstacle);
    }

    internal void Unregister(NavObstacle obstacle)
    {
        if (obstacle.navigation != this) return;
        _obstacles.Remove(obstacle);
        obstacle.navigation = null;
        if (obstacle.carving) _released.Add(obstacle.shape.Bounds);
        obstacle.carving = false;
    }

    internal void Enqueue(NavAgent agent)
    {
        if (agent.queued) return;
        agent.queued = true;
        _queue.Enqueue(agent);
    }

    internal void RecarveAll(NavGrid grid) => grid.Recarve(grid.Bounds, _obstacles);

    private void Recarve(in Bounds region)
    {
        for (var i = 0; i < _grids.Count; i++) _grids[i].Recarve(region, _obstacles);
    }

    private void Plan()
    {
        var plans = 0;
        var cells = 0;
        while (_queue.Count > 0 && (plans == 0 || cells < PlanningBudget))
        {
            var agent = _queue.Dequeue();
            agent.queued = false;
            if (agent.navigation != this) continue;
            cells += agent.Plan(this);
            plans++;
        }
        PlansLastFrame = plans;
        CellsSearchedLastFrame = cells;
        PlansTotal += plans;
    }

    /// <summary>
    /// Which way to step aside for another agent at <paramref name="toOther"/> (unit, in plan) when walking
    /// along <paramref name="heading"/> into it: away from the side it is on. Pushing straight back only,
    /// two agents walking into each other would stand chest to chest for good.
    /// </summary>
    private static Vector3 Sidestep(Vector3 heading, Vector3 toOther)
    {
        if (Vector3.Dot(heading, toOther) <= 0f) return Vector3.Zero;
        var right = new Vector3(heading.Z, 0f, -heading.X);
        return Vector3.Dot(right, toOther) > 0f ? -right : right;
    }

    /// <summary>Pairs closer than their radii share the overlap, each moved at most <see cref="SeparationSpeed"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Separate(float dt)
    {
        var n = _agents.Count;
        if (n < 2 || dt <= 0f) return;
        if (_push.Length < n) _push = new Vector3[Math.Max(n, _push.Length * 2)];
        Array.Clear(_push, 0, n);
        for (var i = 0; i < n; i++)
        {
            var a = _agents[i];
            if (!a.Separates) continue;
            var pa = a.position;
            for (var j = i + 1; j < n; j++)
            {
                var b = _agents[j];
                if (!b.Separates || b.grid != a.grid) continue;
                var reach = a.Radius + b.Radius;
                var dx = b.position.X - pa.X;
                var dz = b.position.Z - pa.Z;
                var d2 = (dx * dx) + (dz * dz);
                if (d2 >= reach * reach) continue;
                var d = MathF.Sqrt(d2);
                Vector3 dir;
                if (d > 1e-4f) dir = new Vector3(dx / d, 0f, dz / d);
                else
                {
                    // Standing on the same spot: part them along a direction of their own, so it repeats.
                    var angle = (i * 2.3999632f) + j;
                    dir = new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle));
                }
                var half = (reach - d) * 0.5f;
                _push[i] += (Sidestep(a.Heading, dir) - dir) * half;
                _push[j] += (Sidestep(b.Heading, -dir) + dir) * half;
            }
        }
        var max = SeparationSpeed * dt;
        for (var i = 0; i < n; i++)
        {
            var p = _push[i];
            var len = p.Length();
            if (len < 1e-6f) continue;
            if (len > max) p *= max / len;
            _agents[i].Push(p);
        }
    }
}
