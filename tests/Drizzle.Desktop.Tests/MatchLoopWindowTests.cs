using System.Diagnostics;
using System.Text.Json;

namespace Drizzle.Desktop.Tests;

/// <summary>Real key presses go to whichever window has the focus, so this runs alone, after the other window tests.</summary>
[CollectionDefinition(nameof(MatchLoopWindowTests), DisableParallelization = true)]
public sealed class KeyboardCollection;

[Collection(nameof(MatchLoopWindowTests))]
public class MatchLoopWindowTests
{
    // A loaded software renderer drops below ten frames a second, and then the game's clock runs slower than
    // the wall's: every wait here is on what the game says, with room for a clock at a third of the speed.
    private static readonly TimeSpan Deadline = TimeSpan.FromMinutes(9);

    /// <summary>
    /// A person at the keyboard: Return on the title, a whole match, Return on the lucky box and on the result
    /// screen, and Return once more on the title that comes back, of the level the save says comes next.
    /// </summary>
    [WindowFact(Tools = "xdotool xwininfo xprop")]
    public void Return_presses_through_a_match_the_lucky_box_and_the_results_to_the_next_title()
    {
        var dir = GameProcess.TempDir();
        var log = Path.Combine(dir, "drizzle.log");
        using var game = GameProcess.Start("--level", "4", "--save-dir", dir);
        var lines = new List<string>();
        var clock = Stopwatch.StartNew();
        game.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } line && line.StartsWith('{')) lock (_gate) lines.Add(line);
        };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        // The game's log says when a match starts and when its clock runs out.
        int Starts() => Count(log, "Match started at level ");
        string match;
        try
        {
            var window = WaitForWindow(game);
            PressUntil(game, window, clock, () => Starts() == 1, "the title's START took no Return");
            // A new player's first match stops for two hints, each sent away by a key; Return does nothing else in play.
            PressUntil(game, window, clock, () => Count(log, "Time up at level ") == 1, "the match did not end");
            Assert.Equal(1, Starts());
            // The lucky box's NEXT, then the result screen's button; presses before they are usable do nothing.
            PressUntil(game, window, clock, () => lines.Count == 1, "the lucky box and the result screen were not pressed through");
            lock (_gate) match = lines[0];
            PressUntil(game, window, clock, () => Starts() == 2, "no title came back to start the next match from");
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

    /// <summary>Lines of the game's log that hold <paramref name="text"/>, read while the game writes it.</summary>
    private static int Count(string log, string text)
    {
        if (!File.Exists(log)) return 0;
        using var reader = new StreamReader(new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        var n = 0;
        for (var line = reader.ReadLine(); line is not null; line = reader.ReadLine())
            if (line.Contains(text, StringComparison.Ordinal)) n++;
        return n;
    }
}
