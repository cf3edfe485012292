using Rl = Raylib_cs.Raylib;

namespace Drizzle.Engine.Raylib.Drawing;

/// <summary>Writes what has been drawn this frame to an image file (format from the extension, e.g. .png).</summary>
public static class ScreenCapture
{
    /// <summary>
    /// Call after the frame's drawing and before EndDrawing: pending batched 2D drawing is flushed first, and the
    /// back buffer is read before it is swapped away. Returns false when the image could not be written.
    /// </summary>
    public static bool Save(string path)
    {
        string fullPath = Path.GetFullPath(path);
        if (!CanWrite(fullPath)) return false;

        Raylib_cs.Rlgl.DrawRenderBatchActive();
        Raylib_cs.Image image = Rl.LoadImageFromScreen();
        try
        {
            return Rl.ExportImage(image, fullPath);
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }

    // Asked before raylib tries, which would only print its own warning on standard output.
    private static bool CanWrite(string fullPath)
    {
        try
        {
            string? directory = Path.GetDirectoryName(fullPath);
            if (!string.IsNullOrEmpty(directory)) Directory.CreateDirectory(directory);
            using (new FileStream(fullPath, FileMode.Create, FileAccess.Write)) { }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
