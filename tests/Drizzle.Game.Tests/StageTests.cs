/*
 * Checks how a level chooses its arena, whether ten arenas are fit to play on, how one arena
 * replaces another, and how a spawner places and recycles gimmicks. The layout test builds a bare
 * World and registers shaders and templates itself, while the lifecycle and spawner tests drive a
 * whole GameWorld frame by frame to a wanted state. Tagged gathers marked positions from the
 * scene, and the two assertion helpers hold the placement rules.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Common;
using Drizzle.Engine;
using Drizzle.Engine.Scene;
using Drizzle.Game.Flow;
using Drizzle.Game.Gimmicks;
using Drizzle.Game.Paint;
using Drizzle.Game.Templates;
using ParameterName;

namespace Drizzle.Game.Tests;

public sealed class StageTests
{
    /// <summary>
    /// Levels 1 to 15 go round stages 1 to 5, and from level 16 on they go round stages 6 to 10. So
    /// level 6 is back at stage 1 and level 15 at stage 5, while level 21, five after 16, is at
    /// stage 6 again.
    /// </summary>
    [Theory]
    [InlineData(1, "Prefabs/Stage/st_0_0001")]
    [InlineData(5, "Prefabs/Stage/st_0_0005")]
    [InlineData(6, "Prefabs/Stage/st_0_0001")]
    [InlineData(15, "Prefabs/Stage/st_0_0005")]
    [InlineData(16, "Prefabs/Stage/st_0_0006")]
    [InlineData(20, "Prefabs/Stage/st_0_0010")]
    [InlineData(21, "Prefabs/Stage/st_0_0006")]
    public void LevelPicksItsStageTemplate(int level, string path)
    {
        Assert.Equal(path, GameManager.StageTemplatePath(level));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(10)]
    public void EveryStageHasEnoughPointsOnWalkableGroundAndWorkingSpawners(int no)
    {
        using var world = new World(new WorldOptions { ContentRoot = ContentRoot() });
        // Shaders and templates are registered before Instantiate, which looks the stage up by its
        // template path.
        PaintShaders.Register(world);
        StageTemplates.Register(world.Templates);
        var stage = world.Scene.Instantiate(StageTemplates.PathPrefix + StageTemplates.Number(no));
        var settings = stage.GetComponent<StageSettings>()!;
        var grid = settings.navMeshSurface!.Grid!;
        var layout = world.Resources.Load<StageLayout>(StageTemplates.LayoutPrefix + StageTemplates.Number(no));

        // The counts are checked before the positions, because AssertOpenAndApart passes on an
        // empty list.
        var spawn = Tagged(world, TagName.spawnPoint);
        var move = Tagged(world, TagName.movePoint);
        Assert.True(spawn.Count >= 12, $"{spawn.Count} spawn points");
        Assert.True(move.Count >= 12, $"{move.Count} move points");
        AssertOpenAndApart(grid, spawn, "spawn point");
        AssertOpenAndApart(grid, move, "move point");

        // Move points reach every quarter of the ground, so rivals roam the whole arena.
        var quarters = new int[4];
        // The sign of X adds 0 or 1 and the sign of Z adds 0 or 2, giving one index per quarter. A
        // point at X -3, Z 5 lands in quarter 0 + 2 = 2; a coordinate of exactly zero counts as
        // positive.
        foreach (var p in move) quarters[(p.X < 0f ? 0 : 1) + (p.Z < 0f ? 0 : 2)]++;
        Assert.All(quarters, q => Assert.True(q >= 2, $"a quarter holds {q} move points"));

        // Compact arenas for the first levels, clearly larger ones from level 16.
        var extent = MathF.Max(layout.groundSize[0], layout.groundSize[1]);
        if (no <= 5) Assert.InRange(extent, 38f, 55f);
        else Assert.InRange(extent, 68f, 95f);

        foreach (var spawner in new[] { settings.SprinklerSpawn, settings.BombSpawn, settings.RollerSpawn, settings.ItemScaleUpSpawn })
        {
            Assert.NotNull(spawner);
            Assert.NotEmpty(spawner.defaultSpawnTime);
            // Each entry of defaultSpawnTime stands for one gimmick, and a gimmick on the field
            // holds a point of its own, so fewer points than entries would leave some without a
            // place.
            Assert.True(spawner.spawnPos.Count >= spawner.defaultSpawnTime.Count, $"{spawner.SceneObject.Name} has fewer points than gimmicks");
            var points = new List<Vector3>();
            foreach (var t in spawner.spawnPos) points.Add(t.Position);
            AssertOpenAndApart(grid, points, spawner.SceneObject.Name);
        }
    }

    [Fact]
    public void RebuildDestroysTheOldStageBeforeTheNewOneIsSearched()
    {
        using var game = new GameWorld();
        game.StepUntil(() => game.TitleIn);
        var gm = game.Gm;
        var first = Assert.Single(gm.stageRoot!.Children).SceneObject;
        // Counted while only the first stage stands. The same count after the reset shows that no
        // points of the old stage are still found beside the new ones.
        var count = Tagged(game.World, TagName.spawnPoint).Count;
        Assert.Same(first.GetComponent<StageSettings>(), gm.StageSettings);

        gm.ResetGame();
        // The swap is spread over frames, so the new stage is looked at only after a few of them.
        game.Step(6);

        Assert.True(first.IsDestroyed);
        var second = Assert.Single(gm.stageRoot.Children).SceneObject;
        Assert.NotSame(first, second);
        Assert.Same(second.GetComponent<StageSettings>(), gm.StageSettings);
        Assert.Equal(count, Tagged(game.World, TagName.spawnPoint).Count);
        // The player may have taken one point already; never more than the one stage holds.
        Assert.InRange(gm.spawnPoints.Count, count - 1, count);
    }

    /// <summary>
    /// Once the next arena stands nothing refers to the one played before, its rivals and paint surfaces
    /// included: each arena kept alive by a stale reference would lie beside the next one through a whole match.
    /// </summary>
    [Fact]
    public void OnceTheNextStageStandsNothingKeepsThePlayedOne()
    {
        using var game = new GameWorld(new GameOptions { Autopilot = true });
        game.StepUntil(() => game.Gm.StartFlg, 10f);
        // Long enough for the autopilot, the rivals, the paint and the map to have taken hold of the arena.
        game.StepSeconds(3f);
        var played = Watch(game.Gm);

        // Time up; the autopilot goes through the results to the next stage's title.
        game.Gm.countTime = 0.1f;
        game.StepUntil(() => game.Gm.EndFlg);
        game.StepUntil(() => game.TitleIn, 40f);
        // The first pass finds what is unreachable, the wait lets pending finalizers run, and the
        // second pass collects what those finalizers had kept alive.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.All(played, p => Assert.False(p.Weak.IsAlive, p.What + " outlived its stage"));
    }

    // Apart so that no local of the test holds what it watches.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (string What, WeakReference Weak)[] Watch(GameManager gm)
    {
        // Returns weak references only, so the array held by the test does not itself keep the
        // arena alive. Single also makes sure the stage watched is the one in play.
        var stage = Assert.Single(gm.stageRoot!.Children).SceneObject;
        var surface = stage.GetComponentInChildren<PaintTarget>();
        Assert.NotNull(surface);
        return
        [
            ("the stage", new WeakReference(stage)),
            ("a paint surface", new WeakReference(surface)),
            ("a rival", new WeakReference(gm.enemyPlayers[0])),
        ];
    }

    [Fact]
    public void SpawnerPlacesGimmicksAtFreePointsOnTimeAndAgainAfterUse()
    {
        using var game = new GameWorld();
        game.StepUntil(() => game.TitleIn);
        var world = game.World;
        // A plain named object is enough as a gimmick, since the test looks only at its position
        // and whether it is active.
        world.Templates.Register("Tests/Gimmick", _ => new SceneObject("TestGimmick"));

        var obj = new SceneObject("TestSpawn");
        var points = new SceneObject("Points");
        points.Transform.SetParent(obj.Transform);
        for (var i = 0; i < 5; i++)
        {
            var point = new SceneObject("Point");
            point.Transform.SetParent(points.Transform);
            // Points lie 4 units apart, so a gimmick's position tells which point it holds.
            point.Transform.LocalPosition = new Vector3(i * 4f, 0f, 100f);
        }
        var spawn = obj.AddComponent<GimmickSpawn>();
        spawn.gimmickTemplate = "Tests/Gimmick";
        spawn.spawnPointRoot = points.Transform;
        // Two gimmicks are due at once and the third after ten seconds of play.
        spawn.defaultSpawnTime.AddRange([0f, 0f, 10f]);
        // The object joins the scene last, once the template, points and times are set. The
        // assertions below follow without a frame, so the spawner has to set itself up while being
        // added.
        world.Scene.Add(obj);

        Assert.Equal(3, spawn.gimmick.Count);
        Assert.Equal(2, spawn.UseSpawnTrans.Count);
        Assert.False(spawn.gimmick[2].SceneObject.ActiveSelf);
        AssertDistinctPoints(spawn);

        // Timers wait for the match to run.
        game.StepSeconds(12f);
        Assert.False(spawn.gimmick[2].SceneObject.ActiveSelf);

        game.StartPlaying();
        // 9.8 seconds fall just short of the ten and the next 0.4 carry it past, so the moment is
        // pinned down without relying on an exact frame.
        game.StepSeconds(9.8f);
        Assert.False(spawn.gimmick[2].SceneObject.ActiveSelf);
        game.StepSeconds(0.4f);
        Assert.True(spawn.gimmick[2].SceneObject.ActiveSelf);
        Assert.Equal(3, spawn.UseSpawnTrans.Count);
        AssertDistinctPoints(spawn);

        // Used up: it leaves the list, frees its point and comes back after spawnTime.
        spawn.gimmick[0].SceneObject.SetActive(false);
        game.Step();
        Assert.Equal(2, spawn.UseSpawnTrans.Count);
        Assert.Equal(-1, spawn.useSpawnPoint[0]);
        // Five points less the two still held leave three free.
        Assert.Equal(3, spawn.emptySpawnPoint.Count);
        // The return is bracketed in the same way: still away after 29.5 seconds, back by about
        // 30.2.
        game.StepSeconds(29.5f);
        Assert.False(spawn.gimmick[0].SceneObject.ActiveSelf);
        game.StepSeconds(0.7f);
        Assert.True(spawn.gimmick[0].SceneObject.ActiveSelf);
        Assert.Contains(spawn.gimmick[0], spawn.UseSpawnTrans);
        AssertDistinctPoints(spawn);
    }

    private static string ContentRoot()
    {
        // Climbs from the test binaries towards the drive root. A folder counts only if it holds
        // the first stage's file, so another folder named content on the way up is passed over.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "Stages", "st_0_0001.json"))) return candidate;
        }
        throw new DirectoryNotFoundException("No content folder above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Checks the spawner's bookkeeping: useSpawnPoint[i] is the index in spawnPos held by gimmick
    /// i, or negative when it holds none. No index may be held twice or be held and free at once,
    /// and the gimmick must stand on its point.
    /// </summary>
    private static void AssertDistinctPoints(GimmickSpawn spawn)
    {
        var held = new List<int>();
        for (var i = 0; i < spawn.gimmick.Count; i++)
        {
            var p = spawn.useSpawnPoint[i];
            if (p < 0) continue;
            Assert.DoesNotContain(p, held);
            Assert.DoesNotContain(p, spawn.emptySpawnPoint);
            Assert.Equal(spawn.spawnPos[p].Position, spawn.gimmick[i].Position);
            held.Add(p);
        }
        // Held and free points together make up the full list, so none gets lost. With five points
        // and two gimmicks out, that is 2 + 3.
        Assert.Equal(spawn.spawnPos.Count, held.Count + spawn.emptySpawnPoint.Count);
    }

    private static List<Vector3> Tagged(World world, TagName tag)
    {
        var found = new List<SceneObject>();
        world.Scene.FindAllWithTag(TagNames.Of(tag), found);
        var points = new List<Vector3>();
        foreach (var obj in found) points.Add(obj.Transform.Position);
        return points;
    }

    /// <summary>
    /// Compares each point with those before it, so each pair is measured once. Messages count
    /// points from 1.
    /// </summary>
    private static void AssertOpenAndApart(Drizzle.Engine.Navigation.NavGrid grid, List<Vector3> points, string what)
    {
        for (var i = 0; i < points.Count; i++)
        {
            Assert.True(grid.IsWalkable(points[i]), $"{what} {i + 1} at {points[i]} is not on walkable ground");
            for (var j = 0; j < i; j++)
                Assert.True(Vector3.Distance(points[i], points[j]) > 1f, $"{what}s {j + 1} and {i + 1} share a place");
        }
    }
}
