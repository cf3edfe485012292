using System.Runtime.InteropServices;

namespace Drizzle.Engine.Rendering;

/// <summary>
/// A readable texture: pixels set and read on the CPU, pixels read back from the active render target.
/// Writes show on the GPU at the next draw; <see cref="Apply"/> rebuilds the mip chain.
/// </summary>
public sealed class Texture2D : Texture
{
    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, bool mipChain = false)
        : base(width, height, format, mipChain)
    {
        Name = "Texture2D";
        EnsureStorage();
    }

    /// <summary>
    /// Copies <paramref name="source"/> of the active render target into this texture with its lower-left
    /// corner at (destX, destY); the parts outside either texture are left out.
    /// </summary>
    public void ReadPixels(RectInt source, int destX, int destY, bool recalculateMipMaps = true)
    {
        var from = RenderTexture.Active ?? throw new InvalidOperationException("ReadPixels needs an active render target (RenderTexture.Active).");
        from.EnsureStorage();
        var x0 = Math.Max(0, Math.Max(source.X, source.X - destX));
        var y0 = Math.Max(0, Math.Max(source.Y, source.Y - destY));
        var x1 = Math.Min(Math.Min(source.X + source.Width, from.Width), source.X + (Width - destX));
        var y1 = Math.Min(Math.Min(source.Y + source.Height, from.Height), source.Y + (Height - destY));
        if (x1 <= x0 || y1 <= y0) return;
        var dx = destX - source.X;
        var dy = destY - source.Y;
        if (from.Format == Format)
        {
            var bpt = BytesPerTexel;
            var src = from.GetRawData();
            var dst = Format == TextureFormat.RGBA32 ? Bytes.AsSpan() : MemoryMarshal.AsBytes(Floats.AsSpan());
            for (var y = y0; y < y1; y++)
                src.Slice(((y * from.Width) + x0) * bpt, (x1 - x0) * bpt).CopyTo(dst[((((y + dy) * Width) + x0 + dx) * bpt)..]);
        }
        else
        {
            for (var y = y0; y < y1; y++)
                for (var x = x0; x < x1; x++)
                    StoreTexel(((((y + dy) * Width) + x + dx) * 4), from.Texel(0, x, y, from.Width));
        }
        MarkRows(y0 + dy, y1 - 1 + dy);
        if (recalculateMipMaps) GenerateMips();
    }

    /// <summary>Finishes a round of pixel writes: rebuilds the mip chain if asked and there is one.</summary>
    public void Apply(bool updateMipmaps = true)
    {
        if (updateMipmaps) GenerateMips();
    }

    /// <summary>A texture from a PNG file's bytes (8-bit grey, grey-alpha, RGB, RGBA or palette).</summary>
    public static Texture2D FromPng(ReadOnlySpan<byte> png, string name = "Texture2D")
    {
        var image = PngCodec.Decode(png);
        var tex = new Texture2D(image.Width, image.Height) { Name = name };
        // PNG rows run top to bottom; ours bottom to top.
        var row = image.Width * 4;
        var dst = tex.Bytes!;
        for (var y = 0; y < image.Height; y++)
            image.Rgba.AsSpan((image.Height - 1 - y) * row, row).CopyTo(dst.AsSpan(y * row, row));
        tex.MarkRows(0, tex.Height - 1);
        return tex;
    }

    /// <summary>The full-size level as an RGBA PNG file (floats are clamped to 0..1).</summary>
    public byte[] EncodeToPng()
    {
        var row = Width * 4;
        var rgba = new byte[row * Height];
        for (var y = 0; y < Height; y++)
        {
            var outRow = (Height - 1 - y) * row;
            for (var x = 0; x < Width; x++)
            {
                var v = Texel(0, x, y, Width);
                var o = outRow + (x * 4);
                rgba[o] = ToByte(v.X);
                rgba[o + 1] = ToByte(v.Y);
                rgba[o + 2] = ToByte(v.Z);
                rgba[o + 3] = ToByte(v.W);
            }
        }
        return PngCodec.Encode(Width, Height, rgba);
    }
}
