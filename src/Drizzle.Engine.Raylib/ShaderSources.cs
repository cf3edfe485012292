using Drizzle.Engine.Raylib.Drawing;

namespace Drizzle.Engine.Raylib;

/// <summary>
/// GLSL 330 sources of the GPU shaders by name, the names materials give. "Toon/Lit" is built in. Others
/// are registered here before the window opens, or found as content files "Shaders/{name}.fs" with an
/// optional "Shaders/{name}.vs" (a name "Custom/Paint" reads "Shaders/Custom/Paint.fs"). Without a vertex
/// shader the toon one is used: it gives fragPosition (world), fragNormal (world) and fragTexCoord; a line
/// <c>#include "toon"</c> brings in those inputs, the scene uniforms and the toon look's functions. A scene
/// shader's alpha is its material's colour's (as the toon finish gives it) or one: only materials of a
/// translucent colour are drawn blended.
/// </summary>
public static class ShaderSources
{
    public const string DefaultShader = "Toon/Lit";

    /// <summary>The flat shape drawn where a renderer with a silhouette colour is hidden.</summary>
    public const string SilhouetteShader = "Engine/Silhouette";

    // The colour, a touch lighter towards the outline so the shape still reads as a body.
    private const string SilhouetteSource = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec2 fragTexCoord;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        out vec4 finalColor;

        void main()
        {
            float facing = abs(dot(normalize(fragNormal), normalize(viewPos - fragPosition)));
            finalColor = vec4(mix(colDiffuse.rgb, vec3(1.0), (1.0 - facing) * 0.45), colDiffuse.a);
        }
        """;

    private static readonly Dictionary<string, (string Vertex, string Fragment)> s_sources = new(StringComparer.Ordinal)
    {
        [DefaultShader] = (ToonShader.VertexSource, ToonShader.FragmentSource),
        [SilhouetteShader] = (ToonShader.VertexSource, SilhouetteSource),
    };

    private static readonly Lock s_lock = new();

    /// <summary>The vertex shader used when a shader brings none.</summary>
    public static string DefaultVertexSource => ToonShader.VertexSource;

    public static void Register(string name, string fragmentSource, string? vertexSource = null)
    {
        lock (s_lock) s_sources[name] = (vertexSource ?? ToonShader.VertexSource, fragmentSource);
    }

    /// <summary>The sources for a name: registered ones first, then content files under <paramref name="contentRoot"/>.</summary>
    public static bool TryGet(string name, string? contentRoot, out string vertexSource, out string fragmentSource)
    {
        lock (s_lock)
        {
            if (s_sources.TryGetValue(name, out var s))
            {
                (vertexSource, fragmentSource) = s;
                return true;
            }
        }
        vertexSource = fragmentSource = "";
        if (contentRoot is null) return false;
        var basePath = Path.Combine(contentRoot, "Shaders", Path.Combine(name.Split('/')));
        if (!File.Exists(basePath + ".fs")) return false;
        fragmentSource = ToonShader.ExpandIncludes(File.ReadAllText(basePath + ".fs"), name);
        vertexSource = File.Exists(basePath + ".vs") ? File.ReadAllText(basePath + ".vs") : ToonShader.VertexSource;
        return true;
    }
}
