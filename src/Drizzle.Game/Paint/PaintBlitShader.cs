using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using Drizzle.Engine.Rendering;

namespace Drizzle.Game.Paint;

/// <summary>
/// "Hidden/PaintBlit", the paint surfaces' off-screen passes.
/// <para>Pass 0 draws a batch of splats into one channel texture. A texel on the mesh is covered by a
/// splat when its world position, taken into the splat's frame by "_SplatMatrix", lies in the unit square
/// (|x| and |z| at most 0.5) and within <see cref="SlabHalfThickness"/> of it along the normal, and the
/// brush tile's alpha read bilinearly at (x + 0.5, z + 0.5) through "_SplatScaleBias" is at least 0.5
/// (without a brush texture the whole square covers). The texel gets "_LastSplatTex", then, splat by
/// splat in slot order, the splat's "_SplatChannelMask" where it covers: a newer splat replaces all
/// twelve channels.</para>
/// <para>It costs what the splats cover, not the texture, and gives the same texels as the plain pass
/// (<see cref="RenderSplatsReference"/>): the world positions are kept per 16 x 16 tile with bounds, and a
/// splat visits only the tiles it can reach. There a vectorised transform settles most texels, within
/// tolerances that provably keep its answer the exact one (square and slab margins, the brush's alpha
/// classes per bilinear origin, a covered and a clear disc and a grid of sure cells per atlas tile); the
/// exact test decides the rest. The target, which holds the state of two batches ago, is brought up to date from its twin only
/// in the tiles the previous batch wrote, unless versions show another writer. The three channel
/// textures of one batch share one coverage computation.</para>
/// <para>Pass 2 grows the world positions one ring of texels into empty neighbours (the mean of the filled
/// ones of the eight around), so splats leave no seams along uv borders. Pass 3 writes per texel 1 into
/// the strongest channel (the first of equals) when it is at least 0.5, and 0 elsewhere; made again from
/// the same source, it redoes only what lies under the tiles pass 0 changed since. Pass 4 weighs a
/// coverage by the world area of each texel ("_TexelAreas", a 32-bit integer in each texel's four bytes)
/// and writes into its one float texel the share of that area per channel where the channel is at least
/// one half, 0 to 1.</para>
/// <para>Pass 5 gives the surface's look what it needs of the twelve channels (the source and
/// "_SplatTex2", "_SplatTex3"), in one texture: per texel, in its four bytes, which colour holds it and
/// its right, upper and upper-right neighbours (1 + the channel of the first strongest at least one half,
/// 0 for none; the last row and column repeat), so four reads give the look every texel around a pixel.
/// A splat writes one channel whole and clears the others, so the colour of each texel is all there is
/// to know. After a batch only the tiles the batch wrote are redone.</para>
/// <para>Pass 6 is pass 3 followed by pass 4 without the coverage texture in between: from a byte channel
/// texture, through a coverage the size of "_TexelAreas", into the one float texel. It keeps its integer
/// sums per band of sixteen rows and, where pass 0 alone wrote the source since, redoes only the bands
/// under the tiles pass 0 changed.</para>
/// </summary>
public sealed class PaintBlitShader() : ShaderProgram(ShaderName)
{
    public const string ShaderName = "Hidden/PaintBlit";

    public const string SplatTexSizeProperty = "_SplatTexSize";
    public const string SplatMatrixProperty = "_SplatMatrix";
    public const string SplatScaleBiasProperty = "_SplatScaleBias";
    public const string SplatChannelMaskProperty = "_SplatChannelMask";
    public const string TotalSplatsProperty = "_TotalSplats";
    public const string WorldPosTexProperty = "_WorldPosTex";
    public const string LastSplatTexProperty = "_LastSplatTex";
    public const string TexelAreasProperty = "_TexelAreas";
    /// <summary>Pass 5's second and third channel textures (the first is its source).</summary>
    public const string SplatTex2Property = "_SplatTex2";
    public const string SplatTex3Property = "_SplatTex3";

    /// <summary>How far along its normal a splat reaches either way, in units of its size.</summary>
    public const float SlabHalfThickness = 0.25f;

    private const int TileSize = PositionTiles.TileSize;
    private const int TileTexels = PositionTiles.TileTexels;

    private readonly ConditionalWeakTable<Texture, PositionTiles> _tiles = [];
    private readonly ConditionalWeakTable<Texture, BrushAlphaClasses> _classes = [];
    private readonly ConditionalWeakTable<Texture, WriteRecord> _records = [];
    // One per world-position texture, so surfaces can draw on several threads at once.
    private readonly ConditionalWeakTable<Texture, Coverage> _coverages = [];
    private readonly ConditionalWeakTable<Texture, DisplayRecord> _displays = [];
    private readonly ConditionalWeakTable<Texture, TallyRecord> _tallies = [];
    private readonly ConditionalWeakTable<Texture, CoverageRecord> _coverageRecords = [];
    // The tile pass's lanes need AVX2's permutes, which every processor with fast 256-bit vectors has.
    private static readonly bool Vectorised = Vector256.IsHardwareAccelerated && Avx2.IsSupported;
    [ThreadStatic] private static uint[]? t_row;
    [ThreadStatic] private static int[]? t_columns;
    [ThreadStatic] private static int t_columnsFrom;

    public override int PassCount => 7;

    public override void RenderBlit(Texture? source, RenderTexture target, Material material, int pass)
    {
        switch (pass)
        {
            case 0:
                RenderSplats(source, target, material);
                break;
            case 2:
                GrowPositions(source, target);
                break;
            case 3:
                RenderCoverage(source, target);
                break;
            case 4:
                RenderAreaShare(source, target, material);
                break;
            case 5:
                RenderDisplay(source, material.GetTexture(SplatTex2Property), material.GetTexture(SplatTex3Property), target);
                break;
            case 6:
                RenderTally(source, target, material);
                break;
        }
    }

    /// <summary>
    /// Pass 0 the plain way, texel by texel over the whole target. The fast pass gives the same texels;
    /// this one serves what the fast one does not take (textures of other sizes or formats).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void RenderSplatsReference(Texture? brush, RenderTexture target, Material material)
    {
        var worldPos = material.GetTexture(WorldPosTexProperty);
        var last = material.GetTexture(LastSplatTexProperty);
        var matrices = material.GetMatrixArray(SplatMatrixProperty);
        var scaleBias = material.GetVectorArray(SplatScaleBiasProperty);
        var masks = material.GetVectorArray(SplatChannelMaskProperty);
        var total = TotalSplats(material, matrices.Length, scaleBias.Length, masks.Length);
        var w = target.Width;
        var h = target.Height;
        var bytes = target.Format == TextureFormat.RGBA32 ? target.GetWritableBytes() : default;
        var floats = target.Format == TextureFormat.RGBAFloat ? target.GetWritableFloats() : default;
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var value = last?.Load(x, y) ?? Vector4.Zero;
                var p = worldPos?.Load(x, y) ?? Vector4.Zero;
                if (p.W > 0f)
                {
                    var position = new Vector3(p.X, p.Y, p.Z);
                    for (var s = 0; s < total; s++)
                        if (Covers(matrices[s], scaleBias[s], brush, null, position)) value = masks[s];
                }
                var i = ((y * w) + x) * 4;
                if (target.Format == TextureFormat.RGBA32)
                {
                    bytes[i] = ToByte(value.X);
                    bytes[i + 1] = ToByte(value.Y);
                    bytes[i + 2] = ToByte(value.Z);
                    bytes[i + 3] = ToByte(value.W);
                }
                else
                {
                    floats[i] = value.X;
                    floats[i + 1] = value.Y;
                    floats[i + 2] = value.Z;
                    floats[i + 3] = value.W;
                }
            }
    }

    // ---- Pass 0 ----

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void RenderSplats(Texture? brush, RenderTexture target, Material material)
    {
        var worldPos = material.GetTexture(WorldPosTexProperty);
        var last = material.GetTexture(LastSplatTexProperty);
        if (target.Format != TextureFormat.RGBA32 || worldPos is null || worldPos.Format != TextureFormat.RGBAFloat
            || worldPos.Width != target.Width || worldPos.Height != target.Height
            || (last is not null && (last.Format != TextureFormat.RGBA32 || last.Width != target.Width || last.Height != target.Height)))
        {
            RenderSplatsReference(brush, target, material);
            return;
        }
        var matrices = material.GetMatrixArray(SplatMatrixProperty);
        var scaleBias = material.GetVectorArray(SplatScaleBiasProperty);
        var masks = material.GetVectorArray(SplatChannelMaskProperty);
        var total = TotalSplats(material, matrices.Length, scaleBias.Length, masks.Length);
        var tiles = TilesOf(worldPos);
        var coverage = _coverages.GetOrCreateValue(worldPos);
        if (!coverage.Matches(tiles, brush, matrices[..total], scaleBias[..total]))
            ComputeCoverage(coverage, tiles, brush, matrices[..total], scaleBias[..total]);
        WriteSplats(target, last, coverage, masks[..total]);
    }

    private static int TotalSplats(Material material, int matrices, int scaleBias, int masks) =>
        Math.Clamp(material.GetInt(TotalSplatsProperty), 0, Math.Min(matrices, Math.Min(scaleBias, masks)));

    private PositionTiles TilesOf(Texture worldPos)
    {
        var tiles = _tiles.GetOrCreateValue(worldPos);
        if (tiles.Version != worldPos.Version || tiles.Width != worldPos.Width || tiles.Height != worldPos.Height) tiles.Build(worldPos);
        return tiles;
    }

    private BrushAlphaClasses? ClassesOf(Texture? brush)
    {
        if (brush is null || brush.Format != TextureFormat.RGBA32 || brush.FilterMode != FilterMode.Bilinear) return null;
        // Brushes are shared between surfaces that may draw at the same time.
        lock (_classes)
        {
            var classes = _classes.GetOrCreateValue(brush);
            if (!classes.IsCurrent(brush)) classes.Build(brush);
            return classes;
        }
    }

    /// <summary>The exact test of one texel against one splat; every shortcut of the fast pass ends here when in doubt.</summary>
    private static bool Covers(in Matrix4x4 matrix, Vector4 scaleBias, Texture? brush, BrushAlphaClasses? classes, Vector3 position)
    {
        var p = ToSplat(position, matrix);
        if (!(MathF.Abs(p.X) <= 0.5f && MathF.Abs(p.Z) <= 0.5f && MathF.Abs(p.Y) <= SlabHalfThickness)) return false;
        if (brush is null) return true;
        var u = ((p.X + 0.5f) * scaleBias.X) + scaleBias.Z;
        var v = ((p.Z + 0.5f) * scaleBias.Y) + scaleBias.W;
        if (classes is not null && float.IsFinite(u) && float.IsFinite(v))
        {
            // The bilinear read's origin texel, computed as the texture computes it.
            var c = classes.ExactAt((int)MathF.Floor((u * classes.Width) - 0.5f), (int)MathF.Floor((v * classes.Height) - 0.5f));
            if (c == BrushAlphaClasses.Covered) return true;
            if (c == BrushAlphaClasses.Clear) return false;
        }
        return brush.Sample(new Vector2(u, v)).W >= 0.5f;
    }

    /// <summary>
    /// A world position in a splat's frame, each coordinate summed left to right as written, so the
    /// result does not depend on how the transform is vectorised.
    /// </summary>
    public static Vector3 ToSplat(Vector3 p, in Matrix4x4 m) => new(
        (p.X * m.M11) + (p.Y * m.M21) + (p.Z * m.M31) + m.M41,
        (p.X * m.M12) + (p.Y * m.M22) + (p.Z * m.M32) + m.M42,
        (p.X * m.M13) + (p.Y * m.M23) + (p.Z * m.M33) + m.M43);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ComputeCoverage(Coverage coverage, PositionTiles tiles, Texture? brush, ReadOnlySpan<Matrix4x4> matrices, ReadOnlySpan<Vector4> scaleBias)
    {
        var classes = ClassesOf(brush);
        coverage.Reset(tiles, brush, matrices, scaleBias);
        Span<int> stack = stackalloc int[3 * 4 * 32];
        for (var s = 0; s < matrices.Length; s++)
        {
            var splat = new SplatBounds(matrices[s], scaleBias[s], tiles.MaxAbs, brush, classes);
            if (!splat.Reachable) continue;
            // Made once per splat: every tile it reaches decides its lanes the same way.
            var lanes = Vectorised ? new Lanes(tiles, coverage, s, matrices[s], scaleBias[s], brush, classes, splat) : default;
            // Walk the bounds pyramid from its single top node down to the tiles.
            var top = tiles.Levels.Length - 1;
            var sp = 0;
            stack[sp++] = top;
            stack[sp++] = 0;
            stack[sp++] = 0;
            while (sp > 0)
            {
                var ny = stack[--sp];
                var nx = stack[--sp];
                var l = stack[--sp];
                var level = tiles.Levels[l];
                var n = (ny * level.Width) + nx;
                if (level.IsEmpty(n) || !splat.Overlaps(level.Min[n], level.Max[n])) continue;
                if (l == 0)
                {
                    CoverTile(coverage, tiles, n, s, matrices[s], scaleBias[s], brush, classes, splat, lanes);
                    continue;
                }
                var below = tiles.Levels[l - 1];
                for (var cy = Math.Min((ny * 2) + 1, below.Height - 1); cy >= ny * 2; cy--)
                    for (var cx = Math.Min((nx * 2) + 1, below.Width - 1); cx >= nx * 2; cx--)
                    {
                        stack[sp++] = l - 1;
                        stack[sp++] = cx;
                        stack[sp++] = cy;
                    }
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void CoverTile(Coverage coverage, PositionTiles tiles, int tile, int slot, in Matrix4x4 m, Vector4 sb, Texture? brush, BrushAlphaClasses? classes, in SplatBounds splat, in Lanes lanes)
    {
        var start = tile * TileTexels;
        var slots = coverage.Slots;
        var any = false;
        if (!Vectorised)
        {
            for (var i = start; i < start + TileTexels; i++)
            {
                if (float.IsNaN(tiles.X[i]) || !Covers(m, sb, brush, classes, new Vector3(tiles.X[i], tiles.Y[i], tiles.Z[i]))) continue;
                slots[i] = slot + 1;
                any = true;
            }
        }
        else
        {
            ref var xs = ref MemoryMarshal.GetArrayDataReference(tiles.X);
            ref var ys = ref MemoryMarshal.GetArrayDataReference(tiles.Y);
            ref var zs = ref MemoryMarshal.GetArrayDataReference(tiles.Z);
            if (Vector512.IsHardwareAccelerated)
            {
                // Sixteen texels a step to find the ones the splat may reach; eight at a time from there on.
                var m11 = Vector512.Create(m.M11);
                var m21 = Vector512.Create(m.M21);
                var m31 = Vector512.Create(m.M31);
                var m41 = Vector512.Create(m.M41);
                var m12 = Vector512.Create(m.M12);
                var m22 = Vector512.Create(m.M22);
                var m32 = Vector512.Create(m.M32);
                var m42 = Vector512.Create(m.M42);
                var m13 = Vector512.Create(m.M13);
                var m23 = Vector512.Create(m.M23);
                var m33 = Vector512.Create(m.M33);
                var m43 = Vector512.Create(m.M43);
                var outX = Vector512.Create(splat.OuterX);
                var outY = Vector512.Create(splat.OuterY);
                var outZ = Vector512.Create(splat.OuterZ);
                for (var i = 0; i < TileTexels; i += 16)
                {
                    var at = (nuint)(start + i);
                    var x = Vector512.LoadUnsafe(ref xs, at);
                    var y = Vector512.LoadUnsafe(ref ys, at);
                    var z = Vector512.LoadUnsafe(ref zs, at);
                    var px = (x * m11) + (y * m21) + (z * m31) + m41;
                    var py = (x * m12) + (y * m22) + (z * m32) + m42;
                    var pz = (x * m13) + (y * m23) + (z * m33) + m43;
                    var maybe = Vector512.LessThanOrEqual(Vector512.Abs(px), outX) & Vector512.LessThanOrEqual(Vector512.Abs(py), outY) & Vector512.LessThanOrEqual(Vector512.Abs(pz), outZ);
                    if (maybe == Vector512<float>.Zero) continue;
                    if (maybe.GetLower() != Vector256<float>.Zero) any |= lanes.Resolve(start + i, px.GetLower(), py.GetLower(), pz.GetLower(), maybe.GetLower());
                    if (maybe.GetUpper() != Vector256<float>.Zero) any |= lanes.Resolve(start + i + 8, px.GetUpper(), py.GetUpper(), pz.GetUpper(), maybe.GetUpper());
                }
            }
            else
            {
                var m11 = Vector256.Create(m.M11);
                var m21 = Vector256.Create(m.M21);
                var m31 = Vector256.Create(m.M31);
                var m41 = Vector256.Create(m.M41);
                var m12 = Vector256.Create(m.M12);
                var m22 = Vector256.Create(m.M22);
                var m32 = Vector256.Create(m.M32);
                var m42 = Vector256.Create(m.M42);
                var m13 = Vector256.Create(m.M13);
                var m23 = Vector256.Create(m.M23);
                var m33 = Vector256.Create(m.M33);
                var m43 = Vector256.Create(m.M43);
                var outX = Vector256.Create(splat.OuterX);
                var outY = Vector256.Create(splat.OuterY);
                var outZ = Vector256.Create(splat.OuterZ);
                for (var i = 0; i < TileTexels; i += 8)
                {
                    var at = (nuint)(start + i);
                    var x = Vector256.LoadUnsafe(ref xs, at);
                    var y = Vector256.LoadUnsafe(ref ys, at);
                    var z = Vector256.LoadUnsafe(ref zs, at);
                    var px = (x * m11) + (y * m21) + (z * m31) + m41;
                    var py = (x * m12) + (y * m22) + (z * m32) + m42;
                    var pz = (x * m13) + (y * m23) + (z * m33) + m43;
                    var maybe = Vector256.LessThanOrEqual(Vector256.Abs(px), outX) & Vector256.LessThanOrEqual(Vector256.Abs(py), outY) & Vector256.LessThanOrEqual(Vector256.Abs(pz), outZ);
                    if (maybe == Vector256<float>.Zero) continue;
                    any |= lanes.Resolve(start + i, px, py, pz, maybe);
                }
            }
        }
        if (Vectorised) any |= lanes.ResolveQueued();
        if (any) coverage.Touch(tile);
    }

    /// <summary>
    /// Eight texels that one splat may cover, decided: those surely inside the square by the brush's discs
    /// and cells, or else by its class map, the doubtful ones by the exact test; covered ones get the
    /// splat's slot. Lanes left to the class map wait in the coverage's queue until the tile's end, so that
    /// the map is read eight lanes at a time however they are spread over the tile.
    /// </summary>
    private readonly struct Lanes
    {
        private readonly PositionTiles _tiles;
        private readonly int[] _slots;
        private readonly ClassQueue _queue;
        private readonly Matrix4x4 _m;
        private readonly Vector4 _sb;
        private readonly Texture? _brush;
        private readonly BrushAlphaClasses? _classes;
        private readonly bool _fastReads;
        private readonly Vector256<float> _inX, _inY, _inZ, _su, _sv, _bu, _bv, _texW, _texH, _errU, _errV;
        private readonly Vector256<uint> _stride, _rows;
        private readonly Vector256<int> _strideInt, _mark;
        private readonly Vector256<float> _innerSq, _outerSq;
        private readonly float _weightError;
        // The tile's sure cells, one bit each, when the faster transform stays within their margin.
        private readonly bool _useCells;
        private readonly Vector256<uint> _coveredCells, _clearCells;

        public Lanes(PositionTiles tiles, Coverage coverage, int slot, in Matrix4x4 m, Vector4 sb, Texture? brush, BrushAlphaClasses? classes, in SplatBounds splat)
        {
            _tiles = tiles;
            _slots = coverage.Slots;
            _queue = coverage.Queue;
            _m = m;
            _sb = sb;
            _brush = brush;
            _classes = classes;
            _fastReads = brush is not null && classes is not null && splat.FastReads;
            _inX = Vector256.Create(splat.InnerX);
            _inY = Vector256.Create(splat.InnerY);
            _inZ = Vector256.Create(splat.InnerZ);
            _su = Vector256.Create(sb.X);
            _sv = Vector256.Create(sb.Y);
            _bu = Vector256.Create(sb.Z);
            _bv = Vector256.Create(sb.W);
            _texW = Vector256.Create((float)(classes?.Width ?? 0));
            _texH = Vector256.Create((float)(classes?.Height ?? 0));
            _errU = Vector256.Create(splat.ReadErrorU);
            _errV = Vector256.Create(splat.ReadErrorV);
            _stride = Vector256.Create((uint)(classes?.Stride ?? 0));
            _rows = Vector256.Create((uint)(classes?.Rows ?? 0));
            _strideInt = Vector256.Create(classes?.Stride ?? 0);
            _mark = Vector256.Create(slot + 1);
            // The faster transform may be off by the tolerance in both coordinates, and squares round a little.
            var (inner, outer) = _fastReads ? (splat.DiscInner, splat.DiscOuter) : (0f, float.PositiveInfinity);
            var off = 2f * MathF.Max(splat.OuterX - 0.5f, splat.OuterZ - 0.5f);
            inner = MathF.Max(0f, inner - off);
            outer += off;
            _weightError = splat.ReadErrorU + splat.ReadErrorV;
            _innerSq = Vector256.Create(inner * inner * (1f - 1e-5f));
            _outerSq = Vector256.Create(outer * outer * (1f + 1e-5f));
            _useCells = _fastReads && splat.Shape is not null && off <= TileShape.CellMargin;
            _coveredCells = _useCells ? Vector256.Create(splat.Shape!.CoveredCells) : default;
            _clearCells = _useCells ? Vector256.Create(splat.Shape!.ClearCells) : default;
        }

        /// <summary>Decides the lanes <paramref name="maybe"/> of the texels from <paramref name="at"/> on, or queues them for <see cref="ResolveQueued"/>.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool Resolve(int at, Vector256<float> px, Vector256<float> py, Vector256<float> pz, Vector256<float> maybe)
        {
            var sure = (Vector256.LessThanOrEqual(Vector256.Abs(px), _inX) & Vector256.LessThanOrEqual(Vector256.Abs(py), _inY)
                & Vector256.LessThanOrEqual(Vector256.Abs(pz), _inZ) & maybe).AsInt32();
            var doubt = maybe.AsInt32() & ~sure;
            var cover = Vector256<int>.Zero;
            if (_brush is null) cover = sure;
            else if (!_fastReads) doubt |= sure;
            else if (sure != Vector256<int>.Zero)
            {
                // Surely inside the square: the brush decides. Deep inside its covered disc or beyond
                // its clear one no look-up is needed, nor in its sure cells.
                var r2 = (px * px) + (pz * pz);
                var inDisc = Vector256.LessThan(r2, _innerSq).AsInt32();
                var beyond = Vector256.GreaterThan(r2, _outerSq).AsInt32();
                cover = sure & inDisc;
                var rest = sure & ~(inDisc | beyond);
                if (rest != Vector256<int>.Zero && _useCells)
                {
                    var (inCovered, inClear) = ReadCells(px, pz);
                    cover |= rest & inCovered;
                    rest &= ~(inCovered | inClear);
                }
                if (rest != Vector256<int>.Zero) _queue.Add(at, px, pz, rest);
            }
            var doubtBits = doubt.ExtractMostSignificantBits();
            if (doubtBits != 0)
            {
                var exact = 0;
                for (var bits = doubtBits; bits != 0; bits &= bits - 1)
                {
                    var lane = BitOperations.TrailingZeroCount(bits);
                    if (CoversTexel(at + lane)) exact |= 1 << lane;
                }
                var laneBits = Vector256.Create(1, 2, 4, 8, 16, 32, 64, 128);
                cover |= Vector256.Equals(Vector256.Create(exact) & laneBits, laneBits);
            }
            if (cover == Vector256<int>.Zero) return false;
            ref var slotRef = ref MemoryMarshal.GetArrayDataReference(_slots);
            Vector256.ConditionalSelect(cover, _mark, Vector256.LoadUnsafe(ref slotRef, (nuint)at)).StoreUnsafe(ref slotRef, (nuint)at);
            return true;
        }

        /// <summary>Decides the queued lanes by the brush's class map, eight at a time, and empties the queue.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public bool ResolveQueued()
        {
            var queue = _queue;
            var count = queue.Count;
            if (count == 0) return false;
            queue.Count = 0;
            var any = false;
            var mark = _mark.ToScalar();
            ref var xRef = ref MemoryMarshal.GetArrayDataReference(queue.X);
            ref var zRef = ref MemoryMarshal.GetArrayDataReference(queue.Z);
            ref var atRef = ref MemoryMarshal.GetArrayDataReference(queue.At);
            var lanes = Vector256.Create(0, 1, 2, 3, 4, 5, 6, 7);
            for (var k = 0; k < count; k += 8)
            {
                var px = Vector256.LoadUnsafe(ref xRef, (nuint)k);
                var pz = Vector256.LoadUnsafe(ref zRef, (nuint)k);
                var valid = Vector256.LessThan(lanes, Vector256.Create(count - k));
                var doubt = Vector256<int>.Zero;
                var covered = ReadClasses(px, pz, valid, ref doubt).ExtractMostSignificantBits();
                var exact = doubt.ExtractMostSignificantBits();
                for (var bits = covered | exact; bits != 0; bits &= bits - 1)
                {
                    var lane = BitOperations.TrailingZeroCount(bits);
                    var j = Unsafe.Add(ref atRef, k + lane);
                    if ((covered & (1u << lane)) == 0 && !CoversTexel(j)) continue;
                    _slots[j] = mark;
                    any = true;
                }
            }
            return any;
        }

        private bool CoversTexel(int j) => Covers(_m, _sb, _brush, _classes, new Vector3(_tiles.X[j], _tiles.Y[j], _tiles.Z[j]));

        /// <summary>Per lane, whether its read falls in a surely covered cell of the tile, and whether in a surely clear one.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private (Vector256<int> Covered, Vector256<int> Clear) ReadCells(Vector256<float> px, Vector256<float> pz)
        {
            var half = Vector256.Create(0.5f);
            var cells = Vector256.Create((float)TileShape.Cells);
            var last = Vector256.Create(TileShape.Cells - 1);
            // Inside the square both are at least 0, so truncation is the floor.
            var cx = Vector256.Min(Avx.ConvertToVector256Int32WithTruncation((px + half) * cells), last);
            var cy = Vector256.Min(Avx.ConvertToVector256Int32WithTruncation((pz + half) * cells), last);
            // Sixteen cells a row, two rows a 32-bit word.
            var word = Vector256.ShiftRightLogical(cy, 1).AsUInt32();
            var bit = (Vector256.ShiftLeft(cy & Vector256<int>.One, 4) | cx).AsUInt32();
            var one = Vector256<uint>.One;
            var covered = Avx2.ShiftRightLogicalVariable(Avx2.PermuteVar8x32(_coveredCells, word), bit) & one;
            var clear = Avx2.ShiftRightLogicalVariable(Avx2.PermuteVar8x32(_clearCells, word), bit) & one;
            return (Vector256.Equals(covered, one).AsInt32(), Vector256.Equals(clear, one).AsInt32());
        }

        /// <summary>
        /// The brush's class at each read of the lanes <paramref name="sure"/>: away from texel boundaries
        /// this transform finds the same bilinear origin as the exact one, and the class map answers for it.
        /// Lanes it cannot answer join <paramref name="doubt"/>.
        /// </summary>
        // A call of its own, compiled optimised at once, keeps its vectors in registers.
        [MethodImpl(MethodImplOptions.NoInlining | MethodImplOptions.AggressiveOptimization)]
        private Vector256<int> ReadClasses(Vector256<float> px, Vector256<float> pz, Vector256<int> sure, ref Vector256<int> doubt)
        {
            var half = Vector256.Create(0.5f);
            var fu = ((((px + half) * _su) + _bu) * _texW) - half;
            var fv = ((((pz + half) * _sv) + _bv) * _texH) - half;
            var flu = Vector256.Floor(fu);
            var flv = Vector256.Floor(fv);
            var fracU = fu - flu;
            var fracV = fv - flv;
            // Near a texel boundary the origin is known to within one only: take the class it shares
            // with its neighbours there.
            var one = Vector256<float>.One;
            var exactOrigin = (Vector256.GreaterThan(fracU, _errU) & Vector256.LessThan(fracU, one - _errU)
                & Vector256.GreaterThan(fracV, _errV) & Vector256.LessThan(fracV, one - _errV)).AsInt32();
            var two = Vector256.Create(2);
            var iu = Vector256.ConvertToInt32(flu) + two;
            var iv = Vector256.ConvertToInt32(flv) + two;
            var inMap = (Vector256.LessThan(iu.AsUInt32(), _stride) & Vector256.LessThan(iv.AsUInt32(), _rows)).AsInt32();
            var ok = sure & inMap;
            var index = Vector256.ConditionalSelect(ok, (iv * _strideInt) + iu, Vector256<int>.Zero);
            var classes = _classes!;
            // The eight class bytes gathered into one general register, then widened: no chain of lane inserts.
            ref var classRef = ref MemoryMarshal.GetArrayDataReference(classes.Lookup);
            var bytes = Unsafe.Add(ref classRef, index.GetElement(0))
                | ((ulong)Unsafe.Add(ref classRef, index.GetElement(1)) << 8)
                | ((ulong)Unsafe.Add(ref classRef, index.GetElement(2)) << 16)
                | ((ulong)Unsafe.Add(ref classRef, index.GetElement(3)) << 24)
                | ((ulong)Unsafe.Add(ref classRef, index.GetElement(4)) << 32)
                | ((ulong)Unsafe.Add(ref classRef, index.GetElement(5)) << 40)
                | ((ulong)Unsafe.Add(ref classRef, index.GetElement(6)) << 48)
                | ((ulong)Unsafe.Add(ref classRef, index.GetElement(7)) << 56);
            var c = Avx2.ConvertToVector256Int32(Vector128.CreateScalarUnsafe(bytes).AsByte());
            var cls = Vector256.ConditionalSelect(exactOrigin, c, Vector256.ShiftRightLogical(c, 2)) & Vector256.Create(3);
            var isCovered = Vector256.Equals(cls, Vector256.Create((int)BrushAlphaClasses.Covered)) & ok;
            var isClear = Vector256.Equals(cls, Vector256.Create((int)BrushAlphaClasses.Clear)) & ok;
            // Where the four alphas straddle one half, their mix with this transform's weights decides,
            // unless it lands within the weights' possible error of one half.
            var mixed = ok & exactOrigin & ~(isCovered | isClear);
            if (mixed != Vector256<int>.Zero)
            {
                ref var quadRef = ref MemoryMarshal.GetArrayDataReference(classes.Quads);
                var quad = Vector256.Create(
                    Unsafe.Add(ref quadRef, index.GetElement(0)) | ((ulong)Unsafe.Add(ref quadRef, index.GetElement(1)) << 32),
                    Unsafe.Add(ref quadRef, index.GetElement(2)) | ((ulong)Unsafe.Add(ref quadRef, index.GetElement(3)) << 32),
                    Unsafe.Add(ref quadRef, index.GetElement(4)) | ((ulong)Unsafe.Add(ref quadRef, index.GetElement(5)) << 32),
                    Unsafe.Add(ref quadRef, index.GetElement(6)) | ((ulong)Unsafe.Add(ref quadRef, index.GetElement(7)) << 32)).AsInt32();
                var low8 = Vector256.Create(255);
                var i00 = quad & low8;
                var i10 = Vector256.ShiftRightLogical(quad, 8) & low8;
                var i01 = Vector256.ShiftRightLogical(quad, 16) & low8;
                var i11 = Vector256.ShiftRightLogical(quad, 24);
                var scale = Vector256.Create(1f / 255f);
                var a00 = Vector256.ConvertToSingle(i00) * scale;
                var a10 = Vector256.ConvertToSingle(i10) * scale;
                var a01 = Vector256.ConvertToSingle(i01) * scale;
                var a11 = Vector256.ConvertToSingle(i11) * scale;
                var bottom = a00 + ((a10 - a00) * fracU);
                var top = a01 + ((a11 - a01) * fracU);
                var alpha = bottom + ((top - bottom) * fracV);
                var high = Vector256.ConvertToSingle(Vector256.Max(Vector256.Max(i00, i10), Vector256.Max(i01, i11))) * scale;
                var low = Vector256.ConvertToSingle(Vector256.Min(Vector256.Min(i00, i10), Vector256.Min(i01, i11))) * scale;
                var bound = ((high - low) * Vector256.Create(_weightError)) + Vector256.Create(2e-6f);
                isCovered |= mixed & Vector256.GreaterThanOrEqual(alpha - bound, half).AsInt32();
                isClear |= mixed & Vector256.LessThan(alpha + bound, half).AsInt32();
            }
            doubt |= sure & ~(isCovered | isClear);
            return isCovered;
        }
    }

    /// <summary>Lanes of one tile waiting for the brush's class map: their splat coordinates and texels, packed.</summary>
    private sealed class ClassQueue
    {
        // Every texel of a tile, and room for a whole vector stored past the last.
        public readonly float[] X = new float[TileTexels + 8];
        public readonly float[] Z = new float[TileTexels + 8];
        public readonly int[] At = new int[TileTexels + 8];
        public int Count;

        // Per 8-bit lane mask, the lanes it holds first: a permutation that packs them.
        private static readonly int[] s_pack = BuildPack();

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Add(int at, Vector256<float> px, Vector256<float> pz, Vector256<int> lanes)
        {
            var bits = lanes.ExtractMostSignificantBits();
            var pack = Vector256.LoadUnsafe(ref MemoryMarshal.GetArrayDataReference(s_pack), (nuint)(bits * 8));
            var n = (nuint)Count;
            Avx2.PermuteVar8x32(px, pack).StoreUnsafe(ref MemoryMarshal.GetArrayDataReference(X), n);
            Avx2.PermuteVar8x32(pz, pack).StoreUnsafe(ref MemoryMarshal.GetArrayDataReference(Z), n);
            (pack + Vector256.Create(at)).StoreUnsafe(ref MemoryMarshal.GetArrayDataReference(At), n);
            Count += BitOperations.PopCount(bits);
        }

        private static int[] BuildPack()
        {
            var pack = new int[256 * 8];
            for (var mask = 0; mask < 256; mask++)
            {
                var k = 0;
                for (var lane = 0; lane < 8; lane++)
                    if ((mask & (1 << lane)) != 0) pack[(mask * 8) + k++] = lane;
            }
            return pack;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void WriteSplats(RenderTexture target, Texture? last, Coverage coverage, ReadOnlySpan<Vector4> masks)
    {
        var record = _records.GetOrCreateValue(target);
        var w = target.Width;
        var h = target.Height;
        var tilesX = coverage.TilesX;

        // What the target lacks of its previous state: nothing, the previous batch's tiles, or everything.
        var copyAll = false;
        var zeroAll = false;
        int[]? catchUp = null;
        var catchUpCount = 0;
        if (last is null)
        {
            zeroAll = true;
        }
        else if (last != target)
        {
            if (record.Version == target.Version && ReferenceEquals(record.Source, last)
                && _records.TryGetValue(last, out var twin) && twin.Version == last.Version
                && ReferenceEquals(twin.Source, target) && twin.SourceVersion == record.Version)
            {
                catchUp = twin.Tiles;
                catchUpCount = twin.TileCount;
            }
            else copyAll = true;
        }

        int firstRow = h, endRow = 0;
        if (copyAll || zeroAll)
        {
            firstRow = 0;
            endRow = h;
        }
        else
        {
            TileRows(catchUp, catchUpCount, tilesX, h, ref firstRow, ref endRow);
            TileRows(coverage.Touched, coverage.TouchedCount, tilesX, h, ref firstRow, ref endRow);
        }

        var before = target.Version;
        if (endRow > firstRow)
        {
            var bytes = target.GetWritableBytes(firstRow, endRow - firstRow);
            var texels = MemoryMarshal.Cast<byte, uint>(bytes);
            if (zeroAll) bytes.Clear();
            else if (copyAll) last!.GetRawData().CopyTo(bytes);
            else if (catchUp is not null)
            {
                var from = MemoryMarshal.Cast<byte, uint>(last!.GetRawData());
                ref var fromRef = ref MemoryMarshal.GetReference(from);
                ref var toRef = ref MemoryMarshal.GetReference(texels);
                for (var t = 0; t < catchUpCount; t++)
                {
                    var tile = catchUp[t];
                    var x0 = (tile % tilesX) * TileSize;
                    var y0 = (tile / tilesX) * TileSize;
                    var cols = Math.Min(TileSize, w - x0);
                    var y1 = Math.Min(y0 + TileSize, h);
                    if (cols == TileSize && Vector512.IsHardwareAccelerated)
                    {
                        // A tile row is sixteen texels: one vector.
                        for (var y = y0; y < y1; y++)
                            Vector512.LoadUnsafe(ref fromRef, (nuint)((y * w) + x0)).StoreUnsafe(ref toRef, (nuint)(((y - firstRow) * w) + x0));
                    }
                    else if (cols == TileSize && Vector256.IsHardwareAccelerated)
                    {
                        // Or two, rather than a call to copy 64 bytes.
                        for (var y = y0; y < y1; y++)
                        {
                            var at = (nuint)((y * w) + x0);
                            var to = (nuint)(((y - firstRow) * w) + x0);
                            Vector256.LoadUnsafe(ref fromRef, at).StoreUnsafe(ref toRef, to);
                            Vector256.LoadUnsafe(ref fromRef, at + 8).StoreUnsafe(ref toRef, to + 8);
                        }
                    }
                    else
                    {
                        for (var y = y0; y < y1; y++) from.Slice((y * w) + x0, cols).CopyTo(texels[(((y - firstRow) * w) + x0)..]);
                    }
                }
            }
            ApplyCoverage(coverage, masks, texels, w, h, firstRow);
        }

        record.Version = target.Version;
        record.Source = last;
        record.SourceVersion = last?.Version ?? 0;
        record.Keep(coverage.Touched, coverage.TouchedCount);
        if (target.Version != before && record.Changes.Extend(before, target.Version, coverage.Touched.Length, copyAll || zeroAll))
        {
            record.Changes.Add(catchUp, catchUpCount);
            record.Changes.Add(coverage.Touched, coverage.TouchedCount);
        }
    }

    private static void TileRows(int[]? tiles, int count, int tilesX, int height, ref int first, ref int end)
    {
        for (var t = 0; t < count; t++)
        {
            var y0 = (tiles![t] / tilesX) * TileSize;
            if (y0 < first) first = y0;
            var y1 = Math.Min(y0 + TileSize, height);
            if (y1 > end) end = y1;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ApplyCoverage(Coverage coverage, ReadOnlySpan<Vector4> masks, Span<uint> texels, int w, int h, int firstRow)
    {
        var packed = coverage.Packed;
        for (var s = 0; s < masks.Length; s++) packed[s] = Pack(masks[s]);
        var slots = coverage.Slots;
        var tilesX = coverage.TilesX;
        // Up to sixteen slots fit two in-register tables.
        var lookUp = Avx2.IsSupported && masks.Length <= 16;
        var tableLo = lookUp ? Vector256.Create(packed.AsSpan(0, 8)) : default;
        var tableHi = lookUp ? Vector256.Create(packed.AsSpan(8, 8)) : default;
        var seven = Vector256.Create(7);
        ref var slotRef = ref MemoryMarshal.GetArrayDataReference(slots);
        ref var texelRef = ref MemoryMarshal.GetReference(texels);
        for (var t = 0; t < coverage.TouchedCount; t++)
        {
            var tile = coverage.Touched[t];
            var x0 = (tile % tilesX) * TileSize;
            var y0 = (tile / tilesX) * TileSize;
            var cols = Math.Min(TileSize, w - x0);
            var rows = Math.Min(TileSize, h - y0);
            for (var ly = 0; ly < rows; ly++)
            {
                var s0 = (tile * TileTexels) + (ly * TileSize);
                var d0 = ((y0 + ly - firstRow) * w) + x0;
                var lx = 0;
                if (lookUp)
                {
                    for (; lx + 8 <= cols; lx += 8)
                    {
                        var c = Vector256.LoadUnsafe(ref slotRef, (nuint)(s0 + lx));
                        if (Vector256.EqualsAll(c, Vector256<int>.Zero)) continue;
                        var index = c - Vector256<int>.One;
                        var lane = (index & seven).AsUInt32();
                        var value = Vector256.ConditionalSelect(
                            Vector256.GreaterThan(index, seven).AsUInt32(),
                            Avx2.PermuteVar8x32(tableHi, lane),
                            Avx2.PermuteVar8x32(tableLo, lane));
                        var old = Vector256.LoadUnsafe(ref texelRef, (nuint)(d0 + lx));
                        Vector256.ConditionalSelect(Vector256.Equals(c, Vector256<int>.Zero).AsUInt32(), old, value).StoreUnsafe(ref texelRef, (nuint)(d0 + lx));
                    }
                }
                for (; lx < cols; lx++)
                {
                    var c = slots[s0 + lx];
                    if (c != 0) texels[d0 + lx] = packed[c - 1];
                }
            }
        }
    }

    private static uint Pack(Vector4 v) =>
        ToByte(v.X) | ((uint)ToByte(v.Y) << 8) | ((uint)ToByte(v.Z) << 16) | ((uint)ToByte(v.W) << 24);

    // As a byte texture stores a float.
    private static byte ToByte(float v) => v >= 1f ? (byte)255 : v > 0f ? (byte)((v * 255f) + 0.5f) : (byte)0;

    /// <summary>One splat's reach: tolerances for its faster transform, and a test against bounds of positions.</summary>
    private readonly struct SplatBounds
    {
        public readonly bool Reachable;
        public readonly bool FastReads;
        public readonly float ReadErrorU;
        public readonly float ReadErrorV;
        public readonly float OuterX, OuterY, OuterZ, InnerX, InnerY, InnerZ;
        /// <summary>The brush tile's discs (see <see cref="BrushAlphaClasses.Shape"/>); (0, infinity) without a class map.</summary>
        public readonly float DiscInner, DiscOuter;
        /// <summary>The brush tile's sure cells; null without a class map.</summary>
        public readonly TileShape? Shape;
        private readonly float _clearBeyondSq;
        private readonly Matrix4x4 _m;
        private readonly bool _hasWorldBox;
        private readonly Vector3 _worldCentre;
        private readonly Vector3 _worldExtent;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public SplatBounds(in Matrix4x4 m, Vector4 sb, float maxAbs, Texture? brush, BrushAlphaClasses? classes)
        {
            _m = m;
            // A non-finite entry makes every transformed texel infinite or NaN: nothing is covered.
            Reachable = float.IsFinite(m.M11) && float.IsFinite(m.M21) && float.IsFinite(m.M31) && float.IsFinite(m.M41)
                && float.IsFinite(m.M12) && float.IsFinite(m.M22) && float.IsFinite(m.M32) && float.IsFinite(m.M42)
                && float.IsFinite(m.M13) && float.IsFinite(m.M23) && float.IsFinite(m.M33) && float.IsFinite(m.M43);
            // Three products and three sums, each rounded by at most half an ulp of the largest sum of
            // terms, keep two ways of computing them within 0.75 x 2^-20 of that sum.
            const float slack = 1f / 1048576f;
            var mx = (((MathF.Abs(m.M11) + MathF.Abs(m.M21) + MathF.Abs(m.M31)) * maxAbs) + MathF.Abs(m.M41)) * slack;
            var my = (((MathF.Abs(m.M12) + MathF.Abs(m.M22) + MathF.Abs(m.M32)) * maxAbs) + MathF.Abs(m.M42)) * slack;
            var mz = (((MathF.Abs(m.M13) + MathF.Abs(m.M23) + MathF.Abs(m.M33)) * maxAbs) + MathF.Abs(m.M43)) * slack;
            OuterX = 0.5f + mx;
            OuterY = SlabHalfThickness + my;
            OuterZ = 0.5f + mz;
            InnerX = 0.5f - mx;
            InnerY = SlabHalfThickness - my;
            InnerZ = 0.5f - mz;
            if (!Reachable || !float.IsFinite(mx + my + mz))
            {
                // Tolerances beyond floats: test every texel of every tile exactly.
                OuterX = OuterY = OuterZ = float.PositiveInfinity;
                InnerX = InnerY = InnerZ = float.NegativeInfinity;
            }

            // How far the faster transform's bilinear read position (in texels) can be from the exact one.
            FastReads = false;
            ReadErrorU = ReadErrorV = 0f;
            if (brush is not null && classes is not null && float.IsFinite(sb.X) && float.IsFinite(sb.Y) && float.IsFinite(sb.Z) && float.IsFinite(sb.W))
            {
                ReadErrorU = ((MathF.Abs(sb.X) * mx) + (4e-7f * (MathF.Abs(sb.X) + MathF.Abs(sb.Z) + 1f))) * classes.Width;
                ReadErrorV = ((MathF.Abs(sb.Y) * mz) + (4e-7f * (MathF.Abs(sb.Y) + MathF.Abs(sb.W) + 1f))) * classes.Height;
                FastReads = ReadErrorU < 0.25f && ReadErrorV < 0.25f;
            }
            Shape = brush is not null && classes is not null ? classes.Shape(sb) : null;
            (DiscInner, DiscOuter) = Shape is not null ? (Shape.Inner, Shape.Outer) : (0f, float.PositiveInfinity);
            // Past the clear disc the exact test reads a clear origin: nothing there is covered.
            _clearBeyondSq = DiscOuter * DiscOuter * (1f + 1e-4f);

            // The splat's box in the world, when the inverse is trustworthy.
            _hasWorldBox = false;
            _worldCentre = default;
            _worldExtent = default;
            if (Reachable && Matrix4x4.Invert(m, out var inv) && IsNearIdentity(inv * m))
            {
                var half = new Vector3(OuterX, OuterY, OuterZ);
                _worldCentre = new Vector3(inv.M41, inv.M42, inv.M43);
                var e = new Vector3(
                    (MathF.Abs(inv.M11) * half.X) + (MathF.Abs(inv.M21) * half.Y) + (MathF.Abs(inv.M31) * half.Z),
                    (MathF.Abs(inv.M12) * half.X) + (MathF.Abs(inv.M22) * half.Y) + (MathF.Abs(inv.M32) * half.Z),
                    (MathF.Abs(inv.M13) * half.X) + (MathF.Abs(inv.M23) * half.Y) + (MathF.Abs(inv.M33) * half.Z));
                // A generous allowance for the rounding of the inverse itself.
                _worldExtent = e + ((e + Vector3.Abs(_worldCentre) + Vector3.One) * 1e-4f);
                _hasWorldBox = float.IsFinite(_worldExtent.X) && float.IsFinite(_worldExtent.Y) && float.IsFinite(_worldExtent.Z);
            }
        }

        /// <summary>Whether a box of positions can hold a covered texel (conservative).</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public bool Overlaps(Vector3 min, Vector3 max)
        {
            var centre = (min + max) * 0.5f;
            var extent = (max - min) * 0.5f;
            if (_hasWorldBox)
            {
                var d = Vector3.Abs(centre - _worldCentre);
                var r = extent + _worldExtent;
                if (d.X > r.X || d.Y > r.Y || d.Z > r.Z) return false;
            }
            // Along the splat's own axes.
            var m = _m;
            var c = Vector3.Transform(centre, m);
            var ex = (MathF.Abs(m.M11) * extent.X) + (MathF.Abs(m.M21) * extent.Y) + (MathF.Abs(m.M31) * extent.Z);
            var ey = (MathF.Abs(m.M12) * extent.X) + (MathF.Abs(m.M22) * extent.Y) + (MathF.Abs(m.M32) * extent.Z);
            var ez = (MathF.Abs(m.M13) * extent.X) + (MathF.Abs(m.M23) * extent.Y) + (MathF.Abs(m.M33) * extent.Z);
            // The allowance of the outer box again covers the rounding of this transform.
            var sx = OuterX - 0.5f;
            var sy = OuterY - SlabHalfThickness;
            var sz = OuterZ - 0.5f;
            if (!(MathF.Abs(c.X) <= OuterX + ex + sx && MathF.Abs(c.Y) <= OuterY + ey + sy && MathF.Abs(c.Z) <= OuterZ + ez + sz)) return false;
            // Wholly beyond the brush's clear disc, with the same allowances twice over.
            var dx = MathF.Max(0f, MathF.Abs(c.X) - ex - (2f * sx));
            var dz = MathF.Max(0f, MathF.Abs(c.Z) - ez - (2f * sz));
            return (dx * dx) + (dz * dz) <= _clearBeyondSq;
        }

        private static bool IsNearIdentity(in Matrix4x4 p)
        {
            var d = p - Matrix4x4.Identity;
            const float tol = 1e-4f;
            return MathF.Abs(d.M11) < tol && MathF.Abs(d.M12) < tol && MathF.Abs(d.M13) < tol
                && MathF.Abs(d.M21) < tol && MathF.Abs(d.M22) < tol && MathF.Abs(d.M23) < tol
                && MathF.Abs(d.M31) < tol && MathF.Abs(d.M32) < tol && MathF.Abs(d.M33) < tol
                && MathF.Abs(d.M41) < tol * 100f && MathF.Abs(d.M42) < tol * 100f && MathF.Abs(d.M43) < tol * 100f;
        }
    }

    /// <summary>The latest batch's coverage: per texel (tile by tile) the last slot covering it, plus one.</summary>
    private sealed class Coverage
    {
        public readonly uint[] Packed = new uint[PaintShared.MaxSplats];
        public readonly ClassQueue Queue = new();
        public int[] Slots = [];
        public int[] Touched = [];
        public int TouchedCount;
        public int TilesX;
        private bool[] _isTouched = [];
        private PositionTiles? _tiles;
        private long _tilesVersion;
        private Texture? _brush;
        private long _brushVersion;
        private FilterMode _brushFilter;
        private TextureWrapMode _brushWrap;
        private int _total = -1;
        private readonly Matrix4x4[] _matrices = new Matrix4x4[PaintShared.MaxSplats];
        private readonly Vector4[] _scaleBias = new Vector4[PaintShared.MaxSplats];

        public bool Matches(PositionTiles tiles, Texture? brush, ReadOnlySpan<Matrix4x4> matrices, ReadOnlySpan<Vector4> scaleBias) =>
            ReferenceEquals(tiles, _tiles) && tiles.Version == _tilesVersion && ReferenceEquals(brush, _brush)
            && (brush is null || (brush.Version == _brushVersion && brush.FilterMode == _brushFilter && brush.WrapMode == _brushWrap))
            && matrices.Length == _total
            && MemoryMarshal.AsBytes(matrices).SequenceEqual(MemoryMarshal.AsBytes(_matrices.AsSpan(0, _total)))
            && MemoryMarshal.AsBytes(scaleBias).SequenceEqual(MemoryMarshal.AsBytes(_scaleBias.AsSpan(0, _total)));

        public void Reset(PositionTiles tiles, Texture? brush, ReadOnlySpan<Matrix4x4> matrices, ReadOnlySpan<Vector4> scaleBias)
        {
            if (Slots.Length != tiles.TileCount * TileTexels)
            {
                Slots = new int[tiles.TileCount * TileTexels];
                Touched = new int[tiles.TileCount];
                _isTouched = new bool[tiles.TileCount];
                TouchedCount = 0;
            }
            for (var t = 0; t < TouchedCount; t++)
            {
                Slots.AsSpan(Touched[t] * TileTexels, TileTexels).Clear();
                _isTouched[Touched[t]] = false;
            }
            TouchedCount = 0;
            TilesX = tiles.TilesX;
            _tiles = tiles;
            _tilesVersion = tiles.Version;
            _brush = brush;
            _brushVersion = brush?.Version ?? 0;
            _brushFilter = brush?.FilterMode ?? default;
            _brushWrap = brush?.WrapMode ?? default;
            _total = matrices.Length;
            matrices.CopyTo(_matrices);
            scaleBias.CopyTo(_scaleBias);
        }

        public void Touch(int tile)
        {
            if (_isTouched[tile]) return;
            _isTouched[tile] = true;
            Touched[TouchedCount++] = tile;
        }
    }

    /// <summary>What pass 0 last wrote into a texture: from which state of which texture, and in which tiles.</summary>
    private sealed class WriteRecord
    {
        public long Version = -1;
        public Texture? Source;
        public long SourceVersion;
        public int[] Tiles = [];
        public int TileCount;
        /// <summary>The tiles pass 0 changed since pass 6 last read the texture.</summary>
        public readonly TileChanges Changes = new();

        public void Keep(int[] tiles, int count)
        {
            if (Tiles.Length < count) Tiles = new int[tiles.Length];
            Array.Copy(tiles, Tiles, count);
            TileCount = count;
        }
    }

    /// <summary>
    /// The tiles of a texture changed between two of its versions, as long as pass 0 was the only writer: each
    /// write by pass 0 that starts where the last ended extends the span; any other write breaks it.
    /// </summary>
    private sealed class TileChanges
    {
        public long From = -1;
        public long Upto = -1;
        public bool All;
        public bool[] Flags = [];
        public int[] List = [];
        public int Count;

        /// <summary>Whether the changes since <paramref name="from"/> up to <paramref name="now"/> are known.</summary>
        public bool Spans(long from, long now) => From == from && Upto == now && !All;

        /// <summary>Extends the span over one write from <paramref name="before"/> to <paramref name="after"/>; false when it is broken.</summary>
        public bool Extend(long before, long after, int tileCount, bool all)
        {
            if (Upto != before) return false;
            Upto = after;
            All |= all;
            if (Flags.Length != tileCount)
            {
                Flags = new bool[tileCount];
                List = new int[tileCount];
                Count = 0;
                All = true;
            }
            return true;
        }

        public void Add(int[]? tiles, int count)
        {
            if (All || tiles is null) return;
            for (var t = 0; t < count; t++)
            {
                var tile = tiles[t];
                if ((uint)tile >= (uint)Flags.Length) All = true;
                else if (!Flags[tile])
                {
                    Flags[tile] = true;
                    List[Count++] = tile;
                }
            }
        }

        /// <summary>Starts a new span at <paramref name="version"/>, with nothing changed.</summary>
        public void Restart(long version)
        {
            for (var t = 0; t < Count; t++) Flags[List[t]] = false;
            Count = 0;
            All = false;
            From = Upto = version;
        }
    }

    // ---- Pass 5 ----

    /// <summary>What a display texture was last made from, and the colour of every texel it shows.</summary>
    private sealed class DisplayRecord
    {
        public Texture? Source;
        public long SourceVersion = -1;
        public long Version = -1;
        public byte[] Ids = [];
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void RenderDisplay(Texture? tex1, Texture? tex2, Texture? tex3, RenderTexture target)
    {
        var w = target.Width;
        var h = target.Height;
        if (target.Format != TextureFormat.RGBA32 || !Fits(tex1, w, h) || !Fits(tex2, w, h) || !Fits(tex3, w, h))
        {
            target.GetWritableBytes().Clear();
            return;
        }
        var display = _displays.GetOrCreateValue(target);
        if (display.Ids.Length != w * h) display.Ids = new byte[w * h];
        var ids = display.Ids;
        var c1 = MemoryMarshal.Cast<byte, uint>(tex1!.GetRawData());
        var c2 = MemoryMarshal.Cast<byte, uint>(tex2!.GetRawData());
        var c3 = MemoryMarshal.Cast<byte, uint>(tex3!.GetRawData());

        // Since the display was last made, the source is the texture it was made from plus one batch: redo that batch's tiles.
        WriteRecord? record = null;
        var incremental = display.Version == target.Version && _records.TryGetValue(tex1, out record)
            && record.Version == tex1.Version && ReferenceEquals(record.Source, display.Source) && record.SourceVersion == display.SourceVersion;
        if (incremental)
        {
            var tilesX = (w + TileSize - 1) / TileSize;
            int firstRow = h, endRow = 0;
            TileRows(record!.Tiles, record.TileCount, tilesX, h, ref firstRow, ref endRow);
            // A texel shows its neighbours to the right and above too: the row below and the column to the
            // left of a changed tile change as well.
            firstRow = Math.Max(0, firstRow - 1);
            var texels = endRow > firstRow ? MemoryMarshal.Cast<byte, uint>(target.GetWritableBytes(firstRow, endRow - firstRow)) : default;
            for (var t = 0; t < record.TileCount; t++)
            {
                var tile = record.Tiles[t];
                var x0 = (tile % tilesX) * TileSize;
                var y0 = (tile / tilesX) * TileSize;
                var x1 = Math.Min(x0 + TileSize, w);
                var y1 = Math.Min(y0 + TileSize, h);
                for (var y = y0; y < y1; y++)
                    for (var x = x0; x < x1; x++)
                    {
                        var i = (y * w) + x;
                        ids[i] = ColourId(c1[i], c2[i], c3[i]);
                    }
            }
            for (var t = 0; t < record.TileCount; t++)
            {
                var tile = record.Tiles[t];
                var x0 = (tile % tilesX) * TileSize;
                var y0 = (tile / tilesX) * TileSize;
                Pack(ids, w, h, texels, firstRow, Math.Max(0, x0 - 1), Math.Min(x0 + TileSize, w), Math.Max(0, y0 - 1), Math.Min(y0 + TileSize, h));
            }
        }
        else
        {
            for (var i = 0; i < ids.Length; i++) ids[i] = ColourId(c1[i], c2[i], c3[i]);
            Pack(ids, w, h, MemoryMarshal.Cast<byte, uint>(target.GetWritableBytes()), 0, 0, w, 0, h);
        }
        display.Source = tex1;
        display.SourceVersion = tex1.Version;
        display.Version = target.Version;
    }

    /// <summary>Packs each texel of the rectangle with its right, upper and upper-right neighbours (the edges repeat).</summary>
    private static void Pack(byte[] ids, int w, int h, Span<uint> texels, int firstRow, int x0, int x1, int y0, int y1)
    {
        for (var y = y0; y < y1; y++)
        {
            var row = y * w;
            var up = Math.Min(y + 1, h - 1) * w;
            var to = (y - firstRow) * w;
            for (var x = x0; x < x1; x++)
            {
                var right = Math.Min(x + 1, w - 1);
                texels[to + x] = ids[row + x] | ((uint)ids[row + right] << 8) | ((uint)ids[up + x] << 16) | ((uint)ids[up + right] << 24);
            }
        }
    }

    private static bool Fits(Texture? texture, int w, int h) =>
        texture is not null && texture.Format == TextureFormat.RGBA32 && texture.Width == w && texture.Height == h;

    /// <summary>1 + the channel of the first strongest of the twelve when it is at least one half; 0 for bare.</summary>
    private static byte ColourId(uint a, uint b, uint c)
    {
        if ((a | b | c) == 0) return 0;
        // As splats leave them: one channel of the twelve set, the rest clear.
        var only = b == 0 && c == 0 ? a : a == 0 && c == 0 ? b : a == 0 && b == 0 ? c : 0u;
        if (only != 0)
        {
            var shift = System.Numerics.BitOperations.TrailingZeroCount(only) & ~7;
            var value = only >> shift;
            if (value <= 0xFFu) return value >= 128u ? (byte)((only == a ? 0 : only == b ? 4 : 8) + (shift / 8) + 1) : (byte)0;
        }
        var best = 127u;
        var id = 0;
        for (var k = 0; k < 12; k++)
        {
            var texel = k < 4 ? a : k < 8 ? b : c;
            var v = (texel >> ((k & 3) * 8)) & 0xFFu;
            if (v <= best) continue;
            best = v;
            id = k + 1;
        }
        return (byte)id;
    }

    // ---- Pass 2 ----

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void GrowPositions(Texture? source, RenderTexture target)
    {
        if (source is null || source == target) return;
        if (source.Format != TextureFormat.RGBAFloat || target.Format != TextureFormat.RGBAFloat || source.Width != target.Width || source.Height != target.Height)
            return;
        var w = target.Width;
        var h = target.Height;
        var from = MemoryMarshal.Cast<byte, float>(source.GetRawData());
        var to = target.GetWritableFloats();
        from.CopyTo(to);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var i = ((y * w) + x) * 4;
                if (from[i + 3] > 0f) continue;
                var sum = Vector3.Zero;
                var n = 0;
                for (var ny = Math.Max(0, y - 1); ny <= Math.Min(h - 1, y + 1); ny++)
                    for (var nx = Math.Max(0, x - 1); nx <= Math.Min(w - 1, x + 1); nx++)
                    {
                        var j = ((ny * w) + nx) * 4;
                        if (from[j + 3] <= 0f) continue;
                        sum += new Vector3(from[j], from[j + 1], from[j + 2]);
                        n++;
                    }
                if (n == 0) continue;
                var p = sum / n;
                to[i] = p.X;
                to[i + 1] = p.Y;
                to[i + 2] = p.Z;
                to[i + 3] = 1f;
            }
    }

    // ---- Pass 3 ----

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void RenderCoverage(Texture? source, RenderTexture target)
    {
        if (target.Format != TextureFormat.RGBA32) return;
        var tw = target.Width;
        var th = target.Height;
        var record = _coverageRecords.GetOrCreateValue(target);
        if (source is null || source.Format != TextureFormat.RGBA32)
        {
            record.Source = null;
            var all = MemoryMarshal.Cast<byte, uint>(target.GetWritableBytes());
            if (source is null) all.Clear();
            else
            {
                for (var y = 0; y < th; y++)
                    for (var x = 0; x < tw; x++)
                        all[(y * tw) + x] = Strongest(source.Load(Nearest(x, tw, source.Width), Nearest(y, th, source.Height)));
            }
            return;
        }
        var sw = source.Width;
        var sh = source.Height;
        var from = MemoryMarshal.Cast<byte, uint>(source.GetRawData());
        var direct = sw == tw && sh == th;
        // Made from this source before and left alone since: where pass 0 alone wrote the source, redo what lies
        // under the tiles it changed (the tally's span of changes starts where this last read).
        var tilesX = (sw + TileSize - 1) / TileSize;
        var changes = _records.TryGetValue(source, out var written) ? written.Changes : null;
        var incremental = changes is not null && changes.Flags.Length == tilesX * ((sh + TileSize - 1) / TileSize)
            && ReferenceEquals(record.Source, source) && record.Version == target.Version
            && record.SourceWidth == sw && record.SourceHeight == sh && changes.Spans(record.SourceVersion, source.Version);
        int firstRow = 0, endRow = th;
        if (incremental)
        {
            firstRow = th;
            endRow = 0;
            if (direct) TileRows(changes!.List, changes.Count, tilesX, th, ref firstRow, ref endRow);
            else
            {
                for (var y = 0; y < th; y++)
                {
                    if (!RowChanged(changes!, tilesX, Nearest(y, th, sh))) continue;
                    if (y < firstRow) firstRow = y;
                    endRow = y + 1;
                }
            }
        }
        if (endRow > firstRow)
        {
            var to = MemoryMarshal.Cast<byte, uint>(target.GetWritableBytes(firstRow, endRow - firstRow));
            if (direct && incremental)
            {
                for (var t = 0; t < changes!.Count; t++)
                {
                    var tile = changes.List[t];
                    var x0 = (tile % tilesX) * TileSize;
                    var y0 = (tile / tilesX) * TileSize;
                    var cols = Math.Min(TileSize, tw - x0);
                    for (var y = y0; y < Math.Min(y0 + TileSize, th); y++)
                        Strongest(from.Slice((y * tw) + x0, cols), to.Slice(((y - firstRow) * tw) + x0, cols));
                }
            }
            else if (direct) Strongest(from, to);
            else
            {
                // Another size: each target texel takes the source texel under its centre.
                if (t_row is null || t_row.Length < tw) t_row = new uint[tw];
                if (t_columns is null || t_columns.Length != tw || t_columnsFrom != sw)
                {
                    t_columns = new int[tw];
                    t_columnsFrom = sw;
                    for (var x = 0; x < tw; x++) t_columns[x] = Nearest(x, tw, sw);
                }
                var row = t_row.AsSpan(0, tw);
                var columns = t_columns;
                for (var y = firstRow; y < endRow; y++)
                {
                    var sy = Nearest(y, th, sh);
                    if (incremental && !RowChanged(changes!, tilesX, sy)) continue;
                    var sourceRow = from.Slice(sy * sw, sw);
                    for (var x = 0; x < tw; x++) row[x] = sourceRow[columns[x]];
                    Strongest(row, to.Slice((y - firstRow) * tw, tw));
                }
            }
        }
        record.Source = source;
        record.SourceVersion = source.Version;
        record.SourceWidth = sw;
        record.SourceHeight = sh;
        record.Version = target.Version;
    }

    /// <summary>Whether pass 0 changed a tile in the tile row holding source row <paramref name="sourceRow"/>.</summary>
    private static bool RowChanged(TileChanges changes, int tilesX, int sourceRow)
    {
        var tileRow = sourceRow / TileSize;
        return changes.Flags.AsSpan(tileRow * tilesX, tilesX).Contains(true);
    }

    /// <summary>What pass 3 last made a coverage from.</summary>
    private sealed class CoverageRecord
    {
        public Texture? Source;
        public long SourceVersion = -1;
        public long Version = -1;
        public int SourceWidth, SourceHeight;
    }

    private static int Nearest(int i, int to, int from) => (int)((((2L * i) + 1) * from) / (2L * to));

    /// <summary>Per texel: 255 in the first strongest byte when it is at least 128, every other byte 0.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Strongest(ReadOnlySpan<uint> from, Span<uint> to)
    {
        var i = 0;
        ref var s = ref MemoryMarshal.GetReference(from);
        ref var d = ref MemoryMarshal.GetReference(to);
        if (Vector512.IsHardwareAccelerated)
        {
            for (; i + 16 <= from.Length; i += 16)
                Strongest(Vector512.LoadUnsafe(ref s, (nuint)i)).StoreUnsafe(ref d, (nuint)i);
        }
        else if (Vector256.IsHardwareAccelerated)
        {
            for (; i + 8 <= from.Length; i += 8)
                Strongest(Vector256.LoadUnsafe(ref s, (nuint)i)).StoreUnsafe(ref d, (nuint)i);
        }
        for (; i < from.Length; i++) to[i] = Strongest(from[i]);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector512<uint> Strongest(Vector512<uint> v)
    {
        // The largest byte of each texel, in its lowest byte, then in all four.
        var pairs = Vector512.Max(v.AsByte(), Vector512.ShiftRightLogical(v, 8).AsByte()).AsUInt32();
        var max = Vector512.Max(pairs.AsByte(), Vector512.ShiftRightLogical(pairs, 16).AsByte()).AsUInt32() & Vector512.Create(0xFFu);
        var equal = Vector512.Equals(v.AsByte(), (max * 0x01010101u).AsByte()).AsUInt32();
        // Keep only the first equal byte: clear every byte that has an equal one below it.
        var below = Vector512.ShiftLeft(equal, 8);
        below |= Vector512.ShiftLeft(below, 8);
        below |= Vector512.ShiftLeft(below, 16);
        var strong = Vector512.ShiftRightArithmetic(Vector512.ShiftLeft(max, 24).AsInt32(), 31).AsUInt32();
        return Vector512.AndNot(equal, below) & strong;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<uint> Strongest(Vector256<uint> v)
    {
        var pairs = Vector256.Max(v.AsByte(), Vector256.ShiftRightLogical(v, 8).AsByte()).AsUInt32();
        var max = Vector256.Max(pairs.AsByte(), Vector256.ShiftRightLogical(pairs, 16).AsByte()).AsUInt32() & Vector256.Create(0xFFu);
        var equal = Vector256.Equals(v.AsByte(), (max * 0x01010101u).AsByte()).AsUInt32();
        var below = Vector256.ShiftLeft(equal, 8);
        below |= Vector256.ShiftLeft(below, 8);
        below |= Vector256.ShiftLeft(below, 16);
        var strong = Vector256.ShiftRightArithmetic(Vector256.ShiftLeft(max, 24).AsInt32(), 31).AsUInt32();
        return Vector256.AndNot(equal, below) & strong;
    }

    private static uint Strongest(uint v)
    {
        var r = v & 255;
        var g = (v >> 8) & 255;
        var b = (v >> 16) & 255;
        var a = v >> 24;
        var max = Math.Max(Math.Max(r, g), Math.Max(b, a));
        if (max < 128) return 0;
        return r == max ? 0xFFu : g == max ? 0xFF00u : b == max ? 0xFF0000u : 0xFF000000u;
    }

    private static uint Strongest(Vector4 v)
    {
        var max = MathF.Max(MathF.Max(v.X, v.Y), MathF.Max(v.Z, v.W));
        if (!(max >= 0.5f)) return 0;
        return v.X == max ? 0xFFu : v.Y == max ? 0xFF00u : v.Z == max ? 0xFF0000u : 0xFF000000u;
    }

    // ---- Pass 4 ----

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void RenderAreaShare(Texture? source, RenderTexture target, Material material)
    {
        if (target.Format != TextureFormat.RGBAFloat) return;
        var result = target.GetWritableFloats();
        result.Clear();
        var areas = material.GetTexture(TexelAreasProperty);
        if (source is null || areas is null || source.Format != TextureFormat.RGBA32 || areas.Format != TextureFormat.RGBA32
            || source.Width != areas.Width || source.Height != areas.Height)
            return;
        var texels = MemoryMarshal.Cast<byte, uint>(source.GetRawData());
        var weights = MemoryMarshal.Cast<byte, uint>(areas.GetRawData());
        // Whole sums in integers, so the result does not depend on how the loop is vectorised. A channel
        // counts where its byte is at least one half, as pass 3 writes it.
        ulong r = 0, g = 0, b = 0, a = 0, total = 0;
        var i = 0;
        ref var t = ref MemoryMarshal.GetReference(texels);
        ref var w = ref MemoryMarshal.GetReference(weights);
        // A lane gains at most 65535 a step: 32768 steps fit 32 bits.
        const int stepsPerFlush = 32768;
        if (Vector512.IsHardwareAccelerated)
        {
            while (i + 16 <= texels.Length)
            {
                var end = Math.Min(texels.Length - 15, i + (16 * stepsPerFlush));
                Vector512<uint> sr = default, sg = default, sb = default, sa = default, sw = default;
                for (; i < end; i += 16)
                {
                    var v = Vector512.LoadUnsafe(ref t, (nuint)i).AsInt32();
                    var q = Vector512.LoadUnsafe(ref w, (nuint)i);
                    // The top bit of each byte, spread over its lane.
                    sr += Vector512.ShiftRightArithmetic(Vector512.ShiftLeft(v, 24), 31).AsUInt32() & q;
                    sg += Vector512.ShiftRightArithmetic(Vector512.ShiftLeft(v, 16), 31).AsUInt32() & q;
                    sb += Vector512.ShiftRightArithmetic(Vector512.ShiftLeft(v, 8), 31).AsUInt32() & q;
                    sa += Vector512.ShiftRightArithmetic(v, 31).AsUInt32() & q;
                    sw += q;
                }
                r += Widened(sr.GetLower()) + Widened(sr.GetUpper());
                g += Widened(sg.GetLower()) + Widened(sg.GetUpper());
                b += Widened(sb.GetLower()) + Widened(sb.GetUpper());
                a += Widened(sa.GetLower()) + Widened(sa.GetUpper());
                total += Widened(sw.GetLower()) + Widened(sw.GetUpper());
            }
        }
        else
        {
            while (i + 8 <= texels.Length)
            {
                var end = Math.Min(texels.Length - 7, i + (8 * stepsPerFlush));
                Vector256<uint> sr = default, sg = default, sb = default, sa = default, sw = default;
                for (; i < end; i += 8)
                {
                    var v = Vector256.LoadUnsafe(ref t, (nuint)i).AsInt32();
                    var q = Vector256.LoadUnsafe(ref w, (nuint)i);
                    sr += Vector256.ShiftRightArithmetic(Vector256.ShiftLeft(v, 24), 31).AsUInt32() & q;
                    sg += Vector256.ShiftRightArithmetic(Vector256.ShiftLeft(v, 16), 31).AsUInt32() & q;
                    sb += Vector256.ShiftRightArithmetic(Vector256.ShiftLeft(v, 8), 31).AsUInt32() & q;
                    sa += Vector256.ShiftRightArithmetic(v, 31).AsUInt32() & q;
                    sw += q;
                }
                r += Widened(sr);
                g += Widened(sg);
                b += Widened(sb);
                a += Widened(sa);
                total += Widened(sw);
            }
        }
        for (; i < texels.Length; i++)
        {
            var v = texels[i];
            var q = (ulong)weights[i];
            if ((v & 0x80u) != 0) r += q;
            if ((v & 0x8000u) != 0) g += q;
            if ((v & 0x800000u) != 0) b += q;
            if ((v & 0x80000000u) != 0) a += q;
            total += q;
        }
        if (total == 0) return;
        var whole = (double)total;
        result[0] = (float)(r / whole);
        result[1] = (float)(g / whole);
        result[2] = (float)(b / whole);
        result[3] = (float)(a / whole);
    }

    // ---- Pass 6 ----

    /// <summary>
    /// What pass 6 last summed from a channel texture: per band of sixteen coverage rows, the area under each
    /// channel and in all.
    /// </summary>
    private sealed class TallyRecord
    {
        public const int SumsPerBand = 5;
        public long SourceVersion = -1;
        public Texture? Areas;
        public long AreasVersion = -1;
        public int SourceWidth, SourceHeight, Width, Height;
        public ulong[] Sums = [];
        public int[] Columns = [];
        public uint[] Row = [];
        /// <summary>
        /// Where the coverage is a whole multiple of the source (k x k coverage texels under each source texel,
        /// k dividing a band), the areas summed per source texel, so the source is summed as it stands.
        /// </summary>
        public uint[] Folded = [];
        public int FoldX, FoldY;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void RenderTally(Texture? source, RenderTexture target, Material material)
    {
        if (target.Format != TextureFormat.RGBAFloat) return;
        var result = target.GetWritableFloats();
        result.Clear();
        var areas = material.GetTexture(TexelAreasProperty);
        if (source is null || areas is null || source.Format != TextureFormat.RGBA32 || areas.Format != TextureFormat.RGBA32) return;
        var record = _tallies.GetOrCreateValue(source);
        var w = areas.Width;
        var h = areas.Height;
        var sw = source.Width;
        var sh = source.Height;
        var bands = (h + TileSize - 1) / TileSize;
        var same = ReferenceEquals(record.Areas, areas) && record.AreasVersion == areas.Version
            && record.SourceWidth == sw && record.SourceHeight == sh && record.Width == w && record.Height == h;
        var changes = _records.GetOrCreateValue(source).Changes;
        if (!same)
        {
            record.Areas = areas;
            record.AreasVersion = areas.Version;
            record.SourceWidth = sw;
            record.SourceHeight = sh;
            record.Width = w;
            record.Height = h;
            record.Sums = new ulong[bands * TallyRecord.SumsPerBand];
            record.Columns = new int[w];
            record.Row = new uint[w];
            for (var x = 0; x < w; x++) record.Columns[x] = Nearest(x, w, sw);
            Fold(record, MemoryMarshal.Cast<byte, uint>(areas.GetRawData()));
        }
        if (!same || record.SourceVersion != source.Version)
        {
            var texels = MemoryMarshal.Cast<byte, uint>(source.GetRawData());
            var weights = MemoryMarshal.Cast<byte, uint>(areas.GetRawData());
            var incremental = same && changes.Spans(record.SourceVersion, source.Version);
            var sourceTilesX = (sw + TileSize - 1) / TileSize;
            for (var band = 0; band < bands; band++)
            {
                var y0 = band * TileSize;
                var y1 = Math.Min(y0 + TileSize, h);
                // The band reads the source rows under its own: only a change there changes its sums.
                if (incremental && !AnyChanged(changes, sourceTilesX, Nearest(y0, h, sh) / TileSize, Nearest(y1 - 1, h, sh) / TileSize)) continue;
                SumBand(record, texels, weights, band * TallyRecord.SumsPerBand, y0, y1);
            }
            record.SourceVersion = source.Version;
        }
        // The tally reads from here on: the span of pass 0's changes starts again.
        changes.Restart(source.Version);

        ulong r = 0, g = 0, b = 0, a = 0, total = 0;
        var sums = record.Sums;
        for (var i = 0; i < sums.Length; i += TallyRecord.SumsPerBand)
        {
            r += sums[i];
            g += sums[i + 1];
            b += sums[i + 2];
            a += sums[i + 3];
            total += sums[i + 4];
        }
        if (total == 0) return;
        var whole = (double)total;
        result[0] = (float)(r / whole);
        result[1] = (float)(g / whole);
        result[2] = (float)(b / whole);
        result[3] = (float)(a / whole);
    }

    /// <summary>Eight texels a step of one row into the lanes' sums; on its own, so the sums stay in registers.</summary>
    [MethodImpl(MethodImplOptions.NoInlining | MethodImplOptions.AggressiveOptimization)]
    private static void SumRow(ref uint from, ref uint weights, int count,
        ref Vector256<uint> red, ref Vector256<uint> green, ref Vector256<uint> blue, ref Vector256<uint> alpha, ref Vector256<uint> all)
    {
        var (sr, sg, sb, sa, st) = (red, green, blue, alpha, all);
        for (var i = 0; i < count; i += 8)
        {
            var v = Strongest(Vector256.LoadUnsafe(ref from, (nuint)i)).AsInt32();
            var wq = Vector256.LoadUnsafe(ref weights, (nuint)i);
            // The top bit of each byte, spread over its lane.
            sr += Vector256.ShiftRightArithmetic(Vector256.ShiftLeft(v, 24), 31).AsUInt32() & wq;
            sg += Vector256.ShiftRightArithmetic(Vector256.ShiftLeft(v, 16), 31).AsUInt32() & wq;
            sb += Vector256.ShiftRightArithmetic(Vector256.ShiftLeft(v, 8), 31).AsUInt32() & wq;
            sa += Vector256.ShiftRightArithmetic(v, 31).AsUInt32() & wq;
            st += wq;
        }
        (red, green, blue, alpha, all) = (sr, sg, sb, sa, st);
    }

    private static bool AnyChanged(TileChanges changes, int tilesX, int firstTileRow, int lastTileRow) =>
        changes.Flags.AsSpan(firstTileRow * tilesX, (lastTileRow - firstTileRow + 1) * tilesX).Contains(true);

    /// <summary>Sums the areas under each source texel, where the coverage is a whole multiple of the source that bands split evenly.</summary>
    private static void Fold(TallyRecord record, ReadOnlySpan<uint> weights)
    {
        var (w, h, sw, sh) = (record.Width, record.Height, record.SourceWidth, record.SourceHeight);
        record.FoldX = record.FoldY = 0;
        if ((sw == w && sh == h) || sw == 0 || sh == 0 || w % sw != 0 || h % sh != 0) return;
        var kx = w / sw;
        var ky = h / sh;
        // Each source texel's sum of up to k x k areas must fit its lane as the band's sums do.
        if (TileSize % ky != 0 || (ulong)kx * (ulong)ky * TexelAreas.MaxWeight > uint.MaxValue) return;
        if (record.Folded.Length != sw * sh) record.Folded = new uint[sw * sh];
        var folded = record.Folded;
        Array.Clear(folded);
        // Nearest(x, w, sw) is x / kx for a whole ratio.
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                folded[((y / ky) * sw) + (x / kx)] += weights[(y * w) + x];
        record.FoldX = kx;
        record.FoldY = ky;
    }

    /// <summary>One band's sums: as pass 3 would write its texels and pass 4 weigh them.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void SumBand(TallyRecord record, ReadOnlySpan<uint> texels, ReadOnlySpan<uint> weights, int at, int y0, int y1)
    {
        var w = record.Width;
        var sw = record.SourceWidth;
        var direct = sw == w && record.SourceHeight == record.Height;
        if (record.FoldY > 0)
        {
            // The same sums, a source texel at a time: whole integers add up alike in any order.
            direct = true;
            w = sw;
            weights = record.Folded;
            y0 /= record.FoldY;
            y1 /= record.FoldY;
        }
        ulong r = 0, g = 0, b = 0, a = 0, total = 0;
        // A lane gains at most 65535 a step, and a band of up to 16 rows of 2048 texels takes 4096 steps: 32 bits hold it
        // (folded, a lane gains k x k times as much in a k x k-th of the steps).
        Vector256<uint> sr = default, sg = default, sb = default, sa = default, st = default;
        ref var weightRef = ref MemoryMarshal.GetReference(weights);
        for (var y = y0; y < y1; y++)
        {
            ReadOnlySpan<uint> from;
            if (direct) from = texels.Slice(y * w, w);
            else
            {
                var sourceRow = texels.Slice(Nearest(y, record.Height, record.SourceHeight) * sw, sw);
                var row = record.Row;
                var columns = record.Columns;
                for (var x = 0; x < w; x++) row[x] = sourceRow[columns[x]];
                from = row;
            }
            ref var fromRef = ref MemoryMarshal.GetReference(from);
            var q = y * w;
            var i = 0;
            if (Vector256.IsHardwareAccelerated && record.Width <= 2048)
            {
                i = w & ~7;
                SumRow(ref fromRef, ref Unsafe.Add(ref weightRef, q), i, ref sr, ref sg, ref sb, ref sa, ref st);
            }
            for (; i < w; i++)
            {
                var v = Strongest(from[i]);
                var weight = (ulong)weights[q + i];
                if ((v & 0x80u) != 0) r += weight;
                if ((v & 0x8000u) != 0) g += weight;
                if ((v & 0x800000u) != 0) b += weight;
                if ((v & 0x80000000u) != 0) a += weight;
                total += weight;
            }
        }
        r += Widened(sr);
        g += Widened(sg);
        b += Widened(sb);
        a += Widened(sa);
        total += Widened(st);
        var sums = record.Sums;
        sums[at] = r;
        sums[at + 1] = g;
        sums[at + 2] = b;
        sums[at + 3] = a;
        sums[at + 4] = total;
    }

    private static ulong Widened(Vector256<uint> v)
    {
        var (lower, upper) = Vector256.Widen(v);
        return Vector256.Sum(lower + upper);
    }
}
