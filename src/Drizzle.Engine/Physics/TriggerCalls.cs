using System.Collections.Concurrent;
using System.Reflection;
using Drizzle.Engine.Scene;

namespace Drizzle.Engine.Physics;

/// <summary>Which trigger callbacks a component type overrides; the others are empty and not worth a call.</summary>
[Flags]
internal enum TriggerCalls : byte
{
    /// <summary>Set once the type has been looked at, so a component that hears nothing is not looked at again.</summary>
    Known = 1,
    Enter = 2,
    Stay = 4,
    Exit = 8,
}

internal static class TriggerCallTable
{
    private static readonly ConcurrentDictionary<Type, TriggerCalls> s_byType = new();

    public static TriggerCalls Of(Type type) => s_byType.GetOrAdd(type, static t =>
        TriggerCalls.Known |
        (Overrides(t, nameof(Component.OnTriggerEnter)) ? TriggerCalls.Enter : 0) |
        (Overrides(t, nameof(Component.OnTriggerStay)) ? TriggerCalls.Stay : 0) |
        (Overrides(t, nameof(Component.OnTriggerExit)) ? TriggerCalls.Exit : 0));

    private static bool Overrides(Type type, string name)
    {
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var m in type.GetMethods(all))
        {
            if (m.Name != name || m.DeclaringType == typeof(Component)) continue;
            if (m.GetBaseDefinition().DeclaringType == typeof(Component)) return true;
        }
        return false;
    }
}
