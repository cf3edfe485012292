using Drizzle.Engine.Scene;
using Drizzle.Engine.UI;

namespace Drizzle.Game.UI;

/// <summary>Shows or hides the on-screen stick (and the attack button beside it) of the match.</summary>
public sealed class ControllerUI : Component
{
    public VirtualJoystick? joystick;
    public VirtualAttackButton? attackButton;

    public void JoystickEnableChange(bool set)
    {
        joystick?.SceneObject.SetActive(set);
        attackButton?.SceneObject.SetActive(set);
    }
}
