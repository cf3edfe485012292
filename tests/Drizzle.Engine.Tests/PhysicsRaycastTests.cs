/*
 * Tests ray and line casts against box, sphere, capsule and mesh colliders, the grid behind them,
 * and the filters for triggers, layers and disabled objects. Apart from the grid cell test, each
 * test builds its own World, fills it through Shape or Box, and checks world.Physics against
 * hand-worked numbers or against the colliders asked one by one. Both helpers set an object up
 * before adding it to the scene, so a cast may follow at once. Tests that move a collider later
 * run a step or SyncTransforms before casting, while changes to Enabled, IsTrigger, Layer and Size
 * are cast against directly.
 */
using System.Numerics;
using Drizzle.Engine.Physics;
using Drizzle.Engine.Rendering;
using Drizzle.Engine.Scene;

namespace Drizzle.Engine.Tests;

public class PhysicsRaycastTests
{
    /// <summary>
    /// Allowed error for points, normals and distances, a tenth of the 0.01 by which casts are cut
    /// short or run over to test where they end.
    /// </summary>
    private const float Tol = 1e-3f;

    /// <summary>
    /// Each shape sits under a rotation and a non-uniform scale (see <see cref="Shape"/> for the placements
    /// worked out by hand). A null point means the ray must miss.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Vector3?, Vector3, float> Rays => new()
    {
        // Box turned 45 degrees: a diamond |x - 10| + |z| <= sqrt 2 in plan; the ray meets its -x/+z face.
        { "box", new(0f, 0f, 0.2f), Vector3.UnitX, new(10f - MathF.Sqrt(2f) + 0.2f, 0f, 0.2f), Vector3.Normalize(new(-1f, 0f, 1f)), 10f - MathF.Sqrt(2f) + 0.2f },
        { "box mesh", new(0f, 0f, 0.2f), Vector3.UnitX, new(10f - MathF.Sqrt(2f) + 0.2f, 0f, 0.2f), Vector3.Normalize(new(-1f, 0f, 1f)), 10f - MathF.Sqrt(2f) + 0.2f },
        { "box", new(0f, 0f, 1.5f), Vector3.UnitX, null, default, 0f },
        { "box", new(10f, 0f, 0f), Vector3.UnitX, null, default, 0f },
        // Sphere: centre (0, 5, 3), radius 0.5 x the largest scale 3.
        { "sphere", new(0f, 5f, -10f), Vector3.UnitZ, new(0f, 5f, 1.5f), -Vector3.UnitZ, 11.5f },
        { "sphere", new(0f, 6.6f, -10f), Vector3.UnitZ, null, default, 0f },
        { "sphere", new(0f, 5f, 3f), Vector3.UnitZ, null, default, 0f },
        // Capsule along world x from -3 to 3, radius 0.5: its tip, its side and a pass beside it.
        { "capsule", new(10f, 0f, 0f), -Vector3.UnitX, new(3f, 0f, 0f), Vector3.UnitX, 7f },
        { "capsule", new(1f, 10f, 0f), -Vector3.UnitY, new(1f, 0.5f, 0f), Vector3.UnitY, 9.5f },
        { "capsule", new(1f, 10f, 0.6f), -Vector3.UnitY, null, default, 0f },
        // Mesh quad standing in the plane z = 5, x in [-2, 2], y in [-1, 1]; either face is hit.
        { "mesh", new(1.5f, 0.5f, 0f), Vector3.UnitZ, new(1.5f, 0.5f, 5f), -Vector3.UnitZ, 5f },
        { "mesh", new(1.5f, 0.5f, 10f), -Vector3.UnitZ, new(1.5f, 0.5f, 5f), Vector3.UnitZ, 5f },
        { "mesh", new(2.5f, 0f, 0f), Vector3.UnitZ, null, default, 0f },
    };

    /// <summary>
    /// Casts each row through the world and at the collider alone, and expects both to agree. The
    /// box and sphere rows that start at the shape's centre expect a miss, since a ray does not
    /// meet a solid it starts inside.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rays))]
    public void RaysMeetEachShapeUnderRotationAndScale(string kind, Vector3 origin, Vector3 direction, Vector3? point, Vector3 normal, float distance)
    {
        using var world = new World();
        var collider = Shape(world, kind);

        // The direction is three units long here, yet the expected distance is the same as for the
        // unit direction below, so distances are in world units and not in multiples of the
        // direction.
        var hit = world.Physics.Raycast(origin, direction * 3f, 100f, out var h);
        var alone = collider.Raycast(origin, direction, 100f, out var single);

        Assert.Equal(point.HasValue, hit);
        Assert.Equal(hit, alone);
        // Rows without a point end here, once both casts have agreed on the miss.
        if (point is not { } p) return;
        Assert.Same(collider, h.Collider);
        AssertNear(p, h.Point);
        AssertNear(normal, h.Normal);
        Assert.Equal(distance, h.Distance, Tol);
        Assert.Equal(h.Distance, single.Distance, Tol);

        // The end of the cast is checked from both sides: for the sphere at 11.5, a ray of 11.49
        // must miss and a line of 11.51 must hit. For the turned box the short ray ends at 8.776,
        // already past the edge of its bounds at 8.586, so the limit has to apply to the surface
        // itself.
        Assert.False(world.Physics.Raycast(origin, direction, distance - 0.01f, out _));
        Assert.True(world.Physics.Linecast(origin, origin + (direction * (distance + 0.01f)), out var line));
        Assert.Equal(distance, line.Distance, Tol);
    }

    /// <summary>
    /// The boxes are added farthest first, so taking the first collider in the list would give the
    /// wrong answer. Each is one unit wide, which puts the faces along x at 2.5 and 3.5, 5.5 and
    /// 6.5, 8.5 and 9.5.
    /// </summary>
    [Fact]
    public void TheNearestOfSeveralCollidersWinsWhateverTheOrderTheyCameIn()
    {
        using var world = new World();
        var far = Box(world, new Vector3(9f, 0f, 0f), Vector3.One);
        var middle = Box(world, new Vector3(6f, 0f, 0f), Vector3.One);
        var near = Box(world, new Vector3(3f, 0f, 0f), Vector3.One);
        var ground = Box(world, new Vector3(0f, -1f, 0f), new Vector3(1000f, 1f, 1000f));

        Assert.True(world.Physics.Raycast(Vector3.Zero, Vector3.UnitX, 100f, out var hit));
        Assert.Same(near, hit.Collider);
        // Casting back from x = 20 turns the order round, so the far box is met first, at 9.5.
        Assert.True(world.Physics.Raycast(new Vector3(20f, 0f, 0f), -Vector3.UnitX, 100f, out hit));
        Assert.Same(far, hit.Collider);
        // From 4.5 to 7 the line starts behind the near box and stops short of the far one,
        // leaving the middle one alone in its path.
        Assert.True(world.Physics.Linecast(new Vector3(4.5f, 0f, 0f), new Vector3(7f, 0f, 0f), out hit));
        Assert.Same(middle, hit.Collider);
        // Ends at x = 2, half a unit before the near box's face.
        Assert.False(world.Physics.Linecast(Vector3.Zero, new Vector3(2f, 0f, 0f), out _));

        // The ground is too big for the grid's cells; it still loses to a prop above it and wins elsewhere.
        Assert.True(world.Physics.Raycast(new Vector3(3f, 10f, 0f), -Vector3.UnitY, 100f, out hit));
        Assert.Same(near, hit.Collider);
        Assert.True(world.Physics.Raycast(new Vector3(40f, 10f, -30f), -Vector3.UnitY, 100f, out hit));
        Assert.Same(ground, hit.Collider);
        // The ground's top is at -1 + 0.5 = -0.5, so a ray from y = 10 travels 10.5.
        Assert.Equal(10.5f, hit.Distance, Tol);
    }

    /// <summary>
    /// The first cast proves that the box can be hit at all, so the later miss comes from the
    /// switch. Three of the cases can be undone and are cast against again at the end; the
    /// destroyed one stops after the miss.
    /// </summary>
    [Theory]
    [InlineData("component")]
    [InlineData("object")]
    [InlineData("parent")]
    [InlineData("destroyed")]
    public void ASwitchedOffHiddenOrDestroyedColliderIsNotHit(string how)
    {
        using var world = new World();
        var parent = world.Scene.Create("parent");
        var collider = Box(world, new Vector3(5f, 0f, 0f), Vector3.One, parent.Transform);
        Assert.True(world.Physics.Raycast(Vector3.Zero, Vector3.UnitX, 10f, out _));

        // No step or SyncTransforms follows the three switches, so each must take effect on the
        // very next cast. Only the destroyed case runs a frame before the check.
        switch (how)
        {
            case "component": collider.Enabled = false; break;
            case "object": collider.SceneObject.SetActive(false); break;
            case "parent": parent.SetActive(false); break;
            default: world.Scene.Destroy(collider.SceneObject); world.Run(1); break;
        }
        Assert.False(world.Physics.Raycast(Vector3.Zero, Vector3.UnitX, 10f, out _));
        // The collider must also leave the world's list, not merely be passed over by the cast.
        Assert.DoesNotContain(collider, world.Physics.Colliders);
        if (how == "destroyed") return;

        // Turns on all three levels, so the same lines undo whichever one the case switched off.
        collider.Enabled = true;
        collider.SceneObject.SetActive(true);
        parent.SetActive(true);
        Assert.True(world.Physics.Raycast(Vector3.Zero, Vector3.UnitX, 10f, out var hit));
        Assert.Same(collider, hit.Collider);
    }

    /// <summary>
    /// A trigger, a wall on layer 3 and a plain box stand in a row at x = 3, 6 and 9. Which one the
    /// same ray reports shows which of them the filters let through.
    /// </summary>
    [Fact]
    public void TriggersAndLayersOutsideTheMaskAreSkippedUnlessAskedFor()
    {
        using var world = new World();
        var trigger = Box(world, new Vector3(3f, 0f, 0f), Vector3.One);
        trigger.IsTrigger = true;
        var wall = Box(world, new Vector3(6f, 0f, 0f), Vector3.One);
        wall.Layer = 3;
        var back = Box(world, new Vector3(9f, 0f, 0f), Vector3.One);

        Assert.True(world.Physics.Raycast(Vector3.Zero, Vector3.UnitX, 10f, out var hit));
        Assert.Same(wall, hit.Collider);
        Assert.True(world.Physics.Raycast(Vector3.Zero, Vector3.UnitX, 10f, out hit, includeTriggers: true));
        Assert.Same(trigger, hit.Collider);
        // The line ends at x = 4, past the trigger but before the wall, so with triggers left out
        // it meets nothing.
        Assert.False(world.Physics.Linecast(Vector3.Zero, new Vector3(4f, 0f, 0f), out _));
        // ~(1 << 3) has every bit set but bit 3, which drops the wall; the trigger is skipped by
        // default, leaving the back box.
        Assert.True(world.Physics.Raycast(Vector3.Zero, Vector3.UnitX, 10f, out hit, layerMask: ~(1 << 3)));
        Assert.Same(back, hit.Collider);
        // 1 << 3 is 8, the bit of layer 3 alone. Triggers are asked for, but a trigger still has
        // to pass the mask, and this one's layer is not in it.
        Assert.True(world.Physics.Linecast(Vector3.Zero, new Vector3(10f, 0f, 0f), out hit, includeTriggers: true, layerMask: 1 << 3));
        Assert.Same(wall, hit.Collider);
    }

    /// <summary>
    /// A trigger flag can change after its collider was registered, and the next cast must follow
    /// it with no step in between.
    /// </summary>
    [Fact]
    public void ACollidersTriggerSwitchCountsForCastsAtOnce()
    {
        using var world = new World();
        var obj = new SceneObject("near");
        obj.Transform.Position = new Vector3(3f, 0f, 0f);
        // The flag is set before the object joins the scene, so this box is registered as a
        // trigger and the far one as a solid.
        var near = obj.AddComponent(new BoxCollider { IsTrigger = true });
        world.Scene.Add(obj);
        var far = Box(world, new Vector3(6f, 0f, 0f), Vector3.One);
        world.Step(0.02f);

        // Registered as a trigger and as a solid, then switched both ways: plain casts meet only solid
        // colliders, trigger casts meet all.
        for (var round = 0; round < 2; round++)
        {
            // Seen from x = 9 the far box comes first. As a trigger it lets the plain cast through
            // to the near box, while the trigger cast stops at it.
            near.IsTrigger = false;
            far.IsTrigger = true;
            Assert.True(world.Physics.Raycast(new Vector3(9f, 0f, 0f), -Vector3.UnitX, 10f, out var hit));
            Assert.Same(near, hit.Collider);
            Assert.True(world.Physics.Raycast(new Vector3(9f, 0f, 0f), -Vector3.UnitX, 10f, out hit, includeTriggers: true));
            Assert.Same(far, hit.Collider);

            // The roles swap and the ray now comes from the origin, so again the trigger stands in
            // front of the solid. The second round repeats both switches on colliders that have
            // already changed, where a stale list would show.
            near.IsTrigger = true;
            far.IsTrigger = false;
            Assert.True(world.Physics.Raycast(Vector3.Zero, Vector3.UnitX, 10f, out hit));
            Assert.Same(far, hit.Collider);
            Assert.True(world.Physics.Raycast(Vector3.Zero, Vector3.UnitX, 10f, out hit, includeTriggers: true));
            Assert.Same(near, hit.Collider);
        }
    }

    /// <summary>
    /// Covers three changes to a collider already in the scene: moved and picked up by a fixed
    /// step, moved and picked up by SyncTransforms, and resized with neither.
    /// </summary>
    [Fact]
    public void CollidersThatMoveOrChangeShapeAreFoundWhereTheyAreNow()
    {
        using var world = new World();
        var box = Box(world, new Vector3(5f, 0f, 0f), Vector3.One);

        // Across several cells of the grid; picked up at the next fixed step.
        box.Transform.Position = new Vector3(-13f, 0f, 0f);
        // The box must then be gone from +x and found at -13, where its near face at -12.5 gives a
        // distance of 12.5.
        world.Step(world.Time.FixedDeltaTime);
        Assert.False(world.Physics.Raycast(Vector3.Zero, Vector3.UnitX, 20f, out _));
        Assert.True(world.Physics.Raycast(Vector3.Zero, -Vector3.UnitX, 20f, out var hit));
        Assert.Equal(12.5f, hit.Distance, Tol);

        // Within a frame, on request.
        box.Transform.Position = new Vector3(-3f, 0f, 0f);
        // Brings the physics up to date without a step; the near face is then at -3 + 0.5 = -2.5.
        world.Physics.SyncTransforms();
        Assert.True(world.Physics.Raycast(Vector3.Zero, -Vector3.UnitX, 20f, out hit));
        Assert.Equal(2.5f, hit.Distance, Tol);

        // A shape setting counts at once.
        box.Size = new Vector3(3f, 1f, 1f);
        // Half of the new width is 1.5, so the near face moves from -2.5 to -1.5 with the centre
        // still at -3.
        Assert.True(world.Physics.Raycast(Vector3.Zero, -Vector3.UnitX, 20f, out hit));
        Assert.Equal(1.5f, hit.Distance, Tol);
    }

    /// <summary>Colliders near each other and far apart (20,000 units, five thousand cells).</summary>
    [Theory]
    [InlineData(60f)]
    [InlineData(20000f)]
    public void TheGridFollowsCollidersIntoNewCellsAndStartsAgainOnceEmpty(float spread)
    {
        // The downward casts are 10 long and start above one box each, so a hit shows that the box
        // is known at exactly that place.
        using var world = new World();
        var a = Box(world, Vector3.Zero, Vector3.One);
        var b = Box(world, new Vector3(spread, 0f, spread), Vector3.One);
        var down = -Vector3.UnitY;
        Assert.True(world.Physics.Raycast(new Vector3(spread, 5f, spread), down, 10f, out var hit));
        Assert.Same(b, hit.Collider);
        Assert.True(world.Physics.Raycast(new Vector3(0f, 5f, 0f), down, 10f, out hit));
        Assert.Same(a, hit.Collider);

        // Out beyond every cell used so far, on the other side.
        b.Transform.Position = new Vector3(-spread, 8f, -spread);
        world.Physics.SyncTransforms();
        // The old place must have let go of the box and the new one must have it. Its top is at 8
        // + 0.5 = 8.5, so the ray from y = 15 travels 6.5.
        Assert.False(world.Physics.Raycast(new Vector3(spread, 5f, spread), down, 10f, out _));
        Assert.True(world.Physics.Raycast(new Vector3(-spread, 15f, -spread), down, 10f, out hit));
        Assert.Same(b, hit.Collider);
        Assert.Equal(6.5f, hit.Distance, Tol);

        // Emptied, then filled again somewhere else.
        a.Enabled = false;
        b.Enabled = false;
        Assert.False(world.Physics.Raycast(new Vector3(0f, 5f, 0f), down, 10f, out _));
        // Added while both other boxes are off, so the grid fills again from a new place before
        // the first box returns to its old one.
        var c = Box(world, new Vector3(7f, 0f, -7f), Vector3.One);
        a.Enabled = true;
        Assert.True(world.Physics.Raycast(new Vector3(7f, 5f, -7f), down, 10f, out hit));
        Assert.Same(c, hit.Collider);
        Assert.True(world.Physics.Raycast(new Vector3(0f, 5f, 0f), down, 10f, out hit));
        Assert.Same(a, hit.Collider);
        // The second box is still off, so its last place must stay empty after the refill.
        Assert.False(world.Physics.Raycast(new Vector3(-spread, 15f, -spread), down, 10f, out _));
    }

    /// <summary>Casts without triggers read a cell's solid list; it must be the cell's list less its triggers, in order.</summary>
    [Fact]
    public void ACellsSolidListIsItsListWithoutTriggersInTheSameOrder()
    {
        // A fixed seed gives the same run of adds, removals and switches each time, so a failure
        // can be repeated.
        var random = new Timing.GameRandom(5);
        var colliders = new Collider[8];
        // Colliders 0, 3 and 6 start as triggers, so both kinds are mixed in the cell.
        for (var i = 0; i < colliders.Length; i++) colliders[i] = new SphereCollider { IsTrigger = i % 3 == 0 };
        var cell = new GridCell();
        for (var round = 0; round < 400; round++)
        {
            // Draws one of the eight and toggles it: one that is in the cell is taken out, and
            // Remove must say so; one that is not is put in. No collider is ever in the cell
            // twice.
            var c = colliders[random.Range(0, colliders.Length)];
            if (cell.All.Contains(c)) Assert.True(cell.Remove(c));
            else cell.Add(c);
            // Rounds 49, 99 and so on to 399 switch a flag, eight times in all. The cell is told
            // through TriggerChanged whether or not it holds that collider just then.
            if (round % 50 == 49)
            {
                c.IsTrigger = !c.IsTrigger;
                cell.TriggerChanged();
            }
            // Read now and then, so several changes pile up between reads.
            if (round % 3 == 0) Assert.Equal(cell.All.Where(x => !x.IsTrigger), cell.Solid);
        }
        Assert.Equal(cell.All.Where(x => !x.IsTrigger), cell.Solid);
        // Removing a collider the cell does not hold must report false.
        Assert.False(cell.Remove(new SphereCollider()));
    }

    /// <summary>
    /// Short casts (most of them inside one cell) starting on, just off and well inside cell edges must find what
    /// asking every collider finds: the same collider at the same distance, or nothing.
    /// </summary>
    [Fact]
    public void ShortCastsNearCellEdgesFindWhatAskingEveryColliderFinds()
    {
        using var world = new World();
        // Read from the physics world, so shapes and casts stay lined up with the cell edges if
        // the size is changed.
        var cell = world.Physics.CellSize;
        // Must hold every collider in the world, because the answer it is used to work out is only
        // right if none is left out.
        var colliders = new List<Collider> { Box(world, new Vector3(0f, -0.5f, 0f), new Vector3(1000f, 1f, 1000f)) };
        // Faces on the cell edges, boxes across them, turned boxes and balls inside single cells; all clear of
        // the ground, so that no cast meets two surfaces at one distance.
        colliders.Add(Box(world, new Vector3(cell * 1.5f, 1.1f, cell * 0.5f), new Vector3(cell, 2f, cell)));
        colliders.Add(Box(world, new Vector3(cell * 3f, 1.1f, cell * 2f), new Vector3(1.2f, 2f, 0.8f)));
        colliders.Add(Box(world, new Vector3(-cell, 0.6f, cell), new Vector3(0.5f, 1f, 0.5f)));
        colliders[^1].Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.6f);
        // Half a cell wide in x and z and centred in its cell, so it spans -0.75 to -0.25 of a
        // cell and touches no edge.
        var inner = Box(world, new Vector3(-cell * 0.5f, 1.1f, -cell * 0.5f), new Vector3(cell * 0.5f, 2f, cell * 0.5f));
        colliders.Add(inner);
        var ballObject = new SceneObject("ball");
        ballObject.Transform.Position = new Vector3(cell * 2.5f, 1f, -cell * 0.5f);
        colliders.Add(ballObject.AddComponent(new SphereCollider { Radius = 0.7f }));
        world.Scene.Add(ballObject);
        // One box was turned after it had joined the scene, so the physics has to catch up before
        // the casts.
        world.Physics.SyncTransforms();

        var random = new Timing.GameRandom(17);
        float[] offsets = [0f, 1e-6f, -1e-6f, 1e-4f, -1e-4f, 0.01f, -0.01f, 0.5f];
        // Amounts by which a cast runs past its target face, or falls short of it when negative.
        float[] hairs = [0f, 1e-6f, -1e-6f, 1e-5f, -1e-5f, 1e-4f, -1e-4f, 1e-3f, -1e-3f, 0.01f, -0.01f];
        var hits = 0;
        var innerHits = 0;
        for (var i = 0; i < 20000; i++)
        {
            // Whole-number ranges leave out the upper bound, so x runs from -2 to 4 cells, y from
            // 0 to 1 and z from -2 to 3.
            var corner = new Vector3(random.Range(-2, 5), random.Range(0, 2), random.Range(-2, 4)) * cell;
            var off = new Vector3(offsets[random.Range(0, offsets.Length)], offsets[random.Range(0, offsets.Length)], offsets[random.Range(0, offsets.Length)]);
            var direction = Vector3.Normalize(new Vector3(random.Range(-1f, 1f), random.Range(-1f, 0.5f), random.Range(-1f, 1f)));
            Vector3 origin;
            float length;
            // The remainder of i by 4 splits the casts evenly: 0 starts anywhere in a cell, 2 near
            // a corner, 1 aims at the first box and 3 at the inner one.
            if (i % 2 == 0)
            {
                // From near a cell's corner, or from anywhere in it.
                origin = corner + off + (i % 4 == 0 ? new Vector3(random.Range(0f, cell), random.Range(0f, 2f), random.Range(0f, cell)) : Vector3.Zero);
                length = random.Range(0.01f, 1.5f);
            }
            else
            {
                // Ending a hair past a face or a hair short of it: a face of the first box, on a cell edge, or
                // one of the inner box, inside a cell.
                var face = i % 4 == 1
                    ? new Vector3(random.Range(1, 3) * cell, random.Range(0.1f, 2.1f), random.Range(-0.5f, cell + 0.5f))
                    : inner.Bounds.Center + (inner.Bounds.Extents * new Vector3(random.Range(0, 2) * 2 - 1, random.Range(-1f, 1f), random.Range(-1f, 1f)));
                // The origin is set back from the target by this much, so the cast gets there
                // after that length. With 0.3 and a hair of -0.0001 it ends at 0.2999, just short.
                var before = random.Range(0.001f, 0.5f);
                origin = face - (direction * before);
                // May come out below zero, as in 0.001 - 0.01 = -0.009; the world and the single
                // colliders are given the same length, so they must still agree.
                length = before + hairs[random.Range(0, hairs.Length)];
            }

            var found = world.Physics.Raycast(origin, direction, length, out var hit);
            Collider? nearest = null;
            var best = float.PositiveInfinity;
            // Works out the reference answer without the grid: each collider is asked directly and
            // the smallest distance is kept.
            foreach (var c in colliders)
            {
                if (c.Raycast(origin, direction, length, out var h) && h.Distance < best)
                {
                    best = h.Distance;
                    nearest = c;
                }
            }
            // A surface at the very end of the cast may fall either way: the world's box test rounds differently from the collider's own.
            if (MathF.Abs(best - length) < 1e-5f) continue;
            // Reads as found == (nearest is not null). When no collider is met, best stays
            // infinite, so the skip above does not drop the cast and a false hit is caught here.
            Assert.True(found == nearest is not null, $"Cast {i} from {origin} along {direction} for {length}: found {found}.");
            if (!found) continue;
            hits++;
            if (hit.Collider == inner) innerHits++;
            Assert.Same(nearest, hit.Collider);
            // Compared without a tolerance: the world must report the very number the collider
            // gives.
            Assert.Equal(best, hit.Distance);
        }
        // Guards against a run that passes only because nearly all casts missed or were skipped.
        Assert.True(hits > 1000 && innerHits > 500, $"Only {hits} casts hit, {innerHits} of them the inner box.");
    }

    /// <summary>A ray that is not a number anywhere meets nothing, inside one cell or across several.</summary>
    [Theory]
    [InlineData(float.NaN, 1f, 0.5f)]
    [InlineData(1f, float.NaN, 5f)]
    [InlineData(float.PositiveInfinity, 1f, 0.5f)]
    [InlineData(1f, 1f, float.NaN)]
    public void CastsWithNaNOrInfinityMeetNothing(float x, float directionY, float length)
    {
        // Each row spoils one input: the origin, the direction, the origin again with infinity,
        // and the length. The boxes lie below (1, 1, 1), with tops at y = 0.5 and -0.5, so there
        // is something to hit by mistake.
        using var world = new World();
        Box(world, new Vector3(1f, 0f, 1f), new Vector3(4f, 1f, 4f));
        Box(world, new Vector3(0f, -1f, 0f), new Vector3(1000f, 1f, 1000f));
        Assert.False(world.Physics.Raycast(new Vector3(x, 1f, 1f), new Vector3(0f, -directionY, 0.1f), length, out _));
        // Twenty times longer and slanted along x as well, so a length of 0.5 becomes 10; NaN
        // times 20 is still NaN.
        Assert.False(world.Physics.Raycast(new Vector3(x, 1f, 1f), new Vector3(0.3f, -directionY, 0.1f), length * 20f, out _));
    }

    [Fact]
    public void CastsAllocateNothing()
    {
        using var world = new World();
        // Ten boxes to a row, three units apart. i / 10 is a whole-number division, so box 27 sits
        // at x = 21, z = 6.
        for (var i = 0; i < 50; i++) Box(world, new Vector3(i % 10 * 3f, 0f, i / 10 * 3f), Vector3.One);
        Box(world, new Vector3(0f, -1f, 0f), new Vector3(500f, 1f, 500f));
        // One cast before the count starts, so that work done only on first use is not measured.
        world.Physics.Raycast(Vector3.Zero, Vector3.UnitX, 50f, out _);

        var before = GC.GetAllocatedBytesForCurrentThread();
        var hits = 0;
        for (var i = 0; i < 1000; i++)
        {
            // Each line drops from y = 3 to y = -1 and so crosses the ground's top at -0.5 if no
            // box stops it first. The cycles of 30 and 17 vary the starting points.
            var from = new Vector3(i % 30, 3f, i % 17);
            if (world.Physics.Linecast(from, from + new Vector3(1f, -4f, 2f), out _)) hits++;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that the casts counted above really had hits to report.
        Assert.True(hits > 0);
    }

    /// <summary>The placements the ray table is worked out for.</summary>
    private static Collider Shape(World world, string kind)
    {
        var obj = new SceneObject(kind);
        var t = obj.Transform;
        Collider collider;
        switch (kind)
        {
            case "box":
            case "box mesh":
                // A unit box scaled by 2 has a half-width of 1, so after the 45 degree turn its
                // corners lie sqrt 2 from the centre, which gives the diamond in the table.
                t.Position = new Vector3(10f, 0f, 0f);
                t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f);
                t.LocalScale = new Vector3(2f, 3f, 2f);
                if (kind == "box") collider = obj.AddComponent<BoxCollider>();
                else
                {
                    // The unit box mesh must collide like the box collider of the same size.
                    var boxMesh = obj.AddComponent<MeshCollider>();
                    boxMesh.SetMesh(Mesh.Box);
                    collider = boxMesh;
                }
                break;
            case "sphere":
                // The quarter turn about x carries local +y to world +z, so the offset (0, 1, 0),
                // scaled by 3, moves the centre from (0, 5, 0) to (0, 5, 3).
                t.Position = new Vector3(0f, 5f, 0f);
                t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
                t.LocalScale = new Vector3(1f, 3f, 2f);
                collider = obj.AddComponent(new SphereCollider { Center = new Vector3(0f, 1f, 0f), Radius = 0.5f });
                break;
            case "capsule":
                // The quarter turn about z lays the capsule's y axis along x. Height 3 times the y
                // scale 2 is 6, hence -3 to 3; the radius takes the larger of the scales 1 and 0.5
                // and stays 0.5.
                t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
                t.LocalScale = new Vector3(1f, 2f, 0.5f);
                collider = obj.AddComponent(new CapsuleCollider { Radius = 0.5f, Height = 3f });
                break;
            default:
                // The quad is flat in local xz and the turn about x stands it upright. Its
                // half-size 0.5 becomes 2 in x through the scale 4, and 1 in world y through the z
                // scale 2.
                t.Position = new Vector3(0f, 0f, 5f);
                t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
                t.LocalScale = new Vector3(4f, 1f, 2f);
                var mesh = obj.AddComponent<MeshCollider>();
                mesh.SetTriangles(
                    [new(-0.5f, 0f, -0.5f), new(0.5f, 0f, -0.5f), new(0.5f, 0f, 0.5f), new(-0.5f, 0f, 0.5f)],
                    [0, 2, 1, 0, 3, 2]);
                collider = mesh;
                break;
        }
        // Added last, with placement and shape complete, because the caller casts without a step
        // or SyncTransforms.
        world.Scene.Add(obj);
        return collider;
    }

    /// <summary>
    /// Position and size are set before the object joins the scene, so callers can cast straight
    /// away. The position is the box's centre: size one at x = 3 covers 2.5 to 3.5.
    /// </summary>
    internal static BoxCollider Box(World world, Vector3 position, Vector3 size, Transform? parent = null)
    {
        var obj = new SceneObject("box");
        obj.Transform.Position = position;
        var box = obj.AddComponent(new BoxCollider { Size = size });
        world.Scene.Add(obj, parent);
        return box;
    }

    /// <summary>
    /// Measures the straight-line distance between the two, and fails on NaN too, since a
    /// comparison with NaN is false.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < Tol, $"Expected {expected}, got {actual}.");
}
