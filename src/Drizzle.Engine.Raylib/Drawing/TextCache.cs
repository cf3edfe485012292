using System.Numerics;
using Raylib_cs;

namespace Drizzle.Engine.Raylib.Drawing;

/// <summary>
/// Finished single-line texts (shadow, outline and fill) kept as pictures, so a steady label costs one quad a
/// frame instead of the couple of dozen outline passes per glyph; animated sizes and fades stay direct.
/// </summary>
internal sealed class TextCache(UiPainter painter, PictureAtlas atlas) : PictureCache<TextCache.Key>(painter, atlas, MaxTexts)
{
    private const int MaxTexts = 192;

    /// <summary>Everything that changes a text's pixels, apart from where it stands.</summary>
    public readonly record struct Key(
        string Text, float FontSize, bool Bold, Color Colour, float OutlineWidth, Color OutlineColour,
        Vector2 ShadowOffset, Color ShadowColour)
    {
        public bool Equals(Key o) =>
            string.Equals(Text, o.Text, StringComparison.Ordinal) && FontSize == o.FontSize && Bold == o.Bold
            && Packed(Colour) == Packed(o.Colour) && OutlineWidth == o.OutlineWidth && Packed(OutlineColour) == Packed(o.OutlineColour)
            && ShadowOffset == o.ShadowOffset && Packed(ShadowColour) == Packed(o.ShadowColour);

        public override int GetHashCode() => HashCode.Combine(
            string.GetHashCode(Text, StringComparison.Ordinal), FontSize, Bold, Packed(Colour), OutlineWidth, Packed(OutlineColour),
            ShadowOffset, Packed(ShadowColour));
    }

    /// <summary>Draws the text from its picture if it has one; false when it must be drawn directly.</summary>
    public bool TryDraw(in Key key, Rectangle rect, TextAlign align) =>
        TryLay(key, Painter.FirstLineStart(key.Text, rect, key.FontSize, align, key.Bold));

    /// <summary>
    /// Draws the text as <paramref name="exact"/> would, from the picture of <paramref name="step"/>: the same text
    /// with everything at another size, scaled to this one. False when that has no picture.
    /// </summary>
    public bool TryDrawScaled(in Key step, in Key exact, Rectangle rect, TextAlign align) =>
        TryLayScaled(step, Painter.FirstLineStart(exact.Text, rect, exact.FontSize, align, exact.Bold), exact.FontSize / step.FontSize);

    protected override bool Cacheable(in Key key) =>
        key.Text.Length > 0 && key.FontSize > 0f && key.Colour.A > 0 && !key.Text.Contains('\n');

    protected override bool Measure(in Key key, out int width, out int height, out Vector2 anchor)
    {
        var size = Painter.MeasureText(key.Text, key.FontSize, key.Bold);
        var margin = MathF.Ceiling(key.OutlineWidth + MathF.Max(MathF.Abs(key.ShadowOffset.X), MathF.Abs(key.ShadowOffset.Y))
            + Painter.GlyphPadding(key.FontSize, key.Bold) + (key.FontSize * 0.15f) + 2f);
        width = (int)MathF.Ceiling(size.X + (2f * margin));
        height = (int)MathF.Ceiling((key.FontSize * 1.5f) + (2f * margin));
        anchor = new Vector2(margin, margin);
        return true;
    }

    protected override void DrawContent(in Key key, Vector2 anchor)
    {
        // Lay the text out as if its rectangle had moved by whole pixels so its first line starts at the anchor.
        var at = Painter.FirstLineStart(key.Text, default, key.FontSize, TextAlign.UpperLeft, key.Bold);
        var rect = new Rectangle(anchor.X - at.X, anchor.Y - at.Y, 0f, 0f);
        Painter.DrawText(key.Text, rect, key.FontSize, key.Colour, TextAlign.UpperLeft, key.Bold, key.OutlineWidth,
            key.OutlineColour, key.ShadowOffset, key.ShadowColour);
    }
}
