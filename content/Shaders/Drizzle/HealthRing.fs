#version 330
// The player's health ring: flat and unlit so it reads the same in sun and shade. The mesh's u runs from
// 0 at the front to 1 at the back, so the part up to "_Fill" is the health left; the rest is a dark track.

#include "toon"

uniform float _Fill;

void main()
{
    float edge = abs(fragTexCoord.y - 0.5) * 2.0;
    vec3 track = vec3(0.12, 0.16, 0.29);
    vec3 col = fragTexCoord.x <= _Fill ? colDiffuse.rgb : track;
    // A darker rim on both edges keeps the ring apart from paint of the same colour.
    col = mix(col, track, smoothstep(0.7, 0.95, edge));
    finalColor = vec4(col, 1.0);
}
