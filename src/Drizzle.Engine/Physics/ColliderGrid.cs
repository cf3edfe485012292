using System.Numerics;
using System.Runtime.CompilerServices;

namespace Drizzle.Engine.Physics;

/// <summary>
/// Uniform grid over the colliders' world bounds: each cell lists the colliders whose bounds touch it.
/// Colliders too big for the grid (a whole ground) sit in a separate list that every query checks.
/// </summary>
internal sealed class ColliderGrid
{
    /// <summary>A collider covering more cells than this is kept in the large list instead.</summary>
    public const int MaxCellsPerCollider = 512;

    // Cell coordinates are packed 21 bits each; beyond a million cells from the origin they clamp.
    private const int CoordLimit = (1 << 20) - 1;

    private readonly Dictionary<long, GridCell> _cells = [];
    private readonly Stack<GridCell> _spare = new();
    private readonly List<Collider> _large = [];
    private int _nearStamp;
    private readonly List<GridCell?> _left = [];

    public ColliderGrid(float cellSize)
    {
        if (!(cellSize > 0f)) throw new ArgumentOutOfRangeException(nameof(cellSize), "Cells need a positive size.");
        CellSize = cellSize;
        InverseCellSize = 1f / cellSize;
    }

    public float CellSize { get; }

    public float InverseCellSize { get; }

    public List<Collider> Large => _large;

    /// <summary>Cells that have held a collider; casts are clipped to this box. It only grows until the grid empties.</summary>
    public CellRange Occupied;

    public bool HasCells { get; private set; }

    public GridCell? Cell(int x, int y, int z) => _cells.TryGetValue(Key(x, y, z), out var cell) ? cell : null;

    public int CellIndex(float v) => Math.Clamp((int)MathF.Floor(v * InverseCellSize), -CoordLimit, CoordLimit);

    public void Insert(Collider c) => Place(c, RangeOf(c.Bounds), null, default);

    public void Remove(Collider c)
    {
        if (c.inLargeList)
        {
            _large.Remove(c);
            c.inLargeList = false;
            return;
        }
        Leave(c, null);
    }

    /// <summary>
    /// Lists the collider in the cells of <paramref name="range"/> (or the large list). Cells it has just left
    /// that still stand (<paramref name="left"/>, over <paramref name="was"/>) are taken again without a look-up.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Place(Collider c, in CellRange range, List<GridCell?>? left, in CellRange was)
    {
        c.cells = range;
        if (range.Count > MaxCellsPerCollider)
        {
            c.inLargeList = true;
            _large.Add(c);
            return;
        }
        c.inLargeList = false;
        for (var x = range.MinX; x <= range.MaxX; x++)
            for (var y = range.MinY; y <= range.MaxY; y++)
                for (var z = range.MinZ; z <= range.MaxZ; z++)
                {
                    var cell = left is not null && was.Holds(x, y, z) ? left[was.IndexOf(x, y, z)] : null;
                    if (cell is null)
                    {
                        var key = Key(x, y, z);
                        if (!_cells.TryGetValue(key, out cell))
                        {
                            cell = _spare.Count > 0 ? _spare.Pop() : new GridCell();
                            cell.Key = key;
                            _cells.Add(key, cell);
                        }
                    }
                    cell.Add(c);
                    c.gridCells.Add(cell);
                }
        Grow(range);
    }

    /// <summary>
    /// Takes a collider out of its cells, in the order they were filled; cells left empty go back to the spares.
    /// <paramref name="left"/> gets each cell in that order, or null where it went back.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Leave(Collider c, List<GridCell?>? left)
    {
        var held = c.gridCells;
        for (var i = 0; i < held.Count; i++)
        {
            var cell = held[i];
            var emptied = cell.Remove(c) && cell.All.Count == 0;
            if (emptied)
            {
                _cells.Remove(cell.Key);
                _spare.Push(cell);
            }
            left?.Add(emptied ? null : cell);
        }
        held.Clear();
        if (_cells.Count == 0) HasCells = false;
    }

    /// <summary>
    /// Fills <paramref name="into"/> (cleared first) with the slots of every collider, itself included, whose
    /// bounds meet those of <paramref name="c"/>, a collider listed in cells: read from its own cells and the
    /// large list, each once, in no set order.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Near(Collider c, List<int> into)
    {
        into.Clear();
        var stamp = ++_nearStamp;
        if (stamp == 0) stamp = _nearStamp = 1;
        var box = c.Bounds;
        for (var i = 0; i < _large.Count; i++)
        {
            var o = _large[i];
            if (o.Bounds.Intersects(box)) into.Add(o.slot);
        }
        var held = c.gridCells;
        for (var i = 0; i < held.Count; i++)
        {
            var list = held[i].All;
            for (var j = 0; j < list.Count; j++)
            {
                var o = list[j];
                if (o.nearStamp == stamp) continue;
                o.nearStamp = stamp;
                if (o.Bounds.Intersects(box)) into.Add(o.slot);
            }
        }
    }

    /// <summary>A registered collider became a trigger or stopped being one: its cells sort it again when next asked.</summary>
    public void TriggerChanged(Collider c)
    {
        var held = c.gridCells;
        for (var i = 0; i < held.Count; i++) held[i].TriggerChanged();
    }

    /// <summary>Moves a collider whose bounds changed; nothing to do while it stays in the same cells.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Update(Collider c)
    {
        var range = RangeOf(c.Bounds);
        var large = range.Count > MaxCellsPerCollider;
        if (large == c.inLargeList && (large || range.SameAs(c.cells)))
        {
            c.cells = range;
            return;
        }
        if (large || c.inLargeList)
        {
            Remove(c);
            Insert(c);
            return;
        }
        // The same steps as taking it out and putting it in again, with no look-up for the cells it keeps.
        var was = c.cells;
        Leave(c, _left);
        Place(c, range, _left, was);
        _left.Clear();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public CellRange RangeOf(in Bounds b)
    {
        var min = b.Min;
        var max = b.Max;
        return new CellRange
        {
            MinX = CellIndex(min.X), MinY = CellIndex(min.Y), MinZ = CellIndex(min.Z),
            MaxX = CellIndex(max.X), MaxY = CellIndex(max.Y), MaxZ = CellIndex(max.Z),
        };
    }

    private void Grow(in CellRange r)
    {
        if (!HasCells)
        {
            Occupied = r;
            HasCells = true;
            return;
        }
        Occupied.MinX = Math.Min(Occupied.MinX, r.MinX);
        Occupied.MinY = Math.Min(Occupied.MinY, r.MinY);
        Occupied.MinZ = Math.Min(Occupied.MinZ, r.MinZ);
        Occupied.MaxX = Math.Max(Occupied.MaxX, r.MaxX);
        Occupied.MaxY = Math.Max(Occupied.MaxY, r.MaxY);
        Occupied.MaxZ = Math.Max(Occupied.MaxZ, r.MaxZ);
    }

    public Vector3 CellMin(int x, int y, int z) => new Vector3(x, y, z) * CellSize;

    private static long Key(int x, int y, int z) =>
        ((long)(x & 0x1FFFFF) << 42) | ((long)(y & 0x1FFFFF) << 21) | (long)(z & 0x1FFFFF);
}

/// <summary>
/// One cell of the grid: every collider touching it, and the solid ones among them in the same order, so
/// a cast that skips triggers does not look at them at all and still meets the others in the same order.
/// The solid list is made again on first use after a removal or a trigger switch.
/// </summary>
internal sealed class GridCell
{
    public readonly List<Collider> All = [];

    /// <summary>Where the cell sits in the grid's table, so a collider leaving it needs no look-up.</summary>
    public long Key;

    private readonly List<Collider> _solid = [];
    private bool _solidStale;

    public List<Collider> Solid
    {
        get
        {
            if (_solidStale) RefreshSolid();
            return _solid;
        }
    }

    public void Add(Collider c)
    {
        All.Add(c);
        if (!_solidStale && !c.IsTrigger) _solid.Add(c);
    }

    public bool Remove(Collider c)
    {
        var i = All.IndexOfSame(c);
        if (i < 0) return false;
        // The last collider takes the removed one's place, which may change the order of the solid ones.
        All[i] = All[^1];
        All.RemoveAt(All.Count - 1);
        MarkSolidStale();
        return true;
    }

    public void TriggerChanged() => MarkSolidStale();

    // A stale list is made again from All before it is read, so it is emptied at once: it must not keep a removed
    // collider (and through it a whole torn-down level) alive, here or in a cell waiting among the spares.
    private void MarkSolidStale()
    {
        _solid.Clear();
        _solidStale = true;
    }

    private void RefreshSolid()
    {
        _solid.Clear();
        for (var i = 0; i < All.Count; i++)
            if (!All[i].IsTrigger) _solid.Add(All[i]);
        _solidStale = false;
    }
}
