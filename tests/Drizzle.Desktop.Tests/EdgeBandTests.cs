/*
 * Checks the rectangles UiRenderer.EdgeStrips writes into the caller's four-slot buffer against a
 * band worked out separately from the shorter side, and the false it returns when strips do not
 * apply.
 */
using System.Numerics;
using Drizzle.Engine.Raylib;
using Raylib_cs;

namespace Drizzle.Desktop.Tests;

/// <summary>An interface shader that leaves the middle clear is drawn as strips along the edges only.</summary>
public sealed class EdgeBandTests
{
    [Theory]
    [InlineData(1280f, 720f, 0.22f)]
    [InlineData(1920f, 1080f, 0.22f)]
    [InlineData(300f, 900f, 0.1f)]
    public void The_strips_cover_every_pixel_of_the_band_once_and_none_of_the_middle(float width, float height, float share)
    {
        Span<Rectangle> strips = stackalloc Rectangle[4];
        Assert.True(UiRenderer.EdgeStrips(new Vector2(width, height), share, strips));
        var band = share * MathF.Min(width, height);
        // Samples sit at pixel centres, every seventh pixel each way to keep the loop short.
        for (var y = 0.5f; y < height; y += 7f)
            for (var x = 0.5f; x < width; x += 7f)
            {
                var covering = 0;
                foreach (var s in strips)
                    if (x >= s.X && x < s.X + s.Width && y >= s.Y && y < s.Y + s.Height) covering++;
                // The distance to the nearest edge decides: at 1280 by 720 and 0.22 the band is
                // 158.4 wide, so halfway down x = 154.5 is inside and 161.5 outside.
                var inBand = MathF.Min(MathF.Min(x, width - x), MathF.Min(y, height - y)) < band;
                Assert.True(covering == (inBand ? 1 : 0), $"pixel ({x}, {y}) is in {covering} strips");
            }
    }

    /// <summary>
    /// At 0.5 the band is 360 of 720, so the top and bottom strips would meet; at 0 there is no
    /// band.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(0.7f)]
    public void A_band_that_leaves_no_middle_draws_the_whole(float share)
    {
        Span<Rectangle> strips = stackalloc Rectangle[4];
        Assert.False(UiRenderer.EdgeStrips(new Vector2(1280f, 720f), share, strips));
    }
}
