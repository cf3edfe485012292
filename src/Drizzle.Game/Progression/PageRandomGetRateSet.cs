using Drizzle.Engine.Resources;

namespace Drizzle.Game.Progression;

/// <summary>The prices of the catalogue's random buy, one entry per page (the first page first).</summary>
public sealed class PageRandomGetRateSet : IContentRecord
{
    public RandomGetRate[] randomGetRates = [];

    /// <summary>Nine prices a page, none below nothing.</summary>
    public void Validate(ContentCheck check)
    {
        var pages = check.Count(randomGetRates, nameof(randomGetRates));
        for (var p = 0; p < pages; p++)
        {
            var field = $"{nameof(randomGetRates)}[{p}]";
            check.That(randomGetRates[p] is not null, field, "is missing");
            var rate = randomGetRates[p].rate;
            check.That(rate is not null && rate.Length == RandomGetRate.Count, field + ".rate", $"must hold {RandomGetRate.Count} prices");
            for (var i = 0; i < rate!.Length; i++) check.InRange(rate[i], 0, int.MaxValue, $"{field}.rate[{i}]");
        }
    }
}

/// <summary>
/// What one page asks for its next random skin, by how many of its skins are owned: with m still missing the
/// price is <c>rate[9 - m]</c>, so the last missing one always costs <c>rate[8]</c>.
/// </summary>
public sealed class RandomGetRate
{
    /// <summary>A page holds at most this many skins.</summary>
    public const int Count = 9;

    public int[] rate = [1000, 2000, 4000, 6000, 8000, 10000, 12000, 15000, 20000];
}
