using Drizzle.Engine.Diagnostics;
using Drizzle.Engine.Input;
using Drizzle.Engine.Raylib;

namespace Drizzle.Desktop.Tests;

public class SdlGamepadTests
{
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
