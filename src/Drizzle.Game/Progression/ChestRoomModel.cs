using Common;
using ParameterName;
using Drizzle.Engine.Animation;
using Drizzle.Engine.Scene;

namespace Drizzle.Game.Progression;

/// <summary>The nine chests of the off-screen scenery, each with its animator, indexed by chest number.</summary>
public sealed class ChestRoomModel : Component
{
    public enum ChestAnim
    {
        Disable = 0,
        In = 1,
        Close = 2,
        Open = 3,
    }

    public Animator[] chestAnimator = [];
    public float inDelayTime = 0.1f;

    /// <summary>The chests come in one after another, in real time, since the game is frozen while the room is open.</summary>
    public void InChest()
    {
        for (var n = 0; n < chestAnimator.Length; n++)
        {
            var no = n;
            World.Tweens.DelayedCall(no * inDelayTime, () => ChestAnimChange(no, ChestAnim.In));
        }
    }

    public void ChestAnimChange(int no, ChestAnim state)
    {
        chestAnimator[no].SetInteger(AnimString.no, (int)state);
        chestAnimator[no].SetTrigger(AnimString.change);
    }

    public void OpenChest(int no) => ChestAnimChange(no, ChestAnim.Open);
}
