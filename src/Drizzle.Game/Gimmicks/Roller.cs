/*
 * Runs a roller that characters spray until one colour owns it, then sends it across the stage and
 * bursts it. OnEnable calls Init, which puts back what an earlier run moved or switched off.
 * GimmickCapture.OnTriggerStay drives the spraying and, when health runs out, calls HandOver,
 * EnablePainter and ShowFill in that order. EnablePainter lays out the run as timers counted from
 * the capture, the last of which deactivates the object so that GimmickSpawn can place it again.
 */
using System.Numerics;
using Drizzle.Engine.Physics;
using Drizzle.Engine.Rendering;
using Drizzle.Engine.Scene;
using Drizzle.Engine.Tweening;
using Drizzle.Game.Characters;
using Drizzle.Game.Flow;
using Drizzle.Game.Paint;
using ParameterName;

namespace Drizzle.Game.Gimmicks;

/// <summary>A capturable roller: once owned it flashes, rolls straight ahead laying its owner's colour, and bursts at the end.</summary>
public sealed class Roller : GimmickCapture
{
    private const float PopTime = 0.5f;
    /// <summary>
    /// BurstTime, BurstEndTime and HideTime count from the capture, while RollTime and SpinTime are
    /// durations that begin at StartTime. So the drum stops at 0.5 + 4.5 = 5 seconds, just as the
    /// burst starts, and the movement ends at 0.5 + 5 = 5.5, together with the blast volume.
    /// </summary>
    public const float StartTime = 0.5f;
    public const float RollDistance = 40f;
    /// <summary>
    /// The roll is linear at 40 / 5 = 8 units a second, so the mesh is hidden about 36 units out,
    /// after 4.5 seconds of movement.
    /// </summary>
    public const float RollTime = 5f;
    public const float SpinTime = 4.5f;
    public const float BurstTime = 5f;
    public const float BurstEndTime = 5.5f;
    public const float HideTime = 7f;
    public const float DrumTurn = -1500f;

    public FxColor? rollerFx;
    public FxColor? explosionFx;
    public Material? material;
    public Transform? rollerMesh;
    public Transform? scalePunchRoot;
    public Collider? col;
    public AttackCollider? explosionCol;
    public AttackCollider? attackCollider;
    public Collider? hitCol;
    public Tween? tween;

    private float _drumTurn;

    protected override float FullHp => Manager.RollerHP;
    protected override float Damage => Manager.RollerDamage;
    protected override Transform PunchRoot => scalePunchRoot!;
    protected override Vector3 PunchAmount => new(0.3f);
    protected override float PunchTime => 0.2f;

    protected override void OnCreate()
    {
        base.OnCreate();
        hitCol = GetComponent<Collider>();
        material = water?.Material;
        setFlg = false;
    }

    protected override void OnEnable() => Init();

    public void Init()
    {
        hp = Manager.RollerHP;
        if (scalePunchRoot is not null)
        {
            scalePunchRoot.SceneObject.SetActive(true);
            // A finished run leaves this root 40 units along x; without the reset the next one
            // would start there.
            scalePunchRoot.LocalPosition = Vector3.Zero;
            scalePunchRoot.LocalScale = Vector3.One;
        }
        rollerMesh?.SceneObject.SetActive(true);
        // The spin tween starts from this value, so if it stayed at -1500 the drum would not turn
        // in the next run.
        _drumTurn = 0f;
        if (water is not null) water.Transform.LocalEulerAngles = Vector3.Zero;
        attackCollider?.SceneObject.SetActive(false);
        explosionCol?.SceneObject.SetActive(false);
        WaterSet(0f);
        SetColor(RainColor.Null);
        rollerFx?.SceneObject.SetActive(false);
        explosionFx?.SceneObject.SetActive(false);
        if (hitCol is not null) hitCol.Enabled = true;
        setFlg = false;
        Transform.LocalScale = Vector3.Zero;
        World.Tweens.Scale(Transform, Vector3.One, PopTime);
        col?.SceneObject.SetActive(true);
        // No owner until HandOver: OnTriggerStay ignores an attack volume whose CharacterStatus is
        // null.
        if (explosionCol is not null) explosionCol.CharacterStatus = null;
        if (attackCollider is not null) attackCollider.CharacterStatus = null;
    }

    /// <summary>Turns the drum by the angle itself rather than the shortest way, so all four turns and more show.</summary>
    private void SpinDrum()
    {
        if (water is null) return;
        var drum = water.Transform;
        World.Tweens.To(() => _drumTurn, v =>
        {
            _drumTurn = v;
            drum.LocalEulerAngles = new Vector3(0f, 0f, v);
        }, DrumTurn, SpinTime).SetEase(Ease.Linear);
    }

    public void WaterSet(float value)
    {
        if (material is null) return;
        tween = LineTween(material, tween, value);
    }

    protected override void CountPlayerCapture(GameManager gm) => gm.rollerOnCount++;

    protected override void HandOver(CharacterStatus owner)
    {
        // Runs before EnablePainter, so both volumes have their owner by the time the timers
        // switch them on.
        if (attackCollider is not null) attackCollider.CharacterStatus = owner;
        if (explosionCol is not null) explosionCol.CharacterStatus = owner;
    }

    protected override void ShowFill(float fill) => WaterSet(fill);

    public override void EnablePainter()
    {
        World.Log.Debug("EnablePainter");
        rollerFx?.SetColor(setColor);
        explosionFx?.SetColor(setColor);
        if (hitCol is not null) hitCol.Enabled = false;
        var root = scalePunchRoot!;
        World.Tweens.Scale(root, new Vector3(1.5f), StartTime).SetEase(Ease.InOutFlash, 4);

        var tweens = World.Tweens;
        tweens.DelayedCall(StartTime, () => PlaySound(SE.GimmickOn, 0.8f));
        tweens.DelayedCall(StartTime, () => col?.SceneObject.SetActive(false));
        // The target is in local space, so the direction follows the rotation that
        // GimmickSpawn.Place copied from the spawn point.
        tweens.DelayedCall(StartTime, () => tweens.LocalMove(root, new Vector3(RollDistance, 0f, 0f), RollTime).SetEase(Ease.Linear));
        tweens.DelayedCall(StartTime, SpinDrum);
        tweens.DelayedCall(StartTime, () => attackCollider?.SceneObject.SetActive(true));
        tweens.DelayedCall(StartTime, () => rollerFx?.SceneObject.SetActive(true));
        tweens.DelayedCall(BurstTime, () => rollerFx?.SceneObject.SetActive(false));
        tweens.DelayedCall(BurstTime, () => rollerMesh?.SceneObject.SetActive(false));
        tweens.DelayedCall(BurstTime, () => explosionFx?.SceneObject.SetActive(true));
        tweens.DelayedCall(BurstTime, () => explosionCol?.SceneObject.SetActive(true));
        tweens.DelayedCall(BurstEndTime, () => explosionCol?.SceneObject.SetActive(false));
        // Deactivating is the sign GimmickSpawn.OnUpdate waits for to start the respawn countdown,
        // so it has to follow the burst.
        tweens.DelayedCall(HideTime, () => SceneObject.SetActive(false));
    }
}
