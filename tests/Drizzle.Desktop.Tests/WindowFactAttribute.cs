namespace Drizzle.Desktop.Tests;

/// <summary>A test that opens a real window; skipped with a reason where no display is available.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No display: run under a virtual display (xvfb-run -a dotnet test) to open the window.";
    }
}
