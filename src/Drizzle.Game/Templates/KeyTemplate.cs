/*
 * Registers and builds two templates: the key pick-up and the sparkle effect that goes with it.
 * The key is nested so that each level has one job: the outer object carries the trigger and
 * ChestRoomKey, "Key" is the part to hide, "Hover" is animated, and "Look" holds the fixed tilt
 * and size. Build ends by giving ChestRoomKey the transforms it works with.
 */
using System.Numerics;
using Common;
using Drizzle.Engine.Animation;
using Drizzle.Engine.Particles;
using Drizzle.Engine.Rendering;
using Drizzle.Engine.Scene;
using Drizzle.Engine.Tweening;
using Drizzle.Game.Gimmicks;
using ParameterName;
using static Drizzle.Game.Templates.SceneKit;
using EngineColor = Drizzle.Engine.Rendering.Color;

namespace Drizzle.Game.Templates;

/// <summary>
/// The chest-room key: a chunky golden key turning slowly over a soft shadow, with a ring bow, a collar and
/// two teeth, twinkling with a sparkle. The visible part hangs under one child, which the key hides when taken.
/// </summary>
public static class KeyTemplate
{
    public const string ChestRoomKeyPath = "Prefabs/Gimmick/ChestRoomKey";
    public const float TakeRadius = 1.2f;

    private static readonly EngineColor Gold = EngineColor.FromHex("#FFC93C");
    private static readonly EngineColor GoldDeep = EngineColor.FromHex("#E9A31F");
    private static readonly EngineColor GoldGlow = new(0.26f, 0.18f, 0.02f);
    private static readonly EngineColor Sparkle = EngineColor.FromHex("#FFE45C");

    /// <summary>
    /// Made on first use and then shared by all keys, so changing this mesh at run time would
    /// change each of them.
    /// </summary>
    private static readonly Lazy<Mesh> s_bow = new(() => MeshKit.Torus("KeyBow", 0.34f, 0.1f, 32, 8));

    public static void Register(TemplateRegistry templates)
    {
        templates.Register(ChestRoomKeyPath, _ => Build());
        templates.Register(ChestRoomKey.FxTemplatePath, _ => BuildSparkle());
    }

    public static SceneObject Build()
    {
        var obj = new SceneObject("ChestRoomKey") { Tag = TagNames.Of(TagName.chestRoomKey) };
        TriggerBall(obj, TakeRadius);
        var key = obj.AddComponent<ChestRoomKey>();

        var root = Child(obj, "Key");
        // Hung from the root and not from "Hover", so it stays on the ground while the key bobs,
        // yet is hidden with it.
        Shadow(root, 1.5f, new EngineColor(0.16f, 0.12f, 0.04f, 0.22f));

        var hover = Child(root, "Hover");
        // The clip overwrites the rotation of "Hover" as it plays, so the fixed tilt needs a child
        // of its own.
        var look = Child(hover, "Look");
        // Leaning back a little, so the camera above sees the bow's hole and the teeth.
        look.Transform.LocalEulerAngles = new Vector3(-20f, 0f, 0f);
        // With a unit box, the shaft's tip is at (-0.42 - 0.43) * 1.7 = -1.445, just short of the
        // 1.5 that "Hover" keeps at its lowest. A larger scale needs a higher bob.
        look.Transform.LocalScale = new Vector3(1.7f);
        var bow = Child(look, "Bow");
        bow.Transform.LocalPosition = new Vector3(0f, 0.42f, 0f);
        bow.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        Glow(bow, s_bow.Value, Vector3.One, Gold, GoldGlow, 0.9f);
        Part(look, "Collar", Mesh.Cylinder, new Vector3(0f, 0.03f, 0f), new Vector3(0.3f, 0.12f, 0.3f), GoldDeep);
        Part(look, "Shaft", Mesh.Box, new Vector3(0f, -0.42f, 0f), new Vector3(0.15f, 0.86f, 0.15f), Gold);
        // Both teeth start at x = 0.06, inside the shaft's edge at 0.075, so no gap shows.
        Part(look, "ToothA", Mesh.Box, new Vector3(0.15f, -0.72f, 0f), new Vector3(0.18f, 0.12f, 0.13f), Gold);
        Part(look, "ToothB", Mesh.Box, new Vector3(0.12f, -0.5f, 0f), new Vector3(0.12f, 0.1f, 0.13f), Gold);
        // Follows the bob, but stays clear of the tilt and scale of "Look".
        var fxPoint = Child(hover, "FxPoint");

        // Bob and turn on scaled time, like the stage's other pick-ups.
        var animator = hover.AddComponent<Animator>();
        animator.UnscaledTime = false;
        var h = hover.Transform;
        const Ease S = Ease.InOutSine;
        // First and last keys match, 360 degrees being the same facing as 0, so the loop has no
        // jump; the linear turn also keeps its speed across the seam.
        animator.AddState(0, new AnimationClip(3f, loop: true)
            .Position(h, (0f, new Vector3(0f, 1.5f, 0f), S), (1.5f, new Vector3(0f, 1.85f, 0f), S), (3f, new Vector3(0f, 1.5f, 0f), S))
            .Rotation(h, (0f, Vector3.Zero, Ease.Linear), (3f, new Vector3(0f, 360f, 0f), Ease.Linear)));

        key.root = root.Transform;
        key.fxPoint = fxPoint.Transform;
        return obj;
    }

    /// <summary>Pale gold twinkles drifting up round the key.</summary>
    public static SceneObject BuildSparkle()
    {
        var obj = new SceneObject("ChestRoomKeyFx");
        var ps = ParticleKit.Emitter(obj, 4049, new ParticleRange(0.6f, 1.1f), new ParticleRange(0.2f, 0.6f), new ParticleRange(0.2f, 0.36f), -0.05f, 24);
        ps.Main.StartColor = Sparkle;
        ps.Emission.RateOverTime = 16f;
        ParticleKit.Sphere(ps, 1.1f);
        return obj;
    }

    private static void Part(SceneObject parent, string name, Mesh mesh, Vector3 position, Vector3 scale, EngineColor color)
    {
        var obj = Child(parent, name);
        obj.Transform.LocalPosition = position;
        Glow(obj, mesh, scale, color, GoldGlow, 0.9f);
    }
}
