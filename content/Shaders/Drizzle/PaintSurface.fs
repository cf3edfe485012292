#version 330
// A paintable surface: its own colour (or texture), toon-lit like everything else, with the paint of
// twelve colours laid over it from three channel textures. Where the strongest channel of a texel reaches
// one half, that colour shows, with a soft rim that catches the light as if the paint were still wet.

#include "toon"

uniform sampler2D _MainTex;
uniform sampler2D _SplatTex;
uniform sampler2D _SplatTex2;
uniform sampler2D _SplatTex3;
uniform vec4 _SplatTexSize;
uniform vec4 _PaintColors[12];

// The game's paint colours, for a material that was not handed its own.
const vec4 fallbackColors[12] = vec4[12](
    vec4(1.000, 0.231, 0.231, 1.0), vec4(0.122, 0.761, 0.290, 1.0), vec4(0.184, 0.420, 1.000, 1.0),
    vec4(1.000, 0.839, 0.039, 1.0), vec4(1.000, 0.431, 0.780, 1.0), vec4(0.765, 0.627, 1.000, 1.0),
    vec4(0.361, 0.796, 1.000, 1.0), vec4(0.541, 0.169, 0.886, 1.0), vec4(1.000, 0.549, 0.102, 1.0),
    vec4(0.557, 0.584, 0.624, 1.0), vec4(0.722, 0.949, 0.227, 1.0), vec4(0.239, 0.961, 0.769, 1.0));

float max4(vec4 c)
{
    return max(max(c.x, c.y), max(c.z, c.w));
}

// Strongest channel of one texture: value in x, component index in y.
vec2 strongest(vec4 c)
{
    vec2 best = vec2(c.x, 0.0);
    if (c.y > best.x) best = vec2(c.y, 1.0);
    if (c.z > best.x) best = vec2(c.z, 2.0);
    if (c.w > best.x) best = vec2(c.w, 3.0);
    return best;
}

void main()
{
    // Four bilinear taps half a texel apart on the diagonals: together a tent over three texels, so the
    // 0.5 threshold lands on a smooth, rounded contour instead of the texel grid.
    vec2 texel = 1.0 / max(_SplatTexSize.xy, vec2(1.0));
    vec2 o = texel * 0.5;
    vec2 uv = fragTexCoord;
    vec2 uv00 = uv + vec2(-o.x, -o.y);
    vec2 uv10 = uv + vec2(o.x, -o.y);
    vec2 uv01 = uv + vec2(-o.x, o.y);
    vec2 uv11 = uv + vec2(o.x, o.y);
    vec4 a00 = texture(_SplatTex, uv00), a10 = texture(_SplatTex, uv10), a01 = texture(_SplatTex, uv01), a11 = texture(_SplatTex, uv11);
    vec4 b00 = texture(_SplatTex2, uv00), b10 = texture(_SplatTex2, uv10), b01 = texture(_SplatTex2, uv01), b11 = texture(_SplatTex2, uv11);
    vec4 c00 = texture(_SplatTex3, uv00), c10 = texture(_SplatTex3, uv10), c01 = texture(_SplatTex3, uv01), c11 = texture(_SplatTex3, uv11);
    vec4 a = 0.25 * (a00 + a10 + a01 + a11);
    vec4 b = 0.25 * (b00 + b10 + b01 + b11);
    vec4 c = 0.25 * (c00 + c10 + c01 + c11);

    vec2 best = strongest(a);
    vec2 sb = strongest(b);
    if (sb.x > best.x) best = vec2(sb.x, 4.0 + sb.y);
    vec2 sc = strongest(c);
    if (sc.x > best.x) best = vec2(sc.x, 8.0 + sc.y);
    float m = best.x;
    int channel = int(best.y + 0.5);

    vec4 paint = _PaintColors[channel];
    if (paint.a <= 0.0) paint = fallbackColors[channel];

    // Antialiased edge of the paint, a little wider than a pixel so it stays soft up close.
    float w = max(fwidth(m), 0.03);
    float cover = smoothstep(0.5 - w, 0.5 + w, m);

    // The paint as a thin raised layer, thickest inside: its slope comes from the same taps (one texel
    // apart), so it is as smooth as the contour. The slope tilts the normal along the surface's u and v
    // directions, which gives the rim its wet highlight on the side that faces the sun.
    float h00 = smoothstep(0.4, 0.95, max(max4(a00), max(max4(b00), max4(c00))));
    float h10 = smoothstep(0.4, 0.95, max(max4(a10), max(max4(b10), max4(c10))));
    float h01 = smoothstep(0.4, 0.95, max(max4(a01), max(max4(b01), max4(c01))));
    float h11 = smoothstep(0.4, 0.95, max(max4(a11), max(max4(b11), max4(c11))));
    vec2 slope = vec2((h10 + h11) - (h00 + h01), (h01 + h11) - (h00 + h10)) * 0.5;

    vec3 n = normalize(fragNormal);
    vec3 dp1 = dFdx(fragPosition);
    vec3 dp2 = dFdy(fragPosition);
    vec2 duv1 = dFdx(uv);
    vec2 duv2 = dFdy(uv);
    vec3 dp2perp = cross(dp2, n);
    vec3 dp1perp = cross(n, dp1);
    vec3 tu = dp2perp * duv1.x + dp1perp * duv2.x;
    vec3 tv = dp2perp * duv1.y + dp1perp * duv2.y;
    float frame = max(dot(tu, tu), dot(tv, tv));
    vec3 pn = n;
    if (frame > 1e-20)
    {
        float k = inversesqrt(frame);
        pn = normalize(n - 0.9 * cover * (slope.x * tu * k + slope.y * tv * k));
    }

    vec4 surfaceTex = texture(_MainTex, uv);
    vec3 ground = mix(colDiffuse.rgb, colDiffuse.rgb * surfaceTex.rgb, surfaceTex.a);
    // Just inside the rim the paint is a touch deeper in tone, like the edge of a drying drop.
    float rimTone = mix(0.86, 1.0, smoothstep(0.5, 0.8, m));
    vec3 base = mix(ground, paint.rgb * rimTone, cover);

    vec3 l = -lightDir;
    vec3 toEye = viewPos - fragPosition;
    float dist = length(toEye);
    vec3 v = toEye / max(dist, 1e-4);

    float ndl = dot(n, l);
    float lit = toonLit(ndl);

    // Exposed a little lower than the props, so a sunlit floor and its paint show their own colours
    // instead of burning out to white (and yellow to lemon).
    vec3 col = base * (toonAmbient(n) + lightColor * lit) * 0.8;
    // The rim's slope: a little brighter towards the sun, a little darker away from it.
    col *= 1.0 + 0.55 * (dot(pn, l) - ndl) * cover;
    col = toonShadeSaturation(col, lit);

    // Bare surface: the toon highlight at the renderer's gloss.
    vec3 h = normalize(l + v);
    float spec = toonHighlight(n, h, ndl, glossiness) * (1.0 - cover);
    // Paint: wetter than the surface; the tilted rim catches a soft glint, the middle a faint sheen.
    float ph = max(dot(pn, h), 0.0);
    float glint = smoothstep(0.35, 0.75, pow(ph, 28.0)) * 0.75 + pow(ph, 6.0) * 0.12;
    spec += glint * cover * band(ndl, 0.05);
    col += lightColor * spec * 0.45;

    col += toonRim(base, 1.0 - max(dot(n, v), 0.0), ndl);
    col += emission;
    finalColor = toonFinish(col, dist);
}
