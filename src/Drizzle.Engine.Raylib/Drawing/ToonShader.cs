namespace Drizzle.Engine.Raylib.Drawing;

/// <summary>GLSL 330 sources of the toon look: banded sun light, hemisphere ambient, rim, a small highlight and distance fog.</summary>
public static class ToonShader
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
}
