using Drizzle.Engine.Resources;

namespace Drizzle.Game.Progression;

/// <summary>What each bought level gives and costs, indexed by level. Level 0 is never played.</summary>
public sealed class LevelUpStatus : IContentRecord
{
    public float[] sizeUpRate =
        [1.0f, 1.0f, 1.1f, 1.2f, 1.3f, 1.4f, 1.5f, 1.6f, 1.7f, 1.8f, 1.9f, 2.0f, 2.1f, 2.2f, 2.3f, 2.4f, 2.5f, 2.6f, 2.7f, 2.8f, 2.9f];

    public int[] healthRate =
        [100, 100, 105, 110, 115, 120, 125, 130, 135, 140, 145, 150, 155, 160, 165, 170, 175, 180, 185, 190, 195];

    public long[] sizeUpStarRate =
        [15, 15, 25, 35, 50, 65, 80, 95, 110, 125, 140, 155, 170, 185, 200, 215, 235, 255, 275, 295, 315];

    public long[] healthStarRate =
        [15, 15, 25, 35, 45, 55, 65, 75, 85, 95, 105, 120, 135, 150, 165, 180, 195, 210, 225, 240, 255];

    /// <summary>The highest level the tables reach.</summary>
    public int MaxLevel => sizeUpRate.Length - 1;

    /// <summary>Four tables of one length, from level 0 up to at least level 1 where every save starts.</summary>
    public void Validate(ContentCheck check)
    {
        var levels = check.Count(sizeUpRate, nameof(sizeUpRate), 2);
        foreach (var (table, name) in new (Array?, string)[] { (healthRate, nameof(healthRate)), (sizeUpStarRate, nameof(sizeUpStarRate)), (healthStarRate, nameof(healthStarRate)) })
        {
            check.That(table is not null, name, "is missing");
            check.That(table!.Length == levels, name, $"has {table.Length} entries where {nameof(sizeUpRate)} has {levels}");
        }
        for (var i = 0; i < levels; i++)
        {
            check.Positive(sizeUpRate[i], $"{nameof(sizeUpRate)}[{i}]");
            check.InRange(healthRate[i], 1, int.MaxValue, $"{nameof(healthRate)}[{i}]");
            check.InRange(sizeUpStarRate[i], 0, long.MaxValue, $"{nameof(sizeUpStarRate)}[{i}]");
            check.InRange(healthStarRate[i], 0, long.MaxValue, $"{nameof(healthStarRate)}[{i}]");
        }
    }
}
