using System.Numerics;
using Drizzle.Engine;
using Drizzle.Engine.Raylib;
using Drizzle.Engine.Rendering;
using Drizzle.Engine.Scene;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineColor = Drizzle.Engine.Rendering.Color;
using EngineMaterial = Drizzle.Engine.Rendering.Material;

namespace Drizzle.Desktop.Tests;

/// <summary>The scene's opaque meshes wait and go smallest first; what shows on screen must not change.</summary>
[Collection(nameof(InProcessWindowCollection))]
public sealed class SceneOrderWindowTests
{
    private const int Side = 64;

    [WindowFact]
    public void A_see_through_pane_after_waiting_opaque_meshes_shows_them_and_the_nearer_one_stays_in_front()
    {
        var pixels = Render(world =>
        {
            // The wall and the block are held back when they come; the pane after them must not go down first, or its
            // depth would keep the wall out and the blue sky would show through it instead.
            world.Scene.Add(Box("Wall", new Vector3(0f, 0f, 6f), new Vector3(20f, 20f, 1f), new EngineColor(0.9f, 0.1f, 0.1f)));
            // A small block in front of the wall's middle: drawn before the larger wall, which must not cover it.
            world.Scene.Add(Box("Block", new Vector3(0f, 0f, 4f), new Vector3(0.2f, 0.2f, 0.2f), new EngineColor(0.1f, 0.9f, 0.1f)));
            world.Scene.Add(Box("Pane", Vector3.Zero, new Vector3(4f, 4f, 0.1f), new EngineColor(1f, 1f, 1f, 0.5f)));
        });
        var throughPane = pixels[(Side / 2 * Side) + (Side / 4)];
        Assert.True(throughPane.R > throughPane.B + 50, $"({throughPane.R}, {throughPane.G}, {throughPane.B}) is not the red wall through the pane");
        var middle = pixels[(Side / 2 * Side) + (Side / 2)];
        Assert.True(middle.G > middle.R + 50, $"({middle.R}, {middle.G}, {middle.B}) is not the green block in front of the wall");
    }

    private static SceneObject Box(string name, Vector3 position, Vector3 scale, EngineColor color)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        obj.Transform.LocalScale = scale;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = Drizzle.Engine.Rendering.Mesh.Box;
        renderer.Material = new EngineMaterial { Color = color };
        return obj;
    }

    /// <summary>The scene <paramref name="build"/> makes, seen from 10 m in front of the origin along +z, as y-down pixels.</summary>
    private static Raylib_cs.Color[] Render(Action<World> build)
    {
        using var world = new World(new WorldOptions());
        world.Render.SkyTop = world.Render.SkyHorizon = new EngineColor(0.1f, 0.2f, 0.9f);
        world.Render.FogStart = 500f;
        world.Render.FogEnd = 600f;
        var eye = new SceneObject("Camera");
        eye.AddComponent<Camera>().FieldOfView = 40f;
        eye.Transform.Position = new Vector3(0f, 0f, -10f);
        world.Scene.Add(eye);
        build(world);
        world.Step(1f / 60f);

        SetConfigFlags(ConfigFlags.HiddenWindow);
        InitWindow(Side, Side, "scene order");
        try
        {
            using var renderer = new SceneRenderer();
            var target = LoadRenderTexture(Side, Side);
            BeginTextureMode(target);
            renderer.Draw(world, Side, Side);
            var pixels = TargetPixels.Read(Side, Side);
            EndTextureMode();
            UnloadRenderTexture(target);
            return pixels;
        }
        finally
        {
            CloseWindow();
        }
    }
}
