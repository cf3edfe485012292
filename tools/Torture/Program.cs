using System.Globalization;
using Torture;

// The game's torture tests, to measure again after any change to saving, loading or the match loop:
//   soak   many headless matches over many levels and seeds: exits, errors and memory after every match
//   crash  kill -9 at random moments and the moment a save is being written; the save must load and hold
//          the state from before or after
//   fuzz   generated save files, each started twice in-process: no error, and the second start is clean
// Build the game first (dotnet build -c Release src/Drizzle), then for example
//   dotnet run -c Release --project tools/Torture -- soak --runs 10 --matches 10
//   dotnet run -c Release --project tools/Torture -- crash --kills 100
//   dotnet run -c Release --project tools/Torture -- fuzz --files 500
if (args.Length == 0 || args[0] is not ("soak" or "crash" or "fuzz")) return Usage();
var options = new Dictionary<string, string>(StringComparer.Ordinal);
for (var i = 1; i < args.Length; i++)
{
    if (!args[i].StartsWith("--", StringComparison.Ordinal) || i + 1 == args.Length) return Usage();
    options[args[i][2..]] = args[++i];
}

int Number(string name, int fallback) =>
    options.TryGetValue(name, out var text) ? int.Parse(text, CultureInfo.InvariantCulture) : fallback;

var parallel = Number("parallel", Math.Max(1, Environment.ProcessorCount / 4));
var work = Directory.CreateTempSubdirectory("drizzle-torture-").FullName;
try
{
    if (args[0] == "fuzz") return SaveFuzz.Run(Number("files", 500), Number("seed", 1), work);
    var exe = options.GetValueOrDefault("exe") ?? GameExe.Find();
    if (exe is null)
    {
        Console.Error.WriteLine("No game build found; run `dotnet build -c Release src/Drizzle` first or pass --exe.");
        return 2;
    }
    return args[0] == "soak"
        ? Soak.Run(exe, Number("first", 0), Number("runs", 10), Number("matches", 10), parallel, work)
        : CrashSafety.Run(exe, Number("kills", 100), parallel, Number("seed", 1), work);
}
finally
{
    Directory.Delete(work, recursive: true);
}

static int Usage()
{
    Console.Error.WriteLine("Usage: Torture soak [--first N] [--runs N] [--matches N] [--parallel N] [--exe PATH]");
    Console.Error.WriteLine("       Torture crash [--kills N] [--seed S] [--parallel N] [--exe PATH]");
    Console.Error.WriteLine("       Torture fuzz [--files N] [--seed S]");
    return 2;
}
