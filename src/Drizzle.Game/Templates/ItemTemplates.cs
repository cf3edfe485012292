using System.Numerics;
using Common;
using Drizzle.Engine.Animation;
using Drizzle.Engine.Rendering;
using Drizzle.Engine.Scene;
using Drizzle.Engine.Tweening;
using Drizzle.Game.Gimmicks;
using ParameterName;
using static Drizzle.Game.Templates.SceneKit;
using EngineColor = Drizzle.Engine.Rendering.Color;

namespace Drizzle.Game.Templates;

/// <summary>
/// The size-up pick-up: a glowing green orb with a white "+" inside a spinning gold ring, floating and
/// bobbing over a soft shadow. The root pops in (its scale) each time it is placed, so the look hangs below it.
/// </summary>
public static class ItemTemplates
{
    public const string ItemScaleUpPath = "Prefabs/Gimmick/ItemScaleUp";
    public const float PickUpRadius = 1.2f;

    // The orb leans its front "+" up towards the camera above.
    private const float Tilt = 30f;

    private static readonly Lazy<Mesh> s_ring = new(() => MeshKit.Torus("ItemRing", 0.72f, 0.07f, 40, 8));

    public static void Register(TemplateRegistry templates) => templates.Register(ItemScaleUpPath, _ => BuildScaleUp());

    public static SceneObject BuildScaleUp()
    {
        var root = new SceneObject("ItemScaleUp") { Tag = TagNames.Of(TagName.itemScaleUp) };
        TriggerBall(root, PickUpRadius);
        root.AddComponent<ItemScaleUp>();

        Shadow(root, 1.3f, new EngineColor(0.1f, 0.16f, 0.12f, 0.22f));

        var hover = Child(root, "Hover");
        var orb = Child(hover, "Orb");
        Glow(orb, PropSphere, new Vector3(0.9f), EngineColor.FromHex("#3BE46B"), new EngineColor(0.1f, 0.32f, 0.12f), 0.8f);
        // A raised "+" on the front and the back of the orb.
        var plus = Child(hover, "Plus");
        for (var side = -1; side <= 1; side += 2)
        {
            var z = side * 0.37f;
            Shape(plus, "Bar", Mesh.Box, new Vector3(0f, 0f, z), new Vector3(0.52f, 0.16f, 0.2f), EngineColor.White, 0.4f);
            Shape(plus, "Post", Mesh.Box, new Vector3(0f, 0f, z), new Vector3(0.16f, 0.52f, 0.2f), EngineColor.White, 0.4f);
        }
        var ring = Child(hover, "Ring");
        ring.Transform.LocalEulerAngles = new Vector3(25f, 0f, 0f);
        Glow(ring, s_ring.Value, Vector3.One, EngineColor.FromHex("#FFD23C"), new EngineColor(0.25f, 0.18f, 0.02f), 0.9f);

        // Bob, sway and spin the ring on scaled time: it stands still when the match is over.
        var animator = hover.AddComponent<Animator>();
        animator.UnscaledTime = false;
        var h = hover.Transform;
        var p = plus.Transform;
        var rt = ring.Transform;
        const Ease S = Ease.InOutSine;
        animator.AddState(0, new AnimationClip(2.4f, loop: true)
            .Position(h, (0f, new Vector3(0f, 1.1f, 0f), S), (1.2f, new Vector3(0f, 1.4f, 0f), S), (2.4f, new Vector3(0f, 1.1f, 0f), S))
            .Rotation(h, (0f, new Vector3(Tilt, -25f, 0f), S), (1.2f, new Vector3(Tilt, 25f, 0f), S), (2.4f, new Vector3(Tilt, -25f, 0f), S))
            .Rotation(rt, (0f, new Vector3(25f, 0f, 0f), Ease.Linear), (2.4f, new Vector3(25f, 360f, 0f), Ease.Linear))
            .Scale(p, (0f, Vector3.One, S), (0.6f, new Vector3(1.15f), S), (1.2f, Vector3.One, S), (1.8f, new Vector3(1.15f), S), (2.4f, Vector3.One, S)));
        return root;
    }
}
