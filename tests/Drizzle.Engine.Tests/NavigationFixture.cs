using System.Numerics;
using Drizzle.Engine.Navigation;
using Drizzle.Engine.Physics;
using Drizzle.Engine.Scene;

namespace Drizzle.Engine.Tests;

/// <summary>Small arenas for the navigation tests: a ground box with its top at y = 0 and walls on it.</summary>
internal static class NavigationFixture
{
    public static readonly NavGridSettings Fine = new() { CellSize = 0.25f, AgentRadius = 0.5f };

    /// <summary>A square ground of <paramref name="size"/> centred on the origin, already in the world.</summary>
    public static SceneObject Arena(World world, float size = 20f)
    {
        var root = world.Scene.Create("arena");
        Solid(root, "ground", new Vector3(0f, -0.5f, 0f), new Vector3(size, 1f, size));
        return root;
    }

    /// <summary>A box standing on the ground: <paramref name="center"/> is in plan, the height sits on y = 0.</summary>
    public static SceneObject Wall(SceneObject parent, float x, float z, float sizeX, float sizeZ, float height = 2f, float yaw = 0f)
    {
        var wall = Solid(parent, "wall", new Vector3(x, height * 0.5f, z), new Vector3(sizeX, height, sizeZ));
        wall.Transform.LocalEulerAngles = new Vector3(0f, yaw, 0f);
        return wall;
    }

    public static SceneObject Solid(SceneObject parent, string name, Vector3 position, Vector3 size)
    {
        var obj = new SceneObject(name);
        obj.Transform.LocalPosition = position;
        obj.AddComponent(new BoxCollider { Size = size });
        obj.Transform.SetParent(parent.Transform);
        return obj;
    }

    public static NavAgent Agent(World world, Vector3 at, float speed = 4f)
    {
        var obj = new SceneObject("agent");
        obj.Transform.Position = at;
        var agent = obj.AddComponent(new NavAgent { Speed = speed, Acceleration = 20f, AngularSpeed = 720f });
        world.Scene.Add(obj);
        return agent;
    }

    /// <summary>Steps until the agent has arrived (nothing pending, nothing left) or the frames run out; returns the frames taken.</summary>
    public static int WalkUntilArrived(World world, NavAgent agent, int maxFrames, Action? everyFrame = null)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            world.Step(Frames.Dt);
            everyFrame?.Invoke();
            if (!agent.PathPending && agent.HasPath && agent.RemainingDistance < 1e-3f && agent.Velocity == Vector3.Zero) return i + 1;
        }
        return maxFrames;
    }

    public static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
}
