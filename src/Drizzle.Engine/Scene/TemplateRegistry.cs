using Drizzle.Engine.Resources;

namespace Drizzle.Engine.Scene;

/// <summary>Builders of scene objects, found by resource path (stages, characters, screens).</summary>
public sealed class TemplateRegistry
{
    private readonly Dictionary<string, Func<World, SceneObject>> _builders = new(StringComparer.Ordinal);

    public void Register(string path, Func<World, SceneObject> builder) => _builders[path] = builder;

    public bool Contains(string path) => _builders.ContainsKey(path);

    /// <summary>Builds a fresh, detached copy of the template.</summary>
    public SceneObject Build(string path, World world) =>
        _builders.TryGetValue(path, out var builder)
            ? builder(world)
            : throw new ContentException($"No template is registered for \"{path}\".", path);
}
