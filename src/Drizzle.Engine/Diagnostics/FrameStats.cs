namespace Drizzle.Engine.Diagnostics;

/// <summary>A summary of frame times in milliseconds, leaving out the first frames that pay for start-up.</summary>
public readonly record struct FrameStats(int Frames, double MeanMs, double MedianMs, double P95Ms)
{
    /// <summary>Frames at the start that compile shaders and upload meshes; they would only blur the figures.</summary>
    public const int StartupFrames = 30;

    public static FrameStats FromSeconds(IReadOnlyList<float> frameSeconds, int skip = StartupFrames)
    {
        if (frameSeconds.Count <= skip) skip = 0;
        var ms = new double[frameSeconds.Count - skip];
        var sum = 0.0;
        for (var i = 0; i < ms.Length; i++)
        {
            ms[i] = frameSeconds[skip + i] * 1000.0;
            sum += ms[i];
        }
        if (ms.Length == 0) return default;
        Array.Sort(ms);
        return new FrameStats(ms.Length, sum / ms.Length, ms[ms.Length / 2], ms[Math.Min(ms.Length - 1, (int)(ms.Length * 0.95))]);
    }
}
