/*
 * Runs a character's health cycle each frame once the match has started. A hit from an
 * AttackCollider lowers hp, hp below 1 leads to Die, and the respawn count then runs down to
 * RespawnCharacter. A standing character instead counts down its hit cooldown, its size-up and the
 * pause before healing. OnCreate has to run first, because it loads the colour table and builds
 * the delegates that the colour and rim effects use. dieFlg separates the two halves of the cycle,
 * and playerFlg guards the steps meant for the player alone.
 */
using System.Numerics;
using Common;
using Drizzle.Engine.Animation;
using Drizzle.Engine.Input;
using Drizzle.Engine.Physics;
using Drizzle.Engine.Rendering;
using Drizzle.Engine.Scene;
using Drizzle.Engine.Tweening;
using Drizzle.Game.Core;
using Drizzle.Game.Flow;
using Drizzle.Game.Paint;
using Drizzle.Game.Services;
using Drizzle.Game.UI;
using ParameterName;
using EngineColor = Drizzle.Engine.Rendering.Color;

namespace Drizzle.Game.Characters;

/// <summary>
/// Everything a character is apart from how it moves: number, colour, health, knock-out and respawn, the
/// size-up, the crown, and its effects (rain, attack splashes, hit and down splashes, the damage rim). The
/// player's character also drives the damage overlay, the knocked-out panel and the camera pull-back.
/// </summary>
public sealed class CharacterStatus : Component
{
    public enum Anim
    {
        Default = 0,
        Rotate = 1,
    }

    /// <summary>
    /// The numbers are passed to scaleUpAnimator as its state, so changing one means changing the
    /// animator's states with it.
    /// </summary>
    public enum ScaleUpAnim
    {
        Default = 0,
        ScaleUp = 1,
        UpDefault = 2,
        ScaleDown = 3,
    }

    public const string UmbrellaColorProperty = "Color_CAD1D3D6";
    public const string DamageColorProperty = "_DamageColor";
    public const string DamageRimProperty = "_DamageRim";

    /// <summary>
    /// Seconds without healing after a hit; each hit that counts starts the pause again.
    /// </summary>
    private const float RecoveryPause = 2f;
    /// <summary>
    /// Multiplies defaultScale during a size-up. At scale 1 the range is 3, so the rain brush grows
    /// from 5 to 15, the attack brush from 12 to 36, and the player's camera offset becomes 3 * 1.5
    /// = 4.5.
    /// </summary>
    private const float SizeUpRange = 3f;
    private const float CameraPullPerRange = 1.5f;
    private const float CameraPullDelay = 0.5f;
    private const float SplashLifetime = 2f;
    private const float SecondSoundDelay = 0.3f;
    private const float RimTime = 0.6f;
    // Knock-out sparks start about chest high.
    private static readonly Vector3 KnockOutSparkHeight = new(0f, 1.5f, 0f);
    private const int RimFlashes = 4;

    public int no;
    public RainColor rainColor;
    public bool playerFlg;
    public bool dieFlg;
    public int maxHp = 100;
    public int hp = 100;
    public int recoveryRate = 5;
    public float recoveryTime = 0.5f;
    public float countTime;
    public float recoveryDelay;
    public float damageCoolTime = 0.2f;
    public float damageCoolTimeCount;
    public float respawnTime = 5f;
    public float respawnCount;
    public float rainBaseRange = 5f;
    public float attackBaseRange = 12f;
    public float defaultScale = 1f;
    public bool itemScaleUpFlg;
    public float itemScaleUpCount;
    public Vector3 defaultRotate = new(0f, 180f, 0f);
    public RainColorSettings? rainColorSettings;
    public FxColor? rainParticle;
    public FxColor[] attackParticle = [];
    public FxColor? dieParticle;
    public FxColor? damageFx;
    public Transform? enableRoot;
    public AnimationController? scaleUpAnimator;
    public Animator? umbrellaAnimator;
    public MeshRenderer? playerMesh;
    public MeshRenderer? umbrellaMesh;
    public Transform? crown;
    public MainUI? mainUI;
    public KillCountUI? killCountUI;
    public SideDamageFxUI? sideDamageFxUI;

    private Anim _umbrellaState;
    private Tween? _rimTween;
    private float _rim;
    private Func<float>? _getRim;
    private Action<float>? _setRim;

    public int No { get => no; set => no = value; }
    public RainColor RainColor => rainColor;
    public bool PlayerFlg => playerFlg;
    public bool DieFlg => dieFlg;

    /// <summary>
    /// Setting the maximum also refills hp to it.
    /// </summary>
    public int MaxHp
    {
        get => maxHp;
        set
        {
            maxHp = value;
            hp = value;
        }
    }

    /// <summary>
    /// Setting it refreshes the damage overlay but neither clamps the value nor starts a knock-out;
    /// that happens in DecreaseHp.
    /// </summary>
    public int Hp
    {
        get => hp;
        set
        {
            hp = value;
            // The overlay takes the missing share of health: 75 of 100 gives 0.25. Without the
            // float cast the integer division would give 0 for any health below full.
            SetDamageFx(1f - ((float)hp / maxHp));
        }
    }

    public float DefaultScale
    {
        set
        {
            defaultScale = value;
            Transform.LocalScale = new Vector3(value, value, value);
            // Brush sizes derive from defaultScale, so they are set again here; this also ends a
            // running size-up.
            ResetScale();
        }
    }

    public bool ItemScaleUpFlg => itemScaleUpFlg;
    public MeshRenderer? PlayerMesh { get => playerMesh; set => playerMesh = value; }

    /// <summary>The umbrella state last requested.</summary>
    public Anim UmbrellaState => _umbrellaState;

    protected override void OnCreate()
    {
        mainUI = Utility.GetComponent<MainUI>(TagName.UIMain);
        killCountUI = Utility.GetComponent<KillCountUI>(TagName.UIKillCount);
        // playerFlg must be set before this runs, or the player's overlay is not looked up.
        if (playerFlg) sideDamageFxUI = Utility.GetComponent<SideDamageFxUI>(TagName.UISideDamageFx);
        rainColorSettings = World.Resources.Load<RainColorSettings>("ScriptableObject/RainColorSettings");
        _getRim = () => _rim;
        _setRim = SetRim;

        Show(dieParticle, false);
        Show(damageFx, false);
        // Splashes must start inactive, since ActiveAttackFx takes an inactive one as free to use.
        for (var i = 0; i < attackParticle.Length; i++) Show(attackParticle[i], false);
        ActiveRain(false);

        hp = maxHp;
        SetDamageFx(0f);
        ResetScale();
        crown?.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Stops the rim tween so that it does not go on calling SetRim for a destroyed character.
    /// </summary>
    protected override void OnDestroy() => _rimTween?.Kill(false);

    protected override void OnUpdate()
    {
        var gm = GameManager.instance;
        if (gm is null || !gm.startFlg) return;
        var dt = Time.DeltaTime;

        if (dieFlg)
        {
            respawnCount -= dt;
            if (playerFlg) mainUI!.SetDieTime(RespawnText(respawnCount));
            if (respawnCount <= 0f)
            {
                if (playerFlg) mainUI!.EnableDieTimeCount(false);
                respawnCount = 0f;
                RespawnCharacter();
            }
            // Leaving here freezes the other timers during a knock-out. The hit cooldown set by
            // the final blow therefore still has to run out after the respawn, 0.2 s by default,
            // in which new hits are ignored.
            return;
        }

        if (damageCoolTimeCount > 0f) damageCoolTimeCount = MathF.Max(0f, damageCoolTimeCount - dt);

        if (itemScaleUpFlg)
        {
            itemScaleUpCount -= dt;
            if (itemScaleUpCount <= 0f)
            {
                itemScaleUpCount = 0f;
                ItemScaleDown();
            }
        }

        // Healing waits for the pause to end, then adds recoveryRate each time countTime passes
        // recoveryTime: by default 5 hp just after every 0.5 s. A hit does not reset countTime, so
        // the first step after a pause can come sooner.
        if (recoveryDelay > 0f)
        {
            recoveryDelay -= dt;
        }
        else
        {
            countTime += dt;
            if (countTime > recoveryTime)
            {
                RecoveryHp();
                countTime = 0f;
            }
        }
    }

    /// <summary>The respawn count as shown: "5" for the first 0.8 s of five, then a second per number, "0" at the very end.</summary>
    public static string RespawnText(float respawnCount) => s_digits[Math.Clamp((int)(respawnCount + 0.8f), 0, s_digits.Length - 1)];

    /// <summary>
    /// Ready-made strings, because the count is shown every frame of a knock-out. A count of 4.1
    /// gives (int)4.9, so "4"; counts above nine stay at "9" through the clamp.
    /// </summary>
    private static readonly string[] s_digits = ["0", "1", "2", "3", "4", "5", "6", "7", "8", "9"];

    protected override void OnTriggerEnter(Collider other)
    {
        // A knocked-out character leaves the item lying for others.
        if (dieFlg) return;
        var obj = other.SceneObject;
        if (obj.Tag != TagNames.Of(TagName.itemScaleUp)) return;
        ItemScaleUp();
        obj.SetActive(false);
    }

    /// <summary>
    /// Takes a hit unless the character is down or still cooling down from the last one, so
    /// overlapping volumes cannot drain health in one go.
    /// </summary>
    public void DecreaseHp(AttackCollider attackCol, int rate)
    {
        if (dieFlg || damageCoolTimeCount > 0f) return;
        var attacker = attackCol.CharacterStatus!;
        recoveryDelay = RecoveryPause;
        // Sized-up characters take half, rounded down: 20 becomes 10 and 25 becomes 12.
        hp -= itemScaleUpFlg ? rate / 2 : rate;
        SetDamageFx(1f - ((float)hp / maxHp));
        AudioManager.instance?.PlaySE_3D(SE.HitWater, false, 1f, Transform.Position);
        EnableDamageRimFx(ColorOf(attacker.rainColor), 0f);
        damageCoolTimeCount = damageCoolTime;
        if (playerFlg)
        {
            SetDamageFxColor(attacker.rainColor);
            World.Haptics.Impact(HapticImpact.Heavy);
        }
        if (hp >= 1) return;

        // Set before Die so that further hits are refused from here on.
        dieFlg = true;
        if (attacker.playerFlg)
        {
            var gm = GameManager.instance!;
            gm.killCount += 1;
            killCountUI!.SetCountText(gm.killCount);
            killCountUI.Celebrate(Transform.Position + KnockOutSparkHeight);
        }
        Die(attacker.rainColor, attacker.no);
        // The blow may have taken hp below zero: 10 - 20 = -10 sent 1.1 to the overlay, so both
        // are brought back to their limits.
        hp = 0;
        SetDamageFx(1f);
    }

    public void RecoveryHp()
    {
        if (hp >= maxHp) return;
        hp += recoveryRate;
        SetDamageFx(1f - ((float)hp / maxHp));
        // A step may overshoot, as 98 + 5 = 103 of 100 does; hp is then cut to the maximum and the
        // overlay cleared.
        if (hp < maxHp) return;
        hp = maxHp;
        SetDamageFx(0f);
    }

    /// <summary>
    /// Starts the respawn count and hides the body; the caller sets dieFlg, without which OnUpdate
    /// would not count down. killPlayerNo is used as an index into BasePlayerList, so a character's
    /// no must be its place there.
    /// </summary>
    public void Die(RainColor rColor, int killPlayerNo)
    {
        dieParticle?.SetColor(rColor);
        respawnCount = respawnTime;
        Show(dieParticle, true);
        enableRoot?.SceneObject.SetActive(false);
        // Ends a size-up, so the character comes back at its normal size.
        ResetScale();
        if (!playerFlg) return;
        var killer = ScoreManager.instance!.BasePlayerList[killPlayerNo];
        mainUI!.SetKillPlayerName(killer.name, ColorOf((RainColor)killer.colorNo));
        mainUI.EnableDieTimeCount(true);
        World.Haptics.Notify(HapticNotification.Error);
    }

    /// <summary>
    /// Brings the character back with full health where it stands; its position is not touched
    /// here.
    /// </summary>
    public void RespawnCharacter()
    {
        Show(dieParticle, false);
        Show(damageFx, false);
        enableRoot?.SceneObject.SetActive(true);
        dieFlg = false;
        hp = maxHp;
        SetDamageFx(0f);
    }

    public void ResetStatus()
    {
        // With the count at zero, a character still knocked out respawns on its next update in a
        // started match.
        respawnCount = 0f;
        ResetScale();
        EnableCrown(false);
        Show(dieParticle, false);
        enableRoot?.SceneObject.SetActive(true);
        // EnableCrown does nothing outside a running match, so the crown is also hidden directly.
        crown?.SceneObject.SetActive(false);
        Transform.LocalEulerAngles = defaultRotate;
    }

    /// <summary>
    /// Drops any size-up by requesting the Default state, whereas ItemScaleDown requests ScaleDown
    /// when the time runs out.
    /// </summary>
    public void ResetScale()
    {
        scaleUpAnimator?.ChangeAnim((int)ScaleUpAnim.Default);
        itemScaleUpFlg = false;
        SetBrushSizes(defaultScale);
        if (playerFlg) CameraManager.instance?.SetOffset(0f);
    }

    public void ItemScaleUp()
    {
        itemScaleUpFlg = true;
        var gm = GameManager.instance!;
        if (playerFlg)
        {
            gm.scaleUpGetCount += 1;
            mainUI!.InSizeUp();
            AudioManager.instance?.PlaySE_3D(SE.ScaleUp, false, 1f, Transform.Position);
        }
        // A second item restarts the time instead of adding to it, and ChangeAnim ignores the
        // repeated state.
        itemScaleUpCount = gm.itemScaleUpTime;
        var range = defaultScale * SizeUpRange;
        scaleUpAnimator?.ChangeAnim((int)ScaleUpAnim.ScaleUp);
        SetBrushSizes(range);
        if (playerFlg) World.Tweens.DelayedCall(CameraPullDelay, () => CameraManager.instance?.SetOffset(range * CameraPullPerRange));
    }

    public void ItemScaleDown()
    {
        itemScaleUpFlg = false;
        scaleUpAnimator?.ChangeAnim((int)ScaleUpAnim.ScaleDown);
        SetBrushSizes(defaultScale);
        if (playerFlg) CameraManager.instance?.SetOffset(0f);
    }

    /// <summary>
    /// Needs the colour table from OnCreate. Rain and splashes are left off afterwards, so the rain
    /// has to be switched on again through ActiveRain.
    /// </summary>
    public void SetRainColor(RainColor color)
    {
        rainColor = color;
        for (var i = 0; i < attackParticle.Length; i++)
        {
            attackParticle[i].SetColor(color);
            Show(attackParticle[i], false);
        }
        umbrellaMesh?.Material.SetColor(UmbrellaColorProperty, ColorOf(color));
        rainParticle?.SetColor(color);
        ActiveRain(false);
    }

    public void ActiveRain(bool set) => Show(rainParticle, set);

    /// <summary>
    /// Uses attackParticle as a pool: the first inactive splash is shown and goes back after
    /// SplashLifetime. With three entries, a fourth attack within two seconds gets no splash or
    /// sound, but the umbrella still turns.
    /// </summary>
    public void ActiveAttackFx()
    {
        for (var i = 0; i < attackParticle.Length; i++)
        {
            var splash = attackParticle[i];
            if (splash.SceneObject.ActiveSelf) continue;
            splash.SceneObject.SetActive(false);
            splash.SceneObject.SetActive(true);
            var audio = AudioManager.instance;
            audio?.PlaySE_3D(SE.Swing, false, 0.6f, Transform.Position);
            World.Tweens.DelayedCall(SecondSoundDelay, () =>
            {
                // The delayed calls can outlive the character or its splash, hence the checks for
                // destroyed objects.
                if (!SceneObject.IsDestroyed) AudioManager.instance?.PlaySE_3D(SE.AttackWater, false, 0.5f, Transform.Position);
            });
            World.Tweens.DelayedCall(SplashLifetime, () =>
            {
                if (!splash.SceneObject.IsDestroyed) splash.SceneObject.SetActive(false);
            });
            break;
        }
        ChangeUmbrellaAnim(Anim.Rotate);
    }

    /// <summary>
    /// Sets the trigger even when the state is unchanged, unlike AnimationController.ChangeAnim, so
    /// every attack asks for the turn again.
    /// </summary>
    public void ChangeUmbrellaAnim(Anim state)
    {
        if (umbrellaAnimator is not null)
        {
            umbrellaAnimator.SetInteger(Animator.StateParameter, (int)state);
            umbrellaAnimator.SetTrigger(Animator.ChangeTrigger);
        }
        _umbrellaState = state;
    }

    public void ActiveDamageFx(Vector3 pos, RainColor rColor)
    {
        if (damageFx is null) return;
        // Switched off first so that a splash still showing starts over, already moved and
        // coloured when it comes back on.
        damageFx.SceneObject.SetActive(false);
        damageFx.Transform.Position = new Vector3(pos.X, pos.Y + 2f, pos.Z);
        damageFx.SetColor(rColor);
        damageFx.SceneObject.SetActive(true);
    }

    public void SetDamageFx(float value) => sideDamageFxUI?.SetDamage(value);

    public void SetDamageFxColor(RainColor color) => sideDamageFxUI?.SetColor(color);

    /// <summary>Flashes a rim of <paramref name="color"/> over body and umbrella; the strength argument is not used.</summary>
    public void EnableDamageRimFx(EngineColor color, float rimPower)
    {
        playerMesh?.Material.SetColor(DamageColorProperty, color);
        umbrellaMesh?.Material.SetColor(DamageColorProperty, color);
        // The old tween has to go first, or two would write the rim at once when hits follow
        // closely.
        _rimTween?.Kill(false);
        _rim = 0f;
        _rimTween = World.Tweens.To(_getRim!, _setRim!, 1f, RimTime).SetEase(Ease.InOutFlash, RimFlashes);
    }

    /// <summary>
    /// Works only between the start and end of a match; at other times the crown stays as it is.
    /// </summary>
    public void EnableCrown(bool flg)
    {
        var gm = GameManager.instance;
        if (gm is null || !gm.startFlg || gm.endFlg) return;
        crown?.SceneObject.SetActive(flg);
    }

    /// <summary>The score is reported after every tally; a character's size does not follow it.</summary>
    public void SetScale(PlayerStatus status)
    {
    }

    private void SetRim(float value)
    {
        _rim = value;
        playerMesh?.Material.SetFloat(DamageRimProperty, value);
        umbrellaMesh?.Material.SetFloat(DamageRimProperty, value);
    }

    /// <summary>
    /// Brush size is scale times base range, so callers pass defaultScale normally and three times
    /// that when sized up.
    /// </summary>
    private void SetBrushSizes(float scale)
    {
        rainParticle?.SetBrushSize(scale * rainBaseRange);
        for (var i = 0; i < attackParticle.Length; i++) attackParticle[i].SetBrushSize(scale * attackBaseRange);
    }

    /// <summary>
    /// The enum's number is the index into the list, so the colour needs an entry there and the
    /// table must be loaded.
    /// </summary>
    private EngineColor ColorOf(RainColor color) => rainColorSettings!.StageColorList[(int)color].Color;

    private static void Show(FxColor? fx, bool on) => fx?.SceneObject.SetActive(on);
}
