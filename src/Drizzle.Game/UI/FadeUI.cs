/*
 * Drives a fade animator from a small set of states and switches its object on or off to match.
 * Creation applies setState, and ChangeFadeUI handles every later change.
 */
using Drizzle.Engine.Animation;
using Drizzle.Engine.Scene;
using ParameterName;

namespace Drizzle.Game.UI;

/// <summary>The full-screen overlay of scene transitions.</summary>
public sealed class FadeUI : Component
{
    public enum State
    {
        In = 0,
        Out = 1,
        Hide = 2,
        On = 3,
    }

    public Animator fadeAnimator = null!;
    /// <summary>
    /// Applied on creation; left unset it is In, the zero value.
    /// </summary>
    public State setState;

    protected override void OnCreate() => Initialize();

    public void Initialize() => ChangeFadeUI(setState);

    public void ChangeFadeUI(State state)
    {
        // The number goes in before the trigger, so the transition it fires reads the new state.
        fadeAnimator.SetInteger(AnimString.no, (int)state);
        fadeAnimator.SetTrigger(AnimString.change);
        switch (state)
        {
            case State.In:
            case State.On:
                fadeAnimator.SceneObject.SetActive(true);
                break;
            case State.Hide:
                fadeAnimator.SceneObject.SetActive(false);
                break;
            case State.Out:
                // Stays on so the clear-away can play out.
                break;
        }
    }
}
