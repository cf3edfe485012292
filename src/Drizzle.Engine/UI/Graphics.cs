using System.Numerics;
using Drizzle.Engine.Rendering;
using Drizzle.Engine.Scene;

namespace Drizzle.Engine.UI;

/// <summary>Something the interface draws: an image or a text.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set => SetLaidOut(ref field, value); } = Color.White;

    /// <summary>Whether the pointer can hit it.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Set by a selectable that tints this graphic for its state.</summary>
    public Color Tint { get; internal set => SetLaidOut(ref field, value); } = Color.White;
}

public enum FillMethod { Horizontal, Radial }

public enum ImageShape { Rectangle, Ellipse }

/// <summary>
/// A filled shape (rounded rectangle or ellipse, with outline, shadow and a fill amount) or, with a
/// <see cref="Sprite"/>, a picture from an atlas tinted by the colour. A <see cref="Material"/> hands the
/// drawing to a shader by name, its properties going to the shader's uniforms of the same names.
/// </summary>
public sealed class UIImage : Graphic
{
    public ImageShape Shape { get; set; }
    public float CornerRadius { get; set; }

    /// <summary>0..1: how much of the image shows (left part, or a clockwise sweep from twelve o'clock).</summary>
    public float FillAmount { get; set; } = 1f;

    public FillMethod FillMethod { get; set; }
    public float OutlineWidth { get; set; }
    public Color OutlineColor { get; set; } = Color.Black;
    public Vector2 ShadowOffset { get; set; }
    public Color ShadowColor { get; set; } = new(0, 0, 0, 0.25f);

    /// <summary>Optional gradient: the colour at the bottom edge (the top uses <see cref="Graphic.Color"/>).</summary>
    public Color? BottomColor { get; set; }

    /// <summary>A picture drawn instead of the shape.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>
    /// A whole texture drawn instead of the shape when there is no sprite, such as the target of an off-screen
    /// camera: the window shows what that camera last drew into it.
    /// </summary>
    public Texture? Texture { get; set; }

    /// <summary>Fits the sprite inside the rectangle at its own width-to-height ratio, centred.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>When set, the back-end draws the image through this material's shader.</summary>
    public Material? Material { get; set; }

    /// <summary>Where the picture lands inside <paramref name="rect"/> (window pixels, y down), honouring <see cref="PreserveAspect"/>.</summary>
    public UiRect SpriteRect(UiRect rect)
    {
        if (!PreserveAspect || Sprite is not { } sprite || sprite.Rect.Width <= 0 || sprite.Rect.Height <= 0) return rect;
        var aspect = (float)sprite.Rect.Width / sprite.Rect.Height;
        var w = rect.Width;
        var h = w / aspect;
        if (h > rect.Height)
        {
            h = rect.Height;
            w = h * aspect;
        }
        return new UiRect(rect.X + ((rect.Width - w) * 0.5f), rect.Y + ((rect.Height - h) * 0.5f), w, h);
    }
}

public enum TextAlign { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>
/// A line or block of text in the game font. With <see cref="AutoSize"/> the size is the largest between
/// <see cref="MinFontSize"/> and <see cref="MaxFontSize"/> at which the text fits its rectangle; a text too
/// long even at the smallest size stays at the smallest and overflows.
/// </summary>
public sealed class UIText : Graphic
{
    private string _measuredText = "";
    private float _measuredWidth = -1f;
    private float _measuredHeight = -1f;
    private float _measuredMin;
    private float _measuredMax;
    private bool _measuredBold;
    private ITextMeasure? _measuredWith;
    private float _autoSize = 48f;

    public UIText() => RaycastTarget = false;

    public string Text { get; set => SetLaidOut(ref field, value); } = "";
    public float FontSize { get; set => SetLaidOut(ref field, value); } = 48f;
    public TextAlign Alignment { get; set; } = TextAlign.MiddleCenter;
    public bool Bold { get; set => SetLaidOut(ref field, value); } = true;
    public float OutlineWidth { get; set; }
    public Color OutlineColor { get; set; } = Color.Black;
    public Vector2 ShadowOffset { get; set; }
    public Color ShadowColor { get; set; } = new(0, 0, 0, 0.3f);

    public bool AutoSize { get; set => SetLaidOut(ref field, value); }
    public float MinFontSize { get; set => SetLaidOut(ref field, value); } = 10f;

    /// <summary>The largest size auto-size may pick; <see cref="FontSize"/> when 0.</summary>
    public float MaxFontSize { get; set => SetLaidOut(ref field, value); }

    /// <summary>The size it is drawn at, in reference units: <see cref="FontSize"/>, or what auto-size makes of its box as laid out.</summary>
    public float ResolvedFontSize
    {
        get
        {
            if (!AutoSize) return FontSize;
            LaidOut();
            return _autoSize;
        }
    }

    /// <summary>Works out <see cref="ResolvedFontSize"/> for a rectangle of this size (reference units); cached until something changes.</summary>
    internal void Resolve(float width, float height, ITextMeasure measure)
    {
        if (!AutoSize) return;
        var max = MaxFontSize > 0f ? MaxFontSize : FontSize;
        var min = MathF.Min(MinFontSize, max);
        if (ReferenceEquals(_measuredText, Text) && _measuredWidth == width && _measuredHeight == height
            && _measuredMin == min && _measuredMax == max && _measuredBold == Bold && ReferenceEquals(_measuredWith, measure))
            return;
        _measuredText = Text;
        _measuredWidth = width;
        _measuredHeight = height;
        _measuredMin = min;
        _measuredMax = max;
        _measuredBold = Bold;
        _measuredWith = measure;
        _autoSize = FitSize(Text, width, height, min, max, Bold, measure);
    }

    /// <summary>The largest size in [min, max] at which <paramref name="text"/> fits width x height.</summary>
    public static float FitSize(string text, float width, float height, float min, float max, bool bold, ITextMeasure measure)
    {
        if (text.Length == 0) return max;
        // Text grows in proportion to its size, so one measurement gives the answer; a few steps down
        // absorb the rounding a real font's hinting adds.
        var unit = measure.Measure(text, max, bold);
        var size = max;
        if (unit.X > width && unit.X > 0f) size = MathF.Min(size, max * width / unit.X);
        if (unit.Y > height && unit.Y > 0f) size = MathF.Min(size, max * height / unit.Y);
        for (var i = 0; i < 8 && size > min; i++)
        {
            var m = measure.Measure(text, size, bold);
            if (m.X <= width + 0.01f && m.Y <= height + 0.01f) break;
            size *= 0.97f;
        }
        return MathF.Max(min, size);
    }
}
