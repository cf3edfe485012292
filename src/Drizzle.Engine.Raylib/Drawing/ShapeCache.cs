using System.Numerics;
using Raylib_cs;

namespace Drizzle.Engine.Raylib.Drawing;

/// <summary>
/// Steady rounded rectangles and circles (fill or gradient, outline, soft shadow, fill amounts) kept as
/// pictures: one quad a frame instead of the feathered fans and rings of <see cref="UiPainter.DrawRoundedRect"/>.
/// Shapes that change size, fill amount or colour from frame to frame stay direct.
/// </summary>
internal sealed class ShapeCache(UiPainter painter, PictureAtlas atlas) : PictureCache<ShapeCache.Key>(painter, atlas, MaxShapes)
{
    private const int MaxShapes = 256;

    /// <summary>
    /// Everything that changes a shape's pixels, apart from a whole-pixel move: its size, where it sits inside
    /// its first pixel, and what <see cref="UiPainter.DrawRoundedRect"/> is given.
    /// </summary>
    public readonly record struct Key(
        Vector2 Size, Vector2 SubPixel, float CornerRadius, Color Fill, Color? BottomFill, float OutlineWidth, Color OutlineColour,
        Vector2 ShadowOffset, Color ShadowColour, float HorizontalFill, float RadialFill)
    {
        public bool Equals(Key o) =>
            Size == o.Size && SubPixel == o.SubPixel && CornerRadius == o.CornerRadius && Packed(Fill) == Packed(o.Fill)
            && BottomFill.HasValue == o.BottomFill.HasValue && Packed(BottomFill.GetValueOrDefault()) == Packed(o.BottomFill.GetValueOrDefault())
            && OutlineWidth == o.OutlineWidth && Packed(OutlineColour) == Packed(o.OutlineColour) && ShadowOffset == o.ShadowOffset
            && Packed(ShadowColour) == Packed(o.ShadowColour) && HorizontalFill == o.HorizontalFill && RadialFill == o.RadialFill;

        public override int GetHashCode() => HashCode.Combine(
            Size, SubPixel, CornerRadius, Packed(Fill), Packed(BottomFill.GetValueOrDefault()), OutlineWidth,
            HashCode.Combine(Packed(OutlineColour), ShadowOffset, Packed(ShadowColour), HorizontalFill, RadialFill));
    }

    public static Key KeyOf(Rectangle rect, float cornerRadius, Color fill, float outlineWidth, Color outlineColour,
        Vector2 shadowOffset, Color shadowColour, float horizontalFill, float radialFill, Color? bottomFill) =>
        new(new Vector2(rect.Width, rect.Height), new Vector2(rect.X - MathF.Floor(rect.X), rect.Y - MathF.Floor(rect.Y)),
            cornerRadius, fill, bottomFill, outlineWidth, outlineColour, shadowOffset, shadowColour, horizontalFill, radialFill);

    /// <summary>
    /// Draws the shape at <paramref name="rect"/> (made from the same key), from its picture when it has one; a shape
    /// with nothing to show (a hidden screen's, faded out) costs no outline points at all.
    /// </summary>
    public void Draw(in Key key, Rectangle rect)
    {
        if (Shows(key) && !TryLay(key, new Vector2(MathF.Floor(rect.X), MathF.Floor(rect.Y)))) DrawShape(key, rect);
    }

    protected override bool Cacheable(in Key key) => Shows(key);

    /// <summary>Whether <see cref="UiPainter.DrawRoundedRect"/> draws anything for it: some size, and a fill, outline or shadow not clear.</summary>
    internal static bool Shows(in Key key) =>
        key.Size.X > 0f && key.Size.Y > 0f
        && ((key.HorizontalFill > 0f && key.RadialFill > 0f && (key.Fill.A > 0 || key.BottomFill is { A: > 0 }))
            || (key.OutlineWidth > 0f && key.OutlineColour.A > 0) || key.ShadowColour.A > 0);

    protected override bool Measure(in Key key, out int width, out int height, out Vector2 anchor)
    {
        // Room for the outline, the shadow's blur and offset, and the feathered edge.
        var margin = MathF.Ceiling(MathF.Max(key.OutlineWidth, 0f) + UiPainter.DefaultShadowSoftness
            + MathF.Max(MathF.Abs(key.ShadowOffset.X), MathF.Abs(key.ShadowOffset.Y))) + 2f;
        width = (int)MathF.Ceiling(key.SubPixel.X + key.Size.X + (2f * margin));
        height = (int)MathF.Ceiling(key.SubPixel.Y + key.Size.Y + (2f * margin));
        anchor = new Vector2(margin, margin);
        return true;
    }

    protected override void DrawContent(in Key key, Vector2 anchor) =>
        DrawShape(key, new Rectangle(anchor.X + key.SubPixel.X, anchor.Y + key.SubPixel.Y, key.Size.X, key.Size.Y));

    private void DrawShape(in Key key, Rectangle rect) =>
        Painter.DrawRoundedRect(rect, key.CornerRadius,
            key.Fill, key.OutlineWidth, key.OutlineColour, key.ShadowOffset, key.ShadowColour, key.HorizontalFill, key.RadialFill,
            bottomFill: key.BottomFill);
}
