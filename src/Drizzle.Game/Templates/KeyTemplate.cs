using System.Numerics;
using Common;
using Drizzle.Engine.Animation;
using Drizzle.Engine.Particles;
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

    private static readonly Lazy<Mesh> s_bow = new(() => Torus(0.34f, 0.1f, 32, 8));

    public static void Register(TemplateRegistry templates)
    {
        templates.Register(ChestRoomKeyPath, _ => Build());
        templates.Register(ChestRoomKey.FxTemplatePath, _ => BuildSparkle());
    }

    public static SceneObject Build()
    {
        var obj = new SceneObject("ChestRoomKey") { Tag = TagNames.Of(TagName.chestRoomKey) };
        var volume = obj.AddComponent<SphereCollider>();
        volume.IsTrigger = true;
        volume.Radius = TakeRadius;
        volume.Center = new Vector3(0f, 1f, 0f);
        var key = obj.AddComponent<ChestRoomKey>();

        var root = Child(obj, "Key");
        var shadow = Child(root, "Shadow");
        shadow.Transform.LocalPosition = new Vector3(0f, 0.03f, 0f);
        shadow.Transform.LocalScale = new Vector3(1.5f, 0.01f, 1.5f);
        var shade = shadow.AddComponent<MeshRenderer>();
        shade.Mesh = Mesh.Cylinder;
        shade.Material = new Material { Color = new EngineColor(0.16f, 0.12f, 0.04f, 0.22f) };
        shade.Glossiness = 0f;

        var hover = Child(root, "Hover");
        var look = Child(hover, "Look");
        // Leaning back a little, so the camera above sees the bow's hole and the teeth.
        look.Transform.LocalEulerAngles = new Vector3(-20f, 0f, 0f);
        look.Transform.LocalScale = new Vector3(1.7f);
        var bow = Child(look, "Bow");
        bow.Transform.LocalPosition = new Vector3(0f, 0.42f, 0f);
        bow.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        Glow(bow, s_bow.Value, Vector3.One, Gold);
        Part(look, "Collar", Mesh.Cylinder, new Vector3(0f, 0.03f, 0f), new Vector3(0.3f, 0.12f, 0.3f), GoldDeep);
        Part(look, "Shaft", Mesh.Box, new Vector3(0f, -0.42f, 0f), new Vector3(0.15f, 0.86f, 0.15f), Gold);
        Part(look, "ToothA", Mesh.Box, new Vector3(0.15f, -0.72f, 0f), new Vector3(0.18f, 0.12f, 0.13f), Gold);
        Part(look, "ToothB", Mesh.Box, new Vector3(0.12f, -0.5f, 0f), new Vector3(0.12f, 0.1f, 0.13f), Gold);
        var fxPoint = Child(hover, "FxPoint");

        // Bob and turn on scaled time, like the stage's other pick-ups.
        var animator = hover.AddComponent<Animator>();
        animator.UnscaledTime = false;
        var h = hover.Transform;
        const Ease S = Ease.InOutSine;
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
        var ps = obj.AddComponent<ParticleSystem>();
        ps.RandomSeed = 4049;
        var main = ps.Main;
        main.StartLifetime = new ParticleRange(0.6f, 1.1f);
        main.StartSpeed = new ParticleRange(0.2f, 0.6f);
        main.StartSize = new ParticleRange(0.2f, 0.36f);
        main.StartColor = Sparkle;
        main.GravityModifier = -0.05f;
        main.SimulationSpace = ParticleSimulationSpace.World;
        main.MaxParticles = 24;
        ps.Emission.RateOverTime = 16f;
        ps.Shape.Type = ParticleShapeType.Sphere;
        ps.Shape.Radius = 1.1f;
        return obj;
    }

    private static void Part(SceneObject parent, string name, Mesh mesh, Vector3 position, Vector3 scale, EngineColor color)
    {
        var obj = Child(parent, name);
        obj.Transform.LocalPosition = position;
        Glow(obj, mesh, scale, color);
    }

    private static void Glow(SceneObject obj, Mesh mesh, Vector3 scale, EngineColor color)
    {
        obj.Transform.LocalScale = scale;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        var material = new Material { Color = color };
        material.SetColor("_EmissionColor", GoldGlow);
        renderer.Material = material;
        renderer.Glossiness = 0.9f;
    }

    /// <summary>A ring round the y axis: <paramref name="radius"/> to the tube's centre, <paramref name="tube"/> thick.</summary>
    private static Mesh Torus(float radius, float tube, int segments, int sides)
    {
        var b = new MeshBuilder();
        for (var i = 0; i <= segments; i++)
        {
            var (sa, ca) = MathF.SinCos(MathF.Tau * i / segments);
            var centre = new Vector3(sa * radius, 0f, ca * radius);
            var outward = new Vector3(sa, 0f, ca);
            for (var j = 0; j <= sides; j++)
            {
                var (st, ct) = MathF.SinCos(MathF.Tau * j / sides);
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
        return b.ToMesh("KeyBow");
    }
}
