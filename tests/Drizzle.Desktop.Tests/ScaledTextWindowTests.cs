using System.Numerics;
using Drizzle.Engine.Raylib;
using Drizzle.Engine.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineColor = Drizzle.Engine.Rendering.Color;

namespace Drizzle.Desktop.Tests;

/// <summary>A big outlined text whose scale animates, drawn from a picture of a nearby size against drawn directly.</summary>
[Collection(nameof(InProcessWindowCollection))]
public sealed class ScaledTextWindowTests
{
    private const int Width = 1280;
    private const int Height = 720;
    private static readonly Color Ground = new(40, 90, 60, 255);

    [WindowFact]
    public void A_text_growing_frame_by_frame_looks_as_drawn_at_each_size()
    {
        // A countdown's number at 720p and 1080p window scales, popping in, settling and shrinking; the largest is
        // too big for a picture of the step above and comes from the one below.
        var cases = new (string Text, float Scale)[] { ("3", 0.667f * 1.22f), ("2", 0.667f * 0.93f), ("GO!", 0.667f * 1.35f), ("1", 1.1f), ("GO!", 1.18f), ("3", 0.42f) };
        SetConfigFlags(ConfigFlags.HiddenWindow);
        InitWindow(320, 180, "scaled text");
        try
        {
            var content = Path.Combine(AppContext.BaseDirectory, "content");
            foreach (var (value, scale) in cases)
            {
                var text = new UIText
                {
                    Text = value, FontSize = 380f, Bold = true, OutlineWidth = 16f, OutlineColor = EngineColor.White,
                    ShadowOffset = new Vector2(0f, -16f), ShadowColor = new EngineColor(0.1f, 0.1f, 0.2f, 0.45f),
                };
                var colour = new EngineColor(1f, 0.78f, 0.2f, 1f);
                UiDrawItem At(float s) => new(text, new UiRect(Width / 2f - 400f * s, Height / 2f - 220f * s, 800f * s, 440f * s), s, colour, false, false);

                using var animated = new UiRenderer(content);
                // Growing a little each frame: no size is wanted twice, so only the step's picture can serve.
                var laid = Frame(animated, At(scale * 0.985f));
                laid = Frame(animated, At(scale * 0.99f));
                laid = Frame(animated, At(scale));
                Assert.Equal(1, animated.TextPictures);

                using var direct = new UiRenderer(content);
                var drawn = Frame(direct, At(scale));
                Assert.Equal(0, direct.TextPictures);

                int inked = 0, off = 0, worst = 0;
                long sum = 0;
                for (var i = 0; i < drawn.Length; i++)
                {
                    var d = Math.Max(Math.Abs(drawn[i].R - laid[i].R), Math.Max(Math.Abs(drawn[i].G - laid[i].G), Math.Abs(drawn[i].B - laid[i].B)));
                    if (drawn[i].R != Ground.R || drawn[i].G != Ground.G || drawn[i].B != Ground.B) inked++;
                    if (d > 24) off++;
                    worst = Math.Max(worst, d);
                    sum += d;
                }
                var mean = (double)sum / inked;
                Assert.True(inked > 5_000, $"{value} at {scale}: only {inked} pixels drawn");
                // Filtering moves edge pixels by a level or two; a softer, misplaced or darkened edge moves many by far more.
                Assert.True(off * 2000 < inked && mean < 1.25,
                    $"{value} at {scale}: {off} of {inked} pixels differ by more than 24 levels, {mean:F2} on average (worst {worst})");
            }
        }
        finally
        {
            CloseWindow();
        }
    }

    /// <summary>One interface frame of <paramref name="item"/> over the ground colour, as y-down pixels.</summary>
    private static Color[] Frame(UiRenderer renderer, UiDrawItem item)
    {
        renderer.Prepare([item]);
        var target = LoadRenderTexture(Width, Height);
        try
        {
            BeginTextureMode(target);
            ClearBackground(Ground);
            renderer.Draw([item]);
            var pixels = TargetPixels.Read(Width, Height);
            EndTextureMode();
            return pixels;
        }
        finally
        {
            UnloadRenderTexture(target);
        }
    }
}
