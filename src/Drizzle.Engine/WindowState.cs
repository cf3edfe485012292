namespace Drizzle.Engine;

/// <summary>Where a window stands on the desktop and how big its inside is, in screen pixels.</summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height)
{
    /// <summary>Whether at least <paramref name="minVisible"/> pixels each way of it lie on <paramref name="area"/> (a monitor), so it can be grabbed there.</summary>
    public bool ShowsOn(WindowPlacement area, int minVisible)
    {
        var left = Math.Max(X, area.X);
        var top = Math.Max(Y, area.Y);
        var right = Math.Min(X + Width, area.X + area.Width);
        var bottom = Math.Min(Y + Height, area.Y + area.Height);
        return right - left >= minVisible && bottom - top >= minVisible;
    }
}

/// <summary>How sharp the 3D scene is drawn; the interface is always drawn at the window's full size.</summary>
public enum SceneResolution
{
    /// <summary>Full size, except on a software renderer while frames run over their budget.</summary>
    Auto,
    Full,
    /// <summary>Half the window's width and height, scaled up.</summary>
    Half,
}

/// <summary>
/// The window the world is shown in, as the host saw it at the start of the frame, and what the game asks
/// of it. The host writes <see cref="Focused"/>, <see cref="Minimised"/>, <see cref="Stalled"/> and <see cref="Placement"/> every
/// frame and carries out <see cref="FullScreen"/> and <see cref="QuitRequested"/>; headless nothing changes
/// them unless a test does.
/// </summary>
public sealed class WindowState
{
    /// <summary>Whether the window has the keyboard.</summary>
    public bool Focused { get; set; } = true;

    public bool Minimised { get; set; }

    /// <summary>
    /// True for the one frame that came long after the one before: the window was minimised or held where
    /// no frame ran (some systems stop drawing a minimised window), so losing and regaining it left no trace.
    /// </summary>
    public bool Stalled { get; set; }

    /// <summary>Full screen wanted (by the game or the host's own keys); the host switches the window to match.</summary>
    public bool FullScreen { get; set; }

    /// <summary>
    /// The windowed placement: set before the host starts, it is where the window opens; from then on the host
    /// keeps it up to date while the window is neither full screen nor minimised. Null: the host's default.
    /// </summary>
    public WindowPlacement? Placement { get; set; }

    /// <summary>How sharp the game wants the 3D scene; the host carries it out.</summary>
    public SceneResolution SceneResolution { get; set; }

    /// <summary>True once the game asked to close; the host ends its loop after the frame.</summary>
    public bool QuitRequested { get; private set; }

    public void RequestQuit() => QuitRequested = true;
}
