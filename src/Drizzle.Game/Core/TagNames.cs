using ParameterName;

namespace Common;

/// <summary>Tag strings of <see cref="TagName"/>, built once so lookups do not format enums every frame.</summary>
public static class TagNames
{
    private static readonly string[] s_names = Build();

    public static string Of(TagName tag) => s_names[(int)tag];

    private static string[] Build()
    {
        var values = Enum.GetValues<TagName>();
        var names = new string[values.Length];
        foreach (var value in values) names[(int)value] = value.ToString();
        return names;
    }
}
