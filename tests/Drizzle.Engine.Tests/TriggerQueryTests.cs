/*
 * Checks sphere casts, sphere overlaps and closest points against a ball, a turned box, a capsule
 * and a flat mesh. Place builds one of these shapes in a world, and the theory tables hold answers
 * worked out from plain geometry, which the engine must match within Tol. The other tests put
 * several shapes in one world to check which one is chosen, in what order they are listed and when
 * triggers count. The queries run straight after placing, without stepping the world.
 */
using System.Numerics;
using Drizzle.Engine.Physics;
using Drizzle.Engine.Scene;

namespace Drizzle.Engine.Tests;

/// <summary>Sphere casts, sphere overlaps and closest points against each kind of shape.</summary>
public class TriggerQueryTests
{
    private const float Tol = 1e-3f;

    /// <summary>
    /// The kind also becomes the object's name, and an unknown kind falls through to the mesh, so a
    /// misspelt one would go unnoticed here.
    /// </summary>
    private static Collider Place(World world, string kind, Vector3 at = default)
    {
        var obj = new SceneObject(kind);
        obj.Transform.Position = at;
        Collider c;
        switch (kind)
        {
            case "ball":
                c = new SphereCollider { Radius = 1f };
                break;
            case "turned box":
                // A unit box turned 45 degrees: its vertical edges stand at x, z = +-sqrt(1/2).
                c = new BoxCollider();
                obj.Transform.LocalEulerAngles = new Vector3(0f, 45f, 0f);
                break;
            case "capsule":
                c = new CapsuleCollider { Radius = 0.5f, Height = 2f };
                break;
            default:
                // A 2 x 2 quad standing in the plane x = 0.
                var m = new MeshCollider();
                // The two triangles share the diagonal from corner 0 to corner 2.
                m.SetTriangles([new(0f, -1f, -1f), new(0f, 1f, -1f), new(0f, 1f, 1f), new(0f, -1f, 1f)], [0, 1, 2, 0, 2, 3]);
                c = m;
                break;
        }
        obj.AddComponent(c);
        world.Scene.Add(obj);
        return c;
    }

    /// <summary>
    /// Distance is how far the cast ball's centre travels, and null means a miss. Straight at the
    /// ball it is 10 - 1 - 0.5 = 8.5. At z = 1.4 the centres touch at 1.5 apart, so it stops
    /// sqrt(2.25 - 1.96), about 0.54, short of x = 0. The turned box reaches z = 0.71, plus 0.5 is
    /// 1.21, so 1.25 misses. At z = 1.3 the mesh edge is 0.3 away, and sqrt(0.25 - 0.09) = 0.4
    /// gives 9.6.
    /// </summary>
    public static TheoryData<string, float, float?, Vector3> Casts => new()
    {
        // A ball of radius 0.5 cast from x = -10 along +x, at height 0 and depth z.
        { "ball", 0f, 8.5f, new(-1f, 0f, 0f) },
        { "ball", 1.4f, 10f - MathF.Sqrt((1.5f * 1.5f) - (1.4f * 1.4f)), new Vector3(-MathF.Sqrt((1.5f * 1.5f) - (1.4f * 1.4f)), 0f, 1.4f) / 1.5f },
        { "ball", 1.6f, null, default },
        { "turned box", 0f, 10f - MathF.Sqrt(0.5f) - 0.5f, new(-MathF.Sqrt(0.5f), 0f, 0f) },
        { "turned box", 1.25f, null, default },
        { "capsule", 0f, 9f, new(-0.5f, 0f, 0f) },
        { "capsule", 0.9f, 10f - MathF.Sqrt(1f - 0.81f), new Vector3(-MathF.Sqrt(1f - 0.81f), 0f, 0.9f) * 0.5f },
        { "mesh", 0f, 9.5f, Vector3.Zero },
        // Past the quad's edge at z = 1 the ball still catches the edge.
        { "mesh", 1.3f, 9.6f, new(0f, 0f, 1f) },
        { "mesh", 1.6f, null, default },
    };

    [Theory]
    [MemberData(nameof(Casts))]
    public void ASphereCastMeetsEachShapeWhereTheBallFirstTouchesIt(string kind, float z, float? distance, Vector3 point)
    {
        using var world = new World();
        var target = Place(world, kind);
        var origin = new Vector3(-10f, 0f, z);

        // The direction is passed with length 2 on purpose: the distances expected are in world
        // units, so the cast must not scale them by its length.
        var hit = world.Physics.SphereCast(origin, 0.5f, Vector3.UnitX * 2f, 20f, out var h);
        Assert.Equal(distance.HasValue, hit);
        if (distance is not { } d) return;
        Assert.Same(target, h.Collider);
        Assert.Equal(d, h.Distance, Tol);
        Assert.True(Vector3.Distance(point, h.Point) < Tol, $"point {h.Point}");
        // The normal points from the surface to the ball's centre at the hit.
        var center = origin + (Vector3.UnitX * h.Distance);
        Assert.True(Vector3.Distance(Vector3.Normalize(center - point), h.Normal) < Tol, $"normal {h.Normal}");
        // A cast that ends 0.01 before the touch must miss, which shows that the distance limit is
        // kept and that the hit was not reported late.
        Assert.False(world.Physics.SphereCast(origin, 0.5f, Vector3.UnitX, d - 0.01f, out _));
    }

    [Fact]
    public void ASphereCastHitsTheNearestColliderAndSkipsWhatItStartsInAndTriggers()
    {
        using var world = new World();
        var far = Place(world, "ball", new Vector3(9f, 0f, 0f));
        // Set 0.8 to the side, with radii summing to 1, the capsule is met after 5 - 0.6 = 4.4.
        // The far ball would be met at 7.5 and the trigger already at 1, so each expected winner
        // is clearly the nearest.
        var near = Place(world, "capsule", new Vector3(5f, 0f, 0.8f));
        var around = Place(world, "turned box", Vector3.Zero);
        var trigger = Place(world, "ball", new Vector3(2.5f, 0f, 0f));
        trigger.IsTrigger = true;

        // The cast starts in the middle of the turned box, which is therefore skipped.
        Assert.True(world.Physics.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitX, 100f, out var hit));
        Assert.Same(near, hit.Collider);
        Assert.True(world.Physics.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitX, 100f, out hit, includeTriggers: true));
        Assert.Same(trigger, hit.Collider);
        Assert.True(world.Physics.SphereCast(new Vector3(20f, 0f, 0f), 0.5f, -Vector3.UnitX, 100f, out hit));
        Assert.Same(far, hit.Collider);
        // Started from outside, the same box is hit, so it was the starting position that ruled it
        // out before.
        Assert.True(world.Physics.SphereCast(new Vector3(0f, 0f, 5f), 0.2f, -Vector3.UnitZ, 100f, out hit));
        Assert.Same(around, hit.Collider);
    }

    [Fact]
    public void OverlapSphereListsTheShapesItTouchesInRegistrationOrder()
    {
        using var world = new World();
        var mesh = Place(world, "mesh", new Vector3(1.4f, 0f, 0f));
        var box = Place(world, "turned box", new Vector3(-1.5f, 0f, 0f));
        var ball = Place(world, "ball", new Vector3(0f, 1.9f, 0f));
        // Its box reaches the query ball, the capsule itself does not.
        Place(world, "capsule", new Vector3(1.8f, 0f, 1.8f));
        // The list starts with an old entry, so the query must clear it first; otherwise the box
        // would appear twice.
        var results = new List<Collider> { box };

        Assert.Equal(3, world.Physics.OverlapSphere(Vector3.Zero, 1.5f, results));
        Assert.Equal([mesh, box, ball], results);
        // The trigger flag takes effect on the next query, with no step of the world in between.
        ball.IsTrigger = true;
        world.Physics.OverlapSphere(Vector3.Zero, 1.5f, results);
        Assert.Equal([mesh, box], results);
        world.Physics.OverlapSphere(Vector3.Zero, 1.5f, results, includeTriggers: true);
        Assert.Equal([mesh, box, ball], results);
    }

    /// <summary>
    /// Each row gives the starting point, the nearest point on the shape and the nearest on its
    /// axis-aligned bounds. A point inside a solid is its own answer. For the turned box and (1, 2,
    /// 1) the two differ: the slanted face x + z = 0.71 is nearest at (0.35, 0.5, 0.35), while the
    /// bounds reach out to their corner at (0.71, 0.5, 0.71).
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Vector3> Closest => new()
    {
        { "ball", new(3f, 0f, 0f), new(1f, 0f, 0f), new(1f, 0f, 0f) },
        { "ball", new(0.2f, 0.3f, 0f), new(0.2f, 0.3f, 0f), new(0.2f, 0.3f, 0f) },
        { "turned box", new(2f, 0.2f, 0f), new(MathF.Sqrt(0.5f), 0.2f, 0f), new(MathF.Sqrt(0.5f), 0.2f, 0f) },
        { "turned box", new(1f, 2f, 1f), new(MathF.Sqrt(0.5f) * 0.5f, 0.5f, MathF.Sqrt(0.5f) * 0.5f), new(MathF.Sqrt(0.5f), 0.5f, MathF.Sqrt(0.5f)) },
        { "capsule", new(0f, 3f, 0f), new(0f, 1f, 0f), new(0f, 1f, 0f) },
        { "capsule", new(2f, 0.2f, 0f), new(0.5f, 0.2f, 0f), new(0.5f, 0.2f, 0f) },
        // A mesh has no inside: the nearest point of its surface.
        { "mesh", new(0.5f, 0.2f, 0.3f), new(0f, 0.2f, 0.3f), new(0f, 0.2f, 0.3f) },
        { "mesh", new(-1f, 3f, 0f), new(0f, 1f, 0f), new(0f, 1f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Closest))]
    public void ClosestPointIsOnTheShapeAndOnItsBounds(string kind, Vector3 from, Vector3 onShape, Vector3 onBounds)
    {
        using var world = new World();
        var c = Place(world, kind);
        // The shape stands at the world origin here, so the table's points can be compared as they
        // are.
        Assert.True(Vector3.Distance(onShape, c.ClosestPoint(from)) < Tol, $"shape {c.ClosestPoint(from)}");
        Assert.True(Vector3.Distance(onBounds, c.ClosestPointOnBounds(from)) < Tol, $"bounds {c.ClosestPointOnBounds(from)}");
    }
}
