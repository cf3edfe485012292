namespace Drizzle.Desktop.Tests;

/// <summary>A test that opens a real window; skipped with a reason where no display (or a tool it asks the X server with) is available.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No display: run under a virtual display (xvfb-run -a dotnet test) to open the window.";
    }

    /// <summary>Commands the test needs on the path, space-separated (x11-utils' "xwininfo xprop", say); without one the test is skipped.</summary>
    public string? Tools
    {
        get => _tools;
        set
        {
            _tools = value;
            foreach (var tool in (value ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries))
                if (Skip is null && !OnPath(tool)) Skip = $"{tool} is not installed (.ci/run installs it).";
        }
    }

    private string? _tools;

    private static bool OnPath(string tool)
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            if (File.Exists(Path.Combine(dir, tool))) return true;
        return false;
    }
}
