using System.Numerics;

namespace Drizzle.Engine.Physics;

/// <summary>
/// The colliders of one world and the queries against them. Colliders are kept in a uniform grid over
/// their world bounds; a cast walks only the cells its ray crosses, nearest first, and stops once the best
/// hit is nearer than the next cell. Moved colliders are picked up at the start of each fixed step.
/// Queries allocate nothing.
/// </summary>
public sealed class PhysicsWorld : IFrameSystem
{
    /// <summary>A layer mask that meets every layer.</summary>
    public const int AllLayers = -1;

    private readonly List<Collider> _colliders = [];
    private readonly ColliderGrid _grid;
    private int _stamp;

    public PhysicsWorld(float cellSize = 4f) => _grid = new ColliderGrid(cellSize);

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

    /// <summary>Re-reads every collider's transform now, for casts right after moving things inside a frame.</summary>
    public void SyncTransforms()
    {
        for (var i = 0; i < _colliders.Count; i++) Refresh(_colliders[i]);
    }

    void IFrameSystem.FixedStep(float dt) => SyncTransforms();

    void IFrameSystem.LateFrame() { }

    internal void Register(Collider c)
    {
        if (c.physics is not null) return;
        c.physics = this;
        c.slot = _colliders.Count;
        _colliders.Add(c);
        c.SyncPose(force: true);
        _grid.Insert(c);
    }

    internal void Unregister(Collider c)
    {
        if (c.physics != this) return;
        _grid.Remove(c);
        // Keep registration order for determinism: shift the tail down.
        _colliders.RemoveAt(c.slot);
        for (var i = c.slot; i < _colliders.Count; i++) _colliders[i].slot = i;
        c.physics = null;
        c.slot = -1;
    }

    internal void Refresh(Collider c, bool force = false)
    {
        if (c.SyncPose(force)) _grid.Update(c);
    }

    private bool Cast(Vector3 origin, Vector3 dir, float maxDistance, bool includeTriggers, int layerMask, ref RaycastHit hit)
    {
        var stamp = ++_stamp;
        if (stamp == 0) stamp = _stamp = 1;
        var inv = RayMath.SafeInverse(dir);
        var best = maxDistance;
        var found = false;

        var large = _grid.Large;
        for (var i = 0; i < large.Count; i++)
            found |= Consider(large[i], origin, dir, inv, includeTriggers, layerMask, stamp, ref best, ref hit);

        if (!_grid.HasCells) return found;
        var occ = _grid.Occupied;
        var cs = _grid.CellSize;
        var boxMin = new Vector3(occ.MinX, occ.MinY, occ.MinZ) * cs;
        var boxMax = new Vector3(occ.MaxX + 1, occ.MaxY + 1, occ.MaxZ + 1) * cs;
        if (!RayMath.RayBox(origin, inv, boxMin, boxMax, best, out var t, out var tEnd)) return found;

        // Walk the cells in the order the ray crosses them (Amanatides and Woo).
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
                for (var i = 0; i < cell.Count; i++)
                    found |= Consider(cell[i], origin, dir, inv, includeTriggers, layerMask, stamp, ref best, ref hit);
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

    private static bool Consider(Collider c, Vector3 origin, Vector3 dir, Vector3 inv, bool includeTriggers, int layerMask, int stamp, ref float best, ref RaycastHit hit)
    {
        if (c.queryStamp == stamp) return false;
        c.queryStamp = stamp;
        if (!c.poseValid || (c.IsTrigger && !includeTriggers) || (c.LayerBit & layerMask) == 0) return false;
        var b = c.Bounds;
        if (!RayMath.RayBox(origin, inv, b.Min, b.Max, best, out _, out _)) return false;
        if (!c.Intersect(origin, dir, best, out var t, out var n) || t > best) return false;
        best = t;
        hit.Point = origin + (dir * t);
        hit.Normal = n;
        hit.Distance = t;
        hit.Collider = c;
        return true;
    }
}
