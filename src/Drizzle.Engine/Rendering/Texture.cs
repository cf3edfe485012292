using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Drizzle.Engine.Rendering;

/// <summary>Texel storage: four unsigned-normalised bytes, or four 32-bit floats. Both are linear (no sRGB).</summary>
public enum TextureFormat { RGBA32, RGBAFloat }

public enum FilterMode { Point, Bilinear }

public enum TextureWrapMode { Clamp, Repeat }

/// <summary>An integer rectangle of texels; y counts up from the bottom row.</summary>
public readonly record struct RectInt(int X, int Y, int Width, int Height);

/// <summary>
/// A texture held on the CPU. Row 0 is the bottom row (v = 0). Every write grows <see cref="Version"/>
/// and widens the range of changed rows, so the back-end uploads only what changed. An optional mip chain
/// (box filtered down to 1 x 1) serves sampling at smaller sizes: byte textures keep integer block sums,
/// so every level is the exact mean of its block; float textures keep float means.
/// </summary>
public abstract class Texture
{
    private byte[]? _bytes;
    private float[]? _floats;
    private float[][] _mips = [];
    // Byte textures: per level, the sum of the level-0 bytes under each texel (4 channels), exact up to 4096 x 4096.
    private uint[][] _sumMips = [];
    // Byte textures bring levels up to date one at a time, as they are read: bit l set means level l is stale.
    private ulong _staleSumLevels;
    private bool _mipsStale;
    private int _dirtyFirst = int.MaxValue;
    private int _dirtyLast = -1;
    private bool _hasMipChain;

    private protected Texture(int width, int height, TextureFormat format, bool mipChain)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Width = width;
        Height = height;
        Format = format;
        _hasMipChain = mipChain;
        MipCount = mipChain ? FullMipCount(width, height) : 1;
    }

    public string Name { get; set; } = "";
    public int Width { get; }
    public int Height { get; }
    public TextureFormat Format { get; }
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Clamp;

    /// <summary>Levels including the full-size one (1 without a mip chain).</summary>
    public int MipCount { get; private set; }

    /// <summary>Grows on every write.</summary>
    public long Version { get; private set; }

    /// <summary>Bytes per texel of the full-size level: 4 or 16.</summary>
    public int BytesPerTexel => Format == TextureFormat.RGBA32 ? 4 : 16;

    public bool IsCreated => _bytes is not null || _floats is not null;

    /// <summary>Set when a write made the mip levels out of date.</summary>
    private protected bool MipsStale
    {
        get => _mipsStale;
        set
        {
            _mipsStale = value;
            _staleSumLevels = value ? ulong.MaxValue : 0;
        }
    }

    private protected bool HasMipChainCore
    {
        get => _hasMipChain;
        set
        {
            if (_hasMipChain == value) return;
            _hasMipChain = value;
            MipCount = value ? FullMipCount(Width, Height) : 1;
            _mips = [];
            _sumMips = [];
            MipsStale = value;
        }
    }

    /// <summary>Width of a mip level.</summary>
    public int MipWidth(int level) => Math.Max(1, Width >> level);

    public int MipHeight(int level) => Math.Max(1, Height >> level);

    /// <summary>
    /// The rows written since the last call, as one range; false when none were. The back-end takes them
    /// when it uploads; one taker per texture.
    /// </summary>
    public bool TryTakeDirtyRows(out int first, out int last)
    {
        first = _dirtyFirst;
        last = _dirtyLast;
        if (last < 0)
        {
            first = 0;
            return false;
        }
        _dirtyFirst = int.MaxValue;
        _dirtyLast = -1;
        return true;
    }

    /// <summary>The full-size level as raw bytes (RGBA bytes, or the floats' bytes), bottom row first.</summary>
    public ReadOnlySpan<byte> GetRawData()
    {
        EnsureStorage();
        return _bytes is not null ? _bytes : MemoryMarshal.AsBytes(_floats.AsSpan());
    }

    /// <summary>Writable texels of an RGBA32 texture; marks every row changed.</summary>
    public Span<byte> GetWritableBytes()
    {
        if (Format != TextureFormat.RGBA32) throw new InvalidOperationException($"Texture '{Name}' holds floats, not bytes.");
        EnsureStorage();
        MarkWritten(0, Height - 1);
        return _bytes;
    }

    /// <summary>Writable texels of an RGBAFloat texture; marks every row changed.</summary>
    public Span<float> GetWritableFloats()
    {
        if (Format != TextureFormat.RGBAFloat) throw new InvalidOperationException($"Texture '{Name}' holds bytes, not floats.");
        EnsureStorage();
        MarkWritten(0, Height - 1);
        return _floats;
    }

    /// <summary>
    /// Writable texels of rows <paramref name="firstRow"/> to firstRow + rowCount - 1 of an RGBA32 texture
    /// (the span starts at <paramref name="firstRow"/>); marks only those rows changed, so a pass that
    /// touches a few tiles does not make the back-end upload the whole texture.
    /// </summary>
    public Span<byte> GetWritableBytes(int firstRow, int rowCount)
    {
        if (Format != TextureFormat.RGBA32) throw new InvalidOperationException($"Texture '{Name}' holds floats, not bytes.");
        CheckRows(firstRow, rowCount);
        EnsureStorage();
        if (rowCount == 0) return default;
        MarkWritten(firstRow, firstRow + rowCount - 1);
        return _bytes.AsSpan(firstRow * Width * 4, rowCount * Width * 4);
    }

    /// <summary>As <see cref="GetWritableBytes(int, int)"/>, for an RGBAFloat texture.</summary>
    public Span<float> GetWritableFloats(int firstRow, int rowCount)
    {
        if (Format != TextureFormat.RGBAFloat) throw new InvalidOperationException($"Texture '{Name}' holds bytes, not floats.");
        CheckRows(firstRow, rowCount);
        EnsureStorage();
        if (rowCount == 0) return default;
        MarkWritten(firstRow, firstRow + rowCount - 1);
        return _floats.AsSpan(firstRow * Width * 4, rowCount * Width * 4);
    }

    private void CheckRows(int firstRow, int rowCount)
    {
        if ((uint)firstRow > (uint)Height || (uint)rowCount > (uint)(Height - firstRow))
            throw new ArgumentOutOfRangeException(nameof(rowCount), $"Rows {firstRow}..{firstRow + rowCount - 1} are outside texture '{Name}' ({Height} rows).");
    }

    /// <summary>The texel at (x, y) of the full-size level, wrapped or clamped by <see cref="WrapMode"/>.</summary>
    public Color GetPixel(int x, int y)
    {
        var v = Load(x, y, 0);
        return new Color(v.X, v.Y, v.Z, v.W);
    }

    public Color GetPixel(int x, int y, int mipLevel)
    {
        var v = Load(x, y, mipLevel);
        return new Color(v.X, v.Y, v.Z, v.W);
    }

    /// <summary>Bilinear colour at texture coordinates (u, v) of the full-size level.</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        EnsureStorage();
        var s = Bilinear(0, u, v);
        return new Color(s.X, s.Y, s.Z, s.W);
    }

    /// <summary>Writes one texel (ignored outside the texture); bytes are rounded from 0..1.</summary>
    public void SetPixel(int x, int y, Color color) => SetPixel(x, y, new Vector4(color.r, color.g, color.b, color.a));

    public void SetPixel(int x, int y, Vector4 value)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        EnsureStorage();
        StoreTexel(((y * Width) + x) * 4, value);
        MarkWritten(y, y);
    }

    /// <summary>Every texel of the full-size level set to one value.</summary>
    public void Fill(Color color) => Fill(new Vector4(color.r, color.g, color.b, color.a));

    public void Fill(Vector4 value)
    {
        EnsureStorage();
        if (_bytes is not null)
        {
            Span<byte> packed = [ToByte(value.X), ToByte(value.Y), ToByte(value.Z), ToByte(value.W)];
            MemoryMarshal.Cast<byte, uint>(_bytes.AsSpan()).Fill(MemoryMarshal.Read<uint>(packed));
        }
        else
        {
            MemoryMarshal.Cast<float, Vector4>(_floats.AsSpan()).Fill(value);
        }
        MarkWritten(0, Height - 1);
    }

    /// <summary>The texel at (x, y) of a level, as a shader's texel fetch gives it.</summary>
    public Vector4 Load(int x, int y, int mipLevel = 0)
    {
        EnsureStorage();
        mipLevel = Math.Clamp(mipLevel, 0, MipCount - 1);
        if (mipLevel > 0) EnsureMips(mipLevel);
        var w = MipWidth(mipLevel);
        var h = MipHeight(mipLevel);
        return Texel(mipLevel, Address(x, w), Address(y, h), w);
    }

    /// <summary>A sample at (u, v) of a level by <see cref="FilterMode"/>, as a shader's texture read gives it.</summary>
    public Vector4 Sample(Vector2 uv, int mipLevel = 0)
    {
        EnsureStorage();
        mipLevel = Math.Clamp(mipLevel, 0, MipCount - 1);
        if (mipLevel > 0) EnsureMips(mipLevel);
        if (FilterMode == FilterMode.Bilinear) return Bilinear(mipLevel, uv.X, uv.Y);
        var w = MipWidth(mipLevel);
        var h = MipHeight(mipLevel);
        return Texel(mipLevel, Address((int)MathF.Floor(uv.X * w), w), Address((int)MathF.Floor(uv.Y * h), h), w);
    }

    /// <summary>Rebuilds every mip level from the full-size one.</summary>
    public void GenerateMips()
    {
        if (!HasMipChainCore) return;
        EnsureStorage();
        if (UsesSumMips)
        {
            AllocateSumMips();
            _staleSumLevels = ulong.MaxValue;
            for (var l = 1; l < MipCount; l++) EnsureSumLevel(l);
        }
        else
        {
            if (_mips.Length != MipCount - 1)
            {
                _mips = new float[MipCount - 1][];
                for (var l = 1; l < MipCount; l++) _mips[l - 1] = new float[MipWidth(l) * MipHeight(l) * 4];
            }
            for (var l = 1; l < MipCount; l++) Downsample(l);
        }
        // Not a change of the full-size level, so no new version: the GPU builds its own mips.
        MipsStale = false;
    }

    // 4^12 x 255 still fits a uint, which covers every level of a 4096 x 4096 texture.
    private bool UsesSumMips => _bytes is not null && MipCount - 1 <= 12;

    private void AllocateSumMips()
    {
        if (_sumMips.Length == MipCount - 1) return;
        _sumMips = new uint[MipCount - 1][];
        for (var l = 1; l < MipCount; l++) _sumMips[l - 1] = new uint[MipWidth(l) * MipHeight(l) * 4];
    }

    /// <summary>Brings one level up to date: the whole chain for float textures, only what it needs for byte ones.</summary>
    internal void EnsureMips(int level)
    {
        if (!UsesSumMips || !HasMipChainCore || !MipsFollowWrites)
        {
            EnsureMips();
            return;
        }
        AllocateSumMips();
        EnsureSumLevel(level);
        if (_staleSumLevels == 0) _mipsStale = false;
    }

    private void EnsureSumLevel(int level)
    {
        if (((_staleSumLevels >> level) & 1) == 0) return;
        if (CanSumDirectly(level)) SumBlocks(level);
        else if (level == 1) SumFromBytes(_bytes!, Width, Height, _sumMips[0], MipWidth(1), MipHeight(1));
        else
        {
            EnsureSumLevel(level - 1);
            SumFromSums(_sumMips[level - 2], MipWidth(level - 1), MipHeight(level - 1), _sumMips[level - 1], MipWidth(level), MipHeight(level));
        }
        _staleSumLevels &= ~(1ul << level);
    }

    /// <summary>
    /// On a power-of-two texture no level up to the smaller side clamps at an edge, so a level's sums are
    /// plain block sums of level 0 and can skip the levels between. Blocks of 8 to 1024 texels fit the
    /// vector sums below.
    /// </summary>
    private bool CanSumDirectly(int level) =>
        Vector256.IsHardwareAccelerated && level >= 3 && level <= 10
        && BitOperations.IsPow2(Width) && BitOperations.IsPow2(Height) && (Width >> level) >= 1 && (Height >> level) >= 1;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SumBlocks(int level)
    {
        var w = Width;
        var block = 1 << level;
        var dw = w >> level;
        var dh = Height >> level;
        var dst = _sumMips[level - 1];
        Array.Clear(dst);
        ref var src = ref MemoryMarshal.GetArrayDataReference(_bytes!);
        // Rows of a block column add up in vectors of ushort lanes, lane j holding channel j % 4 of one
        // texel; each vector added grows a lane by at most 2 x 255, so they go into the uint sums before
        // they can overflow.
        var wide = Vector512.IsHardwareAccelerated && block >= 16;
        var vectors = block / (wide ? 16 : 8);
        var flushRows = Math.Max(1, 128 / vectors);
        var lanes = wide ? 32 : 16;
        Span<ushort> lane = stackalloc ushort[32];
        for (var by = 0; by < dh; by++)
        {
            var end = (by + 1) * block;
            for (var bx = 0; bx < dw; bx++)
            {
                var d = ((by * dw) + bx) * 4;
                var rows = 0;
                var acc512 = Vector512<ushort>.Zero;
                var acc256 = Vector256<ushort>.Zero;
                for (var y = by * block; y < end; y++)
                {
                    var o = ((y * w) + (bx * block)) * 4;
                    if (wide)
                        for (var k = 0; k < vectors; k++)
                        {
                            var (lo, hi) = Vector512.Widen(Vector512.LoadUnsafe(ref src, (nuint)(o + (k * 64))));
                            acc512 += lo + hi;
                        }
                    else
                        for (var k = 0; k < vectors; k++)
                        {
                            var (lo, hi) = Vector256.Widen(Vector256.LoadUnsafe(ref src, (nuint)(o + (k * 32))));
                            acc256 += lo + hi;
                        }
                    if (++rows < flushRows && y < end - 1) continue;
                    if (wide) acc512.CopyTo(lane);
                    else acc256.CopyTo(lane);
                    for (var j = 0; j < lanes; j++) dst[d + (j & 3)] += lane[j];
                    acc512 = Vector512<ushort>.Zero;
                    acc256 = Vector256<ushort>.Zero;
                    rows = 0;
                }
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void EnsureStorage()
    {
        if (_bytes is null && _floats is null) CreateStorage();
    }

    private void CreateStorage()
    {
        if (Format == TextureFormat.RGBA32) _bytes = new byte[Width * Height * 4];
        else _floats = new float[Width * Height * 4];
        MipsStale = HasMipChainCore;
        MarkWritten(0, Height - 1);
    }

    private protected void ReleaseStorage()
    {
        _bytes = null;
        _floats = null;
        _mips = [];
        _sumMips = [];
        MarkWritten(0, Height - 1);
    }

    /// <summary>Marks rows written: the version grows and the dirty range widens.</summary>
    private protected void MarkWritten(int firstRow, int lastRow)
    {
        Version++;
        if (firstRow < _dirtyFirst) _dirtyFirst = firstRow;
        if (lastRow > _dirtyLast) _dirtyLast = lastRow;
        OnWritten();
    }

    private protected virtual void OnWritten()
    {
    }

    /// <summary>Whether every write refreshes the mip chain (so each level may be brought up to date on its own).</summary>
    private protected virtual bool MipsFollowWrites => false;

    /// <summary>Brings the mip levels up to date if a write left them stale.</summary>
    internal void EnsureMips()
    {
        if (MipsStale || (UsesSumMips ? _sumMips.Length : _mips.Length) != MipCount - 1) GenerateMips();
    }

    internal bool IsBytes => Format == TextureFormat.RGBA32;

    /// <summary>Texel of an already addressed position (0 ≤ x &lt; level width).</summary>
    internal Vector4 Texel(int level, int x, int y, int levelWidth)
    {
        var i = ((y * levelWidth) + x) * 4;
        if (level > 0)
        {
            if (_bytes is not null && _sumMips.Length > 0)
            {
                var sums = _sumMips[level - 1];
                // The exact block mean, rounded once.
                var d = 255.0 * (1L << (2 * level));
                return new Vector4((float)(sums[i] / d), (float)(sums[i + 1] / d), (float)(sums[i + 2] / d), (float)(sums[i + 3] / d));
            }
            var m = _mips[level - 1];
            return new Vector4(m[i], m[i + 1], m[i + 2], m[i + 3]);
        }
        if (_bytes is not null)
        {
            const float k = 1f / 255f;
            return new Vector4(_bytes[i] * k, _bytes[i + 1] * k, _bytes[i + 2] * k, _bytes[i + 3] * k);
        }
        var f = _floats!;
        return new Vector4(f[i], f[i + 1], f[i + 2], f[i + 3]);
    }

    /// <summary>Stores a texel of the full-size level at float index <paramref name="i"/> (4 per texel), without marking.</summary>
    internal void StoreTexel(int i, Vector4 v)
    {
        if (_bytes is not null)
        {
            _bytes[i] = ToByte(v.X);
            _bytes[i + 1] = ToByte(v.Y);
            _bytes[i + 2] = ToByte(v.Z);
            _bytes[i + 3] = ToByte(v.W);
        }
        else
        {
            var f = _floats!;
            f[i] = v.X;
            f[i + 1] = v.Y;
            f[i + 2] = v.Z;
            f[i + 3] = v.W;
        }
    }

    internal byte[]? Bytes => _bytes;
    internal float[]? Floats => _floats;

    /// <summary>Marks rows written after internal bulk stores.</summary>
    internal void MarkRows(int firstRow, int lastRow) => MarkWritten(firstRow, lastRow);

    internal Vector4 Bilinear(int level, float u, float v)
    {
        var w = level == 0 ? Width : MipWidth(level);
        var h = level == 0 ? Height : MipHeight(level);
        var x = (u * w) - 0.5f;
        var y = (v * h) - 0.5f;
        var x0f = MathF.Floor(x);
        var y0f = MathF.Floor(y);
        var fx = x - x0f;
        var fy = y - y0f;
        var x0 = (int)x0f;
        var y0 = (int)y0f;
        var ax0 = Address(x0, w);
        var ax1 = Address(x0 + 1, w);
        var ay0 = Address(y0, h);
        var ay1 = Address(y0 + 1, h);
        Vector4 t00, t10, t01, t11;
        if (level == 0 && _bytes is not null)
        {
            var bytes = _bytes;
            t00 = ByteTexel(bytes, ((ay0 * w) + ax0) * 4);
            t10 = ByteTexel(bytes, ((ay0 * w) + ax1) * 4);
            t01 = ByteTexel(bytes, ((ay1 * w) + ax0) * 4);
            t11 = ByteTexel(bytes, ((ay1 * w) + ax1) * 4);
        }
        else
        {
            t00 = Texel(level, ax0, ay0, w);
            t10 = Texel(level, ax1, ay0, w);
            t01 = Texel(level, ax0, ay1, w);
            t11 = Texel(level, ax1, ay1, w);
        }
        // Spelt out rather than Vector4.Lerp, whose rounding may follow the hardware's fused multiply-add.
        var bottom = t00 + ((t10 - t00) * fx);
        var top = t01 + ((t11 - t01) * fx);
        return bottom + ((top - bottom) * fy);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector4 ByteTexel(byte[] bytes, int i) => new Vector4(bytes[i], bytes[i + 1], bytes[i + 2], bytes[i + 3]) * (1f / 255f);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int Address(int i, int size) => (uint)i < (uint)size ? i : AddressOutside(i, size);

    private int AddressOutside(int i, int size)
    {
        if (WrapMode == TextureWrapMode.Clamp) return i < 0 ? 0 : size - 1;
        var r = i % size;
        return r < 0 ? r + size : r;
    }

    internal static byte ToByte(float v) => v >= 1f ? (byte)255 : v > 0f ? (byte)((v * 255f) + 0.5f) : (byte)0;

    private void Downsample(int level)
    {
        var sw = MipWidth(level - 1);
        var sh = MipHeight(level - 1);
        var dw = MipWidth(level);
        var dh = MipHeight(level);
        var dst = _mips[level - 1];
        for (var y = 0; y < dh; y++)
        {
            var y0 = Math.Min(y * 2, sh - 1);
            var y1 = Math.Min((y * 2) + 1, sh - 1);
            for (var x = 0; x < dw; x++)
            {
                var x0 = Math.Min(x * 2, sw - 1);
                var x1 = Math.Min((x * 2) + 1, sw - 1);
                var sum = Texel(level - 1, x0, y0, sw) + Texel(level - 1, x1, y0, sw)
                    + Texel(level - 1, x0, y1, sw) + Texel(level - 1, x1, y1, sw);
                var i = ((y * dw) + x) * 4;
                dst[i] = sum.X * 0.25f;
                dst[i + 1] = sum.Y * 0.25f;
                dst[i + 2] = sum.Z * 0.25f;
                dst[i + 3] = sum.W * 0.25f;
            }
        }
    }

    /// <summary>Level 1 of a byte texture: per texel and channel, the sum of its 2 x 2 block (edges clamped).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void SumFromBytes(byte[] src, int sw, int sh, uint[] dst, int dw, int dh)
    {
        for (var y = 0; y < dh; y++)
        {
            var r0 = Math.Min(y * 2, sh - 1) * sw * 4;
            var r1 = Math.Min((y * 2) + 1, sh - 1) * sw * 4;
            var o = y * dw * 4;
            var x = 0;
            if (Vector256.IsHardwareAccelerated && sw >= 2)
            {
                ref var s = ref MemoryMarshal.GetArrayDataReference(src);
                ref var d = ref MemoryMarshal.GetArrayDataReference(dst);
                // Eight source texels of two rows make four level-1 texels.
                for (; (x * 2) + 8 <= sw && x + 4 <= dw; x += 4)
                {
                    var a = Vector256.LoadUnsafe(ref s, (nuint)(r0 + (x * 8)));
                    var b = Vector256.LoadUnsafe(ref s, (nuint)(r1 + (x * 8)));
                    var (aLo, aHi) = Vector256.Widen(a);
                    var (bLo, bHi) = Vector256.Widen(b);
                    var lo = PairSum(aLo + bLo);
                    var hi = PairSum(aHi + bHi);
                    var (l0, l1) = Vector128.Widen(lo);
                    var (h0, h1) = Vector128.Widen(hi);
                    var at = (nuint)(o + (x * 4));
                    l0.StoreUnsafe(ref d, at);
                    l1.StoreUnsafe(ref d, at + 4);
                    h0.StoreUnsafe(ref d, at + 8);
                    h1.StoreUnsafe(ref d, at + 12);
                }
            }
            for (; x < dw; x++)
            {
                var c0 = Math.Min(x * 2, sw - 1) * 4;
                var c1 = Math.Min((x * 2) + 1, sw - 1) * 4;
                for (var c = 0; c < 4; c++)
                    dst[o + (x * 4) + c] = (uint)(src[r0 + c0 + c] + src[r0 + c1 + c] + src[r1 + c0 + c] + src[r1 + c1 + c]);
            }
        }
    }

    /// <summary>Texels (4 ushort channels each) 0+1 and 2+3 of a vector of four, added channel by channel.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<ushort> PairSum(Vector256<ushort> v)
    {
        var q = Vector256.Shuffle(v.AsUInt64(), Vector256.Create(0ul, 2ul, 1ul, 3ul)).AsUInt16();
        return q.GetLower() + q.GetUpper();
    }

    /// <summary>The next level from block sums: each texel adds its 2 x 2 children (edges clamped).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void SumFromSums(uint[] src, int sw, int sh, uint[] dst, int dw, int dh)
    {
        ref var s = ref MemoryMarshal.GetArrayDataReference(src);
        ref var d = ref MemoryMarshal.GetArrayDataReference(dst);
        for (var y = 0; y < dh; y++)
        {
            var r0 = Math.Min(y * 2, sh - 1) * sw;
            var r1 = Math.Min((y * 2) + 1, sh - 1) * sw;
            for (var x = 0; x < dw; x++)
            {
                var c0 = Math.Min(x * 2, sw - 1);
                var c1 = Math.Min((x * 2) + 1, sw - 1);
                var sum = Vector128.LoadUnsafe(ref s, (nuint)((r0 + c0) * 4)) + Vector128.LoadUnsafe(ref s, (nuint)((r0 + c1) * 4))
                    + Vector128.LoadUnsafe(ref s, (nuint)((r1 + c0) * 4)) + Vector128.LoadUnsafe(ref s, (nuint)((r1 + c1) * 4));
                sum.StoreUnsafe(ref d, (nuint)(((y * dw) + x) * 4));
            }
        }
    }

    private static int FullMipCount(int width, int height)
    {
        var n = 1;
        for (var s = Math.Max(width, height); s > 1; s >>= 1) n++;
        return n;
    }

    public override string ToString() => $"{GetType().Name} '{Name}' {Width}x{Height} {Format}";
}
