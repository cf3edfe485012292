/*
 * Pins down which lifecycle calls a component receives, and in what order, as its object is added,
 * switched, run and destroyed. Probe components write each call into a list that the test compares
 * with the expected sequence. Create and enable arrive while the object joins an active scene
 * tree, start waits for the first frame in which the component is enabled, and disable and destroy
 * close the frame after a Destroy.
 */
using Drizzle.Engine.Scene;

namespace Drizzle.Engine.Tests;

public class LifecycleTests
{
    [Fact]
    public void CallsRunInOrderFromCreateToDestroy()
    {
        using var world = new World();
        var log = new List<string>();
        var obj = new SceneObject("a");
        obj.AddComponent(new Probe(log));

        world.Scene.Add(obj);
        // Both calls have already happened when Add returns, before any frame has run.
        Assert.Equal(["create", "enable"], log);

        world.Run(2);
        Assert.Equal(["create", "enable", "start", "update", "late", "update", "late"], log);

        log.Clear();
        world.Scene.Destroy(obj);
        world.Run(1);
        // The frame still runs for it; the object goes at the end.
        Assert.Equal(["update", "late", "disable", "destroy"], log);

        log.Clear();
        world.Run(2);
        Assert.Empty(log);
    }

    [Fact]
    public void DisabledComponentIsCreatedButStartsOnlyOnceEnabled()
    {
        using var world = new World();
        var log = new List<string>();
        var obj = new SceneObject("a");
        var probe = obj.AddComponent(new Probe(log));
        // Set before the object joins the scene, so create comes without enable, and three frames
        // pass without start or update.
        probe.Enabled = false;

        world.Scene.Add(obj);
        world.Run(3);
        Assert.Equal(["create"], log);

        probe.Enabled = true;
        world.Run(1);
        // Switching off and on between frames reports both changes at once, but the next frame
        // goes straight to update: start is not repeated.
        probe.Enabled = false;
        probe.Enabled = true;
        world.Run(1);
        Assert.Equal(["create", "enable", "start", "update", "late", "disable", "enable", "update", "late"], log);
    }

    /// <summary>
    /// What counts is the combined state, object active and component enabled. A call is logged
    /// only when that combination flips, so changing one switch while the other is off stays
    /// silent.
    /// </summary>
    [Fact]
    public void EnableAndDisableFireOnlyOnARealChange()
    {
        using var world = new World();
        var log = new List<string>();
        var obj = world.Scene.Create("a");
        var probe = obj.AddComponent(new Probe(log));
        // Create returns an object already in the scene, so adding the probe logged create and
        // enable at once; these are dropped here.
        log.Clear();

        probe.Enabled = true;
        obj.SetActive(true);
        Assert.Empty(log);

        obj.SetActive(false);
        obj.SetActive(false);
        probe.Enabled = false; // already off with its object: nothing to report
        Assert.Equal(["disable"], log);

        obj.SetActive(true); // the component itself is still off
        Assert.Equal(["disable"], log);

        probe.Enabled = true;
        probe.Enabled = true;
        Assert.Equal(["disable", "enable"], log);
    }

    [Fact]
    public void SwitchingAnObjectOffAndOnDisablesAndEnablesWithoutANewCreateOrStart()
    {
        using var world = new World();
        var log = new List<string>();
        var obj = new SceneObject("a");
        obj.AddComponent(new Probe(log));
        world.Scene.Add(obj);
        world.Run(1);
        log.Clear();

        obj.SetActive(false);
        // Frames run while the object is off, and the log must show no update for them.
        world.Run(2);
        obj.SetActive(true);
        world.Run(1);

        Assert.Equal(["disable", "enable", "update", "late"], log);
    }

    [Fact]
    public void ChildSwitchedOffByItselfStaysOffWhenItsParentComesBack()
    {
        using var world = new World();
        var log = new List<string>();
        var parent = world.Scene.Create("parent");
        var child = world.Scene.Create("child", parent.Transform);
        child.AddComponent(new Probe(log));
        log.Clear();

        parent.SetActive(false);
        // The child is already inactive through its parent, so this logs nothing, but it sets the
        // child's own switch, which outlasts the parent's return.
        child.SetActive(false);
        parent.SetActive(true);
        Assert.False(child.ActiveInHierarchy);
        Assert.Equal(["disable"], log);

        child.SetActive(true);
        Assert.Equal(["disable", "enable"], log);
    }

    [Fact]
    public void TemplateWakesOnlyWhenAddedWithItsFieldsAlreadySet()
    {
        using var world = new World();
        var log = new List<string>();
        world.Templates.Register("Things/Crate", _ =>
        {
            var root = new SceneObject("Crate");
            root.AddComponent(new Probe(log, "root") { Speed = 3 });
            var lid = new SceneObject("Lid");
            lid.Transform.SetParent(root.Transform);
            lid.AddComponent(new Probe(log, "lid") { Speed = 7 });
            return root;
        });

        // Build only makes the objects; they belong to no world, so running frames does not reach
        // them.
        var detached = world.Templates.Build("Things/Crate", world);
        world.Run(2);
        Assert.Empty(log);
        Assert.Null(detached.World);

        var shelf = world.Scene.Create("Shelf");
        shelf.SetActive(false);
        var crate = world.Scene.Instantiate("Things/Crate", shelf.Transform);
        world.Run(1);
        Assert.Empty(log); // under an inactive parent nothing wakes yet

        shelf.SetActive(true);
        // The root is created and enabled before its child is created, so a child can rely on its
        // parent being awake.
        Assert.Equal(["root:create", "root:enable", "lid:create", "lid:enable"], log);
        Assert.Equal(3, crate.GetComponent<Probe>()!.SpeedSeenInCreate);
        Assert.Equal(7, crate.FindChild("Lid")!.GetComponent<Probe>()!.SpeedSeenInCreate);
    }
}
