using System.Numerics;
using Drizzle.Engine.Diagnostics;
using Drizzle.Engine.Input;
using SDL;
using static SDL.SDL3;

namespace Drizzle.Engine.Raylib;

/// <summary>
/// The player's gamepad through SDL, beside raylib's window: buttons from SDL's event queue (no press is lost
/// between two frames), pads plugged in or out while the game runs, and rumble, which raylib cannot do on the
/// desktop. The first pad found is the player's; while none is plugged in nothing happens.
/// </summary>
internal sealed unsafe class SdlGamepad : IHapticsDevice, IDisposable
{
    private static readonly (GamepadButton button, SDL_GamepadButton sdl)[] s_buttons =
    [
        (GamepadButton.South, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH),
        (GamepadButton.East, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_EAST),
        (GamepadButton.West, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_WEST),
        (GamepadButton.North, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_NORTH),
        (GamepadButton.Start, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_START),
        (GamepadButton.Back, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_BACK),
        (GamepadButton.DpadUp, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_UP),
        (GamepadButton.DpadDown, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_DOWN),
        (GamepadButton.DpadLeft, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_LEFT),
        (GamepadButton.DpadRight, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_RIGHT),
        (GamepadButton.LeftShoulder, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_LEFT_SHOULDER),
        (GamepadButton.RightShoulder, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_RIGHT_SHOULDER),
    ];

    private readonly GameLog _log;
    private SDL_Gamepad* _pad;
    private SDL_JoystickID _id;

    private SdlGamepad(GameLog log) => _log = log;

    /// <summary>Starts SDL's gamepad support, or returns null (with one line in the log) where SDL cannot start.</summary>
    public static SdlGamepad? Start(GameLog log)
    {
        // The game answers Ctrl+C and SIGTERM itself; SDL would turn them into a quit event nobody reads.
        SDL_SetHint(SDL_HINT_NO_SIGNAL_HANDLERS, "1");
        if (!SDL_Init(SDL_InitFlags.SDL_INIT_GAMEPAD | SDL_InitFlags.SDL_INIT_HAPTIC))
        {
            log.Warning("No gamepads: " + SDL_GetError());
            return null;
        }
        var gamepad = new SdlGamepad(log);
        gamepad.OpenFirst();
        return gamepad;
    }

    public bool Connected => _pad is not null;

    /// <summary>Reads SDL's queue (plugging, presses) and the pad's state into the engine's input.</summary>
    public void Poll(InputState input)
    {
        SDL_UpdateGamepads();
        SDL_Event e;
        while (SDL_PollEvent(&e))
        {
            switch ((SDL_EventType)e.type)
            {
                case SDL_EventType.SDL_EVENT_GAMEPAD_ADDED when _pad is null:
                    Open(e.gdevice.which);
                    break;
                case SDL_EventType.SDL_EVENT_GAMEPAD_REMOVED when _pad is not null && e.gdevice.which == _id:
                    Close();
                    _log.Info("Gamepad unplugged");
                    OpenFirst();
                    break;
                case SDL_EventType.SDL_EVENT_GAMEPAD_BUTTON_DOWN when e.gbutton.which == _id:
                    foreach (var (button, sdl) in s_buttons)
                        if ((int)sdl == e.gbutton.button) input.AddGamepadButtonPress(button);
                    break;
            }
        }
        input.GamepadConnected = Connected;
        foreach (var (button, sdl) in s_buttons) input.SetGamepadButton(button, Connected && SDL_GetGamepadButton(_pad, sdl));
        // SDL's sticks run -32768..32767 with y down; the game's directions have y up.
        input.LeftStick = Connected
            ? Vector2.Clamp(new Vector2(Axis(SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTX), -Axis(SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTY)), -Vector2.One, Vector2.One)
            : Vector2.Zero;
    }

    public void Vibrate(float strength, float seconds)
    {
        if (_pad is null) return;
        var motor = (ushort)(Math.Clamp(strength, 0f, 1f) * ushort.MaxValue);
        SDL_RumbleGamepad(_pad, motor, motor, (uint)(MathF.Max(seconds, 0f) * 1000f));
    }

    private float Axis(SDL_GamepadAxis axis) => SDL_GetGamepadAxis(_pad, axis) / 32767f;

    private void OpenFirst()
    {
        var count = 0;
        var ids = SDL_GetGamepads(&count);
        if (ids is null) return;
        if (count > 0) Open(ids[0]);
        SDL_free(ids);
    }

    private void Open(SDL_JoystickID id)
    {
        _pad = SDL_OpenGamepad(id);
        if (_pad is null) return;
        _id = id;
        _log.Info("Gamepad: " + (SDL_GetGamepadName(_pad) ?? "unnamed"));
    }

    private void Close()
    {
        SDL_CloseGamepad(_pad);
        _pad = null;
    }

    public void Dispose()
    {
        if (_pad is not null) Close();
        SDL_Quit();
    }
}
