namespace Drizzle.Desktop.Tests;

/// <summary>Every way of ending the game from outside ends it through its own exit: 0, or 1 with one line.</summary>
public class ClosingTests
{
    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public async Task A_signal_ends_a_headless_run_with_exit_0(string signal)
    {
        var dir = GameProcess.TempDir();
        using var game = GameProcess.Start("--headless", "--matches", "100", "--save-dir", dir);
        var stderr = game.StandardError.ReadToEndAsync();
        _ = game.StandardOutput.ReadToEndAsync();
        try
        {
            // The seed is logged once the signals are handled; a hundred matches would take minutes.
            Assert.True(GameProcess.WaitForLog(game, dir, "Seed:", TimeSpan.FromSeconds(60)), "the game never logged its seed");
            GameProcess.Signal(game, signal);
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(30)), "the game went on after the signal");

            var error = await stderr;
            Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}: {error}");
            Assert.Equal("", error);
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }
    }

    /// <summary>An installation that lost its content folder: the game stops on an error it does not handle itself.</summary>
    [Fact]
    public void An_error_nobody_handled_leaves_a_crash_report_and_one_line()
    {
        var copy = GameProcess.TempDir();
        foreach (var file in Directory.GetFiles(AppContext.BaseDirectory))
            if (file.EndsWith(".dll", StringComparison.Ordinal) || file.EndsWith(".json", StringComparison.Ordinal))
                File.Copy(file, Path.Combine(copy, Path.GetFileName(file)));
        var dir = Path.Combine(copy, "save");

        var (code, stdout, stderr) = GameProcess.RunFrom(copy, TimeSpan.FromSeconds(60), "--headless", "--seed", "5", "--save-dir", dir);

        Assert.Equal(1, code);
        Assert.Equal("", stdout);
        var report = Assert.Single(Directory.GetFiles(dir, "crash-*.txt"));
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"Drizzle: Content file not found: {Path.Combine(copy, "content")}", line);
        Assert.EndsWith($"(crash report: {report})", line);
        var text = File.ReadAllText(report);
        Assert.Contains("Version: 1.", text);
        Assert.Contains("Drizzle.Engine.Resources.ContentException: Content file not found", text);
        Assert.Contains("   at Drizzle.Game.DrizzleGame.Build", text);
        Assert.EndsWith("Last log lines:\nINFO Seed: 5\n", text);
        // The trace is in the log file too, never on standard error.
        Assert.Contains("   at Drizzle.Game.DrizzleGame.Build", File.ReadAllText(Path.Combine(dir, "drizzle.log")));
    }

    [WindowTheory(Tools = "xdotool xwininfo xprop")]
    [InlineData("TERM", 0, "")]
    [InlineData("INT", 0, "")]
    // Another client kills the game's connection to the server, as the server going away does.
    [InlineData("windowkill", 1, "Drizzle: the connection to the display was lost")]
    // Another client destroys the window, with no window manager to ask.
    [InlineData("windowclose", 1, "Drizzle: the window was lost (X error")]
    public void Closing_the_window_from_outside_ends_with_its_code_and_at_most_one_line(string how, int expectedCode, string line)
    {
        var dir = GameProcess.TempDir();
        using var game = GameProcess.Start("--save-dir", dir);
        var stderr = game.StandardError.ReadToEndAsync();
        var stdout = game.StandardOutput.ReadToEndAsync();
        try
        {
            var window = WaitForViewableWindow(game, stderr, stdout);
            // The title is up and the frame loop runs.
            Thread.Sleep(1000);
            if (how.StartsWith("window", StringComparison.Ordinal)) GameProcess.RunTool("xdotool", how, window);
            else GameProcess.Signal(game, how);
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(30)), "the game went on after " + how);

            var lines = stderr.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.True(game.ExitCode == expectedCode, $"exit {game.ExitCode}: {stderr.Result}");
            if (line == "") Assert.Empty(lines);
            else Assert.StartsWith(line, Assert.Single(lines));
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }
    }

    private static string WaitForViewableWindow(System.Diagnostics.Process game, Task<string> stderr, Task<string> stdout)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (DateTime.UtcNow < deadline && !game.HasExited)
        {
            if (X11.WindowOf(game.Id, "Drizzle") is { } id && X11.MapStateOf(game.Id, "Drizzle") == "IsViewable") return id;
            Thread.Sleep(250);
        }
        Assert.Fail("the game's window never showed" + (game.HasExited ? $"; it ended with {game.ExitCode}: {stderr.Result} {stdout.Result}" : ""));
        return "";
    }
}
