/*
 * Checks Utility's lookup of a component by tag and its seeded shuffle. Neither helper is handed a
 * world, yet the lookup sees objects added to the test's scene and the shuffle reseeds its
 * world.Random, so each test creates a World first.
 */
using Common;
using Drizzle.Engine;
using Drizzle.Engine.Scene;
using ParameterName;

namespace Drizzle.Game.Tests;

public sealed class UtilityTests
{
    private sealed class Marker : Component;

    [Fact]
    public void GetComponentFindsByTheExactTagOnly()
    {
        using var world = new World();
        Assert.Null(Utility.GetComponent<Marker>(TagName.Player));

        // Differs from the wanted tag only in case, so a null result shows that case counts.
        var lowerCase = new SceneObject("lower") { Tag = "player" };
        lowerCase.AddComponent<Marker>();
        world.Scene.Add(lowerCase);
        Assert.Null(Utility.GetComponent<Marker>(TagName.Player));

        var tagged = new SceneObject("exact") { Tag = "Player" };
        var marker = tagged.AddComponent<Marker>();
        world.Scene.Add(tagged);
        Assert.Same(marker, Utility.GetComponent<Marker>(TagName.Player));

        // The tag is there but the component is not.
        world.Scene.Add(new SceneObject("fade") { Tag = "UIFade" });
        Assert.Null(Utility.GetComponent<Marker>(TagName.UIFade));
    }

    [Fact]
    public void ShuffleOfAnEmptyListStillReseedsTheGenerator()
    {
        using var world = new World(new WorldOptions { Seed = 5 });
        // With nothing to reorder, the reseed is the only effect left to observe.
        Utility.Shuffle(new List<int>(), 42);
        var afterShuffle = Draws(world.Random);

        world.Random.Reseed(42);
        Assert.Equal(Draws(world.Random), afterShuffle);

        // Draws from the world's own seed must differ, or the equality above would prove nothing.
        world.Random.Reseed(5);
        Assert.NotEqual(Draws(world.Random), afterShuffle);
    }

    [Fact]
    public void ShuffleIsAPermutationFixedByTheSeed()
    {
        using var world = new World();
        List<int> a = [.. Enumerable.Range(0, 20)];
        List<int> b = [.. Enumerable.Range(0, 20)];
        Utility.Shuffle(a, 727);
        Utility.Shuffle(b, 727);

        Assert.Equal(a, b);
        // Order changed but sorted content equal: together these make it a permutation.
        Assert.NotEqual(Enumerable.Range(0, 20), a);
        Assert.Equal(Enumerable.Range(0, 20), a.Order());

        List<string> single = ["only"];
        Utility.Shuffle(single, 1);
        Assert.Equal(["only"], single);
    }

    /// <summary>
    /// Drawing advances the generator, so callers reseed before each comparison.
    /// </summary>
    private static int[] Draws(Drizzle.Engine.Timing.GameRandom random) =>
        [random.Range(0, 1000), random.Range(0, 1000), random.Range(0, 1000), random.Range(0, 1000)];
}
