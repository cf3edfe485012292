/*
 * Runs the real game as a separate process and checks what its window shows. The first test has
 * the game write a screenshot, then builds the same title screen in-process to learn where the
 * start button lies and which colour to expect there. The second polls the X server until the
 * game's window is viewable. The pixel check only holds while both title screens have run equally
 * long and have the same size.
 */
using Drizzle.Engine;
using Drizzle.Engine.UI;
using Drizzle.Game;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineColor = Drizzle.Engine.Rendering.Color;

namespace Drizzle.Desktop.Tests;

public class WindowTests
{
    /// <summary>
    /// Seconds of title screen simulated before sampling; must match the "--after" value given to
    /// the game, or the two layouts may be compared at different moments.
    /// </summary>
    private const float ShotAfter = 2.5f;

    [WindowFact]
    public void The_title_screen_is_drawn_and_a_screenshot_is_written()
    {
        var dir = GameProcess.TempDir();
        // The test does not create the "shots" folder itself, so the game has to.
        var shot = Path.Combine(dir, "shots", "title.png");

        var (code, _, stderr) = GameProcess.Run(TimeSpan.FromSeconds(120), "--screenshot", shot, "--after", "2.5", "--save-dir", dir);

        Assert.True(code == 0, stderr);
        Assert.True(File.Exists(shot), "no screenshot was written");
        var (buttonColor, sample, clear) = StartButtonSample(1280, 720);
        var image = LoadImage(shot);
        try
        {
            Assert.Equal(1280, image.Width);
            Assert.Equal(720, image.Height);
            var pixel = GetImageColor(image, (int)sample.X, (int)sample.Y);
            // Two bounds are used: the pixel must be clearly not background as well as near the
            // button's colour, so an empty frame gives its own message.
            Assert.True(Distance(pixel, clear) > 60, $"the start button's pixel {Show(pixel)} looks like the clear colour {Show(clear)}");
            Assert.True(Distance(pixel, buttonColor) < 40, $"the start button's pixel {Show(pixel)} is not its colour {Show(buttonColor)}");
        }
        finally
        {
            UnloadImage(image);
        }
    }

    /// <summary>
    /// The window a person gets: asked of the X server, not read from the game's own framebuffer, which draws
    /// even into a window that was never shown.
    /// </summary>
    [WindowFact(Tools = "xwininfo xprop")]
    public void The_window_is_mapped_and_viewable_once_the_title_is_up()
    {
        var dir = GameProcess.TempDir();
        using var game = GameProcess.Start("--save-dir", dir);
        try
        {
            var state = "no window of the game's";
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
            while (DateTime.UtcNow < deadline && !game.HasExited)
            {
                // A null answer keeps the last state seen, so the final assert reports the most
                // recent thing known.
                state = X11.MapStateOf(game.Id, "Drizzle") ?? state;
                if (state == "IsViewable") break;
                Thread.Sleep(250);
            }
            // Standard error is read only once the game has exited; ReadToEnd on a running process
            // would block.
            if (game.HasExited) Assert.Fail("the game stopped before its window showed: " + game.StandardError.ReadToEnd());
            Assert.Equal("IsViewable", state);
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            game.WaitForExit();
        }
    }

    /// <summary>Where the start button lies in a window of this size, its colour and the window's clear colour.</summary>
    private static (Color button, System.Numerics.Vector2 sample, Color clear) StartButtonSample(int width, int height)
    {
        using var world = new World(new WorldOptions());
        DrizzleGame.Build(world, new GameOptions());
        world.Ui.ScreenWidth = width;
        world.Ui.ScreenHeight = height;
        // 2.5 s at 60 steps a second makes 150 steps.
        for (var i = 0; i < (int)(ShotAfter * 60); i++) world.Step(1f / 60f);
        world.Ui.Layout();
        var title = world.Scene.FindWithTag("UIStart") ?? throw new InvalidOperationException("no title screen");
        var button = title.GetComponentInChildren<UIButton>() ?? throw new InvalidOperationException("no start button");
        var image = (UIImage)button.TargetGraphic!;
        var rect = world.Ui.ScreenRectOf(image.SceneObject) ?? throw new InvalidOperationException("the start button is not laid out");
        // Left of the label, inside the rounded ends, halfway down its top-to-bottom shading.
        var sample = new System.Numerics.Vector2(rect.X + (rect.Width * 0.12f), rect.Y + (rect.Height * 0.5f));
        // Halfway down the shading is the even mix of top and bottom colour; without a bottom
        // colour the mix is the plain colour.
        var expected = EngineColor.Lerp(image.Color, image.BottomColor ?? image.Color, 0.5f);
        return (ToRl(expected), sample, ToRl(world.Render.SkyHorizon));
    }

    private static Color ToRl(EngineColor c) => new((byte)(c.r * 255), (byte)(c.g * 255), (byte)(c.b * 255), (byte)(c.a * 255));

    /// <summary>
    /// Sum of the channel differences, from 0 to 765; alpha is left out.
    /// </summary>
    private static int Distance(Color a, Color b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    private static string Show(Color c) => $"({c.R}, {c.G}, {c.B})";
}
