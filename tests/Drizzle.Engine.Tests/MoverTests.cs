using System.Numerics;
using Drizzle.Engine.Physics;
using Drizzle.Engine.Scene;

namespace Drizzle.Engine.Tests;

/// <summary>Walks its mover at <see cref="Speed"/> with gravity, on the fixed step or on the frame.</summary>
internal sealed class Walker : Component
{
    public Vector3 Speed { get; set; }

    public bool OnFixedStep { get; set; } = true;

    public List<bool> Grounded { get; } = [];

    public List<Vector3> Positions { get; } = [];

    private float _fall;

    protected internal override void OnFixedUpdate()
    {
        if (OnFixedStep) Walk();
    }

    protected internal override void OnUpdate()
    {
        if (!OnFixedStep) Walk();
    }

    private void Walk()
    {
        var mover = GetComponent<CharacterMover>()!;
        var dt = Time.DeltaTime;
        if (mover.IsGrounded) _fall = 0f;
        _fall -= 20f * dt;
        mover.Move((Speed + new Vector3(0f, _fall, 0f)) * dt);
        Grounded.Add(mover.IsGrounded);
        Positions.Add(Transform.Position);
    }
}

public class MoverTests
{
    /// <summary>A floor whose top is y = 0 and a mover of radius 0.5 and height 2 standing on it at the origin.</summary>
    private static (World World, Walker Walker) Stage(Vector3 speed, bool onFixedStep = true, float stepOffset = 0.3f)
    {
        var world = new World();
        Solid(world, "floor", new BoxCollider { Size = new Vector3(200f, 1f, 200f) }, new Vector3(0f, -0.5f, 0f));
        var obj = new SceneObject("mover");
        obj.Transform.Position = new Vector3(0f, 1f, 0f);
        obj.AddComponent(new CharacterMover { StepOffset = stepOffset });
        var walker = obj.AddComponent(new Walker { Speed = speed, OnFixedStep = onFixedStep });
        world.Scene.Add(obj);
        return (world, walker);
    }

    private static SceneObject Solid(World world, string name, Collider c, Vector3 at, Vector3 euler = default)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = at;
        obj.Transform.LocalEulerAngles = euler;
        obj.AddComponent(c);
        return world.Scene.Add(obj);
    }

    /// <summary>One second at 30 units per second towards x, 10 along the wall; the wall's near face is x = 5.</summary>
    [Theory]
    [InlineData("box", true)]
    [InlineData("box", false)]
    [InlineData("thin box", true)]
    [InlineData("thin box", false)]
    [InlineData("mesh", true)]
    [InlineData("mesh", false)]
    [InlineData("trigger", true)]
    public void AMoverAtThirtyUnitsASecondStopsAtAWallAndSlidesAlongIt(string wall, bool onFixedStep)
    {
        var (world, walker) = Stage(new Vector3(30f, 0f, 10f), onFixedStep);
        using var _ = world;
        switch (wall)
        {
            case "box": Solid(world, wall, new BoxCollider { Size = new Vector3(1f, 4f, 60f) }, new Vector3(5.5f, 2f, 0f)); break;
            case "thin box": Solid(world, wall, new BoxCollider { Size = new Vector3(0.02f, 4f, 60f) }, new Vector3(5.01f, 2f, 0f)); break;
            case "trigger": Solid(world, wall, new BoxCollider { Size = new Vector3(1f, 4f, 60f), IsTrigger = true }, new Vector3(5.5f, 2f, 0f)); break;
            default:
                var m = new MeshCollider();
                m.SetTriangles([new(5f, 0f, -30f), new(5f, 4f, -30f), new(5f, 4f, 30f), new(5f, 0f, 30f)], [0, 1, 2, 0, 2, 3]);
                Solid(world, wall, m, Vector3.Zero);
                break;
        }

        // Frames of a quarter second: each move is 7.5 units, fifteen radii, in one call.
        for (var i = 0; i < (onFixedStep ? 50 : 4); i++) world.Step(onFixedStep ? 0.02f : 0.25f);

        var p = walker.Transform.Position;
        if (wall == "trigger") Assert.Equal(30f, p.X, 0.05f);
        else Assert.InRange(p.X, 4.45f, 4.5f + 1e-3f);
        Assert.Equal(10f, p.Z, 0.05f);
        Assert.Equal(1f, p.Y, 0.01f);
        if (wall != "trigger") Assert.All(walker.Positions, q => Assert.True(q.X <= 4.5f + 1e-3f, $"went through to {q}"));
        Assert.All(walker.Grounded.Skip(1), Assert.True);
    }

    [Theory]
    [InlineData(0.1f, 0.3f, true)]
    [InlineData(0.25f, 0.3f, true)]
    [InlineData(0.25f, 0f, false)]
    [InlineData(0.6f, 0.3f, false)]
    [InlineData(1f, 0.3f, false)]
    public void AMoverClimbsStepsUpToItsStepOffsetAndStopsAtTallerOnes(float height, float stepOffset, bool climbs)
    {
        var (world, walker) = Stage(new Vector3(3f, 0f, 0f), stepOffset: stepOffset);
        using var _ = world;
        // The step's face stands at x = 2; its top is flat and wide.
        Solid(world, "step", new BoxCollider { Size = new Vector3(8f, height, 10f) }, new Vector3(6f, height * 0.5f, 0f));
        world.Run(120);

        var p = walker.Transform.Position;
        if (climbs)
        {
            Assert.Equal(6f, p.X, 0.05f);
            Assert.Equal(1f + height, p.Y, 0.01f);
            Assert.True(walker.GetComponent<CharacterMover>()!.IsGrounded);
        }
        else
        {
            // Against the face, or against the edge of a low step.
            Assert.InRange(p.X, 1.45f, 1.57f);
            Assert.Equal(1f, p.Y, 0.01f);
            Assert.Equal(CollisionFlags.Sides | CollisionFlags.Below, walker.GetComponent<CharacterMover>()!.CollisionFlags);
        }
    }

    /// <summary>A ramp of triangles rising from the floor at x = 2; the mover walks at it for two seconds.</summary>
    [Theory]
    [InlineData(30f, true)]
    [InlineData(44f, true)]
    [InlineData(50f, false)]
    [InlineData(70f, false)]
    public void AMoverWalksUpSlopesUpToItsSlopeLimit(float degrees, bool climbs)
    {
        var (world, walker) = Stage(new Vector3(3f, 0f, 0f));
        using var _ = world;
        var top = 10f * MathF.Tan(degrees * MathF.PI / 180f);
        var ramp = new MeshCollider();
        ramp.SetTriangles([new(2f, 0f, -5f), new(12f, top, -5f), new(12f, top, 5f), new(2f, 0f, 5f)], [0, 1, 2, 0, 2, 3]);
        Solid(world, "ramp", ramp, Vector3.Zero);
        world.Run(120);

        var p = walker.Transform.Position;
        if (climbs)
        {
            Assert.Equal(6f, p.X, 0.05f);
            // Resting on the slope: the bottom ball's centre is a radius away along the slope's normal.
            var rad = degrees * MathF.PI / 180f;
            Assert.Equal(((p.X - 2f) * MathF.Tan(rad)) + (0.5f / MathF.Cos(rad)) + 0.5f, p.Y, 0.02f);
        }
        else
        {
            Assert.InRange(p.X, 1.5f, 2f);
            Assert.Equal(1f, p.Y, 0.01f);
        }
    }

    /// <summary>Gravity goes into every move; the mover must stay on the ground and not drift.</summary>
    [Theory]
    [InlineData("box floor", 0f)]
    [InlineData("mesh floor", 4f)]
    [InlineData("slope", 0f)]
    [InlineData("slope", -4f)]
    public void AMoverStaysGroundedOnFloorsAndSlopes(string ground, float speed)
    {
        var (world, walker) = Stage(new Vector3(speed, 0f, 0f));
        using var _ = world;
        var floor = world.Scene.Find("floor")!;
        var slope = 0f;
        switch (ground)
        {
            case "mesh floor":
                // A 40 x 40 plane of 20 x 20 cells, a hair above the box floor.
                floor.SetActive(false);
                var plane = Rendering.Mesh.CreatePlane(20, 20, cellsAsSubMeshes: false);
                var m = new MeshCollider();
                m.SetMesh(plane);
                Solid(world, "plane", m, Vector3.Zero).Transform.LocalScale = new Vector3(40f, 1f, 40f);
                break;
            case "slope":
                // Rising 20 degrees towards +x through the origin.
                floor.SetActive(false);
                var ramp = Solid(world, "slope", new BoxCollider { Size = new Vector3(60f, 1f, 20f) }, new Vector3(0f, -0.5f / MathF.Cos(20f * MathF.PI / 180f), 0f), new Vector3(0f, 0f, 20f));
                slope = ramp.Transform.Right.Y / ramp.Transform.Right.X;
                walker.Transform.Position = new Vector3(0f, 1.2f, 0f);
                break;
        }
        world.Run(120);

        Assert.All(walker.Grounded.Skip(10), Assert.True);
        var settled = walker.Positions[10];
        var last = walker.Positions[^1];
        var travelled = last.X - settled.X;
        Assert.Equal(speed * (walker.Positions.Count - 11) * 0.02f, travelled, 0.05f);
        Assert.Equal(settled.Z, last.Z, 1e-3f);
        Assert.Equal(settled.Y + (travelled * slope), last.Y, 0.02f);
        if (ground != "slope") Assert.Equal(1f, last.Y, 0.01f);
    }
}
