using System.Numerics;
using System.Runtime.CompilerServices;

namespace Drizzle.Engine.Navigation;

/// <summary>
/// Paths over one grid's cells by A* (eight neighbours, no cutting past a blocked corner), cut down to
/// their turns and pulled straight wherever the grid gives a clear line. Its buffers are sized to the grid
/// once and reused, so planning allocates nothing.
/// </summary>
internal sealed class NavPathfinder
{
    private const float Diagonal = 1.41421356f;
    // The heuristic is weighted: the search heads for the goal instead of fanning out over open floor,
    // eight times fewer cells on a big arena. The cell path may run up to half again the shortest, but
    // pulled straight afterwards it comes out as short as the best one on our stages.
    private const float Greed = 1.5f;

    private static readonly int[] s_dx = [1, -1, 0, 0, 1, 1, -1, -1];
    private static readonly int[] s_dz = [0, 0, 1, -1, 1, -1, 1, -1];

    private readonly NavGrid _grid;
    private readonly List<Vector3> _points = [];
    private float[] _g = [];
    private float[] _f = [];
    private int[] _parent = [];
    private int[] _seen = [];
    private int[] _closed = [];
    private int[] _heap = [];
    private int[] _heapPos = [];
    private int[] _cells = [];
    private int _heapCount;
    private int _search;

    public NavPathfinder(NavGrid grid) => _grid = grid;

    /// <summary>Cells taken off the open list by the last plan: the measure of its cost.</summary>
    public int LastExpanded { get; private set; }

    public void Resize()
    {
        var n = _grid.CellCount;
        if (_g.Length == n) return;
        _g = new float[n];
        _f = new float[n];
        _parent = new int[n];
        _seen = new int[n];
        _closed = new int[n];
        _heap = new int[n];
        _heapPos = new int[n];
        _cells = new int[n];
        _search = 0;
    }

    public NavPathStatus Plan(Vector3 start, Vector3 goal, List<Vector3> corners)
    {
        corners.Clear();
        LastExpanded = 0;
        var grid = _grid;
        if (grid.CellCount == 0) return NavPathStatus.Invalid;
        Resize();

        int s;
        var startSnapped = false;
        if (grid.TryGetCell(start, out var sx, out var sz) && grid.IsWalkable(sx, sz)) s = grid.Index(sx, sz);
        else if (grid.NearestWalkable(start, (grid.Settings.AgentRadius * 2f) + (grid.CellSize * 2f), out s)) startSnapped = true;
        else return NavPathStatus.Invalid;

        int t;
        var exact = false;
        if (grid.TryGetCell(goal, out var gx, out var gz) && grid.IsWalkable(gx, gz))
        {
            t = grid.Index(gx, gz);
            exact = true;
        }
        else if (!grid.NearestWalkable(goal, (grid.Width + grid.Depth) * grid.CellSize * 2f, out t)) return NavPathStatus.Invalid;

        var end = Search(s, t);
        var status = end == t && exact ? NavPathStatus.Complete : NavPathStatus.Partial;

        // Cells from start to end.
        var n = 0;
        for (var c = end; ; c = _parent[c])
        {
            _cells[n++] = c;
            if (c == s) break;
        }
        Array.Reverse(_cells, 0, n);

        // Consecutive cells lie on straight runs (jump points, or single steps); keep only the turns.
        var w = grid.Width;
        _points.Clear();
        _points.Add(start);
        if (startSnapped) _points.Add(Center(s));
        for (var i = 1; i < n - 1; i++)
        {
            int a = _cells[i - 1], b = _cells[i], c = _cells[i + 1];
            var ax = Math.Sign((b % w) - (a % w));
            var az = Math.Sign((b / w) - (a / w));
            var bx = Math.Sign((c % w) - (b % w));
            var bz = Math.Sign((c / w) - (b / w));
            if (ax != bx || az != bz) _points.Add(Center(b));
        }
        _points.Add(exact && end == t ? new Vector3(goal.X, grid.HeightIndex(t), goal.Z) : Center(end));
        // From off the middle of its cell the start may not see the first turn; then go by the middle.
        if (!startSnapped && _points.Count > 2 && grid.BlockedAt(start, _points[1]) >= 0f) _points.Insert(1, Center(s));

        // Pull the string: from each kept point, go straight to the farthest later point in clear sight.
        var last = _points.Count - 1;
        corners.Add(_points[0]);
        var from = 0;
        if (startSnapped)
        {
            corners.Add(_points[1]);
            from = 1;
        }
        while (from < last)
        {
            var next = from + 1;
            while (next < last && grid.BlockedAt(_points[from], _points[next + 1]) < 0f) next++;
            corners.Add(_points[next]);
            from = next;
        }
        return status;
    }

    private Vector3 Center(int cell) => _grid.CellCenter(cell % _grid.Width, cell / _grid.Width);

    /// <summary>A* from cell <paramref name="s"/> to <paramref name="t"/>; the goal, or the reached cell nearest it when it is out of reach.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int Search(int s, int t)
    {
        var grid = _grid;
        var w = grid.Width;
        var d = grid.Depth;
        BeginSearch();
        var id = _search;
        var tx = t % w;
        var tz = t / w;
        _heapCount = 0;
        _seen[s] = id;
        _g[s] = 0f;
        _parent[s] = s;
        _f[s] = Heuristic(s % w, s / w, tx, tz);
        Push(s);

        var best = s;
        var bestD = DistanceSquared(s % w, s / w, tx, tz);
        var expanded = 0;
        while (_heapCount > 0)
        {
            var cur = Pop();
            if (cur == t)
            {
                best = t;
                break;
            }
            _closed[cur] = id;
            expanded++;
            var cx = cur % w;
            var cz = cur / w;
            var dd = DistanceSquared(cx, cz, tx, tz);
            if (dd < bestD || (dd == bestD && _g[cur] < _g[best]))
            {
                best = cur;
                bestD = dd;
            }
            var gc = _g[cur];
            for (var k = 0; k < 8; k++)
            {
                var nx = cx + s_dx[k];
                var nz = cz + s_dz[k];
                if ((uint)nx >= (uint)w || (uint)nz >= (uint)d) continue;
                var ni = (nz * w) + nx;
                if (!grid.WalkableIndex(ni) || _closed[ni] == id) continue;
                float step = 1f;
                if (k >= 4)
                {
                    // No squeezing diagonally between two blocked cells, nor past one.
                    if (!grid.WalkableIndex((cz * w) + nx) || !grid.WalkableIndex((nz * w) + cx)) continue;
                    step = Diagonal;
                }
                var ng = gc + step;
                if (_seen[ni] != id)
                {
                    _seen[ni] = id;
                    _g[ni] = ng;
                    _parent[ni] = cur;
                    _f[ni] = ng + Heuristic(nx, nz, tx, tz);
                    Push(ni);
                }
                else if (ng < _g[ni] - 1e-5f)
                {
                    _f[ni] -= _g[ni] - ng;
                    _g[ni] = ng;
                    _parent[ni] = cur;
                    Up(_heapPos[ni]);
                }
            }
        }
        LastExpanded = expanded;
        return best;
    }

    private void BeginSearch()
    {
        if (++_search == int.MaxValue)
        {
            Array.Clear(_seen);
            Array.Clear(_closed);
            _search = 1;
        }
    }

    private static float Heuristic(int x, int z, int tx, int tz)
    {
        var dx = Math.Abs(x - tx);
        var dz = Math.Abs(z - tz);
        return (dx + dz + ((Diagonal - 2f) * Math.Min(dx, dz))) * Greed;
    }

    private static int DistanceSquared(int x, int z, int tx, int tz) => ((x - tx) * (x - tx)) + ((z - tz) * (z - tz));

    // Lower f first; on a tie the one further along (larger g), then the lower cell, so plans repeat exactly.
    private bool Before(int a, int b)
    {
        var fa = _f[a];
        var fb = _f[b];
        if (fa != fb) return fa < fb;
        var ga = _g[a];
        var gb = _g[b];
        if (ga != gb) return ga > gb;
        return a < b;
    }

    private void Push(int cell)
    {
        var i = _heapCount++;
        _heap[i] = cell;
        _heapPos[cell] = i;
        Up(i);
    }

    private int Pop()
    {
        var top = _heap[0];
        var lastCell = _heap[--_heapCount];
        if (_heapCount > 0)
        {
            _heap[0] = lastCell;
            _heapPos[lastCell] = 0;
            Down(0);
        }
        return top;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Up(int i)
    {
        var cell = _heap[i];
        while (i > 0)
        {
            var p = (i - 1) >> 1;
            var pc = _heap[p];
            if (!Before(cell, pc)) break;
            _heap[i] = pc;
            _heapPos[pc] = i;
            i = p;
        }
        _heap[i] = cell;
        _heapPos[cell] = i;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Down(int i)
    {
        var cell = _heap[i];
        while (true)
        {
            var l = (2 * i) + 1;
            if (l >= _heapCount) break;
            var r = l + 1;
            var c = r < _heapCount && Before(_heap[r], _heap[l]) ? r : l;
            var cc = _heap[c];
            if (!Before(cc, cell)) break;
            _heap[i] = cc;
            _heapPos[cc] = i;
            i = c;
        }
        _heap[i] = cell;
        _heapPos[cell] = i;
    }
}
