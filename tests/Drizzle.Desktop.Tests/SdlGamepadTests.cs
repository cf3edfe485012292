using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Drizzle.Engine;
using Drizzle.Engine.Diagnostics;
using Drizzle.Engine.Input;
using Drizzle.Engine.Raylib;
using SDL;
using static SDL.SDL3;

namespace Drizzle.Desktop.Tests;

public unsafe class SdlGamepadTests
{
    private static (ushort low, ushort high)? s_rumble;

    /// <summary>
    /// SDL's own virtual pad stands in for a real one: plugged in while the game runs, pressed and released
    /// between two frames, shaken, pulled out again.
    /// </summary>
    [Fact]
    public void A_pad_plugged_in_while_playing_is_picked_up_counts_a_quick_press_rumbles_and_is_let_go()
    {
        using var logs = new MemoryLoggerProvider();
        using var gamepad = SdlGamepad.Start(new GameLog(logs.CreateLogger("Drizzle")));
        Assert.True(gamepad is not null, string.Join('\n', logs.Lines));
        using var world = new World();
        void Frame()
        {
            gamepad.Poll(world.Input);
            world.Step(1f / 60f);
        }
        Frame();

        var name = Marshal.StringToCoTaskMemUTF8("Test pad");
        SDL_INIT_INTERFACE(out SDL_VirtualJoystickDesc desc);
        desc.type = (ushort)SDL_JoystickType.SDL_JOYSTICK_TYPE_GAMEPAD;
        desc.nbuttons = (ushort)SDL_GamepadButton.SDL_GAMEPAD_BUTTON_COUNT;
        desc.naxes = (ushort)SDL_GamepadAxis.SDL_GAMEPAD_AXIS_COUNT;
        desc.name = (byte*)name;
        desc.Rumble = &OnRumble;
        var id = SDL_AttachVirtualJoystick(&desc);
        var joystick = SDL_OpenJoystick(id);
        try
        {
            Frame();
            Assert.True(world.Input.GamepadConnected);
            Assert.Contains("Gamepad: Test pad", logs.Lines);

            // Down and up again before the game's next poll: only SDL's queue saw the press.
            SDL_SetJoystickVirtualButton(joystick, (int)SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH, true);
            SDL_UpdateJoysticks();
            SDL_SetJoystickVirtualButton(joystick, (int)SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH, false);
            SDL_UpdateJoysticks();
            Frame();
            var pressed = (world.Input.WasPressed(GamepadButton.South), world.Input.IsDown(GamepadButton.South));
            Frame();
            Assert.Equal((true, false), pressed);
            Assert.False(world.Input.WasPressed(GamepadButton.South));
            Assert.Equal(1, world.Input.PressCount(GamepadButton.South));

            gamepad.Vibrate(0.5f, 0.2f);
            Assert.Equal(((ushort)32767, (ushort)32767), s_rumble);
        }
        finally
        {
            SDL_CloseJoystick(joystick);
            SDL_DetachVirtualJoystick(id);
            Marshal.FreeCoTaskMem(name);
        }
        Frame();
        Assert.False(world.Input.GamepadConnected);
        Assert.Contains("Gamepad unplugged", logs.Lines);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static SDLBool OnRumble(nint userdata, ushort low, ushort high)
    {
        s_rumble = (low, high);
        return true;
    }

    /// <summary>
    /// Every frame polls SDL for pads, plugged in or not: after start-up that costs no allocation and no log
    /// line, and rumble without a pad is a no-op. Runs without a window, as SDL's gamepads need none.
    /// </summary>
    [Fact]
    public void Polling_and_rumble_log_nothing_and_allocate_nothing_per_frame()
    {
        using var logs = new MemoryLoggerProvider();
        using var gamepad = SdlGamepad.Start(new GameLog(logs.CreateLogger("Drizzle")));
        Assert.True(gamepad is not null, string.Join('\n', logs.Lines));
        var input = new InputState();
        // Pads already plugged in are announced in the first frames.
        for (var i = 0; i < 10; i++) gamepad.Poll(input);
        logs.Clear();

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
        {
            gamepad.Poll(input);
            gamepad.Vibrate(0.5f, 0.1f);
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Empty(logs.Lines);
        Assert.Equal(gamepad.Connected, input.GamepadConnected);
    }
}
