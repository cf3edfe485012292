using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;

namespace Torture;

/// <summary>
/// Long headless runs, each a process of its own on a fresh save over a level and seed of its own. Prints
/// one line per run (exit code, error lines, resident memory after every match) and a summary; a run's
/// memory is judged by how far its last match ends above the memory it had after match 5.
/// </summary>
internal static class Soak
{
    private const int SettledMatch = 5;

    /// <summary>Runs <paramref name="first"/> to first + runs - 1; each run's level and seed follow from its number.</summary>
    public static int Run(string exe, int first, int runs, int matches, int parallel, string work)
    {
        var results = new ConcurrentBag<Result>();
        Parallel.For(first, first + runs, new ParallelOptions { MaxDegreeOfParallelism = parallel }, run =>
        {
            // Spread over the first sixty levels, small and large arenas alike.
            var level = 1 + (run * 7 % 60);
            var result = Play(exe, run, level, seed: run + 1, matches, Path.Combine(work, "soak-" + run.ToString(CultureInfo.InvariantCulture)));
            results.Add(result);
            Console.WriteLine(JsonSerializer.Serialize(result));
        });

        var all = results.OrderBy(r => r.Run).ToList();
        var played = all.Sum(r => r.Matches);
        var failed = all.Count(r => r.Exit != 0 || r.Matches < matches);
        var withErrors = all.Count(r => r.ErrorLines > 0);
        var growth = all.Where(r => r.ResidentMiB.Count > SettledMatch)
            .Select(r => (r.ResidentMiB[^1] - r.ResidentMiB[SettledMatch - 1]) * 100.0 / r.ResidentMiB[SettledMatch - 1])
            .DefaultIfEmpty(0).Max();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"soak: {all.Count} runs, {played} matches, {failed} runs failed or stopped early, {withErrors} runs wrote to standard error, largest growth after match {SettledMatch}: {growth:0.0} %"));
        return failed == 0 && withErrors == 0 ? 0 : 1;
    }

    private static Result Play(string exe, int run, int level, int seed, int matches, string saveDir)
    {
        using var process = GameExe.StartHeadless(exe, matches, seed, level, saveDir);
        var errors = new ConcurrentQueue<string>();
        process.ErrorDataReceived += (_, e) =>
        {
            if (!string.IsNullOrWhiteSpace(e.Data)) errors.Enqueue(e.Data);
        };
        process.BeginErrorReadLine();
        var resident = new List<long>();
        var levels = new List<int>();
        while (process.StandardOutput.ReadLine() is { } line)
        {
            if (!line.StartsWith("{\"match\"", StringComparison.Ordinal)) continue;
            // The last line can come after the process has ended: it has no memory figure then.
            if (GameExe.ResidentMiB(process) is { } mib) resident.Add(mib);
            using var json = JsonDocument.Parse(line);
            levels.Add(json.RootElement.GetProperty("level").GetInt32());
        }
        process.WaitForExit();
        return new Result(run, level, seed, process.ExitCode, levels.Count, levels, errors.Count, errors.FirstOrDefault(), resident);
    }

    private sealed record Result(int Run, int Level, int Seed, int Exit, int Matches, List<int> Levels, int ErrorLines, string? FirstError, List<long> ResidentMiB);
}
