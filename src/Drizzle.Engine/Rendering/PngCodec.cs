/*
 * Converts between PNG file bytes and plain RGBA bytes. Decode walks the chunks, collecting
 * header, palette and compressed data, and only after the end chunk does it inflate, undo the row
 * filters in place and widen each pixel to four bytes. Encode runs the other way: it filters each
 * row, compresses the result and wraps it in three chunks. Filter and Unfilter have to stay exact
 * inverses, and both rely on Paeth; Crc likewise serves reading and writing. Apart from two static
 * tables, calls share no state.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Drizzle.Engine.Rendering;

/// <summary>Decoded image: RGBA bytes, top row first (as the file stores them).</summary>
public sealed record PngImage(int Width, int Height, byte[] Rgba);

/// <summary>
/// Reads and writes PNG files: 8-bit grey, grey-alpha, RGB, RGBA and palette images, not interlaced. The
/// writer makes RGBA files, choosing each row's filter, so tools can write what the game loads.
/// </summary>
public static class PngCodec
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];
    /// <summary>
    /// Built once at type initialisation with one entry per byte value, so the masked index in Crc
    /// cannot leave it.
    /// </summary>
    private static readonly uint[] CrcTable = MakeCrcTable();

    public static PngImage Decode(ReadOnlySpan<byte> file)
    {
        if (file.Length < Signature.Length || !file[..Signature.Length].SequenceEqual(Signature))
            throw new InvalidDataException("Not a PNG file (bad signature).");
        var pos = Signature.Length;
        // The -1 doubles as "no header seen yet"; it is tested after the chunk loop.
        int width = 0, height = 0, colorType = -1;
        byte[]? palette = null;
        byte[]? paletteAlpha = null;
        using var idat = new MemoryStream();
        var ended = false;
        while (!ended)
        {
            // Twelve bytes is the smallest chunk: length, type and CRC at four bytes each, with no
            // data. A file that stops without an IEND chunk also ends up here, because only IEND
            // ends the loop.
            if (pos + 12 > file.Length) throw new InvalidDataException("PNG file ends inside a chunk.");
            var length = BinaryPrimitives.ReadUInt32BigEndian(file[pos..]);
            // The sum is done in long so a huge length cannot wrap past the test. Once it passes,
            // the int casts lose nothing and the slices below stay inside the file.
            if (length > int.MaxValue || pos + 12 + (long)length > file.Length) throw new InvalidDataException("PNG chunk runs past the end of the file.");
            // Type and data stay in one span because the CRC covers both, but not the length
            // field.
            var typeAndData = file.Slice(pos + 4, 4 + (int)length);
            var crc = BinaryPrimitives.ReadUInt32BigEndian(file[(pos + 8 + (int)length)..]);
            if (Crc(typeAndData) != crc) throw new InvalidDataException($"PNG chunk '{ChunkName(typeAndData)}' fails its CRC check.");
            var data = typeAndData[4..];
            switch (ChunkName(typeAndData))
            {
                case "IHDR":
                    if (data.Length != 13) throw new InvalidDataException("PNG header has the wrong size.");
                    // A size above int.MaxValue makes the checked cast throw OverflowException
                    // rather than turn negative.
                    width = checked((int)BinaryPrimitives.ReadUInt32BigEndian(data));
                    height = checked((int)BinaryPrimitives.ReadUInt32BigEndian(data[4..]));
                    colorType = data[9];
                    if (width <= 0 || height <= 0) throw new InvalidDataException("PNG image has no pixels.");
                    if (data[8] != 8) throw new InvalidDataException($"PNG bit depth {data[8]} is not supported (8 only).");
                    if (colorType is not (0 or 2 or 3 or 4 or 6)) throw new InvalidDataException($"PNG colour type {colorType} is not valid.");
                    if (data[10] != 0 || data[11] != 0) throw new InvalidDataException("PNG compression or filter method is unknown.");
                    if (data[12] != 0) throw new InvalidDataException("Interlaced PNG images are not supported.");
                    break;
                case "PLTE":
                    palette = data.ToArray();
                    break;
                case "tRNS":
                    // Takes effect only when the header came first, since colorType is set there.
                    // Other colour types pass over this chunk.
                    if (colorType == 3) paletteAlpha = data.ToArray();
                    break;
                case "IDAT":
                    // Image data may be split over several IDAT chunks that form one zlib stream,
                    // so the pieces are joined here and inflated only after the loop.
                    idat.Write(data);
                    break;
                case "IEND":
                    ended = true;
                    break;
                default:
                    // Ancillary chunks (lower-case first letter) can be skipped; critical ones cannot.
                    if (char.IsUpper((char)typeAndData[0])) throw new InvalidDataException($"PNG chunk '{ChunkName(typeAndData)}' is not supported.");
                    break;
            }
            // For a 13-byte header chunk at 8, the data starts at 16, the CRC at 29 and the next
            // chunk at 33.
            pos += 12 + (int)length;
        }
        if (colorType < 0) throw new InvalidDataException("PNG file has no header.");
        if (colorType == 3 && palette is null) throw new InvalidDataException("Palette PNG without a palette.");

        // Bytes per pixel as stored; a palette pixel is a single index byte. Unfilter needs the
        // same number to find the pixel to the left.
        var channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        var stride = width * channels;
        // Each row carries one filter type byte before its pixels: a 3x2 RGB image has stride 9
        // and takes 20 bytes.
        var raw = new byte[(long)(stride + 1) * height];
        // Writing left the position at the end, where the inflater would find nothing to read.
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            // A single Read may return less than asked, so this keeps reading until the buffer is
            // full or the stream ends. The short case is then reported as InvalidDataException
            // like other bad input.
            var read = z.ReadAtLeast(raw, raw.Length, throwOnEndOfStream: false);
            if (read < raw.Length) throw new InvalidDataException("PNG image data is shorter than its size says.");
        }

        Unfilter(raw, stride, height, channels);
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            var row = (y * (stride + 1)) + 1;
            for (var x = 0; x < width; x++)
            {
                var s = row + (x * channels);
                var d = ((y * width) + x) * 4;
                switch (colorType)
                {
                    case 0:
                        rgba[d] = rgba[d + 1] = rgba[d + 2] = raw[s];
                        rgba[d + 3] = 255;
                        break;
                    case 2:
                        rgba[d] = raw[s];
                        rgba[d + 1] = raw[s + 1];
                        rgba[d + 2] = raw[s + 2];
                        rgba[d + 3] = 255;
                        break;
                    case 3:
                        var p = raw[s];
                        // The last of the entry's three bytes must exist: a 6-byte palette accepts
                        // index 1 (byte 5) and refuses index 2 (byte 8).
                        if (p * 3 + 2 >= palette!.Length) throw new InvalidDataException($"PNG palette index {p} outside the palette.");
                        rgba[d] = palette[p * 3];
                        rgba[d + 1] = palette[(p * 3) + 1];
                        rgba[d + 2] = palette[(p * 3) + 2];
                        // The alpha table may be shorter than the palette; entries past its end
                        // are opaque.
                        rgba[d + 3] = paletteAlpha is not null && p < paletteAlpha.Length ? paletteAlpha[p] : (byte)255;
                        break;
                    case 4:
                        rgba[d] = rgba[d + 1] = rgba[d + 2] = raw[s];
                        rgba[d + 3] = raw[s + 1];
                        break;
                    default:
                        rgba[d] = raw[s];
                        rgba[d + 1] = raw[s + 1];
                        rgba[d + 2] = raw[s + 2];
                        rgba[d + 3] = raw[s + 3];
                        break;
                }
            }
        }
        return new PngImage(width, height, rgba);
    }

    /// <summary>An RGBA PNG file of <paramref name="rgba"/> (top row first).</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        var stride = width * 4;
        if (rgba.Length != stride * height) throw new ArgumentException($"{rgba.Length} bytes for a {width}x{height} RGBA image.", nameof(rgba));

        var filtered = new byte[(stride + 1) * height];
        var candidate = new byte[stride];
        var best = new byte[stride];
        for (var y = 0; y < height; y++)
        {
            var row = rgba.Slice(y * stride, stride);
            // An empty span tells Filter that the top row has nothing above it. The row above is
            // taken unfiltered, matching what Unfilter has restored by the time it needs it.
            var prior = y > 0 ? rgba.Slice((y - 1) * stride, stride) : ReadOnlySpan<byte>.Empty;
            long bestScore = long.MaxValue;
            byte bestType = 0;
            // The usual heuristic: the filter whose output has the smallest sum of magnitudes.
            for (byte type = 0; type <= 4; type++)
            {
                Filter(type, row, prior, candidate);
                long score = 0;
                // Read as signed, a difference of -1 (byte 255) costs 1, not 255. Widening to int
                // first lets Math.Abs take -128, which it rejects as an sbyte.
                foreach (var b in candidate) score += Math.Abs((int)(sbyte)b);
                // A tie keeps the lower filter type.
                if (score < bestScore)
                {
                    bestScore = score;
                    bestType = type;
                    // The next type overwrites candidate, so the winner needs its own buffer.
                    candidate.CopyTo(best, 0);
                }
            }
            filtered[y * (stride + 1)] = bestType;
            best.CopyTo(filtered, (y * (stride + 1)) + 1);
        }

        using var compressed = new MemoryStream();
        // Disposing the compressor here flushes its last block and trailer before the length is
        // read below; leaveOpen keeps the memory stream usable for that.
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(filtered);

        using var file = new MemoryStream();
        file.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(header[4..], (uint)height);
        header[8] = 8;
        header[9] = 6;
        header[10] = header[11] = header[12] = 0;
        WriteChunk(file, "IHDR", header);
        // GetBuffer returns the whole backing array, which can be longer than what was written,
        // hence the cut.
        WriteChunk(file, "IDAT", compressed.GetBuffer().AsSpan(0, (int)compressed.Length));
        WriteChunk(file, "IEND", []);
        return file.ToArray();
    }

    /// <summary>
    /// Works in place, top to bottom and left to right, because each byte is rebuilt from
    /// neighbours that must already be restored.
    /// </summary>
    private static void Unfilter(byte[] raw, int stride, int height, int bpp)
    {
        for (var y = 0; y < height; y++)
        {
            var start = (y * (stride + 1)) + 1;
            // Negative for the top row, but used only where y is above 0.
            var prior = start - (stride + 1);
            var type = raw[start - 1];
            for (var i = 0; i < stride; i++)
            {
                int a = i >= bpp ? raw[start + i - bpp] : 0;
                int b = y > 0 ? raw[prior + i] : 0;
                int c = y > 0 && i >= bpp ? raw[prior + i - bpp] : 0;
                // The byte casts wrap modulo 256, which makes the round trip exact: 4 after 250 is
                // stored as 10, and 10 + 250 wraps back to 4.
                raw[start + i] = type switch
                {
                    0 => raw[start + i],
                    1 => (byte)(raw[start + i] + a),
                    2 => (byte)(raw[start + i] + b),
                    3 => (byte)(raw[start + i] + ((a + b) >> 1)),
                    4 => (byte)(raw[start + i] + Paeth(a, b, c)),
                    _ => throw new InvalidDataException($"PNG row {y} has unknown filter type {type}."),
                };
            }
        }
    }

    /// <summary>
    /// Reads only source bytes and writes to a separate output, so neighbours are never
    /// already-filtered values. The last arm stands for type 4, the highest that Encode passes.
    /// </summary>
    private static void Filter(byte type, ReadOnlySpan<byte> row, ReadOnlySpan<byte> prior, Span<byte> output)
    {
        const int bpp = 4;
        for (var i = 0; i < row.Length; i++)
        {
            int a = i >= bpp ? row[i - bpp] : 0;
            int b = prior.IsEmpty ? 0 : prior[i];
            int c = !prior.IsEmpty && i >= bpp ? prior[i - bpp] : 0;
            output[i] = type switch
            {
                0 => row[i],
                1 => (byte)(row[i] - a),
                2 => (byte)(row[i] - b),
                3 => (byte)(row[i] - ((a + b) >> 1)),
                _ => (byte)(row[i] - Paeth(a, b, c)),
            };
        }
    }

    /// <summary>
    /// Picks the neighbour (a left, b above, c above left) closest to a + b - c. With 10, 20 and 12
    /// the estimate is 18, the distances are 8, 2 and 6, and b wins. Ties go to a, then b; changing
    /// that order would break decoding of existing files.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void WriteChunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> buf = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(buf, (uint)data.Length);
        s.Write(buf);
        // Joined into one array so the CRC can run over type and data together; the length written
        // before it counts the data alone.
        var typeAndData = new byte[4 + data.Length];
        for (var i = 0; i < 4; i++) typeAndData[i] = (byte)type[i];
        data.CopyTo(typeAndData.AsSpan(4));
        s.Write(typeAndData);
        BinaryPrimitives.WriteUInt32BigEndian(buf, Crc(typeAndData));
        s.Write(buf);
    }

    private static string ChunkName(ReadOnlySpan<byte> typeAndData) =>
        string.Create(4, typeAndData[..4].ToArray(), static (span, b) => { for (var i = 0; i < 4; i++) span[i] = (char)b[i]; });

    private static uint Crc(ReadOnlySpan<byte> data)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in data) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            var c = n;
            // One step per bit, low bit first. For n = 128 seven shifts leave 1, and the eighth
            // yields 0xEDB88320.
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
