/*
 * Checks the game's shipped data through a GameWorld: the rain colours, the level-up tables and
 * the stage lists. Each test builds its own world, reads the records from its game manager and
 * compares them with fixed figures, code defaults or rules that the rows must keep.
 */
using Drizzle.Game.Progression;
using ParameterName;

namespace Drizzle.Game.Tests;

public sealed class ContentTests
{
    [Fact]
    public void RainColorsAreTwelveDistinctBrightColoursInColourOrder()
    {
        using var game = new GameWorld();
        var list = game.Gm.RainColorSettings.StageColorList;

        Assert.Equal(12, list.Count);
        for (var i = 0; i < list.Count; i++)
        {
            // The position in the list must equal the enum value, so a reordered list or enum
            // fails here.
            Assert.Equal((RainColor)i, list[i].Name);
            var c = list[i].Color;
            Assert.Equal(1f, c.a);
            Assert.True(MathF.Max(c.r, MathF.Max(c.g, c.b)) >= 0.5f, $"{list[i].Name} is too dark");
            // Looking only at earlier entries compares each pair once and never a colour with
            // itself.
            for (var j = 0; j < i; j++)
            {
                var o = list[j].Color;
                // Straight-line distance in RGB. A difference of 0.2 in one channel is too close,
                // while 0.2 in two channels gives about 0.28 and passes.
                var distance = MathF.Sqrt(((c.r - o.r) * (c.r - o.r)) + ((c.g - o.g) * (c.g - o.g)) + ((c.b - o.b) * (c.b - o.b)));
                Assert.True(distance > 0.25f, $"{list[i].Name} is too close to {list[j].Name}");
            }
        }
    }

    [Theory]
    [InlineData(1, 1.0f, 100, 15L, 15L)]
    [InlineData(2, 1.1f, 105, 25L, 25L)]
    [InlineData(4, 1.3f, 115, 50L, 45L)]
    [InlineData(11, 2.0f, 150, 155L, 120L)]
    [InlineData(20, 2.9f, 195, 315L, 255L)]
    public void LevelUpTableHasItsDefaultsAndTheShippedRecordKeepsThem(int level, float size, int health, long sizePrice, long healthPrice)
    {
        using var game = new GameWorld();
        var shipped = game.Gm.levelUpStatus;
        var defaults = new LevelUpStatus();

        // The level is used directly as the index. Size grows by 0.1 and health by 5 a level from
        // 1.0 and 100 at level 1, so level 11 has 2.0 and 150.
        Assert.Equal(size, defaults.sizeUpRate[level]);
        Assert.Equal(health, defaults.healthRate[level]);
        Assert.Equal(sizePrice, defaults.sizeUpStarRate[level]);
        Assert.Equal(healthPrice, defaults.healthStarRate[level]);
        // Index 0 to 20 makes 21 entries, so level 20 is the last one that can be looked up.
        Assert.All(new[] { shipped.sizeUpRate.Length, shipped.healthRate.Length, shipped.sizeUpStarRate.Length, shipped.healthStarRate.Length },
            n => Assert.Equal(21, n));
        // The rows above sample a few levels of the defaults, and these comparisons carry them
        // over to the shipped record entry by entry.
        Assert.Equal(defaults.sizeUpRate, shipped.sizeUpRate);
        Assert.Equal(defaults.healthRate, shipped.healthRate);
        Assert.Equal(defaults.sizeUpStarRate, shipped.sizeUpStarRate);
        Assert.Equal(defaults.healthStarRate, shipped.healthStarRate);
    }

    [Fact]
    public void StageListsNameARivalTuningOnEveryRowAndRandomListsHaveRowsToDraw()
    {
        using var game = new GameWorld();
        var gm = game.Gm;
        Assert.True(gm.StageList && gm.RandomStageList && gm.RandomStageList2);

        foreach (var list in new[] { gm.stageList, gm.randomStageList, gm.randomStageList2 })
        {
            var rows = list.sheets[0].list;
            // Two rows are the least that leave a random draw a choice. The fixed stage list is
            // held to the same minimum.
            Assert.True(rows.Count >= 2);
            Assert.All(rows, row => Assert.StartsWith("EnemysLevel_", row.enemyParameter, StringComparison.Ordinal));
        }
    }
}
