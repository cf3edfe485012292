/*
 * Checks that ParticleToTarget draws particles toward a UI element on screen as their life runs
 * out, and that it disables itself when there is no particle system beside it. The main test sets
 * up a camera, a canvas target and a silent emitter, steps once, then plants a single particle and
 * steps again. It projects the particle's start and its new place to the screen and compares the
 * new place with a point on the straight line to the target.
 */
using System.Numerics;
using Drizzle.Engine;
using Drizzle.Engine.Particles;
using Drizzle.Engine.Rendering;
using Drizzle.Engine.Scene;
using Drizzle.Engine.UI;
using Drizzle.Game.UI;

namespace Drizzle.Game.Tests;

public sealed class ParticleToTargetTests
{
    /// <summary>
    /// The same size goes to the UI and to WorldToScreenPoint, so projected points and the target's
    /// rectangle are in the same pixels.
    /// </summary>
    private const float Width = 1280f;
    private const float Height = 720f;
    private const float Life = 2f;

    [Theory]
    // Share of life left after the frame (a hair: about to die), and whether the emitter keeps its particles in its own frame.
    [InlineData(1f, ParticleSimulationSpace.World)]
    [InlineData(0.5f, ParticleSimulationSpace.World)]
    [InlineData(0.01f, ParticleSimulationSpace.World)]
    [InlineData(1f, ParticleSimulationSpace.Local)]
    [InlineData(0.25f, ParticleSimulationSpace.Local)]
    [InlineData(0.01f, ParticleSimulationSpace.Local)]
    public void ParticlesCloseOnTheTargetAsTheirLifeRunsOut(float lifeLeft, ParticleSimulationSpace space)
    {
        using var world = new World(new WorldOptions { ContentRoot = ScoreTests.ContentRoot() });
        world.Ui.ScreenWidth = Width;
        world.Ui.ScreenHeight = Height;
        var cameraObj = new SceneObject("Main Camera");
        var camera = cameraObj.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        cameraObj.Transform.Position = new Vector3(0f, 8f, -10f);
        cameraObj.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f);
        world.Scene.Add(cameraObj);

        // The coin icon's stand-in: a small square near the top-right corner of the canvas.
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var targetObj = new SceneObject("Target");
        var target = targetObj.AddComponent<RectTransform>();
        target.AnchorMin = target.AnchorMax = new Vector2(1f, 1f);
        target.SizeDelta = new Vector2(80f, 80f);
        target.AnchoredPosition = new Vector2(-200f, -120f);
        targetObj.Transform.SetParent(canvas.Transform);
        world.Scene.Add(canvas);

        var fxObj = new SceneObject("Sparks");
        fxObj.Transform.Position = new Vector3(2f, 1f, 6f);
        fxObj.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.1f);
        var system = fxObj.AddComponent<ParticleSystem>();
        system.Main.SimulationSpace = space;
        // No speed and no emission: any movement of the planted particle comes from the steering.
        system.Main.StartSpeed = 0f;
        system.Emission.Enabled = false;
        var steer = fxObj.AddComponent<ParticleToTarget>();
        steer.target = target;
        world.Scene.Add(fxObj);
        world.Step(1f / 60f);

        // One still particle whose life, once this frame has aged it, is the share asked for.
        var worldStart = new Vector3(-3f, 0.5f, 4f);
        // Undoes the emitter's position, then its rotation (the conjugate inverts a unit
        // quaternion), so both spaces start from the same world point. The reading below applies
        // the reverse.
        var start = space == ParticleSimulationSpace.Local
            ? Vector3.Transform(worldStart - fxObj.Transform.Position, Quaternion.Conjugate(fxObj.Transform.Rotation))
            : worldStart;
        var dt = 1f / 60f;
        // The step takes dt off the life, so dt is added beforehand: for a share of 0.5 it goes in
        // as 1 + 1/60 and comes out as 1. At 0.01 it still has 0.02 seconds left, so it must
        // survive the frame.
        system.SetParticles([new Particle { Position = start, StartLifetime = Life, RemainingLifetime = (lifeLeft * Life) + dt, Size = 0.2f }], 1);
        world.Step(dt);

        var read = new Particle[1];
        Assert.Equal(1, system.GetParticles(read));
        var p = read[0].Position;
        var now = space == ParticleSimulationSpace.Local ? fxObj.Transform.Position + Vector3.Transform(p, fxObj.Transform.Rotation) : p;
        var screenStart = camera.WorldToScreenPoint(worldStart, Width, Height);
        var screenNow = camera.WorldToScreenPoint(now, Width, Height);
        // LayoutRect is in canvas units; the scale turns its centre into screen pixels.
        var goal = target.LayoutRect.Center * world.Ui.CanvasScale;
        // The distance left shrinks with the life left: all of it at a share of 1, half at 0.5, a
        // hundredth at 0.01.
        var expected = goal + ((new Vector2(screenStart.X, screenStart.Y) - goal) * (read[0].RemainingLifetime / Life));

        // It keeps its depth, so on screen it slides straight along the line to the icon.
        Assert.Equal(screenStart.Z, screenNow.Z, 3);
        Assert.Equal(expected.X, screenNow.X, 1);
        Assert.Equal(expected.Y, screenNow.Y, 1);
    }

    [Fact]
    public void WithoutAParticleSystemItSwitchesItselfOff()
    {
        using var world = new World(new WorldOptions { ContentRoot = ScoreTests.ContentRoot() });
        var obj = new SceneObject("Nothing to steer");
        var steer = obj.AddComponent<ParticleToTarget>();
        world.Scene.Add(obj);
        world.Step(1f / 60f);
        Assert.False(steer.Enabled);
    }
}
