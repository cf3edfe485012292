using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Drizzle.Engine.Raylib.Drawing;

/// <summary>
/// Cel-shaded lighting for the arena: banded sun light, hemisphere ambient, rim, a small highlight and
/// distance fog that fades into the sky's horizon colour.
/// </summary>
public sealed class ToonShader : IDisposable
{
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

    public const string FragmentSource = """
        #version 330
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

        void main()
        {
            vec3 n = normalize(fragNormal);
            vec3 l = -lightDir;
            vec3 toEye = viewPos - fragPosition;
            float dist = length(toEye);
            vec3 v = toEye / max(dist, 1e-4);

            float ndl = dot(n, l);
            // Three tones: shade, half-lit, lit.
            float lit = mix(0.0, 0.6, band(ndl, 0.02));
            lit = mix(lit, 1.0, band(ndl, 0.42));

            vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            vec3 base = colDiffuse.rgb;
            vec3 col = base * (ambient + lightColor * lit);
            // Shade gets a little richer instead of muddy: push saturation up where the sun does not reach.
            float luma = dot(col, vec3(0.299, 0.587, 0.114));
            col = max(mix(vec3(luma), col, 1.0 + 0.35 * (1.0 - lit)), 0.0);

            // Small glossy blob rather than a smear, only on the lit side.
            vec3 h = normalize(l + v);
            float shininess = mix(12.0, 120.0, glossiness);
            float s = pow(max(dot(n, h), 0.0), shininess);
            float spec = band(s, 0.55) * band(ndl, 0.05) * glossiness;
            col += lightColor * spec * 0.45;

            // Soft rim so silhouettes pop against the ground, a little stronger where the sun hits.
            float fres = 1.0 - max(dot(n, v), 0.0);
            float rim = smoothstep(0.58, 0.86, fres) * rimStrength * (0.45 + 0.55 * band(ndl, -0.15));
            col += mix(rimColor, rimColor * base * 2.0, 0.35) * rim;

            col += emission;

            // Soft shoulder instead of a hard clip, so bright paint keeps its hue in full sun.
            vec3 over = max(col - 0.86, 0.0);
            col = min(col, 0.86) + 0.14 * (1.0 - exp(-over / 0.14));

            float fog = smoothstep(fogStart, fogEnd, dist);
            col = mix(col, fogColor, fog);

            finalColor = vec4(col, colDiffuse.a);
        }
        """;

    private readonly int locLightDir;
    private readonly int locLightColor;
    private readonly int locAmbientSky;
    private readonly int locAmbientGround;
    private readonly int locViewPos;
    private readonly int locGlossiness;
    private readonly int locEmission;
    private readonly int locRimColor;
    private readonly int locRimStrength;
    private readonly int locFogColor;
    private readonly int locFogStart;
    private readonly int locFogEnd;

    // Last per-draw values sent, so runs of similar draws skip the uniform upload.
    private float lastGlossiness = float.NaN;
    private Vector3 lastEmission = new(float.NaN);
    private bool disposed;

    public ToonShader()
    {
        Shader = Rl.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (!Rl.IsShaderValid(Shader))
        {
            throw new InvalidOperationException("The toon shader failed to compile or link.");
        }

        locLightDir = Location("lightDir");
        locLightColor = Location("lightColor");
        locAmbientSky = Location("ambientSky");
        locAmbientGround = Location("ambientGround");
        locViewPos = Location("viewPos");
        locGlossiness = Location("glossiness");
        locEmission = Location("emission");
        locRimColor = Location("rimColor");
        locRimStrength = Location("rimStrength");
        locFogColor = Location("fogColor");
        locFogStart = Location("fogStart");
        locFogEnd = Location("fogEnd");

        SetLight(Vector3.Normalize(new Vector3(-0.45f, -1f, -0.3f)), new Color(255, 248, 235, 255), 0.46f);
        SetAmbient(new Color(160, 160, 176, 255), new Color(136, 126, 150, 255));
        SetRim(new Color(255, 255, 255, 255), 0.28f);
        SetFog(new Color(220, 236, 255, 255), 40f, 140f);
        SetCameraPosition(new Vector3(0f, 10f, 10f));
        SetGlossiness(0.3f);
        SetEmission(Vector3.Zero);
    }

    /// <summary>The raylib shader; assign it to materials drawn with <c>DrawMesh</c>.</summary>
    public Shader Shader { get; }

    /// <summary>Sun light. <paramref name="direction"/> is the way the light travels (pointing down onto the scene).</summary>
    public void SetLight(Vector3 direction, Color colour, float intensity = 1f)
    {
        float lengthSquared = direction.LengthSquared();
        Vector3 dir = lengthSquared > 1e-8f ? direction / MathF.Sqrt(lengthSquared) : -Vector3.UnitY;
        SetVec3(locLightDir, dir);
        SetVec3(locLightColor, ToVector3(colour) * intensity);
    }

    /// <summary>One ambient colour everywhere.</summary>
    public void SetAmbient(Color ambient) => SetAmbient(ambient, ambient);

    /// <summary>Hemisphere ambient: faces pointing up get <paramref name="sky"/>, faces pointing down get <paramref name="ground"/>.</summary>
    public void SetAmbient(Color sky, Color ground)
    {
        SetVec3(locAmbientSky, ToVector3(sky));
        SetVec3(locAmbientGround, ToVector3(ground));
    }

    public void SetRim(Color colour, float strength)
    {
        SetVec3(locRimColor, ToVector3(colour));
        SetFloat(locRimStrength, strength);
    }

    /// <summary>Distance fog in world units from the camera; use the sky's horizon colour so the far ground disappears into it.</summary>
    public void SetFog(Color colour, float start, float end)
    {
        SetVec3(locFogColor, ToVector3(colour));
        SetFloat(locFogStart, start);
        SetFloat(locFogEnd, MathF.Max(end, start + 0.01f));
    }

    public void SetCameraPosition(Vector3 position) => SetVec3(locViewPos, position);

    /// <summary>0 = matte, 1 = small sharp highlight.</summary>
    public void SetGlossiness(float glossiness)
    {
        glossiness = Math.Clamp(glossiness, 0f, 1f);
        if (glossiness == lastGlossiness)
        {
            return;
        }

        lastGlossiness = glossiness;
        SetFloat(locGlossiness, glossiness);
    }

    /// <summary>Unlit colour added on top of the shading (glows, hit flashes). Black for none.</summary>
    public void SetEmission(Color emission, float strength = 1f) => SetEmission(ToVector3(emission) * strength);

    public void SetEmission(Vector3 emission)
    {
        if (emission == lastEmission)
        {
            return;
        }

        lastEmission = emission;
        SetVec3(locEmission, emission);
    }

    /// <summary>Base colour for the next <c>DrawMesh</c> with this material (raylib uploads it as colDiffuse).</summary>
    public static unsafe void ApplyColour(Material material, Color colour)
    {
        material.Maps[(int)MaterialMapIndex.Albedo].Color = colour;
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        Rl.UnloadShader(Shader);
    }

    private int Location(string name) => Rl.GetShaderLocation(Shader, name);

    private void SetVec3(int location, Vector3 value)
    {
        if (location >= 0)
        {
            Rl.SetShaderValue(Shader, location, value, ShaderUniformDataType.Vec3);
        }
    }

    private void SetFloat(int location, float value)
    {
        if (location >= 0)
        {
            Rl.SetShaderValue(Shader, location, value, ShaderUniformDataType.Float);
        }
    }

    private static Vector3 ToVector3(Color c) => new(c.R / 255f, c.G / 255f, c.B / 255f);
}
