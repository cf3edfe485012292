using System.Diagnostics;
using System.Globalization;
using Drizzle.Engine.Storage;

namespace Torture;

/// <summary>
/// Kills the headless game with SIGKILL, every other time at a random moment and otherwise the moment a
/// save write starts (a temporary file appears), then opens the save as the next start would. A kill costs
/// nothing when the save reads cleanly and holds the state from before or after: the play count between the
/// count before the run and that plus the matches reported, plus one for a match ended but not yet reported.
/// </summary>
internal static class CrashSafety
{
    // Out of range on purpose: the start-up corrects it to the top level, so every start writes the save.
    private const int BadLevel = 25;
    private const int CorrectedLevel = 20;
    private const double LongestWaitSeconds = 25;

    /// <summary>Kill moments and game seeds follow from <paramref name="seed"/>, so another seed is another set of kills.</summary>
    public static int Run(string exe, int kills, int parallel, int seed, string work)
    {
        var outcomes = new Outcome[kills];
        var workers = Math.Max(1, Math.Min(parallel, kills));
        Parallel.For(0, workers, new ParallelOptions { MaxDegreeOfParallelism = workers }, worker =>
        {
            // Each worker keeps one save folder across its kills, as a player's progress would be kept.
            var folder = Path.Combine(work, "crash-" + worker.ToString(CultureInfo.InvariantCulture));
            var random = new Random((seed * 1000) + worker);
            for (var kill = worker; kill < kills; kill += workers) outcomes[kill] = KillOnce(exe, kill, (seed * 100_000) + kill + 1, folder, random);
        });

        var random = outcomes.Where(o => !o.AtWrite).ToList();
        var write = outcomes.Where(o => o.AtWrite).ToList();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"crash at a random moment: {random.Count} kills, {random.Count(o => o.Lost is not null)} lost saves, {random.Sum(o => o.Matches)} matches (each a save write) reported before the kills"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"crash at a save write: {write.Count} kills, {write.Count(o => o.Lost is not null)} lost saves, {write.Count(o => o.HitWrite)} killed the moment a temporary save file appeared"));
        foreach (var o in outcomes.Where(o => o.Lost is not null)) Console.WriteLine($"kill {o.Kill}: {o.Lost}");
        return outcomes.Any(o => o.Lost is not null) ? 1 : 0;
    }

    private static Outcome KillOnce(string exe, int kill, int gameSeed, string folder, Random random)
    {
        var atWrite = kill % 2 == 1;
        int before;
        using (var store = SaveStore.Open(folder))
        {
            before = store.GetInt("PlayCount", 0);
            if (atWrite) store.SetInt("SizeUpLevel", BadLevel);
        }

        using var watcher = new FileSystemWatcher(folder, "save.*.tmp");
        using var writing = new ManualResetEventSlim();
        watcher.Created += (_, _) => writing.Set();
        watcher.EnableRaisingEvents = atWrite;

        using var process = GameExe.StartHeadless(exe, matches: 100_000, gameSeed, level: 1, folder);
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        var matches = 0;
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data?.StartsWith("{\"match\"", StringComparison.Ordinal) == true) Interlocked.Increment(ref matches);
        };
        process.BeginOutputReadLine();

        var hitWrite = false;
        if (atWrite) hitWrite = writing.Wait(TimeSpan.FromSeconds(LongestWaitSeconds));
        else process.WaitForExit(TimeSpan.FromSeconds(random.NextDouble() * LongestWaitSeconds));
        process.Kill(entireProcessTree: true);
        process.WaitForExit();

        return new Outcome(kill, atWrite, hitWrite, matches, Check(folder, before, before + matches + 1, atWrite));
    }

    /// <summary>Why the save left behind is not the state from before or after, or null when it is.</summary>
    private static string? Check(string folder, int least, int most, bool atWrite)
    {
        using var store = SaveStore.Open(folder);
        if (store.Outcome != SaveStore.LoadOutcome.Read) return $"the save did not read cleanly: {store.LoadWarning}";
        var count = store.GetInt("PlayCount", 0);
        if (count < least || count > most) return $"PlayCount {count}, expected {least} to {most}";
        var level = store.GetInt("SizeUpLevel", 1);
        if (atWrite && level is not (BadLevel or CorrectedLevel)) return $"SizeUpLevel {level}, expected {BadLevel} (before) or {CorrectedLevel} (after)";
        return null;
    }

    private sealed record Outcome(int Kill, bool AtWrite, bool HitWrite, int Matches, string? Lost);
}
