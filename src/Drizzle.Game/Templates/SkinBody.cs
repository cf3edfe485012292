using System.Numerics;
using Drizzle.Engine.Animation;
using Drizzle.Engine.Rendering;
using Drizzle.Engine.Scene;
using Drizzle.Engine.Tweening;
using Drizzle.Game.Characters;
using static Drizzle.Game.Templates.SceneKit;
using EngineColor = Drizzle.Engine.Rendering.Color;

namespace Drizzle.Game.Templates;

/// <summary>
/// The body model a character wears, built from a <see cref="SkinModel"/>: the body mesh, two hands and two
/// feet, one material whose paint table colours them, and the body animator. The model lives under the
/// character's "Skin" object inside its rig; its animator moves the rig (so the umbrella bobs along), the
/// umbrella's hold and the model's own hands and feet, the same way for every skin.
/// </summary>
public static class SkinBody
{
    public const string SkinRootName = "Skin";
    public const string UmbrellaHoldName = "UmbrellaHold";

    // Paint table of a material: colour with gloss in w, and glow in x; a count of 0 leaves the shader's own parts.
    public const string PaintCountProperty = "_PaintCount";
    public const string PaintsProperty = "_SkinPaints";
    public const string PaintGlowsProperty = "_SkinGlows";

    // Where the umbrella's grip sits in the hand, and how it leans: back and over the head, so the face shows under it.
    public static readonly Vector3 GripPosition = new(0.5f, 0.97f, 0.14f);
    public static readonly Vector3 GripLean = new(-18f, 0f, 14f);

    // The body animator's own state after the showcase twirl; the code never asks for it.
    private const int ShowcaseWave = 3;

    private static readonly Vector3 HandScale = new(0.26f, 0.24f, 0.26f);
    private static readonly Vector3 FootScale = new(0.3f, 0.18f, 0.38f);

    // The template body's width at the hands: wider skins hold their hands (and the umbrella) further out.
    private static readonly Lazy<float> s_baseWidth = new(() => WidthAtHands(CharacterMeshes.Body));

    /// <summary>
    /// Builds <paramref name="skin"/>, detached, to be put under <paramref name="skinRoot"/>: the rig it moves
    /// is that object's parent, and the umbrella's hold is the rig's child of that name.
    /// </summary>
    public static SceneObject Build(SkinModel skin, Transform skinRoot)
    {
        var rig = skinRoot.Parent ?? throw new InvalidOperationException("A skin is worn inside a character's rig.");
        var hold = rig.Find(UmbrellaHoldName) ?? throw new InvalidOperationException("The rig has no umbrella hold.");

        var root = new SceneObject(skin.Name);
        var material = PaintMaterial(skin);
        var mesh = Child(root, "Mesh");
        var body = mesh.AddComponent<MeshRenderer>();
        body.Mesh = skin.Body;
        Coarse(body, skin.CoarseBody, Vector3.One);
        // The renderer's own: the hands and feet share it, so a hit flashes them too.
        body.Material = material;

        var spread = MathF.Max(1f, WidthAtHands(skin.Body) / s_baseWidth.Value);
        var grip = GripPosition with { X = GripPosition.X * spread };
        hold.LocalPosition = grip;
        var handL = Limb(root, "HandL", new Vector3(-0.6f * spread, 0.7f, 0.12f), HandScale, skin.Limb, skin.CoarseLimb, material);
        var handR = Limb(root, "HandR", grip + new Vector3(0.02f, -0.04f, 0f), HandScale, skin.Limb, skin.CoarseLimb, material);
        var footL = Limb(root, "FootL", new Vector3(-0.27f, 0.09f, 0.1f), FootScale, skin.Limb, skin.CoarseLimb, material);
        var footR = Limb(root, "FootR", new Vector3(0.27f, 0.09f, 0.1f), FootScale, skin.Limb, skin.CoarseLimb, material);

        root.AddComponent<SkinStatus>().skinnedMeshRenderers = body;
        var animator = BodyAnimator(root, rig, handL.Transform, handR.Transform, footL.Transform, footR.Transform, hold);
        // A hidden body keeps its pose, so it comes back the way it went.
        animator.KeepStateOnDisable = true;
        return root;
    }

    /// <summary>The character shader with the skin's paints as its table, and a rim flash at rest.</summary>
    private static Material PaintMaterial(SkinModel skin)
    {
        var material = new Material(CharacterTemplates.CharacterShader) { Name = skin.Name };
        Span<Vector4> paints = stackalloc Vector4[SkinModel.MaxPaints];
        Span<Vector4> glows = stackalloc Vector4[SkinModel.MaxPaints];
        for (var i = 0; i < skin.Paints.Length; i++)
        {
            var p = skin.Paints[i];
            paints[i] = new Vector4(p.Color.r, p.Color.g, p.Color.b, p.Gloss);
            glows[i] = new Vector4(p.Glow, 0f, 0f, 0f);
        }
        material.SetInt(PaintCountProperty, skin.Paints.Length);
        material.SetVectorArray(PaintsProperty, paints);
        material.SetVectorArray(PaintGlowsProperty, glows);
        material.SetFloat(CharacterStatus.DamageRimProperty, 0f);
        material.SetColor(CharacterStatus.DamageColorProperty, EngineColor.White);
        return material;
    }

    private static SceneObject Limb(SceneObject parent, string name, Vector3 position, Vector3 scale, Mesh mesh, Mesh? coarse, Material material)
    {
        var obj = Child(parent, name);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalScale = scale;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        Coarse(renderer, coarse, scale);
        renderer.SharedMaterial = material;
        return obj;
    }

    /// <summary>Gives <paramref name="renderer"/> its coarse mesh, if the skin has one, switching with the rest of the character.</summary>
    public static void Coarse(MeshRenderer renderer, Mesh? coarse, Vector3 scale)
    {
        renderer.CoarseMesh = coarse;
        renderer.CoarseBelowPixels = CharacterMeshes.CoarseBelowPixels(renderer.Mesh, scale);
    }

    /// <summary>Half the body's width at the height the hands are held.</summary>
    private static float WidthAtHands(Mesh body)
    {
        var width = 0f;
        foreach (var p in body.Positions)
            if (p.Y is > 0.55f and < 0.95f) width = MathF.Max(width, MathF.Abs(p.X));
        return width;
    }

    /// <summary>Standing (a slow bob), running (a bouncy waddle, the umbrella swaying) and the showcase (a twirl, arms up).</summary>
    private static Animator BodyAnimator(SceneObject host, Transform r, Transform hl, Transform hr, Transform fl, Transform fr, Transform h)
    {
        var animator = host.AddComponent<Animator>();
        animator.UnscaledTime = false;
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
