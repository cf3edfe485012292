using System.Numerics;

namespace Drizzle.Engine.Input;

/// <summary>
/// What the game reads, whatever the device: a direction, an attack, confirm and back, menu steps and page
/// steps. Keyboard and gamepad directions come out like the on-screen stick: length at most 1, x right, y up.
/// While a text field has the keyboard, keys count only as typing, so a name with a "w" in it moves nobody.
/// </summary>
public sealed class InputActions(InputState input)
{
    public const float StickDeadZone = 0.2f;

    /// <summary>Direction set by an on-screen joystick this frame (zero when untouched).</summary>
    public Vector2 VirtualStick { get; set; }

    private bool _virtualAttack;
    private bool _virtualAttackPressed;

    /// <summary>Held by an on-screen attack button; going down counts as an attack press for the frame.</summary>
    public bool VirtualAttack
    {
        get => _virtualAttack;
        set
        {
            if (value && !_virtualAttack) _virtualAttackPressed = true;
            _virtualAttack = value;
        }
    }

    /// <summary>Set by the interface while a text field is being edited (and for the frame editing ends in).</summary>
    public bool KeyboardCaptured { get; internal set; }

    public InputState State => input;

    public Vector2 Move
    {
        get
        {
            var keys = Vector2.Zero;
            if (Held(Key.D) || Held(Key.Right)) keys.X += 1;
            if (Held(Key.A) || Held(Key.Left)) keys.X -= 1;
            if (Held(Key.W) || Held(Key.Up)) keys.Y += 1;
            if (Held(Key.S) || Held(Key.Down)) keys.Y -= 1;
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

    public bool AttackDown => VirtualAttack || Held(Key.Space) || Held(Key.J) || input.IsDown(GamepadButton.South);

    public bool AttackPressed => _virtualAttackPressed || Pressed(Key.Space) || Pressed(Key.J) || input.WasPressed(GamepadButton.South);

    /// <summary>Whether the gamepad's Start confirms too; a game that pauses on Start turns this off while its pause menu is up.</summary>
    public bool StartConfirms { get; set; } = true;

    public bool ConfirmPressed => Pressed(Key.Enter) || input.WasPressed(GamepadButton.South) || (StartConfirms && input.WasPressed(GamepadButton.Start));

    public bool BackPressed => Pressed(Key.Escape) || input.WasPressed(GamepadButton.East) || input.WasPressed(GamepadButton.Back);

    /// <summary>A menu step this frame: x right, y up, each -1, 0 or 1.</summary>
    public (int x, int y) NavigatePressed
    {
        get
        {
            var x = 0;
            var y = 0;
            if (Pressed(Key.Right) || Pressed(Key.D) || input.WasPressed(GamepadButton.DpadRight)) x++;
            if (Pressed(Key.Left) || Pressed(Key.A) || input.WasPressed(GamepadButton.DpadLeft)) x--;
            if (Pressed(Key.Up) || Pressed(Key.W) || input.WasPressed(GamepadButton.DpadUp)) y++;
            if (Pressed(Key.Down) || Pressed(Key.S) || input.WasPressed(GamepadButton.DpadDown)) y--;
            // A push of the stick past half tilt is one step, like a press of the d-pad.
            x += StickStep(input.LeftStick.X, input.PreviousLeftStick.X);
            y += StickStep(input.LeftStick.Y, input.PreviousLeftStick.Y);
            return (Math.Clamp(x, -1, 1), Math.Clamp(y, -1, 1));
        }
    }

    private const float StickStepTilt = 0.5f;

    private static int StickStep(float now, float before)
    {
        if (now >= StickStepTilt && before < StickStepTilt) return 1;
        if (now <= -StickStepTilt && before > -StickStepTilt) return -1;
        return 0;
    }

    /// <summary>A page step this frame (shoulder buttons, Page Up / Page Down): -1 back, 1 on, 0 none.</summary>
    public int PagePressed
    {
        get
        {
            var step = 0;
            if (input.WasPressed(GamepadButton.RightShoulder) || Pressed(Key.PageDown)) step++;
            if (input.WasPressed(GamepadButton.LeftShoulder) || Pressed(Key.PageUp)) step--;
            return step;
        }
    }

    /// <summary>Starts a frame: edges of the on-screen controls from the frame before are over.</summary>
    internal void BeginFrame() => _virtualAttackPressed = false;

    /// <summary>Scales a stick so its usable range starts at the dead zone and reaches 1 at full tilt.</summary>
    public static Vector2 ApplyDeadZone(Vector2 stick) => ApplyDeadZone(stick, StickDeadZone);

    /// <summary>The same with a dead zone of its own (0..1 of full tilt).</summary>
    public static Vector2 ApplyDeadZone(Vector2 stick, float deadZone)
    {
        var length = stick.Length();
        if (length <= deadZone || length == 0f) return Vector2.Zero;
        var scaled = deadZone >= 1f ? 1f : MathF.Min(1f, (length - deadZone) / (1f - deadZone));
        return stick / length * scaled;
    }

    private bool Held(Key key) => !KeyboardCaptured && input.IsDown(key);

    private bool Pressed(Key key) => !KeyboardCaptured && input.WasPressed(key);

    private static Vector2 ClampLength(Vector2 v)
    {
        var length = v.Length();
        return length > 1f ? v / length : v;
    }
}
