using System.Numerics;

namespace Drizzle.Engine.Input;

/// <summary>
/// What the game reads, whatever the device: a direction, an attack, confirm and back, and menu steps.
/// Keyboard and gamepad directions come out like the on-screen stick: length at most 1, x right, y up.
/// </summary>
public sealed class InputActions(InputState input)
{
    public const float StickDeadZone = 0.2f;

    /// <summary>Direction set by an on-screen joystick this frame (zero when untouched).</summary>
    public Vector2 VirtualStick { get; set; }

    /// <summary>Held by an on-screen attack button.</summary>
    public bool VirtualAttack { get; set; }

    public InputState State => input;

    public Vector2 Move
    {
        get
        {
            var keys = Vector2.Zero;
            if (input.IsDown(Key.D) || input.IsDown(Key.Right)) keys.X += 1;
            if (input.IsDown(Key.A) || input.IsDown(Key.Left)) keys.X -= 1;
            if (input.IsDown(Key.W) || input.IsDown(Key.Up)) keys.Y += 1;
            if (input.IsDown(Key.S) || input.IsDown(Key.Down)) keys.Y -= 1;
            if (input.IsDown(GamepadButton.DpadRight)) keys.X += 1;
            if (input.IsDown(GamepadButton.DpadLeft)) keys.X -= 1;
            if (input.IsDown(GamepadButton.DpadUp)) keys.Y += 1;
            if (input.IsDown(GamepadButton.DpadDown)) keys.Y -= 1;
            keys = ClampLength(keys);
            var stick = ApplyDeadZone(input.LeftStick);
            var best = keys.LengthSquared() >= stick.LengthSquared() ? keys : stick;
            return VirtualStick.LengthSquared() > best.LengthSquared() ? ClampLength(VirtualStick) : best;
        }
    }

    public bool AttackDown => VirtualAttack || input.IsDown(Key.Space) || input.IsDown(Key.J) || input.IsDown(GamepadButton.South);

    public bool AttackPressed => input.WasPressed(Key.Space) || input.WasPressed(Key.J) || input.WasPressed(GamepadButton.South);

    public bool ConfirmPressed => input.WasPressed(Key.Enter) || input.WasPressed(GamepadButton.South) || input.WasPressed(GamepadButton.Start);

    public bool BackPressed => input.WasPressed(Key.Escape) || input.WasPressed(GamepadButton.East) || input.WasPressed(GamepadButton.Back);

    /// <summary>A menu step this frame: x right, y up, each -1, 0 or 1.</summary>
    public (int x, int y) NavigatePressed
    {
        get
        {
            var x = 0;
            var y = 0;
            if (input.WasPressed(Key.Right) || input.WasPressed(Key.D) || input.WasPressed(GamepadButton.DpadRight)) x++;
            if (input.WasPressed(Key.Left) || input.WasPressed(Key.A) || input.WasPressed(GamepadButton.DpadLeft)) x--;
            if (input.WasPressed(Key.Up) || input.WasPressed(Key.W) || input.WasPressed(GamepadButton.DpadUp)) y++;
            if (input.WasPressed(Key.Down) || input.WasPressed(Key.S) || input.WasPressed(GamepadButton.DpadDown)) y--;
            return (x, y);
        }
    }

    /// <summary>Scales a stick so its usable range starts at the dead zone and reaches 1 at full tilt.</summary>
    public static Vector2 ApplyDeadZone(Vector2 stick)
    {
        var length = stick.Length();
        if (length <= StickDeadZone) return Vector2.Zero;
        var scaled = MathF.Min(1f, (length - StickDeadZone) / (1f - StickDeadZone));
        return stick / length * scaled;
    }

    private static Vector2 ClampLength(Vector2 v)
    {
        var length = v.Length();
        return length > 1f ? v / length : v;
    }
}
