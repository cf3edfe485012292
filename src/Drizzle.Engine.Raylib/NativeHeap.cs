using System.Runtime.InteropServices;

namespace Drizzle.Engine.Raylib;

/// <summary>
/// The C heap under the window. A software renderer keeps its buffers, compiled shaders and scratch space there, and
/// glibc holds on to what it frees (tens of MiB after start-up and a resize) instead of giving it back to the system.
/// </summary>
internal static partial class NativeHeap
{
    private static bool s_missing = !OperatingSystem.IsLinux();

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    /// <summary>Gives the free pages of the C heap back to the system; true when some were. Does nothing without glibc.</summary>
    public static bool Trim()
    {
        if (s_missing) return false;
        try
        {
            return MallocTrim(0) != 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            s_missing = true;
            return false;
        }
    }
}
