namespace Drizzle.Engine.Resources;

/// <summary>A record that checks its own fields when it is loaded, so a bad file stops the start, not a match.</summary>
public interface IContentRecord
{
    /// <summary>Throws through <paramref name="check"/> at the first field that cannot be played with.</summary>
    void Validate(ContentCheck check);
}
