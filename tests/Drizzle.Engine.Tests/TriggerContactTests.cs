/*
 * Checks that a moving body touching a solid collider raises enter once and then stay on both
 * objects, and that the contacts agree from either side. CollisionLog sits on each object and
 * writes its calls into one shared list, so the list shows the order between objects as well.
 * Resting builds a world with a body just above a floor, and the tests step it by hand and read
 * the list after each stretch.
 */
using System.Numerics;
using Drizzle.Engine.Physics;
using Drizzle.Engine.Scene;

namespace Drizzle.Engine.Tests;

/// <summary>Writes each collision call as "label:enter:other" and keeps the contacts of the last one.</summary>
internal sealed class CollisionLog(List<string> log, string label) : Component
{
    public List<ContactPoint> Contacts { get; } = [];

    protected internal override void OnCollisionEnter(Collision collision) => Record("enter", collision);

    protected internal override void OnCollisionStay(Collision collision) => Record("stay", collision);

    private void Record(string call, Collision collision)
    {
        log.Add($"{label}:{call}:{collision.Collider.Name}");
        // The list is reused for each call. The test that expects a single contact after three
        // steps relies on GetContacts replacing its contents and not adding to them.
        collision.GetContacts(Contacts);
    }
}

/// <summary>Contacts between moving bodies and solid colliders: when they are raised, and what they carry.</summary>
public class TriggerContactTests
{
    private const float Tol = 0.02f;

    /// <summary>
    /// Each floor has its surface at y = 0 below the body, so one expected contact point, (0.3, 0,
    /// -0.2), serves all pairs. The caller owns the world and disposes it.
    /// </summary>
    private static (World World, List<string> Log, SceneObject Body, SceneObject Floor) Resting(string body, string floor)
    {
        var world = new World();
        var log = new List<string>();
        var f = new SceneObject("floor");
        switch (floor)
        {
            case "box":
                // One unit thick and centred at -0.5, so the top face lies at y = 0.
                f.Transform.Position = new Vector3(0f, -0.5f, 0f);
                f.AddComponent(new BoxCollider { Size = new Vector3(20f, 1f, 20f) });
                break;
            case "mesh":
                f.AddComponent(TriggerTests.Quad(20f));
                break;
            default:
                // A big ball whose top is right under the body.
                f.Transform.Position = new Vector3(0.3f, -5f, -0.2f);
                f.AddComponent(new SphereCollider { Radius = 5f });
                break;
        }
        f.AddComponent(new CollisionLog(log, "floor"));
        world.Scene.Add(f);

        // Resting a hair above the floor, inside the contact offset.
        var b = new SceneObject("body");
        Collider c = body switch
        {
            "sphere" => new SphereCollider { Radius = 0.5f },
            "capsule" => new CapsuleCollider { Radius = 0.5f, Height = 2f },
            _ => new BoxCollider(),
        };
        // Without this flag the pair would stay silent, since contacts are raised only when a
        // moving body takes part.
        c.IsMovingBody = true;
        b.AddComponent(c);
        b.AddComponent(new CollisionLog(log, "body"));
        // The centre is half the body's height above the floor plus a gap of 0.005: 1.005 for the
        // capsule of height 2, 0.505 for the others.
        b.Transform.Position = new Vector3(0.3f, (body == "capsule" ? 1f : 0.5f) + 0.005f, -0.2f);
        world.Scene.Add(b);
        return (world, log, b, f);
    }

    [Theory]
    [InlineData("sphere", "box")]
    [InlineData("sphere", "mesh")]
    [InlineData("sphere", "ball")]
    [InlineData("capsule", "box")]
    [InlineData("capsule", "mesh")]
    [InlineData("capsule", "ball")]
    [InlineData("box", "box")]
    [InlineData("box", "mesh")]
    [InlineData("box", "ball")]
    public void ABodyOnAFloorRaisesEnterThenStayOnBothWithThePointAndNormalsOfTheStep(string body, string floor)
    {
        var (world, log, b, f) = Resting(body, floor);
        using var _ = world;
        world.Step(0.02f);
        Assert.Equal(["floor:enter:body", "body:enter:floor"], log);
        log.Clear();
        world.Step(0.02f);
        world.Step(0.02f);
        // Two steps give two pairs of stay calls, with no second enter while the touch lasts.
        Assert.Equal(["floor:stay:body", "body:stay:floor", "floor:stay:body", "body:stay:floor"], log);

        // Each point lies where they touch; each side's normal points out of the other one.
        var mine = b.GetComponent<CollisionLog>()!.Contacts;
        var theirs = f.GetComponent<CollisionLog>()!.Contacts;
        var expected = new Vector3(0.3f, 0f, -0.2f);
        // A round body meets the floor in one point, while a box may report several, of which at
        // least one has to be near the expected point.
        if (body != "box") Assert.Single(mine);
        Assert.Contains(mine, c => Vector3.Distance(c.Point, expected) < Tol);
        Assert.Equal(mine.Count, theirs.Count);
        for (var i = 0; i < mine.Count; i++)
        {
            // A dot product above 0.98 lets the normal lean about 11 degrees from straight up at
            // most.
            Assert.True(Vector3.Dot(mine[i].Normal, Vector3.UnitY) > 0.98f, $"normal {mine[i].Normal}");
            AssertNear(mine[i].Point, theirs[i].Point, 1e-5f);
            // Both sides list the same points in the same order, with the normals reversed.
            AssertNear(-mine[i].Normal, theirs[i].Normal, 1e-5f);
            Assert.Same(b.GetComponent<Collider>(), mine[i].ThisCollider);
            Assert.Same(f.GetComponent<Collider>(), mine[i].OtherCollider);
            Assert.Same(b.GetComponent<Collider>(), theirs[i].OtherCollider);
        }

        // Lifted off, the touch ends quietly; put back, it begins again.
        log.Clear();
        b.Transform.Position += new Vector3(0f, 1f, 0f);
        world.Step(0.02f);
        // The log has no exit entry to write, so the end of the touch shows only in the next touch
        // being an enter again and not a stay.
        Assert.Empty(log);
        b.Transform.Position -= new Vector3(0f, 1f, 0f);
        world.Step(0.02f);
        Assert.Equal(["floor:enter:body", "body:enter:floor"], log);
    }

    [Fact]
    public void OnlyMovingBodiesReportContactsAndTriggersNever()
    {
        using var world = new World();
        var log = new List<string>();
        SceneObject Add(string name, Collider c, Vector3 at)
        {
            var o = new SceneObject(name);
            o.Transform.Position = at;
            o.AddComponent(c);
            o.AddComponent(new CollisionLog(log, name));
            return world.Scene.Add(o);
        }
        Add("wall", new BoxCollider(), Vector3.Zero);
        // The two unit boxes share the face at x = 0.5, so they do touch, but neither is a moving
        // body.
        Add("prop", new BoxCollider(), new Vector3(1f, 0f, 0f));
        // Moving and near enough to touch the wall, as "off" shows at the same distance on the
        // other side, but a trigger, so it must stay out of the log.
        Add("ball", new SphereCollider { IsMovingBody = true, IsTrigger = true }, new Vector3(0f, 0.9f, 0f));
        var switched = Add("off", new SphereCollider { IsMovingBody = true }, new Vector3(0f, -0.9f, 0f));
        switched.GetComponent<Collider>()!.Enabled = false;
        world.Run(5);
        Assert.Empty(log);

        // Switching the collider on counts as the start of a touch: the next step raises enter
        // though nothing has moved.
        switched.GetComponent<Collider>()!.Enabled = true;
        world.Step(0.02f);
        Assert.Equal(["wall:enter:off", "off:enter:wall"], log);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tol) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");
}
