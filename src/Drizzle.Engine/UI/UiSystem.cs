using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Drizzle.Engine.Rendering;
using Drizzle.Engine.Scene;

namespace Drizzle.Engine.UI;

/// <summary>One graphic to draw, in window pixels (y down), with its final colour.</summary>
public readonly record struct UiDrawItem(Graphic Graphic, UiRect Rect, float Scale, Color Color, bool BlocksRaycasts, bool Interactable)
{
    /// <summary>Window rectangle outside which it neither draws nor takes the pointer (a mask above it), or null.</summary>
    public UiRect? Clip { get; init; }

    /// <summary>The product of the canvas-group alphas above it, which also fades its outline and shadow.</summary>
    public float Fade { get; init; } = 1f;
}

/// <summary>
/// Lays out every canvas, hit-tests the pointer front to back, and drives the selectables (buttons,
/// toggles, fields, scrollers, on-screen sticks) from the pointer, the keyboard and the gamepad. Presses go
/// to the topmost selectable under the pointer; a drag goes to the nearest element above the hit that takes
/// drags, once the pointer has moved far enough, and cancels the press. The host draws
/// <see cref="DrawItems"/> after each step.
/// The layout is made when something reads it: the draw list, a hit test, a selectable's or rect's placement,
/// or input that works on it (the pointer, menu keys, a selection or a field being edited). Nothing reading
/// it (a headless match) means nothing is laid out. While its results are read, the step's input lays it out
/// first, so every read in a step sees the interface as the step found it.
/// </summary>
public sealed class UiSystem
{
    private readonly World _world;
    private readonly List<Canvas> _canvases = [];
    // This layout's lists and the last one's, which unchanged branches are copied from.
    private List<UiDrawItem> _items = [];
    private List<Selectable> _selectables = [];
    private List<UiDrawItem> _lastItems = [];
    private List<Selectable> _lastSelectables = [];
    private int _stamp;
    // Numbers each branch's layout; a branch's children refer to the one they were laid out in.
    private int _version;
    private int _rootVersion;
    // Whether this layout may keep branches from the last one (it may not after a resize, say).
    private bool _reuse;
    private Selectable? _pressed;
    private Selectable? _dragTarget;
    private bool _dragging;
    private Vector2 _pressPosition;
    // What the draw list was last laid out for; while none of it changed the list stands.
    private bool _changed = true;
    private float _laidOutWidth;
    private float _laidOutHeight;
    private SceneObject? _laidOutModal;
    private ITextMeasure? _laidOutMeasure;
    // Something outside read the layout since the last step's input: this step's input lays it out up front.
    private bool _asked;

    internal UiSystem(World world) => _world = world;

    public float ScreenWidth { get; set; } = Canvas.ReferenceWidth;
    public float ScreenHeight { get; set; } = Canvas.ReferenceHeight;

    /// <summary>Pixels per reference unit.</summary>
    public float CanvasScale => Canvas.ScaleFor(ScreenWidth, ScreenHeight);

    /// <summary>Text sizes in the drawn font; the back-end puts its own here, headless runs keep the stand-in.</summary>
    public ITextMeasure TextMeasure { get; set; } = HeadlessTextMeasure.Instance;

    /// <summary>The element chosen with keys or gamepad, drawn as selected.</summary>
    public Selectable? Selected { get; set; }

    /// <summary>
    /// A dialog that takes all input while it is set and shown: only the selectables inside it can be pressed
    /// or selected; everything else still draws and still blocks the pointer.
    /// </summary>
    public SceneObject? Modal { get; set; }

    /// <summary>The text field being edited; while set, keys are typing and not game input.</summary>
    public UIInputField? FocusedField { get; internal set; }

    /// <summary>Whether the pointer was over an element that takes it, as of the last step that hit-tested it.</summary>
    public bool PointerOverUi { get; private set; }

    public IReadOnlyList<UiDrawItem> DrawItems
    {
        get
        {
            Asked();
            return _items;
        }
    }

    /// <summary>Every enabled selectable, back to front.</summary>
    public IReadOnlyList<Selectable> Selectables
    {
        get
        {
            Asked();
            return _selectables;
        }
    }

    /// <summary>The window rectangle (pixels, y down) of an element.</summary>
    public UiRect? ScreenRectOf(SceneObject obj)
    {
        Asked();
        for (var i = 0; i < _items.Count; i++)
            if (_items[i].Graphic.SceneObject == obj) return _items[i].Rect;
        for (var i = 0; i < _selectables.Count; i++)
            if (_selectables[i].SceneObject == obj) return _selectables[i].screenRect;
        return null;
    }

    /// <summary>Something reads the layout's results: they are brought up to date first.</summary>
    internal void Asked()
    {
        _asked = true;
        LayoutIfChanged();
    }

    /// <summary>
    /// Says the interface may have changed, so the next <see cref="LayoutIfChanged"/> lays it out again. The
    /// world says so after every step; whatever changes widgets between steps says so too.
    /// </summary>
    public void MarkChanged() => _changed = true;

    /// <summary>
    /// Lays out again only when the interface may have changed since the last layout (<see cref="MarkChanged"/>,
    /// another window size, text measure or dialog): the host's layout after a step serves the next step's
    /// input as it stands. True when it laid out.
    /// </summary>
    public bool LayoutIfChanged()
    {
        if (!Stale) return false;
        Layout();
        return true;
    }

    private bool Stale => _changed || _laidOutWidth != ScreenWidth || _laidOutHeight != ScreenHeight
        || _laidOutModal != Modal || !ReferenceEquals(_laidOutMeasure, TextMeasure);

    /// <summary>
    /// Recomputes the draw list from the scene. Branches in which nothing the layout reads changed since the
    /// last layout, placed as they were then, keep what they made then, so every rectangle comes out as a
    /// whole new layout would make it.
    /// </summary>
    public void Layout()
    {
        _reuse = _laidOutWidth == ScreenWidth && _laidOutHeight == ScreenHeight
            && _laidOutModal == Modal && ReferenceEquals(_laidOutMeasure, TextMeasure);
        _changed = false;
        _laidOutWidth = ScreenWidth;
        _laidOutHeight = ScreenHeight;
        _laidOutModal = Modal;
        _laidOutMeasure = TextMeasure;
        _stamp++;
        (_items, _lastItems) = (_lastItems, _items);
        (_selectables, _lastSelectables) = (_lastSelectables, _selectables);
        _items.Clear();
        _selectables.Clear();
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
        // A canvas inside another is laid out twice a pass, which one record per object cannot follow.
        for (var i = 0; i < _canvases.Count; i++)
            if (_canvases[i].SceneObject.Parent is not null) _reuse = false;
        var scale = CanvasScale;
        var root = new UiRect(0, 0, ScreenWidth / scale, ScreenHeight / scale);
        // A dialog that is not shown locks nothing.
        var open = Modal is not { ActiveInHierarchy: true };
        var lastRoot = _rootVersion;
        _rootVersion = ++_version;
        var from = new Placement(root, Vector2.Zero, new Vector2(scale, scale), 1f, open, true, null);
        var parent = new Branch(_reuse, lastRoot, 0, 0, _rootVersion, 0, 0);
        for (var i = 0; i < _canvases.Count; i++) Walk(_canvases[i].SceneObject, from, parent);
    }

    /// <summary>The topmost item under a window position that takes the pointer, if any.</summary>
    public UiDrawItem? HitTest(Vector2 position)
    {
        Asked();
        return Hit(position);
    }

    private UiDrawItem? Hit(Vector2 position)
    {
        for (var i = _items.Count - 1; i >= 0; i--)
        {
            var item = _items[i];
            if (item.Graphic.RaycastTarget && item.BlocksRaycasts && item.Rect.Contains(position)
                && (item.Clip is not { } clip || clip.Contains(position)))
                return item;
        }
        return null;
    }

    internal void ProcessInput()
    {
        var input = _world.Input;
        var actions = _world.Actions;
        actions.BeginFrame();
        // A field that was being edited keeps the keyboard for the whole frame its editing ends in, so the
        // Enter that ends it does not also press whatever the game binds to confirm.
        var editingAtStart = FocusedField is not null;
        actions.KeyboardCaptured = editingAtStart;
        var asked = _asked;
        _asked = false;
        if (asked || NeedsLayout(input, actions)) LayoutIfChanged();
        // Nobody reads the layout and no input works on it: what stands of it stays as it was.
        else if (Stale) return;

        var position = input.PointerPosition;
        var hit = Hit(position);
        PointerOverUi = hit is not null;
        var hovered = hit is { } h && h.Interactable ? SelectableOf(h.Graphic.SceneObject) : null;

        if (input.PointerPressed)
        {
            _pressPosition = position;
            _pressed = hovered;
            _dragTarget = hit is { } dh ? DragHandlerOf(dh.Graphic.SceneObject) : null;
            _dragging = false;
            if (FocusedField is { } f && f != hovered) f.DeactivateInputField();
            Selected = hovered is { SelectOnPress: true, Navigable: true } ? hovered : null;
            var down = Event(input);
            _pressed?.OnPointerDown(down);
            if (_dragTarget is not null && _dragTarget.DragThreshold <= 0f) BeginDrag(down);
        }
        else if (input.PointerDown && _dragTarget is not null && !_dragging
                 && Vector2.Distance(position, _pressPosition) >= _dragTarget.DragThreshold)
        {
            BeginDrag(Event(input));
        }
        if (_dragging && _dragTarget is not null)
        {
            if (IsLive(_dragTarget)) _dragTarget.OnDrag(Event(input));
            else EndDrag(Event(input));
        }
        if (input.PointerReleased)
        {
            var e = Event(input);
            var dragged = _dragging;
            if (_dragging) EndDrag(e);
            var pressed = _pressed;
            _pressed = null;
            _dragTarget = null;
            if (pressed is { IsActiveAndEnabled: true })
            {
                pressed.OnPointerUp(e);
                if (!dragged && pressed == hovered) pressed.OnPointerClick(e);
            }
        }
        if (input.ScrollDelta != Vector2.Zero && hit is { } sh) ScrollHandlerOf(sh.Graphic.SceneObject)?.OnScroll(input.ScrollDelta);

        if (FocusedField is { } field)
        {
            if (IsLive(field)) field.ProcessKeys(input);
            else field.DeactivateInputField();
        }
        else if (!editingAtStart)
        {
            var (nx, ny) = actions.NavigatePressed;
            if (nx != 0 || ny != 0)
            {
                var used = IsUsable(Selected) && Selected!.OnMove(nx, ny);
                if (!used && HasNavigable()) Navigate(nx, ny);
            }
            if (actions.ConfirmPressed)
            {
                if (!IsUsable(Selected)) Selected = FirstNavigable();
                Selected?.OnSubmit();
            }
            var page = actions.PagePressed;
            if (page != 0)
                for (var i = 0; i < _selectables.Count; i++)
                    if (IsLive(_selectables[i])) _selectables[i].OnPageStep(page);
        }
        if (Selected is not null && !IsUsable(Selected)) Selected = null;
        actions.KeyboardCaptured = editingAtStart || FocusedField is not null;

        for (var i = 0; i < _selectables.Count; i++)
        {
            var s = _selectables[i];
            s.State = !s.Interactable ? SelectionState.Disabled
                : s == _pressed && s == hovered ? SelectionState.Pressed
                : s == hovered && _pressed is null && !_dragging ? SelectionState.Highlighted
                : s == Selected || s == FocusedField ? SelectionState.Selected
                : SelectionState.Normal;
            s.ApplyTint();
        }
    }

    /// <summary>Whether this frame's input works on the layout: the pointer moved or acted, or keys steer the selection.</summary>
    private bool NeedsLayout(Input.InputState input, Input.InputActions actions) =>
        input.PointerPressed || input.PointerDown || input.PointerReleased || input.PointerDelta != Vector2.Zero
        || input.ScrollDelta != Vector2.Zero || _pressed is not null || _dragTarget is not null
        || Selected is not null || FocusedField is not null
        || actions.NavigatePressed != (0, 0) || actions.ConfirmPressed || actions.PagePressed != 0;

    private PointerEventData Event(Input.InputState input) => new(input.PointerPosition, input.PointerDelta, _pressPosition);

    private void BeginDrag(in PointerEventData e)
    {
        _dragging = true;
        // The drag takes over: whatever was pressed inside (a toggle on a page) will not click.
        if (_pressed is not null && _pressed != _dragTarget)
        {
            _pressed.OnPointerUp(e);
            _pressed = null;
        }
        if (_dragTarget is { SelectOnPress: true, Navigable: true }) Selected = _dragTarget;
        _dragTarget!.OnBeginDrag(e);
    }

    private void EndDrag(in PointerEventData e)
    {
        _dragging = false;
        var target = _dragTarget;
        if (target is { IsActiveAndEnabled: true }) target.OnEndDrag(e);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Walk(SceneObject obj, in Placement from, in Branch parent)
    {
        if (!obj.ActiveInHierarchy) return;
        var record = obj.layoutRecord ??= new LayoutRecord();
        // Where this branch's last layout sits in the last lists, if the last layout reached it from the same parent.
        var known = parent.Known && record.ParentVersion == parent.LastVersion;
        var lastItem = parent.LastItem + record.ItemOffset;
        var lastSelectable = parent.LastSelectable + record.SelectableOffset;
        var item = _items.Count;
        var selectable = _selectables.Count;
        if (known && !obj.layoutChanged && from.Same(record.From))
        {
            _items.AddRange(CollectionsMarshal.AsSpan(_lastItems).Slice(lastItem, record.ItemCount));
            for (var i = 0; i < record.SelectableCount; i++)
            {
                var s = _lastSelectables[lastSelectable + i];
                s.layoutStamp = _stamp;
                _selectables.Add(s);
            }
        }
        else
        {
            var lastVersion = record.Version;
            record.Version = ++_version;
            record.From = from;
            obj.layoutChanged = false;
            var inner = LayOut(obj, from);
            var branch = new Branch(known, lastVersion, lastItem, lastSelectable, record.Version, item, selectable);
            var children = obj.Transform.Children;
            for (var i = 0; i < children.Count; i++) Walk(children[i].SceneObject, inner, branch);
        }
        record.ParentVersion = parent.Version;
        record.ItemOffset = item - parent.Item;
        record.SelectableOffset = selectable - parent.Selectable;
        record.ItemCount = _items.Count - item;
        record.SelectableCount = _selectables.Count - selectable;
    }

    /// <summary>Lays out one object's own graphics and selectables; returns how its children are placed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private Placement LayOut(SceneObject obj, in Placement from)
    {
        var (parentRect, origin, scale, alpha, interactable, blocks, clip) = from;
        if (obj == Modal) interactable = true;
        RectTransform? rt = null;
        CanvasGroup? group = null;
        var masks = false;
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case RectTransform r:
                    rt ??= r;
                    break;
                case CanvasGroup g when g.IsActiveAndEnabled:
                    group ??= g;
                    break;
                case RectMask m when m.IsActiveAndEnabled:
                    masks = true;
                    break;
                case PageScroller p when p.IsActiveAndEnabled && p.ClipContent:
                    masks = true;
                    break;
            }
        }
        var rect = rt?.Resolve(parentRect) ?? parentRect;
        if (rt is not null) rt.layoutRect = rect;
        var k = new Vector2(obj.Transform.LocalScale.X, obj.Transform.LocalScale.Y);
        if (k != Vector2.One)
        {
            var pivot = rt is null ? rect.Center : new Vector2(rect.X + (rect.Width * rt.Pivot.X), rect.Y + (rect.Height * rt.Pivot.Y));
            origin += pivot * scale * (Vector2.One - k);
            scale *= k;
        }
        if (group is not null)
        {
            alpha *= group.Alpha;
            interactable &= group.Interactable;
            blocks &= group.BlocksRaycasts;
        }

        var x = origin.X + (rect.X * scale.X);
        var w = rect.Width * scale.X;
        var yTop = origin.Y + ((rect.Y + rect.Height) * scale.Y);
        var screenRect = new UiRect(x, ScreenHeight - yTop, w, rect.Height * scale.Y);
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Graphic g when g.IsActiveAndEnabled:
                    if (g is UIText text) text.Resolve(rect.Width, rect.Height, TextMeasure);
                    var color = g.Color * g.Tint;
                    color.a *= alpha;
                    _items.Add(new UiDrawItem(g, screenRect, scale.X, color, blocks, interactable) { Clip = clip, Fade = alpha });
                    break;
                case Selectable s when s.IsActiveAndEnabled:
                    s.screenRect = screenRect;
                    s.screenScale = scale.X;
                    s.interactableInHierarchy = interactable && s.Interactable;
                    s.layoutStamp = _stamp;
                    s.clip = clip;
                    _selectables.Add(s);
                    break;
            }
        }
        if (masks) clip = clip is { } outer ? outer.Intersect(screenRect) : screenRect;
        return new Placement(rect, origin, scale, alpha, interactable, blocks, clip);
    }

    /// <summary>Laid out this pass, enabled, and usable through every canvas group above it.</summary>
    private bool IsLive(Selectable s) => s.IsActiveAndEnabled && s.layoutStamp == _stamp && s.interactableInHierarchy;

    /// <summary>The first selectable at or above the hit, if it is usable; an unusable one blocks those above it.</summary>
    private Selectable? SelectableOf(SceneObject obj)
    {
        for (var o = obj; o is not null; o = o.Parent)
        {
            var s = o.GetComponent<Selectable>();
            if (s is { IsActiveAndEnabled: true }) return IsLive(s) ? s : null;
        }
        return null;
    }

    private Selectable? DragHandlerOf(SceneObject obj)
    {
        for (var o = obj; o is not null; o = o.Parent)
        {
            var comps = o.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is Selectable { HandlesDrag: true } s && IsLive(s)) return s;
        }
        return null;
    }

    private Selectable? ScrollHandlerOf(SceneObject obj)
    {
        for (var o = obj; o is not null; o = o.Parent)
        {
            var comps = o.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is Selectable { HandlesScroll: true } s && IsLive(s)) return s;
        }
        return null;
    }

    /// <summary>Keys and gamepad can reach it: live, navigable, and not scrolled out of sight.</summary>
    private bool IsUsable(Selectable? s) => s is not null && IsLive(s) && s.Navigable && s.VisibleThroughMasks;

    private bool HasNavigable() => FirstNavigable() is not null;

    private Selectable? FirstNavigable()
    {
        for (var i = 0; i < _selectables.Count; i++)
            if (IsUsable(_selectables[i])) return _selectables[i];
        return null;
    }

    private void Navigate(int dx, int dy)
    {
        if (!IsUsable(Selected))
        {
            Selected = FirstNavigable();
            return;
        }
        var from = Selected!.screenRect.Center;
        var dir = Vector2.Normalize(new Vector2(dx, -dy));
        Selectable? best = null;
        var bestScore = float.MaxValue;
        for (var i = 0; i < _selectables.Count; i++)
        {
            var s = _selectables[i];
            if (!IsUsable(s) || s == Selected) continue;
            var d = s.screenRect.Center - from;
            var along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            var across = MathF.Abs((d.X * dir.Y) - (d.Y * dir.X));
            var score = along + (across * 2f);
            if (score < bestScore)
            {
                bestScore = score;
                best = s;
            }
        }
        if (best is not null) Selected = best;
    }
}

/// <summary>What a branch of the interface is laid out from: its parent's rectangle and what the branches above pass down.</summary>
internal readonly record struct Placement(UiRect Rect, Vector2 Origin, Vector2 Scale, float Alpha, bool Interactable, bool BlocksRaycasts, UiRect? Clip)
{
    /// <summary>Bit for bit the same, so a branch laid out from either comes out the same.</summary>
    public bool Same(in Placement other) =>
        Same(Rect, other.Rect) && Same(Origin.X, other.Origin.X) && Same(Origin.Y, other.Origin.Y)
        && Same(Scale.X, other.Scale.X) && Same(Scale.Y, other.Scale.Y) && Same(Alpha, other.Alpha)
        && Interactable == other.Interactable && BlocksRaycasts == other.BlocksRaycasts
        && Clip.HasValue == other.Clip.HasValue && (Clip is not { } c || Same(c, other.Clip!.Value));

    private static bool Same(UiRect a, UiRect b) =>
        Same(a.X, b.X) && Same(a.Y, b.Y) && Same(a.Width, b.Width) && Same(a.Height, b.Height);

    private static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);
}

/// <summary>
/// A branch being laid out, as its children see it: whether and where its last layout sits in the last lists
/// (and that layout's number), and where and under which number it goes in the new ones.
/// </summary>
internal readonly record struct Branch(bool Known, int LastVersion, int LastItem, int LastSelectable, int Version, int Item, int Selectable);

/// <summary>
/// What the last layout made of one object's branch: its layout's number, the parent layout's number it was
/// made in, where its items and selectables start relative to the parent's, how many, and what it was placed from.
/// </summary>
internal sealed class LayoutRecord
{
    public int Version;
    public int ParentVersion = -1;
    public int ItemOffset;
    public int SelectableOffset;
    public int ItemCount;
    public int SelectableCount;
    public Placement From;
}
