using System.Numerics;
using Drizzle.Engine.Rendering;

namespace Drizzle.Game.Paint;

/// <summary>
/// Where a bilinear read of a byte brush texture's alpha is surely at least one half, surely below, or
/// depends on the weights. A bilinear read mixes the 2 x 2 texels from its origin (x0, y0), so if all four
/// alphas are at least 128 (or all at most 127) every read from there lands on the same side of 0.5,
/// whatever the weights. <see cref="Lookup"/> also holds, in bits 2-3, the class that every origin from
/// (x0 - 1, y0 - 1) to (x0 + 1, y0 + 1) shares, for an origin known only to within one texel.
/// </summary>
internal sealed class BrushAlphaClasses
{
    public const byte Unknown = 0;
    public const byte Covered = 1;
    public const byte Clear = 2;

    public long Version = -1;
    public TextureWrapMode WrapMode;
    public int Width;
    public int Height;

    /// <summary>Row length of the maps: origins run from -2 to the texture size, stored from index 0.</summary>
    public int Stride;
    public int Rows;
    /// <summary>Per origin: the exact class in bits 0-1, the class shared with all eight neighbours in bits 2-3.</summary>
    public byte[] Lookup = [];

    /// <summary>Per origin: the four alphas a bilinear read mixes, (x0, y0), (x0 + 1, y0), (x0, y0 + 1), (x0 + 1, y0 + 1), a byte each.</summary>
    public uint[] Quads = [];

    private readonly Dictionary<Vector4, TileShape> _shapes = [];

    public bool IsCurrent(Texture texture) =>
        Version == texture.Version && WrapMode == texture.WrapMode && Width == texture.Width && Height == texture.Height;

    /// <summary>The class of bilinear reads with origin (x0, y0), or <see cref="Unknown"/> outside the map.</summary>
    public byte ExactAt(int x0, int y0)
    {
        var ix = x0 + 2;
        var iy = y0 + 2;
        return (uint)ix < (uint)Stride && (uint)iy < (uint)Rows ? (byte)(Lookup[(iy * Stride) + ix] & 3) : Unknown;
    }

    public void Build(Texture texture)
    {
        Version = texture.Version;
        _shapes.Clear();
        WrapMode = texture.WrapMode;
        Width = texture.Width;
        Height = texture.Height;
        Stride = Width + 3;
        Rows = Height + 3;
        if (Lookup.Length != Stride * Rows)
        {
            Lookup = new byte[Stride * Rows];
            Quads = new uint[Stride * Rows];
        }
        var exact = new byte[Stride * Rows];
        var bytes = texture.GetRawData();
        for (var iy = 0; iy < Rows; iy++)
        {
            var y0 = iy - 2;
            var ay0 = Address(y0, Height);
            var ay1 = Address(y0 + 1, Height);
            for (var ix = 0; ix < Stride; ix++)
            {
                var x0 = ix - 2;
                var ax0 = Address(x0, Width);
                var ax1 = Address(x0 + 1, Width);
                int a00 = bytes[(((ay0 * Width) + ax0) * 4) + 3];
                int a10 = bytes[(((ay0 * Width) + ax1) * 4) + 3];
                int a01 = bytes[(((ay1 * Width) + ax0) * 4) + 3];
                int a11 = bytes[(((ay1 * Width) + ax1) * 4) + 3];
                var low = Math.Min(Math.Min(a00, a10), Math.Min(a01, a11));
                var high = Math.Max(Math.Max(a00, a10), Math.Max(a01, a11));
                exact[(iy * Stride) + ix] = low >= 128 ? Covered : high <= 127 ? Clear : Unknown;
                Quads[(iy * Stride) + ix] = (uint)(a00 | (a10 << 8) | (a01 << 16) | (a11 << 24));
            }
        }
        for (var iy = 0; iy < Rows; iy++)
            for (var ix = 0; ix < Stride; ix++)
            {
                var i = (iy * Stride) + ix;
                var c = exact[i];
                var shared = c;
                if (iy == 0 || ix == 0 || iy == Rows - 1 || ix == Stride - 1) shared = Unknown;
                for (var dy = -1; dy <= 1 && shared != Unknown; dy++)
                    for (var dx = -1; dx <= 1; dx++)
                        if (exact[i + (dy * Stride) + dx] != c)
                        {
                            shared = Unknown;
                            break;
                        }
                Lookup[i] = (byte)(c | (shared << 2));
            }
    }

    /// <summary>
    /// For the atlas tile <paramref name="scaleBias"/>, in the splat's own units (the tile spans -0.5 to
    /// 0.5 around the centre): every read closer to the centre than Inner has a covered origin, every read
    /// farther than Outer a clear one, and the cells of <see cref="TileShape"/> say the same of squares
    /// of the tile. (0, infinity) and no sure cells when the tile is not wholly inside the map.
    /// </summary>
    public TileShape Shape(Vector4 scaleBias)
    {
        // Surfaces drawing on several threads share a brush.
        lock (_shapes) return ShapeCore(scaleBias);
    }

    private TileShape ShapeCore(Vector4 scaleBias)
    {
        if (_shapes.TryGetValue(scaleBias, out var shape)) return shape;
        shape = new TileShape();
        var (su, sv, bu, bv) = (scaleBias.X, scaleBias.Y, scaleBias.Z, scaleBias.W);
        if (su > 0f && sv > 0f && float.IsFinite(su + sv + bu + bv) && bu >= 0f && bv >= 0f && bu + su <= 1f && bv + sv <= 1f)
        {
            // Read positions round a little; widen every origin's footprint to cover that.
            var slack = 1e-5f * (1f + (1f / su) + (1f / sv));
            var inner = 0.5f;
            var outer = 0f;
            // Cleared, cell by cell, where a read that is not surely covered (or not surely clear) may land.
            Array.Fill(shape.CoveredCells, uint.MaxValue);
            Array.Fill(shape.ClearCells, uint.MaxValue);
            var x0From = Math.Max(-2, (int)MathF.Floor((bu * Width) - 0.5f) - 2);
            var x0To = Math.Min(Width, (int)MathF.Ceiling(((bu + su) * Width) - 0.5f) + 2);
            var y0From = Math.Max(-2, (int)MathF.Floor((bv * Height) - 0.5f) - 2);
            var y0To = Math.Min(Height, (int)MathF.Ceiling(((bv + sv) * Height) - 0.5f) + 2);
            for (var y0 = y0From; y0 <= y0To; y0++)
            {
                // Reads with origin row y0 have v * height - 0.5 in [y0, y0 + 1).
                var ya = ((((y0 + 0.5f) / Height) - bv) / sv) - 0.5f - slack;
                var yb = ((((y0 + 1.5f) / Height) - bv) / sv) - 0.5f + slack;
                if (yb < -0.5f - slack || ya > 0.5f + slack) continue;
                var (cyFrom, cyTo) = TileShape.CellSpan(ya, yb);
                for (var x0 = x0From; x0 <= x0To; x0++)
                {
                    var xa = ((((x0 + 0.5f) / Width) - bu) / su) - 0.5f - slack;
                    var xb = ((((x0 + 1.5f) / Width) - bu) / su) - 0.5f + slack;
                    if (xb < -0.5f - slack || xa > 0.5f + slack) continue;
                    var c = ExactAt(x0, y0);
                    if (c != Covered)
                    {
                        var dx = xa > 0f ? xa : xb < 0f ? -xb : 0f;
                        var dy = ya > 0f ? ya : yb < 0f ? -yb : 0f;
                        inner = MathF.Min(inner, MathF.Sqrt((dx * dx) + (dy * dy)));
                    }
                    if (c != Clear)
                    {
                        var fx = MathF.Max(MathF.Abs(xa), MathF.Abs(xb));
                        var fy = MathF.Max(MathF.Abs(ya), MathF.Abs(yb));
                        outer = MathF.Max(outer, MathF.Sqrt((fx * fx) + (fy * fy)));
                    }
                    var (cxFrom, cxTo) = TileShape.CellSpan(xa, xb);
                    for (var cy = cyFrom; cy <= cyTo; cy++)
                        for (var cx = cxFrom; cx <= cxTo; cx++)
                        {
                            var cell = (cy * TileShape.Cells) + cx;
                            var bit = ~(1u << (cell & 31));
                            if (c != Covered) shape.CoveredCells[cell >> 5] &= bit;
                            if (c != Clear) shape.ClearCells[cell >> 5] &= bit;
                        }
                }
            }
            shape.Inner = inner;
            shape.Outer = outer;
        }
        _shapes[scaleBias] = shape;
        return shape;
    }

    // As the texture addresses texels when it samples.
    private int Address(int i, int size)
    {
        if ((uint)i < (uint)size) return i;
        if (WrapMode == TextureWrapMode.Clamp) return i < 0 ? 0 : size - 1;
        var r = i % size;
        return r < 0 ? r + size : r;
    }
}

/// <summary>
/// What one atlas tile's reads give, by where they fall in the splat's square (-0.5 to 0.5 on both axes):
/// a covered and a clear disc around the centre, and a grid of <see cref="Cells"/> x <see cref="Cells"/>
/// cells, each marked where every read within <see cref="CellMargin"/> of it is surely covered (or surely clear).
/// </summary>
internal sealed class TileShape
{
    public const int Cells = 16;

    /// <summary>How far outside its cell (in splat units) a read may land and still be decided by it.</summary>
    public const float CellMargin = 1f / 512f;

    public float Inner;
    public float Outer = float.PositiveInfinity;

    /// <summary>Bit (cy x Cells + cx) set where the cell of column cx and row cy (from -0.5 up) is surely covered.</summary>
    public readonly uint[] CoveredCells = new uint[Cells * Cells / 32];

    /// <summary>As <see cref="CoveredCells"/>, surely clear.</summary>
    public readonly uint[] ClearCells = new uint[Cells * Cells / 32];

    /// <summary>The cells within <see cref="CellMargin"/> of the span [a, b], clamped to the grid.</summary>
    public static (int From, int To) CellSpan(float a, float b) =>
        (Math.Clamp((int)Math.Floor((a - CellMargin + 0.5) * Cells), 0, Cells - 1),
         Math.Clamp((int)Math.Floor((b + CellMargin + 0.5) * Cells), 0, Cells - 1));
}
