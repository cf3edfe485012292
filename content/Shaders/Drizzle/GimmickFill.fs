#version 330
// The gimmicks' fill displays: a glossy white shell that fills from the bottom with "_MainColor" up to
// "_Line" (0 empty, 1 full), read from the mesh's v, which runs from the lowest point to the highest.
// A bright wavy band marks the surface of the paint, so the level reads from far away.

#include "toon"

uniform vec4 _MainColor;
uniform float _Line;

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
    float lit = toonLit(ndl);
    vec3 col = toonShadeSaturation(base * (toonAmbient(n) + lightColor * lit), lit);
    col += lightColor * toonHighlight(n, normalize(l + v), ndl, gloss) * 0.5;
    col += toonRim(base, 1.0 - max(dot(n, v), 0.0), ndl);

    // Paint glows a touch, so a filling gimmick stands out against the floor's paint.
    col += emission + paint * filled * 0.08;
    finalColor = toonFinish(col, dist);
}
