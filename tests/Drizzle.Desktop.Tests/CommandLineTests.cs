using System.Text.Json;

namespace Drizzle.Desktop.Tests;

public class CommandLineTests
{
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--matches", "0")]
    [InlineData("--matches", "two")]
    [InlineData("--level")]
    [InlineData("--after", "3")]
    [InlineData("--headless", "--screenshot", "x.png")]
    [InlineData("--sandbox", "nowhere")]
    [InlineData("--sandbox")]
    public void Malformed_options_print_one_reason_and_the_usage_and_exit_2(params string[] args)
    {
        var (code, stdout, stderr) = GameProcess.Run(TimeSpan.FromSeconds(60), args);

        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith("Drizzle: ", lines[0]);
        Assert.Contains(lines, l => l.StartsWith("Usage:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_headless_match_prints_one_json_line_and_exits_0()
    {
        var dir = GameProcess.TempDir();
        var (code, stdout, stderr) = GameProcess.Run(TimeSpan.FromSeconds(120), "--headless", "--matches", "1", "--seed", "1", "--save-dir", dir);

        Assert.True(code == 0, stderr);
        var line = Assert.Single(stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        using var doc = JsonDocument.Parse(line);
        var root = doc.RootElement;
        Assert.Equal(1, root.GetProperty("match").GetInt32());
        Assert.Equal(1, root.GetProperty("level").GetInt32());
        Assert.Equal(1, root.GetProperty("seed").GetInt32());
        Assert.Equal(JsonValueKind.Array, root.GetProperty("ranking").ValueKind);
        // 4 s of countdown and 120 s of play at 60 frames a second, give or take the frames around the edges.
        Assert.InRange(root.GetProperty("frames").GetInt64(), 124 * 60, (124 * 60) + 30);
        Assert.True(File.Exists(Path.Combine(dir, "drizzle.log")));
    }

    [Fact]
    public void Stats_after_a_headless_run_give_frames_and_wall_time_per_match()
    {
        var dir = GameProcess.TempDir();
        var (code, stdout, stderr) = GameProcess.Run(TimeSpan.FromSeconds(120), "--headless", "--stats", "--save-dir", dir);

        Assert.True(code == 0, stderr);
        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        using var match = JsonDocument.Parse(lines[0]);
        using var stats = JsonDocument.Parse(lines[1]);
        Assert.Equal("headless", stats.RootElement.GetProperty("stats").GetString());
        var only = Assert.Single(stats.RootElement.GetProperty("matches").EnumerateArray());
        Assert.Equal(match.RootElement.GetProperty("frames").GetInt64(), only.GetProperty("frames").GetInt64());
        Assert.True(only.GetProperty("wallMs").GetInt64() >= 0);
    }
}
