namespace Drizzle.Desktop.Tests;

/// <summary>A table of window tests, skipped as <see cref="WindowFactAttribute"/> is.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute() => Skip = WindowSkip.Reason(null);

    /// <inheritdoc cref="WindowFactAttribute.Tools"/>
    public string? Tools
    {
        get => _tools;
        set => Skip = WindowSkip.Reason(_tools = value);
    }

    private string? _tools;
}
