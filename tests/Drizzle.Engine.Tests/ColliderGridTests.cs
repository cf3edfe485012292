using System.Numerics;
using System.Runtime.CompilerServices;
using Drizzle.Engine.Physics;
using Drizzle.Engine.Scene;

namespace Drizzle.Engine.Tests;

public class ColliderGridTests
{
    private static BoxCollider Detached(Vector3 at, Vector3 size)
    {
        var obj = new SceneObject("box");
        obj.Transform.Position = at;
        var box = obj.AddComponent(new BoxCollider { Size = size });
        box.SyncPose(force: true);
        return box;
    }

    /// <summary>
    /// Boxes of many sizes (some too big for cells) wander, jump and change size. One grid follows them with
    /// <see cref="ColliderGrid.Update"/>, the other takes each one that changed cells out and puts it in again: every cell must list
    /// the same boxes in the same order (casts meet them in that order), and each box its own cells.
    /// </summary>
    [Fact]
    public void AMovedColliderEndsUpInTheCellsAndOrderOfTakingItOutAndPuttingItBack()
    {
        var random = new Timing.GameRandom(11);
        var moved = new ColliderGrid(2f);
        var rebuilt = new ColliderGrid(2f);
        var a = new BoxCollider[14];
        var b = new BoxCollider[a.Length];
        for (var i = 0; i < a.Length; i++)
        {
            var at = new Vector3(random.Range(-10f, 10f), random.Range(-2f, 2f), random.Range(-10f, 10f));
            var size = new Vector3(random.Range(0.2f, 6f), random.Range(0.2f, 3f), random.Range(0.2f, 6f));
            a[i] = Detached(at, size);
            b[i] = Detached(at, size);
            moved.Insert(a[i]);
            rebuilt.Insert(b[i]);
        }
        for (var round = 0; round < 600; round++)
        {
            var i = random.Range(0, a.Length);
            var roll = random.Range(0, 10);
            var step = roll < 7
                ? new Vector3(random.Range(-1.5f, 1.5f), random.Range(-0.5f, 0.5f), random.Range(-1.5f, 1.5f))
                : new Vector3(random.Range(-12f, 12f), 0f, random.Range(-12f, 12f));
            foreach (var box in new[] { a[i], b[i] })
            {
                box.Transform.Position = Vector3.Clamp(box.Transform.Position + step, new Vector3(-40f, -3f, -40f), new Vector3(40f, 3f, 40f));
                // Now and then one grows past the cell limit (into the large list) or shrinks back.
                if (roll == 9) box.Size = box.Size.X > 20f ? new Vector3(1f) : new Vector3(60f, 1f, 60f);
                box.SyncPose(force: true);
            }
            moved.Update(a[i]);
            // A box that keeps its cells (or stays in the large list) is left where it is.
            var range = rebuilt.RangeOf(b[i].Bounds);
            var large = range.Count > ColliderGrid.MaxCellsPerCollider;
            if (large != b[i].inLargeList || (!large && !range.SameAs(b[i].cells)))
            {
                rebuilt.Remove(b[i]);
                rebuilt.Insert(b[i]);
            }
            if (round % 20 == 0) AssertSame(moved, rebuilt, a, b);
        }
        AssertSame(moved, rebuilt, a, b);
    }

    /// <summary>
    /// A removed collider, whether its cell still stands (beside a collider that stays) or went back to the
    /// spares, is no longer referred to by the grid, solid lists included: a torn-down level's colliders would
    /// otherwise keep the whole level alive.
    /// </summary>
    [Fact]
    public void TheGridKeepsNoRemovedCollider()
    {
        var grid = new ColliderGrid(2f);
        var stays = Detached(new Vector3(0.5f), new Vector3(0.5f));
        grid.Insert(stays);
        var gone = InsertAndRemove(grid);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.All(gone, weak => Assert.False(weak.IsAlive));
        Assert.Equal([stays], grid.Cell(0, 0, 0)!.Solid);
    }

    // Apart so that no local of the test holds the removed colliders.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference[] InsertAndRemove(ColliderGrid grid)
    {
        var beside = Detached(new Vector3(1f), new Vector3(0.5f));
        var alone = Detached(new Vector3(9f), new Vector3(0.5f));
        grid.Insert(beside);
        grid.Insert(alone);
        // Casts read the solid lists; these hold the colliders too.
        Assert.Contains(beside, grid.Cell(0, 0, 0)!.Solid);
        Assert.Contains(alone, grid.Cell(4, 4, 4)!.Solid);
        grid.Remove(beside);
        grid.Remove(alone);
        Assert.Null(grid.Cell(4, 4, 4));
        return [new WeakReference(beside), new WeakReference(alone)];
    }

    private static void AssertSame(ColliderGrid moved, ColliderGrid rebuilt, BoxCollider[] a, BoxCollider[] b)
    {
        Assert.Equal(rebuilt.Large.Select(c => Array.IndexOf(b, c)), moved.Large.Select(c => Array.IndexOf(a, c)));
        for (var x = -25; x <= 25; x++)
            for (var y = -4; y <= 4; y++)
                for (var z = -25; z <= 25; z++)
                {
                    var expected = rebuilt.Cell(x, y, z)?.All.Select(c => Array.IndexOf(b, c)).ToArray() ?? [];
                    var actual = moved.Cell(x, y, z)?.All.Select(c => Array.IndexOf(a, c)).ToArray() ?? [];
                    Assert.Equal(expected, actual);
                }
        foreach (var c in a)
        {
            Assert.Equal(c.inLargeList ? 0 : c.cells.Count, c.gridCells.Count);
            Assert.All(c.gridCells, cell => Assert.Contains(c, cell.All));
        }
    }
}
