using System.Numerics;
using System.Runtime.InteropServices;
using Drizzle.Engine.Physics;
using Drizzle.Engine.Scene;

namespace Drizzle.Engine.Navigation;

/// <summary>
/// Walks its object over the grid under it. <see cref="SetDestination"/> asks for a path, which is planned
/// at the end of the frame (later when the frame's planning budget is spent): until then
/// <see cref="PathPending"/> is true. The agent then runs along the path's corners at up to
/// <see cref="Speed"/>, speeding up and slowing down by <see cref="Acceleration"/>, turning its object
/// towards where it goes at <see cref="AngularSpeed"/>, and keeps its feet on the ground (plus
/// <see cref="BaseOffset"/>). A destination that moves a little keeps the path and only moves its end when
/// the way there is clear, and is planned for again at most every <see cref="NavigationWorld.RepathInterval"/>;
/// one that jumps further than <see cref="NavigationWorld.RepathDistance"/> is planned for at once. When
/// an obstacle closes cells under the rest of the path, the agent plans again that frame.
/// </summary>
public sealed class NavAgent : Component
{
    private const float CheckInterval = 0.5f;

    private readonly List<Vector3> _corners = [];
    private Vector3 _destination;
    private bool _hasDestination;
    private bool _pending;
    private double _planDue = double.PositiveInfinity;
    private double _lastPlan = double.NegativeInfinity;
    private double _nextCheck;
    private NavPathStatus _status = NavPathStatus.Invalid;
    private Vector3 _plannedGoal;
    private int _pathVersion;
    private int _next;
    private float _speed;
    private Vector3 _velocity;
    private Vector3 _frameStart;
    private Vector3 _heading;
    private bool _placed;

    internal NavigationWorld? navigation;
    internal NavGrid? grid;
    internal bool queued;
    internal Vector3 position;

    /// <summary>Top speed in units per second.</summary>
    public float Speed { get; set; } = 3.5f;

    /// <summary>How fast the speed changes, in units per second squared (braking too).</summary>
    public float Acceleration { get; set; } = 8f;

    /// <summary>How fast the object turns to face where it goes, in degrees per second.</summary>
    public float AngularSpeed { get; set; } = 120f;

    /// <summary>The agent counts as there this far from the end of its path, and slows to a stop.</summary>
    public float StoppingDistance { get; set; }

    /// <summary>Slow down in time to stop at the end of the path; without it the agent runs at full speed up to the end.</summary>
    public bool AutoBraking { get; set; } = true;

    /// <summary>Room the agent takes among other agents.</summary>
    public float Radius { get; set; } = 0.5f;

    /// <summary>Height of the object's origin above the ground.</summary>
    public float BaseOffset { get; set; }

    public bool UpdateRotation { get; set; } = true;

    /// <summary>Push apart from other agents that come closer than both radii.</summary>
    public bool AvoidOthers { get; set; } = true;

    /// <summary>Brakes to a halt on its path (keeping the path) while set; goes on when cleared.</summary>
    public bool IsStopped { get; set; }

    /// <summary>Where the agent was last sent; its own position when it has not been sent anywhere.</summary>
    public Vector3 Destination
    {
        get => _hasDestination ? _destination : Transform.Position;
        set => SetDestination(value);
    }

    /// <summary>A path was asked for and is not planned yet.</summary>
    public bool PathPending => _pending;

    public bool HasPath => _corners.Count >= 2;

    /// <summary>How far the current path gets; <see cref="NavPathStatus.Invalid"/> while there is none.</summary>
    public NavPathStatus PathStatus => _status;

    /// <summary>Distance left along the path (in plan); 0 without a path.</summary>
    public float RemainingDistance
    {
        get
        {
            var n = _corners.Count;
            if (n < 2 || _next >= n) return 0f;
            var d = Flat(position, _corners[_next]);
            for (var i = _next; i < n - 1; i++) d += Flat(_corners[i], _corners[i + 1]);
            return d;
        }
    }

    /// <summary>How the agent moved over the last frame; setting it sets the speed along the path (zero stops it dead).</summary>
    public Vector3 Velocity
    {
        get => _velocity;
        set
        {
            _velocity = value;
            _speed = new Vector2(value.X, value.Z).Length();
        }
    }

    /// <summary>The corner the agent heads for; its position when it has no path.</summary>
    public Vector3 SteeringTarget => HasPath ? _corners[Math.Min(_next, _corners.Count - 1)] : position;

    /// <summary>The path's corners from where it was planned to its end.</summary>
    public ReadOnlySpan<Vector3> PathCorners => CollectionsMarshal.AsSpan(_corners);

    /// <summary>Index in <see cref="PathCorners"/> of <see cref="SteeringTarget"/>.</summary>
    public int NextCorner => _next;

    /// <summary>The grid the agent stands on, if any.</summary>
    public NavGrid? Grid => grid;

    public bool IsOnNavGrid => grid is not null && grid.IsWalkable(position);

    internal bool Separates => AvoidOthers && grid is not null && navigation is not null;

    /// <summary>Which way the path took the agent this frame (unit, in plan); zero when it did not walk.</summary>
    internal Vector3 Heading => _heading;

    /// <summary>Sends the agent to <paramref name="target"/>; false when it is not switched on in a world.</summary>
    public bool SetDestination(Vector3 target)
    {
        _destination = target;
        _hasDestination = true;
        var nav = navigation;
        if (nav is null) return false;
        var now = nav.Clock;
        var far = Flat(target, _plannedGoal) > nav.RepathDistance;
        if (_pending)
        {
            if (far) _planDue = Math.Min(_planDue, now);
            return true;
        }
        if (!HasPath || far) Request(now);
        else if (Flat(target, _plannedGoal) > 1e-4f && !TryMoveEnd(target)) Request(Math.Max(now, _lastPlan + nav.RepathInterval));
        return true;
    }

    /// <summary>
    /// Puts the agent at the walkable point nearest <paramref name="target"/> (within a few units) at once,
    /// without walking, and drops its path. False, and no move, when a grid covers the point but nothing
    /// walkable is near; off every grid it goes exactly there.
    /// </summary>
    public bool Warp(Vector3 target)
    {
        var p = target;
        var g = navigation?.GridAt(target);
        if (g is not null)
        {
            if (!g.SamplePosition(target, MathF.Max(2f, Radius * 4f), out p)) return false;
            p.Y = g.GroundHeight(p) + BaseOffset;
        }
        grid = g;
        ClearPath();
        _hasDestination = false;
        _placed = true;
        position = p;
        _frameStart = p;
        Transform.Position = p;
        return true;
    }

    /// <summary>Drops the path and any pending request; the agent stands still.</summary>
    public void ResetPath() => ClearPath();

    protected internal override void OnEnable()
    {
        position = Transform.Position;
        _frameStart = position;
        _placed = false;
        grid = null;
        World.Navigation.Register(this);
        // A destination given while switched off is taken up now.
        if (_hasDestination) Request(World.Navigation.Clock);
    }

    protected internal override void OnDisable()
    {
        navigation?.Unregister(this);
        ClearPath();
        grid = null;
    }

    internal void LoseGrid()
    {
        grid = null;
        _placed = false;
        ClearPath();
    }

    /// <summary>Start of the frame: where the agent stands, whether its path still holds, and whether to plan now.</summary>
    internal void Prepare(NavigationWorld nav)
    {
        position = Transform.Position;
        _frameStart = position;
        _heading = Vector3.Zero;
        if (grid is null || !grid.Contains(position)) grid = nav.GridAt(position);
        var g = grid;
        if (g is null) return;
        var now = nav.Clock;
        if (!_placed)
        {
            _placed = true;
            if (!g.IsWalkable(position) && g.SamplePosition(position, MathF.Max(2f, Radius * 4f), out var p))
                position = new Vector3(p.X, position.Y, p.Z);
        }
        if (HasPath && g.Version != _pathVersion)
        {
            // Closed under the rest of the path: plan now. Changed beside it: a better way may have
            // opened, so plan again on the usual beat.
            if (PathTouchesChange(g)) Request(RestBlocked(g) ? now : _lastPlan + nav.RepathInterval);
            _pathVersion = g.Version;
        }
        if (HasPath && !_pending && _next < _corners.Count && now >= _nextCheck)
        {
            // Pushed by others or slid along a wall: make sure the way to the next corner is still open.
            _nextCheck = now + CheckInterval;
            if (g.BlockedAt(position, _corners[_next]) >= 0f) Request(now);
        }
        if (_pending && !queued && _planDue <= now) nav.Enqueue(this);
    }

    /// <summary>Plans the path asked for; returns the cells searched.</summary>
    internal int Plan(NavigationWorld nav)
    {
        if (!_pending) return 0;
        grid ??= nav.GridAt(position);
        _pending = false;
        _planDue = double.PositiveInfinity;
        _lastPlan = nav.Clock;
        _nextCheck = nav.Clock + CheckInterval;
        var target = _hasDestination ? _destination : position;
        _plannedGoal = target;
        _next = 1;
        if (grid is null)
        {
            _corners.Clear();
            _status = NavPathStatus.Invalid;
            return 1;
        }
        _pathVersion = grid.Version;
        var finder = grid.Pathfinder;
        _status = finder.Plan(position, target, _corners);
        return finder.LastExpanded + 1;
    }

    /// <summary>Runs along the path for <paramref name="dt"/> seconds.</summary>
    internal void Advance(float dt)
    {
        var g = grid;
        var n = _corners.Count;
        if (g is null || dt <= 0f) return;
        if (n < 2 || _next >= n)
        {
            _speed = 0f;
            return;
        }
        var remaining = RemainingDistance;
        var target = IsStopped || remaining <= StoppingDistance ? 0f : Speed;
        if (AutoBraking && target > 0f && Acceleration > 0f)
            target = MathF.Min(target, MathF.Sqrt(2f * Acceleration * (remaining - StoppingDistance)));
        // No acceleration at all means no ramp: the speed changes at once.
        _speed = MoveTowards(_speed, target, Acceleration > 0f ? Acceleration * dt : float.PositiveInfinity);
        var step = _speed * dt;
        var p = position;
        // Close to a corner with the next one in sight: take it as rounded. Others crowding the same
        // corner would otherwise keep everyone from ever touching it.
        var near = MathF.Max(Radius, g.CellSize);
        while (_next < n - 1 && Flat(p, _corners[_next]) <= near && g.BlockedAt(p, _corners[_next + 1]) < 0f) _next++;
        while (step > 0f && _next < n)
        {
            var c = _corners[_next];
            var dx = c.X - p.X;
            var dz = c.Z - p.Z;
            var d = MathF.Sqrt((dx * dx) + (dz * dz));
            if (d > 1e-6f) _heading = new Vector3(dx / d, 0f, dz / d);
            if (d <= step)
            {
                p = new Vector3(c.X, p.Y, c.Z);
                step -= d;
                _next++;
            }
            else
            {
                p += _heading * step;
                step = 0f;
            }
        }
        if (_next >= n) _speed = 0f;
        var moved = g.ConstrainMove(position, p);
        // Something closed the way since the plan: slide for now and plan again.
        if (moved != p && !_pending) Request(navigation?.Clock ?? 0d);
        position = moved;
    }

    internal void Push(Vector3 offset)
    {
        if (grid is not null) position = grid.ConstrainMove(position, position + offset);
    }

    /// <summary>End of the frame: feet on the ground, facing the way it goes, velocity from what it did.</summary>
    internal void Finish(float dt)
    {
        var g = grid;
        if (g is null)
        {
            _velocity = Vector3.Zero;
            return;
        }
        position.Y = g.GroundHeight(position) + BaseOffset;
        if (dt > 0f)
        {
            var v = (position - _frameStart) / dt;
            _velocity = new Vector3(v.X, 0f, v.Z);
        }
        Transform.Position = position;
        if (UpdateRotation && _heading != Vector3.Zero && dt > 0f) Turn(dt);
    }

    private void Turn(float dt)
    {
        var f = Transform.Forward;
        var current = MathF.Atan2(f.X, f.Z);
        var wanted = MathF.Atan2(_heading.X, _heading.Z);
        var delta = wanted - current;
        while (delta > MathF.PI) delta -= 2f * MathF.PI;
        while (delta < -MathF.PI) delta += 2f * MathF.PI;
        var max = AngularSpeed * MathUtil.Deg2Rad * dt;
        var yaw = current + Math.Clamp(delta, -max, max);
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
    }

    private void Request(double due)
    {
        _pending = true;
        _planDue = Math.Min(_planDue, due);
    }

    /// <summary>Moves the end of a complete path to <paramref name="target"/> when the last leg can go straight there.</summary>
    private bool TryMoveEnd(Vector3 target)
    {
        var g = grid;
        var n = _corners.Count;
        if (g is null || _status != NavPathStatus.Complete || n < 2 || !g.IsWalkable(target)) return false;
        var from = _next >= n - 1 ? position : _corners[n - 2];
        if (g.BlockedAt(from, target) >= 0f) return false;
        _corners[n - 1] = new Vector3(target.X, g.GroundHeight(target), target.Z);
        if (_next >= n) _next = n - 1;
        _plannedGoal = target;
        return true;
    }

    private bool PathTouchesChange(NavGrid g)
    {
        var min = position;
        var max = position;
        for (var i = _next; i < _corners.Count; i++)
        {
            min = Vector3.Min(min, _corners[i]);
            max = Vector3.Max(max, _corners[i]);
        }
        // A cell or two of margin: a change beside the path may open a shorter way or close a corner.
        var margin = g.CellSize * 2f;
        if (!g.CellRect(Bounds.FromMinMax(min, max), margin, out var x0, out var z0, out var x1, out var z1)) return false;
        return g.ChangedSince(_pathVersion, x0, z0, x1, z1);
    }

    private bool RestBlocked(NavGrid g)
    {
        var n = _corners.Count;
        if (_next >= n) return false;
        if (g.BlockedAt(position, _corners[_next]) >= 0f) return true;
        for (var i = _next; i < n - 1; i++)
            if (g.BlockedAt(_corners[i], _corners[i + 1]) >= 0f) return true;
        return false;
    }

    private void ClearPath()
    {
        _corners.Clear();
        _pending = false;
        _planDue = double.PositiveInfinity;
        _status = NavPathStatus.Invalid;
        _next = 0;
        _speed = 0f;
        _velocity = Vector3.Zero;
    }

    private static float Flat(Vector3 a, Vector3 b)
    {
        var dx = a.X - b.X;
        var dz = a.Z - b.Z;
        return MathF.Sqrt((dx * dx) + (dz * dz));
    }

    private static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + (MathF.Sign(target - current) * maxDelta);
}
