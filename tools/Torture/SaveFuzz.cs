/*
 * Runs the game's start-up in this process on deliberately bent save files and reports how many it
 * copes with. For each file, Run has Generate build the bytes, writes them to a fresh folder and
 * passes that folder to StartTwice, which calls Start two times and then opens the save itself.
 * The save warnings that Start returns feed both the verdict and the tally. A warning on the first
 * start is acceptable; a file fails on an exception, an unreadable save afterwards or a warning on
 * the second start.
 */
using System.Globalization;
using System.Text;
using Drizzle.Engine;
using Drizzle.Engine.Diagnostics;
using Drizzle.Engine.Storage;
using Drizzle.Game;
using Microsoft.Extensions.Logging;

namespace Torture;

/// <summary>
/// Generated save files, from a good save bent by one to three faults each: values of every kind and size
/// under every key, duplicate keys, cut-short files, flipped bytes, invalid UTF-8, lone surrogates, a
/// byte-order mark, huge texts. Each file is started twice in-process. It is handled cleanly when neither
/// start throws and the second start reads the save the first one wrote without a warning.
/// </summary>
internal static class SaveFuzz
{
    /// <summary>
    /// At 1/60 s a step this is 1.5 seconds of game time.
    /// </summary>
    private const int FramesPerStart = 90;

    private static readonly string[] s_keys =
    [
        "CurrentStage", "PlayCount", "HapticEnable", "SoundEnable", "PossessedCoin", "SetColor", "PlayerName", "SizeUpLevel",
        "HealthLevel", "SetSkinNo", "LuckyBoxCurrentPercent", "LuckyBoxItemCategory", "LuckyBoxItemNo", "EnableSkins",
        "EventLogEnable", "SoundVolume", "FullScreen", "ShowJoystick", "ShowMap",
    ];

    /// <summary>
    /// Raw JSON fragments, pasted unquoted after a key. The whole numbers straddle the 32-bit and
    /// 64-bit limits: 2147483647 fits an int and 2147483648 is one past it. Doubled backslashes put
    /// the escape itself in the file, so a lone surrogate only shows up when the string is decoded.
    /// </summary>
    private static readonly string[] s_values =
    [
        "0", "-1", "1", "20", "21", "25", "999", "-4", "2147483647", "2147483648", "-2147483649", "9223372036854775807",
        "9223372036854775808", "-9223372036854775808", "1e30", "-1e400", "1234.0", "7.5", "1e2", "\"7\"", "\" 12 \"",
        "\"seven\"", "true", "false", "\"true\"", "null", "[]", "[true, false]", "[1, 2]", "{}", "{\"a\": 1}", "\"\"",
        "\"Mia\\u0000\\u001b[31m\"", "\"\\u202eevil\"", "\"\\ud800\"", "\"\\udc00x\"", "\"😀😀😀😀😀😀😀😀😀\"",
    ];

    public static int Run(int files, int seed, string work)
    {
        // One generator serves the whole run, so file 7 depends on the draws made for files 0 to
        // 6. Adding or removing a draw in Generate changes the later files for the same seed.
        var random = new Random(seed);
        var clean = 0;
        var damaged = 0;
        var corrected = 0;
        var failures = new List<string>();
        for (var i = 0; i < files; i++)
        {
            var folder = Path.Combine(work, "fuzz-" + i.ToString(CultureInfo.InvariantCulture));
            Directory.CreateDirectory(folder);
            var (bytes, faults) = Generate(random);
            File.WriteAllBytes(Path.Combine(folder, SaveStore.FileName), bytes);
            var (problem, firstWarnings) = StartTwice(folder, i);
            if (problem is null) clean++;
            else failures.Add($"file {i} ({faults}): {problem}");
            // The trailing space matters: Start lets through lines beginning "The save", so "The
            // save ..." counts as damaged here while "The saved ..." falls through to corrected.
            // This tally is separate from the verdict, and a damaged file can still be handled
            // cleanly.
            if (firstWarnings.Any(w => w.StartsWith("The save ", StringComparison.Ordinal))) damaged++;
            else if (firstWarnings.Count > 0) corrected++;
            Directory.Delete(folder, recursive: true);
        }
        foreach (var failure in failures) Console.WriteLine(failure);
        Console.WriteLine($"fuzz: {files} generated saves ({damaged} unreadable and kept aside, {corrected} read with values corrected, {files - damaged - corrected} read as they were), {clean} handled cleanly, {failures.Count} not");
        return failures.Count == 0 ? 0 : 1;
    }

    /// <summary>
    /// The problem, or null when both starts ran and the second read the first one's save without a warning;
    /// and the warnings of the first start.
    /// </summary>
    private static (string? Problem, List<string> FirstWarnings) StartTwice(string folder, int seed)
    {
        // Declared outside the try so that the first start's warnings still reach the caller when
        // the second start throws.
        List<string> first = [];
        try
        {
            first = Start(folder, seed);
            var second = Start(folder, seed);
            using var store = SaveStore.Open(folder);
            // Checked before the second start's warnings, so an unreadable save is the problem
            // reported when both apply.
            if (store.Outcome != SaveStore.LoadOutcome.Read) return ("the save written by the first start did not read: " + store.LoadWarning, first);
            return (second.Count == 0 ? null : "the second start warned: " + second[0], first);
        }
        catch (Exception e)
        {
            return (e.GetType().Name + ": " + e.Message, first);
        }
    }

    /// <summary>Runs the game to its title on the folder's save; gives the warnings it logged.</summary>
    private static List<string> Start(string folder, int seed)
    {
        var log = new MemoryLoggerProvider();
        using (var loggers = LoggerFactory.Create(b => b.AddProvider(log)))
        using (var world = new World(new WorldOptions { LoggerFactory = loggers, Seed = seed }))
        {
            DrizzleGame.Build(world, new GameOptions { SaveDir = folder });
            for (var f = 0; f < FramesPerStart; f++) world.Step(1f / 60f);
        }
        // Read after the world and the logger factory are disposed, so warnings logged during
        // shutdown count too.
        return log.Lines.Where(l => l.StartsWith("The save", StringComparison.Ordinal)).ToList();
    }

    private static (byte[] Bytes, string Faults) Generate(Random random)
    {
        var entries = s_keys.Select(k => (Key: k, Value: GoodValue(k))).ToList();
        var faults = new List<string>();
        // The upper bound is exclusive, giving 1 to 3 faults. They apply in turn to the same list,
        // so a later one can undo an earlier one on the same key.
        var textFaults = random.Next(1, 4);
        for (var f = 0; f < textFaults; f++)
        {
            var key = s_keys[random.Next(s_keys.Length)];
            // Most faults are values, the kind a hand edit or an old version leaves; the rest break the file.
            switch (random.Next(8))
            {
                case < 4:
                    var value = s_values[random.Next(s_values.Length)];
                    // Removing first keeps the key single, and also drops copies left by an
                    // earlier duplicate fault. The new entry moves to the end of the file.
                    entries.RemoveAll(e => e.Key == key);
                    entries.Add((key, value));
                    faults.Add($"{key}={value}");
                    break;
                case 4:
                    // Added without a removal, so the key appears twice unless an earlier fault
                    // had taken it out.
                    entries.Add((key, s_values[random.Next(s_values.Length)]));
                    faults.Add("duplicate " + key);
                    break;
                case 5:
                    entries.RemoveAll(e => e.Key == key);
                    faults.Add("without " + key);
                    break;
                case 6:
                    // Half the names have 1 to 63 characters, the others 1,000 to 1,199,999.
                    var length = random.Next(2) == 0 ? random.Next(1, 64) : random.Next(1_000, 1_200_000);
                    entries.RemoveAll(e => e.Key == "PlayerName");
                    entries.Add(("PlayerName", "\"" + new string('x', length) + "\""));
                    faults.Add($"name of {length}");
                    break;
                default:
                    entries.RemoveAll(e => e.Key == key);
                    entries.Add((key, Nested(random.Next(1, 40))));
                    faults.Add("nested " + key);
                    break;
            }
        }
        // Joined by hand because the values are already JSON text and repeated keys have to
        // survive into the file.
        var bytes = Encoding.UTF8.GetBytes("{\n" + string.Join(",\n", entries.Select(e => $"  \"{e.Key}\": {e.Value}")) + "\n}");
        // Only 0 to 3 of the twelve draws match a case, so about a third of the files also get a
        // fault at byte level.
        switch (random.Next(12))
        {
            case 0:
                // The kept length runs from 0 to one less than the full length, so at least the
                // last byte goes and the file can end up empty.
                bytes = bytes[..random.Next(bytes.Length)];
                faults.Add("cut short");
                break;
            case 1:
                for (var n = random.Next(1, 4); n > 0; n--) bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
                faults.Add("bytes flipped");
                break;
            case 2:
                bytes = [0xEF, 0xBB, 0xBF, .. bytes];
                faults.Add("byte-order mark");
                break;
            case 3:
                // Inserts just after the first quote at or past the middle. 0xC3 opens a two-byte
                // sequence that needs a second byte from 0x80 to 0xBF, and 0x28 is a plain
                // bracket, so the pair cannot decode.
                var at = Array.IndexOf(bytes, (byte)'"', bytes.Length / 2);
                if (at > 0) bytes = [.. bytes[..(at + 1)], 0xC3, 0x28, .. bytes[(at + 1)..]];
                faults.Add("invalid UTF-8");
                break;
        }
        return (bytes, string.Join(", ", faults));
    }

    /// <summary>
    /// Keys without an arm of their own get the number 3, so a new key that holds another kind of
    /// value needs an arm here, or the baseline save is no longer good.
    /// </summary>
    private static string GoodValue(string key) => key switch
    {
        "PlayerName" => "\"Mo\"",
        "EnableSkins" => "[true, false, true]",
        "HapticEnable" or "SoundEnable" or "EventLogEnable" or "FullScreen" or "ShowJoystick" or "ShowMap" => "true",
        "LuckyBoxItemCategory" or "LuckyBoxItemNo" => "-1",
        _ => "3",
    };

    /// <summary>
    /// Depth 3 gives [[[]]], which is balanced, so the file still parses unless the reader limits
    /// nesting.
    /// </summary>
    private static string Nested(int depth) => new string('[', depth) + new string(']', depth);
}
