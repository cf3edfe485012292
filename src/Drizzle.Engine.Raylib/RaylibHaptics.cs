using Drizzle.Engine.Input;
using static Raylib_cs.Raylib;

namespace Drizzle.Engine.Raylib;

/// <summary>The first gamepad's rumble motors; nothing happens while no gamepad is plugged in.</summary>
public sealed class RaylibHaptics : IHapticsDevice
{
    public void Vibrate(float strength, float seconds)
    {
        if (IsGamepadAvailable(0)) SetGamepadVibration(0, strength, strength, seconds);
    }
}
