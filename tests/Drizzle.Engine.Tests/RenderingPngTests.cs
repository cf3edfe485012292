/*
 * Checks that PNG files decode to the right pixels, survive a round trip through the writer, and
 * are refused when damaged. Pixels are compared as RGBA bytes with the top row first, while
 * Texture2D counts y from the bottom, so one test pins down the flip between the two. The last
 * test goes through a World with a temporary content folder, to cover caching and the errors for
 * broken and missing files. Hex turns bytes into text that is easy to compare in the decoding and
 * orientation tests.
 */
using Drizzle.Engine.Rendering;
using Drizzle.Engine.Resources;

namespace Drizzle.Engine.Tests;

public class RenderingPngTests
{
    /// <summary>Images made by hand outside our writer (other colour types and every row filter), checked with another decoder.</summary>
    [Theory]
    // 3x2 RGB, rows filtered Sub then Paeth.
    [InlineData("iVBORw0KGgoAAAANSUhEUgAAAAMAAAACCAIAAAASFvFNAAAAGElEQVR4nGP8z8DACMYs3CJyGsZycgHRADLQBIRhXiXrAAAAAElFTkSuQmCC",
        3, 2, "FF0000FF 00FF00FF 0000FFFF 0A141EFF 28323CFF 46505AFF")]
    // 2x2 palette with transparency, second row filtered Up.
    [InlineData("iVBORw0KGgoAAAANSUhEUgAAAAIAAAACCAMAAABFaP0WAAAACVBMVEXICgoKyAoKCsjASEzQAAAAAnRSTlP/gAgPs2oAAAAOSURBVHicY2BgZGJiAAAAFAAGexI8DwAAAABJRU5ErkJggg==",
        2, 2, "C80A0AFF 0AC80A80 0A0AC8FF 0AC80A80")]
    // 2x2 grey with alpha, rows filtered Average, with a text chunk to skip.
    [InlineData("iVBORw0KGgoAAAANSUhEUgAAAAIAAAACCAQAAADYv8WvAAAAEXRFWHRDb21tZW50AGhhbmQtbWFkZWYaDgoAAAASSURBVHicY075z8DIfK7x2X4AEv8EX43WdYgAAAAASUVORK5CYII=",
        2, 2, "646464FF 32323280 00000000 FFFFFFFF")]
    public void Decodes_hand_made_files(string base64, int width, int height, string pixels)
    {
        var image = PngCodec.Decode(Convert.FromBase64String(base64));

        Assert.Equal((width, height), (image.Width, image.Height));
        Assert.Equal(pixels, Hex(image.Rgba));
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(7, 3)]
    [InlineData(64, 40)]
    public void Written_files_read_back_the_same(int width, int height)
    {
        // Smooth ramps, flat runs and noise, so the writer picks different row filters.
        var rgba = new byte[width * height * 4];
        // A fixed seed gives the same noise in each run. The uint product wraps around on
        // overflow, which the generator relies on.
        var seed = 12345u;
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                seed = (seed * 1103515245u) + 12345u;
                var i = ((y * width) + x) * 4;
                // The casts wrap at 256, so in the widest case the ramp falls back at x = 52,
                // where 260 becomes 4.
                rgba[i] = (byte)(x * 5);
                rgba[i + 1] = (byte)(y * 7);
                // Rows 0, 3, 6 and so on are flat at 200; the others take the top byte of the
                // seed.
                rgba[i + 2] = y % 3 == 0 ? (byte)200 : (byte)(seed >> 24);
                rgba[i + 3] = (byte)(255 - x);
            }

        var back = PngCodec.Decode(PngCodec.Encode(width, height, rgba));

        Assert.Equal((width, height), (back.Width, back.Height));
        Assert.Equal(rgba, back.Rgba);
    }

    [Fact]
    public void Textures_keep_the_files_top_row_at_the_top()
    {
        var tex = new Texture2D(2, 3);
        // y = 2 is the top row of a texture 3 high, so this texel must be the first in the file.
        tex.SetPixel(0, 2, Color.White);
        tex.SetPixel(1, 0, new Color(1, 0, 0));

        var png = tex.EncodeToPng();
        var image = PngCodec.Decode(png);
        var again = Texture2D.FromPng(png);

        Assert.Equal("FFFFFFFF 00000000", Hex(image.Rgba.AsSpan(0, 8).ToArray()));
        // A row of two texels takes 8 bytes, so byte 16 starts the third and bottom row, where y
        // is 0.
        Assert.Equal("00000000 FF0000FF", Hex(image.Rgba.AsSpan(16, 8).ToArray()));
        Assert.Equal(Color.White, again.GetPixel(0, 2));
        Assert.Equal(new Color(1, 0, 0), again.GetPixel(1, 0));
    }

    [Theory]
    [InlineData(17, "CRC")] // a byte of the width in the header
    [InlineData(2, "signature")]
    public void Damaged_files_are_refused(int offset, string reason)
    {
        var png = PngCodec.Encode(2, 2, new byte[16]);
        // Flips one bit. Byte 17 lies in the width, which starts at byte 16 after the 8-byte
        // signature and the chunk's length and type, so the checksum must catch it. Byte 2 lies in
        // the signature itself.
        png[offset] ^= 0x40;

        var e = Assert.Throws<InvalidDataException>(() => PngCodec.Decode(png));
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Content_textures_load_once_and_bad_ones_name_their_file()
    {
        var root = Directory.CreateTempSubdirectory("drizzle-png").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "Textures"));
            File.WriteAllBytes(Path.Combine(root, "Textures", "Dot.png"), PngCodec.Encode(1, 1, [9, 8, 7, 255]));
            File.WriteAllBytes(Path.Combine(root, "Textures", "Broken.png"), [1, 2, 3]);
            // Declared inside the try block, so the world is disposed before the finally block
            // deletes the folder it reads from.
            using var world = new World(new WorldOptions { ContentRoot = root });

            var dot = world.Graphics.LoadTexture("Textures/Dot");

            Assert.Same(dot, world.Graphics.LoadTexture("Textures/Dot"));
            Assert.Equal(9 / 255f, dot.GetPixel(0, 0).r);
            // Three bytes are too short for a PNG signature. The decoding error must come out as a
            // ContentException that tells which file to look at.
            var broken = Assert.Throws<ContentException>(() => world.Graphics.LoadTexture("Textures/Broken"));
            Assert.Contains("Broken.png", broken.Message, StringComparison.Ordinal);
            Assert.Throws<ContentException>(() => world.Graphics.LoadTexture("Textures/Missing"));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    /// <summary>
    /// Writes four bytes as one group of eight digits, so a mismatch shows which texel differs. The
    /// length should be a multiple of 4, since the division drops a remainder.
    /// </summary>
    private static string Hex(byte[] rgba)
    {
        var parts = new string[rgba.Length / 4];
        for (var i = 0; i < parts.Length; i++) parts[i] = Convert.ToHexString(rgba, i * 4, 4);
        return string.Join(' ', parts);
    }
}
