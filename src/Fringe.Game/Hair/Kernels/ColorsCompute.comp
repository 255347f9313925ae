#version 430 core
// Colour brush. one thread: one record; groups: FrelmManager.EditGroups.
// Blends each colour slot whose flag "l0".."l2" is 1 (root, middle, tip) towards "colorIn0"..2
// by the weighted "opacity".
#pragma kernel Colors

#include "FrelmBrush.glsl"

uniform float opacity;
uniform vec4 colorIn0;
uniform vec4 colorIn1;
uniform vec4 colorIn2;
uniform int l0;
uniform int l1;
uniform int l2;

void main()
{
    uint r = brushRecord();
    if (!brushRecordValid(r)) return;
    RootFrame f;
    float w = brushWeightAt(r, f);
    if (!(w > 0.0)) return;
    float k = clamp(opacity * w * 0.5, 0.0, 1.0);
    if (!(k > 0.0)) return;
    vec3 colours[3] = vec3[3](colorIn0.rgb, colorIn1.rgb, colorIn2.rgb);
    int on[3] = int[3](l0, l1, l2);
    for (uint i = 0u; i < 3u; i++)
    {
        if (on[i] == 0) continue;
        vec3 c = clamp(colours[i], 0.0, 1.0);
        if (isnan(c.x) || isnan(c.y) || isnan(c.z)) continue;
        vec3 now = hairColor(hair[r * HAIR_RECORD_UINTS + HAIR_F1 + i]);
        hair[r * HAIR_RECORD_UINTS + HAIR_F1 + i] = packHair(mix(now, c, k));
    }
}
