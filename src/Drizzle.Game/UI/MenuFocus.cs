using System.Numerics;
using Drizzle.Engine.Scene;
using Drizzle.Engine.UI;

namespace Drizzle.Game.UI;

/// <summary>Makes the control the keys, the gamepad or the pointer are on plain to see: a ring round it and a little growth.</summary>
public sealed class MenuFocus : Component
{
    // How fast the control grows towards its focused size, per real second.
    private const float Rate = 16f;

    public Selectable? target;
    public SceneObject? ring;
    public float focusScale = 1.07f;
    public float pressScale = 0.95f;

    private float _scale = 1f;

    protected override void OnEnable()
    {
        // A menu opening again starts from rest, not from how it was left.
        _scale = 1f;
        Transform.LocalScale = Vector3.One;
    }

    protected override void OnLateUpdate()
    {
        if (target is null) return;
        var state = target.State;
        var on = target.Interactable && state is SelectionState.Selected or SelectionState.Highlighted or SelectionState.Pressed;
        if (ring is not null && ring.ActiveSelf != on) ring.SetActive(on);
        var goal = state == SelectionState.Pressed ? pressScale : on ? focusScale : 1f;
        if (_scale == goal) return;
        _scale += (goal - _scale) * MathF.Min(1f, Time.UnscaledDeltaTime * Rate);
        if (MathF.Abs(goal - _scale) < 0.002f) _scale = goal;
        Transform.LocalScale = new Vector3(_scale, _scale, 1f);
    }
}
