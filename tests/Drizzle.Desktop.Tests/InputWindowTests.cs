using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Drizzle.Desktop.Tests;

public partial class InputWindowTests
{
    private const int KeyTaps = 8;
    private const int Clicks = 5;

    /// <summary>
    /// Instant taps (press and release sent back to back, well inside one frame) to the real window on the title
    /// screen, each counted once in the line the game writes to its log at the end of a run. The game gets an X
    /// server of its own, so the taps reach nothing else and other tests' windows cannot take them.
    /// </summary>
    [WindowFact(Tools = "Xvfb xdotool")]
    public void Instant_key_taps_and_clicks_each_count_once()
    {
        var dir = GameProcess.TempDir();
        using var server = StartServer(out var display);
        try
        {
            using var game = GameProcess.StartOn(display, "--screenshot", Path.Combine(dir, "shot.png"), "--after", "12", "--save-dir", dir);
            var stderr = game.StandardError.ReadToEndAsync();
            try
            {
                WaitForViewableWindow(game, display);
                // With no window manager the keyboard follows the pointer.
                Xdotool(display, "mousemove", "40", "300");
                for (var i = 0; i < KeyTaps; i++) Tap(display, "key", "--delay", "0", "j");
                for (var i = 0; i < Clicks; i++) Tap(display, "click", "1");
                Assert.True(game.WaitForExit(TimeSpan.FromSeconds(120)), "the game did not quit after its screenshot");
            }
            finally
            {
                if (!game.HasExited) game.Kill(entireProcessTree: true);
                game.WaitForExit();
            }

            Assert.True(game.ExitCode == 0, stderr.Result);
            var log = File.ReadAllText(Path.Combine(dir, "drizzle.log"));
            var presses = PressesLine().Match(log);
            Assert.True(presses.Success, "no presses line in the log:\n" + log);
            Assert.True(CountOf(presses.Value, "J") == KeyTaps && CountOf(presses.Value, "Pointer") == Clicks,
                $"{KeyTaps} taps of J and {Clicks} clicks sent, the log says:\n{log}");
            // No gamepad here: SDL started, no pad was announced, and SDL printed nothing.
            Assert.DoesNotContain("No gamepads", log);
            Assert.DoesNotContain("Gamepad", log);
            Assert.DoesNotContain("SDL", stderr.Result);
        }
        finally
        {
            server.Kill();
            server.WaitForExit();
        }
    }

    /// <summary>
    /// A virtual X server of the test's own, on a display number far from the usual ones (the low ones, taken
    /// first by servers that pick their own, may be held by a server of someone else's on this machine).
    /// </summary>
    private static Process StartServer(out string display)
    {
        for (var attempt = 0; attempt < 10; attempt++)
        {
            var number = Random.Shared.Next(300, 900);
            if (File.Exists($"/tmp/.X{number}-lock") || File.Exists($"/tmp/.X11-unix/X{number}")) continue;
            var start = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true };
            // -displayfd: the number is written once the server takes connections.
            foreach (var a in new[] { ":" + number, "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" })
                start.ArgumentList.Add(a);
            var server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start");
            server.ErrorDataReceived += (_, _) => { };
            server.BeginErrorReadLine();
            if (server.StandardOutput.ReadLine() is { } ready && ready.Trim() == number.ToString(CultureInfo.InvariantCulture))
            {
                display = ":" + number;
                return server;
            }
            server.WaitForExit();
            server.Dispose();
        }
        throw new InvalidOperationException("no free display for Xvfb");
    }

    private static void WaitForViewableWindow(Process game, string display)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (DateTime.UtcNow < deadline && !game.HasExited)
        {
            if (!string.IsNullOrWhiteSpace(Xdotool(display, "search", "--onlyvisible", "--name", "^Drizzle$"))) return;
            Thread.Sleep(250);
        }
        throw new TimeoutException(game.HasExited
            ? $"the game stopped (exit {game.ExitCode}) before its window showed on {display}: {game.StandardOutput.ReadToEnd()}"
            : "the game's window did not show");
    }

    // One xdotool run per tap, each press and release back to back, a gap between taps longer than a frame.
    private static void Tap(string display, params string[] args)
    {
        Xdotool(display, args);
        Thread.Sleep(150);
    }

    private static string Xdotool(string display, params string[] args) => GameProcess.RunToolOn(display, "xdotool", args) ?? "";

    private static int CountOf(string line, string name)
    {
        var m = Regex.Match(line, $"[ :]{name} (\\d+)");
        return m.Success ? int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : 0;
    }

    [GeneratedRegex("Presses seen:.*")]
    private static partial Regex PressesLine();
}
