using System.Numerics;
using Drizzle.Engine.Animation;
using Drizzle.Engine.Rendering;
using Drizzle.Engine.Scene;
using Drizzle.Engine.Tweening;
using Drizzle.Game.Flow;
using Drizzle.Game.Paint;
using Drizzle.Game.Progression;
using Drizzle.Game.Services;
using EngineColor = Drizzle.Engine.Rendering.Color;
using static Drizzle.Game.Templates.UiKit;

namespace Drizzle.Game.Templates;

/// <summary>The match controller with the roots it builds under and the level-up effect.</summary>
internal static class ManagerTemplate
{
    // Parts shrink to this rather than to nothing, so their transforms stay invertible.
    private const float Hidden = 0.001f;

    public static SceneObject Build(GameOptions options)
    {
        var root = new SceneObject("GameManager");
        var stageRoot = new SceneObject("StageRoot");
        stageRoot.Transform.SetParent(root.Transform);
        var enemyRoot = new SceneObject("EnemyRoot");
        enemyRoot.Transform.SetParent(root.Transform);
        var fx = BuildLevelUpFx();
        fx.Transform.SetParent(root.Transform);
        // Sound wakes with the scene, so its pool is ready before anything plays.
        AudioTemplate.BuildManager().Transform.SetParent(root.Transform);
        BuildCameraManager().Transform.SetParent(root.Transform);
        ChestRoomScene.Build().Transform.SetParent(root.Transform);

        // Progress is loaded when the scene joins the world, before the match controller's first frame reads it.
        var save = root.AddComponent<SaveManager>();
        save.saveDir = options.SaveDir;
        save.startLevel = options.Level;

        root.AddComponent<SDKManager>().saveDir = options.SaveDir;
        // The themes are ready before the first stage is built in their colours.
        root.AddComponent<ColorManager>();
        root.AddComponent<AssetBundleManager>();

        var gm = root.AddComponent<GameManager>();
        gm.stageRoot = stageRoot.Transform;
        gm.enemyRoot = enemyRoot.Transform;
        gm.levelUpFx = fx;
        root.AddComponent<ScoreManager>();
        root.AddComponent<Characters.SkinManager>();
        return root;
    }

    /// <summary>The three virtual cameras; only the player camera starts switched on.</summary>
    private static SceneObject BuildCameraManager()
    {
        var obj = new SceneObject("CameraManager");
        var centre = new SceneObject("ArenaCentre");
        centre.Transform.SetParent(obj.Transform);
        // The skin camera looks at the player's chest; the manager puts the spot there.
        var spot = new SceneObject("SkinSpot");
        spot.Transform.SetParent(obj.Transform);

        var player = VirtualCameraObject(obj, "PlayerCamera", Vector3.Zero, true);
        var map = VirtualCameraObject(obj, "MapCamera", new Vector3(0f, 40f, -21f), false);
        var skin = VirtualCameraObject(obj, "SkinCamera", new Vector3(0f, 2.2f, -5.5f), false);
        skin.FieldOfView = 40f;

        var manager = obj.AddComponent<CameraManager>();
        manager.playerCamera = player;
        manager.mapCamera = map;
        manager.skinCamera = skin;
        manager.cameraOffset = player;
        manager.mapCameraOffset = map;
        manager.skinCameraOffset = skin;
        manager.arenaCentre = centre.Transform;
        manager.skinSpot = spot.Transform;
        return obj;
    }

    private static VirtualCamera VirtualCameraObject(SceneObject parent, string name, Vector3 position, bool on)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent.Transform);
        obj.Transform.LocalPosition = position;
        obj.Transform.LookAt(Vector3.Zero);
        var camera = obj.AddComponent<VirtualCamera>();
        camera.Enabled = on;
        return camera;
    }

    /// <summary>A burst of light: a ring that spreads on the ground and sparks that rise and vanish.</summary>
    private static SceneObject BuildLevelUpFx()
    {
        var fx = new SceneObject("LevelUpFx");
        var clip = new AnimationClip(1.2f);

        var ring = Part(fx, "Ring", Mesh.Cylinder, Vector3.Zero, EngineColor.FromHex("#FFE45C"));
        var ringTransform = ring.Transform;
        clip.Float(v => ringTransform.LocalScale = new Vector3(v, 0.06f, v),
            K(0f, 0.6f), K(0.5f, 4.2f, Ease.OutQuad), K(1f, 4.8f), K(1.2f, Hidden, Ease.InQuad));

        for (var i = 0; i < 8; i++)
        {
            var angle = i * MathF.PI / 4f;
            var home = new Vector3(MathF.Sin(angle) * 1.2f, 0.3f, MathF.Cos(angle) * 1.2f);
            var spark = Part(fx, "Spark", SceneKit.SmallSphere, home, i % 2 == 0 ? EngineColor.FromHex("#FFFFFF") : EngineColor.FromHex("#B8F23A"));
            var t = spark.Transform;
            var delay = (i % 4) * 0.08f;
            clip.Float(v => t.LocalPosition = new Vector3(home.X * (1f + (v * 0.15f)), home.Y + v, home.Z * (1f + (v * 0.15f))),
                K(delay, 0f), K(delay + 0.9f, 3.4f, Ease.OutQuad));
            clip.Float(v => t.LocalScale = new Vector3(v, v, v),
                K(delay, Hidden), K(delay + 0.15f, 0.55f, Ease.OutBack), K(delay + 0.9f, Hidden, Ease.InQuad));
        }

        clip.Active(fx, (0f, true), (1.2f, false));
        // Plays on scaled time: it belongs to the world, not to a screen.
        var animator = fx.AddComponent<Animator>();
        animator.UnscaledTime = false;
        animator.AddState(0, clip);
        return fx;
    }

    private static SceneObject Part(SceneObject parent, string name, Mesh mesh, Vector3 position, EngineColor color)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent.Transform);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalScale = new Vector3(Hidden, Hidden, Hidden);
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = new Material { Color = color };
        renderer.Material.SetColor("_EmissionColor", color * 0.6f);
        renderer.Glossiness = 0.8f;
        return obj;
    }
}
