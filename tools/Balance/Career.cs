/*
 * Measures how a save progresses over many matches. Run starts one headless game per seed, several
 * at once, and Headless passes each match's JSON to Line.Of, which turns it into a record. Only
 * after all games have ended are the records summed up and printed, first per seed, then per
 * finishing place, then as overall means. A seed without a full report is left out of the tables
 * and makes the exit code 1.
 */
using System.Globalization;
using System.Text.Json;

/// <summary>
/// N matches in a row on one fresh save per seed: the level reached, the coins each place earned, the
/// lucky-box prizes, the level-ups the autopilot bought and the skins it owns, as markdown tables.
/// </summary>
internal static class Career
{
    // The first level-up's price, to tell when it became affordable.
    private const long FirstLevelUpPrice = 15;

    public static int Run(string exe, int seeds, int matches, string root, ParallelOptions parallel)
    {
        // One slot per seed: parallel runs never write to the same element, and the table comes
        // out in seed order whichever run ends first.
        var careers = new List<Line>?[seeds];
        Parallel.For(0, seeds, parallel, i =>
        {
            var lines = new List<Line>();
            // Seeds count from 1. Each has its own save folder, so its matches build on one save
            // and no two runs share progress.
            var ok = Headless.Run(exe, ["--matches", matches.ToString(CultureInfo.InvariantCulture), "--seed", (i + 1).ToString(CultureInfo.InvariantCulture),
                "--save-dir", Path.Combine(root, "career-" + (i + 1).ToString(CultureInfo.InvariantCulture))], r => lines.Add(Line.Of(r)));
            // A run that failed or printed too few matches is dropped whole, since a short career
            // would distort the means.
            careers[i] = ok && lines.Count == matches ? lines : null;
        });
        // Removes root with everything in it, so the caller must pass a folder that holds nothing
        // else. An IOException here is ignored and the report still prints.
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }

        Console.WriteLine($"Career: {matches} matches in a row from a fresh save, per seed.");
        Console.WriteLine();
        Console.WriteLine("| seed | level after | firsts | coins earned | prizes (coins) | first prize at match | balance ≥ 15 at match | size level | health level | level-ups bought | skins owned |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|");
        var all = new List<Line>();
        for (var s = 0; s < seeds; s++)
        {
            if (careers[s] is not { } c) continue;
            all.AddRange(c);
            var last = c[^1];
            var prizes = c.Where(l => l.PrizeCoins > 0).ToList();
            // A skin counts as a first prize here, while the prizes column counts coin prizes
            // only.
            var firstPrize = c.FindIndex(l => l.PrizeCoins > 0 || l.PrizeSkin);
            var affordable = c.FindIndex(l => l.Balance >= FirstLevelUpPrice);
            // Both levels start at 1, hence the 2 taken off: size level 3 and health level 2 mean
            // three level-ups bought.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {s + 1} | {last.LevelAfter} | {c.Count(l => l.Place == 1)} | {c.Sum(l => l.Coins)} | {prizes.Count} ({prizes.Sum(l => l.PrizeCoins)}) | {At(firstPrize)} | {At(affordable)} | {last.SizeUpLevel} | {last.HealthLevel} | {last.SizeUpLevel + last.HealthLevel - 2} | {last.SkinsOwned} |"));
        }
        Console.WriteLine();
        Console.WriteLine("| place | matches | coins per match (min / mean / max) |");
        Console.WriteLine("|---|---|---|");
        foreach (var place in all.Select(l => l.Place).Distinct().Order())
        {
            var set = all.Where(l => l.Place == place).ToList();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {place} | {set.Count} | {set.Min(l => l.Coins)} / {set.Average(l => l.Coins):0.0} / {set.Max(l => l.Coins)} |"));
        }
        var done = careers.Where(c => c is not null).Select(c => c!).ToList();
        // Average throws on an empty list, so the summary is skipped when no career was complete.
        if (done.Count > 0)
        {
            Console.WriteLine();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"Mean level after {matches}: {done.Average(c => c[^1].LevelAfter):0.0}; first places {100.0 * all.Count(l => l.Place == 1) / all.Count:0}% of matches; mean level-ups bought {done.Average(c => c[^1].SizeUpLevel + c[^1].HealthLevel - 2):0.0}; mean skins owned {done.Average(c => c[^1].SkinsOwned):0.0}."));
        }
        var failed = careers.Count(c => c is null);
        if (failed > 0) Console.WriteLine($"{failed} careers gave no full report.");
        return failed == 0 ? 0 : 1;
    }

    /// <summary>
    /// Turns a FindIndex result into a match number: 0 becomes 1, and -1, not found, becomes a
    /// dash.
    /// </summary>
    private static string At(int index) => index < 0 ? "-" : (index + 1).ToString(CultureInfo.InvariantCulture);

    private sealed record Line(int Place, long Coins, long Balance, int LevelAfter, long PrizeCoins, bool PrizeSkin, int SizeUpLevel, int HealthLevel, int SkinsOwned)
    {
        /// <summary>
        /// Copies plain values out, because Headless disposes the JSON document once the callback
        /// returns.
        /// </summary>
        public static Line Of(JsonElement r)
        {
            long prizeCoins = 0;
            var prizeSkin = false;
            if (r.TryGetProperty("prize", out var prize))
            {
                // A prize without coins is taken as a skin; with no prize at all, both values keep
                // their defaults.
                if (prize.TryGetProperty("coins", out var coins)) prizeCoins = coins.GetInt64();
                else prizeSkin = true;
            }
            // Every property read here must be present, or GetProperty throws; only skinsOwned may
            // be missing and then counts as 1.
            return new Line(r.GetProperty("playerPlace").GetInt32(), r.GetProperty("coins").GetInt64(), r.GetProperty("balance").GetInt64(),
                r.GetProperty("levelAfter").GetInt32(), prizeCoins, prizeSkin, r.GetProperty("sizeUpLevel").GetInt32(), r.GetProperty("healthLevel").GetInt32(),
                r.TryGetProperty("skinsOwned", out var skins) ? skins.GetInt32() : 1);
        }
    }
}
