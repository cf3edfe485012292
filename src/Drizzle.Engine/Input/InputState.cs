using System.Numerics;
using System.Text;

namespace Drizzle.Engine.Input;

public enum Key
{
    None, A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Tab, Backspace, Delete, Up, Down, Left, Right, LeftShift, RightShift, LeftControl, Home, End,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    PageUp, PageDown,
    Count,
}

public enum GamepadButton
{
    South, East, West, North, Start, Back, DpadUp, DpadDown, DpadLeft, DpadRight, LeftShoulder, RightShoulder,
    Count,
}

/// <summary>
/// Raw device state for one frame. The host writes the keyboard, mouse and gamepad before each step;
/// bots and tests hold or tap keys, type text and move the pointer through the same path.
/// </summary>
public sealed class InputState
{
    private const int TypedCapacity = 64;

    private readonly bool[] _deviceKeys = new bool[(int)Key.Count];
    private readonly bool[] _heldKeys = new bool[(int)Key.Count];
    private readonly bool[] _tapKeys = new bool[(int)Key.Count];
    private readonly bool[] _keys = new bool[(int)Key.Count];
    private readonly bool[] _prevKeys = new bool[(int)Key.Count];
    private readonly bool[] _deviceRepeat = new bool[(int)Key.Count];
    private readonly bool[] _repeat = new bool[(int)Key.Count];
    private readonly bool[] _devicePad = new bool[(int)GamepadButton.Count];
    private readonly bool[] _pad = new bool[(int)GamepadButton.Count];
    private readonly bool[] _prevPad = new bool[(int)GamepadButton.Count];
    private readonly char[] _pendingTyped = new char[TypedCapacity];
    private readonly char[] _typed = new char[TypedCapacity];
    private int _pendingTypedCount;
    private int _typedCount;
    private bool _devicePointer;
    private bool _tapPointer;
    private bool _prevPointer;
    private Vector2 _prevPointerPosition;
    private bool _hasPointerHistory;
    private Vector2 _pendingScroll;

    public bool GamepadConnected { get; set; }

    /// <summary>Left stick, x right and y up, each -1 to 1.</summary>
    public Vector2 LeftStick { get; set; }

    /// <summary>Where the left stick stood in the frame before, for menu steps on a push.</summary>
    public Vector2 PreviousLeftStick { get; private set; }

    private Vector2 _stickThisFrame;

    /// <summary>Pointer position in window pixels, y down.</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>How far the pointer moved since the last frame, in window pixels (y down).</summary>
    public Vector2 PointerDelta { get; private set; }

    /// <summary>Wheel movement this frame: y positive away from the user (up), x to the right.</summary>
    public Vector2 ScrollDelta { get; private set; }

    public bool PointerDown { get; private set; }

    public bool PointerPressed => PointerDown && !_prevPointer;

    public bool PointerReleased => !PointerDown && _prevPointer;

    /// <summary>Characters typed this frame, in order (control characters never appear).</summary>
    public ReadOnlySpan<char> TypedText => _typed.AsSpan(0, _typedCount);

    public void SetKey(Key key, bool down) => _deviceKeys[(int)key] = down;

    /// <summary>The device's key repeat fired for a held key this frame (editing keys repeat while held).</summary>
    public void SetKeyRepeat(Key key) => _deviceRepeat[(int)key] = true;

    public void SetGamepadButton(GamepadButton button, bool down) => _devicePad[(int)button] = down;

    public void SetPointer(Vector2 position, bool down)
    {
        PointerPosition = position;
        _devicePointer = down;
    }

    /// <summary>Adds wheel movement for the next frame.</summary>
    public void AddScroll(Vector2 delta) => _pendingScroll += delta;

    /// <summary>Text typed for the next frame, as a keyboard's character events would give it.</summary>
    public void TypeText(ReadOnlySpan<char> text)
    {
        for (var i = 0; i < text.Length; i++) AddTypedCharacter(text[i]);
    }

    /// <summary>One typed character (UTF-16 unit); control characters are dropped.</summary>
    public void AddTypedCharacter(char c)
    {
        if (char.IsControl(c) || _pendingTypedCount == TypedCapacity) return;
        _pendingTyped[_pendingTypedCount++] = c;
    }

    /// <summary>One typed Unicode code point, split into UTF-16 units.</summary>
    public void AddTypedCodepoint(int codepoint)
    {
        if (codepoint < 0x20 || !Rune.IsValid(codepoint)) return;
        var rune = new Rune(codepoint);
        Span<char> units = stackalloc char[2];
        var n = rune.EncodeToUtf16(units);
        if (_pendingTypedCount + n > TypedCapacity) return;
        for (var i = 0; i < n; i++) AddTypedCharacter(units[i]);
    }

    /// <summary>Keeps a key down until released again, as a bot's finger would.</summary>
    public void HoldKey(Key key, bool down) => _heldKeys[(int)key] = down;

    /// <summary>Presses a key for exactly the next frame.</summary>
    public void TapKey(Key key) => _tapKeys[(int)key] = true;

    /// <summary>Presses the pointer at a position for the next frame; it releases the frame after.</summary>
    public void TapPointer(Vector2 position)
    {
        PointerPosition = position;
        _tapPointer = true;
    }

    public bool IsDown(Key key) => _keys[(int)key];

    public bool WasPressed(Key key) => _keys[(int)key] && !_prevKeys[(int)key];

    /// <summary>Pressed this frame, or held long enough for the key repeat to fire again.</summary>
    public bool WasPressedOrRepeated(Key key) => WasPressed(key) || (_keys[(int)key] && _repeat[(int)key]);

    public bool WasReleased(Key key) => !_keys[(int)key] && _prevKeys[(int)key];

    public bool IsDown(GamepadButton button) => _pad[(int)button];

    public bool WasPressed(GamepadButton button) => _pad[(int)button] && !_prevPad[(int)button];

    /// <summary>Takes this frame's state from the devices and from held or tapped keys.</summary>
    internal void BeginFrame()
    {
        for (var i = 0; i < _keys.Length; i++)
        {
            _prevKeys[i] = _keys[i];
            _keys[i] = _deviceKeys[i] || _heldKeys[i] || _tapKeys[i];
            _tapKeys[i] = false;
            _repeat[i] = _deviceRepeat[i];
            _deviceRepeat[i] = false;
        }
        for (var i = 0; i < _pad.Length; i++)
        {
            _prevPad[i] = _pad[i];
            _pad[i] = _devicePad[i];
        }
        PreviousLeftStick = _stickThisFrame;
        _stickThisFrame = LeftStick;
        _prevPointer = PointerDown;
        PointerDown = _devicePointer || _tapPointer;
        _tapPointer = false;
        // The first frame has nothing to compare with; a jump from the window's corner is not a drag.
        PointerDelta = _hasPointerHistory ? PointerPosition - _prevPointerPosition : Vector2.Zero;
        _prevPointerPosition = PointerPosition;
        _hasPointerHistory = true;
        ScrollDelta = _pendingScroll;
        _pendingScroll = Vector2.Zero;
        if (_pendingTypedCount > 0) _pendingTyped.AsSpan(0, _pendingTypedCount).CopyTo(_typed);
        _typedCount = _pendingTypedCount;
        _pendingTypedCount = 0;
    }
}
