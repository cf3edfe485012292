using System.Runtime.InteropServices;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Drizzle.Engine.Raylib.Drawing;

/// <summary>A loaded TTF at one large base size, with glyph lookups and vertical metrics cached.</summary>
internal sealed unsafe class FontFace : IDisposable
{
    private const int DirectLookup = 0x180;

    private readonly int[] directIndex = new int[DirectLookup];
    private readonly int fallbackIndex;
    private bool disposed;

    public FontFace(string path, int baseSize, int[] codepoints)
    {
        if (!File.Exists(path))
        {
            throw new FileNotFoundException("Font file not found.", path);
        }

        byte[] data = File.ReadAllBytes(path);
        Font font = Rl.LoadFontFromMemory(".ttf", data, baseSize, codepoints, codepoints.Length);
        if (!Rl.IsFontValid(font) || font.GlyphCount == 0)
        {
            throw new InvalidOperationException($"Could not load font '{path}'.");
        }

        KeepCoverageOnly(ref font);
        // Mipmaps keep small labels from shimmering when the 96 px atlas is scaled far down.
        Rl.GenTextureMipmaps(ref font.Texture);
        Rl.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        Font = font;
        BaseSize = font.BaseSize;

        for (int cp = 0; cp < DirectLookup; cp++)
        {
            directIndex[cp] = -1;
        }

        for (int i = 0; i < font.GlyphCount; i++)
        {
            int cp = font.Glyphs[i].Value;
            if (cp >= 0 && cp < DirectLookup)
            {
                directIndex[cp] = i;
            }
        }

        fallbackIndex = directIndex['?'] >= 0 ? directIndex['?'] : 0;

        // Cap band from 'H', descender from 'g': alignment centres on what the eye reads as the text.
        int h = GlyphIndex('H');
        CapTop = font.Glyphs[h].OffsetY;
        Baseline = CapTop + font.Recs[h].Height;
        int g = GlyphIndex('g');
        Descent = MathF.Max(0f, font.Glyphs[g].OffsetY + font.Recs[g].Height - Baseline);
    }

    public Font Font { get; }

    /// <summary>
    /// raylib keeps every glyph's picture on the CPU too, and stores the atlas as white plus coverage, two bytes a
    /// texel: only the atlas is ever drawn, and its coverage alone (read back as white with that alpha) holds the
    /// same texels in half the memory, which a software renderer keeps in the process.
    /// </summary>
    private static void KeepCoverageOnly(ref Font font)
    {
        for (int i = 0; i < font.GlyphCount; i++)
        {
            Rl.UnloadImage(font.Glyphs[i].Image);
            font.Glyphs[i].Image = default;
        }

        if (font.Texture.Format != PixelFormat.UncompressedGrayAlpha)
        {
            return;
        }

        Image atlas = Rl.LoadImageFromTexture(font.Texture);
        if (atlas.Data == null || !NativeGl.CanSwizzle)
        {
            Rl.UnloadImage(atlas);
            return;
        }

        int texels = atlas.Width * atlas.Height;
        byte* grayAlpha = (byte*)atlas.Data;
        byte* coverage = (byte*)NativeMemory.Alloc((nuint)texels);
        try
        {
            for (int i = 0; i < texels; i++)
            {
                coverage[i] = grayAlpha[(2 * i) + 1];
            }

            uint id = Rlgl.LoadTexture(coverage, atlas.Width, atlas.Height, PixelFormat.UncompressedGrayscale, 1);
            if (id == 0 || !NativeGl.SwizzleToWhiteAlpha(id))
            {
                if (id != 0) Rlgl.UnloadTexture(id);
                return;
            }

            Rl.UnloadTexture(font.Texture);
            font.Texture = new Texture2D { Id = id, Width = atlas.Width, Height = atlas.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        }
        finally
        {
            NativeMemory.Free(coverage);
            Rl.UnloadImage(atlas);
        }
    }

    public float BaseSize { get; }

    /// <summary>Top of capitals below the line top, in base-size pixels.</summary>
    public float CapTop { get; }

    /// <summary>Baseline below the line top, in base-size pixels.</summary>
    public float Baseline { get; }

    /// <summary>Descender depth below the baseline, in base-size pixels.</summary>
    public float Descent { get; }

    public int GlyphIndex(int codepoint)
    {
        if (codepoint >= 0 && codepoint < DirectLookup)
        {
            int index = directIndex[codepoint];
            return index >= 0 ? index : fallbackIndex;
        }

        // Rare outside Latin-1; raylib's own lookup already falls back to '?' when missing.
        int found = Rl.GetGlyphIndex(Font, codepoint);
        return Font.Glyphs[found].Value == codepoint ? found : fallbackIndex;
    }

    /// <summary>Horizontal advance in base-size pixels.</summary>
    public float Advance(int index)
    {
        GlyphInfo glyph = Font.Glyphs[index];
        return glyph.AdvanceX != 0 ? glyph.AdvanceX : Font.Recs[index].Width;
    }

    /// <summary>Draws one glyph with its line-top-left at (x, y).</summary>
    public void DrawGlyph(int index, float x, float y, float scale, Color tint)
    {
        GlyphInfo glyph = Font.Glyphs[index];
        Rectangle rec = Font.Recs[index];
        if (rec.Width <= 0f || rec.Height <= 0f)
        {
            return;
        }

        float pad = Font.GlyphPadding;
        var source = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + (2f * pad), rec.Height + (2f * pad));
        var dest = new Rectangle(
            x + ((glyph.OffsetX - pad) * scale),
            y + ((glyph.OffsetY - pad) * scale),
            source.Width * scale,
            source.Height * scale);
        Rl.DrawTexturePro(Font.Texture, source, dest, System.Numerics.Vector2.Zero, 0f, tint);
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        Rl.UnloadFont(Font);
    }
}
