using System.Runtime.InteropServices;

namespace Drizzle.Engine.Raylib;

/// <summary>
/// The X server under the window, asked through libX11 itself (the library GLFW drives). Without a server
/// GLFW fails and raylib goes on into a null context, so the game asks first; and Xlib's own handlers for a
/// window destroyed from outside or a server gone print a screenful and exit, so the game puts its own in.
/// Elsewhere than Linux these do nothing.
/// </summary>
internal static unsafe partial class X11Display
{
    private const string Library = "libX11.so.6";

    private static Action<string>? s_lost;
    private static IntPtr s_held;

    [LibraryImport(Library)]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(Library)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(Library)]
    private static partial IntPtr XSetIOErrorHandler(delegate* unmanaged<IntPtr, int> handler);

    [LibraryImport(Library)]
    private static partial IntPtr XSetErrorHandler(delegate* unmanaged<IntPtr, XErrorEvent*, int> handler);

    /// <summary>
    /// Whether a window can be opened: the server named by DISPLAY answers. The connection is held until
    /// <see cref="Release"/>: a bare X server resets when its last client leaves and refuses connections
    /// meanwhile, which would fail the window opened right after (and the renderer probe's before it).
    /// </summary>
    public static bool Connect()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (s_held != IntPtr.Zero) return true;
        try
        {
            s_held = XOpenDisplay(IntPtr.Zero);
            return s_held != IntPtr.Zero;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No libX11: GLFW cannot open a window either.
            return false;
        }
    }

    /// <summary>Lets go of the connection <see cref="Connect"/> held, once the window has its own.</summary>
    public static void Release()
    {
        if (s_held == IntPtr.Zero) return;
        _ = XCloseDisplay(s_held);
        s_held = IntPtr.Zero;
    }

    /// <summary>
    /// From now on, losing the server or the window calls <paramref name="lost"/> with a one-line reason and
    /// then ends the process with exit 1: after either, nothing more can be drawn, and Xlib would exit anyway.
    /// </summary>
    public static void TrapErrors(Action<string> lost)
    {
        if (!OperatingSystem.IsLinux()) return;
        s_lost = lost;
        try
        {
            XSetIOErrorHandler(&OnConnectionLost);
            XSetErrorHandler(&OnError);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            s_lost = null;
        }
    }

    [UnmanagedCallersOnly]
    private static int OnConnectionLost(IntPtr display)
    {
        Lose("the connection to the display was lost");
        return 0;
    }

    // Outside the moments GLFW traps errors itself, an X error means a request on the window failed:
    // in practice the window was destroyed by another client.
    [UnmanagedCallersOnly]
    private static int OnError(IntPtr display, XErrorEvent* error)
    {
        Lose($"the window was lost (X error {error->ErrorCode} on request {error->RequestCode}.{error->MinorCode})");
        return 0;
    }

    private static void Lose(string reason)
    {
        s_lost?.Invoke(reason);
        Environment.Exit(1);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XErrorEvent
    {
        public int Type;
        public IntPtr Display;
        public nuint ResourceId;
        public nuint Serial;
        public byte ErrorCode;
        public byte RequestCode;
        public byte MinorCode;
    }
}
