using System.Numerics;
using Drizzle.Engine;
using Drizzle.Engine.Scene;

namespace Drizzle.Game.UI;

/// <summary>Touch helpers; on the desktop the mouse's left button is the first touch.</summary>
public sealed class TapManager : Component
{
    public enum TapState
    {
        Began = 0,
        Hold = 1,
        Ended = 2,
    }

    private static readonly WorldLocal<TapManager> s_instance = new();

    public static TapManager? instance
    {
        get => s_instance.Value;
        private set => s_instance.Value = value;
    }

    protected override void OnCreate() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Where the first touch is, in window pixels.</summary>
    public Vector2 getTapPoint() => World.Input.PointerPosition;

    /// <summary>Whether the first touch is in that phase this frame: began, moved while held, or ended.</summary>
    public bool tapCheck(TapState state)
    {
        var input = World.Input;
        return state switch
        {
            TapState.Began => input.PointerPressed,
            TapState.Hold => input.PointerDown && !input.PointerPressed && input.PointerDelta != Vector2.Zero,
            TapState.Ended => input.PointerReleased,
            _ => false,
        };
    }

    /// <summary>True when the first touch is not over an element of the interface.</summary>
    public bool checkUgui() => World.Ui.HitTest(World.Input.PointerPosition) is null;
}
