#version 330
// The player's hurt glow: a band of the image tint along the screen's edges, deeper in the corners, that
// grows inward and thickens with "_Damage" (0 none, 0.5 at no health left).
// @skip-when-zero _Damage (at full health the full-screen pass is not drawn at all)
// @edge-band 0.22 from _EdgeBand (the band reaches at most 0.22 of the shorter side inwards, the corners' glow 0.12: the
// middle stays clear; "_EdgeBand" says how far this strength reaches, see SideDamageFxUI)
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec4 _Rect;
uniform float _Damage;

out vec4 finalColor;

void main()
{
    float d = clamp(_Damage * 2.0, 0.0, 1.0);
    if (d <= 0.0)
    {
        finalColor = vec4(0.0);
        return;
    }
    // Distances to the edges in the rectangle's own pixels, so the band is as thick on the long sides as on the short.
    vec2 size = max(_Rect.zw, vec2(1.0));
    vec2 px = fragTexCoord * size;
    vec2 edge = min(px, size - px) / min(size.x, size.y);
    // A rounded corner field: the two edge distances blended so the corners glow a little more.
    float e = min(edge.x, edge.y);
    float corner = 1.0 - clamp(length(max(vec2(0.12) - edge, vec2(0.0))) / 0.12, 0.0, 1.0);
    float reach = mix(0.05, 0.22, d);
    float k = 1.0 - smoothstep(0.0, reach, e);
    k = max(k, (1.0 - corner) * d * 0.6);
    k = k * k * (3.0 - 2.0 * k);
    float alpha = k * mix(0.35, 0.85, d);
    float a = texture(texture0, fragTexCoord).a;
    vec4 tint = fragColor * colDiffuse;
    finalColor = vec4(tint.rgb, tint.a * alpha * a);
}
