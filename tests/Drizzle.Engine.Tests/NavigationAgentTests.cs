/*
 * Drives NavAgent over a built NavGrid and checks planning, walking, stopping, warping and keeping
 * apart. Each test lays out an arena, builds the grid from it, places its agents and then sets
 * destinations, which stay pending until the next world step plans them. Results are read from the
 * agent's path and remaining distance and from the plan counters on world.Navigation.
 * WalkUntilArrived steps the world and takes a callback, in which tests check rules that must hold
 * all the way.
 */
using System.Numerics;
using Drizzle.Engine.Navigation;
using Drizzle.Engine.Scene;
using static Drizzle.Engine.Tests.NavigationFixture;

namespace Drizzle.Engine.Tests;

public class NavigationAgentTests
{
    /// <summary>A 20 x 20 ground split along z = 0 by a wall from x = -10 to 6: the way round is at the east end.</summary>
    private static (World World, NavGrid Grid) SplitArena()
    {
        var world = new World();
        var arena = Arena(world);
        // Centred on x = -2 and 16 wide, the wall starts at the ground's west edge, so there is no
        // second way round.
        Wall(arena, -2f, 0f, 16f, 1f);
        var grid = world.Navigation.Build(arena, Fine);
        return (world, grid);
    }

    [Fact]
    public void AnAgentWalksAroundAWallToAReachablePoint()
    {
        var (world, grid) = SplitArena();
        using var _ = world;
        var agent = Agent(world, new Vector3(-5f, 0f, -4f));
        world.Step(Frames.Dt);
        // Not sent anywhere yet: counts as there.
        Assert.False(agent.PathPending);
        Assert.Equal(0f, agent.RemainingDistance);

        var goal = new Vector3(-5f, 0f, 4f);
        agent.SetDestination(goal);
        // SetDestination only files the request; the path exists after the next step.
        Assert.True(agent.PathPending);
        world.Step(Frames.Dt);

        Assert.False(agent.PathPending);
        Assert.True(agent.HasPath);
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
        // Round the wall's end at x = 6 and back: far more than the 8 units straight across.
        var first = agent.RemainingDistance;
        // Via corners near (6.5, -1) and (6.5, 1), each leg is about 11.9 units and the passage 2,
        // some 25.8 in all.
        Assert.InRange(first, 24f, 27f);
        var last = first;
        var frames = WalkUntilArrived(world, agent, 600, () =>
        {
            Assert.True(grid.IsWalkable(agent.Transform.Position), $"stood on a closed cell at {agent.Transform.Position}");
            // The distance left may never grow on the way, apart from rounding.
            Assert.True(agent.RemainingDistance <= last + 1e-4f);
            last = agent.RemainingDistance;
        });

        Assert.True(frames < 600, "never arrived");
        // At 4 units and 60 frames a second, 26 units take 390 frames; the 90 on top leave room
        // for speeding up and braking.
        Assert.InRange(frames, (int)(first / 4f * 60f), (int)(first / 4f * 60f) + 90);
        Assert.Equal(0f, Flat(agent.Transform.Position, goal), 1e-3f);
        Assert.Equal(0f, agent.Transform.Position.Y, 1e-4f);
    }

    [Fact]
    public void AStoppedAgentBrakesOnItsPathAndGoesOnWhenReleased()
    {
        using var world = new World();
        Arena(world);
        world.Navigation.Build(world.Scene.Find("arena")!, Fine);
        var agent = Agent(world, new Vector3(-8f, 0f, 0f));
        agent.SetDestination(new Vector3(8f, 0f, 0f));
        world.Run(60);

        agent.IsStopped = true;
        // Half a second to brake. The position taken after it must then stay exactly the same for
        // another 60 frames.
        world.Run(30);
        var held = agent.Transform.Position;
        var left = agent.RemainingDistance;
        world.Run(60);

        Assert.Equal(held, agent.Transform.Position);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.True(agent.HasPath);
        Assert.Equal(left, agent.RemainingDistance);
        // Out of a trip of 16 units, this shows that the agent was halted midway, neither at the
        // start nor at the goal.
        Assert.InRange(left, 5f, 13f);

        agent.IsStopped = false;
        world.Run(2);
        Assert.True(agent.Velocity.X > 0f);
        Assert.True(WalkUntilArrived(world, agent, 600) < 600);
        Assert.Equal(8f, agent.Transform.Position.X, 1e-3f);
    }

    [Fact]
    public void AnAgentPlansAgainWhenAnObstacleAppearsOnItsPath()
    {
        using var world = new World();
        var arena = Arena(world);
        var grid = world.Navigation.Build(arena, Fine);
        var agent = Agent(world, new Vector3(-8f, 0f, 0f));
        var goal = new Vector3(8f, 0f, 0f);
        agent.SetDestination(goal);
        world.Run(20);
        // Two corners mean a straight line from start to goal, so any later corner comes from the
        // obstacle.
        Assert.Equal(2, agent.PathCorners.Length);

        var block = new SceneObject("block");
        block.Transform.Position = new Vector3(2f, 0f, 0f);
        // Reaches from z = -3 to 3 across the straight path. It joins after the grid was built, so
        // its cells are carved at run time.
        block.AddComponent(new NavObstacle { Center = new Vector3(0f, 1f, 0f), Size = new Vector3(2f, 2f, 6f) });
        world.Scene.Add(block);
        var plans = world.Navigation.PlansTotal;
        world.Step(Frames.Dt);

        // The new obstacle costs exactly one plan, made within the same frame, so the agent never
        // has to wait without a path.
        Assert.Equal(plans + 1, world.Navigation.PlansTotal);
        Assert.False(agent.PathPending);
        Assert.True(agent.PathCorners.Length > 2);
        Assert.True(agent.RemainingDistance > Flat(agent.Transform.Position, goal) + 1f);
        Assert.True(WalkUntilArrived(world, agent, 600, () =>
            Assert.NotEqual(NavCellState.Carved, Cell(grid, agent.Transform.Position))) < 600);
        Assert.Equal(0f, Flat(agent.Transform.Position, goal), 1e-3f);
    }

    [Fact]
    public void AnUnreachableDestinationEndsAtTheNearestReachablePoint()
    {
        using var world = new World();
        var arena = Arena(world);
        // A closed pen around (5, 0, 5): walls 1 thick, outer faces 2.5 from its middle.
        Wall(arena, 5f, 3f, 5f, 1f);
        Wall(arena, 5f, 7f, 5f, 1f);
        // The side walls are 3 long and fill the gap from z = 3.5 to 6.5 between the other two,
        // which closes the pen.
        Wall(arena, 3f, 5f, 1f, 3f);
        Wall(arena, 7f, 5f, 1f, 3f);
        var grid = world.Navigation.Build(arena, Fine);
        var goal = new Vector3(5f, 0f, 5f);
        // The goal itself is open floor, so the partial path comes from the walls around it and
        // not from a blocked goal.
        Assert.True(grid.IsWalkable(goal));
        var agent = Agent(world, new Vector3(-6f, 0f, -6f));

        agent.SetDestination(goal);
        world.Step(Frames.Dt);
        Assert.Equal(NavPathStatus.Partial, agent.PathStatus);
        Assert.True(WalkUntilArrived(world, agent, 900) < 900);

        // Outside a face, the radius off it: 3 from the middle, within a cell.
        Assert.InRange(Flat(agent.Transform.Position, goal), 2.99f, 3.2f);
        Assert.True(grid.IsWalkable(agent.Transform.Position));
        // The distance is measured to the end of the partial path, so the agent counts as arrived
        // although the goal is 3 units off.
        Assert.Equal(0f, agent.RemainingDistance);
    }

    [Fact]
    public void AMovingDestinationIsPlannedForAtMostEveryFifthOfASecond()
    {
        var (world, _) = SplitArena();
        using var __ = world;
        var nav = world.Navigation;
        var agent = Agent(world, new Vector3(-5f, 0f, -4f));
        agent.SetDestination(new Vector3(-8f, 0f, 4f));
        world.Step(Frames.Dt);
        var plans = nav.PlansTotal;

        // Creeping along inside the wall, where the end of the path cannot follow straight: planned again on a timer.
        for (var i = 0; i < 120; i++)
        {
            agent.SetDestination(new Vector3(-8f + (i * 0.05f), 0f, 0f));
            world.Step(Frames.Dt);
        }
        // 120 frames are two seconds, and one plan per fifth of a second makes 10; one either way
        // allows for where the timer stood.
        Assert.InRange(nav.PlansTotal - plans, 9, 11);

        // On open floor in plain sight the end of the path follows the destination without planning.
        agent.SetDestination(new Vector3(2f, 0f, -6f));
        world.Step(Frames.Dt);
        plans = nav.PlansTotal;
        for (var i = 0; i < 60; i++)
        {
            var target = new Vector3(2f + (i * 0.05f), 0f, -6f);
            agent.SetDestination(target);
            world.Step(Frames.Dt);
            // The last corner must match the target in every frame, which shows the path is
            // adjusted and not merely left as it was.
            Assert.Equal(target.X, agent.PathCorners[^1].X, 1e-4f);
        }
        Assert.Equal(plans, nav.PlansTotal);

        // A jump is planned for at once.
        agent.SetDestination(new Vector3(-8f, 0f, 6f));
        // The target leaps to the far side of the wall, so the old path cannot be stretched to it,
        // and the plan must not wait for the timer.
        world.Step(Frames.Dt);
        Assert.Equal(1, nav.PlansLastFrame);
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
        Assert.True(agent.PathCorners.Length > 2);
    }

    [Fact]
    public void WarpJumpsWithoutWalkingAndDropsThePath()
    {
        var (world, grid) = SplitArena();
        using var _ = world;
        var agent = Agent(world, new Vector3(-5f, 0f, -4f));
        agent.SetDestination(new Vector3(-5f, 0f, 4f));
        world.Run(20);
        Assert.True(agent.HasPath);

        // The point is 5 units up, yet the agent lands on the ground at y = 0.
        Assert.True(agent.Warp(new Vector3(-8f, 5f, 7f)));
        AssertNear(new Vector3(-8f, 0f, 7f), agent.Transform.Position);
        Assert.False(agent.HasPath);
        Assert.False(agent.PathPending);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        // Further frames show that the old destination is really forgotten and the agent does not
        // walk off again.
        world.Run(10);
        AssertNear(new Vector3(-8f, 0f, 7f), agent.Transform.Position);

        // Into the wall: the nearest open cell beside it, on the side nearer the point.
        Assert.True(agent.Warp(new Vector3(-2f, 0f, 0.3f)));
        Assert.True(grid.IsWalkable(agent.Transform.Position));
        // The wall's face is at z = 0.5 and the agent keeps its radius of 0.5 from it, so the
        // nearest spot is z = 1, plus at most about a cell.
        Assert.InRange(agent.Transform.Position.Z, 1f, 1.2f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WithoutAutoBrakingAnAgentRunsFlatOutToTheEnd(bool autoBraking)
    {
        using var world = new World();
        world.Navigation.Build(Arena(world), Fine);
        var agent = Agent(world, new Vector3(-8f, 0f, 0f), speed: 6f);
        agent.AutoBraking = autoBraking;
        agent.SetDestination(new Vector3(6f, 0f, 0f));

        var lastSpeed = 0f;
        WalkUntilArrived(world, agent, 600, () =>
        {
            // Samples the speed over the last 0.3 units. At 6 units a second a frame covers 0.1,
            // so the window is not stepped over; were it missed, lastSpeed would stay 0 and fail
            // both checks.
            if (agent.RemainingDistance > 0f && agent.RemainingDistance < 0.3f) lastSpeed = agent.Velocity.Length();
        });

        if (autoBraking) Assert.InRange(lastSpeed, 0.1f, 3f);
        else Assert.Equal(6f, lastSpeed, 1e-3f);
        Assert.Equal(6f, agent.Transform.Position.X, 1e-3f);
    }

    [Fact]
    public void AgentsSentToOneSpotPushEachOtherApart()
    {
        using var world = new World();
        world.Navigation.Build(Arena(world), Fine);
        var agents = new List<NavAgent>();
        for (var i = 0; i < 4; i++) agents.Add(Agent(world, new Vector3(-6f + (i * 4f), 0f, -6f)));
        foreach (var a in agents) a.SetDestination(new Vector3(0f, 0f, 4f));
        // Runs a fixed five seconds instead of waiting for arrival, since four agents cannot all
        // stand on the one spot.
        world.Run(300);

        for (var i = 0; i < agents.Count; i++)
        {
            Assert.True(Flat(agents[i].Transform.Position, new Vector3(0f, 0f, 4f)) < 1.5f);
            // Starting at i + 1 compares each pair once. The limit of 0.9 is just under two radii,
            // so a slight squeeze is allowed.
            for (var j = i + 1; j < agents.Count; j++)
                Assert.True(Flat(agents[i].Transform.Position, agents[j].Transform.Position) > 0.9f,
                    $"agents {i} and {j} overlap");
        }
    }

    [Fact]
    public void AgentsWalkingIntoEachOtherSlipPast()
    {
        using var world = new World();
        world.Navigation.Build(Arena(world), Fine);
        var east = Agent(world, new Vector3(-6f, 0f, 0f));
        var west = Agent(world, new Vector3(6f, 0f, 0f));
        east.SetDestination(new Vector3(6f, 0f, 0f));
        west.SetDestination(new Vector3(-6f, 0f, 0f));

        // The 12 units take about 3 seconds at 4 units a second, so six seconds leave time for the
        // detour but not for getting stuck.
        world.Run(360);

        Assert.True(Flat(east.Transform.Position, new Vector3(6f, 0f, 0f)) < 0.1f, $"east stuck at {east.Transform.Position}");
        Assert.True(Flat(west.Transform.Position, new Vector3(-6f, 0f, 0f)) < 0.1f, $"west stuck at {west.Transform.Position}");
    }

    /// <summary>
    /// Compares height as well, so a warp that ends above the ground fails too.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// A point outside the grid reads as Empty.
    /// </summary>
    private static NavCellState Cell(NavGrid grid, Vector3 p) => grid.TryGetCell(p, out var x, out var z) ? grid.GetCell(x, z) : NavCellState.Empty;
}
