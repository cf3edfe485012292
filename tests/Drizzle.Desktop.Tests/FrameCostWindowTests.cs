/*
 * Runs the game in a real window without a frame cap, lets the screenshot option end it, and
 * checks that the printed stats hold plausible costs per frame.
 */
using System.Text.Json;

namespace Drizzle.Desktop.Tests;

public class FrameCostWindowTests
{
    [WindowFact]
    public void Stats_of_an_uncapped_window_give_the_work_and_the_cpu_of_a_frame()
    {
        var dir = GameProcess.TempDir();
        var shot = Path.Combine(dir, "title.png");

        var (code, stdout, stderr) = GameProcess.Run(TimeSpan.FromSeconds(120), "--stats", "--uncapped", "--screenshot", shot, "--after", "2", "--save-dir", dir);

        Assert.True(code == 0, stderr);
        // The stats are read from the last line, so earlier output does not matter.
        using var stats = JsonDocument.Parse(stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1]);
        var root = stats.RootElement;
        Assert.Equal("window", root.GetProperty("stats").GetString());
        Assert.True(root.GetProperty("frames").GetInt32() > 0, root.GetRawText());
        var workMedian = root.GetProperty("workMsMedian").GetDouble();
        var workP95 = root.GetProperty("workMsP95").GetDouble();
        Assert.True(workMedian > 0, root.GetRawText());
        // Bounds are relative because timings depend on the machine; a 95th percentile cannot lie
        // below the median of the same samples.
        Assert.True(workP95 >= workMedian, root.GetRawText());
        Assert.True(root.GetProperty("cpuMsPerFrame").GetDouble() > 0, root.GetRawText());
    }
}
