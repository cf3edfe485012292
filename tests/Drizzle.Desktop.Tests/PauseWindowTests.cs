using System.Globalization;
using System.Text.RegularExpressions;

namespace Drizzle.Desktop.Tests;

public partial class PauseWindowTests
{
    [WindowFact(Tools = "xdotool Xvfb")]
    public void Escape_pauses_the_match_and_resumes_it_with_the_clock_where_it_stood_and_quit_ends_the_game()
    {
        using var display = PrivateDisplay.Start();
        var dir = GameProcess.TempDir();
        var log = Path.Combine(dir, "drizzle.log");
        using var game = GameProcess.Start(display.Environment, "--save-dir", dir);
        var stderr = game.StandardError.ReadToEndAsync();
        game.StandardOutput.ReadToEndAsync();
        try
        {
            if (!display.FocusWindowOf(game.Id, "Drizzle", TimeSpan.FromSeconds(60)))
                Assert.Fail($"the game's window did not show on {display.Name}" + (game.HasExited ? $" (exit {game.ExitCode}): " + stderr.Result : ""));
            // Confirm on the title starts a match, once the title has come in (confirm does nothing in a match);
            // Escape does nothing through the countdown, so it is pressed until it pauses.
            string? paused = null;
            for (var i = 0; i < 40 && paused is null; i++)
            {
                if (i % 8 == 0)
                {
                    Thread.Sleep(2000);
                    display.Press("Return");
                }
                display.Press("Escape");
                paused = WaitForClock(log, "Paused", 1, TimeSpan.FromSeconds(1));
            }
            Assert.True(paused is not null, "Escape never paused the match; the log ends: " + Tail(log));

            Thread.Sleep(1500);
            display.Press("Escape");
            var resumed = WaitForClock(log, "Resumed", 1, TimeSpan.FromSeconds(10));
            Assert.Equal(paused, resumed);

            // The menu takes a moment to go on a loaded machine, and Escape does nothing until it has: pressed
            // again until the match pauses a second time.
            string? again = null;
            for (var i = 0; i < 6 && again is null; i++)
            {
                Thread.Sleep(1500);
                display.Press("Escape");
                again = WaitForClock(log, "Paused", 2, TimeSpan.FromSeconds(3));
            }
            Assert.True(again is not null, "Escape did not pause the match again; the log ends: " + Tail(log));
            Assert.True(Seconds(again) < Seconds(resumed!) - 0.5, $"the clock stood at {again} after running from {resumed}");

            // The menu opened by the key starts on Resume; Quit is the fifth button.
            for (var i = 0; i < 4; i++) display.Press("Down");
            display.Press("Return");
            Assert.True(game.WaitForExit(30_000), "Quit did not end the game");
            Assert.True(game.ExitCode == 0, stderr.Result);
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            game.WaitForExit();
        }
    }

    /// <summary>The clock of the <paramref name="nth"/> "Paused"/"Resumed" line of the log, waiting for it up to the timeout; null when it did not come.</summary>
    private static string? WaitForClock(string log, string what, int nth, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        do
        {
            if (File.Exists(log))
            {
                using var stream = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
                var text = new StreamReader(stream).ReadToEnd();
                var found = ClockLine().Matches(text).Where(m => m.Groups["what"].Value == what).ToList();
                if (found.Count >= nth) return found[nth - 1].Groups["left"].Value;
            }
            Thread.Sleep(100);
        }
        while (DateTime.UtcNow < deadline);
        return null;
    }

    private static string Tail(string log)
    {
        using var stream = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var lines = new StreamReader(stream).ReadToEnd().Split('\n');
        return string.Join(" | ", lines.TakeLast(12));
    }

    private static double Seconds(string text) => double.Parse(text, CultureInfo.InvariantCulture);

    [GeneratedRegex("(?<what>Paused|Resumed) with (?<left>[0-9.]+) s left")]
    private static partial Regex ClockLine();
}
