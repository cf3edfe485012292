using System.Numerics;
using Drizzle.Engine.Scene;
using Drizzle.Engine.Tweening;
using Drizzle.Engine.UI;
using EngineColor = Drizzle.Engine.Rendering.Color;

namespace Drizzle.Game.Templates;

/// <summary>Small builders for interface pieces, so every screen gets the same chunky, outlined look.</summary>
internal static class UiKit
{
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Right = new(1f, 0.5f);

    /// <summary>A child element that fills its parent.</summary>
    public static SceneObject Fill(SceneObject? parent, string name)
    {
        var obj = Node(parent, name);
        obj.GetComponent<RectTransform>()!.Fill();
        return obj;
    }

    /// <summary>A child element anchored and pivoted at <paramref name="anchor"/> of its parent.</summary>
    public static SceneObject At(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var obj = Node(parent, name);
        obj.GetComponent<RectTransform>()!.At(anchor, position, size);
        return obj;
    }

    /// <summary>A child element centred on <paramref name="position"/> inside the parent's anchor point.</summary>
    public static SceneObject Centered(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var obj = Node(parent, name);
        var rect = obj.GetComponent<RectTransform>()!;
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.Pivot = Center;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return obj;
    }

    public static RectTransform Rect(SceneObject obj) => obj.GetComponent<RectTransform>()!;

    /// <summary>A rounded panel with an outline and a soft drop shadow (offsets are y up, like the layout).</summary>
    public static UIImage Panel(SceneObject obj, EngineColor color, float radius, float outline = 0f, EngineColor? outlineColor = null,
        float shadowDrop = 0f, EngineColor? shadowColor = null)
    {
        var image = obj.AddComponent<UIImage>();
        image.Color = color;
        image.CornerRadius = radius;
        image.OutlineWidth = outline;
        image.OutlineColor = outlineColor ?? Palette.Ink;
        image.ShadowOffset = new Vector2(0f, -shadowDrop);
        // No drop, no shadow: a shadow right under a see-through shape would only grey it.
        image.ShadowColor = shadowDrop > 0f ? shadowColor ?? Palette.InkShadow : EngineColor.Clear;
        image.RaycastTarget = false;
        return image;
    }

    public static UIImage Circle(SceneObject obj, EngineColor color, float outline = 0f, EngineColor? outlineColor = null, float shadowDrop = 0f)
    {
        var image = Panel(obj, color, 0f, outline, outlineColor, shadowDrop);
        image.Shape = ImageShape.Ellipse;
        return image;
    }

    /// <summary>Bold outlined text with a drop shadow (offsets are y up, like the layout).</summary>
    public static UIText Label(SceneObject obj, string text, float size, EngineColor color, float outline = 0f, EngineColor? outlineColor = null,
        float shadowDrop = 0f, EngineColor? shadowColor = null, TextAlign align = TextAlign.MiddleCenter)
    {
        var label = obj.AddComponent<UIText>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Bold = true;
        label.Alignment = align;
        label.OutlineWidth = outline;
        label.OutlineColor = outlineColor ?? Palette.Ink;
        label.ShadowOffset = new Vector2(0f, -shadowDrop);
        label.ShadowColor = shadowDrop > 0f ? shadowColor ?? Palette.InkShadow : EngineColor.Clear;
        return label;
    }

    /// <summary>A picture from an atlas, kept at its aspect; it lets the pointer through.</summary>
    public static UIImage Picture(SceneObject obj, Sprite? sprite, EngineColor? color = null)
    {
        var image = obj.AddComponent<UIImage>();
        image.Sprite = sprite;
        image.PreserveAspect = true;
        image.Color = color ?? EngineColor.White;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A chunky pressable button: a rounded face darker at the bottom, white rim, outlined caption.</summary>
    public static UIButton Button(SceneObject obj, string caption, float fontSize, EngineColor face, EngineColor deep, Action onClick)
    {
        var size = Rect(obj).SizeDelta;
        var image = Panel(obj, face, size.Y * 0.44f, 8, Palette.White, 12);
        image.BottomColor = deep;
        image.RaycastTarget = true;
        var textObj = Centered(obj, "Text", Center, new Vector2(0, 4), size - new Vector2(30, 16));
        Label(textObj, caption, fontSize, Palette.White, 9, deep, 7);

        var button = obj.AddComponent<UIButton>();
        button.TargetGraphic = image;
        button.HighlightedColor = new EngineColor(1.08f, 1.08f, 1.08f);
        button.SelectedColor = new EngineColor(1.08f, 1.08f, 1.08f);
        button.PressedColor = new EngineColor(0.85f, 0.85f, 0.85f);
        button.AddListener(onClick);
        return button;
    }

    /// <summary>Key frames for a uniform scale: (time, scale, ease into it).</summary>
    public static Action<float> ScaleOf(SceneObject obj)
    {
        var t = obj.Transform;
        return v => t.LocalScale = new Vector3(v, v, 1f);
    }

    /// <summary>Moves an element's anchored position by an offset from where it was built.</summary>
    public static Action<float> OffsetX(SceneObject obj)
    {
        var rect = Rect(obj);
        var home = rect.AnchoredPosition;
        return v => rect.AnchoredPosition = new Vector2(home.X + v, home.Y);
    }

    public static Action<float> OffsetY(SceneObject obj)
    {
        var rect = Rect(obj);
        var home = rect.AnchoredPosition;
        return v => rect.AnchoredPosition = new Vector2(home.X, home.Y + v);
    }

    public static Action<float> AlphaOf(CanvasGroup group) => v => group.Alpha = v;

    public static (float time, float value, Ease ease) K(float time, float value, Ease ease = Ease.Linear) => (time, value, ease);

    private static SceneObject Node(SceneObject? parent, string name)
    {
        var obj = new SceneObject(name);
        obj.AddComponent<RectTransform>();
        if (parent is not null) obj.Transform.SetParent(parent.Transform);
        return obj;
    }
}
