using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Drizzle.Engine.Physics;

/// <summary>
/// The colliders of one world and the queries against them. Colliders are kept in a uniform grid over
/// their world bounds; a cast walks only the cells its ray crosses, nearest first, and stops once the best
/// hit is nearer than the next cell. Moved colliders are picked up at the start of each fixed step.
/// Queries allocate nothing.
/// <para>
/// Each fixed step, after the components' fixed updates, the world re-reads the colliders' transforms and
/// then raises, in this order:
/// </para>
/// <list type="number">
/// <item>trigger exits: first for pairs whose collider was switched off, hidden or destroyed since the last
/// step (in the order that happened), then for pairs that stopped overlapping;</item>
/// <item>trigger enters, for pairs that overlap for the first time;</item>
/// <item>trigger stays, for every overlapping pair, so also on the step of the enter;</item>
/// <item>collision enter (first step of a touch) or stay (every later step) for every moving body and the
/// solid colliders it touches.</item>
/// </list>
/// <para>
/// Trigger pairs are every two colliders where at least one is a trigger and their shapes overlap
/// (touching counts). Colliders on one object, or on an object and its descendants, make one body and
/// never pair. Within each group pairs go in registration order (the earlier registered collider first);
/// for each pair the components of the first collider's object hear the call with the other collider,
/// then the second's. Only enabled components on active objects hear calls, so a hidden or destroyed
/// object hears no exit: the object it overlapped does. A collider switched on while it already overlaps
/// raises enter on the next step; switched off and on again before a step, it raises exit and then enter.
/// Everything happens inside the fixed step, so the frame time during a callback is the fixed step.
/// What a callback changes (moves, switches, new colliders) is seen on the next step.
/// </para>
/// </summary>
public sealed class PhysicsWorld : IFrameSystem
{
    /// <summary>A layer mask that meets every layer.</summary>
    public const int AllLayers = -1;

    private static readonly Comparison<Collider> s_bySlot = static (x, y) => x.slot.CompareTo(y.slot);

    private readonly List<Collider> _colliders = [];
    private readonly ColliderGrid _grid;
    private readonly TriggerSolver _triggers;
    private readonly ContactSolver _contacts;
    private readonly List<Collider> _queried = [];
    private int _stamp;

    // Triangle lists for the narrow phase; nothing in it calls out, so one pair serves every query.
    internal readonly List<int> scratchA = [];
    internal readonly List<int> scratchB = [];

    public PhysicsWorld(float cellSize = 4f)
    {
        _grid = new ColliderGrid(cellSize);
        _triggers = new TriggerSolver(this, _grid);
        _contacts = new ContactSolver(this);
    }

    /// <summary>Surfaces of a moving body and a solid collider closer than this touch (and report contacts).</summary>
    public float ContactOffset { get; set; } = 0.01f;

    /// <summary>Trigger pairs overlapping as of the last step.</summary>
    public int TriggerPairCount => _triggers.PairCount;

    /// <summary>Touching body pairs as of the last step.</summary>
    public int ContactPairCount => _contacts.PairCount;

    /// <summary>Acceleration of falling things, in units per second squared (y is up).</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Edge of one grid cell in world units.</summary>
    public float CellSize => _grid.CellSize;

    /// <summary>Colliders registered now (enabled on active objects), in registration order.</summary>
    public IReadOnlyList<Collider> Colliders => _colliders;

    /// <summary>
    /// Nearest collider along the ray from <paramref name="origin"/> within <paramref name="maxDistance"/>
    /// (units along the normalised <paramref name="direction"/>). Triggers count only when asked; only
    /// colliders whose layer is in <paramref name="layerMask"/> are met.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, bool includeTriggers = false, int layerMask = AllLayers)
    {
        hit = default;
        var len = direction.Length();
        if (len < 1e-12f || !(maxDistance >= 0f)) return false;
        return Cast(origin, direction / len, maxDistance, includeTriggers, layerMask, ref hit);
    }

    /// <summary>Nearest collider on the segment from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public bool Linecast(Vector3 from, Vector3 to, out RaycastHit hit, bool includeTriggers = false, int layerMask = AllLayers)
    {
        hit = default;
        var d = to - from;
        var len = d.Length();
        if (len < 1e-12f) return false;
        return Cast(from, d / len, len, includeTriggers, layerMask, ref hit);
    }

    /// <summary>
    /// Nearest collider that a ball of <paramref name="radius"/> meets when it moves from
    /// <paramref name="origin"/> along <paramref name="direction"/> for up to <paramref name="maxDistance"/>.
    /// The hit's distance is how far the ball's centre travelled; its point lies on the collider's surface
    /// and its normal points from there to the ball's centre. Colliders the ball touches at the start are
    /// not hit (for a mesh: its triangles the ball touches at the start).
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, out RaycastHit hit, bool includeTriggers = false, int layerMask = AllLayers)
    {
        hit = default;
        var len = direction.Length();
        if (len < 1e-12f || !(maxDistance >= 0f) || !(radius >= 0f)) return false;
        var dir = direction / len;
        var reach = MathF.Min(maxDistance, 1e7f);
        var end = origin + (dir * reach);
        Query(Shapes.RoundedBounds(origin, end, radius), _queried);
        var inv = RayMath.SafeInverse(dir);
        var grow = new Vector3(radius);
        var best = reach;
        Collider? found = null;
        for (var i = 0; i < _queried.Count; i++)
        {
            var c = _queried[i];
            if (!c.poseValid || (c.IsTrigger && !includeTriggers) || (c.LayerBit & layerMask) == 0) continue;
            var b = c.Bounds;
            if (!RayMath.RayBox(origin, inv, b.Min - grow, b.Max + grow, best, out _, out _)) continue;
            if (!Shapes.SweepSphere(c, origin, dir, radius, best, scratchA, out var t, out var point, out var normal)) continue;
            if (found is not null && (t > best || (t == best && c.slot > found.slot))) continue;
            found = c;
            best = t;
            hit.Point = point;
            hit.Normal = normal;
            hit.Distance = t;
            hit.Collider = c;
        }
        _queried.Clear();
        return found is not null;
    }

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with the colliders whose shapes touch the ball, in
    /// registration order; returns their number. A mesh counts only where its surface meets the ball.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, bool includeTriggers = false, int layerMask = AllLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (!(radius >= 0f)) return 0;
        Query(new Bounds(center, new Vector3(radius * 2f)), _queried);
        for (var i = 0; i < _queried.Count; i++)
        {
            var c = _queried[i];
            if (!c.poseValid || (c.IsTrigger && !includeTriggers) || (c.LayerBit & layerMask) == 0) continue;
            if (Shapes.RoundedTouches(center, center, radius, c)) results.Add(c);
        }
        _queried.Clear();
        results.Sort(s_bySlot);
        return results.Count;
    }

    /// <summary>Re-reads every collider's transform now, for casts right after moving things inside a frame.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void SyncTransforms()
    {
        for (var i = 0; i < _colliders.Count; i++) Refresh(_colliders[i]);
    }

    void IFrameSystem.FixedStep(float dt)
    {
        SyncTransforms();
        _triggers.Step(_colliders);
        _contacts.Step(_colliders);
    }

    /// <summary>
    /// Fills <paramref name="into"/> (cleared first) with every registered collider whose bounds meet
    /// <paramref name="box"/>, each once, in no set order. With <paramref name="anyOrder"/> the caller does not
    /// mind that the order changes with the way the colliders are found, so the list is read instead of the
    /// cells as soon as that is cheaper.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Query(in Bounds box, List<Collider> into, bool anyOrder = false)
    {
        into.Clear();
        var stamp = NextStamp();
        var large = _grid.Large;
        for (var i = 0; i < large.Count; i++)
        {
            var c = large[i];
            c.queryStamp = stamp;
            if (c.Bounds.Intersects(box)) into.Add(c);
        }
        if (!_grid.HasCells) return;
        var r = _grid.RangeOf(box);
        var occ = _grid.Occupied;
        r.MinX = Math.Max(r.MinX, occ.MinX);
        r.MinY = Math.Max(r.MinY, occ.MinY);
        r.MinZ = Math.Max(r.MinZ, occ.MinZ);
        r.MaxX = Math.Min(r.MaxX, occ.MaxX);
        r.MaxY = Math.Min(r.MaxY, occ.MaxY);
        r.MaxZ = Math.Min(r.MaxZ, occ.MaxZ);
        if (r.MinX > r.MaxX || r.MinY > r.MaxY || r.MinZ > r.MaxZ) return;
        // A cell costs a look-up in the cell table, about as much as testing four colliders' bounds.
        if (anyOrder ? r.Count * 4L > _colliders.Count : r.Count > 2L * _colliders.Count)
        {
            // A box over more cells than there are colliders: reading the list is cheaper.
            for (var i = 0; i < _colliders.Count; i++)
            {
                var c = _colliders[i];
                if (c.queryStamp == stamp) continue;
                c.queryStamp = stamp;
                if (c.Bounds.Intersects(box)) into.Add(c);
            }
            return;
        }
        for (var x = r.MinX; x <= r.MaxX; x++)
            for (var y = r.MinY; y <= r.MaxY; y++)
                for (var z = r.MinZ; z <= r.MaxZ; z++)
                {
                    var cell = _grid.Cell(x, y, z)?.All;
                    if (cell is null) continue;
                    for (var i = 0; i < cell.Count; i++)
                    {
                        var c = cell[i];
                        if (c.queryStamp == stamp) continue;
                        c.queryStamp = stamp;
                        if (c.Bounds.Intersects(box)) into.Add(c);
                    }
                }
    }

    /// <summary>Colliders on one object, or on an object and one of its descendants, make one body.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool SameBody(Collider a, Collider b)
    {
        var ta = a.Transform;
        var tb = b.Transform;
        for (var t = ta; t is not null; t = t.Parent)
            if (t == tb) return true;
        for (var t = tb.Parent; t is not null; t = t.Parent)
            if (t == ta) return true;
        return false;
    }

    void IFrameSystem.LateFrame() { }

    internal void Register(Collider c)
    {
        if (c.physics is not null) return;
        c.physics = this;
        c.slot = _colliders.Count;
        _colliders.Add(c);
        c.SyncPose(force: true);
        c.stale = true;
        _grid.Insert(c);
    }

    internal void Unregister(Collider c)
    {
        if (c.physics != this) return;
        _triggers.Remove(c);
        _contacts.Remove(c);
        _grid.Remove(c);
        // Keep registration order for determinism: shift the tail down.
        _colliders.RemoveAt(c.slot);
        for (var i = c.slot; i < _colliders.Count; i++) _colliders[i].slot = i;
        c.physics = null;
        c.slot = -1;
    }

    internal void TriggerChanged(Collider c) => _grid.TriggerChanged(c);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Refresh(Collider c, bool force = false)
    {
        if (c.SyncPose(force)) _grid.Update(c);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool Cast(Vector3 origin, Vector3 dir, float maxDistance, bool includeTriggers, int layerMask, ref RaycastHit hit)
    {
        var inv = RayMath.SafeInverse(dir);
        var best = maxDistance;
        var found = false;
        var stamp = 0;

        var large = _grid.Large;
        if (large.Count > 0)
        {
            stamp = NextStamp();
            for (var i = 0; i < large.Count; i++)
            {
                var c = large[i];
                c.queryStamp = stamp;
                found |= Consider(c, origin, dir, inv, includeTriggers, layerMask, ref best, ref hit);
            }
        }

        if (!_grid.HasCells) return found;
        var end = origin + (dir * maxDistance);
        if (WithinOneCell(origin, end, out var only, out var room))
        {
            // The walk below would visit this cell alone, and a cell lists each of its colliders once.
            if (only is null) return found;
            // Bounds clear of the segment by more than the room fail the box test in Consider: skip them cheaply.
            var reachLow = (Vector3.Min(origin, end) - room).AsVector128();
            var reachHigh = (Vector3.Max(origin, end) + room).AsVector128();
            var colliders = includeTriggers ? only.All : only.Solid;
            for (var i = 0; i < colliders.Count; i++)
            {
                var c = colliders[i];
                if (Vector128.LessThanAny(reachHigh, c.boundsMin.AsVector128()) || Vector128.GreaterThanAny(reachLow, c.boundsMax.AsVector128())) continue;
                found |= Consider(c, origin, dir, inv, includeTriggers, layerMask, ref best, ref hit);
            }
            return found;
        }
        return Walk(origin, dir, inv, includeTriggers, layerMask, stamp, ref best, ref hit) | found;
    }

    /// <summary>
    /// Walks the cells in the order the ray crosses them (Amanatides and Woo), nearest first, until the best hit
    /// is nearer than the next cell. Colliders already stamped with <paramref name="stamp"/> (0 for none yet) are not asked again.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization | MethodImplOptions.NoInlining)]
    private bool Walk(Vector3 origin, Vector3 dir, Vector3 inv, bool includeTriggers, int layerMask, int stamp, ref float best, ref RaycastHit hit)
    {
        var found = false;
        var occ = _grid.Occupied;
        var cs = _grid.CellSize;
        var boxMin = new Vector3(occ.MinX, occ.MinY, occ.MinZ) * cs;
        var boxMax = new Vector3(occ.MaxX + 1, occ.MaxY + 1, occ.MaxZ + 1) * cs;
        if (!RayMath.RayBox(origin, inv, boxMin, boxMax, best, out var t, out var tEnd)) return found;
        if (stamp == 0) stamp = NextStamp();
        var p = origin + (dir * t);
        var x = Math.Clamp(_grid.CellIndex(p.X), occ.MinX, occ.MaxX);
        var y = Math.Clamp(_grid.CellIndex(p.Y), occ.MinY, occ.MaxY);
        var z = Math.Clamp(_grid.CellIndex(p.Z), occ.MinZ, occ.MaxZ);
        var stepX = dir.X > 0f ? 1 : dir.X < 0f ? -1 : 0;
        var stepY = dir.Y > 0f ? 1 : dir.Y < 0f ? -1 : 0;
        var stepZ = dir.Z > 0f ? 1 : dir.Z < 0f ? -1 : 0;
        var nextX = stepX == 0 ? float.PositiveInfinity : (((x + (stepX > 0 ? 1 : 0)) * cs) - origin.X) * inv.X;
        var nextY = stepY == 0 ? float.PositiveInfinity : (((y + (stepY > 0 ? 1 : 0)) * cs) - origin.Y) * inv.Y;
        var nextZ = stepZ == 0 ? float.PositiveInfinity : (((z + (stepZ > 0 ? 1 : 0)) * cs) - origin.Z) * inv.Z;
        var deltaX = stepX == 0 ? float.PositiveInfinity : cs * MathF.Abs(inv.X);
        var deltaY = stepY == 0 ? float.PositiveInfinity : cs * MathF.Abs(inv.Y);
        var deltaZ = stepZ == 0 ? float.PositiveInfinity : cs * MathF.Abs(inv.Z);

        while (t <= best)
        {
            var cell = _grid.Cell(x, y, z);
            if (cell is not null)
            {
                // Without triggers, the solid list meets the same colliders in the same order, triggers left out.
                var list = includeTriggers ? cell.All : cell.Solid;
                for (var i = 0; i < list.Count; i++)
                {
                    var c = list[i];
                    if (c.queryStamp == stamp) continue;
                    c.queryStamp = stamp;
                    found |= Consider(c, origin, dir, inv, includeTriggers, layerMask, ref best, ref hit);
                }
            }
            if (nextX <= nextY && nextX <= nextZ)
            {
                x += stepX;
                t = nextX;
                nextX += deltaX;
                if (x < occ.MinX || x > occ.MaxX) break;
            }
            else if (nextY <= nextZ)
            {
                y += stepY;
                t = nextY;
                nextY += deltaY;
                if (y < occ.MinY || y > occ.MaxY) break;
            }
            else
            {
                z += stepZ;
                t = nextZ;
                nextZ += deltaZ;
                if (z < occ.MinZ || z > occ.MaxZ) break;
            }
            if (t > tEnd) break;
        }
        return found;
    }

    /// <summary>
    /// Whether the segment lies inside one occupied cell with room to spare on every side, and that cell
    /// (null when it holds nothing). The room (a hundred-thousandth of the cell's distance from the origin
    /// plus its edge) is far more than the rounding in the walk's arithmetic or in a box test near the
    /// segment, so the walk would visit this cell and no other, and a box further than the room from the
    /// segment fails the box test.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool WithinOneCell(Vector3 from, Vector3 to, out GridCell? cell, out Vector3 room)
    {
        cell = null;
        room = default;
        var x = _grid.CellIndex(from.X);
        var y = _grid.CellIndex(from.Y);
        var z = _grid.CellIndex(from.Z);
        ref readonly var occ = ref _grid.Occupied;
        if (x < occ.MinX || x > occ.MaxX || y < occ.MinY || y > occ.MaxY || z < occ.MinZ || z > occ.MaxZ) return false;
        var cs = _grid.CellSize;
        var low = new Vector3(x, y, z) * cs;
        var high = new Vector3(x + 1, y + 1, z + 1) * cs;
        room = (Vector3.Abs(low) + new Vector3(cs)) * 1e-5f;
        var above = (low + room).AsVector128();
        var below = (high - room).AsVector128();
        var a = from.AsVector128();
        var b = to.AsVector128();
        // NaN fails every comparison, so such a ray takes the walk.
        var inside = Vector128.GreaterThan(a, above) & Vector128.GreaterThan(b, above) & Vector128.LessThan(a, below) & Vector128.LessThan(b, below);
        if ((inside.ExtractMostSignificantBits() & 7u) != 7u) return false;
        cell = _grid.Cell(x, y, z);
        return true;
    }

    private int NextStamp()
    {
        var stamp = ++_stamp;
        if (stamp == 0) stamp = _stamp = 1;
        return stamp;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool Consider(Collider c, Vector3 origin, Vector3 dir, Vector3 inv, bool includeTriggers, int layerMask, ref float best, ref RaycastHit hit)
    {
        if (!c.poseValid || (c.IsTrigger && !includeTriggers) || (c.LayerBit & layerMask) == 0) return false;
        if (!RayMath.RayBox(origin, inv, c.boundsMin, c.boundsMax, best, out _, out _)) return false;
        if (!c.Intersect(origin, dir, best, out var t, out var n) || t > best) return false;
        best = t;
        hit.Point = origin + (dir * t);
        hit.Normal = n;
        hit.Distance = t;
        hit.Collider = c;
        return true;
    }
}
