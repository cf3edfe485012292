using System.Numerics;
using Drizzle.Engine.Physics;
using Drizzle.Engine.Rendering;
using Drizzle.Engine.Scene;
using EngineColor = Drizzle.Engine.Rendering.Color;

namespace Drizzle.Game.Templates;

/// <summary>Small builders for the 3D pieces of templates: children, trigger volumes, plain toon-lit and glowing shapes.</summary>
internal static class SceneKit
{
    /// <summary>A unit sphere for knobs and sparks a few pixels across, where the built-in sphere's thousand vertices are never seen.</summary>
    public static readonly Mesh SmallSphere = Mesh.CreateSphere(8, 12);

    /// <summary>A unit sphere for hand-sized props such as pick-ups.</summary>
    public static readonly Mesh PropSphere = Mesh.CreateSphere(14, 20);

    /// <summary>An empty child of <paramref name="parent"/>, detached from the world like the rest of a template.</summary>
    public static SceneObject Child(SceneObject parent, string name)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent.Transform);
        return obj;
    }

    /// <summary>A trigger ball of <paramref name="radius"/> a unit above the floor, at the height walkers' bodies pass through.</summary>
    public static void TriggerBall(SceneObject obj, float radius)
    {
        var volume = obj.AddComponent<SphereCollider>();
        volume.IsTrigger = true;
        volume.Radius = radius;
        volume.Center = new Vector3(0f, 1f, 0f);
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

    /// <summary>Draws <paramref name="obj"/> as <paramref name="mesh"/> lit from within by <paramref name="emission"/>, as pick-ups shine.</summary>
    public static void Glow(SceneObject obj, Mesh mesh, Vector3 scale, EngineColor color, EngineColor emission, float gloss)
    {
        obj.Transform.LocalScale = scale;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        var material = new Material { Color = color };
        material.SetColor("_EmissionColor", emission);
        renderer.Material = material;
        renderer.Glossiness = gloss;
    }

    /// <summary>A soft round shadow of <paramref name="size"/> across, lying just above the floor under a floating pick-up.</summary>
    public static void Shadow(SceneObject parent, float size, EngineColor color)
    {
        var shadow = Child(parent, "Shadow");
        shadow.Transform.LocalPosition = new Vector3(0f, 0.03f, 0f);
        shadow.Transform.LocalScale = new Vector3(size, 0.01f, size);
        var shade = shadow.AddComponent<MeshRenderer>();
        shade.Mesh = Mesh.Cylinder;
        shade.Material = new Material { Color = color };
        shade.Glossiness = 0f;
    }
}
