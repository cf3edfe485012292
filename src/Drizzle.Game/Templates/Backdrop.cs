using System.Numerics;
using Drizzle.Engine;
using Drizzle.Engine.Rendering;
using Drizzle.Engine.Scene;
using Drizzle.Game.Services;
using EngineColor = Drizzle.Engine.Rendering.Color;
using static Drizzle.Game.Templates.SceneKit;

namespace Drizzle.Game.Templates;

/// <summary>
/// The world around the arena: sun, a wide meadow and rounded hills, trees and clouds far out.
/// The middle stays flat and empty for the stage.
/// </summary>
internal static class Backdrop
{
    // Nothing decorative comes closer to the centre than this, so a 60 x 60 arena (corners at 42) stays clear.
    private const float ClearRadius = 54f;

    // Everything out here is small on screen or far away: the full built-in tessellation would only cost.
    private static readonly Mesh FlowerMesh = Mesh.CreateSphere(6, 8);
    private static readonly Mesh PropMesh = Mesh.CreateSphere(10, 14);
    private static readonly Mesh CrownMesh = Mesh.CreateSphere(14, 20);
    private static readonly Mesh CloudMesh = Mesh.CreateSphere(12, 20);
    private static readonly Mesh HillMesh = Mesh.CreateSphere(18, 32);
    private static readonly Mesh PatchMesh = Mesh.CreateCylinder(24);
    private static readonly Mesh TrunkMesh = Mesh.CreateCylinder(12);

    // Scenery is merged into one mesh per colour and per cell of this size, so what is behind the camera
    // still drops out as a whole.
    private const float BatchCellSize = 120f;

    public const string Name = "Backdrop";

    public static SceneObject Build(World world)
    {
        var render = world.Render;
        render.FogStart = 110f;
        render.FogEnd = 420f;

        var root = new SceneObject(Name);

        var sun = Child(root, "Sun");
        sun.Transform.LocalEulerAngles = new Vector3(52f, -35f, 0f);
        sun.AddComponent<Light>().Intensity = 0.85f;
        // The first level's sky until the colour themes give each level its own.
        ColorManager.SetSky(render, root, StageColorSettings.Load(world.Resources).Theme(1));

        // Just under the stage's floor, so the arena sits on top of it.
        Shape(root, "Ground", Mesh.Plane, new Vector3(0f, -0.05f, 0f), new Vector3(900f, 1f, 900f), Palette.Grass, 0f);

        BuildMeadow(root);
        BuildHills(root);
        BuildTrees(root);
        BuildRocksAndBushes(root);
        BuildClouds(root);
        // The sun is a light, not a mesh, so batching leaves it alone.
        StaticBatch.Combine(root, BatchCellSize);
        return root;
    }

    public static SceneObject BuildCamera()
    {
        var obj = new SceneObject("Main Camera");
        // Behind and above the middle, looking down at about 35 degrees.
        obj.Transform.LocalPosition = new Vector3(0f, 34f, -47f);
        obj.Transform.LookAt(new Vector3(0f, 0f, 2f));
        var camera = obj.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.NearClip = 0.3f;
        camera.FarClip = 900f;
        // The player hears the world from where they look at it.
        obj.AddComponent<Drizzle.Engine.Audio.AudioListener>();
        // The camera manager's virtual cameras say where it goes from the first rebuild on.
        obj.AddComponent<CameraRig>();
        return obj;
    }

    /// <summary>Patches of lighter and darker grass and little clusters of flowers, so the meadow is not one flat sheet.</summary>
    private static void BuildMeadow(SceneObject root)
    {
        var meadow = Child(root, "Meadow");
        for (var i = 0; i < 36; i++)
        {
            var angle = (i * 61.8f) % 360f;
            var distance = ClearRadius + 14f + (Hash(i, 13) * 150f);
            var size = 10f + (Hash(i, 14) * 22f);
            var color = i % 2 == 0 ? Palette.GrassLight : Palette.GrassDark;
            Shape(meadow, "Patch", PatchMesh, OnRing(angle, distance, -0.02f), new Vector3(size, 0.1f, size * 0.7f), color, 0f);
        }
        for (var i = 0; i < 18; i++)
        {
            var centre = OnRing((i * 83.1f) % 360f, ClearRadius + 4f + (Hash(i, 15) * 50f), 0f);
            var color = Palette.Flowers[i % Palette.Flowers.Length];
            for (var f = 0; f < 5; f++)
            {
                var offset = new Vector3((Hash(i * 5 + f, 16) - 0.5f) * 3f, 0.25f, (Hash(i * 5 + f, 17) - 0.5f) * 3f);
                Shape(meadow, "Flower", FlowerMesh, centre + offset, new Vector3(0.45f, 0.45f, 0.45f), color, 0.3f);
            }
        }
    }

    private static void BuildHills(SceneObject root)
    {
        var hills = Child(root, "Hills");
        EngineColor[] colors = [Palette.HillA, Palette.HillB, Palette.HillC];
        for (var i = 0; i < 14; i++)
        {
            var angle = (i * 360f / 14f) + (Hash(i, 1) * 14f);
            var distance = 170f + (Hash(i, 2) * 110f);
            var width = 70f + (Hash(i, 3) * 70f);
            var height = 22f + (Hash(i, 4) * 26f);
            var position = OnRing(angle, distance, -height * 0.2f);
            Shape(hills, "Hill", HillMesh, position, new Vector3(width, height, width * 0.8f), colors[i % 3], 0.05f);
        }
    }

    private static void BuildTrees(SceneObject root)
    {
        var trees = Child(root, "Trees");
        EngineColor[] crowns = [Palette.CrownA, Palette.CrownB, Palette.CrownC];
        for (var i = 0; i < 40; i++)
        {
            var angle = (i * 137.5f) % 360f;
            var distance = ClearRadius + 6f + (Hash(i, 5) * 70f);
            var size = 0.8f + (Hash(i, 6) * 0.6f);
            var tree = Child(trees, "Tree");
            tree.Transform.LocalPosition = OnRing(angle, distance, 0f);
            tree.Transform.LocalScale = new Vector3(size, size, size);
            Shape(tree, "Trunk", TrunkMesh, new Vector3(0f, 1.6f, 0f), new Vector3(0.9f, 3.2f, 0.9f), Palette.Trunk, 0.1f);
            var crown = crowns[i % 3];
            Shape(tree, "Crown", CrownMesh, new Vector3(0f, 4.6f, 0f), new Vector3(4.6f, 4.2f, 4.6f), crown, 0.25f);
            if (i % 2 == 0)
                Shape(tree, "CrownTop", CrownMesh, new Vector3(0.5f, 6.6f, -0.3f), new Vector3(3f, 2.8f, 3f), crown, 0.25f);
        }
    }

    private static void BuildRocksAndBushes(SceneObject root)
    {
        var props = Child(root, "Props");
        for (var i = 0; i < 24; i++)
        {
            var angle = (i * 97.3f) % 360f;
            var distance = ClearRadius + (Hash(i, 7) * 60f);
            var size = 1.4f + (Hash(i, 8) * 1.8f);
            if (i % 3 == 0)
                Shape(props, "Rock", PropMesh, OnRing(angle, distance, size * 0.15f), new Vector3(size * 1.4f, size * 0.8f, size), Palette.Rock, 0.3f);
            else
                Shape(props, "Bush", PropMesh, OnRing(angle, distance, size * 0.3f), new Vector3(size * 1.6f, size, size * 1.4f), Palette.Bush, 0.2f);
        }
    }

    private static void BuildClouds(SceneObject root)
    {
        var clouds = Child(root, "Clouds");
        for (var i = 0; i < 7; i++)
        {
            var cloud = Child(clouds, "Cloud");
            var x = -180f + (i * 60f) + (Hash(i, 9) * 20f);
            cloud.Transform.LocalPosition = new Vector3(x, 58f + (Hash(i, 10) * 22f), 200f + (Hash(i, 11) * 80f));
            var size = 1f + (Hash(i, 12) * 0.8f);
            cloud.Transform.LocalScale = new Vector3(size, size, size);
            Shape(cloud, "Puff", CloudMesh, Vector3.Zero, new Vector3(22f, 9f, 12f), Palette.Cloud, 0f);
            Shape(cloud, "Puff", CloudMesh, new Vector3(-8f, 2.5f, 0f), new Vector3(12f, 10f, 10f), Palette.Cloud, 0f);
            Shape(cloud, "Puff", CloudMesh, new Vector3(6f, 4f, 1f), new Vector3(14f, 11f, 10f), Palette.Cloud, 0f);
        }
    }

    private static Vector3 OnRing(float degrees, float distance, float y)
    {
        var r = degrees * MathUtil.Deg2Rad;
        return new Vector3(MathF.Sin(r) * distance, y, MathF.Cos(r) * distance);
    }

    /// <summary>A fixed scatter from 0 to 1, so the scenery is the same every run and never touches the game's generator.</summary>
    private static float Hash(int i, int salt)
    {
        var h = unchecked((uint)((i * 73856093) ^ (salt * 19349663)));
        h ^= h >> 13;
        h = unchecked(h * 0x5bd1e995u);
        h ^= h >> 15;
        return (h & 0xFFFF) / 65535f;
    }
}
