using Drizzle.Engine.Scene;
using Drizzle.Game.Flow;

namespace Drizzle.Game.Characters;

/// <summary>
/// The player's reach for chest-room keys: a small volume with the move-point role, the one a key answers to.
/// It is there only while a match is in play, so the rivals, who take the move points as places to go when
/// they are made, never count it among them.
/// </summary>
public sealed class KeyHand : Component
{
    public SceneObject hand = null!;

    protected override void OnUpdate()
    {
        var gm = GameManager.instance;
        var on = gm is not null && gm.startFlg && !gm.endFlg;
        if (hand.ActiveSelf != on) hand.SetActive(on);
    }
}
