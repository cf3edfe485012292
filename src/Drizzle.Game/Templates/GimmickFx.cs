using System.Numerics;
using Drizzle.Engine.Animation;
using Drizzle.Engine.Particles;
using Drizzle.Engine.Physics;
using Drizzle.Engine.Rendering;
using Drizzle.Engine.Scene;
using Drizzle.Engine.Tweening;
using Drizzle.Game.Paint;
using static Drizzle.Game.Templates.SceneKit;
using EngineColor = Drizzle.Engine.Rendering.Color;

namespace Drizzle.Game.Templates;

/// <summary>
/// The gimmicks' paint effects: the sprinkler's nozzles, the bursts of bomb and roller with their shock
/// ring, and the roller's trail. Each is an <see cref="FxColor"/> whose drops paint where they land, and
/// whose painters are marked as a gimmick's. Drop counts are low and splats big: a few of these run at once.
/// </summary>
internal static class GimmickFx
{
    /// <summary>One nozzle of a sprinkler's head, spraying outward and up along its forward.</summary>
    public static FxColor BuildNozzle(SceneObject parent, string name, Vector3 position, float yaw, Texture2D splats, int seed)
    {
        var obj = Child(parent, name);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalEulerAngles = new Vector3(-32f, yaw, 0f);
        var ps = obj.AddComponent<ParticleSystem>();
        ps.RandomSeed = seed;
        var main = ps.Main;
        main.StartLifetime = 2.2f;
        main.StartSpeed = new ParticleRange(3.2f, 8.5f);
        main.StartSize = new ParticleRange(0.22f, 0.34f);
        main.GravityModifier = 1.1f;
        main.SimulationSpace = ParticleSimulationSpace.World;
        main.MaxParticles = 24;
        ps.Emission.RateOverTime = 7f;
        ps.Shape.Type = ParticleShapeType.Cone;
        ps.Shape.Angle = 12f;
        ps.Shape.Radius = 0.05f;
        Droplets(ps);
        var painter = Painter(obj, splats, 2.6f, 0.8f, 1.2f);
        var fx = obj.AddComponent<FxColor>();
        fx.fxs = [ps];
        fx.painters = [painter];
        return fx;
    }

    /// <summary>Sparkles that rise off a captured sprinkler: it is somebody's now.</summary>
    public static SceneObject BuildSparkle(SceneObject parent, Vector3 position, int seed)
    {
        var obj = Child(parent, "MaxFx");
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalEulerAngles = new Vector3(-90f, 0f, 0f);
        var ps = obj.AddComponent<ParticleSystem>();
        ps.RandomSeed = seed;
        var main = ps.Main;
        main.StartLifetime = 1.1f;
        main.StartSpeed = new ParticleRange(1.2f, 2.4f);
        main.StartSize = new ParticleRange(0.12f, 0.22f);
        main.StartColor = EngineColor.FromHex("#FFF6B0");
        main.SimulationSpace = ParticleSimulationSpace.World;
        main.MaxParticles = 12;
        ps.Emission.RateOverTime = 8f;
        ps.Shape.Type = ParticleShapeType.Cone;
        ps.Shape.Angle = 35f;
        ps.Shape.Radius = 0.6f;
        return obj;
    }

    /// <summary>
    /// A paint burst: drops flung all round, a puddle under it, and a white shock ring racing out across the
    /// floor. It goes off every time its object is shown.
    /// </summary>
    public static FxColor BuildBurst(SceneObject parent, string name, Vector3 position, float reach, Texture2D splats, int seed)
    {
        var obj = Child(parent, name);
        obj.Transform.LocalPosition = position;
        var ps = obj.AddComponent<ParticleSystem>();
        ps.RandomSeed = seed;
        var main = ps.Main;
        main.Duration = 0.5f;
        main.Looping = false;
        main.StartLifetime = 2.5f;
        main.StartSpeed = new ParticleRange(reach * 0.45f, reach * 1.05f);
        main.StartSize = new ParticleRange(0.35f, 0.55f);
        main.GravityModifier = 1.4f;
        main.SimulationSpace = ParticleSimulationSpace.World;
        main.MaxParticles = 28;
        ps.Emission.RateOverTime = 0f;
        ps.Emission.AddBurst(0f, 28);
        ps.Shape.Type = ParticleShapeType.Sphere;
        ps.Shape.Radius = 0.4f;
        Droplets(ps);
        var painter = Painter(obj, splats, 4.2f, 0.8f, 1.2f);

        var pool = Child(obj, "Puddle");
        pool.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        var puddle = pool.AddComponent<ParticleSystem>();
        puddle.RandomSeed = seed + 1;
        var pm = puddle.Main;
        pm.Duration = 0.5f;
        pm.Looping = false;
        pm.StartLifetime = 1.5f;
        pm.StartSpeed = new ParticleRange(1f, 3f);
        pm.StartSize = new ParticleRange(0.5f, 0.7f);
        pm.GravityModifier = 1.5f;
        pm.SimulationSpace = ParticleSimulationSpace.World;
        pm.MaxParticles = 6;
        puddle.Emission.RateOverTime = 0f;
        puddle.Emission.AddBurst(0f, 6);
        puddle.Shape.Type = ParticleShapeType.Cone;
        puddle.Shape.Angle = 60f;
        puddle.Shape.Radius = 0.5f;
        Droplets(puddle);
        var puddlePainter = Painter(pool, splats, 7f, 0.8f, 1.1f);

        // The ring: flat on the floor, out to the burst's reach in a third of a second, then gone.
        var ring = Child(obj, "ShockRing");
        ring.Transform.LocalPosition = new Vector3(0f, 0.25f - position.Y, 0f);
        var renderer = ring.AddComponent<MeshRenderer>();
        renderer.Mesh = GimmickMeshes.Ring;
        var material = new Material { Name = "ShockRing", Color = EngineColor.White };
        material.SetColor("_EmissionColor", new EngineColor(0.55f, 0.55f, 0.55f));
        renderer.Material = material;
        renderer.Glossiness = 0f;
        // On the burst, not the ring: the ring hides itself and must come back with the next burst.
        var animator = obj.AddComponent<Animator>();
        var t = ring.Transform;
        animator.AddState(0, new AnimationClip(0.45f)
            .Scale(t, (0f, new Vector3(0.6f, 1f, 0.6f), Ease.Linear), (0.35f, new Vector3(reach, 0.5f, reach), Ease.OutCubic))
            .Active(ring, (0f, true), (0.4f, false)));

        var fx = obj.AddComponent<FxColor>();
        fx.fxs = [ps, puddle];
        fx.painters = [painter, puddlePainter];
        obj.SetActive(false);
        return fx;
    }

    /// <summary>Paint squeezed off the back of the roller's drum, across its whole width, while it rolls.</summary>
    public static FxColor BuildTrail(SceneObject parent, Vector3 position, float width, Texture2D splats, int seed)
    {
        var obj = Child(parent, "RollerFx");
        obj.Transform.LocalPosition = position;
        // Forward points down: the drops leave the drum towards the floor.
        obj.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        var ps = obj.AddComponent<ParticleSystem>();
        ps.RandomSeed = seed;
        var main = ps.Main;
        main.StartLifetime = 1f;
        main.StartSpeed = new ParticleRange(3f, 5f);
        main.StartSize = new ParticleRange(0.3f, 0.45f);
        main.GravityModifier = 1f;
        main.SimulationSpace = ParticleSimulationSpace.World;
        main.MaxParticles = 30;
        ps.Emission.RateOverTime = 26f;
        ps.Shape.Type = ParticleShapeType.Box;
        ps.Shape.BoxSize = new Vector3(0.8f, width, 0.1f);
        Droplets(ps);
        var painter = Painter(obj, splats, 3.4f, 0.85f, 1.15f);
        var fx = obj.AddComponent<FxColor>();
        fx.fxs = [ps];
        fx.painters = [painter];
        obj.SetActive(false);
        return fx;
    }

    private static void Droplets(ParticleSystem ps)
    {
        ps.Main.StartColor = EngineColor.White;
        ps.Collision.Enabled = true;
        ps.Collision.LifetimeLoss = 1f;
        ps.Collision.SendCollisionMessages = true;
        ps.Collision.CollidesWith = PhysicsWorld.AllLayers & ~(1 << CharacterFx.CharacterLayer);
    }

    private static ParticlePainter Painter(SceneObject obj, Texture2D splats, float scale, float min, float max)
    {
        var painter = obj.AddComponent<ParticlePainter>();
        painter.gimmick = true;
        var brush = painter.brush;
        brush.splatTexture = splats;
        brush.splatsX = 4;
        brush.splatsY = 2;
        brush.splatIndex = -1;
        brush.splatScale = scale;
        brush.splatRandomScaleMin = min;
        brush.splatRandomScaleMax = max;
        brush.splatRotation = 0f;
        brush.splatRandomRotation = 180f;
        return painter;
    }
}
