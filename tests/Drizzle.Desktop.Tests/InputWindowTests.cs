using System.Globalization;
using System.Text.RegularExpressions;

namespace Drizzle.Desktop.Tests;

public partial class InputWindowTests
{
    private const int KeyTaps = 8;
    private const int Clicks = 5;

    /// <summary>
    /// Instant taps (press and release sent back to back, well inside one frame) to the real window on the title
    /// screen, each counted once in the line the game writes to its log at the end of a run.
    /// </summary>
    [WindowFact(Tools = "xdotool xwininfo xprop")]
    public void Instant_key_taps_and_clicks_each_count_once()
    {
        var dir = GameProcess.TempDir();
        using var game = GameProcess.Start("--screenshot", Path.Combine(dir, "shot.png"), "--after", "12", "--save-dir", dir);
        var stderr = game.StandardError.ReadToEndAsync();
        try
        {
            var window = WaitForViewableWindow(game);
            // On a display without a window manager the keyboard follows the pointer.
            Xdotool("mousemove", "--window", window, "40", "300");
            Thread.Sleep(1000);
            for (var i = 0; i < KeyTaps; i++) Tap("key", "--delay", "0", "j");
            for (var i = 0; i < Clicks; i++) Tap("click", "1");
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
        Assert.Equal(KeyTaps, CountOf(presses.Value, "J"));
        Assert.Equal(Clicks, CountOf(presses.Value, "Pointer"));
        // No gamepad here: SDL started, no pad was announced, and SDL printed nothing.
        Assert.DoesNotContain("No gamepads", log);
        Assert.DoesNotContain("Gamepad", log);
        Assert.DoesNotContain("SDL", stderr.Result);
    }

    private static string WaitForViewableWindow(System.Diagnostics.Process game)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (DateTime.UtcNow < deadline && !game.HasExited)
        {
            if (X11.WindowOf(game.Id, "Drizzle") is { } id && X11.MapState(id) == "IsViewable") return id;
            Thread.Sleep(250);
        }
        throw new TimeoutException(game.HasExited ? $"the game stopped (exit {game.ExitCode}) before its window showed: {game.StandardOutput.ReadToEnd()}" : "the game's window did not show");
    }

    // One xdotool run per tap, each press and release back to back, a gap between taps longer than a frame.
    private static void Tap(params string[] args)
    {
        Xdotool(args);
        Thread.Sleep(150);
    }

    private static void Xdotool(params string[] args) => GameProcess.RunTool("xdotool", args);

    private static int CountOf(string line, string name)
    {
        var m = Regex.Match(line, $"[ :]{name} (\\d+)");
        return m.Success ? int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : 0;
    }

    [GeneratedRegex("Presses seen:.*")]
    private static partial Regex PressesLine();
}
