using System.Numerics;
using Drizzle.Engine.Rendering;
using Drizzle.Engine.Scene;

namespace Drizzle.Engine.UI;

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>A pointer event in window pixels (y down): where the pointer is, how far it moved this frame, where it went down.</summary>
public readonly record struct PointerEventData(Vector2 Position, Vector2 Delta, Vector2 PressPosition);

/// <summary>
/// An element the player works with: the pointer presses, drags and clicks it, keys and gamepad select it and
/// confirm it. It tints its target graphic for its state. A canvas group above with interactable off makes it
/// deaf to everything until switched back on.
/// </summary>
public abstract class Selectable : Component
{
    internal int layoutStamp = -1;

    /// <summary>The mask rectangle it was laid out under (window pixels), if any.</summary>
    internal UiRect? clip;

    // What the last layout made of it; the properties lay the interface out first when it may have changed.
    internal UiRect screenRect;
    internal float screenScale = 1f;
    internal bool interactableInHierarchy;

    public bool Interactable { get; set => SetLaidOut(ref field, value); } = true;

    /// <summary>Whether keys and gamepad can select it (on-screen game controls opt out).</summary>
    public bool Navigable { get; set; } = true;

    /// <summary>The graphic tinted by state; the first graphic on the object when not set.</summary>
    public Graphic? TargetGraphic { get; set; }

    public Color NormalColor { get; set; } = Color.White;
    public Color HighlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f);
    public Color PressedColor { get; set; } = new(0.8f, 0.8f, 0.8f);
    public Color SelectedColor { get; set; } = new(0.96f, 0.96f, 0.96f);
    public Color DisabledColor { get; set; } = new(0.65f, 0.65f, 0.65f, 0.6f);

    public SelectionState State { get; internal set; }

    /// <summary>Its own flag and every canvas group above it allow use, as laid out.</summary>
    public bool IsInteractableInHierarchy
    {
        get
        {
            LaidOut();
            return interactableInHierarchy;
        }
    }

    /// <summary>Its rectangle in window pixels (y down), as laid out.</summary>
    public UiRect ScreenRect
    {
        get
        {
            LaidOut();
            return screenRect;
        }
    }

    /// <summary>Window pixels per reference unit at this element (canvas scale times object scales).</summary>
    public float ScreenScale
    {
        get
        {
            LaidOut();
            return screenScale;
        }
    }

    /// <summary>Whether its centre shows through the masks above it (a button on a page scrolled away does not).</summary>
    public bool IsVisibleThroughMasks
    {
        get
        {
            LaidOut();
            return VisibleThroughMasks;
        }
    }

    internal bool VisibleThroughMasks => clip is not { } c || c.Contains(screenRect.Center);

    /// <summary>A window position in reference units from the element's lower-left corner, y up.</summary>
    public Vector2 ScreenToLocal(Vector2 screen) =>
        new((screen.X - ScreenRect.X) / screenScale, (screenRect.Y + screenRect.Height - screen.Y) / screenScale);

    /// <summary>Pressing it selects it, so keys keep working on what the pointer last used.</summary>
    protected internal virtual bool SelectOnPress => false;

    /// <summary>Takes drags that start on it or on anything inside it.</summary>
    protected internal virtual bool HandlesDrag => false;

    /// <summary>Window pixels the pointer must travel before a press inside becomes a drag.</summary>
    protected internal virtual float DragThreshold => 12f;

    protected internal virtual bool HandlesScroll => false;

    protected internal override void OnCreate() => TargetGraphic ??= SceneObject.GetComponent<Graphic>();

    protected internal virtual void OnPointerDown(in PointerEventData e) { }

    /// <summary>The press ended, wherever the pointer is (also when a drag took it over).</summary>
    protected internal virtual void OnPointerUp(in PointerEventData e) { }

    /// <summary>Pressed and released over it without dragging.</summary>
    protected internal virtual void OnPointerClick(in PointerEventData e) { }

    protected internal virtual void OnBeginDrag(in PointerEventData e) { }

    /// <summary>Every frame while the drag lasts, moved or not.</summary>
    protected internal virtual void OnDrag(in PointerEventData e) { }

    protected internal virtual void OnEndDrag(in PointerEventData e) { }

    /// <summary>Wheel turned over it: y positive away from the user.</summary>
    protected internal virtual void OnScroll(Vector2 delta) { }

    /// <summary>Confirm pressed while it is selected.</summary>
    protected internal virtual void OnSubmit() { }

    /// <summary>A menu step while it is selected; true when it used the step itself (a slider, a pager).</summary>
    protected internal virtual bool OnMove(int x, int y) => false;

    /// <summary>A page step (shoulder buttons, Page Up / Page Down) while it is usable.</summary>
    protected internal virtual void OnPageStep(int step) { }

    internal void ApplyTint()
    {
        if (TargetGraphic is null) return;
        TargetGraphic.Tint = !Interactable ? DisabledColor : State switch
        {
            SelectionState.Highlighted => HighlightedColor,
            SelectionState.Pressed => PressedColor,
            SelectionState.Selected => SelectedColor,
            _ => NormalColor,
        };
    }
}

/// <summary>Clips what its children draw, and where they take the pointer, to its own rectangle.</summary>
public sealed class RectMask : Component
{
}
