using System.Numerics;
using Drizzle.Engine.Animation;
using Drizzle.Engine.Particles;
using Drizzle.Engine.Rendering;
using Drizzle.Engine.Scene;
using Drizzle.Engine.Tweening;
using Drizzle.Game.Paint;
using static Drizzle.Game.Templates.ParticleKit;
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
        var ps = Emitter(obj, seed, 2.2f, new ParticleRange(3.2f, 8.5f), new ParticleRange(0.22f, 0.34f), 1.1f, 24);
        ps.Emission.RateOverTime = 7f;
        Cone(ps, 12f, 0.05f);
        Droplets(ps);
        return Fx(obj, ps, Painter(obj, splats, 2.6f, 0.8f, 1.2f, true));
    }

    /// <summary>Sparkles that rise off a captured sprinkler: it is somebody's now.</summary>
    public static SceneObject BuildSparkle(SceneObject parent, Vector3 position, int seed)
    {
        var obj = Child(parent, "MaxFx");
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalEulerAngles = new Vector3(-90f, 0f, 0f);
        var ps = Emitter(obj, seed, 1.1f, new ParticleRange(1.2f, 2.4f), new ParticleRange(0.12f, 0.22f), 0f, 12);
        ps.Main.StartColor = EngineColor.FromHex("#FFF6B0");
        ps.Emission.RateOverTime = 8f;
        Cone(ps, 35f, 0.6f);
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
        var ps = Emitter(obj, seed, 2.5f, new ParticleRange(reach * 0.45f, reach * 1.05f), new ParticleRange(0.35f, 0.55f), 1.4f, 28);
        BurstOnce(ps, 28);
        Sphere(ps, 0.4f);
        Droplets(ps);
        var painter = Painter(obj, splats, 4.2f, 0.8f, 1.2f, true);
        var puddle = Puddle(obj, seed + 1, 3f, 6, 60f, 0.5f);
        var puddlePainter = Painter(puddle.SceneObject, splats, 7f, 0.8f, 1.1f, true);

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
        var ps = Emitter(obj, seed, 1f, new ParticleRange(3f, 5f), new ParticleRange(0.3f, 0.45f), 1f, 30);
        ps.Emission.RateOverTime = 26f;
        ps.Shape.Type = ParticleShapeType.Box;
        ps.Shape.BoxSize = new Vector3(0.8f, width, 0.1f);
        Droplets(ps);
        var fx = Fx(obj, ps, Painter(obj, splats, 3.4f, 0.85f, 1.15f, true));
        obj.SetActive(false);
        return fx;
    }
}
