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
/// Raw device state for one frame. The host writes the keyboard, mouse and gamepad before each step, with the
/// presses its event queues reported, so no tap is lost between two polls; bots and tests hold or tap keys, type
/// text and move the pointer through the same path.
/// </summary>
public sealed class InputState
{
    private const int TypedCapacity = 64;

    private readonly ButtonSet _keys = new((int)Key.Count);
    private readonly bool[] _deviceRepeat = new bool[(int)Key.Count];
    private readonly bool[] _repeat = new bool[(int)Key.Count];
    private readonly ButtonSet _pad = new((int)GamepadButton.Count);
    private readonly ButtonSet _pointer = new(1);
    private readonly char[] _pendingTyped = new char[TypedCapacity];
    private readonly char[] _typed = new char[TypedCapacity];
    private int _pendingTypedCount;
    private int _typedCount;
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

    public bool PointerDown => _pointer.IsDown(0);

    public bool PointerPressed => _pointer.WasPressed(0);

    /// <summary>Released this frame; a click quicker than the frame is pressed and released in the same one.</summary>
    public bool PointerReleased => _pointer.WasReleased(0);

    /// <summary>Frames the pointer was pressed in since the start.</summary>
    public int PointerPressCount => _pointer.Presses(0);

    /// <summary>Characters typed this frame, in order (control characters never appear).</summary>
    public ReadOnlySpan<char> TypedText => _typed.AsSpan(0, _typedCount);

    /// <summary>The key's state at the device's poll.</summary>
    public void SetKey(Key key, bool down) => _keys.SetDevice((int)key, down);

    /// <summary>
    /// A press the device's event queue reported since the last frame, whether or not the key is still down:
    /// a tap shorter than a frame presses for one frame instead of being lost between two polls.
    /// </summary>
    public void AddKeyPress(Key key) => _keys.AddPress((int)key);

    /// <summary>The device's key repeat fired for a held key this frame (editing keys repeat while held).</summary>
    public void SetKeyRepeat(Key key) => _deviceRepeat[(int)key] = true;

    public void SetGamepadButton(GamepadButton button, bool down) => _pad.SetDevice((int)button, down);

    /// <summary>A press from the gamepad's event queue since the last frame (see <see cref="AddKeyPress"/>).</summary>
    public void AddGamepadButtonPress(GamepadButton button) => _pad.AddPress((int)button);

    public void SetPointer(Vector2 position, bool down)
    {
        PointerPosition = position;
        _pointer.SetDevice(0, down);
    }

    /// <summary>A press of the pointer's button from the device's event queue since the last frame (see <see cref="AddKeyPress"/>).</summary>
    public void AddPointerPress() => _pointer.AddPress(0);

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
    public void HoldKey(Key key, bool down) => _keys.Hold((int)key, down);

    /// <summary>Presses a key for exactly the next frame.</summary>
    public void TapKey(Key key) => _keys.Tap((int)key);

    /// <summary>Presses the pointer at a position for the next frame; it releases the frame after.</summary>
    public void TapPointer(Vector2 position)
    {
        PointerPosition = position;
        _pointer.Tap(0);
    }

    public bool IsDown(Key key) => _keys.IsDown((int)key);

    public bool WasPressed(Key key) => _keys.WasPressed((int)key);

    /// <summary>Pressed this frame, or held long enough for the key repeat to fire again.</summary>
    public bool WasPressedOrRepeated(Key key) => WasPressed(key) || (IsDown(key) && _repeat[(int)key]);

    public bool WasReleased(Key key) => _keys.WasReleased((int)key);

    public bool IsDown(GamepadButton button) => _pad.IsDown((int)button);

    public bool WasPressed(GamepadButton button) => _pad.WasPressed((int)button);

    /// <summary>Frames the key was pressed in since the start.</summary>
    public int PressCount(Key key) => _keys.Presses((int)key);

    /// <summary>Frames the gamepad button was pressed in since the start.</summary>
    public int PressCount(GamepadButton button) => _pad.Presses((int)button);

    /// <summary>Takes this frame's state from the devices and from held or tapped keys.</summary>
    internal void BeginFrame()
    {
        _keys.BeginFrame();
        _deviceRepeat.CopyTo(_repeat, 0);
        Array.Clear(_deviceRepeat);
        _pad.BeginFrame();
        _pointer.BeginFrame();
        PreviousLeftStick = _stickThisFrame;
        _stickThisFrame = LeftStick;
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
