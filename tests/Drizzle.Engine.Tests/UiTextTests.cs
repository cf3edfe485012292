/*
 * Checks that a UIText with AutoSize picks the largest font size its box allows. The tests set up
 * a label, run a frame so that ResolvedFontSize is worked out, and compare it with what the
 * world's own text measure says about the same text.
 */
using System.Numerics;
using Drizzle.Engine.UI;
using static Drizzle.Engine.Tests.UiFixture;

namespace Drizzle.Engine.Tests;

public class UiTextTests
{
    // Headless letters: "Hello" is about 2.6 font sizes wide and a line is 1.15 font sizes tall.
    [Theory]
    [InlineData("Hello", 1000f, 200f, 10f, 60f)]
    [InlineData("Hello", 130f, 200f, 10f, 60f)]
    [InlineData("Hello", 1000f, 30f, 10f, 60f)]
    [InlineData("Hello", 10f, 200f, 12f, 60f)]
    [InlineData("Hello\nthere", 1000f, 100f, 10f, 60f)]
    [InlineData("", 100f, 100f, 10f, 60f)]
    public void AutoSizeIsTheLargestSizeThatFitsBetweenMinAndMax(string text, float width, float height, float min, float max)
    {
        using var world = new World();
        var label = Element(Canvas(world).Transform, "label", Vector2.Zero, new Vector2(width, height), hittable: false).AddComponent<UIText>();
        label.Text = text;
        label.AutoSize = true;
        label.MinFontSize = min;
        label.MaxFontSize = max;

        world.Run(1);
        var size = label.ResolvedFontSize;
        var measure = world.Ui.TextMeasure;

        Assert.InRange(size, min, max);
        var fits = Fits(measure, text, size, width, height);
        // At the minimum the text may overflow, so fitting is required only above it.
        if (size > min) Assert.True(fits, $"{size} does not fit");
        // Nothing much larger would have fitted too.
        if (size < max) Assert.False(Fits(measure, text, size * 1.05f, width, height), $"{size} is smaller than it needs to be");
    }

    [Fact]
    public void AutoSizeFollowsTheTextAndTheBox()
    {
        using var world = new World();
        var obj = Element(Canvas(world).Transform, "label", Vector2.Zero, new Vector2(400, 100), hittable: false);
        var label = obj.AddComponent<UIText>();
        label.Text = "Hi";
        label.AutoSize = true;
        label.MaxFontSize = 80;
        world.Run(1);
        var shortText = label.ResolvedFontSize;

        label.Text = "A much longer line";
        world.Run(1);
        var longText = label.ResolvedFontSize;
        // Only the width grows, so the size can rise only because the width was what held the long
        // text back.
        obj.GetComponent<RectTransform>()!.SizeDelta = new Vector2(800, 100);
        world.Run(1);

        Assert.Equal(80f, shortText);
        Assert.True(longText < shortText);
        Assert.True(label.ResolvedFontSize > longText);
    }

    /// <summary>
    /// The small allowance keeps rounding from failing a size that fills the box exactly.
    /// </summary>
    private static bool Fits(ITextMeasure measure, string text, float size, float width, float height)
    {
        var m = measure.Measure(text, size, bold: true);
        return m.X <= width + 0.01f && m.Y <= height + 0.01f;
    }
}
