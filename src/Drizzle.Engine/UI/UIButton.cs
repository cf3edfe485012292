using Drizzle.Engine.Rendering;
using Drizzle.Engine.Scene;

namespace Drizzle.Engine.UI;

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>
/// A pressable element. It tints its target graphic for its state and raises <see cref="Clicked"/>
/// when a press is released over it, or when it is selected and confirm is pressed.
/// </summary>
public sealed class UIButton : Component
{
    private readonly List<Action> _listeners = [];

    public bool Interactable { get; set; } = true;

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

    public void AddListener(Action action) => _listeners.Add(action);

    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Raises the click if the button can be used now.</summary>
    public bool Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return false;
        for (var i = 0; i < _listeners.Count; i++) _listeners[i]();
        return true;
    }

    protected internal override void OnCreate() => TargetGraphic ??= SceneObject.GetComponent<Graphic>();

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
