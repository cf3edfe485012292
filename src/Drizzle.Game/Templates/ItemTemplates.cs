using System.Numerics;
using Common;
using Drizzle.Engine.Animation;
using Drizzle.Engine.Physics;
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

    private static readonly Lazy<Mesh> s_ring = new(() => Torus(0.72f, 0.07f, 40, 8));

    public static void Register(TemplateRegistry templates) => templates.Register(ItemScaleUpPath, _ => BuildScaleUp());

    public static SceneObject BuildScaleUp()
    {
        var root = new SceneObject("ItemScaleUp") { Tag = TagNames.Of(TagName.itemScaleUp) };
        var volume = root.AddComponent<SphereCollider>();
        volume.IsTrigger = true;
        volume.Radius = PickUpRadius;
        volume.Center = new Vector3(0f, 1f, 0f);
        root.AddComponent<ItemScaleUp>();

        var shadow = Child(root, "Shadow");
        shadow.Transform.LocalPosition = new Vector3(0f, 0.03f, 0f);
        shadow.Transform.LocalScale = new Vector3(1.3f, 0.01f, 1.3f);
        var shade = shadow.AddComponent<MeshRenderer>();
        shade.Mesh = Mesh.Cylinder;
        shade.Material = new Material { Color = new EngineColor(0.1f, 0.16f, 0.12f, 0.22f) };
        shade.Glossiness = 0f;

        var hover = Child(root, "Hover");
        var orb = Child(hover, "Orb");
        Glow(orb, Mesh.Sphere, new Vector3(0.9f), EngineColor.FromHex("#3BE46B"), new EngineColor(0.1f, 0.32f, 0.12f), 0.8f);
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

    private static void Glow(SceneObject obj, Mesh mesh, Vector3 scale, EngineColor color, EngineColor emission, float gloss)
    {
        obj.Transform.LocalScale = scale;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        var material = new Material { Color = color };
        material.SetColor("_EmissionColor", emission);
        renderer.Material = material;
        renderer.Glossiness = gloss;
    }

    /// <summary>A ring round the y axis: <paramref name="radius"/> to the tube's centre, <paramref name="tube"/> thick.</summary>
    private static Mesh Torus(float radius, float tube, int segments, int sides)
    {
        var b = new MeshBuilder();
        for (var i = 0; i <= segments; i++)
        {
            var a = MathF.Tau * i / segments;
            var (sa, ca) = MathF.SinCos(a);
            var centre = new Vector3(sa * radius, 0f, ca * radius);
            var outward = new Vector3(sa, 0f, ca);
            for (var j = 0; j <= sides; j++)
            {
                var t = MathF.Tau * j / sides;
                var (st, ct) = MathF.SinCos(t);
                var n = (outward * ct) + new Vector3(0f, st, 0f);
                b.AddVertex(centre + (n * tube), n, new Vector2((float)i / segments, (float)j / sides));
            }
        }
        var row = sides + 1;
        for (var i = 0; i < segments; i++)
            for (var j = 0; j < sides; j++)
            {
                var a = (i * row) + j;
                var c = a + row;
                b.AddTriangleFacing(a, c, a + 1);
                b.AddTriangleFacing(a + 1, c, c + 1);
            }
        return b.ToMesh("ItemRing");
    }
}
