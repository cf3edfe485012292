using System.Globalization;
using Drizzle.Engine;
using Drizzle.Engine.Jobs;
using Drizzle.Game;
using Drizzle.Game.Flow;
using Drizzle.Game.Paint;

namespace Balance;

/// <summary>
/// The leader's score over the median participant's after some seconds of play, per level over many seeds.
/// Each seed is a headless autopilot world in this process (the game writes no scores mid-match), built
/// and stepped as the game's own headless run does.
/// </summary>
internal static class OpeningLead
{
    private const float Step = 1f / 60f;
    // Start-up, title and countdown take a few seconds; far more than that means the match never began.
    private const int FramesToStartLimit = 60 * 60;

    public static int Print(IReadOnlyList<int> levels, int seeds, float playSeconds)
    {
        var content = FindContent();
        if (content is null)
        {
            Console.Error.WriteLine("No content folder found above the tool.");
            return 2;
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| level | seeds | leader ÷ median after {playSeconds:0.#} s (min / median / max) | leader score (mean) | median score (mean) |"));
        Console.WriteLine("|---|---|---|---|---|");
        // Several worlds step at once here, each on its own thread: helpers would only take cores from the others.
        WorkerPool.Shared.HelperCount = 0;
        var failed = 0;
        foreach (var level in levels)
        {
            var results = new (int leader, double median)?[seeds];
            Parallel.For(0, seeds, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) },
                i => results[i] = Play(content, level, i + 1, playSeconds));
            var set = results.Where(r => r is not null).Select(r => r!.Value).ToList();
            failed += seeds - set.Count;
            if (set.Count == 0) continue;
            var ratios = set.Select(r => r.median > 0d ? r.leader / r.median : double.PositiveInfinity).OrderBy(r => r).ToList();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {level} | {set.Count} | {ratios[0]:0.00} / {Median(ratios):0.00} / {ratios[^1]:0.00} | {set.Average(r => r.leader):0} | {set.Average(r => r.median):0} |"));
        }
        if (failed > 0) Console.WriteLine($"{failed} runs never reached the play time.");
        return failed == 0 ? 0 : 1;
    }

    /// <summary>The leader's score and the median score once <paramref name="playSeconds"/> of play have passed.</summary>
    private static (int leader, double median)? Play(string content, int level, int seed, float playSeconds)
    {
        using var world = new World(new WorldOptions { ContentRoot = content, Seed = seed });
        DrizzleGame.Build(world, new GameOptions { Level = level, Autopilot = true });
        var frames = 0;
        while (!InPlay())
        {
            if (++frames > FramesToStartLimit) return null;
            world.Step(Step);
        }
        var playFrames = (int)MathF.Ceiling(playSeconds / Step);
        for (var i = 0; i < playFrames && InPlay(); i++) world.Step(Step);
        var records = ScoreManager.instance?.BasePlayerList;
        if (records is null || records.Count == 0) return null;
        var scores = records.Select(r => (double)r.score).OrderBy(s => s).ToList();
        return ((int)scores[^1], Median(scores));
    }

    private static bool InPlay() => GameManager.instance is { StartFlg: true, EndFlg: false };

    private static double Median(List<double> sorted) =>
        sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[(sorted.Count / 2) - 1] + sorted[sorted.Count / 2]) / 2d;

    private static string? FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "Stages"))) return candidate;
        }
        return null;
    }
}
