using Drizzle.Engine.Scene;

namespace Drizzle.Engine.Rendering;

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh Mesh { get; set; } = Mesh.Box;
    public Material Material { get; set; } = new();

    /// <summary>Gloss of the toon highlight, 0 (matte) to 1 (wet).</summary>
    public float Glossiness { get; set; } = 0.2f;
}
