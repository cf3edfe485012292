namespace Drizzle.Engine.UI;

/// <summary>
/// An on/off switch. A click or confirm flips it; in a group, turning one on turns the others off and, unless
/// the group allows switching off, the one that is on stays on when clicked again.
/// </summary>
public sealed class UIToggle : Selectable
{
    private bool _isOn;
    private UIToggleGroup? _group;

    /// <summary>Shown while the toggle is on, hidden while off.</summary>
    public Graphic? Checkmark { get; set; }

    /// <summary>Raised with the new value whenever <see cref="IsOn"/> changes, except through <see cref="SetIsOnWithoutNotify"/>.</summary>
    public event Action<bool>? ValueChanged;

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public UIToggleGroup? Group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group?.Unregister(this);
            _group = value;
            value?.Register(this);
        }
    }

    /// <summary>Sets the value without raising <see cref="ValueChanged"/> (the others of its group go off quietly too).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    /// <summary>What a click does: flips the value, or leaves the group's only "on" alone.</summary>
    public void Toggle()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        IsOn = !IsOn;
    }

    protected internal override void OnCreate()
    {
        base.OnCreate();
        ShowCheckmark();
    }

    protected internal override void OnPointerClick(in PointerEventData e) => Toggle();

    protected internal override void OnSubmit() => Toggle();

    protected internal override void OnDestroy() => Group = null;

    internal void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        if (!value && _group is { AllowSwitchOff: false } g && !g.AnyOtherOn(this)) return;
        _isOn = value;
        if (value) _group?.TurnOthersOff(this, notify);
        ShowCheckmark();
        if (notify) ValueChanged?.Invoke(value);
    }

    /// <summary>Switches off past the group's rule; only the group itself does this.</summary>
    internal void ForceOff(bool notify)
    {
        if (!_isOn) return;
        _isOn = false;
        ShowCheckmark();
        if (notify) ValueChanged?.Invoke(false);
    }

    private void ShowCheckmark()
    {
        if (Checkmark is not null) Checkmark.Enabled = _isOn;
    }
}

/// <summary>
/// Toggles of which at most one is on; unless <see cref="AllowSwitchOff"/>, exactly one (the first to join
/// is switched on quietly when none is).
/// </summary>
public sealed class UIToggleGroup : Scene.Component
{
    private readonly List<UIToggle> _toggles = [];
    private bool _allowSwitchOff;

    public bool AllowSwitchOff
    {
        get => _allowSwitchOff;
        set
        {
            _allowSwitchOff = value;
            EnsureOneOn();
        }
    }

    public IReadOnlyList<UIToggle> Toggles => _toggles;

    public bool AnyTogglesOn()
    {
        for (var i = 0; i < _toggles.Count; i++)
            if (_toggles[i].IsOn) return true;
        return false;
    }

    /// <summary>The toggle that is on, or null.</summary>
    public UIToggle? ActiveToggle
    {
        get
        {
            for (var i = 0; i < _toggles.Count; i++)
                if (_toggles[i].IsOn) return _toggles[i];
            return null;
        }
    }

    /// <summary>Switches every toggle off, even where the group would keep one on.</summary>
    public void SetAllTogglesOff(bool notify = true)
    {
        for (var i = 0; i < _toggles.Count; i++) _toggles[i].ForceOff(notify);
    }

    internal bool AnyOtherOn(UIToggle toggle)
    {
        for (var i = 0; i < _toggles.Count; i++)
            if (_toggles[i] != toggle && _toggles[i].IsOn) return true;
        return false;
    }

    internal void TurnOthersOff(UIToggle on, bool notify)
    {
        for (var i = 0; i < _toggles.Count; i++)
            if (_toggles[i] != on) _toggles[i].ForceOff(notify);
    }

    internal void Register(UIToggle toggle)
    {
        if (_toggles.Contains(toggle)) return;
        _toggles.Add(toggle);
        // One that joins switched on wins over whichever was on before.
        if (toggle.IsOn) TurnOthersOff(toggle, notify: false);
        else EnsureOneOn();
    }

    internal void Unregister(UIToggle toggle)
    {
        if (_toggles.Remove(toggle)) EnsureOneOn();
    }

    private void EnsureOneOn()
    {
        if (!_allowSwitchOff && _toggles.Count > 0 && !AnyTogglesOn()) _toggles[0].SetIsOnWithoutNotify(true);
    }
}
