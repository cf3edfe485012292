using System.Numerics;
using Common;
using Drizzle.Engine.Physics;
using Drizzle.Engine.Scene;
using Drizzle.Game.Characters;
using ParameterName;

namespace Drizzle.Game.Rivals;

/// <summary>
/// On the rival's sensing volume: whatever comes near decides whether the rival chases or flees it,
/// by the two characters' health and the rival's own size-up.
/// </summary>
public sealed class EscapeCol : Component
{
    private static readonly string s_itemTag = TagNames.Of(TagName.itemScaleUp);
    private static readonly string s_playerColTag = TagNames.Of(TagName.PlayerCol);
    private static readonly string s_playerTag = TagNames.Of(TagName.Player);
    private static readonly string s_rivalTag = TagNames.Of(TagName.EnemyPlayer);

    public EnemyMove? enemyMove;
    public CharacterStatus? myStatus;

    protected override void OnStart() => myStatus ??= enemyMove?.characterStatus;

    protected override void OnTriggerEnter(Collider other)
    {
        var move = enemyMove;
        if (move is null) return;
        var obj = other.SceneObject;
        var param = move.EnemyParameter;
        var here = move.Transform.Position;

        if (obj.CompareTag(s_itemTag))
        {
            if (param.itemScaleUpNearMove) move.SetEnemyTargetPoint(obj.Transform);
            if (param.itemScaleUpAvoid) move.SetEscapePoint(here - obj.Transform.Position);
        }

        if (!obj.CompareTag(s_playerColTag) && !obj.CompareTag(s_playerTag) && !obj.CompareTag(s_rivalTag)) return;
        var mine = myStatus ??= move.characterStatus;
        var otherStatus = obj.GetComponent<CharacterStatus>();
        // The volume also wraps the rival's own body; that is nobody to run from.
        if (otherStatus is null || mine is null || otherStatus == mine || otherStatus.DieFlg) return;

        var away = here - obj.Transform.Position;
        if (mine.Hp <= param.escapeHpPercent) move.SetEscapePoint(away);
        else if (otherStatus.Hp <= param.followHpPercent || mine.ItemScaleUpFlg) move.SetEnemyTargetPoint(obj.Transform);
        else move.SetEscapePoint(away);
    }
}
