using System.Numerics;
using System.Runtime.CompilerServices;
using Drizzle.Engine.Rendering;

namespace Drizzle.Engine.Raylib;

/// <summary>
/// The world boxes of what one perspective view has drawn into its depth buffer, so that the pass showing hidden
/// renderers through can leave out those that nothing drawn could hide (software GL pays for every vertex sent,
/// seen or not). Conservative: a renderer counts as possibly hidden unless every box drawn lies beside it on the
/// screen, wholly farther along the view, or beyond an axis plane that has the renderer and the eye on its other
/// side (the ground under a character's feet). Big meshes (merged scenery) are judged by pieces of their
/// triangles, each piece's box measured once a view where a renderer's box meets the mesh's. An orthographic view
/// keeps every renderer.
/// </summary>
internal sealed class Occluders
{
    // Room around the screen boxes, in pixels: rasterised edges need not keep inside projected corners exactly.
    private const float MarginPixels = 2f;
    // Boxes reaching closer than this to the eye's plane are not framed on the screen (their corners could lie behind it).
    private const float MinFramedDepth = 1e-3f;
    // Meshes wider than this (in their own units) are cut into pieces of triangles on a grid of this size.
    private const float PieceSize = 4f;

    private struct Box
    {
        public Vector3 Min, Max;
        public float Near, Far;
        public Vector2 Low, High;
        public bool Framed;
    }

    private struct Drawn
    {
        public Box Whole;
        public Matrix4x4 World;
        public MeshBounds[]? Pieces;
        // Where the measured pieces start in _pieceBoxes, or -1 while not measured this view.
        public int First;
    }

    private sealed class PieceList
    {
        public int Version = -1;
        public MeshBounds[]? Boxes;
    }

    private readonly ConditionalWeakTable<Mesh, PieceList> _pieceLists = [];
    private readonly Dictionary<(int X, int Y, int Z), int> _cells = [];
    private readonly List<(Vector3 Min, Vector3 Max)> _cellBoxes = [];
    private Drawn[] _drawn = new Drawn[64];
    private int _count;
    private Box[] _pieceBoxes = new Box[256];
    private int _pieceCount;
    private bool _enabled;
    private Vector3 _eye, _forward, _up, _right;
    private float _margin;

    /// <summary>Starts a view: nothing drawn yet. <paramref name="height"/> is the target's height in pixels.</summary>
    public void Begin(bool perspective, Vector3 eye, Vector3 forward, Vector3 up, Vector3 right, float fovDegrees, int height)
    {
        _count = 0;
        _pieceCount = 0;
        _enabled = perspective;
        _eye = eye;
        _forward = forward;
        _up = up;
        _right = right;
        // A pixel's height as a slope (offset over depth) of the view.
        _margin = MarginPixels * MathF.Tan(fovDegrees * 0.5f * MathF.PI / 180f) * 2f / Math.Max(height, 1);
    }

    /// <summary>A mesh placed by <paramref name="world"/> is drawn into the depth buffer.</summary>
    public void Add(Mesh mesh, in Matrix4x4 world)
    {
        if (!_enabled) return;
        if (_count == _drawn.Length) Array.Resize(ref _drawn, _count * 2);
        _drawn[_count++] = new Drawn { Whole = Measure(mesh.Bounds, world), World = world, Pieces = PiecesOf(mesh), First = -1 };
    }

    /// <summary>False only when nothing added so far can lie in front of any part of the placed bounds.</summary>
    public bool MayHide(in MeshBounds bounds, in Matrix4x4 world)
    {
        if (!_enabled) return true;
        var shown = Measure(bounds, world);
        for (var i = 0; i < _count; i++)
        {
            ref var d = ref _drawn[i];
            if (CannotHide(d.Whole, shown)) continue;
            var pieces = d.Pieces;
            if (pieces is null) return true;
            if (d.First < 0) MeasurePieces(ref d);
            for (var p = 0; p < pieces.Length; p++)
                if (!CannotHide(_pieceBoxes[d.First + p], shown)) return true;
        }
        return false;
    }

    private void MeasurePieces(ref Drawn d)
    {
        var pieces = d.Pieces!;
        if (_pieceCount + pieces.Length > _pieceBoxes.Length)
            Array.Resize(ref _pieceBoxes, Math.Max(_pieceBoxes.Length * 2, _pieceCount + pieces.Length));
        d.First = _pieceCount;
        for (var p = 0; p < pieces.Length; p++) _pieceBoxes[_pieceCount++] = Measure(pieces[p], d.World);
    }

    private bool CannotHide(in Box o, in Box c)
    {
        if (o.Near >= c.Far) return true;
        if (Beyond(o.Max.Y, o.Min.Y, c.Min.Y, c.Max.Y, _eye.Y)
            || Beyond(o.Max.X, o.Min.X, c.Min.X, c.Max.X, _eye.X)
            || Beyond(o.Max.Z, o.Min.Z, c.Min.Z, c.Max.Z, _eye.Z)) return true;
        return o.Framed && c.Framed
            && (o.High.X + _margin < c.Low.X || c.High.X + _margin < o.Low.X
                || o.High.Y + _margin < c.Low.Y || c.High.Y + _margin < o.Low.Y);
    }

    // Along one axis: the occluder ends where the shown box starts (or starts where it ends) and the eye is on the
    // shown box's side, so no sight line to the shown box passes through the occluder.
    private static bool Beyond(float oMax, float oMin, float cMin, float cMax, float eye) =>
        (oMax <= cMin && eye >= oMax) || (oMin >= cMax && eye <= oMin);

    private Box Measure(in MeshBounds bounds, in Matrix4x4 world)
    {
        var (centre, extents) = WorldBox(bounds, world);
        var box = new Box { Min = centre - extents, Max = centre + extents };
        var relative = centre - _eye;
        var depth = Vector3.Dot(_forward, relative);
        var reach = Vector3.Dot(Vector3.Abs(_forward), extents);
        box.Near = depth - reach;
        box.Far = depth + reach;
        if (box.Near < MinFramedDepth) return box;
        box.Framed = true;
        box.Low = new Vector2(float.PositiveInfinity);
        box.High = new Vector2(float.NegativeInfinity);
        for (var k = 0; k < 8; k++)
        {
            var corner = relative + new Vector3(
                (k & 1) == 0 ? -extents.X : extents.X,
                (k & 2) == 0 ? -extents.Y : extents.Y,
                (k & 4) == 0 ? -extents.Z : extents.Z);
            var slope = new Vector2(Vector3.Dot(_right, corner), Vector3.Dot(_up, corner)) / Vector3.Dot(_forward, corner);
            box.Low = Vector2.Min(box.Low, slope);
            box.High = Vector2.Max(box.High, slope);
        }
        return box;
    }

    /// <summary>Local boxes of a big mesh's triangles, grouped by the grid cell of each triangle's middle; null for a small mesh.</summary>
    private MeshBounds[]? PiecesOf(Mesh mesh)
    {
        var size = mesh.Bounds.Size;
        if (MathF.Max(size.X, MathF.Max(size.Y, size.Z)) <= PieceSize) return null;
        var list = _pieceLists.GetOrCreateValue(mesh);
        if (list.Version == mesh.Version) return list.Boxes;
        _cells.Clear();
        _cellBoxes.Clear();
        var positions = mesh.Positions;
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            var tris = mesh.GetTriangles(s);
            for (var t = 0; t + 2 < tris.Length; t += 3)
            {
                var a = positions[tris[t]];
                var b = positions[tris[t + 1]];
                var c = positions[tris[t + 2]];
                var middle = (a + b + c) / (3f * PieceSize);
                var key = ((int)MathF.Floor(middle.X), (int)MathF.Floor(middle.Y), (int)MathF.Floor(middle.Z));
                var min = Vector3.Min(a, Vector3.Min(b, c));
                var max = Vector3.Max(a, Vector3.Max(b, c));
                if (_cells.TryGetValue(key, out var i))
                    _cellBoxes[i] = (Vector3.Min(_cellBoxes[i].Min, min), Vector3.Max(_cellBoxes[i].Max, max));
                else
                {
                    _cells[key] = _cellBoxes.Count;
                    _cellBoxes.Add((min, max));
                }
            }
        }
        list.Boxes = new MeshBounds[_cellBoxes.Count];
        for (var i = 0; i < _cellBoxes.Count; i++) list.Boxes[i] = MeshBounds.FromMinMax(_cellBoxes[i].Min, _cellBoxes[i].Max);
        list.Version = mesh.Version;
        return list.Boxes;
    }

    /// <summary>The middle and half-size, along the world's axes, of a box around local bounds placed by <paramref name="world"/>.</summary>
    public static (Vector3 Centre, Vector3 Extents) WorldBox(in MeshBounds bounds, in Matrix4x4 world)
    {
        var e = bounds.Extents;
        // Row-vector matrices: row i is local axis i.
        return (Vector3.Transform(bounds.Center, world), new Vector3(
            (MathF.Abs(world.M11) * e.X) + (MathF.Abs(world.M21) * e.Y) + (MathF.Abs(world.M31) * e.Z),
            (MathF.Abs(world.M12) * e.X) + (MathF.Abs(world.M22) * e.Y) + (MathF.Abs(world.M32) * e.Z),
            (MathF.Abs(world.M13) * e.X) + (MathF.Abs(world.M23) * e.Y) + (MathF.Abs(world.M33) * e.Z)));
    }
}
