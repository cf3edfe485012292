using System.Numerics;
using System.Runtime.CompilerServices;
using Drizzle.Engine.Scene;

namespace Drizzle.Engine.UI;

/// <summary>
/// Placement of an interface element inside its parent's rectangle, in reference units with y up:
/// anchors (0..1 of the parent), a pivot (0..1 of itself), an offset from the anchor and a size
/// added to the anchors' span. The object's transform scale scales it around its pivot.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set => SetLaidOut(ref field, value); } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set => SetLaidOut(ref field, value); } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set => SetLaidOut(ref field, value); } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set => SetLaidOut(ref field, value); }
    public Vector2 SizeDelta { get; set => SetLaidOut(ref field, value); } = new(100, 100);

    internal UiRect layoutRect;

    /// <summary>
    /// The rectangle as laid out, in reference units of its canvas (y up, before object scales); widgets
    /// read it to place their parts.
    /// </summary>
    public UiRect LayoutRect
    {
        get
        {
            LaidOut();
            return layoutRect;
        }
    }

    /// <summary>Stretches to fill the parent, inset by <paramref name="inset"/> on every side.</summary>
    public RectTransform Fill(float inset = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        AnchoredPosition = Vector2.Zero;
        SizeDelta = new Vector2(-2 * inset, -2 * inset);
        return this;
    }

    /// <summary>Anchors and pivots at one point of the parent (0..1 each) with a fixed size.</summary>
    public RectTransform At(Vector2 anchor, Vector2 position, Vector2 size)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>The rectangle in the parent's space (y up): x, y of the lower-left corner, width, height.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public UiRect Resolve(UiRect parent)
    {
        var minX = parent.X + (parent.Width * AnchorMin.X);
        var maxX = parent.X + (parent.Width * AnchorMax.X);
        var minY = parent.Y + (parent.Height * AnchorMin.Y);
        var maxY = parent.Y + (parent.Height * AnchorMax.Y);
        var width = maxX - minX + SizeDelta.X;
        var height = maxY - minY + SizeDelta.Y;
        var pivotX = minX + ((maxX - minX) * Pivot.X) + AnchoredPosition.X;
        var pivotY = minY + ((maxY - minY) * Pivot.Y) + AnchoredPosition.Y;
        return new UiRect(pivotX - (width * Pivot.X), pivotY - (height * Pivot.Y), width, height);
    }
}

/// <summary>An axis-aligned rectangle.</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    public Vector2 Center => new(X + (Width / 2), Y + (Height / 2));

    public bool Overlaps(UiRect other) =>
        X < other.X + other.Width && other.X < X + Width && Y < other.Y + other.Height && other.Y < Y + Height;

    /// <summary>The common part of two rectangles (empty, with zero size, when they do not meet).</summary>
    public UiRect Intersect(UiRect other)
    {
        var x0 = MathF.Max(X, other.X);
        var y0 = MathF.Max(Y, other.Y);
        var x1 = MathF.Min(X + Width, other.X + other.Width);
        var y1 = MathF.Min(Y + Height, other.Y + other.Height);
        return new UiRect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }
}
