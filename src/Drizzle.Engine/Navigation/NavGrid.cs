using System.Numerics;
using Drizzle.Engine.Physics;
using Drizzle.Engine.Scene;

namespace Drizzle.Engine.Navigation;

/// <summary>
/// A walkable grid over one floor, built at run time from static colliders: either every collider under a
/// root object or every registered collider inside a box. Cells are <see cref="NavGridSettings.CellSize"/>
/// squares laid from <see cref="Origin"/> along +x (<see cref="Width"/>) and +z (<see cref="Depth"/>).
/// Obstacles carve cells on top of the static build; every change bumps <see cref="Version"/>, so agents
/// whose path crosses the changed cells plan again. Queries allocate nothing.
/// </summary>
public sealed class NavGrid
{
    internal const byte GroundBit = 1;
    internal const byte BlockedBit = 2;
    internal const byte CarvedBit = 4;
    private const byte MarkBit = 8;
    private const int ChangeLogSize = 16;

    private readonly SceneObject? _root;
    private readonly PhysicsWorld? _physics;
    private readonly Bounds _area;
    private readonly List<Collider> _sources = [];
    private readonly List<NavShape> _shapes = [];
    private readonly ChangeRecord[] _changes = new ChangeRecord[ChangeLogSize];
    private int _changeCount;
    private byte[] _flags = [];
    private float[] _heights = [];
    private readonly float _inv;
    private NavPathfinder? _pathfinder;

    private NavGrid(NavGridSettings settings, SceneObject? root, PhysicsWorld? physics, Bounds area)
    {
        settings.Validate();
        Settings = settings;
        _root = root;
        _physics = physics;
        _area = area;
        _inv = 1f / settings.CellSize;
        Rebuild();
    }

    /// <summary>Builds a grid over the colliders under <paramref name="root"/> (switched-on ones, shown or about to be).</summary>
    public static NavGrid FromObject(SceneObject root, NavGridSettings? settings = null) =>
        new(settings ?? new NavGridSettings(), root, null, default);

    /// <summary>Builds a grid over <paramref name="area"/> from every collider registered with <paramref name="physics"/> inside it.</summary>
    public static NavGrid FromBounds(PhysicsWorld physics, Bounds area, NavGridSettings? settings = null) =>
        new(settings ?? new NavGridSettings(), null, physics, area);

    public NavGridSettings Settings { get; }

    public float CellSize => Settings.CellSize;

    /// <summary>The corner of cell (0, 0) with the smallest x and z, at floor height.</summary>
    public Vector3 Origin { get; private set; }

    /// <summary>Cells along x.</summary>
    public int Width { get; private set; }

    /// <summary>Cells along z.</summary>
    public int Depth { get; private set; }

    public int CellCount => Width * Depth;

    /// <summary>Grows by one whenever a cell changes (a rebuild or an obstacle).</summary>
    public int Version { get; private set; }

    /// <summary>The area the cells cover, from the floor to the top of a body.</summary>
    public Bounds Bounds => Bounds.FromMinMax(Origin, Origin + new Vector3(Width * CellSize, Settings.AgentHeight, Depth * CellSize));

    /// <summary>The navigation this grid belongs to, if it was added to one.</summary>
    internal NavigationWorld? Owner { get; set; }

    internal NavPathfinder Pathfinder => _pathfinder ??= new NavPathfinder(this);

    /// <summary>Walkable cells now.</summary>
    public int WalkableCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < _flags.Length; i++) if (_flags[i] == GroundBit) n++;
            return n;
        }
    }

    public bool Contains(Vector3 point) => TryGetCell(point, out _, out _);

    public bool TryGetCell(Vector3 point, out int x, out int z)
    {
        var fx = (point.X - Origin.X) * _inv;
        var fz = (point.Z - Origin.Z) * _inv;
        x = (int)MathF.Floor(fx);
        z = (int)MathF.Floor(fz);
        return fx >= 0f && fz >= 0f && x < Width && z < Depth;
    }

    /// <summary>The middle of a cell on its ground (the floor height where it has none).</summary>
    public Vector3 CellCenter(int x, int z) =>
        new(Origin.X + ((x + 0.5f) * CellSize), _heights[Index(x, z)], Origin.Z + ((z + 0.5f) * CellSize));

    public NavCellState GetCell(int x, int z)
    {
        if ((uint)x >= (uint)Width || (uint)z >= (uint)Depth) return NavCellState.Empty;
        var f = _flags[Index(x, z)];
        if ((f & GroundBit) == 0) return NavCellState.Empty;
        if ((f & BlockedBit) != 0) return NavCellState.Blocked;
        return (f & CarvedBit) != 0 ? NavCellState.Carved : NavCellState.Walkable;
    }

    public bool IsWalkable(int x, int z) => (uint)x < (uint)Width && (uint)z < (uint)Depth && _flags[Index(x, z)] == GroundBit;

    public bool IsWalkable(Vector3 point) => TryGetCell(point, out var x, out var z) && _flags[Index(x, z)] == GroundBit;

    /// <summary>Height of the ground under <paramref name="point"/>; the floor height off the grid or where there is none.</summary>
    public float GroundHeight(Vector3 point) => TryGetCell(point, out var x, out var z) ? _heights[Index(x, z)] : Settings.FloorHeight;

    /// <summary>
    /// The walkable point nearest <paramref name="point"/> in plan, within <paramref name="maxDistance"/>: the
    /// point itself (on the ground) when its cell is walkable, else the middle of the nearest walkable cell.
    /// </summary>
    public bool SamplePosition(Vector3 point, float maxDistance, out Vector3 nearest)
    {
        if (TryGetCell(point, out var x, out var z) && _flags[Index(x, z)] == GroundBit)
        {
            nearest = new Vector3(point.X, _heights[Index(x, z)], point.Z);
            return true;
        }
        if (NearestWalkable(point, maxDistance, out var cell))
        {
            nearest = CellCenter(cell % Width, cell / Width);
            return true;
        }
        nearest = point;
        return false;
    }

    /// <summary>
    /// Walks the cells under the segment from <paramref name="from"/> to <paramref name="to"/> in plan; true
    /// when it meets a cell that is not walkable, with <paramref name="hitPoint"/> where it enters that cell
    /// (the start when the start is not walkable). Passing exactly over a corner needs both side cells free.
    /// </summary>
    public bool Raycast(Vector3 from, Vector3 to, out Vector3 hitPoint)
    {
        var t = BlockedAt(from, to);
        if (t < 0f)
        {
            hitPoint = to;
            return false;
        }
        var p = Vector3.Lerp(from, to, t);
        hitPoint = new Vector3(p.X, GroundHeight(p), p.Z);
        return true;
    }

    /// <summary>
    /// Plans a path from <paramref name="from"/> to <paramref name="to"/> into <paramref name="corners"/> (cleared
    /// first; the start comes first), the way an agent would.
    /// </summary>
    public NavPathStatus CalculatePath(Vector3 from, Vector3 to, List<Vector3> corners) => Pathfinder.Plan(from, to, corners);

    /// <summary>Measures every cell again (the region too, when built from an object whose colliders moved).</summary>
    public void Rebuild()
    {
        CollectSources();
        var (min, max) = Region();
        var cs = CellSize;
        var x0 = (int)MathF.Floor(min.X * _inv);
        var z0 = (int)MathF.Floor(min.Z * _inv);
        var w = Math.Max(0, (int)MathF.Ceiling(max.X * _inv) - x0);
        var d = Math.Max(0, (int)MathF.Ceiling(max.Z * _inv) - z0);
        if ((long)w * d > Settings.MaxCells)
            throw new InvalidOperationException($"A navigation grid of {w} x {d} cells is over the limit of {Settings.MaxCells}; use larger cells or a smaller area.");
        var origin = new Vector3(x0 * cs, Settings.FloorHeight, z0 * cs);
        var relaid = w != Width || d != Depth || origin != Origin;
        if (relaid)
        {
            Origin = origin;
            Width = w;
            Depth = d;
            _flags = new byte[w * d];
            _heights = new float[w * d];
            _pathfinder?.Resize();
        }
        Clear(0, 0, w - 1, d - 1);
        Rasterize(0, 0, w - 1, d - 1);
        Changed(0, 0, w - 1, d - 1);
        if (relaid) Owner?.RecarveAll(this);
    }

    /// <summary>Measures the cells inside <paramref name="area"/> again, from the colliders there now.</summary>
    public void Rebuild(Bounds area)
    {
        CollectSources();
        if (!CellRect(area, 0f, out var x0, out var z0, out var x1, out var z1)) return;
        Clear(x0, z0, x1, z1);
        Rasterize(x0, z0, x1, z1);
        Changed(x0, z0, x1, z1);
    }

    internal int Index(int x, int z) => (z * Width) + x;

    internal bool WalkableIndex(int i) => _flags[i] == GroundBit;

    internal float HeightIndex(int i) => _heights[i];

    /// <summary>Along the segment (0 to 1) where it first meets a cell that is not walkable; -1 when it stays clear.</summary>
    internal float BlockedAt(Vector3 from, Vector3 to)
    {
        var fx0 = (from.X - Origin.X) * _inv;
        var fz0 = (from.Z - Origin.Z) * _inv;
        var fx1 = (to.X - Origin.X) * _inv;
        var fz1 = (to.Z - Origin.Z) * _inv;
        var x = (int)MathF.Floor(fx0);
        var z = (int)MathF.Floor(fz0);
        if (!IsWalkable(x, z)) return 0f;
        var endX = (int)MathF.Floor(fx1);
        var endZ = (int)MathF.Floor(fz1);
        var dx = fx1 - fx0;
        var dz = fz1 - fz0;
        var stepX = dx > 0f ? 1 : dx < 0f ? -1 : 0;
        var stepZ = dz > 0f ? 1 : dz < 0f ? -1 : 0;
        var tDeltaX = stepX == 0 ? float.PositiveInfinity : MathF.Abs(1f / dx);
        var tDeltaZ = stepZ == 0 ? float.PositiveInfinity : MathF.Abs(1f / dz);
        var tMaxX = stepX > 0 ? (x + 1 - fx0) / dx : stepX < 0 ? (fx0 - x) / -dx : float.PositiveInfinity;
        var tMaxZ = stepZ > 0 ? (z + 1 - fz0) / dz : stepZ < 0 ? (fz0 - z) / -dz : float.PositiveInfinity;
        var steps = Math.Abs(endX - x) + Math.Abs(endZ - z);
        for (var n = 0; n < steps && (x != endX || z != endZ); n++)
        {
            float t;
            if (MathF.Abs(tMaxX - tMaxZ) < 1e-5f)
            {
                // Over a corner: both cells beside it must be free, as a diagonal step needs.
                t = tMaxX;
                if (!IsWalkable(x + stepX, z) || !IsWalkable(x, z + stepZ)) return MathF.Min(t, 1f);
                x += stepX;
                z += stepZ;
                tMaxX += tDeltaX;
                tMaxZ += tDeltaZ;
                n++;
            }
            else if (tMaxX < tMaxZ)
            {
                t = tMaxX;
                x += stepX;
                tMaxX += tDeltaX;
            }
            else
            {
                t = tMaxZ;
                z += stepZ;
                tMaxZ += tDeltaZ;
            }
            if (t > 1f) break;
            if (!IsWalkable(x, z)) return t;
        }
        return -1f;
    }

    /// <summary>Where a body moving from <paramref name="from"/> to <paramref name="to"/> ends up: it slides along blocked cells rather than entering them.</summary>
    internal Vector3 ConstrainMove(Vector3 from, Vector3 to)
    {
        // Caught on a cell that just closed: let it walk off rather than pin it.
        if (!IsWalkable(from) || IsWalkable(to)) return to;
        var alongX = new Vector3(to.X, to.Y, from.Z);
        if (IsWalkable(alongX)) return alongX;
        var alongZ = new Vector3(from.X, to.Y, to.Z);
        return IsWalkable(alongZ) ? alongZ : from;
    }

    /// <summary>Nearest walkable cell to <paramref name="point"/> in plan whose middle lies within <paramref name="maxDistance"/>.</summary>
    internal bool NearestWalkable(Vector3 point, float maxDistance, out int cell)
    {
        cell = -1;
        if (Width == 0 || Depth == 0 || !(maxDistance >= 0f)) return false;
        var cx = Math.Clamp((int)MathF.Floor((point.X - Origin.X) * _inv), 0, Width - 1);
        var cz = Math.Clamp((int)MathF.Floor((point.Z - Origin.Z) * _inv), 0, Depth - 1);
        var maxRing = (int)Math.Min(Math.Max(Width, Depth), MathF.Ceiling(maxDistance * _inv) + 1f);
        var best = maxDistance * maxDistance;
        var cs = CellSize;
        for (var r = 0; r <= maxRing; r++)
        {
            // Every cell of ring r is at least (r - 1) cells away from the point.
            var near = (r - 1) * cs;
            if (cell >= 0 && near > 0f && near * near > best) break;
            for (var z = cz - r; z <= cz + r; z++)
            {
                if ((uint)z >= (uint)Depth) continue;
                var edge = z == cz - r || z == cz + r;
                for (var x = cx - r; x <= cx + r; x += edge ? 1 : Math.Max(1, 2 * r))
                {
                    if ((uint)x >= (uint)Width) continue;
                    var i = Index(x, z);
                    if (_flags[i] != GroundBit) continue;
                    var ox = Origin.X + ((x + 0.5f) * cs) - point.X;
                    var oz = Origin.Z + ((z + 0.5f) * cs) - point.Z;
                    var d2 = (ox * ox) + (oz * oz);
                    if (d2 < best || (cell < 0 && d2 <= best))
                    {
                        best = d2;
                        cell = i;
                    }
                }
            }
        }
        return cell >= 0;
    }

    /// <summary>Cells whose middles lie inside <paramref name="area"/> grown by <paramref name="grow"/> in plan, clipped to the grid.</summary>
    internal bool CellRect(in Bounds area, float grow, out int x0, out int z0, out int x1, out int z1)
    {
        var min = area.Min;
        var max = area.Max;
        x0 = Math.Max(0, (int)MathF.Ceiling(((min.X - grow - Origin.X) * _inv) - 0.5f));
        z0 = Math.Max(0, (int)MathF.Ceiling(((min.Z - grow - Origin.Z) * _inv) - 0.5f));
        x1 = Math.Min(Width - 1, (int)MathF.Floor(((max.X + grow - Origin.X) * _inv) - 0.5f));
        z1 = Math.Min(Depth - 1, (int)MathF.Floor(((max.Z + grow - Origin.Z) * _inv) - 0.5f));
        return x0 <= x1 && z0 <= z1;
    }

    /// <summary>Cells (x0..x1, z0..z1) changed after <paramref name="version"/>? Errs towards yes when the log ran over.</summary>
    internal bool ChangedSince(int version, int x0, int z0, int x1, int z1)
    {
        if (version == Version) return false;
        var n = Math.Min(_changeCount, ChangeLogSize);
        if (_changes[(_changeCount - n) % ChangeLogSize].Version > version + 1) return true;
        for (var k = 1; k <= n; k++)
        {
            ref readonly var c = ref _changes[(_changeCount - k) % ChangeLogSize];
            if (c.Version <= version) break;
            if (c.X0 <= x1 && c.X1 >= x0 && c.Z0 <= z1 && c.Z1 >= z0) return true;
        }
        return false;
    }

    /// <summary>Marks what the obstacles cover inside <paramref name="region"/> again; true when a cell changed.</summary>
    internal bool Recarve(in Bounds region, List<NavObstacle> obstacles)
    {
        var radius = Settings.AgentRadius;
        if (!CellRect(region, radius + CellSize, out var x0, out var z0, out var x1, out var z1)) return false;
        var lo = Settings.FloorHeight;
        var hi = Settings.FloorHeight + Settings.AgentHeight;
        for (var i = 0; i < obstacles.Count; i++)
        {
            var o = obstacles[i];
            if (o.carving) Stamp(o.shape, x0, z0, x1, z1, lo, hi, MarkBit);
        }
        var changed = false;
        for (var z = z0; z <= z1; z++)
            for (var x = x0; x <= x1; x++)
            {
                var i = Index(x, z);
                var f = _flags[i];
                var now = (f & MarkBit) != 0;
                if (now != ((f & CarvedBit) != 0)) changed = true;
                _flags[i] = (byte)((f & ~(MarkBit | CarvedBit)) | (now ? CarvedBit : 0));
            }
        if (changed) Changed(x0, z0, x1, z1);
        return changed;
    }

    private void Clear(int x0, int z0, int x1, int z1)
    {
        for (var z = z0; z <= z1; z++)
            for (var x = x0; x <= x1; x++)
            {
                var i = Index(x, z);
                _flags[i] &= CarvedBit;
                _heights[i] = Settings.FloorHeight;
            }
    }

    private void Changed(int x0, int z0, int x1, int z1)
    {
        Version++;
        _changes[_changeCount % ChangeLogSize] = new ChangeRecord(Version, x0, z0, x1, z1);
        _changeCount++;
    }

    private void CollectSources()
    {
        _sources.Clear();
        _shapes.Clear();
        if (_root is not null) Collect(_root);
        else if (_physics is not null)
        {
            var all = _physics.Colliders;
            var lo = Settings.FloorHeight - Settings.StepHeight;
            var hi = Settings.FloorHeight + Settings.AgentHeight;
            for (var i = 0; i < all.Count; i++)
            {
                var c = all[i];
                if (!Counts(c) || OwnedByMover(c.SceneObject)) continue;
                _physics.Refresh(c);
                var b = c.Bounds;
                if (!c.poseValid || b.Max.X < _area.Min.X || b.Min.X > _area.Max.X || b.Max.Z < _area.Min.Z || b.Min.Z > _area.Max.Z) continue;
                if (b.Max.Y < lo || b.Min.Y > hi) continue;
                _sources.Add(c);
            }
        }
        for (var i = 0; i < _sources.Count; i++) _shapes.Add(ShapeOf(_sources[i]));
    }

    // Objects switched off are skipped; ActiveSelf rather than ActiveInHierarchy, so a stage can build
    // its grid while it is still being switched on.
    private void Collect(SceneObject obj)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed || obj.GetComponent<NavAgent>() is not null) return;
        var skipOwn = obj.GetComponent<NavObstacle>() is not null;
        if (!skipOwn)
        {
            var components = obj.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is not Collider c || !Counts(c)) continue;
                if (c.physics is not null) c.physics.Refresh(c);
                else c.SyncPose(force: true);
                if (c.poseValid) _sources.Add(c);
            }
        }
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++) Collect(children[i].SceneObject);
    }

    private bool Counts(Collider c) => c.Enabled && !c.IsTrigger && (c.LayerBit & Settings.LayerMask) != 0;

    // Movers and obstacles are what the grid is for, not part of it.
    private static bool OwnedByMover(SceneObject obj)
    {
        if (obj.GetComponent<NavObstacle>() is not null) return true;
        for (var o = obj; o is not null; o = o.Parent)
            if (o.GetComponent<NavAgent>() is not null) return true;
        return false;
    }

    private (Vector3 Min, Vector3 Max) Region()
    {
        if (_root is null) return (_area.Min, _area.Max);
        if (_sources.Count == 0) return (Vector3.Zero, Vector3.Zero);
        var min = _sources[0].Bounds.Min;
        var max = _sources[0].Bounds.Max;
        for (var i = 1; i < _sources.Count; i++)
        {
            min = Vector3.Min(min, _sources[i].Bounds.Min);
            max = Vector3.Max(max, _sources[i].Bounds.Max);
        }
        return (min, max);
    }

    private static NavShape ShapeOf(Collider c) => c switch
    {
        BoxCollider box => NavShape.Box(box.pose, box.Center, box.Size),
        SphereCollider sphere => NavShape.Sphere(sphere.WorldCenter, sphere.WorldRadius),
        CapsuleCollider capsule => NavShape.Capsule(capsule.WorldSegment.Bottom, capsule.WorldSegment.Top, capsule.WorldRadius),
        // Meshes are measured by rays instead; anything else by its box.
        MeshCollider => default,
        _ => NavShape.Box(Matrix4x4.Identity, c.Bounds.Center, c.Bounds.Size),
    };

    private void Rasterize(int x0, int z0, int x1, int z1)
    {
        if (x0 > x1 || z0 > z1) return;
        var s = Settings;
        var floor = s.FloorHeight;
        var bandLo = floor + s.StepHeight;
        var bandHi = floor + s.AgentHeight;
        for (var k = 0; k < _sources.Count; k++)
        {
            var c = _sources[k];
            var b = c.Bounds;
            if (b.Min.Y <= floor + s.StepHeight && b.Max.Y >= floor - s.StepHeight) Ground(c, x0, z0, x1, z1);
            if (b.Max.Y <= bandLo || b.Min.Y >= bandHi) continue;
            if (c is MeshCollider) StampMesh(c, x0, z0, x1, z1);
            else Stamp(_shapes[k], x0, z0, x1, z1, bandLo, bandHi, BlockedBit);
        }
    }

    /// <summary>Down rays from step height: the highest surface within a step of the floor is the ground.</summary>
    private void Ground(Collider c, int rx0, int rz0, int rx1, int rz1)
    {
        if (!CellRect(c.Bounds, 0f, out var x0, out var z0, out var x1, out var z1)) return;
        x0 = Math.Max(x0, rx0);
        z0 = Math.Max(z0, rz0);
        x1 = Math.Min(x1, rx1);
        z1 = Math.Min(z1, rz1);
        var s = Settings;
        var top = s.FloorHeight + s.StepHeight;
        var down = -Vector3.UnitY;
        for (var z = z0; z <= z1; z++)
            for (var x = x0; x <= x1; x++)
            {
                var origin = new Vector3(Origin.X + ((x + 0.5f) * CellSize), top, Origin.Z + ((z + 0.5f) * CellSize));
                if (!c.Intersect(origin, down, 2f * s.StepHeight, out var t, out _)) continue;
                var i = Index(x, z);
                var y = top - t;
                if ((_flags[i] & GroundBit) == 0 || y > _heights[i]) _heights[i] = y;
                _flags[i] |= GroundBit;
            }
    }

    private void Stamp(in NavShape shape, int rx0, int rz0, int rx1, int rz1, float lo, float hi, byte bit)
    {
        if (shape.Kind == NavShapeKind.None) return;
        var radius = MathF.Max(Settings.AgentRadius, 1e-4f);
        if (!CellRect(shape.Bounds, radius, out var x0, out var z0, out var x1, out var z1)) return;
        x0 = Math.Max(x0, rx0);
        z0 = Math.Max(z0, rz0);
        x1 = Math.Min(x1, rx1);
        z1 = Math.Min(z1, rz1);
        for (var z = z0; z <= z1; z++)
        {
            var cz = Origin.Z + ((z + 0.5f) * CellSize);
            for (var x = x0; x <= x1; x++)
            {
                var cx = Origin.X + ((x + 0.5f) * CellSize);
                if (shape.ColumnDistance(cx, cz, lo, hi) < radius) _flags[Index(x, z)] |= bit;
            }
        }
    }

    /// <summary>
    /// A mesh is read as a height field: rays from above on a half-cell lattice find its top; where that top
    /// stands above a step, the mesh is taken as solid down to the floor, and cells within the radius close.
    /// </summary>
    private void StampMesh(Collider c, int rx0, int rz0, int rx1, int rz1)
    {
        var s = Settings;
        var radius = MathF.Max(s.AgentRadius, 1e-4f);
        var b = c.Bounds;
        var half = CellSize * 0.5f;
        var invHalf = 2f * _inv;
        // The lattice of sample columns (quarter and three-quarter points of each cell) over the mesh's box,
        // trimmed to the columns that can reach the cells being rebuilt.
        var minX = MathF.Max(b.Min.X, Origin.X + (rx0 * CellSize) - radius);
        var maxX = MathF.Min(b.Max.X, Origin.X + ((rx1 + 1) * CellSize) + radius);
        var minZ = MathF.Max(b.Min.Z, Origin.Z + (rz0 * CellSize) - radius);
        var maxZ = MathF.Min(b.Max.Z, Origin.Z + ((rz1 + 1) * CellSize) + radius);
        if (minX > maxX || minZ > maxZ) return;
        var sx0 = (int)MathF.Ceiling(((minX - Origin.X) * invHalf) - 0.5f);
        var sx1 = (int)MathF.Floor(((maxX - Origin.X) * invHalf) - 0.5f);
        var sz0 = (int)MathF.Ceiling(((minZ - Origin.Z) * invHalf) - 0.5f);
        var sz1 = (int)MathF.Floor(((maxZ - Origin.Z) * invHalf) - 0.5f);
        var bandLo = s.FloorHeight + s.StepHeight;
        var top = b.Max.Y + 0.1f;
        var down = -Vector3.UnitY;
        var reach = (int)MathF.Ceiling(radius * _inv) + 1;
        for (var sz = sz0; sz <= sz1; sz++)
        {
            var pz = Origin.Z + ((sz + 0.5f) * half);
            for (var sx = sx0; sx <= sx1; sx++)
            {
                var px = Origin.X + ((sx + 0.5f) * half);
                if (!c.Intersect(new Vector3(px, top, pz), down, top - bandLo, out _, out _)) continue;
                var cx = sx >> 1;
                var cz = sz >> 1;
                for (var z = Math.Max(rz0, cz - reach); z <= Math.Min(rz1, cz + reach); z++)
                {
                    var dz = Origin.Z + ((z + 0.5f) * CellSize) - pz;
                    for (var x = Math.Max(rx0, cx - reach); x <= Math.Min(rx1, cx + reach); x++)
                    {
                        var dx = Origin.X + ((x + 0.5f) * CellSize) - px;
                        if ((dx * dx) + (dz * dz) < radius * radius || (x == cx && z == cz)) _flags[Index(x, z)] |= BlockedBit;
                    }
                }
            }
        }
    }

    private readonly record struct ChangeRecord(int Version, int X0, int Z0, int X1, int Z1);
}
