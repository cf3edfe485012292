using System.Numerics;

namespace Drizzle.Engine.Input;

public enum Key
{
    None, A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Tab, Backspace, Delete, Up, Down, Left, Right, LeftShift, RightShift, LeftControl, Home, End,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Count,
}

public enum GamepadButton
{
    South, East, West, North, Start, Back, DpadUp, DpadDown, DpadLeft, DpadRight, LeftShoulder, RightShoulder,
    Count,
}

/// <summary>
/// Raw device state for one frame. The host writes the keyboard, mouse and gamepad before each step;
/// bots and tests hold or tap keys through the same path.
/// </summary>
public sealed class InputState
{
    private readonly bool[] _deviceKeys = new bool[(int)Key.Count];
    private readonly bool[] _heldKeys = new bool[(int)Key.Count];
    private readonly bool[] _tapKeys = new bool[(int)Key.Count];
    private readonly bool[] _keys = new bool[(int)Key.Count];
    private readonly bool[] _prevKeys = new bool[(int)Key.Count];
    private readonly bool[] _devicePad = new bool[(int)GamepadButton.Count];
    private readonly bool[] _pad = new bool[(int)GamepadButton.Count];
    private readonly bool[] _prevPad = new bool[(int)GamepadButton.Count];
    private bool _devicePointer;
    private bool _tapPointer;
    private bool _prevPointer;

    public bool GamepadConnected { get; set; }

    /// <summary>Left stick, x right and y up, each -1 to 1.</summary>
    public Vector2 LeftStick { get; set; }

    /// <summary>Pointer position in window pixels, y down.</summary>
    public Vector2 PointerPosition { get; set; }

    public bool PointerDown { get; private set; }

    public bool PointerPressed => PointerDown && !_prevPointer;

    public bool PointerReleased => !PointerDown && _prevPointer;

    public void SetKey(Key key, bool down) => _deviceKeys[(int)key] = down;

    public void SetGamepadButton(GamepadButton button, bool down) => _devicePad[(int)button] = down;

    public void SetPointer(Vector2 position, bool down)
    {
        PointerPosition = position;
        _devicePointer = down;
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
        }
        for (var i = 0; i < _pad.Length; i++)
        {
            _prevPad[i] = _pad[i];
            _pad[i] = _devicePad[i];
        }
        _prevPointer = PointerDown;
        PointerDown = _devicePointer || _tapPointer;
        _tapPointer = false;
    }
}
