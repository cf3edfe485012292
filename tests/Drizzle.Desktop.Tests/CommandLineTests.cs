/*
 * Launches the game as a separate process with various command lines and checks its exit code,
 * standard output and standard error together. The tests expect 2 for malformed options, 1 when
 * the save folder, display or screenshot path cannot be used, and 0 for a finished run. Successful
 * headless runs also have their JSON lines parsed, and some have drizzle.log read back from the
 * save folder. Tests that play a match do so in a fresh temporary folder, so no earlier save
 * affects the result.
 */
using System.Globalization;
using System.Text.Json;

namespace Drizzle.Desktop.Tests;

public class CommandLineTests
{
    /// <summary>
    /// Besides unknown names and missing or bad values, the rows hold options that are valid
    /// elsewhere but refused here: --after with no --screenshot, and --screenshot together with
    /// --headless.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--matches", "0")]
    [InlineData("--matches", "two")]
    [InlineData("--level")]
    [InlineData("--after", "3")]
    [InlineData("--headless", "--screenshot", "x.png")]
    [InlineData("--sandbox", "nowhere")]
    [InlineData("--sandbox")]
    [InlineData("--save-dir", "")]
    [InlineData("--sandbox", "ui", "--after", "1e9")]
    public void Malformed_options_print_one_reason_and_the_usage_and_exit_2(params string[] args)
    {
        var (code, stdout, stderr) = GameProcess.Run(TimeSpan.FromSeconds(60), args);

        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The reason has to come first; the usage may start on any line.
        Assert.StartsWith("Drizzle: ", lines[0]);
        Assert.Contains(lines, l => l.StartsWith("Usage:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_headless_match_prints_one_json_line_and_exits_0()
    {
        var dir = GameProcess.TempDir();
        var (code, stdout, stderr) = GameProcess.Run(TimeSpan.FromSeconds(120), "--headless", "--matches", "1", "--seed", "1", "--save-dir", dir);

        // Passing stderr as the message makes a failed run show what the game complained about,
        // which a plain comparison of codes would hide.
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
        // Standard error is for warnings and errors; the log file keeps information and up, not the per-tally numbers.
        Assert.Equal("", stderr);
        var log = File.ReadAllLines(Path.Combine(dir, "drizzle.log"));
        Assert.Contains("INFO Seed: 1", log);
        // After the four-letter level and one space the text must not start with a digit: "INFO
        // Seed: 1" passes, while "INFO 12" or a line of another level fails.
        Assert.All(log, line => Assert.Matches("^(INFO|WARN|ERRO|CRIT) [^0-9]", line));
    }

    /// <summary>
    /// Three launches on separate saves: two draw their own seeds, and the third is given the first
    /// one's. The replay must match the first report in everything but wall time.
    /// </summary>
    [Fact]
    public void Without_a_seed_every_launch_draws_its_own_and_the_reported_seed_replays_the_match()
    {
        var (first, firstLog) = Match();
        var (second, _) = Match();
        var seed = first.GetProperty("seed").GetInt32();
        var (replay, _) = Match("--seed", seed.ToString(CultureInfo.InvariantCulture));

        Assert.NotEqual(seed, second.GetProperty("seed").GetInt32());
        Assert.Contains($"INFO Seed: {seed}", firstLog);
        Assert.Equal(WithoutWallTime(first), WithoutWallTime(replay));
    }

    /// <summary>
    /// FILE stands for the path of an existing regular file, put in at run time because attribute
    /// arguments must be constants. The first row uses that file itself as the save folder, the
    /// second a folder beneath it; neither can be created.
    /// </summary>
    [Theory]
    [InlineData("FILE")]
    [InlineData("FILE/saves")]
    public void An_unusable_save_folder_exits_1_with_one_line(string folder)
    {
        var file = Path.Combine(GameProcess.TempDir(), "a-file");
        File.WriteAllText(file, "");
        var saveDir = folder.Replace("FILE", file, StringComparison.Ordinal);

        var (code, stdout, stderr) = GameProcess.Run(TimeSpan.FromSeconds(60), "--headless", "--save-dir", saveDir);

        Assert.Equal(1, code);
        Assert.Equal("", stdout);
        Assert.StartsWith($"Drizzle: cannot use the save folder {saveDir}: ", Assert.Single(Lines(stderr)));
    }

    [Theory]
    [InlineData(null)]
    [InlineData(":9999")]
    public void A_window_run_without_a_display_exits_1_with_one_line(string? display)
    {
        // A null value removes the variable from the child's environment. WAYLAND_DISPLAY goes in
        // both rows, so that a desktop session running the tests cannot supply a display after
        // all.
        var environment = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null };

        var (code, stdout, stderr) = GameProcess.Run(TimeSpan.FromSeconds(60), environment, "--save-dir", GameProcess.TempDir());

        Assert.Equal(1, code);
        Assert.Equal("", stdout);
        Assert.Equal(["Drizzle: no display: use --headless or a virtual display"], Lines(stderr));
    }

    [WindowTheory]
    [InlineData("")]
    [InlineData("a-file/shot.png")]
    public void A_screenshot_that_cannot_be_written_exits_1_with_one_line(string name)
    {
        var dir = GameProcess.TempDir();
        File.WriteAllText(Path.Combine(dir, "a-file"), "");
        // With an empty name Path.Combine returns dir itself, so the target is an existing folder;
        // the other row's target lies beneath a regular file.
        var shot = Path.Combine(dir, name);

        var (code, _, stderr) = GameProcess.Run(TimeSpan.FromSeconds(120), "--screenshot", shot, "--after", "0", "--save-dir", dir);

        Assert.Equal(1, code);
        Assert.Equal([$"Drizzle: could not write the screenshot {shot}"], Lines(stderr));
    }

    /// <summary>One headless match on a fresh save; its report and its log.</summary>
    private static (JsonElement report, string[] log) Match(params string[] seed)
    {
        var dir = GameProcess.TempDir();
        // With no arguments the spread adds nothing, and the game draws its own seed.
        var (code, stdout, stderr) = GameProcess.Run(TimeSpan.FromSeconds(120), ["--headless", "--save-dir", dir, .. seed]);
        Assert.True(code == 0, stderr);
        using var doc = JsonDocument.Parse(Assert.Single(Lines(stdout)));
        // The clone outlives the document, which is disposed on return; the bare root element
        // would then throw when read.
        return (doc.RootElement.Clone(), File.ReadAllLines(Path.Combine(dir, "drizzle.log")));
    }

    /// <summary>
    /// Elapsed time differs between runs of the same seed, so it is dropped before comparing.
    /// JsonElement is read-only, hence the second parse into an editable node. The result is text,
    /// so property order counts too.
    /// </summary>
    private static string WithoutWallTime(JsonElement report)
    {
        var node = System.Text.Json.Nodes.JsonNode.Parse(report.GetRawText())!.AsObject();
        node.Remove("wallMs");
        return node.ToJsonString();
    }

    /// <summary>
    /// Dropping empty entries keeps the final newline from counting as a line: "a\n" gives one
    /// entry.
    /// </summary>
    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void Stats_after_a_headless_run_give_frames_and_wall_time_per_match()
    {
        var dir = GameProcess.TempDir();
        var (code, stdout, stderr) = GameProcess.Run(TimeSpan.FromSeconds(120), "--headless", "--stats", "--save-dir", dir);

        Assert.True(code == 0, stderr);
        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Without --matches one match is played: its report comes first, then the stats line,
        // whose frame count must agree with it.
        Assert.Equal(2, lines.Length);
        using var match = JsonDocument.Parse(lines[0]);
        using var stats = JsonDocument.Parse(lines[1]);
        Assert.Equal("headless", stats.RootElement.GetProperty("stats").GetString());
        var only = Assert.Single(stats.RootElement.GetProperty("matches").EnumerateArray());
        Assert.Equal(match.RootElement.GetProperty("frames").GetInt64(), only.GetProperty("frames").GetInt64());
        Assert.True(only.GetProperty("wallMs").GetInt64() >= 0);
    }
}
