using System.Numerics;
using Drizzle.Engine.Input;

namespace Drizzle.Engine.UI;

/// <summary>
/// An on-screen stick that appears where the pointer presses inside its own rectangle (the touch area): the
/// <see cref="Background"/> ring centres on the press and the <see cref="Handle"/> follows the pointer up to
/// <see cref="HandleRange"/> away; dragging further pulls the ring along. <see cref="Direction"/> has x right
/// and y up, length 0 inside the dead zone and 1 at full range, and is written to the world's virtual stick.
/// On release both hide (unless <see cref="HideWhenReleased"/> is off) and the direction goes back to zero.
/// The area needs a graphic that takes the pointer (a clear image will do).
/// </summary>
public sealed class VirtualJoystick : Selectable
{
    private Vector2 _centre;

    public VirtualJoystick() => Navigable = false;

    /// <summary>The ring; placed with its pivot at the press. Keep it a direct child of the joystick.</summary>
    public RectTransform? Background { get; set; }

    /// <summary>The knob; a child of <see cref="Background"/>, centred on it at rest.</summary>
    public RectTransform? Handle { get; set; }

    /// <summary>How far the knob travels from the centre, in reference units; full range there.</summary>
    public float HandleRange { get; set; } = 110f;

    /// <summary>Fraction of the range around the centre that reads as no direction.</summary>
    public float DeadZone { get; set; } = 0.1f;

    /// <summary>Beyond this many ranges from the centre the ring follows the pointer; 0 or less keeps it still.</summary>
    public float FollowBeyond { get; set; } = 1f;

    public bool HideWhenReleased { get; set; } = true;

    /// <summary>Whether it drives <see cref="InputActions.VirtualStick"/>.</summary>
    public bool WritesVirtualStick { get; set; } = true;

    public Vector2 Direction { get; private set; }

    public bool IsHeld { get; private set; }

    protected internal override bool HandlesDrag => true;

    protected internal override float DragThreshold => 0f;

    protected internal override void OnCreate()
    {
        base.OnCreate();
        Show(!HideWhenReleased);
    }

    protected internal override void OnPointerDown(in PointerEventData e)
    {
        IsHeld = true;
        _centre = ScreenToLocal(e.Position);
        Show(true);
        Apply(Vector2.Zero);
    }

    protected internal override void OnDrag(in PointerEventData e)
    {
        if (!IsHeld || HandleRange <= 0f) return;
        var raw = (ScreenToLocal(e.Position) - _centre) / HandleRange;
        var length = raw.Length();
        if (FollowBeyond > 0f && length > FollowBeyond)
        {
            _centre += raw / length * (length - FollowBeyond) * HandleRange;
            raw = raw / length * FollowBeyond;
        }
        Apply(raw);
    }

    protected internal override void OnPointerUp(in PointerEventData e) => Release();

    protected internal override void OnDisable() => Release();

    /// <summary>The direction for a knob offset in ranges (1 = full range), with the dead zone applied.</summary>
    public Vector2 DirectionFor(Vector2 offsetInRanges)
    {
        var length = offsetInRanges.Length();
        var clamped = length > 1f ? offsetInRanges / length : offsetInRanges;
        return InputActions.ApplyDeadZone(clamped, DeadZone);
    }

    private void Apply(Vector2 raw)
    {
        Direction = DirectionFor(raw);
        var length = raw.Length();
        var knob = length > 1f ? raw / length : raw;
        if (Background is not null)
        {
            Background.AnchorMin = Vector2.Zero;
            Background.AnchorMax = Vector2.Zero;
            Background.AnchoredPosition = _centre;
        }
        if (Handle is not null) Handle.AnchoredPosition = knob * HandleRange;
        if (WritesVirtualStick && SceneObject.World is { } world) world.Actions.VirtualStick = Direction;
    }

    private void Release()
    {
        if (!IsHeld) return;
        IsHeld = false;
        Direction = Vector2.Zero;
        if (Handle is not null) Handle.AnchoredPosition = Vector2.Zero;
        if (WritesVirtualStick && SceneObject.World is { } world) world.Actions.VirtualStick = Vector2.Zero;
        if (HideWhenReleased) Show(false);
    }

    private void Show(bool visible)
    {
        if (Background is not null) Background.SceneObject.SetActive(visible);
        else Handle?.SceneObject.SetActive(visible);
    }
}

/// <summary>
/// An on-screen button held for the attack: it holds <see cref="InputActions.VirtualAttack"/> while pressed
/// and raises <see cref="Pressed"/> (and its listeners) on every press. Keys and gamepad never select it;
/// they attack through their own buttons.
/// </summary>
public sealed class VirtualAttackButton : Selectable
{
    private readonly List<Action> _listeners = [];

    public VirtualAttackButton() => Navigable = false;

    public bool IsHeld { get; private set; }

    public event Action? Pressed;

    public void AddListener(Action action) => _listeners.Add(action);

    public void RemoveAllListeners() => _listeners.Clear();

    protected internal override void OnPointerDown(in PointerEventData e)
    {
        IsHeld = true;
        World.Actions.VirtualAttack = true;
        Pressed?.Invoke();
        for (var i = 0; i < _listeners.Count; i++) _listeners[i]();
    }

    protected internal override void OnPointerUp(in PointerEventData e) => Release();

    protected internal override void OnDisable() => Release();

    private void Release()
    {
        if (!IsHeld) return;
        IsHeld = false;
        if (SceneObject.World is { } world) world.Actions.VirtualAttack = false;
    }
}
