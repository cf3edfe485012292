using System.Numerics;
using Drizzle.Engine.Particles;
using Drizzle.Engine.Physics;
using Drizzle.Engine.Rendering;
using Drizzle.Engine.Scene;
using Drizzle.Game.Paint;
using static Drizzle.Game.Templates.SceneKit;
using EngineColor = Drizzle.Engine.Rendering.Color;

namespace Drizzle.Game.Templates;

/// <summary>Small builders for the particle effects of characters, gimmicks and pick-ups.</summary>
internal static class ParticleKit
{
    /// <summary>A world-space particle system on <paramref name="obj"/>; what is not given keeps the system's defaults.</summary>
    public static ParticleSystem Emitter(SceneObject obj, int seed, ParticleRange lifetime, ParticleRange speed, ParticleRange size, float gravity, int max)
    {
        var ps = obj.AddComponent<ParticleSystem>();
        ps.RandomSeed = seed;
        var main = ps.Main;
        main.StartLifetime = lifetime;
        main.StartSpeed = speed;
        main.StartSize = size;
        main.GravityModifier = gravity;
        main.SimulationSpace = ParticleSimulationSpace.World;
        main.MaxParticles = max;
        return ps;
    }

    /// <summary>No steady flow: all <paramref name="count"/> particles go at once, each time the system plays.</summary>
    public static void BurstOnce(ParticleSystem ps, int count)
    {
        ps.Main.Duration = 0.5f;
        ps.Main.Looping = false;
        ps.Emission.RateOverTime = 0f;
        ps.Emission.AddBurst(0f, count);
    }

    public static void Cone(ParticleSystem ps, float angle, float radius)
    {
        ps.Shape.Type = ParticleShapeType.Cone;
        ps.Shape.Angle = angle;
        ps.Shape.Radius = radius;
    }

    public static void Sphere(ParticleSystem ps, float radius)
    {
        ps.Shape.Type = ParticleShapeType.Sphere;
        ps.Shape.Radius = radius;
    }

    /// <summary>Drops die where they land, and say where; they fall through the characters onto the floor.</summary>
    public static void Droplets(ParticleSystem ps)
    {
        ps.Main.StartColor = EngineColor.White;
        ps.Collision.Enabled = true;
        ps.Collision.LifetimeLoss = 1f;
        ps.Collision.SendCollisionMessages = true;
        ps.Collision.CollidesWith = PhysicsWorld.AllLayers & ~(1 << CharacterFx.CharacterLayer);
    }

    /// <summary>
    /// The puddle under a burst: a few heavy drops pushed out and down from a child that faces the floor,
    /// at 1 to <paramref name="topSpeed"/>.
    /// </summary>
    public static ParticleSystem Puddle(SceneObject parent, int seed, float topSpeed, int count, float angle, float radius)
    {
        var pool = Child(parent, "Puddle");
        pool.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        var ps = Emitter(pool, seed, 1.5f, new ParticleRange(1f, topSpeed), new ParticleRange(0.5f, 0.7f), 1.5f, count);
        BurstOnce(ps, count);
        Cone(ps, angle, radius);
        Droplets(ps);
        return ps;
    }

    /// <summary>Paints a random splat of the 4 x 2 sheet, turned at random, where each drop of <paramref name="obj"/> lands.</summary>
    public static ParticlePainter Painter(SceneObject obj, Texture2D splats, float scale, float min, float max, bool gimmick)
    {
        var painter = obj.AddComponent<ParticlePainter>();
        painter.gimmick = gimmick;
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

    /// <summary>The <see cref="FxColor"/> that colours and switches one system and its painter.</summary>
    public static FxColor Fx(SceneObject obj, ParticleSystem ps, ParticlePainter painter)
    {
        var fx = obj.AddComponent<FxColor>();
        fx.fxs = [ps];
        fx.painters = [painter];
        return fx;
    }
}
