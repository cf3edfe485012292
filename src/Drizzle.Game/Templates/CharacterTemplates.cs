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

    // The body animator's own state after the showcase twirl; the code never asks for it.
    private const int ShowcaseWave = 3;

    /// <summary>How much the size-up grows the model.</summary>
    public const float SizeUpModelScale = 1.8f;

    private static readonly EngineColor BodyColor = EngineColor.FromHex("#FFF4E6");
    private static readonly EngineColor Gold = EngineColor.FromHex("#FFC93C");

    // Where the umbrella's grip sits in the hand, and how it leans: back and over the head, so the face shows under it.
    private static readonly Vector3 GripPosition = new(0.5f, 0.97f, 0.14f);
    private static readonly Vector3 GripLean = new(-18f, 0f, 14f);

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

        var bodyMaterial = new Material(CharacterShader) { Name = "CharacterBody", Color = BodyColor };
        bodyMaterial.SetFloat(CharacterStatus.DamageRimProperty, 0f);
        bodyMaterial.SetColor(CharacterStatus.DamageColorProperty, EngineColor.White);
        var bodyMesh = Child(rig, "Mesh");
        var bodyRenderer = bodyMesh.AddComponent<MeshRenderer>();
        bodyRenderer.Mesh = CharacterMeshes.Body;
        // Taken as the renderer's own: the hands and feet share it, so a hit flashes them too.
        bodyRenderer.Material = bodyMaterial;
        bodyRenderer.Glossiness = 0.35f;

        var handL = Limb(rig, "HandL", new Vector3(-0.6f, 0.7f, 0.12f), new Vector3(0.26f, 0.24f, 0.26f), bodyMaterial);
        var handR = Limb(rig, "HandR", GripPosition + new Vector3(0.02f, -0.04f, 0f), new Vector3(0.26f, 0.24f, 0.26f), bodyMaterial);
        var footL = Limb(rig, "FootL", new Vector3(-0.27f, 0.09f, 0.1f), new Vector3(0.3f, 0.18f, 0.38f), bodyMaterial);
        var footR = Limb(rig, "FootR", new Vector3(0.27f, 0.09f, 0.1f), new Vector3(0.3f, 0.18f, 0.38f), bodyMaterial);

        // The umbrella: hold (leans, sways, hides), spin (the attack), mesh.
        var hold = Child(rig, "UmbrellaHold");
        hold.Transform.LocalPosition = GripPosition;
        hold.Transform.LocalEulerAngles = GripLean;
        var spin = Child(hold, "UmbrellaSpin");
        var umbrella = Child(spin, "Umbrella");
        var umbrellaRenderer = umbrella.AddComponent<MeshRenderer>();
        umbrellaRenderer.Mesh = CharacterMeshes.Umbrella;
        var umbrellaMaterial = new Material(CharacterShader) { Name = "CharacterUmbrella", Color = EngineColor.White };
        umbrellaMaterial.SetColor(CharacterStatus.UmbrellaColorProperty, player ? Palette.Sky : Palette.Berry);
        umbrellaMaterial.SetFloat(CharacterStatus.DamageRimProperty, 0f);
        umbrellaMaterial.SetColor(CharacterStatus.DamageColorProperty, EngineColor.White);
        umbrellaRenderer.Material = umbrellaMaterial;
        umbrellaRenderer.Glossiness = 0.6f;
        var umbrellaAnimator = UmbrellaAnimator(spin);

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
        status.playerMesh = bodyRenderer;
        status.umbrellaMesh = umbrellaRenderer;
        status.crown = crown.Transform;

        var silhouette = root.AddComponent<CharacterSilhouette>();
        silhouette.status = status;
        silhouette.renderers = [bodyRenderer, Renderer(handL), Renderer(handR), Renderer(footL), Renderer(footR), umbrellaRenderer];

        var bodyAnimation = root.AddComponent<AnimationController>();
        bodyAnimation.animator = BodyAnimator(rig, handL, handR, footL, footR, hold);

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

    private static MeshRenderer Renderer(SceneObject obj) => obj.GetComponent<MeshRenderer>()!;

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

    private static SceneObject Limb(SceneObject parent, string name, Vector3 position, Vector3 scale, Material material)
    {
        var obj = Child(parent, name);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalScale = scale;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = CharacterMeshes.Limb;
        renderer.SharedMaterial = material;
        renderer.Glossiness = 0.35f;
        return obj;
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

    /// <summary>Standing (a slow bob), running (a bouncy waddle, the umbrella swaying) and the showcase (a twirl, arms up).</summary>
    private static Animator BodyAnimator(SceneObject rig, SceneObject handL, SceneObject handR, SceneObject footL, SceneObject footR, SceneObject hold)
    {
        var animator = rig.AddComponent<Animator>();
        animator.UnscaledTime = false;
        var r = rig.Transform;
        var hl = handL.Transform;
        var hr = handR.Transform;
        var fl = footL.Transform;
        var fr = footR.Transform;
        var h = hold.Transform;
        var handLRest = hl.LocalPosition;
        var handRRest = hr.LocalPosition;
        var footLRest = fl.LocalPosition;
        var footRRest = fr.LocalPosition;
        const Ease S = Ease.InOutSine;

        var stand = new AnimationClip(1.6f, loop: true)
            .Position(r, (0f, Vector3.Zero, S), (0.8f, new Vector3(0f, 0.05f, 0f), S), (1.6f, Vector3.Zero, S))
            .Scale(r, (0f, Vector3.One, S), (0.8f, new Vector3(1.025f, 0.975f, 1.025f), S), (1.6f, Vector3.One, S))
            .Rotation(r, (0f, Vector3.Zero, S))
            .Position(hl, (0f, handLRest, S), (0.8f, handLRest + new Vector3(0f, 0.04f, 0f), S), (1.6f, handLRest, S))
            .Position(hr, (0f, handRRest, S))
            .Position(fl, (0f, footLRest, S))
            .Position(fr, (0f, footRRest, S))
            .Rotation(h, (0f, GripLean, S), (0.8f, GripLean + new Vector3(0f, 0f, 2f), S), (1.6f, GripLean, S));

        const float step = 0.2f;
        var hop = new Vector3(0f, 0.16f, 0f);
        var squash = new Vector3(1.06f, 0.94f, 1.06f);
        var stretch = new Vector3(0.97f, 1.04f, 0.97f);
        var forward = new Vector3(0f, 0.06f, 0.2f);
        var back = new Vector3(0f, 0f, -0.16f);
        var run = new AnimationClip(step * 2f, loop: true)
            .Position(r, (0f, Vector3.Zero, S), (step * 0.5f, hop, Ease.OutQuad), (step, Vector3.Zero, Ease.InQuad),
                (step * 1.5f, hop, Ease.OutQuad), (step * 2f, Vector3.Zero, Ease.InQuad))
            .Scale(r, (0f, squash, S), (step * 0.5f, stretch, S), (step, squash, S), (step * 1.5f, stretch, S), (step * 2f, squash, S))
            .Rotation(r, (0f, new Vector3(9f, 0f, -7f), S), (step, new Vector3(9f, 0f, 7f), S), (step * 2f, new Vector3(9f, 0f, -7f), S))
            .Position(fl, (0f, footLRest + forward, S), (step, footLRest + back, S), (step * 2f, footLRest + forward, S))
            .Position(fr, (0f, footRRest + back, S), (step, footRRest + forward, S), (step * 2f, footRRest + back, S))
            .Position(hl, (0f, handLRest + new Vector3(0f, 0.05f, -0.16f), S), (step, handLRest + new Vector3(0f, 0.05f, 0.18f), S),
                (step * 2f, handLRest + new Vector3(0f, 0.05f, -0.16f), S))
            .Position(hr, (0f, handRRest, S))
            .Rotation(h, (0f, GripLean + new Vector3(-4f, 0f, -6f), S), (step, GripLean + new Vector3(-4f, 0f, 6f), S),
                (step * 2f, GripLean + new Vector3(-4f, 0f, -6f), S));

        var raisedL = new Vector3(-0.62f, 1.4f, 0.12f);
        var raisedR = new Vector3(0.62f, 1.4f, 0.12f);
        var wave = new Vector3(0.07f, 0.06f, 0f);
        // The showcase: a hop and a twirl with the arms going up, then a wave that goes on until asked otherwise.
        var pose = new AnimationClip(0.9f)
            .Rotation(r, (0f, Vector3.Zero, S), (0.7f, new Vector3(0f, 360f, 0f), Ease.OutCubic))
            .Position(r, (0f, Vector3.Zero, S), (0.35f, new Vector3(0f, 0.3f, 0f), Ease.OutQuad), (0.7f, Vector3.Zero, Ease.InQuad))
            .Scale(r, (0f, Vector3.One, S), (0.7f, squash, S), (0.9f, Vector3.One, S))
            .Position(hl, (0f, handLRest, S), (0.5f, raisedL, Ease.OutBack))
            .Position(hr, (0f, handRRest, S), (0.5f, raisedR, Ease.OutBack))
            .Position(fl, (0f, footLRest, S))
            .Position(fr, (0f, footRRest, S))
            .Rotation(h, (0f, GripLean, S));
        var waveR = new Vector3(wave.X, -wave.Y, 0f);
        var waving = new AnimationClip(1.2f, loop: true)
            .Rotation(r, (0f, Vector3.Zero, S))
            .Position(r, (0f, Vector3.Zero, S), (0.6f, new Vector3(0f, 0.05f, 0f), S), (1.2f, Vector3.Zero, S))
            .Scale(r, (0f, Vector3.One, S))
            .Position(hl, (0f, raisedL, S), (0.6f, raisedL - wave, S), (1.2f, raisedL, S))
            .Position(hr, (0f, raisedR, S), (0.6f, raisedR + waveR, S), (1.2f, raisedR, S))
            .Position(fl, (0f, footLRest, S))
            .Position(fr, (0f, footRRest, S))
            .Rotation(h, (0f, GripLean, S));

        animator.AddState(PlayerController.StateStand, stand);
        animator.AddState(PlayerController.StateRun, run);
        animator.AddState(PlayerController.StateShowcase, pose, ShowcaseWave);
        animator.AddState(ShowcaseWave, waving);
        return animator;
    }
}
