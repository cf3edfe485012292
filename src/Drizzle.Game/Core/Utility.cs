using Drizzle.Engine;
using ParameterName;

namespace Common;

public static class Utility
{
    /// <summary>The T on the first active object tagged <paramref name="tagName"/>; null when no object carries the tag or it has no T.</summary>
    public static T? GetComponent<T>(TagName tagName) where T : class
    {
        var obj = World.Current.Scene.FindWithTag(TagNames.Of(tagName));
        return obj?.GetComponent<T>();
    }

    /// <summary>Shuffles in place with the world's one generator, reseeded first so a seed always gives the same order.</summary>
    public static void Shuffle<T>(List<T> list, int seed)
    {
        var random = World.Current.Random;
        random.Reseed(seed);
        for (var i = list.Count - 1; i >= 1; i--)
        {
            var j = random.Range(0, i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }
}
