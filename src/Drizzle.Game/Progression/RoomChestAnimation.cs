using Drizzle.Engine.Animation;
using Drizzle.Engine.Scene;

namespace Drizzle.Game.Progression;

/// <summary>
/// A closed chest's idle: each time its animator goes round the closed state's rest, a coin toss decides
/// whether it rattles its lid once (the "CloseAnimation" state, which returns to the rest by itself).
/// </summary>
public sealed class RoomChestAnimation : Component
{
    public const int CloseAnimation = 4;

    public Animator animator = null!;
    public int num;
    private float _last = -1f;

    protected override void OnUpdate()
    {
        if (animator.CurrentState != (int)ChestRoomModel.ChestAnim.Close)
        {
            _last = -1f;
            return;
        }
        var t = animator.StateTime;
        if (_last >= 0f && t < _last)
        {
            num = World.Random.Range(0, 2);
            if (num == 1) animator.Play(CloseAnimation);
        }
        _last = animator.CurrentState == (int)ChestRoomModel.ChestAnim.Close ? t : -1f;
    }
}
