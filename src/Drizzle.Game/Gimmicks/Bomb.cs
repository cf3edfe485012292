/*
 * Runs a bomb that characters spray until one colour owns it, then blows it up and hides it.
 * OnEnable calls Init, which restores an uncaptured bomb each time a spawner shows it.
 * GimmickCapture.OnTriggerStay handles the spraying: it calls ShowFill on each damage tick and,
 * when health runs out, HandOver and EnablePainter before that. EnablePainter queues the blast on
 * timers and ends by deactivating the object, which GimmickSpawn reads as used up.
 */
using System.Numerics;
using Drizzle.Engine.Navigation;
using Drizzle.Engine.Rendering;
using Drizzle.Engine.Scene;
using Drizzle.Engine.Tweening;
using Drizzle.Game.Characters;
using Drizzle.Game.Flow;
using Drizzle.Game.Paint;
using ParameterName;

namespace Drizzle.Game.Gimmicks;

/// <summary>A capturable bomb: swells while filled, goes off half a second after capture in its owner's colour, gone two seconds after.</summary>
public sealed class Bomb : GimmickCapture
{
    private const float PopTime = 0.5f;
    private const float SwellTime = 0.3f;
    /// <summary>
    /// This and the next two times all count from the capture, not from each other: the attack
    /// volume is live from 0.5 to 1 second and the object goes at 2.
    /// </summary>
    public const float FuseTime = 0.5f;
    public const float BlastEndTime = 1f;
    public const float HideTime = 2f;

    public FxColor? particle;
    public Material? material;
    public Transform? explosionFx;
    public Transform? scalePunchRoot;
    public AttackCollider? attackCollider;
    public NavObstacle? navMeshObstacle;
    public Tween? tween;

    protected override float FullHp => Manager.BombHP;
    protected override float Damage => Manager.BombDamage;
    /// <summary>
    /// GimmickCapture sets this root to scale one before a punch, so it must not be Transform,
    /// whose scale carries the swelling.
    /// </summary>
    protected override Transform PunchRoot => scalePunchRoot!;
    protected override Vector3 PunchAmount => new(0.1f);
    protected override float PunchTime => 0.1f;

    protected override void OnCreate()
    {
        base.OnCreate();
        material = water?.Material;
        attackCollider?.SceneObject.SetActive(false);
    }

    protected override void OnEnable() => Init();

    public void Init()
    {
        hp = Manager.BombHP;
        if (scalePunchRoot is not null)
        {
            scalePunchRoot.SceneObject.SetActive(true);
            scalePunchRoot.LocalPosition = Vector3.Zero;
            scalePunchRoot.LocalScale = Vector3.One;
        }
        WaterSet(0f);
        SetColor(RainColor.Null);
        explosionFx?.SceneObject.SetActive(false);
        // Reopens capture: while this is set, OnTriggerStay returns at once.
        setFlg = false;
        Transform.LocalScale = Vector3.Zero;
        World.Tweens.Scale(Transform, Vector3.One, PopTime);
        if (attackCollider is not null) attackCollider.CharacterStatus = null;
        if (navMeshObstacle is not null) navMeshObstacle.Enabled = true;
    }

    public void WaterSet(float value)
    {
        if (material is null) return;
        // Keeping the handle lets the next call stop a fill that is still running.
        tween = LineTween(material, tween, value);
    }

    /// <summary>Swells or shrinks the whole bomb.</summary>
    public void BombScaleSet(float value) => World.Tweens.Scale(Transform, new Vector3(value), SwellTime);

    protected override void CountPlayerCapture(GameManager gm) => gm.bombOnCount++;

    protected override void HandOver(CharacterStatus owner)
    {
        if (attackCollider is not null) attackCollider.CharacterStatus = owner;
    }

    protected override void ShowFill(float fill)
    {
        // Half filled gives scale 1.5 and full gives 2. The capturing tick gets here too, after
        // EnablePainter, and its 0.3 second swell ends before the fuse does.
        World.Tweens.Scale(Transform, new Vector3(1f + fill), SwellTime);
        WaterSet(fill);
    }

    public override void EnablePainter()
    {
        World.Log.Debug("EnablePainter");
        particle?.SetColor(setColor);
        var tweens = World.Tweens;
        tweens.DelayedCall(FuseTime, () => scalePunchRoot?.SceneObject.SetActive(false));
        tweens.DelayedCall(FuseTime, () => attackCollider?.SceneObject.SetActive(true));
        tweens.DelayedCall(FuseTime, () => PlaySound(SE.Bomb, 1f));
        tweens.DelayedCall(FuseTime, () => explosionFx?.SceneObject.SetActive(true));
        tweens.DelayedCall(FuseTime, () =>
        {
            if (navMeshObstacle is not null) navMeshObstacle.Enabled = false;
        });
        tweens.DelayedCall(BlastEndTime, () => attackCollider?.SceneObject.SetActive(false));
        tweens.DelayedCall(HideTime, () => SceneObject.SetActive(false));
    }
}
