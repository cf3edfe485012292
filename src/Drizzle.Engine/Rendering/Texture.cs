using System.Numerics;
using System.Runtime.InteropServices;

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
/// (box filtered down to 1 x 1, kept as floats so means stay exact) serves sampling at smaller sizes.
/// </summary>
public abstract class Texture
{
    private byte[]? _bytes;
    private float[]? _floats;
    private float[][] _mips = [];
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
    private protected bool MipsStale { get; set; }

    private protected bool HasMipChainCore
    {
        get => _hasMipChain;
        set
        {
            if (_hasMipChain == value) return;
            _hasMipChain = value;
            MipCount = value ? FullMipCount(Width, Height) : 1;
            _mips = [];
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
        if (mipLevel > 0) EnsureMips();
        var w = MipWidth(mipLevel);
        var h = MipHeight(mipLevel);
        return Texel(mipLevel, Address(x, w), Address(y, h), w);
    }

    /// <summary>A sample at (u, v) of a level by <see cref="FilterMode"/>, as a shader's texture read gives it.</summary>
    public Vector4 Sample(Vector2 uv, int mipLevel = 0)
    {
        EnsureStorage();
        mipLevel = Math.Clamp(mipLevel, 0, MipCount - 1);
        if (mipLevel > 0) EnsureMips();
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
        if (_mips.Length != MipCount - 1)
        {
            _mips = new float[MipCount - 1][];
            for (var l = 1; l < MipCount; l++) _mips[l - 1] = new float[MipWidth(l) * MipHeight(l) * 4];
        }
        for (var l = 1; l < MipCount; l++) Downsample(l);
        // Not a change of the full-size level, so no new version: the GPU builds its own mips.
        MipsStale = false;
    }

    internal void EnsureStorage()
    {
        if (IsCreated) return;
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

    /// <summary>Brings the mip levels up to date if a write left them stale.</summary>
    internal void EnsureMips()
    {
        if (MipsStale || _mips.Length != MipCount - 1) GenerateMips();
    }

    internal bool IsBytes => Format == TextureFormat.RGBA32;

    /// <summary>Texel of an already addressed position (0 ≤ x &lt; level width).</summary>
    internal Vector4 Texel(int level, int x, int y, int levelWidth)
    {
        var i = ((y * levelWidth) + x) * 4;
        if (level > 0)
        {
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
        var w = MipWidth(level);
        var h = MipHeight(level);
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
        var bottom = Vector4.Lerp(Texel(level, ax0, ay0, w), Texel(level, ax1, ay0, w), fx);
        var top = Vector4.Lerp(Texel(level, ax0, ay1, w), Texel(level, ax1, ay1, w), fx);
        return Vector4.Lerp(bottom, top, fy);
    }

    internal int Address(int i, int size)
    {
        if ((uint)i < (uint)size) return i;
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

    private static int FullMipCount(int width, int height)
    {
        var n = 1;
        for (var s = Math.Max(width, height); s > 1; s >>= 1) n++;
        return n;
    }

    public override string ToString() => $"{GetType().Name} '{Name}' {Width}x{Height} {Format}";
}
