using System.Numerics;
using Drizzle.Engine.Rendering;
using Drizzle.Engine.Scene;

namespace Drizzle.Engine.UI;

/// <summary>Something the interface draws: an image or a text.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer can hit it.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Set by a button that tints this graphic for its state.</summary>
    public Color Tint { get; internal set; } = Color.White;
}

public enum FillMethod { Horizontal, Radial }

public enum ImageShape { Rectangle, Ellipse }

/// <summary>A filled shape: rounded rectangle or ellipse, with outline, shadow and a fill amount.</summary>
public sealed class UIImage : Graphic
{
    public ImageShape Shape { get; set; }
    public float CornerRadius { get; set; }
    public float FillAmount { get; set; } = 1f;
    public FillMethod FillMethod { get; set; }
    public float OutlineWidth { get; set; }
    public Color OutlineColor { get; set; } = Color.Black;
    public Vector2 ShadowOffset { get; set; }
    public Color ShadowColor { get; set; } = new(0, 0, 0, 0.25f);

    /// <summary>Optional gradient: the colour at the bottom edge (the top uses <see cref="Graphic.Color"/>).</summary>
    public Color? BottomColor { get; set; }
}

public enum TextAlign { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A line or block of text in the game font.</summary>
public sealed class UIText : Graphic
{
    public UIText() => RaycastTarget = false;

    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 48f;
    public TextAlign Alignment { get; set; } = TextAlign.MiddleCenter;
    public bool Bold { get; set; } = true;
    public float OutlineWidth { get; set; }
    public Color OutlineColor { get; set; } = Color.Black;
    public Vector2 ShadowOffset { get; set; }
    public Color ShadowColor { get; set; } = new(0, 0, 0, 0.3f);
}
