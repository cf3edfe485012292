using System.Numerics;
using Drizzle.Engine.Rendering;
using Drizzle.Engine.Scene;
using EngineColor = Drizzle.Engine.Rendering.Color;

namespace Drizzle.Game.Templates;

/// <summary>Small builders for the 3D pieces of templates: children and plain toon-lit shapes.</summary>
internal static class SceneKit
{
    /// <summary>An empty child of <paramref name="parent"/>, detached from the world like the rest of a template.</summary>
    public static SceneObject Child(SceneObject parent, string name)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent.Transform);
        return obj;
    }

    /// <summary>A child drawn as <paramref name="mesh"/> in a flat toon colour.</summary>
    public static void Shape(SceneObject parent, string name, Mesh mesh, Vector3 position, Vector3 scale, EngineColor color, float gloss)
    {
        var obj = Child(parent, name);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalScale = scale;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = new Material { Color = color };
        renderer.Glossiness = gloss;
    }
}
