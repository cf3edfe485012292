using System.Numerics;
using Drizzle.Engine.Raylib.Drawing;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Drizzle.Desktop.Tests;

/// <summary>Interface pictures made together in one frame, laid down against the same drawings drawn directly.</summary>
[Collection(nameof(InProcessWindowCollection))]
public sealed class PictureWindowTests
{
    private const int Width = 640;
    private const int Height = 360;
    private static readonly Color Ground = new(40, 90, 60, 255);

    [WindowFact]
    public void Pictures_made_in_one_batch_lay_down_the_pixels_their_drawings_draw()
    {
        // Sizes that fill rows of the scratch page and wrap, so pictures sit side by side and under each other there.
        var shapes = new (Rectangle Rect, Color Fill)[]
        {
            (new Rectangle(10.25f, 12.5f, 180f, 60f), Color.Red),
            (new Rectangle(210f, 10f, 300f, 40f), Color.SkyBlue),
            (new Rectangle(20f, 100f, 500f, 90f), Color.Gold),
            (new Rectangle(540f, 20f, 80f, 300f), Color.Violet),
            (new Rectangle(30f, 220f, 120f, 120f), new Color(255, 255, 255, 150)),
        };
        var texts = new (string Text, Vector2 At, float Size)[] { ("Score 1234", new Vector2(180f, 215f), 40f), ("02:00", new Vector2(330f, 280f), 56f) };

        SetConfigFlags(ConfigFlags.HiddenWindow);
        InitWindow(Width, Height, "pictures");
        try
        {
            using var painter = new UiPainter(Path.Combine(AppContext.BaseDirectory, "content"), fontBaseSize: 144);
            using var atlas = new PictureAtlas();
            var shapeKeys = shapes.Select(s => ShapeCache.KeyOf(s.Rect, 14f, s.Fill, 3f, Color.DarkBlue, new Vector2(0f, 4f), new Color(0, 0, 0, 90), 1f, 1f, null)).ToArray();
            var textKeys = texts.Select(t => new TextCache.Key(t.Text, t.Size, true, Color.White, 3f, Color.Black, new Vector2(0f, 3f), new Color(0, 0, 0, 120))).ToArray();
            var cachedShapes = new ShapeCache(painter, atlas);
            var cachedTexts = new TextCache(painter, atlas);
            // Wanted on two frames in a row: all of them are drawn on the second, in one batch.
            for (long frame = 1; frame <= 2; frame++)
            {
                foreach (var key in shapeKeys) cachedShapes.Prepare(key, frame);
                foreach (var key in textKeys) cachedTexts.Prepare(key, frame);
            }
            atlas.FinishPictures(painter);
            Assert.All(shapeKeys, key => Assert.True(cachedShapes.HasPicture(key)));
            Assert.All(textKeys, key => Assert.True(cachedTexts.HasPicture(key)));

            var laid = Draw(() =>
            {
                for (var i = 0; i < shapes.Length; i++) cachedShapes.Draw(shapeKeys[i], shapes[i].Rect);
                for (var i = 0; i < texts.Length; i++) Assert.True(cachedTexts.TryDraw(textKeys[i], TextRect(texts[i].At), TextAlign.UpperLeft));
            });
            // A cache that never prepared them draws them directly.
            var direct = new ShapeCache(painter, atlas);
            var drawn = Draw(() =>
            {
                for (var i = 0; i < shapes.Length; i++) direct.Draw(shapeKeys[i], shapes[i].Rect);
                foreach (var (key, at) in textKeys.Zip(texts.Select(t => t.At)))
                    painter.DrawText(key.Text, TextRect(at), key.FontSize, key.Colour, TextAlign.UpperLeft, key.Bold, key.OutlineWidth, key.OutlineColour,
                        key.ShadowOffset, key.ShadowColour);
            });

            var inked = 0;
            var worst = 0;
            for (var i = 0; i < drawn.Length; i++)
            {
                if (drawn[i].R != Ground.R || drawn[i].G != Ground.G || drawn[i].B != Ground.B) inked++;
                worst = Math.Max(worst, Math.Max(Math.Abs(drawn[i].R - laid[i].R), Math.Max(Math.Abs(drawn[i].G - laid[i].G), Math.Abs(drawn[i].B - laid[i].B))));
            }
            Assert.True(inked > Width * Height / 4, $"only {inked} pixels drawn");
            // Straight alpha on the page rounds translucent edges by a few levels; a misplaced picture is off by far more.
            Assert.True(worst <= 6, $"a picture differs from its drawing by {worst} levels");
        }
        finally
        {
            CloseWindow();
        }
    }

    private static Rectangle TextRect(Vector2 at) => new(at.X, at.Y, 0f, 0f);

    /// <summary>What <paramref name="draw"/> puts over the ground colour, as y-down pixels.</summary>
    private static Color[] Draw(Action draw)
    {
        var target = LoadRenderTexture(Width, Height);
        try
        {
            BeginTextureMode(target);
            ClearBackground(Ground);
            draw();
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
