using System.Numerics;

namespace Drizzle.Engine.Rendering;

/// <summary>
/// Code that a named shader runs on the CPU for off-screen work. A blit pass fills a target from a source
/// texture; a mesh pass draws one sub-mesh of a renderer into the current target (for instance rasterised
/// in texture space with <see cref="TextureSpaceRasterizer"/>). Passes read their inputs from the material.
/// Write through the texture's own writers so versions and changed rows stay right.
/// </summary>
public abstract class ShaderProgram(string name)
{
    public string Name { get; } = name;

    public virtual int PassCount => 1;

    /// <summary>One blit pass: <paramref name="source"/> is also the material's "_MainTex".</summary>
    public virtual void RenderBlit(Texture? source, RenderTexture target, Material material, int pass)
    {
    }

    /// <summary>One mesh pass over sub-mesh <paramref name="subMeshIndex"/> placed by <paramref name="localToWorld"/>.</summary>
    public virtual void RenderMesh(RenderTexture target, Mesh mesh, int subMeshIndex, Matrix4x4 localToWorld, Material material, int pass)
    {
    }
}

/// <summary>A shader as found by name. Without a program (an unknown name) it draws nothing.</summary>
public sealed class Shader
{
    internal Shader(string name) => Name = name;

    public string Name { get; }

    public ShaderProgram? Program { get; internal set; }

    /// <summary>Whether a program is registered for this name.</summary>
    public bool IsSupported => Program is not null;

    public int PassCount => Program?.PassCount ?? 0;

    public override string ToString() => Name;
}

/// <summary>The world's shaders by name. Finding a name not (yet) registered gives a shader that draws nothing until it is.</summary>
public sealed class ShaderLibrary
{
    private readonly Dictionary<string, Shader> _shaders = new(StringComparer.Ordinal);

    /// <summary>Registers (or replaces) the program run for its name.</summary>
    public Shader Register(ShaderProgram program)
    {
        var shader = Find(program.Name);
        shader.Program = program;
        return shader;
    }

    public Shader Find(string name)
    {
        if (!_shaders.TryGetValue(name, out var shader))
        {
            shader = new Shader(name);
            _shaders[name] = shader;
        }
        return shader;
    }

    public bool IsRegistered(string name) => _shaders.TryGetValue(name, out var s) && s.IsSupported;
}
