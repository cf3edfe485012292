using System.Numerics;
using Drizzle.Engine.Input;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Key = Drizzle.Engine.Input.Key;
using EngineGamepadButton = Drizzle.Engine.Input.GamepadButton;
using RlGamepadButton = Raylib_cs.GamepadButton;

namespace Drizzle.Engine.Raylib;

/// <summary>Copies keyboard, mouse and the first gamepad into the engine's input state once per frame.</summary>
internal static class RaylibInput
{
    private static readonly (Key key, KeyboardKey rl)[] s_keys = BuildKeyTable();

    private static readonly (EngineGamepadButton button, RlGamepadButton rl)[] s_pad =
    [
        (EngineGamepadButton.South, RlGamepadButton.RightFaceDown),
        (EngineGamepadButton.East, RlGamepadButton.RightFaceRight),
        (EngineGamepadButton.West, RlGamepadButton.RightFaceLeft),
        (EngineGamepadButton.North, RlGamepadButton.RightFaceUp),
        (EngineGamepadButton.Start, RlGamepadButton.MiddleRight),
        (EngineGamepadButton.Back, RlGamepadButton.MiddleLeft),
        (EngineGamepadButton.DpadUp, RlGamepadButton.LeftFaceUp),
        (EngineGamepadButton.DpadDown, RlGamepadButton.LeftFaceDown),
        (EngineGamepadButton.DpadLeft, RlGamepadButton.LeftFaceLeft),
        (EngineGamepadButton.DpadRight, RlGamepadButton.LeftFaceRight),
        (EngineGamepadButton.LeftShoulder, RlGamepadButton.LeftTrigger1),
        (EngineGamepadButton.RightShoulder, RlGamepadButton.RightTrigger1),
    ];

    // Editing keys that repeat while held, as they do in any text box.
    private static readonly (Key key, KeyboardKey rl)[] s_repeating =
    [
        (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete),
        (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
    ];

    public static void Poll(InputState input)
    {
        foreach (var (key, rl) in s_keys) input.SetKey(key, IsKeyDown(rl));
        // Keypad enter confirms like the main one.
        if (IsKeyDown(KeyboardKey.KpEnter)) input.SetKey(Key.Enter, true);
        foreach (var (key, rl) in s_repeating)
            if (IsKeyPressedRepeat(rl)) input.SetKeyRepeat(key);
        // The system's own character events: layout, dead keys and repeat all come out right.
        for (var c = GetCharPressed(); c != 0; c = GetCharPressed()) input.AddTypedCodepoint(c);

        input.SetPointer(GetMousePosition(), IsMouseButtonDown(MouseButton.Left));
        var wheel = GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) input.AddScroll(wheel);

        var connected = IsGamepadAvailable(0);
        input.GamepadConnected = connected;
        foreach (var (button, rl) in s_pad) input.SetGamepadButton(button, connected && IsGamepadButtonDown(0, rl));
        // Gamepad y grows downwards; the game's directions have y up.
        input.LeftStick = connected
            ? new Vector2(GetGamepadAxisMovement(0, GamepadAxis.LeftX), -GetGamepadAxisMovement(0, GamepadAxis.LeftY))
            : Vector2.Zero;
    }

    private static (Key, KeyboardKey)[] BuildKeyTable()
    {
        var table = new List<(Key, KeyboardKey)>();
        for (var k = Key.A; k <= Key.Z; k++) table.Add((k, KeyboardKey.A + (k - Key.A)));
        for (var k = Key.Digit0; k <= Key.Digit9; k++) table.Add((k, KeyboardKey.Zero + (k - Key.Digit0)));
        for (var k = Key.F1; k <= Key.F12; k++) table.Add((k, KeyboardKey.F1 + (k - Key.F1)));
        table.AddRange(
        [
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete),
            (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
        ]);
        return [.. table];
    }
}
