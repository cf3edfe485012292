using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

// Plays headless autopilot matches over many seeds (one process each, several at once) and prints the
// balance figures per level as a markdown table. With --career N every seed plays N matches in a row on one
// fresh save instead, and the tables show the economy: levels reached, coins by place, prizes, level-ups.
//   dotnet run -c Release --project tools/Balance -- [--seeds 20] [--level 1] [--level 20] [--career N] [--exe PATH]
// With --at SECONDS it plays each seed in this process up to that much play instead, and prints how far the
// leader's score is ahead of the median participant's then (how lopsided the opening is).
var seeds = 20;
var levels = new List<int>();
var career = 0;
string? exe = null;
float? at = null;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--seeds": seeds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--level": levels.Add(int.Parse(args[++i], CultureInfo.InvariantCulture)); break;
        case "--career": career = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--exe": exe = args[++i]; break;
        case "--at": at = float.Parse(args[++i], CultureInfo.InvariantCulture); break;
        default:
            Console.Error.WriteLine("Usage: Balance [--seeds N] [--level L]... [--career N] [--exe PATH] [--at SECONDS]");
            return 2;
    }
}
if (levels.Count == 0) levels.AddRange([1, 20]);
if (at is { } playSeconds) return Balance.OpeningLead.Print(levels, seeds, playSeconds);
exe ??= FindExe();
if (exe is null || !File.Exists(exe))
{
    Console.Error.WriteLine("No game build found; run `dotnet build -c Release src/Drizzle` first or pass --exe.");
    return 2;
}

var root = Path.Combine(Path.GetTempPath(), "drizzle-balance-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
var parallel = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) };
if (career > 0) return Career.Run(exe, seeds, career, root, parallel);
var runs = new List<(int level, int seed)>();
foreach (var level in levels)
{
    for (var seed = 1; seed <= seeds; seed++) runs.Add((level, seed));
}
var results = new Match?[runs.Count];
Parallel.For(0, runs.Count, parallel, i =>
{
    var (level, seed) = runs[i];
    results[i] = Play(exe, level, seed, Path.Combine(root, $"{level}-{seed}"));
});
try { Directory.Delete(root, recursive: true); } catch (IOException) { }

Console.WriteLine("| level | seeds | painted % (min / mean / max) | autopilot 1st | mean place | knock-outs (min / mean) | least rival travel | captures (min / mean) | gimmick paint % (mean) | wall ms (max) |");
Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|");
foreach (var level in levels)
{
    var set = new List<Match>();
    for (var i = 0; i < runs.Count; i++)
    {
        if (runs[i].level == level && results[i] is { } m) set.Add(m);
    }
    if (set.Count == 0) continue;
    var firsts = set.Count(m => m.Place == 1);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"| {level} | {set.Count} | {set.Min(m => m.Painted) * 100:0.0} / {set.Average(m => m.Painted) * 100:0.0} / {set.Max(m => m.Painted) * 100:0.0} | {firsts} of {set.Count} ({100.0 * firsts / set.Count:0}%) | {set.Average(m => m.Place):0.00} | {set.Min(m => m.KnockOuts)} / {set.Average(m => m.KnockOuts):0.0} | {set.Min(m => m.RivalTravel):0} | {set.Min(m => m.Captures)} / {set.Average(m => m.Captures):0.0} | {set.Average(m => m.GimmickPaint) * 100:0.0} | {set.Max(m => m.WallMs)} |"));
}
var failed = results.Count(r => r is null);
if (failed > 0) Console.WriteLine($"{failed} runs gave no report.");
return failed == 0 ? 0 : 1;

static Match? Play(string exe, int level, int seed, string saveDir)
{
    Match? match = null;
    var ok = Headless.Run(exe, ["--matches", "1", "--seed", seed.ToString(CultureInfo.InvariantCulture),
        "--level", level.ToString(CultureInfo.InvariantCulture), "--save-dir", saveDir], r =>
        match = new Match(r.GetProperty("playerPlace").GetInt32(), r.GetProperty("painted").GetDouble(),
            r.GetProperty("knockOuts").GetInt32(), r.GetProperty("rivalTravelMin").GetDouble(), r.GetProperty("wallMs").GetInt64(),
            Int(r, "captures"), Number(r, "gimmickPaint")));
    return ok ? match : null;
}

// Older builds wrote no gimmick figures; they count as none.
static int Int(JsonElement r, string name) => r.TryGetProperty(name, out var v) ? v.GetInt32() : 0;

static double Number(JsonElement r, string name) => r.TryGetProperty(name, out var v) ? v.GetDouble() : 0d;

static string? FindExe()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
    {
        var candidate = Path.Combine(dir.FullName, "src", "Drizzle", "bin", "Release", "net10.0", OperatingSystem.IsWindows() ? "Drizzle.exe" : "Drizzle");
        if (File.Exists(candidate)) return candidate;
    }
    return null;
}

internal sealed record Match(int Place, double Painted, int KnockOuts, double RivalTravel, long WallMs, int Captures, double GimmickPaint);
