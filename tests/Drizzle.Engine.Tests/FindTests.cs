/*
 * Checks scene lookups by tag, by name and by component type against a live World. The tests build
 * a small tree, query it, change it and query again, which covers both the filter on active
 * objects and the freshness of repeated answers. Where order matters, the expected lists spell it
 * out, since results follow the tree and not just its members. The private component types at the
 * end give the type searches a class, a subclass and an interface to match.
 */
using Drizzle.Engine.Scene;

namespace Drizzle.Engine.Tests;

public class FindTests
{
    [Theory]
    [InlineData("Player", true)]
    [InlineData("player", false)]
    [InlineData("PLAYER", false)]
    [InlineData("Play", false)]
    [InlineData("Player ", false)]
    [InlineData("", false)]
    public void TagLookupIsExactAndCaseSensitive(string query, bool found)
    {
        // The tagged object is named "hero", so a match can come only from its tag. "Play" and
        // "Player " guard against prefix matching and trimming.
        using var world = new World();
        world.Scene.Create("other").Tag = "Enemy";
        var player = world.Scene.Create("hero");
        player.Tag = "Player";

        Assert.Equal(found ? player : null, world.Scene.FindWithTag(query));
    }

    [Fact]
    public void InactiveObjectsAreNotFound()
    {
        using var world = new World();
        var off = world.Scene.Create("off");
        off.Tag = "Coin";
        off.SetActive(false);
        var folder = world.Scene.Create("folder");
        var nested = world.Scene.Create("nested", folder.Transform);
        nested.Tag = "Coin";
        // Only the parent goes off here; nested keeps its own switch on. It must still vanish from
        // the results, because activity is inherited down the tree.
        folder.SetActive(false);
        var on = world.Scene.Create("on");
        on.Tag = "Coin";

        var all = new List<Drizzle.Engine.Scene.SceneObject>();
        world.Scene.FindAllWithTag("Coin", all);

        Assert.Equal(on, world.Scene.FindWithTag("Coin"));
        Assert.Equal([on], all);
        Assert.Null(world.Scene.Find("nested"));

        folder.SetActive(true);
        all.Clear();
        world.Scene.FindAllWithTag("Coin", all);
        // With the folder back on, nested comes before on because its parent was created first.
        // The object off stays out, as its own switch never changed.
        Assert.Equal([nested, on], all);
    }

    [Theory]
    [InlineData("add component", "a,b,c")]
    [InlineData("deactivate", "a")]
    [InlineData("reactivate", "a,b")]
    [InlineData("destroy", "a")]
    [InlineData("move under inactive", "a")]
    [InlineData("new object", "a,b,d")]
    [InlineData("reorder roots", "b,a")]
    public void FindAll_answers_for_the_tree_as_it_is_now(string change, string expected)
    {
        using var world = new World();
        var a = world.Scene.Create("a");
        a.AddComponent(new Label { Text = "a" });
        var b = world.Scene.Create("b");
        b.AddComponent(new Label { Text = "b" });
        var shelf = world.Scene.Create("shelf");
        shelf.SetActive(false);
        var found = new List<Label>();
        // Asked once before the change, so any remembered answer is stale afterwards.
        world.Scene.FindAll(found);

        switch (change)
        {
            case "add component": b.AddComponent(new Label { Text = "c" }); break;
            case "deactivate": b.SetActive(false); break;
            case "reactivate":
                b.SetActive(false);
                // Asks again while b is off, so the answer to be outdated is the one without b.
                world.Scene.FindAll(found);
                b.SetActive(true);
                break;
            case "destroy":
                world.Scene.Destroy(b);
                // Destroy takes effect at the end of a frame, so without this run b would still be
                // found.
                world.Run(1);
                break;
            case "move under inactive": b.Transform.SetParent(shelf.Transform); break;
            case "new object":
                var d = new SceneObject("d");
                d.AddComponent(new Label { Text = "d" });
                world.Scene.Add(d);
                break;
            case "reorder roots":
                // Leaving the roots and coming back puts a behind b, so "b,a" shows that results
                // follow the current root order, not the order of creation.
                a.Transform.SetParent(shelf.Transform);
                a.Transform.SetParent(null);
                break;
        }

        found.Clear();
        world.Scene.FindAll(found);
        Assert.Equal(expected, string.Join(',', found.Select(l => l.Text)));
    }

    [Fact]
    public void FindAll_of_each_type_follows_switches_of_the_objects_holding_it_and_no_others()
    {
        using var world = new World();
        var parent = world.Scene.Create("parent");
        var child = world.Scene.Create("child", parent.Transform);
        child.AddComponent(new Label { Text = "x" });
        var other = world.Scene.Create("other");
        other.AddComponent(new Marker());
        var labels = new List<Label>();
        var markers = new List<IMarked>();
        // Empties both lists before asking, so each string describes one moment and the counts
        // never add up across calls.
        string Found()
        {
            labels.Clear();
            markers.Clear();
            world.Scene.FindAll(labels);
            world.Scene.FindAll(markers);
            return $"{labels.Count} labels, {markers.Count} markers";
        }
        Assert.Equal("1 labels, 1 markers", Found());

        // The parent holds no label: only its child's switching off tells the label search.
        parent.SetActive(false);
        Assert.Equal("0 labels, 1 markers", Found());
        other.SetActive(false);
        Assert.Equal("0 labels, 0 markers", Found());
        parent.SetActive(true);
        Assert.Equal("1 labels, 0 markers", Found());
        // A component of both types, joining an object already active.
        child.AddComponent(new MarkedLabel());
        // The one new component counts in both searches: labels go from 1 to 2 and markers from 0
        // to 1, while other is still off with its Marker.
        Assert.Equal("2 labels, 1 markers", Found());
    }

    private sealed class Marker : Component, IMarked;

    /// <summary>
    /// Inherits Label and implements IMarked, so it must turn up when searching for a base class as
    /// well as for an interface.
    /// </summary>
    private sealed class MarkedLabel : Label, IMarked;

    private interface IMarked;

    private class Label : Component
    {
        public string Text { get; init; } = "";
    }
}
