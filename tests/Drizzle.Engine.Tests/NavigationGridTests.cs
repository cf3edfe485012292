/*
 * Pins down which cells a navigation grid opens or closes and how its queries answer. Each test
 * puts colliders on the ground box from NavigationFixture, builds a grid with the Fine settings,
 * and then reads cells through CellAt or calls a query such as Raycast or SamplePosition. A grid
 * is a snapshot of the colliders: hiding a wall later shows up only after Rebuild, so props have
 * to be in place before the grid is built. Obstacles differ: that test builds through
 * world.Navigation, whose SyncObstacles, or a world step, then updates the same grid.
 */
using System.Numerics;
using Drizzle.Engine.Navigation;
using Drizzle.Engine.Physics;
using Drizzle.Engine.Rendering;
using Drizzle.Engine.Scene;
using static Drizzle.Engine.Tests.NavigationFixture;

namespace Drizzle.Engine.Tests;

/// <summary>
/// The grids are centred on the origin and their sides are whole multiples of the 0.25 cell, so
/// cell borders fall on multiples of 0.25 and cell middles 0.125 beyond them. Expected values such
/// as 2.125 rest on that; another cell size or an off-centre ground would shift them.
/// </summary>
public class NavigationGridTests
{
    /// <summary>
    /// Each prop stands at the origin of a 20 x 20 ground and its surface crosses +x at <paramref name="surfaceX"/>.
    /// With radius 0.5 and quarter-unit cells, a point 0.2 out is too close and one 0.85 out is clear.
    /// </summary>
    [Theory]
    [InlineData("box", 1f)]
    [InlineData("turned box", 1.41421f)]
    [InlineData("sphere", 1f)]
    [InlineData("lying capsule", 0.6f)]
    [InlineData("mesh cylinder", 1f)]
    public void CellsWithinTheAgentRadiusOfAPropAreNotWalkable(string kind, float surfaceX)
    {
        using var world = new World();
        var arena = Arena(world);
        var prop = new SceneObject(kind);
        switch (kind)
        {
            case "box":
                prop.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
                prop.AddComponent(new BoxCollider { Size = new Vector3(2f, 2f, 2f) });
                break;
            // A yaw of 45 degrees points a corner along +x, so the surface is half the diagonal
            // away: sqrt(1 + 1) = 1.41421.
            case "turned box":
                prop.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
                prop.Transform.LocalEulerAngles = new Vector3(0f, 45f, 0f);
                prop.AddComponent(new BoxCollider { Size = new Vector3(2f, 2f, 2f) });
                break;
            case "sphere":
                prop.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
                prop.AddComponent(new SphereCollider { Radius = 1f });
                break;
            // The quarter turn about x lays the long axis along z, which leaves only the 0.6
            // radius across x. The centre height of 0.6 rests it on the ground.
            case "lying capsule":
                prop.Transform.LocalPosition = new Vector3(0f, 0.6f, 0f);
                prop.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
                prop.AddComponent(new CapsuleCollider { Radius = 0.6f, Height = 4f });
                break;
            // The collider has to follow the object's scale: the surface is expected at 1 only
            // because the mesh is doubled.
            case "mesh cylinder":
                prop.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
                prop.Transform.LocalScale = new Vector3(2f, 2f, 2f);
                prop.AddComponent<MeshCollider>().SetMesh(Mesh.Cylinder);
                break;
        }
        prop.Transform.SetParent(arena.Transform);

        var grid = NavGrid.FromObject(arena, Fine);

        Assert.Equal(NavCellState.Blocked, CellAt(grid, new Vector3(0f, 0f, 0f)));
        // The margins leave room for cell rounding. For the box, 1.2 lies in the cell from 1.0 to
        // 1.25, whose middle is 0.125 from the face; 1.85 lies in the cell from 1.75 to 2.0, whose
        // middle is 0.875 away and so beyond the radius.
        Assert.Equal(NavCellState.Blocked, CellAt(grid, new Vector3(surfaceX + 0.2f, 0f, 0f)));
        Assert.Equal(NavCellState.Walkable, CellAt(grid, new Vector3(surfaceX + 0.85f, 0f, 0f)));
        Assert.Equal(NavCellState.Walkable, CellAt(grid, new Vector3(-surfaceX - 0.85f, 0f, 0f)));
    }

    [Fact]
    public void GroundIsWhatADownRayFindsWithinAStep()
    {
        using var world = new World();
        var arena = Arena(world, 10f);
        // A slab lower than a step is walked on; a trigger and a mover's own body are not in the way.
        Wall(arena, -3f, 0f, 2f, 2f, height: 0.3f);
        var trigger = Wall(arena, 3f, 0f, 2f, 2f);
        trigger.GetComponent<BoxCollider>()!.IsTrigger = true;
        // The collider and the agent share one object, which is what marks the box as a mover's
        // own body rather than a wall.
        var body = Wall(arena, 0f, 3f, 1f, 1f);
        body.AddComponent<NavAgent>();
        var off = Wall(arena, 0f, -3f, 1f, 1f);
        // Hidden before the build, so the collider is still attached but must not count.
        off.SetActive(false);

        var grid = NavGrid.FromObject(arena, Fine);

        Assert.Equal(NavCellState.Walkable, CellAt(grid, new Vector3(-3f, 0f, 0f)));
        Assert.Equal(0.3f, grid.GroundHeight(new Vector3(-3f, 0f, 0f)), 1e-3f);
        // The slab covers x from -4 to -2, so one unit past its edge the height is the ground's
        // again.
        Assert.Equal(0f, grid.GroundHeight(new Vector3(-1f, 0f, 0f)), 1e-3f);
        Assert.Equal(NavCellState.Walkable, CellAt(grid, new Vector3(3f, 0f, 0f)));
        Assert.Equal(NavCellState.Walkable, CellAt(grid, new Vector3(0f, 0f, 3f)));
        Assert.Equal(NavCellState.Walkable, CellAt(grid, new Vector3(0f, 0f, -3f)));
        // A 10-unit ground starts at -5 and holds 10 / 0.25 = 40 cells, which puts 5.1 just past
        // the last one.
        Assert.Equal(-5f, grid.Origin.X, 1e-4f);
        Assert.Equal(40, grid.Width);
        Assert.False(grid.Contains(new Vector3(5.1f, 0f, 0f)));
    }

    [Fact]
    public void AGridFromBoundsTakesTheRegisteredCollidersInside()
    {
        using var world = new World();
        var arena = Arena(world, 20f);
        Wall(arena, 2f, 0f, 1f, 6f);
        Wall(arena, 8f, 0f, 1f, 6f);

        // No root object is passed here: the colliders come from the physics world. The second
        // bounds argument is the full size, so x runs from -5 to 5 and the wall at 8 is left out
        // although it is registered.
        var grid = NavGrid.FromBounds(world.Physics, new Bounds(Vector3.Zero, new Vector3(10f, 4f, 10f)), Fine);

        Assert.Equal(40, grid.Width);
        Assert.Equal(NavCellState.Blocked, CellAt(grid, new Vector3(2f, 0f, 0f)));
        // The wall's face is at 2.5 and the radius closes cells up to 3, so 4 is open ground.
        Assert.Equal(NavCellState.Walkable, CellAt(grid, new Vector3(4f, 0f, 0f)));
        Assert.False(grid.Contains(new Vector3(8f, 0f, 0f)));
    }

    /// <summary>
    /// Rows give the query point, the search distance, whether a point is found, and the result.
    /// From x = 1.6 the free middle at 2.125 is about 0.53 away; from 0.6 the one at -0.125 is
    /// about 0.73 away and beats the far side. From the wall's centre both sides are more than a
    /// unit off, past the 0.5 limit.
    /// </summary>
    public static TheoryData<Vector3, float, bool, Vector3> Samples => new()
    {
        // On the floor: the point itself, on the ground.
        { new Vector3(-4f, 3f, 2f), 1f, true, new Vector3(-4f, 0f, 2f) },
        // Inside the wall (x 0.5 to 1.5, clear from 2.0): the nearest free cell middle, on the near side.
        { new Vector3(1.6f, 0f, 0.1f), 1f, true, new Vector3(2.125f, 0f, 0.125f) },
        { new Vector3(0.6f, 0f, 0.1f), 1f, true, new Vector3(-0.125f, 0f, 0.125f) },
        // Too far from anything free.
        { new Vector3(1f, 0f, 0f), 0.5f, false, new Vector3(1f, 0f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void SamplePositionFindsTheNearestWalkablePoint(Vector3 point, float maxDistance, bool found, Vector3 expected)
    {
        using var world = new World();
        var arena = Arena(world, 10f);
        Wall(arena, 1f, 0f, 1f, 8f);
        var grid = NavGrid.FromObject(arena, Fine);

        Assert.Equal(found, grid.SamplePosition(point, maxDistance, out var nearest));
        // X and Z are checked on failure too, because a failed search hands back the query point.
        // An already walkable point also keeps its own X and Z instead of moving to a cell middle.
        Assert.Equal(expected.X, nearest.X, 1e-3f);
        Assert.Equal(expected.Z, nearest.Z, 1e-3f);
        if (found) Assert.Equal(0f, nearest.Y, 1e-3f);
    }

    [Fact]
    public void RaycastStopsWhereTheLineFirstMeetsAClosedCell()
    {
        using var world = new World();
        var arena = Arena(world, 10f);
        // Closed from x = 0 (the face at 0.5, less the radius) to 2.
        Wall(arena, 1f, 0f, 1f, 4f);
        var grid = NavGrid.FromObject(arena, Fine);

        Assert.True(grid.Raycast(new Vector3(-3f, 0f, 0.1f), new Vector3(4f, 0f, 0.1f), out var hit));
        // The hit lies on the border of the first closed cell, not at the wall's face at 0.5.
        Assert.Equal(0f, hit.X, 1e-3f);
        Assert.Equal(0.1f, hit.Z, 1e-3f);
        // The wall ends at z = 2 and the radius closes up to 2.5, so a line along z = 3 passes. A
        // clear line reports its own end point.
        Assert.False(grid.Raycast(new Vector3(-3f, 0f, 3f), new Vector3(4f, 0f, 3f), out var clear));
        Assert.Equal(4f, clear.X);
        // Diagonally past the wall's corner cell, which is closed.
        Assert.True(grid.Raycast(new Vector3(-1f, 0f, 1.9f), new Vector3(3f, 0f, 3.1f), out _));
        // A line that starts in a closed cell is blocked at its start, even when it heads out into
        // the open.
        Assert.True(grid.Raycast(new Vector3(1f, 0f, 0f), new Vector3(-3f, 0f, 0f), out var inside));
        Assert.Equal(1f, inside.X);
    }

    [Fact]
    public void ARebuildOfAnAreaMeasuresOnlyThatArea()
    {
        using var world = new World();
        var arena = Arena(world, 20f);
        var near = Wall(arena, -4f, 0f, 1f, 4f);
        var far = Wall(arena, 4f, 0f, 1f, 4f);
        var grid = NavGrid.FromObject(arena, Fine);
        var version = grid.Version;

        near.SetActive(false);
        far.SetActive(false);
        // The area spans x from -6 to -2 and z from -3 to 3. That holds the near wall with its 0.5
        // margin (x -5 to -3) and stays clear of the far wall's cells.
        grid.Rebuild(new Bounds(new Vector3(-4f, 0f, 0f), new Vector3(4f, 4f, 6f)));

        Assert.True(grid.Version > version);
        Assert.Equal(NavCellState.Walkable, CellAt(grid, new Vector3(-4f, 0f, 0f)));
        // The far wall is hidden as well, but its cells keep their old state until something
        // measures them again.
        Assert.Equal(NavCellState.Blocked, CellAt(grid, new Vector3(4f, 0f, 0f)));
        grid.Rebuild();
        Assert.Equal(NavCellState.Walkable, CellAt(grid, new Vector3(4f, 0f, 0f)));
    }

    /// <summary>
    /// A 2 x 2 box and a 2-across cylinder at (3, 0, 0), read at cell middles: beside them within the radius
    /// both close, past it both are open, and off the corner only the box reaches.
    /// </summary>
    [Theory]
    [InlineData(NavObstacleShape.Box, NavCellState.Carved)]
    [InlineData(NavObstacleShape.Cylinder, NavCellState.Walkable)]
    public void AnObstacleClosesItsCellsWhileShownAndFreesThemWhenHidden(NavObstacleShape shape, NavCellState offTheCorner)
    {
        using var world = new World();
        var arena = Arena(world, 20f);
        var grid = world.Navigation.Build(arena, Fine);
        var obj = new SceneObject("obstacle");
        obj.Transform.Position = new Vector3(3f, 0f, 0f);
        obj.AddComponent(new NavObstacle { Shape = shape, Center = new Vector3(0f, 0.5f, 0f), Size = new Vector3(2f, 1f, 2f) });
        world.Scene.Add(obj);
        // Read after the build, so that the rise checked below can come only from the carving.
        var before = grid.Version;

        world.Navigation.SyncObstacles();

        Assert.True(grid.Version > before);
        Assert.Equal(NavCellState.Carved, CellAt(grid, new Vector3(3.125f, 0f, 0.125f)));
        // The box face is at x = 4, so this middle is 0.375 out and closes, while the next at
        // 4.625 is 0.625 out and stays open.
        Assert.Equal(NavCellState.Carved, CellAt(grid, new Vector3(4.375f, 0f, 0.125f)));
        Assert.Equal(NavCellState.Walkable, CellAt(grid, new Vector3(4.625f, 0f, 0.125f)));
        // From the box corner at (4, 1) this middle is only 0.18 away. From the cylinder's axis it
        // is sqrt(1.125² + 1.125²) = 1.59, just over the 1 + 0.5 that the cylinder reaches.
        Assert.Equal(offTheCorner, CellAt(grid, new Vector3(4.125f, 0f, 1.125f)));

        // Moving it carves again where it went.
        obj.Transform.Position = new Vector3(-3f, 0f, 0f);
        // An ordinary step picks up the move without an explicit SyncObstacles: the old cells open
        // and the new ones close.
        world.Step(Frames.Dt);
        Assert.Equal(NavCellState.Walkable, CellAt(grid, new Vector3(3.125f, 0f, 0.125f)));
        Assert.Equal(NavCellState.Carved, CellAt(grid, new Vector3(-2.875f, 0f, 0.125f)));

        var version = grid.Version;
        obj.SetActive(false);
        world.Step(Frames.Dt);
        Assert.True(grid.Version > version);
        // Nothing but ground is left in this arena, so a single cell still carved would make the
        // two counts differ.
        Assert.Equal(grid.CellCount, grid.WalkableCount);
    }

    /// <summary>
    /// Asserts that the point is on the grid first, so a wrong coordinate fails with its own
    /// message rather than as an unexpected cell state.
    /// </summary>
    private static NavCellState CellAt(NavGrid grid, Vector3 point)
    {
        Assert.True(grid.TryGetCell(point, out var x, out var z), $"{point} is off the grid");
        return grid.GetCell(x, z);
    }
}
