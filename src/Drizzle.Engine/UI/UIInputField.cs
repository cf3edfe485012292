using System.Numerics;
using Drizzle.Engine.Input;
using Drizzle.Engine.Rendering;
using Drizzle.Engine.Scene;

namespace Drizzle.Engine.UI;

/// <summary>
/// A one-line text box. A click (or confirm while selected) starts editing: typed characters go in at the
/// caret up to <see cref="CharacterLimit"/>, Backspace and Delete remove, Left/Right/Home/End move the caret.
/// Enter, confirm on the gamepad, or a click elsewhere ends editing and raises <see cref="EndEdit"/>; Escape
/// (back) puts the text back as it was first, then ends editing the same way.
/// </summary>
public sealed class UIInputField : Selectable
{
    private string _text = "";
    private string _original = "";
    private int _caret;
    private float _blinkClock;
    private RectTransform? _caretRect;

    /// <summary>The text showing the value; its alignment and size place the caret.</summary>
    public UIText? TextComponent { get; set; }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }

    /// <summary>The caret bar; made under the text when not given.</summary>
    public UIImage? Caret { get; set; }

    /// <summary>Most characters the text may hold; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>Caret blinks per second; 0 keeps it lit.</summary>
    public float CaretBlinkRate { get; set; } = 0.85f;

    public float CaretWidth { get; set; } = 4f;

    /// <summary>The caret's colour; the text's colour when not set.</summary>
    public Color? CaretColor { get; set; }

    public bool IsFocused { get; private set; }

    /// <summary>Raised with the new text on every edit (typing, deleting, or <see cref="Text"/> set from code).</summary>
    public event Action<string>? ValueChanged;

    /// <summary>Raised with the text when editing ends.</summary>
    public event Action<string>? EndEdit;

    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    /// <summary>Index in <see cref="Text"/> where typing goes in.</summary>
    public int CaretPosition
    {
        get => _caret;
        set
        {
            _caret = Math.Clamp(value, 0, _text.Length);
            if (_caret > 0 && _caret < _text.Length && char.IsLowSurrogate(_text[_caret])) _caret--;
            _blinkClock = 0f;
        }
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>Starts editing with the caret at the end.</summary>
    public void ActivateInputField()
    {
        if (IsFocused || !IsActiveAndEnabled || !Interactable) return;
        IsFocused = true;
        _original = _text;
        CaretPosition = _text.Length;
        if (World.Ui.FocusedField is { } other && other != this) other.DeactivateInputField();
        World.Ui.FocusedField = this;
        Refresh();
    }

    /// <summary>Ends editing and raises <see cref="EndEdit"/>.</summary>
    public void DeactivateInputField()
    {
        if (!IsFocused) return;
        IsFocused = false;
        if (SceneObject.World is { } world && world.Ui.FocusedField == this) world.Ui.FocusedField = null;
        Refresh();
        EndEdit?.Invoke(_text);
    }

    protected internal override bool SelectOnPress => true;

    protected internal override void OnPointerClick(in PointerEventData e)
    {
        var wasFocused = IsFocused;
        ActivateInputField();
        if (wasFocused) CaretPosition = IndexAt(e.Position);
    }

    protected internal override void OnSubmit()
    {
        if (!IsFocused) ActivateInputField();
    }

    protected internal override void OnStart() => Refresh();

    protected internal override void OnUpdate()
    {
        if (IsFocused && (!Interactable || !IsInteractableInHierarchy)) DeactivateInputField();
        _blinkClock += Time.UnscaledDeltaTime;
        Refresh();
    }

    protected internal override void OnDisable() => DeactivateInputField();

    /// <summary>This frame's keys while editing; the interface calls it before anything else reads the keyboard.</summary>
    internal void ProcessKeys(InputState input)
    {
        var typed = input.TypedText;
        for (var i = 0; i < typed.Length; i++)
        {
            var pair = char.IsHighSurrogate(typed[i]) && i + 1 < typed.Length && char.IsLowSurrogate(typed[i + 1]);
            if (char.IsSurrogate(typed[i]) && !pair) continue;
            Insert(typed.Slice(i, pair ? 2 : 1));
            if (pair) i++;
        }
        if (input.WasPressedOrRepeated(Key.Backspace) && _caret > 0)
        {
            var n = _caret >= 2 && char.IsLowSurrogate(_text[_caret - 1]) && char.IsHighSurrogate(_text[_caret - 2]) ? 2 : 1;
            _caret -= n;
            SetText(_text.Remove(_caret, n), notify: true);
        }
        if (input.WasPressedOrRepeated(Key.Delete) && _caret < _text.Length)
            SetText(_text.Remove(_caret, UnitLength(_caret)), notify: true);
        if (input.WasPressedOrRepeated(Key.Left) && _caret > 0)
            CaretPosition = _caret - (_caret >= 2 && char.IsLowSurrogate(_text[_caret - 1]) ? 2 : 1);
        if (input.WasPressedOrRepeated(Key.Right) && _caret < _text.Length) CaretPosition = _caret + UnitLength(_caret);
        if (input.WasPressed(Key.Home)) CaretPosition = 0;
        if (input.WasPressed(Key.End)) CaretPosition = _text.Length;

        if (input.WasPressed(Key.Escape) || input.WasPressed(GamepadButton.East) || input.WasPressed(GamepadButton.Back))
        {
            SetText(_original, notify: true);
            DeactivateInputField();
        }
        else if (input.WasPressed(Key.Enter) || input.WasPressed(GamepadButton.South) || input.WasPressed(GamepadButton.Start))
        {
            DeactivateInputField();
        }
    }

    private void Insert(ReadOnlySpan<char> unit)
    {
        if (CharacterLimit > 0 && _text.Length + unit.Length > CharacterLimit) return;
        var next = string.Concat(_text.AsSpan(0, _caret), unit, _text.AsSpan(_caret));
        _caret += unit.Length;
        SetText(next, notify: true);
    }

    private int UnitLength(int index) =>
        index + 1 < _text.Length && char.IsHighSurrogate(_text[index]) && char.IsLowSurrogate(_text[index + 1]) ? 2 : 1;

    private void SetText(string value, bool notify)
    {
        value ??= "";
        value = value.Replace("\n", "", StringComparison.Ordinal).Replace("\r", "", StringComparison.Ordinal);
        if (CharacterLimit > 0 && value.Length > CharacterLimit)
        {
            var cut = CharacterLimit;
            if (char.IsHighSurrogate(value[cut - 1])) cut--;
            value = value[..cut];
        }
        var changed = !string.Equals(value, _text, StringComparison.Ordinal);
        _text = value;
        _caret = Math.Clamp(_caret, 0, _text.Length);
        _blinkClock = 0f;
        if (TextComponent is not null) TextComponent.Text = _text;
        if (Placeholder is not null) Placeholder.Enabled = _text.Length == 0;
        if (changed && notify) ValueChanged?.Invoke(_text);
    }

    /// <summary>Shows the text, the placeholder and the caret as they stand.</summary>
    private void Refresh()
    {
        if (TextComponent is not null && !ReferenceEquals(TextComponent.Text, _text)) TextComponent.Text = _text;
        if (Placeholder is not null) Placeholder.Enabled = _text.Length == 0;
        if (TextComponent is null) return;
        if (!IsFocused)
        {
            if (Caret is not null) Caret.Enabled = false;
            return;
        }
        EnsureCaret();
        var lit = CaretBlinkRate <= 0f || (_blinkClock * CaretBlinkRate % 1f) < 0.5f;
        Caret!.Enabled = lit;
        Caret.Color = CaretColor ?? TextComponent.Color;
        PlaceCaret();
    }

    private void EnsureCaret()
    {
        if (Caret is not null)
        {
            _caretRect ??= Caret.SceneObject.GetComponent<RectTransform>();
            return;
        }
        var obj = new SceneObject("Caret");
        _caretRect = obj.AddComponent<RectTransform>();
        Caret = obj.AddComponent<UIImage>();
        Caret.RaycastTarget = false;
        Caret.CornerRadius = CaretWidth * 0.5f;
        obj.Transform.SetParent(TextComponent!.Transform);
    }

    /// <summary>Caret x inside the text's rectangle (reference units from its left edge) before character <paramref name="index"/>.</summary>
    private float CaretX(int index, out float size)
    {
        var text = TextComponent!;
        size = text.ResolvedFontSize;
        var rect = text.SceneObject.GetComponent<RectTransform>()?.LayoutRect ?? default;
        var measure = World.Ui.TextMeasure;
        var prefix = measure.Measure(_text.AsSpan(0, index), size, text.Bold).X;
        var whole = measure.Measure(_text, size, text.Bold).X;
        var start = text.Alignment switch
        {
            TextAlign.UpperLeft or TextAlign.MiddleLeft or TextAlign.LowerLeft => 0f,
            TextAlign.UpperRight or TextAlign.MiddleRight or TextAlign.LowerRight => rect.Width - whole,
            _ => (rect.Width - whole) * 0.5f,
        };
        return start + prefix;
    }

    private void PlaceCaret()
    {
        if (_caretRect is null) return;
        var x = CaretX(_caret, out var size);
        _caretRect.AnchorMin = new Vector2(0f, 0.5f);
        _caretRect.AnchorMax = new Vector2(0f, 0.5f);
        _caretRect.Pivot = new Vector2(0.5f, 0.5f);
        _caretRect.AnchoredPosition = new Vector2(x, 0f);
        _caretRect.SizeDelta = new Vector2(CaretWidth, size * 0.9f);
    }

    /// <summary>The caret index nearest a window position along the text.</summary>
    private int IndexAt(Vector2 screen)
    {
        if (TextComponent is null || _text.Length == 0) return 0;
        if (World.Ui.ScreenRectOf(TextComponent.SceneObject) is not { } textRect) return _text.Length;
        var x = (screen.X - textRect.X) / ScreenScale;
        var best = 0;
        var bestDistance = float.MaxValue;
        for (var i = 0; i <= _text.Length; i++)
        {
            if (i > 0 && i < _text.Length && char.IsLowSurrogate(_text[i])) continue;
            var d = MathF.Abs(CaretX(i, out _) - x);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }
        return best;
    }
}
