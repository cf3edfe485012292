using System.Numerics;
using Common;
using Drizzle.Engine;
using Drizzle.Engine.Physics;
using Drizzle.Engine.Rendering;
using Drizzle.Engine.Scene;
using Drizzle.Engine.Tweening;
using Drizzle.Game.Characters;
using Drizzle.Game.Core;
using Drizzle.Game.Flow;
using ParameterName;
using EngineColor = Drizzle.Engine.Rendering.Color;

namespace Drizzle.Game.Gimmicks;

/// <summary>
/// What sprinklers, bombs and rollers share: characters spray them with their spinning attack, every tick
/// takes health off and fills the display in the sprayer's colour, another colour starts over, and the
/// colour that empties it owns it.
/// </summary>
public abstract class GimmickCapture : Component
{
    public const string ColorSettingsPath = "ScriptableObject/RainColorSettings";
    public const string MainColorProperty = "_MainColor";
    public const string LineProperty = "_Line";

    private static readonly WorldLocal<CaptureCount> s_captures = new();

    public float damageTime = 0.3f;
    public float countTime;
    public RainColor setColor = RainColor.Null;
    public RainColorSettings? rainColorSettings;
    public float hp;
    public MeshRenderer? water;
    public bool setFlg;
    public Tween? tweenPunch;

    /// <summary>Captures by anyone in this world so far, for match reports.</summary>
    public static int Captures => s_captures.Value?.Count ?? 0;

    /// <summary>Full capture health, read from the match controller at each use.</summary>
    protected abstract float FullHp { get; }

    /// <summary>Health one tick takes off.</summary>
    protected abstract float Damage { get; }

    /// <summary>The transform the squash shakes, and how.</summary>
    protected abstract Transform PunchRoot { get; }

    protected abstract Vector3 PunchAmount { get; }

    protected abstract float PunchTime { get; }

    /// <summary>Raises the player's counter of this kind of gimmick.</summary>
    protected abstract void CountPlayerCapture(GameManager gm);

    /// <summary>The fill display after a tick, with the filled fraction.</summary>
    protected abstract void ShowFill(float fill);

    /// <summary>What the gimmick does once it is owned.</summary>
    public abstract void EnablePainter();

    /// <summary>A captured gimmick's own hit volumes count as the captor's.</summary>
    protected virtual void HandOver(CharacterStatus owner)
    {
    }

    protected override void OnCreate()
    {
        rainColorSettings = World.Resources.Load<RainColorSettings>(ColorSettingsPath);
        setFlg = false;
    }

    protected static GameManager Manager =>
        GameManager.instance ?? throw new InvalidOperationException("Gimmicks read their tuning from the match controller.");

    public void SetColor(RainColor color)
    {
        setColor = color;
        var display = color == RainColor.Null ? EngineColor.White : rainColorSettings!.StageColorList[(int)color].Color;
        water?.Material.SetColor(MainColorProperty, display);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.Tag == TagNames.Of(TagName.AttackCol)) countTime = 0f;
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (setFlg) return;
        if (other.SceneObject.Tag != TagNames.Of(TagName.AttackCol)) return;
        var attack = other.SceneObject.GetComponent<AttackCollider>();
        if (attack?.CharacterStatus is not { } owner) return;

        var color = attack.GetColor();
        if (color != setColor)
        {
            SetColor(color);
            hp = FullHp;
        }

        countTime -= Time.DeltaTime;
        if (countTime > 0f) return;

        countTime = damageTime;
        hp -= Damage;
        if (hp <= 0f)
        {
            hp = 0f;
            if (owner.PlayerFlg) CountPlayerCapture(Manager);
            (s_captures.Value ??= new CaptureCount()).Count++;
            HandOver(owner);
            EnablePainter();
            setFlg = true;
        }

        var full = FullHp;
        ShowFill((full - hp) / full);

        if (tweenPunch is { IsPlaying: true }) return;
        var root = PunchRoot;
        root.LocalScale = Vector3.One;
        tweenPunch = World.Tweens.PunchScale(root, PunchAmount, PunchTime, 10, 1f);
    }

    /// <summary>Plays a gimmick sound at this gimmick, when there is a sound manager.</summary>
    protected void PlaySound(SE se, float volume) =>
        Services.AudioManager.instance?.PlaySE_3D(se, false, volume, Transform.Position);

    /// <summary>The fill tween of bomb and roller: from the material's current "_Line" to the new value.</summary>
    protected Tween LineTween(Material material, Tween? running, float value)
    {
        running?.Kill();
        return World.Tweens.To(() => material.GetFloat(LineProperty), v => material.SetFloat(LineProperty, v), value, 0.5f);
    }

    private sealed class CaptureCount
    {
        public int Count;
    }
}
