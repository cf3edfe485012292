using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Drizzle.Engine.Raylib;

/// <summary>The odd GL call raylib does not wrap, straight from the system's GL library.</summary>
internal static partial class NativeGl
{
    private static bool s_missing = !OperatingSystem.IsLinux();

    private const uint GlRenderer = 0x1F01;

    /// <summary>Depth comparisons for <see cref="DepthFunc"/>.</summary>
    public const uint Greater = 0x0204;
    public const uint LessOrEqual = 0x0203;

    [LibraryImport("libGL.so.1", EntryPoint = "glDepthFunc")]
    private static partial void GlDepthFunc(uint func);

    [LibraryImport("libGL.so.1", EntryPoint = "glFlush")]
    private static partial void GlFlush();

    [LibraryImport("libGL.so.1", EntryPoint = "glBindTexture")]
    private static partial void GlBindTexture(uint target, uint texture);

    [LibraryImport("libGL.so.1", EntryPoint = "glTexParameteriv")]
    private static unsafe partial void GlTexParameteriv(uint target, uint name, int* values);

    [LibraryImport("libGL.so.1", EntryPoint = "glReadPixels")]
    private static unsafe partial void GlReadPixels(int x, int y, int width, int height, uint format, uint type, byte* pixels);

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial IntPtr GlGetString(uint name);

    /// <summary>
    /// Whether GL draws on the processor (Mesa's llvmpipe or softpipe), found with a hidden window that is
    /// closed again. Call before the real window is made.
    /// </summary>
    public static bool IsSoftwareRenderer()
    {
        if (s_missing) return false;
        Raylib_cs.Raylib.SetConfigFlags(Raylib_cs.ConfigFlags.HiddenWindow);
        Raylib_cs.Raylib.InitWindow(16, 16, "");
        try
        {
            var name = Marshal.PtrToStringAnsi(GlGetString(GlRenderer)) ?? "";
            return name.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || name.Contains("softpipe", StringComparison.OrdinalIgnoreCase);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            s_missing = true;
            return false;
        }
        finally
        {
            Raylib_cs.Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// Reads a block of the bound framebuffer as RGBA bytes, rows bottom first as GL counts them; false where the
    /// library is not found.
    /// </summary>
    public static unsafe bool ReadPixels(int x, int y, int width, int height, Span<byte> rgba)
    {
        if (s_missing || rgba.Length < width * height * 4) return false;
        try
        {
            const uint rgbaFormat = 0x1908, unsignedByte = 0x1401;
            fixed (byte* p = rgba) GlReadPixels(x, y, width, height, rgbaFormat, unsignedByte, p);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            s_missing = true;
            return false;
        }
    }

    /// <summary>Whether <see cref="SwizzleToWhiteAlpha"/> can be called here.</summary>
    public static bool CanSwizzle => !s_missing;

    /// <summary>
    /// Makes a one-channel texture read as white with its channel as alpha (as a font atlas of coverage is drawn);
    /// false where the library is not found. Leaves no texture bound.
    /// </summary>
    public static unsafe bool SwizzleToWhiteAlpha(uint texture)
    {
        if (s_missing) return false;
        try
        {
            const uint texture2D = 0x0DE1, swizzleRgba = 0x8E46, one = 1, red = 0x1903;
            var swizzle = stackalloc int[] { (int)one, (int)one, (int)one, (int)red };
            GlBindTexture(texture2D, texture);
            GlTexParameteriv(texture2D, swizzleRgba, swizzle);
            GlBindTexture(texture2D, 0);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            s_missing = true;
            return false;
        }
    }

    /// <summary>Sets the depth comparison; false where the library is not found (nothing changed).</summary>
    public static bool DepthFunc(uint func)
    {
        if (s_missing) return false;
        try
        {
            GlDepthFunc(func);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            s_missing = true;
            return false;
        }
    }

    /// <summary>
    /// How long a pass may go on being sent before <see cref="FlushIfDue"/> hands it over, in stopwatch ticks;
    /// zero (on a graphics card) never.
    /// </summary>
    public static long FlushInterval { get; set; }

    private static long s_lastFlush;

    /// <summary>
    /// Hands the commands so far to the driver. Software GL (llvmpipe) only starts shading on a flush, so a flush
    /// between passes lets its threads fill pixels while the next pass is still being sent. Does nothing where
    /// the library is not found.
    /// </summary>
    public static void Flush()
    {
        if (s_missing) return;
        s_lastFlush = Stopwatch.GetTimestamp();
        try
        {
            GlFlush();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            s_missing = true;
        }
    }

    /// <summary>
    /// Within a long pass, flushes (raylib's batch too) once <see cref="FlushInterval"/> has gone by since the last
    /// flush: the rasteriser then shades the first part while the rest is still being sent, instead of all of it
    /// at the next point that waits for the picture.
    /// </summary>
    public static void FlushIfDue()
    {
        if (FlushInterval == 0 || Stopwatch.GetTimestamp() - s_lastFlush < FlushInterval) return;
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        Flush();
    }
}
