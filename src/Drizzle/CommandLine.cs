/*
 * Turns the argument list into options that the startup code and the match tracker read. Parse
 * walks the arguments once from left to right; an option with a value takes the next argument and
 * has it checked by Int, Seconds, Folder or SandboxName. Rules that join several options run after
 * the loop, so the order on the command line does not matter, and a repeated option keeps its last
 * value. A refusal is thrown as UsageException, which the startup code prints with the usage text
 * before it exits with code 2.
 */
using System.Globalization;
using Drizzle.Game;

namespace Drizzle;

/// <summary>The options of the command line; <see cref="Parse"/> throws <see cref="UsageException"/> on anything it does not understand.</summary>
internal sealed class CommandLine
{
    /// <summary>
    /// Kept in step with the switch in Parse by hand: an option added there shows up here only if
    /// it is written in.
    /// </summary>
    public const string Usage = """
        Usage: Drizzle [options]
          --headless           no window; fixed 1/60 s steps as fast as possible (implies --autopilot)
          --autopilot          a bot plays and answers the screens
          --matches N          matches to play before quitting with --autopilot (default 1)
          --seed S             seed of the game's random generator (default: from the clock; the log and reports give it)
          --level L            start at level L (1 or more)
          --save-dir DIR       keep saves, logs and reports in DIR
          --screenshot FILE    in the window, write a PNG after --after seconds of play and quit
          --after SECONDS      when to take the screenshot (default 0, at most 3600); with --sandbox, when to quit
          --sandbox NAME       a test scene instead of the game: paint, nav, ui, walkers or skins
          --debug              the testers' panel, shown and hidden with F3
          --stats              at the end, print frame-time figures (window) or frames and wall time per match (headless)
          --uncapped           in the window, draw frames as fast as they come, without the 60 fps cap (for --stats)
          --help               show this help
        """;

    /// <summary>Longest --after: an hour is more than any look at the game needs; more is a typing slip that would run for ever.</summary>
    public const float MaxAfterSeconds = 3600f;

    public bool Headless { get; private set; }
    public bool Autopilot { get; private set; }
    /// <summary>
    /// Counts only together with Autopilot; without it the tracker never reports the run as
    /// finished.
    /// </summary>
    public int Matches { get; private set; } = 1;
    /// <summary>The seed given, or one drawn from the clock so that every launch plays a new match.</summary>
    public int Seed { get; private set; }
    public int? Level { get; private set; }
    public string? SaveDir { get; private set; }
    public string? ScreenshotPath { get; private set; }
    /// <summary>
    /// Null means not given, which differs from 0: a headless sandbox then runs 10 seconds, and
    /// Parse refuses even "--after 0" without a screenshot or sandbox.
    /// </summary>
    public float? ScreenshotAfter { get; private set; }
    public string? Sandbox { get; private set; }
    public bool Stats { get; private set; }
    public bool Uncapped { get; private set; }
    public bool Debug { get; private set; }
    public bool Help { get; private set; }

    /// <summary>
    /// The clock is read only when no seed is given. For "--headless --matches 3", Value moves i
    /// from 1 to 2, the loop ends at 3, and Autopilot is then switched on.
    /// </summary>
    public static CommandLine Parse(IReadOnlyList<string> args, TimeProvider? clock = null)
    {
        var c = new CommandLine();
        int? seed = null;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string Value()
            {
                // Only a double dash marks a missing value, so "--seed -5" still gets its negative
                // number.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new UsageException($"option {arg} needs a value");
                // Advances the loop's own index; otherwise the value would be read next as an
                // unknown option.
                return args[++i];
            }
            switch (arg)
            {
                case "--headless": c.Headless = true; break;
                case "--autopilot": c.Autopilot = true; break;
                case "--matches": c.Matches = Int(arg, Value(), min: 1); break;
                case "--seed": seed = Int(arg, Value(), min: int.MinValue); break;
                case "--level": c.Level = Int(arg, Value(), min: 1); break;
                case "--save-dir": c.SaveDir = Folder(arg, Value()); break;
                case "--screenshot": c.ScreenshotPath = Value(); break;
                case "--after": c.ScreenshotAfter = Seconds(arg, Value()); break;
                case "--sandbox": c.Sandbox = SandboxName(Value()); break;
                case "--stats": c.Stats = true; break;
                case "--uncapped": c.Uncapped = true; break;
                case "--debug": c.Debug = true; break;
                case "--help" or "-h": c.Help = true; break;
                default: throw new UsageException($"unknown option '{arg}'");
            }
        }
        c.Seed = seed ?? SeedFrom(clock ?? TimeProvider.System);
        if (c.Headless) c.Autopilot = true;
        if (c.Headless && c.ScreenshotPath is not null) throw new UsageException("--screenshot needs the window; leave out --headless");
        if (c.ScreenshotAfter is not null && c.ScreenshotPath is null && c.Sandbox is null) throw new UsageException("--after only goes with --screenshot or --sandbox");
        return c;
    }

    // Milliseconds wrap about every 25 days; two launches a moment apart still get different seeds.
    private static int SeedFrom(TimeProvider clock) => (int)(clock.GetUtcNow().ToUnixTimeMilliseconds() % int.MaxValue);

    /// <summary>
    /// Refuses blank text only; the folder is created later, at startup, where a failure has its
    /// own message.
    /// </summary>
    private static string Folder(string option, string text)
    {
        if (string.IsNullOrWhiteSpace(text)) throw new UsageException($"option {option} needs a folder, not an empty name");
        return text;
    }

    private static string SandboxName(string text)
    {
        // The match is exact, so "Paint" is refused where "paint" is accepted.
        foreach (var name in DrizzleGame.SandboxNames)
            if (name == text) return name;
        throw new UsageException($"no sandbox '{text}'; there is: {string.Join(", ", DrizzleGame.SandboxNames)}");
    }

    /// <summary>
    /// Text beyond the int range, such as "3000000000", fails the parse and gets the same message
    /// as a non-number. The wording knows only a minimum of 1 or none, so another minimum needs its
    /// own text.
    /// </summary>
    private static int Int(string option, string text, int min)
    {
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) || v < min)
            throw new UsageException(min == 1 ? $"option {option} takes a whole number of 1 or more, not '{text}'" : $"option {option} takes a whole number, not '{text}'");
        return v;
    }

    private static float Seconds(string option, string text)
    {
        // The range test is negated as a whole because NaN fails both comparisons and is refused
        // this way; "v < 0 || v > MaxAfterSeconds" would let it through.
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !(v >= 0 && v <= MaxAfterSeconds))
            throw new UsageException($"option {option} takes seconds from 0 to {MaxAfterSeconds:0}, not '{text}'");
        return v;
    }
}

/// <summary>
/// A type of its own lets startup answer a typing mistake with the usage text, apart from the crash
/// report other errors get.
/// </summary>
internal sealed class UsageException(string message) : Exception(message);
