#version 330
// The characters and their umbrellas: the same banded toon light as the props, with a part palette read
// from the mesh's u coordinate (body, face, hands, canopy panels, handle), the canopy in the owner's paint
// colour "Color_CAD1D3D6", and a rim of "_DamageColor" that flashes with "_DamageRim" when hit.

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

uniform vec4 Color_CAD1D3D6;
uniform vec4 _DamageColor;
uniform float _DamageRim;

out vec4 finalColor;

float band(float x, float edge)
{
    float w = max(fwidth(x) * 0.8, 0.002);
    return smoothstep(edge - w, edge + w, x);
}

// Parts by u: 0 body, 1 hands and feet, 2 eye, 3 eye glint, 4 cheek, 5 mouth,
// 6 canopy, 7 canopy seam, 8 handle, 9 tip and ferrule.
vec3 partColor(int part, out float gloss, out float glow)
{
    vec3 body = colDiffuse.rgb;
    vec3 canopy = Color_CAD1D3D6.a > 0.0 ? Color_CAD1D3D6.rgb : colDiffuse.rgb;
    gloss = glossiness;
    glow = 0.0;
    if (part == 1) return body * vec3(0.86, 0.84, 0.88);
    if (part == 2) { gloss = 0.9; return vec3(0.10, 0.12, 0.22); }
    if (part == 3) { glow = 1.0; return vec3(1.0); }
    if (part == 4) { gloss = 0.0; return vec3(1.0, 0.55, 0.62); }
    if (part == 5) { gloss = 0.3; return vec3(0.35, 0.10, 0.16); }
    if (part == 6) { gloss = max(glossiness, 0.55); return canopy; }
    if (part == 7) { gloss = 0.4; return mix(canopy, vec3(1.0), 0.3); }
    if (part == 8) { gloss = 0.35; return vec3(0.17, 0.20, 0.33); }
    if (part == 9) { gloss = 0.8; return vec3(1.0, 0.97, 0.9); }
    return body;
}

void main()
{
    int part = int(floor(fragTexCoord.x * 16.0));
    float gloss;
    float glow;
    vec3 base = partColor(part, gloss, glow);

    vec3 n = normalize(fragNormal);
    vec3 toEye = viewPos - fragPosition;
    float dist = length(toEye);
    vec3 v = toEye / max(dist, 1e-4);
    vec3 l = -lightDir;

    float ndl = dot(n, l);
    float lit = mix(0.0, 0.6, band(ndl, 0.02));
    lit = mix(lit, 1.0, band(ndl, 0.42));

    vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
    vec3 col = base * (ambient + lightColor * lit);
    float luma = dot(col, vec3(0.299, 0.587, 0.114));
    col = max(mix(vec3(luma), col, 1.0 + 0.35 * (1.0 - lit)), 0.0);
    col = mix(col, base, glow);

    vec3 h = normalize(l + v);
    float shininess = mix(12.0, 120.0, gloss);
    float s = pow(max(dot(n, h), 0.0), shininess);
    float spec = band(s, 0.55) * band(ndl, 0.05) * gloss;
    col += lightColor * spec * 0.45;

    float fres = 1.0 - max(dot(n, v), 0.0);
    float rim = smoothstep(0.58, 0.86, fres) * rimStrength * (0.45 + 0.55 * band(ndl, -0.15));
    col += mix(rimColor, rimColor * base * 2.0, 0.35) * rim;

    // The hit flash: a wide rim of the attacker's colour that also washes the whole figure a little.
    float hit = clamp(_DamageRim, 0.0, 1.0);
    float hitRim = smoothstep(0.15, 0.75, fres);
    col = mix(col, _DamageColor.rgb * 1.15, hit * (0.35 + 0.6 * hitRim));

    col += emission;

    vec3 over = max(col - 0.86, 0.0);
    col = min(col, 0.86) + 0.14 * (1.0 - exp(-over / 0.14));

    float fog = smoothstep(fogStart, fogEnd, dist);
    col = mix(col, fogColor, fog);

    finalColor = vec4(col, colDiffuse.a);
}
