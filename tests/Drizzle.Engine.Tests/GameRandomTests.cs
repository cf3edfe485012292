/*
 * Checks that GameRandom repeats its sequence for a given seed and that its integer and float
 * ranges keep to their bounds. The integer range leaves out its top, while the float range may
 * return it. Fixed seeds make a failure repeatable.
 */
using Drizzle.Engine.Timing;

namespace Drizzle.Engine.Tests;

public class GameRandomTests
{
    [Fact]
    public void SameSeedGivesTheSameSequence()
    {
        var a = new GameRandom(42);
        var b = new GameRandom(42);
        var other = new GameRandom(43);

        var first = Draw(a);
        Assert.Equal(first, Draw(b));
        Assert.NotEqual(first, Draw(other));

        // By now a is 32 draws into its sequence; reseeding must take it back to the first.
        a.Reseed(42);
        Assert.Equal(first, Draw(a));
    }

    [Theory]
    [InlineData(0, 5)]
    [InlineData(-3, 3)]
    [InlineData(10, 11)]
    [InlineData(0, 2)]
    [InlineData(-100, -90)]
    public void IntRangeCoversEveryValueButNeverTheTop(int min, int maxExclusive)
    {
        var random = new GameRandom(7);
        // One counter per allowed value, shifted by min: for -3 to 3 there are six, and -3 lands
        // at index 0.
        var hits = new int[maxExclusive - min];

        // The widest case has 10 values, so each expects about 500 hits.
        for (var i = 0; i < 5000; i++)
        {
            var v = random.Range(min, maxExclusive);
            Assert.InRange(v, min, maxExclusive - 1);
            hits[v - min]++;
        }

        Assert.All(hits, h => Assert.True(h > 0));
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-5f, 5f)]
    [InlineData(0.1f, 0.7f)]
    [InlineData(1000f, 1000.5f)]
    [InlineData(-1f, -0.5f)]
    [InlineData(2f, 2f)]
    public void FloatRangeStaysInsideItsBounds(float min, float max)
    {
        var random = new GameRandom(11);
        for (var i = 0; i < 20000; i++) Assert.InRange(random.Range(min, max), min, max);
    }

    [Fact]
    public void FloatRangeReachesItsTopWithoutGoingPast()
    {
        // For these bounds min + (max - min) rounds above max; enough draws hit the very top.
        const float min = -8.299208f, max = 8.996736f;
        var random = new GameRandom(1);
        float low = float.MaxValue, high = float.MinValue;
        // That is 33,554,432 draws, enough for this seed to hit both ends exactly.
        for (var i = 0; i < 1 << 25; i++)
        {
            var v = random.Range(min, max);
            if (v < low) low = v;
            if (v > high) high = v;
        }

        Assert.Equal(min, low);
        Assert.Equal(max, high);
    }

    private static int[] Draw(GameRandom random)
    {
        var values = new int[32];
        for (var i = 0; i < values.Length; i++) values[i] = random.Range(0, 1000);
        return values;
    }
}
