using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Drizzle.Desktop.Tests;

/// <summary>Reads back what the render texture being drawn into holds, once the batch is drawn.</summary>
internal static unsafe class TargetPixels
{
    public static Color[] Read(int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        var bytes = Rlgl.ReadScreenPixels(width, height);
        var pixels = new ReadOnlySpan<Color>(bytes, width * height).ToArray();
        MemFree(bytes);
        return pixels;
    }
}
