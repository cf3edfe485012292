/*
 * Lays out a bare test stage in the world passed in: a box as ground, a nav grid built over it,
 * and four tagged points to head for.
 */
using System.Numerics;
using Common;
using Drizzle.Engine;
using Drizzle.Engine.Navigation;
using Drizzle.Engine.Physics;
using Drizzle.Engine.Scene;
using ParameterName;

namespace Drizzle.Game.Tests;

/// <summary>A flat, walkable 40 x 40 floor with its navigation grid and four move points 10 units out on the axes.</summary>
internal static class FlatArena
{
    public static void Build(World world)
    {
        var ground = new SceneObject("Ground");
        var surface = ground.AddComponent(new NavSurface { Settings = new NavGridSettings { CellSize = 0.5f, AgentRadius = 0.5f } });
        var floor = new SceneObject("Floor");
        // Lowers the 1-unit-thick box by half its height, so its top lies at y = 0, level with the
        // move points.
        floor.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent(new BoxCollider { Size = new Vector3(40f, 1f, 40f) });
        floor.Transform.SetParent(ground.Transform);
        world.Scene.Add(ground);
        // Comes after the floor is parented and added, so the grid has ground to find.
        surface.Build();

        foreach (var p in new[] { new Vector3(10f, 0f, 0f), new Vector3(-10f, 0f, 0f), new Vector3(0f, 0f, 10f), new Vector3(0f, 0f, -10f) })
        {
            var point = new SceneObject("MovePoint") { Tag = TagNames.Of(TagName.movePoint) };
            point.Transform.Position = p;
            world.Scene.Add(point);
        }
    }
}
