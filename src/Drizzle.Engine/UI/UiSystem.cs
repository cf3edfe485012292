using System.Numerics;
using Drizzle.Engine.Rendering;
using Drizzle.Engine.Scene;

namespace Drizzle.Engine.UI;

/// <summary>One graphic to draw, in window pixels (y down), with its final colour.</summary>
public readonly record struct UiDrawItem(Graphic Graphic, UiRect Rect, float Scale, Color Color, bool BlocksRaycasts, bool Interactable);

/// <summary>
/// Lays out every canvas, hit-tests the pointer front to back, and drives buttons from the pointer,
/// the keyboard and the gamepad. The host draws <see cref="DrawItems"/> after each step.
/// </summary>
public sealed class UiSystem
{
    private readonly World _world;
    private readonly List<Canvas> _canvases = [];
    private readonly List<UiDrawItem> _items = [];
    private readonly List<(UIButton button, bool interactable, UiRect rect)> _buttons = [];
    private UIButton? _pressed;

    internal UiSystem(World world) => _world = world;

    public float ScreenWidth { get; set; } = Canvas.ReferenceWidth;
    public float ScreenHeight { get; set; } = Canvas.ReferenceHeight;

    /// <summary>Pixels per reference unit.</summary>
    public float CanvasScale => Canvas.ScaleFor(ScreenWidth, ScreenHeight);

    /// <summary>The button chosen with keys or gamepad, drawn as selected.</summary>
    public UIButton? Selected { get; set; }

    public IReadOnlyList<UiDrawItem> DrawItems => _items;

    /// <summary>The window rectangle (pixels, y down) of an element, as last laid out.</summary>
    public UiRect? ScreenRectOf(SceneObject obj)
    {
        for (var i = 0; i < _items.Count; i++)
            if (_items[i].Graphic.SceneObject == obj) return _items[i].Rect;
        return null;
    }

    /// <summary>Recomputes the draw list from the scene.</summary>
    public void Layout()
    {
        _items.Clear();
        _buttons.Clear();
        _canvases.Clear();
        _world.Scene.FindAll(_canvases);
        // Insertion sort: stable and allocation-free for a handful of canvases.
        for (var i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            var j = i - 1;
            while (j >= 0 && _canvases[j].SortOrder > c.SortOrder)
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = c;
        }
        var scale = CanvasScale;
        var root = new UiRect(0, 0, ScreenWidth / scale, ScreenHeight / scale);
        for (var i = 0; i < _canvases.Count; i++)
            Walk(_canvases[i].SceneObject, root, Vector2.Zero, new Vector2(scale, scale), 1f, true, true);
    }

    /// <summary>The topmost item under a window position that takes the pointer, if any.</summary>
    public UiDrawItem? HitTest(Vector2 position)
    {
        for (var i = _items.Count - 1; i >= 0; i--)
        {
            var item = _items[i];
            if (item.Graphic.RaycastTarget && item.BlocksRaycasts && item.Rect.Contains(position)) return item;
        }
        return null;
    }

    internal void ProcessInput()
    {
        Layout();
        var input = _world.Input;
        var actions = _world.Actions;
        var hit = HitTest(input.PointerPosition);
        var hovered = hit is { } h && h.Interactable ? ButtonOf(h.Graphic.SceneObject) : null;

        if (input.PointerPressed)
        {
            _pressed = hovered;
            Selected = null;
        }
        if (input.PointerReleased)
        {
            var pressed = _pressed;
            _pressed = null;
            if (pressed is not null && pressed == hovered) pressed.Click();
        }

        var (nx, ny) = actions.NavigatePressed;
        if ((nx != 0 || ny != 0) && HasNavigable()) Navigate(nx, ny);
        if (actions.ConfirmPressed)
        {
            if (!IsUsable(Selected)) Selected = FirstNavigable();
            Selected?.Click();
        }
        if (Selected is not null && !IsUsable(Selected)) Selected = null;

        for (var i = 0; i < _buttons.Count; i++)
        {
            var b = _buttons[i].button;
            b.State = b == _pressed && b == hovered ? SelectionState.Pressed
                : b == hovered && _pressed is null ? SelectionState.Highlighted
                : b == Selected ? SelectionState.Selected
                : SelectionState.Normal;
            b.ApplyTint();
        }
    }

    private void Walk(SceneObject obj, UiRect parentRect, Vector2 origin, Vector2 scale, float alpha, bool interactable, bool blocks)
    {
        if (!obj.ActiveInHierarchy) return;
        var rt = obj.GetComponent<RectTransform>();
        var rect = rt?.Resolve(parentRect) ?? parentRect;
        var k = new Vector2(obj.Transform.LocalScale.X, obj.Transform.LocalScale.Y);
        if (k != Vector2.One)
        {
            var pivot = rt is null ? rect.Center : new Vector2(rect.X + (rect.Width * rt.Pivot.X), rect.Y + (rect.Height * rt.Pivot.Y));
            origin += pivot * scale * (Vector2.One - k);
            scale *= k;
        }
        var group = obj.GetComponent<CanvasGroup>();
        if (group is { IsActiveAndEnabled: true })
        {
            alpha *= group.Alpha;
            interactable &= group.Interactable;
            blocks &= group.BlocksRaycasts;
        }

        var x = origin.X + (rect.X * scale.X);
        var w = rect.Width * scale.X;
        var yTop = origin.Y + ((rect.Y + rect.Height) * scale.Y);
        var screenRect = new UiRect(x, ScreenHeight - yTop, w, rect.Height * scale.Y);
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Graphic g when g.IsActiveAndEnabled:
                    var color = g.Color * g.Tint;
                    color.a *= alpha;
                    _items.Add(new UiDrawItem(g, screenRect, scale.X, color, blocks, interactable));
                    break;
                case UIButton b when b.IsActiveAndEnabled:
                    _buttons.Add((b, interactable && b.Interactable, screenRect));
                    break;
            }
        }
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
            Walk(children[i].SceneObject, rect, origin, scale, alpha, interactable, blocks);
    }

    private static UIButton? ButtonOf(SceneObject obj)
    {
        for (var o = obj; o is not null; o = o.Parent)
        {
            var b = o.GetComponent<UIButton>();
            if (b is { IsActiveAndEnabled: true }) return b.Interactable ? b : null;
        }
        return null;
    }

    private bool IsUsable(UIButton? button)
    {
        if (button is null) return false;
        for (var i = 0; i < _buttons.Count; i++)
            if (_buttons[i].button == button) return _buttons[i].interactable && button.Navigable;
        return false;
    }

    private bool HasNavigable() => FirstNavigable() is not null;

    private UIButton? FirstNavigable()
    {
        for (var i = 0; i < _buttons.Count; i++)
            if (_buttons[i].interactable && _buttons[i].button.Navigable) return _buttons[i].button;
        return null;
    }

    private void Navigate(int dx, int dy)
    {
        if (!IsUsable(Selected))
        {
            Selected = FirstNavigable();
            return;
        }
        var from = RectOf(Selected!).Center;
        var dir = Vector2.Normalize(new Vector2(dx, -dy));
        UIButton? best = null;
        var bestScore = float.MaxValue;
        for (var i = 0; i < _buttons.Count; i++)
        {
            var (b, usable, rect) = _buttons[i];
            if (!usable || !b.Navigable || b == Selected) continue;
            var d = rect.Center - from;
            var along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            var across = MathF.Abs((d.X * dir.Y) - (d.Y * dir.X));
            var score = along + (across * 2f);
            if (score < bestScore)
            {
                bestScore = score;
                best = b;
            }
        }
        if (best is not null) Selected = best;
    }

    private UiRect RectOf(UIButton button)
    {
        for (var i = 0; i < _buttons.Count; i++)
            if (_buttons[i].button == button) return _buttons[i].rect;
        return default;
    }
}
