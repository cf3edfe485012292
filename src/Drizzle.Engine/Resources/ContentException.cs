namespace Drizzle.Engine.Resources;

/// <summary>A content file or template is missing or malformed. The message names the file and, where known, the field.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string message, string path, string? field = null, Exception? inner = null)
        : base(message, inner)
    {
        ResourcePath = path;
        Field = field;
    }

    public string ResourcePath { get; }
    public string? Field { get; }
}
