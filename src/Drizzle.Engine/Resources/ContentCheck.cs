namespace Drizzle.Engine.Resources;

/// <summary>
/// The checks a loaded record runs on its fields. The first one that fails throws a
/// <see cref="ContentException"/> whose one-line message names the file and the field.
/// </summary>
public sealed class ContentCheck
{
    private readonly string _path;
    private readonly string _file;

    internal ContentCheck(string path, string file)
    {
        _path = path;
        _file = file;
    }

    /// <summary>Fails with "<paramref name="field"/> <paramref name="problem"/>" unless <paramref name="condition"/> holds.</summary>
    public void That(bool condition, string field, string problem)
    {
        if (!condition) throw new ContentException($"Bad content file {_file} at field {field}: {problem}.", _path, field);
    }

    /// <summary>Fails unless the list is present with at least <paramref name="min"/> entries; gives its count.</summary>
    public int Count<T>(IReadOnlyCollection<T>? items, string field, int min = 1)
    {
        That(items is not null, field, "is missing");
        That(items!.Count >= min, field, $"has {items.Count} entries, needs at least {min}");
        return items.Count;
    }

    /// <summary>Fails unless <paramref name="value"/> is a finite number above zero.</summary>
    public void Positive(float value, string field) => That(float.IsFinite(value) && value > 0f, field, $"is {value}, must be above 0");

    /// <summary>Fails unless <paramref name="value"/> lies within [<paramref name="min"/>, <paramref name="max"/>].</summary>
    public void InRange(float value, float min, float max, string field) =>
        That(float.IsFinite(value) && value >= min && value <= max, field, $"is {value}, must be from {min} to {max}");

    public void InRange(long value, long min, long max, string field) =>
        That(value >= min && value <= max, field, $"is {value}, must be from {min} to {max}");

    /// <summary>Fails when the text is missing or empty.</summary>
    public void NotEmpty(string? value, string field) => That(!string.IsNullOrEmpty(value), field, "is empty");
}
