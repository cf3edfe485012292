/*
 * Checks Precompile.OptimisedMethods against a full reflection scan of the engine and game
 * assemblies: both results become sorted name lists that must match exactly.
 */
using System.Reflection;
using Drizzle.Engine;
using Drizzle.Game;

namespace Drizzle.Desktop.Tests;

public class PrecompileTests
{
    /// <summary>
    /// DeclaredOnly lists a method under its declaring type alone; without it, inherited methods
    /// would turn up again under derived types.
    /// </summary>
    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic |
                                          BindingFlags.Instance | BindingFlags.Static;

    [Fact]
    public void Every_non_generic_method_marked_optimised_in_the_engine_and_the_game_is_compiled_ahead()
    {
        Assembly[] assemblies = [typeof(World).Assembly, typeof(DrizzleGame).Assembly];
        // Found the slow way, through reflection over every type, nested types of generic types included.
        var marked = assemblies
            .SelectMany(a => a.GetTypes())
            .Where(t => !t.ContainsGenericParameters)
            .SelectMany(t => t.GetMethods(Declared).Cast<MethodBase>().Concat(t.GetConstructors(Declared)))
            .Where(m => (m.MethodImplementationFlags & MethodImplAttributes.AggressiveOptimization) != 0 && !m.IsAbstract && !m.ContainsGenericParameters)
            .Select(Name)
            .Order()
            .ToList();

        var prepared = Precompile.OptimisedMethods(assemblies).Select(Name).Order().ToList();

        // Two empty lists would compare equal, so a scan that finds nothing has to fail here.
        Assert.NotEmpty(marked);
        Assert.Equal(marked, prepared);
    }

    /// <summary>
    /// The method's own text includes its parameter types, which keeps overloads apart.
    /// </summary>
    private static string Name(MethodBase m) => m.DeclaringType!.FullName + "::" + m;
}
