using Drizzle.Engine.Animation;
using Drizzle.Engine.Scene;

namespace Drizzle.Game.Characters;

/// <summary>Drives an animator through one integer state: a new state number plays, the same one again does nothing.</summary>
public sealed class AnimationController : Component
{
    public Animator? animator;
    public int setState;

    public Animator? Animator { get => animator; set => animator = value; }

    protected override void OnStart()
    {
        // A hidden model keeps its pose, so it comes back the way it went.
        if (animator is not null) animator.KeepStateOnDisable = true;
    }

    public void ChangeAnim(int state)
    {
        if (state == setState) return;
        animator!.SetInteger(Animator.StateParameter, state);
        animator.SetTrigger(Animator.ChangeTrigger);
        setState = state;
    }
}
