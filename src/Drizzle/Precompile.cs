using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using System.Runtime.CompilerServices;

namespace Drizzle;

/// <summary>
/// Compiles, on a helper thread while the game starts, the methods marked to be compiled optimised at their
/// first call (the paint, physics, particle and path-finding inner loops). Left to their first call they are
/// compiled in the first frames of the first match, on the game thread and on the paint helper, which then
/// keeps the game thread waiting. Every match needs the same compiles, so the process does no more work.
/// </summary>
internal static class Precompile
{
    public static void OptimisedMethodsInBackground(params Assembly[] assemblies)
    {
        var thread = new Thread(() => OptimisedMethods(assemblies)) { IsBackground = true, Name = "Drizzle precompile" };
        thread.Start();
    }

    /// <summary>Compiles the marked methods of <paramref name="assemblies"/> now; returns those it compiled.</summary>
    public static List<MethodBase> OptimisedMethods(IEnumerable<Assembly> assemblies)
    {
        var prepared = new List<MethodBase>();
        foreach (var assembly in assemblies)
        {
            // A single-file build has no assembly files to read.
            if (assembly.Location.Length == 0) continue;
            try
            {
                Prepare(assembly, prepared);
            }
            catch (Exception)
            {
                // Only a head start: what could not be compiled here is compiled at its first call.
            }
        }
        return prepared;
    }

    private static void Prepare(Assembly assembly, List<MethodBase> prepared)
    {
        // The marks are read from the metadata: asking reflection for every method of every type costs more
        // than the compiles themselves.
        using var pe = new PEReader(File.OpenRead(assembly.Location));
        var metadata = pe.GetMetadataReader();
        foreach (var handle in metadata.MethodDefinitions)
        {
            var method = metadata.GetMethodDefinition(handle);
            if ((method.ImplAttributes & MethodImplAttributes.AggressiveOptimization) == 0) continue;
            // Generic code is compiled per type argument, which only its callers know.
            if (method.GetGenericParameters().Count > 0) continue;
            if (metadata.GetTypeDefinition(method.GetDeclaringType()).GetGenericParameters().Count > 0) continue;
            if (assembly.ManifestModule.ResolveMethod(MetadataTokens.GetToken(handle)) is not { IsAbstract: false } resolved) continue;
            RuntimeHelpers.PrepareMethod(resolved.MethodHandle);
            prepared.Add(resolved);
        }
    }
}
