/*
 * Supplies the GLSL text for toon-lit drawing and lets other fragment shaders reuse its lighting
 * code. VertexSource passes world-space position and normal to the inputs that Library declares,
 * and Library also holds the uniforms, the output and the shading functions. FragmentSource puts a
 * version line before Library and a main after it, while ExpandIncludes inserts the same Library
 * into content shaders. A change to Library therefore reaches both kinds, and its inputs must keep
 * matching the vertex outputs by name and type.
 */
namespace Drizzle.Engine.Raylib.Drawing;

/// <summary>GLSL 330 sources of the toon look: banded sun light, hemisphere ambient, rim, a small highlight and distance fog.</summary>
public static class ToonShader
{
    /// <summary>
    /// Attribute and matrix names follow raylib's default shader names, which it looks up to bind
    /// mesh data and transforms. The normal is multiplied with w = 0 so that translation cannot
    /// affect it.
    /// </summary>
    public const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;

        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;

        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec2 fragTexCoord;

        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// What every lit fragment shader shares: the inputs from the toon vertex shader, the scene's light and fog
    /// uniforms, the output, and the pieces of the toon look. Content shaders pull it in with a line
    /// <c>#include "toon"</c> after their <c>#version</c>.
    /// </summary>
    public const string Library = """
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec2 fragTexCoord;

        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 viewPos;
        uniform float glossiness;
        uniform vec3 emission;
        uniform vec3 rimColor;
        uniform float rimStrength;
        uniform vec3 fogColor;
        uniform float fogStart;
        uniform float fogEnd;

        out vec4 finalColor;

        // A step as wide as one pixel's change of x: hard toon edges without stair-steps.
        float band(float x, float edge)
        {
            float w = max(fwidth(x) * 0.8, 0.002);
            return smoothstep(edge - w, edge + w, x);
        }

        // Three tones of sun: shade, half-lit, lit.
        float toonLit(float ndl)
        {
            float lit = mix(0.0, 0.6, band(ndl, 0.02));
            return mix(lit, 1.0, band(ndl, 0.42));
        }

        vec3 toonAmbient(vec3 n)
        {
            return mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
        }

        // Shade gets a little richer instead of muddy: push saturation up where the sun does not reach.
        vec3 toonShadeSaturation(vec3 col, float lit)
        {
            float luma = dot(col, vec3(0.299, 0.587, 0.114));
            return max(mix(vec3(luma), col, 1.0 + 0.35 * (1.0 - lit)), 0.0);
        }

        // Small glossy blob rather than a smear, only on the lit side.
        float toonHighlight(vec3 n, vec3 h, float ndl, float gloss)
        {
            float shininess = mix(12.0, 120.0, gloss);
            float s = pow(max(dot(n, h), 0.0), shininess);
            return band(s, 0.55) * band(ndl, 0.05) * gloss;
        }

        // Soft rim so silhouettes pop against the ground, a little stronger where the sun hits.
        vec3 toonRim(vec3 base, float fres, float ndl)
        {
            float rim = smoothstep(0.58, 0.86, fres) * rimStrength * (0.45 + 0.55 * band(ndl, -0.15));
            return mix(rimColor, rimColor * base * 2.0, 0.35) * rim;
        }

        // Soft shoulder instead of a hard clip, so bright paint keeps its hue in full sun; then distance fog.
        vec4 toonFinish(vec3 col, float dist)
        {
            // exp(-y) as 1 / (the first seven terms of exp(y)): within a tenth of a level of 255, and cheaper
            // on a software renderer.
            vec3 y = max(col - 0.86, 0.0) * (1.0 / 0.14);
            vec3 e = 1.0 + y * (1.0 + y * (1.0 / 2.0 + y * (1.0 / 6.0 + y * (1.0 / 24.0 + y * (1.0 / 120.0 + y * (1.0 / 720.0))))));
            col = min(col, 0.86) + 0.14 - 0.14 / e;
            float fog = smoothstep(fogStart, fogEnd, dist);
            return vec4(mix(col, fogColor, fog), colDiffuse.a);
        }
        """;

    /// <summary>
    /// The version line has to come before Library's declarations. lightDir points the way the
    /// light travels, hence the negation. With narrow band edges, ndl = 0.3 passes only the first
    /// step and gives lit = 0.6. Highlight, rim and emission are added after the saturation boost,
    /// so it does not alter them, and toonFinish comes last to compress the full sum before fog.
    /// Colour up to 0.86 passes that shoulder unchanged, while 1.0 becomes about 0.95.
    /// </summary>
    public const string FragmentSource = "#version 330\n" + Library + """

        void main()
        {
            vec3 n = normalize(fragNormal);
            vec3 l = -lightDir;
            vec3 toEye = viewPos - fragPosition;
            float dist = length(toEye);
            vec3 v = toEye / max(dist, 1e-4);

            float ndl = dot(n, l);
            float lit = toonLit(ndl);
            vec3 base = colDiffuse.rgb;
            vec3 col = toonShadeSaturation(base * (toonAmbient(n) + lightColor * lit), lit);
            col += lightColor * toonHighlight(n, normalize(l + v), ndl, glossiness) * 0.45;
            col += toonRim(base, 1.0 - max(dot(n, v), 0.0), ndl);
            col += emission;
            finalColor = toonFinish(col, dist);
        }
        """;

    /// <summary>Expands the <c>#include "toon"</c> line of a content shader; other includes are an error.</summary>
    public static string ExpandIncludes(string source, string name)
    {
        // Sources without the directive come back as the same string, skipping the split and join.
        if (!source.Contains("#include", StringComparison.Ordinal)) return source;
        var lines = source.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            // Trimming allows indentation and the carriage return left by Windows line endings. A
            // directive behind comment slashes does not start the line, so it stays untouched.
            var line = lines[i].Trim();
            if (!line.StartsWith("#include", StringComparison.Ordinal)) continue;
            // The match is exact: even a trailing comment or a second space after #include throws,
            // with the shader's name in the message.
            if (line != "#include \"toon\"") throw new InvalidOperationException($"Shader \"{name}\": unknown {line}; only #include \"toon\" exists.");
            // Replacing the line in place keeps the version line above it first. Later lines move
            // down, so line numbers in GLSL compile errors refer to the expanded text.
            lines[i] = Library;
        }
        return string.Join('\n', lines);
    }
}
