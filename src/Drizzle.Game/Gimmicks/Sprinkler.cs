/*
 * Runs a sprinkler that characters spray until one colour owns it, after which it spins and shows
 * its effects in that colour. Init, called from OnEnable, resets it to the uncaptured state.
 * GimmickCapture.OnTriggerStay then raises the water through ShowFill and calls EnablePainter when
 * health runs out. EnablePainter sets no timer and does not deactivate the object, so a spawner
 * does not count it as used up.
 */
using System.Numerics;
using Drizzle.Engine.Scene;
using Drizzle.Game.Characters;
using Drizzle.Game.Flow;
using Drizzle.Game.Paint;
using ParameterName;

namespace Drizzle.Game.Gimmicks;

/// <summary>A capturable sprinkler: once owned it spins its head and rains its owner's colour round itself for good.</summary>
public sealed class Sprinkler : GimmickCapture
{
    private const float PopTime = 0.5f;
    private const float FillTime = 0.5f;

    public enum Anim
    {
        Default = 0,
        Rot = 1,
    }

    public FxColor[] particle = [];
    public SceneObject? maxFx;
    public AnimationController? animationController;

    protected override float FullHp => Manager.SprinklerHP;
    protected override float Damage => Manager.SprinklerDamage;
    /// <summary>
    /// The whole sprinkler can be punched, since the fill scales only the water's transform.
    /// </summary>
    protected override Transform PunchRoot => Transform;
    protected override Vector3 PunchAmount => new(0.3f);
    protected override float PunchTime => 0.2f;

    protected override void OnCreate()
    {
        base.OnCreate();
        for (var i = 0; i < particle.Length; i++) particle[i].SceneObject.SetActive(false);
        animationController = GetComponent<AnimationController>();
    }

    protected override void OnEnable() => Init();

    public void Init()
    {
        animationController?.ChangeAnim((int)Anim.Default);
        hp = Manager.SprinklerHP;
        WaterScaleSet(0f);
        maxFx?.SetActive(false);
        SetColor(RainColor.Null);
        for (var i = 0; i < particle.Length; i++) particle[i].SceneObject.SetActive(false);
        setFlg = false;
        Transform.LocalScale = Vector3.Zero;
        World.Tweens.Scale(Transform, Vector3.One, PopTime);
    }

    public void WaterScaleSet(float num)
    {
        if (water is null) return;
        // Only the height follows the fill: a quarter full gives (1, 0.25, 1).
        World.Tweens.Scale(water.Transform, new Vector3(1f, num, 1f), FillTime);
    }

    protected override void CountPlayerCapture(GameManager gm) => gm.sprinklerOnCount++;

    protected override void ShowFill(float fill) => WaterScaleSet(fill);

    public override void EnablePainter()
    {
        World.Log.Debug("EnablePainter");
        animationController?.ChangeAnim((int)Anim.Rot);
        PlaySound(SE.GimmickOn, 1f);
        for (var i = 0; i < particle.Length; i++)
        {
            // setColor is already the captor's, because OnTriggerStay sets it before taking health
            // off; the effect gets it before being shown.
            particle[i].SetColor(setColor);
            particle[i].SceneObject.SetActive(true);
        }
        maxFx?.SetActive(true);
    }
}
