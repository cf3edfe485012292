/*
 * Runs two headless game processes on one save folder and checks, from their exit codes, output
 * and the resulting save.json, that just one of them recorded its play.
 */
using System.Text.Json;

namespace Drizzle.Desktop.Tests;

public sealed class SaveFolderTests
{
    [Fact]
    public async Task Two_copies_on_one_save_folder_one_writes_the_other_says_so_and_saves_nothing()
    {
        var dir = GameProcess.TempDir();
        using var first = GameProcess.Start("--headless", "--matches", "1", "--seed", "1", "--save-dir", dir);
        using var second = GameProcess.Start("--headless", "--matches", "1", "--seed", "2", "--save-dir", dir);
        // The pipes are drained while the processes run; a child that filled an unread pipe would
        // block on writing and not exit in time.
        var errorsRead = new[] { first.StandardError.ReadToEndAsync(), second.StandardError.ReadToEndAsync() };
        var outputsRead = new[] { first.StandardOutput.ReadToEndAsync(), second.StandardOutput.ReadToEndAsync() };
        Assert.True(first.WaitForExit(TimeSpan.FromSeconds(240)) && second.WaitForExit(TimeSpan.FromSeconds(240)), "The copies did not finish.");
        var errors = await Task.WhenAll(errorsRead);
        var outputs = await Task.WhenAll(outputsRead);

        Assert.Equal(0, first.ExitCode);
        Assert.Equal(0, second.ExitCode);
        var inUse = errors.Select(e => e.Contains("is in use by another copy of the game", StringComparison.Ordinal)).ToArray();
        // Either process may get the folder first, so the test counts refusals and does not expect
        // a particular loser.
        Assert.Equal(1, inUse.Count(b => b));
        Assert.All(errors, e => Assert.DoesNotContain("Could not write", e, StringComparison.Ordinal));
        // The copy that held the folder counted its own match, and only that: two writers would have counted two.
        var writer = inUse[0] ? 1 : 0;
        // With inUse = [true, false] the writer is index 1, and the match lines in its output give
        // the expected PlayCount.
        var played = outputs[writer].Split('\n').Count(l => l.StartsWith("{\"match\"", StringComparison.Ordinal));
        using var save = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "save.json")));
        Assert.Equal(played, save.RootElement.GetProperty("PlayCount").GetInt32());
    }
}
