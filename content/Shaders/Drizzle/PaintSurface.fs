#version 330
// A paintable surface: its own colour (or texture), toon-lit like everything else, with the paint of
// twelve colours laid over it. Where the strongest colour around a texel reaches one half, that colour
// shows, with a soft rim that catches the light as if the paint were still wet.

#include "toon"

uniform sampler2D _MainTex;
// Per texel, in its four bytes, which colour holds it and its right, upper and upper-right neighbours
// (1 + the channel, 0 for bare): a splat paints one colour whole, so that is all the paint there is.
uniform sampler2D _PaintTex;
uniform vec4 _SplatTexSize;
uniform vec4 _PaintColors[12];

// The game's paint colours, for a material that was not handed its own.
const vec4 fallbackColors[12] = vec4[12](
    vec4(1.000, 0.231, 0.231, 1.0), vec4(0.122, 0.761, 0.290, 1.0), vec4(0.184, 0.420, 1.000, 1.0),
    vec4(1.000, 0.839, 0.039, 1.0), vec4(1.000, 0.431, 0.780, 1.0), vec4(0.765, 0.627, 1.000, 1.0),
    vec4(0.361, 0.796, 1.000, 1.0), vec4(0.541, 0.169, 0.886, 1.0), vec4(1.000, 0.549, 0.102, 1.0),
    vec4(0.557, 0.584, 0.624, 1.0), vec4(0.722, 0.949, 0.227, 1.0), vec4(0.239, 0.961, 0.769, 1.0));

// How much of each of the four bilinear taps half a texel apart on the diagonals, in the order (-,-), (+,-),
// (-,+), (+,+), one colour holds. e0..e2 say which of the 3 x 3 texels under the taps (bottom row first, left to
// right) are that colour; f is where the first tap falls between texels.
vec4 taps(vec3 e0, vec3 e1, vec3 e2, vec2 f)
{
    vec3 left = mix(vec3(e0.x, e1.x, e2.x), vec3(e0.y, e1.y, e2.y), f.x);
    vec3 right = mix(vec3(e0.y, e1.y, e2.y), vec3(e0.z, e1.z, e2.z), f.x);
    return mix(vec4(left.x, right.x, left.y, right.y), vec4(left.y, right.y, left.z, right.z), f.y);
}

void main()
{
    // Four bilinear taps half a texel apart on the diagonals: together a tent over three texels, so the
    // 0.5 threshold lands on a smooth, rounded contour instead of the texel grid. They are worked out
    // here from the colours of the nine texels under them, four reads of the packed texture.
    vec2 size = max(_SplatTexSize.xy, vec2(1.0));
    vec2 uv = fragTexCoord;
    vec2 p = uv * size - 1.0;
    vec2 fb = floor(p);
    vec2 f = p - fb;
    ivec2 b = ivec2(fb);
    ivec2 last = ivec2(size) - 1;
    vec4 q00 = floor(texelFetch(_PaintTex, clamp(b, ivec2(0), last), 0) * 255.0 + 0.5);
    vec4 q20 = floor(texelFetch(_PaintTex, clamp(b + ivec2(2, 0), ivec2(0), last), 0) * 255.0 + 0.5);
    vec4 q02 = floor(texelFetch(_PaintTex, clamp(b + ivec2(0, 2), ivec2(0), last), 0) * 255.0 + 0.5);
    vec4 q22 = floor(texelFetch(_PaintTex, clamp(b + ivec2(2, 2), ivec2(0), last), 0) * 255.0 + 0.5);
    vec3 row0 = vec3(q00.x, q00.y, q20.x);
    vec3 row1 = vec3(q00.z, q00.w, q20.z);
    vec3 row2 = vec3(q02.x, q02.y, q22.x);

    // The colours that can lead: those of the four texels nearest the point (a colour only in the outer ring
    // weighs under one half). Inside one colour, as most of the surface is, they are all the same. Bare texels
    // (id 0) hold nothing: they read -2 here, which no colour matches.
    float centre = row1.y;
    vec3 nearRow = f.y < 0.5 ? row0 : row2;
    float kx = f.x < 0.5 ? row1.x : row1.z;
    float ky = nearRow.y;
    float kxy = f.x < 0.5 ? nearRow.x : nearRow.z;
    vec3 r0 = row0 - step(row0, vec3(0.5)) * 2.0;
    vec3 r1 = row1 - step(row1, vec3(0.5)) * 2.0;
    vec3 r2 = row2 - step(row2, vec3(0.5)) * 2.0;
    vec4 t = taps(vec3(equal(r0, vec3(centre))), vec3(equal(r1, vec3(centre))), vec3(equal(r2, vec3(centre))), f);
    vec4 tapMax = t;
    vec2 best = vec2(dot(t, vec4(0.25)), centre);
    t = taps(vec3(equal(r0, vec3(kx))), vec3(equal(r1, vec3(kx))), vec3(equal(r2, vec3(kx))), f);
    tapMax = max(tapMax, t);
    float share = dot(t, vec4(0.25));
    if (share > best.x) best = vec2(share, kx);
    t = taps(vec3(equal(r0, vec3(ky))), vec3(equal(r1, vec3(ky))), vec3(equal(r2, vec3(ky))), f);
    tapMax = max(tapMax, t);
    share = dot(t, vec4(0.25));
    if (share > best.x) best = vec2(share, ky);
    t = taps(vec3(equal(r0, vec3(kxy))), vec3(equal(r1, vec3(kxy))), vec3(equal(r2, vec3(kxy))), f);
    tapMax = max(tapMax, t);
    share = dot(t, vec4(0.25));
    if (share > best.x) best = vec2(share, kxy);

    float m = best.x;
    int channel = clamp(int(best.y + 0.5) - 1, 0, 11);

    vec4 paint = _PaintColors[channel];
    if (paint.a <= 0.0) paint = fallbackColors[channel];

    // Antialiased edge of the paint, a little wider than a pixel so it stays soft up close.
    float w = max(fwidth(m), 0.03);
    float cover = smoothstep(0.5 - w, 0.5 + w, m);

    // The paint as a thin raised layer, thickest inside: its slope comes from the same taps (one texel
    // apart), so it is as smooth as the contour. The slope tilts the normal along the surface's u and v
    // directions, which gives the rim its wet highlight on the side that faces the sun.
    vec4 hs = smoothstep(vec4(0.4), vec4(0.95), tapMax);
    vec2 slope = vec2((hs.y + hs.w) - (hs.x + hs.z), (hs.z + hs.w) - (hs.x + hs.y)) * 0.5;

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
    float ph2 = ph * ph;
    float ph4 = ph2 * ph2;
    float ph8 = ph4 * ph4;
    float glint = smoothstep(0.35, 0.75, ph8 * ph8 * ph8 * ph4) * 0.75 + ph4 * ph2 * 0.12;
    spec += glint * cover * band(ndl, 0.05);
    col += lightColor * spec * 0.45;

    col += toonRim(base, 1.0 - max(dot(n, v), 0.0), ndl);
    col += emission;
    finalColor = toonFinish(col, dist);
}
