namespace Drizzle.Desktop.Tests;

/// <summary>A test that opens a real window; skipped with a reason where no display (or a tool it asks the X server with) is available.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute() => Skip = WindowSkip.Reason(null);

    /// <summary>Commands the test needs on the path, space-separated (x11-utils' "xwininfo xprop", say); without one the test is skipped.</summary>
    public string? Tools
    {
        get => _tools;
        set => Skip = WindowSkip.Reason(_tools = value);
    }

    private string? _tools;
}

internal static class WindowSkip
{
    /// <summary>Why a window test cannot run here, or null when it can.</summary>
    public static string? Reason(string? tools)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return "No display: run under a virtual display (xvfb-run -a dotnet test) to open the window.";
        foreach (var tool in (tools ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries))
            if (!OnPath(tool)) return $"{tool} is not installed (.ci/run installs it).";
        return null;
    }

    private static bool OnPath(string tool)
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            if (File.Exists(Path.Combine(dir, tool))) return true;
        return false;
    }
}
