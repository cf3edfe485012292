using Drizzle.Engine.Diagnostics;

namespace Drizzle.Engine.Raylib;

/// <summary>
/// The compiled GPU shaders by material shader name. A name without sources, or whose sources do not
/// compile, is drawn with "Toon/Lit" (said once in the log), so the scene still shows.
/// </summary>
internal sealed class GpuShaderLibrary : IDisposable
{
    private readonly Dictionary<string, GpuShader> _byName = new(StringComparer.Ordinal);
    private readonly List<GpuShader> _owned = [];
    private GpuShader? _default;

    public GpuShader Default => _default ??= Compile(ShaderSources.DefaultShader, null, null)
        ?? throw new InvalidOperationException("The toon shader failed to compile or link.");

    public GpuShader Get(string name, string? contentRoot, GameLog? log)
    {
        if (_byName.TryGetValue(name, out var shader)) return shader;
        if (name == ShaderSources.DefaultShader) return _byName[name] = Default;
        shader = Compile(name, contentRoot, log);
        if (shader is null)
        {
            shader = Default;
            if (name != ShaderSources.DefaultShader) log?.Warning($"No GPU shader '{name}'; drawing it with {ShaderSources.DefaultShader}.");
        }
        _byName[name] = shader;
        return shader;
    }

    private GpuShader? Compile(string name, string? contentRoot, GameLog? log)
    {
        if (!ShaderSources.TryGet(name, contentRoot, out var vs, out var fs)) return null;
        var shader = GpuShader.TryCreate(name, vs, fs, out var error);
        if (shader is null)
        {
            log?.Error(error!);
            return null;
        }
        _owned.Add(shader);
        return shader;
    }

    public void Dispose()
    {
        foreach (var s in _owned) s.Dispose();
        _owned.Clear();
        _byName.Clear();
        _default = null;
    }
}
