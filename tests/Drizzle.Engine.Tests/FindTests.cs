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
                world.Scene.FindAll(found);
                b.SetActive(true);
                break;
            case "destroy":
                world.Scene.Destroy(b);
                world.Run(1);
                break;
            case "move under inactive": b.Transform.SetParent(shelf.Transform); break;
            case "new object":
                var d = new SceneObject("d");
                d.AddComponent(new Label { Text = "d" });
                world.Scene.Add(d);
                break;
            case "reorder roots":
                a.Transform.SetParent(shelf.Transform);
                a.Transform.SetParent(null);
                break;
        }

        found.Clear();
        world.Scene.FindAll(found);
        Assert.Equal(expected, string.Join(',', found.Select(l => l.Text)));
    }

    private sealed class Label : Component
    {
        public string Text { get; init; } = "";
    }
}
