using System.Numerics;
using Drizzle.Engine;
using Drizzle.Engine.Animation;
using Drizzle.Engine.Physics;
using Drizzle.Engine.Rendering;
using Drizzle.Engine.Scene;
using Drizzle.Engine.Tweening;
using Drizzle.Game.Characters;
using Common;
using Drizzle.Game.Paint;
using ParameterName;
using static Drizzle.Game.Templates.SceneKit;
using EngineColor = Drizzle.Engine.Rendering.Color;

namespace Drizzle.Game.Templates;

/// <summary>
/// The player's character and the rivals: a round little figure under an umbrella in its paint colour,
/// with its rain, its attack splashes and their hit volumes, its hit and down splashes, a crown for the
/// leader and the animators the character's code drives. The root stands on the ground at the feet and
/// carries the character's scale; the size-up grows a pivot under it.
/// </summary>
public static class CharacterTemplates
{
    public const string PlayerPath = "Prefabs/Character/Player";
    public const string EnemyPath = "Prefabs/Character/Enemy";
    public const string CharacterShader = "Drizzle/Character";
    public const string HealthRingShader = "Drizzle/HealthRing";
    public const float RainBrush = 4.5f;
    public const float AttackBrush = 9f;

    public const int AttackPoolSize = 3;
    public const float MoverRadius = 0.7f;
    public const float MoverHeight = 2f;
    public const float PlayerSpeed = 9f;
    public const float PlayerGravity = 300f;

    /// <summary>How much the size-up grows the model.</summary>
    public const float SizeUpModelScale = 1.8f;

    private static readonly EngineColor Gold = EngineColor.FromHex("#FFC93C");

    public static void Register(TemplateRegistry templates)
    {
        templates.Register(PlayerPath, world => Build(world, player: true));
        templates.Register(EnemyPath, world => Build(world, player: false));
    }

    /// <summary>Builds one character, detached; <paramref name="player"/> picks the player's controls or a rival's brain.</summary>
    public static SceneObject Build(World world, bool player)
    {
        var splats = world.Graphics.LoadTexture("Textures/Splats");
        // Each character's effects get their own stream of drops; the world's generator is the game's.
        var seed = 7919 + (world.Random.Range(0, 1 << 20) * 4);

        var root = new SceneObject(player ? "Player" : "Enemy")
        {
            Tag = TagNames.Of(player ? TagName.Player : TagName.EnemyPlayer),
        };
        var model = Child(root, "Model");
        var body = Child(model, "Body");
        var rig = Child(body, "Rig");

        // The umbrella: hold (leans, sways, hides), spin (the attack), mesh.
        var hold = Child(rig, SkinBody.UmbrellaHoldName);
        hold.Transform.LocalPosition = SkinBody.GripPosition;
        hold.Transform.LocalEulerAngles = SkinBody.GripLean;
        var spin = Child(hold, "UmbrellaSpin");
        var umbrella = Child(spin, "Umbrella");
        var umbrellaRenderer = umbrella.AddComponent<MeshRenderer>();
        umbrellaRenderer.Mesh = CharacterMeshes.Umbrella;
        SkinBody.Coarse(umbrellaRenderer, CharacterMeshes.CoarseUmbrella, Vector3.One);
        var umbrellaMaterial = new Material(CharacterShader) { Name = "CharacterUmbrella", Color = EngineColor.White };
        umbrellaMaterial.SetColor(CharacterStatus.UmbrellaColorProperty, player ? Palette.Sky : Palette.Berry);
        umbrellaMaterial.SetFloat(CharacterStatus.DamageRimProperty, 0f);
        umbrellaMaterial.SetColor(CharacterStatus.DamageColorProperty, EngineColor.White);
        umbrellaRenderer.Material = umbrellaMaterial;
        umbrellaRenderer.Glossiness = 0.6f;
        var umbrellaAnimator = UmbrellaAnimator(spin);

        // Everyone starts in the template's body; only the player's is changed, by the skin it wears.
        var skinRoot = Child(rig, SkinBody.SkinRootName);
        var skin = SkinBody.Build(CharacterMeshes.DefaultSkin, skinRoot.Transform);
        skin.Transform.SetParent(skinRoot.Transform);
        var skinStatus = skin.GetComponent<SkinStatus>()!;

        var rain = CharacterFx.BuildRain(hold, hold.Transform, splats, seed);

        // The crown rides on the umbrella's tip, upright, where the top-down camera sees it best.
        var crown = Child(hold, "Crown");
        crown.Transform.LocalPosition = new Vector3(0f, CharacterMeshes.TipHeight - 0.08f, 0f);
        crown.Transform.LocalRotation = Quaternion.Inverse(hold.Transform.LocalRotation);
        crown.Transform.LocalScale = new Vector3(1.25f);
        var crownRenderer = crown.AddComponent<MeshRenderer>();
        crownRenderer.Mesh = CharacterMeshes.Crown;
        var crownMaterial = new Material { Name = "Crown", Color = Gold };
        crownMaterial.SetColor("_EmissionColor", new EngineColor(0.22f, 0.16f, 0.02f));
        crownRenderer.Material = crownMaterial;
        crownRenderer.Glossiness = 0.9f;
        crown.SetActive(false);

        var status = root.AddComponent<CharacterStatus>();
        status.playerFlg = player;
        status.no = 0;
        // Splat sizes picked so that ten characters cover most, but not all, of a small arena in two minutes.
        status.rainBaseRange = RainBrush;
        status.attackBaseRange = AttackBrush;

        var attacks = new FxColor[AttackPoolSize];
        for (var i = 0; i < attacks.Length; i++)
        {
            attacks[i] = CharacterFx.BuildAttack(model, i, hold.Transform, splats, seed + 11 + i);
            AddHitVolume(attacks[i].SceneObject, status);
        }
        var damageFx = CharacterFx.BuildHit(root, splats, seed + 31);
        var dieFx = CharacterFx.BuildDown(root, splats, seed + 41);

        status.rainParticle = rain;
        status.attackParticle = attacks;
        status.damageFx = damageFx;
        status.dieParticle = dieFx;
        status.enableRoot = body.Transform;
        status.scaleUpAnimator = ScaleUpAnimator(model);
        status.umbrellaAnimator = umbrellaAnimator;
        status.playerMesh = skinStatus.skinnedMeshRenderers;
        status.umbrellaMesh = umbrellaRenderer;
        status.crown = crown.Transform;

        var silhouette = root.AddComponent<CharacterSilhouette>();
        silhouette.status = status;
        silhouette.renderers = [umbrellaRenderer];
        silhouette.Wear(skinStatus);

        var bodyAnimation = root.AddComponent<AnimationController>();
        bodyAnimation.animator = skin.GetComponent<Animator>();

        if (player)
        {
            var mover = root.AddComponent<CharacterMover>();
            mover.Radius = MoverRadius;
            mover.Height = MoverHeight;
            mover.Center = new Vector3(0f, MoverHeight * 0.5f, 0f);
            mover.Layer = CharacterFx.CharacterLayer;
            var controller = root.AddComponent<PlayerController>();
            controller.speed = PlayerSpeed;
            controller.gravity = PlayerGravity;
            controller.umbrellaMesh = hold.Transform;
            AddHealthRing(root, model, status);
            var hand = Child(root, "KeyHand");
            hand.Tag = TagNames.Of(TagName.movePoint);
            var reach = hand.AddComponent<SphereCollider>();
            reach.IsTrigger = true;
            reach.Radius = MoverRadius;
            reach.Center = new Vector3(0f, 0.5f, 0f);
            hand.SetActive(false);
            root.AddComponent<KeyHand>().hand = hand;
        }
        else
        {
            // A rival's own volume: what attacks and items meet.
            var volume = root.AddComponent<CapsuleCollider>();
            volume.IsTrigger = true;
            volume.Radius = MoverRadius;
            volume.Height = MoverHeight;
            volume.Center = new Vector3(0f, MoverHeight * 0.5f, 0f);
            volume.Layer = CharacterFx.CharacterLayer;
            RivalBrain.AddBrain(root);
        }
        return root;
    }

    /// <summary>Hands the player's skin root, status and body animator to the skin manager, which dresses it before the first frame.</summary>
    public static void DressPlayer(SkinManager skins, SceneObject player)
    {
        skins.characterStatus = player.GetComponent<CharacterStatus>();
        skins.animationController = player.GetComponent<AnimationController>();
        skins.skinRoot = player.FindChild("Model/Body/Rig/" + SkinBody.SkinRootName)!.Transform;
    }

    /// <summary>The ring on the ground round the player's feet; under the model, so it grows with a size-up.</summary>
    private static void AddHealthRing(SceneObject root, SceneObject model, CharacterStatus status)
    {
        var obj = Child(model, "HealthRing");
        // Just over the paint, which lies on the ground itself.
        obj.Transform.LocalPosition = new Vector3(0f, 0.06f, 0f);
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = CharacterMeshes.HealthRing;
        var material = new Material(HealthRingShader) { Name = "HealthRing" };
        material.SetFloat(HealthRing.FillProperty, 1f);
        renderer.Material = material;
        obj.SetActive(false);
        var health = root.AddComponent<HealthRing>();
        health.status = status;
        health.ring = renderer;
    }

    /// <summary>The splash's hit volume: a trigger ball round the character, live for a moment after each show.</summary>
    private static void AddHitVolume(SceneObject splash, CharacterStatus owner)
    {
        splash.Tag = TagNames.Of(TagName.AttackCol);
        var volume = splash.AddComponent<SphereCollider>();
        volume.IsTrigger = true;
        volume.Radius = CharacterFx.AttackHitRadius;
        volume.Center = new Vector3(0f, 1f, 0f);
        var hit = splash.AddComponent<AttackCollider>();
        hit.characterStatus = owner;
        hit.damage = CharacterFx.AttackDamage;
        var rot = splash.AddComponent<RotAttack>();
        rot.attackCollider = volume;
        rot.disableTime = CharacterFx.AttackLiveTime;
    }

    private static Animator UmbrellaAnimator(SceneObject spin)
    {
        var animator = spin.AddComponent<Animator>();
        animator.UnscaledTime = false;
        var t = spin.Transform;
        animator.AddState((int)CharacterStatus.Anim.Default, new AnimationClip(0.1f)
            .Rotation(t, (0f, Vector3.Zero, Ease.Linear)));
        // Two quick turns that slow at the end, then back to rest (a whole number of turns, so no jump).
        animator.AddState((int)CharacterStatus.Anim.Rotate, new AnimationClip(0.5f)
            .Rotation(t, (0f, Vector3.Zero, Ease.Linear), (0.5f, new Vector3(0f, 720f, 0f), Ease.OutCubic)),
            (int)CharacterStatus.Anim.Default);
        return animator;
    }

    private static AnimationController ScaleUpAnimator(SceneObject model)
    {
        var animator = model.AddComponent<Animator>();
        animator.UnscaledTime = false;
        var t = model.Transform;
        var up = new Vector3(SizeUpModelScale);
        animator.AddState((int)CharacterStatus.ScaleUpAnim.Default, new AnimationClip(0.1f)
            .Scale(t, (0f, Vector3.One, Ease.Linear)));
        animator.AddState((int)CharacterStatus.ScaleUpAnim.ScaleUp, new AnimationClip(0.4f)
            .Scale(t,
                (0f, Vector3.One, Ease.Linear),
                (0.22f, up * 1.12f, Ease.OutQuad),
                (0.31f, up * 0.95f, Ease.InOutQuad),
                (0.4f, up, Ease.InOutQuad)),
            (int)CharacterStatus.ScaleUpAnim.UpDefault);
        animator.AddState((int)CharacterStatus.ScaleUpAnim.UpDefault, new AnimationClip(0.1f)
            .Scale(t, (0f, up, Ease.Linear)));
        animator.AddState((int)CharacterStatus.ScaleUpAnim.ScaleDown, new AnimationClip(0.4f)
            .Scale(t,
                (0f, up, Ease.Linear),
                (0.1f, up * 1.06f, Ease.OutQuad),
                (0.32f, new Vector3(0.92f), Ease.InQuad),
                (0.4f, Vector3.One, Ease.OutQuad)),
            (int)CharacterStatus.ScaleUpAnim.Default);
        var controller = model.AddComponent<AnimationController>();
        controller.animator = animator;
        return controller;
    }
}
