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
}
