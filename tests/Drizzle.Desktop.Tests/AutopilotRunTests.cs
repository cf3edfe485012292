using System.Text.Json;
using Drizzle.Engine.Resources;
using Drizzle.Game.Core;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Drizzle.Desktop.Tests;

public class AutopilotRunTests
{
    // Sum of the channel differences within which a pixel counts as showing a paint colour: shading moves
    // paint a little; the floor, the walls and the grass stay well away.
    private const int Tolerance = 40;
    // A colour counts as on screen from this share of the sampled pixels: a few splats, not one stray drop.
    private const float MinShare = 0.002f;
    private const int Stride = 2;

    [WindowFact]
    public void Ten_seconds_of_autopilot_play_paint_the_arena_in_at_least_three_colours()
    {
        var dir = GameProcess.TempDir();
        var shot = Path.Combine(dir, "play.png");

        var (code, _, stderr) = GameProcess.Run(TimeSpan.FromSeconds(180), "--autopilot", "--seed", "1", "--screenshot", shot, "--after", "14", "--save-dir", dir);

        Assert.True(code == 0, stderr);
        Assert.True(File.Exists(shot), "no screenshot was written");
        var counts = CountPaintPixels(shot, PaintColors(), out var sampled);
        var seen = new List<string>();
        for (var c = 0; c < counts.Length; c++)
            if (counts[c] >= sampled * MinShare) seen.Add(((ParameterName.RainColor)c).ToString());
        Assert.True(seen.Count >= 3, $"paint colours on screen: {string.Join(", ", seen)} (pixels per colour: {string.Join(", ", counts)} of {sampled})");
    }

    /// <summary>The report of an unattended match: everybody ranked by score, and the match's own counters.</summary>
    [Fact]
    public void A_headless_match_reports_the_ranking_the_players_place_and_the_match_counters()
    {
        var dir = GameProcess.TempDir();
        var (code, stdout, stderr) = GameProcess.Run(TimeSpan.FromSeconds(120), "--headless", "--matches", "1", "--seed", "3", "--save-dir", dir);

        Assert.True(code == 0, stderr);
        using var doc = JsonDocument.Parse(stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries)[0]);
        var root = doc.RootElement;
        var ranking = root.GetProperty("ranking").EnumerateArray().ToList();
        Assert.Equal(10, ranking.Count);
        Assert.Equal(Enumerable.Range(0, 10), ranking.Select(r => r.GetProperty("no").GetInt32()).Order());
        Assert.Equal(10, ranking.Select(r => r.GetProperty("color").GetString()).Distinct().Count());
        Assert.All(ranking, r => Assert.True(Enum.TryParse<ParameterName.RainColor>(r.GetProperty("color").GetString(), out _)));
        var scores = ranking.Select(r => r.GetProperty("score").GetInt32()).ToList();
        Assert.Equal(scores.OrderDescending(), scores);
        Assert.True(scores[0] > 0, "nobody scored");
        Assert.Equal(ranking.FindIndex(r => r.GetProperty("no").GetInt32() == 0) + 1, root.GetProperty("playerPlace").GetInt32());

        var kills = root.GetProperty("kills").GetInt32();
        Assert.InRange(root.GetProperty("knockOuts").GetInt32(), kills, 1000);
        Assert.InRange(root.GetProperty("painted").GetDouble(), 0.05, 1.0);
        // Every rival walks the arena for two minutes: tens of units at the very least, not thousands.
        Assert.InRange(root.GetProperty("rivalTravelMin").GetDouble(), 20.0, 2000.0);

        // A fresh save: the place's reward and a coin per knock-out, all of it in the balance; a win moves the level on.
        var place = root.GetProperty("playerPlace").GetInt32();
        var store = new ResourceStore(Path.Combine(AppContext.BaseDirectory, "content"));
        var rate = store.Load<Drizzle.Game.Progression.ResultStarRate>("ScriptableObject/ResultStarRate").rate;
        Assert.Equal(rate[place - 1] + kills, root.GetProperty("coins").GetInt32());
        Assert.Equal(root.GetProperty("coins").GetInt64(), root.GetProperty("balance").GetInt64());
        // A full lucky-box pool: the gauge rises by the big step, and one match is far from a prize.
        var luckyBox = store.Load<Drizzle.Game.Progression.LuckyBoxStatus>("ScriptableObject/LuckyBoxStatus");
        Assert.Equal(luckyBox.upGagePercent[0], root.GetProperty("luckyBox").GetInt32());
        Assert.False(root.TryGetProperty("prize", out _));
        // One key at most on a fresh save: no chest-room visit yet, and only the starting skin.
        Assert.False(root.TryGetProperty("chestRoom", out _));
        Assert.Equal(1, root.GetProperty("skinsOwned").GetInt32());
        Assert.Equal(1, root.GetProperty("levelBefore").GetInt32());
        Assert.Equal(place == 1 ? 2 : 1, root.GetProperty("levelAfter").GetInt32());
    }

    private static Color[] PaintColors()
    {
        var store = new ResourceStore(Path.Combine(AppContext.BaseDirectory, "content"));
        var settings = store.Load<RainColorSettings>("ScriptableObject/RainColorSettings");
        var colors = new Color[settings.StageColorList.Count];
        for (var i = 0; i < colors.Length; i++)
        {
            var c = settings.StageColorList[i].Color;
            colors[i] = new Color((byte)(c.r * 255), (byte)(c.g * 255), (byte)(c.b * 255), (byte)255);
        }
        return colors;
    }

    /// <summary>Pixels nearest each paint colour and within the tolerance, over the middle of the window.</summary>
    private static int[] CountPaintPixels(string path, Color[] colors, out int sampled)
    {
        var counts = new int[colors.Length];
        sampled = 0;
        var image = LoadImage(path);
        try
        {
            // Left out: the clock, counters and score board along the top, the name tags along the bottom,
            // the attack button (close to blue) on the right, and the grey edge fade.
            var top = image.Height / 5;
            var bottom = image.Height * 4 / 5;
            var left = image.Width / 10;
            var right = image.Width * 78 / 100;
            for (var y = top; y < bottom; y += Stride)
                for (var x = left; x < right; x += Stride)
                {
                    sampled++;
                    var pixel = GetImageColor(image, x, y);
                    var best = -1;
                    var bestDistance = Tolerance;
                    for (var c = 0; c < colors.Length; c++)
                    {
                        var d = Math.Abs(pixel.R - colors[c].R) + Math.Abs(pixel.G - colors[c].G) + Math.Abs(pixel.B - colors[c].B);
                        if (d >= bestDistance) continue;
                        bestDistance = d;
                        best = c;
                    }
                    if (best >= 0) counts[best]++;
                }
        }
        finally
        {
            UnloadImage(image);
        }
        return counts;
    }
}
