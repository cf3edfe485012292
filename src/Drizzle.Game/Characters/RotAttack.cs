using Drizzle.Engine.Physics;
using Drizzle.Engine.Scene;

namespace Drizzle.Game.Characters;

/// <summary>Keeps an attack's hit volume live for a moment after the splash is shown, then makes it harmless.</summary>
public sealed class RotAttack : Component
{
    public Collider? attackCollider;
    public float disableTime = 1f;
    public float countTime;

    protected override void OnStart()
    {
        // A splash shown for the first time has just been armed by OnEnable; only an unarmed one starts off.
        if (countTime > 0f) return;
        if (attackCollider is not null) attackCollider.Enabled = false;
        countTime = 0f;
    }

    protected override void OnEnable()
    {
        if (attackCollider is not null) attackCollider.Enabled = true;
        countTime = disableTime;
    }

    protected override void OnUpdate()
    {
        if (countTime <= 0f) return;
        countTime -= Time.DeltaTime;
        if (countTime > 0f) return;
        countTime = 0f;
        if (attackCollider is not null) attackCollider.Enabled = false;
    }
}
