/*
 * Turns contacts of a hit volume into damage: a touched Player or EnemyPlayer object of another
 * colour loses health through its CharacterStatus and shows a splash in the owner's colour.
 */
using Common;
using Drizzle.Engine.Physics;
using Drizzle.Engine.Scene;
using ParameterName;

namespace Drizzle.Game.Characters;

/// <summary>A hit volume that knows whose it is: it hurts characters of other colours that it touches.</summary>
public sealed class AttackCollider : Component
{
    public CharacterStatus? characterStatus;
    public int damage = 20;
    public bool shotFlg = true;

    public CharacterStatus? CharacterStatus { get => characterStatus; set => characterStatus = value; }

    public RainColor GetColor() => characterStatus!.RainColor;

    public bool GetPlayerFlg() => characterStatus!.PlayerFlg;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!shotFlg) return;
        var obj = other.SceneObject;
        if (obj.Tag != TagNames.Of(TagName.Player) && obj.Tag != TagNames.Of(TagName.EnemyPlayer)) return;
        var victim = obj.GetComponent<CharacterStatus>();
        var owner = characterStatus;
        // Characters of the same colour never hurt each other, which also covers an owner touching
        // its own volume.
        if (victim is null || owner is null || victim.RainColor == owner.RainColor) return;
        if (damage == 0) return;
        victim.DecreaseHp(this, damage);
        // The splash plays even when DecreaseHp ignored the hit during its cooldown.
        victim.ActiveDamageFx(other.ClosestPointOnBounds(Transform.Position), owner.RainColor);
    }
}
