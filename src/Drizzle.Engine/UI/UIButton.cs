namespace Drizzle.Engine.UI;

/// <summary>
/// A pressable element: its listeners run when a press is released over it, or when it is selected and
/// confirm is pressed.
/// </summary>
public sealed class UIButton : Selectable
{
    private readonly List<Action> _listeners = [];

    public void AddListener(Action action) => _listeners.Add(action);

    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Raises the click if the button can be used now.</summary>
    public bool Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return false;
        for (var i = 0; i < _listeners.Count; i++) _listeners[i]();
        return true;
    }

    protected internal override void OnPointerClick(in PointerEventData e) => Click();

    protected internal override void OnSubmit() => Click();
}
