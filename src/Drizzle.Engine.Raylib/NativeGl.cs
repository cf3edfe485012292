using System.Runtime.InteropServices;

namespace Drizzle.Engine.Raylib;

/// <summary>The odd GL call raylib does not wrap, straight from the system's GL library.</summary>
internal static partial class NativeGl
{
    private static bool s_missing = !OperatingSystem.IsLinux();

    [LibraryImport("libGL.so.1", EntryPoint = "glFlush")]
    private static partial void GlFlush();

    /// <summary>
    /// Hands the commands so far to the driver. Software GL (llvmpipe) only starts shading on a flush, so a flush
    /// between passes lets its threads fill pixels while the next pass is still being sent. Does nothing where
    /// the library is not found.
    /// </summary>
    public static void Flush()
    {
        if (s_missing) return;
        try
        {
            GlFlush();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            s_missing = true;
        }
    }
}
