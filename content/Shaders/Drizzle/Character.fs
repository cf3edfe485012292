#version 330
// The characters and their umbrellas: the same banded toon light as the props, with a part palette read
// from the mesh's u coordinate (body, face, hands, canopy panels, handle), the canopy in the owner's paint
// colour "Color_CAD1D3D6", and a rim of "_DamageColor" that flashes with "_DamageRim" when hit. A skin
// brings its own table of paints instead, picked by u the same way: colour and gloss in "_SkinPaints",
// glow in x of "_SkinGlows", "_PaintCount" of them.

#include "toon"

uniform vec4 Color_CAD1D3D6;
uniform vec4 _DamageColor;
uniform float _DamageRim;
uniform int _PaintCount;
uniform vec4 _SkinPaints[16];
uniform vec4 _SkinGlows[16];

// Parts by u: 0 body, 1 hands and feet, 2 eye, 3 eye glint, 4 cheek, 5 mouth,
// 6 canopy, 7 canopy seam, 8 handle, 9 tip and ferrule.
vec3 partColor(int part, out float gloss, out float glow)
{
    if (_PaintCount > 0)
    {
        int paint = clamp(part, 0, _PaintCount - 1);
        gloss = _SkinPaints[paint].a;
        glow = _SkinGlows[paint].x;
        return _SkinPaints[paint].rgb;
    }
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
    float lit = toonLit(ndl);
    vec3 col = toonShadeSaturation(base * (toonAmbient(n) + lightColor * lit), lit);
    col = mix(col, base, glow);
    col += lightColor * toonHighlight(n, normalize(l + v), ndl, gloss) * 0.45;

    float fres = 1.0 - max(dot(n, v), 0.0);
    col += toonRim(base, fres, ndl);

    // The hit flash: a wide rim of the attacker's colour that also washes the whole figure a little.
    float hit = clamp(_DamageRim, 0.0, 1.0);
    float hitRim = smoothstep(0.15, 0.75, fres);
    col = mix(col, _DamageColor.rgb * 1.15, hit * (0.35 + 0.6 * hitRim));

    col += emission;
    finalColor = toonFinish(col, dist);
}
