using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Drizzle.Engine.Raylib.Drawing;

/// <summary>
/// One GPU mesh and material per unit primitive, all centred on the origin:
/// Plane 1x1 in XZ facing +Y; Box 1x1x1; Sphere diameter 1; Cylinder diameter 1, height 1;
/// Capsule diameter 1, total height 2. Scale them with the world matrix.
/// </summary>
public sealed class PrimitiveMeshes : IDisposable
{
    private const int KindCount = 5;

    private readonly ToonShader shader;
    private readonly Mesh[] meshes = new Mesh[KindCount];
    private readonly Material[] materials = new Material[KindCount];
    private bool disposed;

    public PrimitiveMeshes(ToonShader shader)
    {
        this.shader = shader;
        meshes[(int)PrimitiveKind.Plane] = PrimitiveMeshBuilder.Plane();
        meshes[(int)PrimitiveKind.Box] = PrimitiveMeshBuilder.Box();
        meshes[(int)PrimitiveKind.Sphere] = PrimitiveMeshBuilder.Sphere(24, 40);
        meshes[(int)PrimitiveKind.Cylinder] = PrimitiveMeshBuilder.Cylinder(40);
        meshes[(int)PrimitiveKind.Capsule] = PrimitiveMeshBuilder.Capsule(12, 40);
        for (int i = 0; i < KindCount; i++)
        {
            Material material = Rl.LoadMaterialDefault();
            material.Shader = shader.Shader;
            materials[i] = material;
        }
    }

    public ToonShader Shader => shader;

    public Mesh GetMesh(PrimitiveKind kind) => meshes[(int)kind];

    public Material GetMaterial(PrimitiveKind kind) => materials[(int)kind];

    /// <summary>
    /// Draws a primitive inside BeginMode3D with the shader's current glossiness and emission.
    /// <paramref name="world"/> uses System.Numerics' row-vector convention (scale * rotation * translation).
    /// </summary>
    public void Draw(PrimitiveKind kind, Matrix4x4 world, Color colour)
    {
        Material material = materials[(int)kind];
        ToonShader.ApplyColour(material, colour);
        Rl.DrawMesh(meshes[(int)kind], material, ToRaylib(world));
    }

    /// <summary>As <see cref="Draw(PrimitiveKind, Matrix4x4, Color)"/> with this draw's surface settings.</summary>
    public void Draw(PrimitiveKind kind, Matrix4x4 world, Color colour, float glossiness, Color emission)
    {
        shader.SetGlossiness(glossiness);
        shader.SetEmission(emission);
        Draw(kind, world, colour);
    }

    /// <summary>raylib stores matrices transposed relative to System.Numerics.</summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 world) => Matrix4x4.Transpose(world);

    public unsafe void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        for (int i = 0; i < KindCount; i++)
        {
            Rl.UnloadMesh(meshes[i]);
            // UnloadMaterial would also unload the shared toon shader; only the map array is ours.
            Rl.MemFree(materials[i].Maps);
        }
    }
}
