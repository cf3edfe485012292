using System.Diagnostics;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Drizzle.Desktop.Tests;

/// <summary>Real key presses go to whichever window has the focus, so this runs alone, after the other window tests.</summary>
[CollectionDefinition(nameof(MatchLoopWindowTests), DisableParallelization = true)]
public sealed class KeyboardCollection;

[Collection(nameof(MatchLoopWindowTests))]
public partial class MatchLoopWindowTests
{
    // A loaded software renderer drops below ten frames a second, and then the game's clock runs slower than
    // the wall's: every wait here is on what the game says, with room for a clock at a third of the speed.
    private static readonly TimeSpan Deadline = TimeSpan.FromMinutes(9);
    // Play is over when the twice-a-second tally has been quiet this long.
    private const double QuietAfterPlay = 3;

    /// <summary>
    /// A person at the keyboard: Return on the title, a whole match, Return on the lucky box and on the result
    /// screen, and Return once more on the title that comes back, of the level the save says comes next.
    /// </summary>
    [WindowFact(Tools = "xdotool xwininfo xprop")]
    public void Return_presses_through_a_match_the_lucky_box_and_the_results_to_the_next_title()
    {
        var dir = GameProcess.TempDir();
        using var game = GameProcess.Start("--level", "4", "--save-dir", dir);
        var lines = new List<string>();
        var clock = Stopwatch.StartNew();
        var lastTally = double.NaN;
        var starts = 0;
        game.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } line && line.StartsWith('{')) lock (_gate) lines.Add(line);
        };
        // A match start logs the player's name; every tally of play logs the player's score change.
        game.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not { } line) return;
            lock (_gate)
            {
                if (TallyLine().IsMatch(line)) lastTally = clock.Elapsed.TotalSeconds;
                if (PlayerNameLine().IsMatch(line)) starts++;
            }
        };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        string match;
        try
        {
            var window = WaitForWindow(game);
            PressUntil(game, window, clock, () => starts == 1, "the title's START took no Return");
            WaitFor(game, clock, () => !double.IsNaN(lastTally) && clock.Elapsed.TotalSeconds - lastTally > QuietAfterPlay, "the match did not end");
            Assert.True(Locked(() => starts == 1), "a second match started during the first");
            // The lucky box's NEXT, then the result screen's button; presses before they are usable do nothing.
            PressUntil(game, window, clock, () => lines.Count == 1, "the lucky box and the result screen were not pressed through");
            lock (_gate) match = lines[0];
            PressUntil(game, window, clock, () => starts == 2, "no title came back to start the next match from");
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            game.WaitForExit();
        }

        using var doc = JsonDocument.Parse(match);
        var root = doc.RootElement;
        var next = root.GetProperty("playerPlace").GetInt32() == 1 ? 5 : 4;
        Assert.Equal(4, root.GetProperty("levelBefore").GetInt32());
        Assert.Equal(next, root.GetProperty("levelAfter").GetInt32());
        using var save = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "save.json")));
        Assert.Equal(next, save.RootElement.GetProperty("CurrentStage").GetInt32());
        Assert.Equal(root.GetProperty("balance").GetInt64(), save.RootElement.GetProperty("PossessedCoin").GetInt64());
    }

    private void WaitFor(Process game, Stopwatch clock, Func<bool> done, string failure)
    {
        while (!Locked(done))
        {
            Assert.False(game.HasExited, "the game quit: " + failure);
            Assert.True(clock.Elapsed < Deadline, failure);
            Thread.Sleep(250);
        }
    }

    private void PressUntil(Process game, string window, Stopwatch clock, Func<bool> done, string failure)
    {
        while (!Locked(done))
        {
            Assert.False(game.HasExited, "the game quit: " + failure);
            Assert.True(clock.Elapsed < Deadline, failure);
            Key(window, "Return");
            Thread.Sleep(1000);
        }
    }

    private readonly object _gate = new();

    private bool Locked(Func<bool> condition)
    {
        lock (_gate) return condition();
    }

    private static string WaitForWindow(Process game)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (DateTime.UtcNow < deadline && !game.HasExited)
        {
            var found = (GameProcess.RunTool("xdotool", "search", "--pid", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), "--name", "^Drizzle$") ?? "")
                .Split('\n', StringSplitOptions.RemoveEmptyEntries);
            if (found.Length > 0 && X11.MapStateOf(game.Id, "Drizzle") == "IsViewable") return found[0].Trim();
            Thread.Sleep(250);
        }
        throw new Xunit.Sdk.XunitException(game.HasExited ? $"the game quit with {game.ExitCode} before its window showed" : "the game's window did not show");
    }

    /// <summary>A real key press through the X server, into the game's window, held longer than a slow frame lasts.</summary>
    private static void Key(string window, string key)
    {
        GameProcess.RunTool("xdotool", "windowfocus", "--sync", window);
        GameProcess.RunTool("xdotool", "keydown", key);
        Thread.Sleep(600);
        GameProcess.RunTool("xdotool", "keyup", key);
    }

    [GeneratedRegex(@"^info: Drizzle\[0\] -?\d+$")]
    private static partial Regex TallyLine();

    [GeneratedRegex(@"^info: Drizzle\[0\] player$", RegexOptions.IgnoreCase)]
    private static partial Regex PlayerNameLine();
}
