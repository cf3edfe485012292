using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Drizzle.Engine.Physics;

internal static class Lists
{
    /// <summary>
    /// Where <paramref name="item"/> itself stands in the list, or -1: compared by reference, without the
    /// equality comparer's virtual call per entry.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int IndexOfSame<T>(this List<T> list, T item) where T : class
    {
        var span = CollectionsMarshal.AsSpan(list);
        for (var i = 0; i < span.Length; i++)
            if (ReferenceEquals(span[i], item)) return i;
        return -1;
    }
}
