using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineColor = Drizzle.Engine.Rendering.Color;

namespace Drizzle.Desktop.Tests;

public class SkinWindowTests
{
    // Paints of a few skins that nothing else in the skin stand has: the Wizard, the Ladybug, the Penguin, the
    // Pumpkin and the Jelly. Drawn from the shader's own parts instead of the skin's table, every body would be cream.
    private static readonly (string skin, string paint)[] s_paints =
    [
        ("Wizard", "#8E6CE0"),
        ("Ladybug", "#E8333F"),
        ("Penguin", "#2E3B63"),
        ("Pumpkin", "#FF8A1F"),
        ("Jelly", "#5EC8FF"),
    ];

    [WindowFact]
    public void Every_skin_is_drawn_in_its_own_paints_in_the_window()
    {
        var dir = GameProcess.TempDir();
        var shot = Path.Combine(dir, "skins.png");

        var (code, _, stderr) = GameProcess.Run(TimeSpan.FromSeconds(120), "--sandbox", "skins", "--screenshot", shot, "--after", "2");

        Assert.True(code == 0, stderr);
        var image = LoadImage(shot);
        try
        {
            foreach (var (skin, paint) in s_paints)
                Assert.True(CountLike(image, EngineColor.FromHex(paint)) >= 40, $"the {skin}'s paint {paint} is not on screen");
        }
        finally
        {
            UnloadImage(image);
        }
    }

    /// <summary>Pixels of the paint's hue, lit or shaded: the same direction in colour space, from half to a little over its brightness.</summary>
    private static int CountLike(Image image, EngineColor paint)
    {
        var want = new Vector3(paint.r, paint.g, paint.b);
        var wantLength = want.Length();
        var count = 0;
        for (var y = 0; y < image.Height; y += 2)
            for (var x = 0; x < image.Width; x += 2)
            {
                Color c = GetImageColor(image, x, y);
                var got = new Vector3(c.R, c.G, c.B) / 255f;
                var length = got.Length();
                if (length < 1e-3f) continue;
                var ratio = length / wantLength;
                if (ratio is > 0.5f and < 1.25f && Vector3.Dot(got / length, want / wantLength) > 0.995f) count++;
            }
        return count;
    }
}
