/*
 * Checks when a destroyed object really goes away and which callbacks its components get on the
 * way. `Destroy` only marks the object; the removal happens as the frame ends, so each test runs
 * the world afterwards before it looks. Probes write their callbacks to a shared log, which is
 * cleared after setup so that only the ending remains.
 */
using Drizzle.Engine.Scene;

namespace Drizzle.Engine.Tests;

public class DestroyTests
{
    [Fact]
    public void DestroyedObjectIsFoundUntilTheEndOfTheFrameAndGoneTheNext()
    {
        using var world = new World();
        var target = world.Scene.Create("enemy");
        target.Tag = "Enemy";
        var seen = new List<bool>();
        var watcher = world.Scene.Create("watcher").AddComponent<Hook>();
        watcher.Updating = _ =>
        {
            if (world.Time.FrameCount == 1) world.Scene.Destroy(target);
        };
        // The late update of frame 1 runs after the `Destroy` in the same frame and still finds
        // the object; frame 2 is the first that doesn't.
        watcher.LateUpdating = _ => seen.Add(world.Scene.FindWithTag("Enemy") is not null);

        world.Run(3);

        Assert.Equal([true, true, false], seen);
        Assert.True(target.IsDestroyed);
        Assert.DoesNotContain(target, world.Scene.Roots);
    }

    [Fact]
    public void DestroyingAParentDestroysItsChildrenDisableFirst()
    {
        using var world = new World();
        var log = new List<string>();
        var parent = world.Scene.Create("parent");
        parent.AddComponent(new Probe(log, "parent"));
        var child = world.Scene.Create("child", parent.Transform);
        child.Tag = "Part";
        child.AddComponent(new Probe(log, "child"));
        world.Run(1);
        log.Clear();

        world.Scene.Destroy(parent);
        world.Run(1);

        Assert.True(child.IsDestroyed);
        Assert.Null(world.Scene.FindWithTag("Part"));
        // The whole branch switches off before any of it is destroyed.
        var ends = log.FindAll(l => l.EndsWith(":disable") || l.EndsWith(":destroy"));
        Assert.Equal(4, ends.Count);
        // Sorted before comparing, because the order between parent and child within each phase is
        // left open.
        Assert.Equal(["child:disable", "parent:disable"], ends.Take(2).Order());
        Assert.Equal(["child:destroy", "parent:destroy"], ends.Skip(2).Order());
    }

    [Theory]
    [InlineData(true, true, "update,late,disable,destroy")]
    [InlineData(true, false, "destroy")]
    [InlineData(false, true, "destroy")]
    public void DestroyReportsOnlyWhatTheComponentStillHas(bool objectActive, bool componentEnabled, string expected)
    {
        using var world = new World();
        var log = new List<string>();
        var obj = world.Scene.Create("a");
        var probe = obj.AddComponent(new Probe(log));
        world.Run(1);
        // Switching off here happens before the log is cleared, so a component that is already off
        // shows only its destroy. One that is still on gets a last update and late update first,
        // then disable and destroy.
        probe.Enabled = componentEnabled;
        obj.SetActive(objectActive);
        log.Clear();

        world.Scene.Destroy(obj);
        // The second call must add nothing: a repeated disable or destroy would show in the log.
        world.Scene.Destroy(obj);
        world.Run(2);

        Assert.Equal(expected, string.Join(",", log));
    }

    [Fact]
    public void ComponentThatNeverWokeGetsNoDestroyCall()
    {
        using var world = new World();
        var log = new List<string>();
        var obj = new SceneObject("sleeper");
        // The object is made inactive before it joins the scene, so the probe never wakes and has
        // nothing to undo.
        obj.SetActive(false);
        obj.AddComponent(new Probe(log));
        world.Scene.Add(obj);

        world.Scene.Destroy(obj);
        world.Run(1);

        Assert.True(obj.IsDestroyed);
        Assert.Empty(log);
    }
}
