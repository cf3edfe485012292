#version 330
// The gimmicks' fill displays: a glossy white shell that fills from the bottom with "_MainColor" up to
// "_Line" (0 empty, 1 full), read from the mesh's v, which runs from the lowest point to the highest.
// A bright wavy band marks the surface of the paint, so the level reads from far away.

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

uniform vec4 _MainColor;
uniform float _Line;

out vec4 finalColor;

float band(float x, float edge)
{
    float w = max(fwidth(x) * 0.8, 0.002);
    return smoothstep(edge - w, edge + w, x);
}

void main()
{
    vec3 n = normalize(fragNormal);
    vec3 toEye = viewPos - fragPosition;
    float dist = length(toEye);
    vec3 v = toEye / max(dist, 1e-4);
    vec3 l = -lightDir;

    // A gentle wave on the surface line, so it looks like liquid rather than a cut.
    float wave = 0.012 * sin(fragTexCoord.x * 6.2831 * 6.0 + fragPosition.y * 3.0);
    float level = _Line <= 0.0 ? -1.0 : _Line + wave;
    float filled = 1.0 - band(fragTexCoord.y, level);
    float lip = filled * band(fragTexCoord.y, level - 0.035);

    vec3 paint = _MainColor.a > 0.0 ? _MainColor.rgb : vec3(1.0);
    vec3 base = mix(colDiffuse.rgb, paint, filled);
    base = mix(base, mix(paint, vec3(1.0), 0.45), lip);
    float gloss = mix(glossiness, 0.85, filled);

    float ndl = dot(n, l);
    float lit = mix(0.0, 0.6, band(ndl, 0.02));
    lit = mix(lit, 1.0, band(ndl, 0.42));

    vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
    vec3 col = base * (ambient + lightColor * lit);
    float luma = dot(col, vec3(0.299, 0.587, 0.114));
    col = max(mix(vec3(luma), col, 1.0 + 0.35 * (1.0 - lit)), 0.0);

    vec3 h = normalize(l + v);
    float shininess = mix(12.0, 120.0, gloss);
    float s = pow(max(dot(n, h), 0.0), shininess);
    col += lightColor * band(s, 0.55) * band(ndl, 0.05) * gloss * 0.5;

    float fres = 1.0 - max(dot(n, v), 0.0);
    float rim = smoothstep(0.58, 0.86, fres) * rimStrength * (0.45 + 0.55 * band(ndl, -0.15));
    col += mix(rimColor, rimColor * base * 2.0, 0.35) * rim;

    // Paint glows a touch, so a filling gimmick stands out against the floor's paint.
    col += emission + paint * filled * 0.08;

    vec3 over = max(col - 0.86, 0.0);
    col = min(col, 0.86) + 0.14 * (1.0 - exp(-over / 0.14));

    float fog = smoothstep(fogStart, fogEnd, dist);
    col = mix(col, fogColor, fog);

    finalColor = vec4(col, colDiffuse.a);
}
