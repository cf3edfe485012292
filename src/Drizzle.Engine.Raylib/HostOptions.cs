namespace Drizzle.Engine.Raylib;

public sealed class HostOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "Drizzle";

    /// <summary>Write a PNG of the window here after <see cref="ScreenshotAfter"/> seconds of play, then close.</summary>
    public string? ScreenshotPath { get; init; }

    public float ScreenshotAfter { get; init; }

    /// <summary>Draw frames one after the other, without the frame-rate cap, to see what a frame costs.</summary>
    public bool Uncapped { get; init; }

    /// <summary>
    /// Hears the one-line reason when the window is destroyed from outside or the display goes away; the
    /// process then ends with exit 1, as nothing more can be drawn.
    /// </summary>
    public Action<string>? WindowLost { get; init; }
}
