#version 430 core
// Straighten brush. one thread: one record; groups: FrelmManager.EditGroups.
// Pulls every stretch of the record towards one common direction (their mean, turned a little
// towards "dirIn"), so the strand becomes a straight line, and irons out curl, clump and frizz.
#pragma kernel Straighten

#include "FrelmBrush.glsl"

uniform vec4 dirIn;

void main()
{
    uint r = brushRecord();
    if (!brushRecordValid(r)) return;
    RootFrame f;
    float w = brushWeightAt(r, f);
    if (!(w > 0.0)) return;
    float k = clamp(brushIntensity * w * 0.08, 0.0, 1.0);
    if (!(k > 0.0)) return;
    uint count = shapeCount(type);
    vec3 mean = vec3(0.0);
    for (uint i = 0u; i < count; i++) mean += readShape(r, type, i);
    mean /= float(count);
    vec2 comb = combOffsets(f, dirIn.xyz);
    mean.xy = mix(mean.xy, vec2(0.5) + 0.5 * comb, 0.15);
    for (uint i = 0u; i < count; i++) writeShape(r, type, i, mix(readShape(r, type, i), mean, k));
    if (type == 1)
    {
        vec3 clump = unpackHair(hair[r * HAIR_RECORD_UINTS + 13u]);
        vec3 curl = unpackHair(hair[r * HAIR_RECORD_UINTS + 14u]);
        vec3 frizz = unpackHair(hair[r * HAIR_RECORD_UINTS + 15u]);
        hair[r * HAIR_RECORD_UINTS + 13u] = packHair(vec3(clump.xy, clump.z * (1.0 - k)));
        hair[r * HAIR_RECORD_UINTS + 14u] = packHair(vec3(curl.xy, curl.z * (1.0 - k)));
        hair[r * HAIR_RECORD_UINTS + 15u] = packHair(vec3(frizz.xy, frizz.z * (1.0 - k)));
    }
    else if (type >= 2)
    {
        // f13 y above 0.5 curls: bring it back to 0.5.
        vec3 extra = unpackHair(hair[r * HAIR_RECORD_UINTS + 15u]);
        float amp = extra.y > 0.5 ? mix(extra.y, 0.5, k) : extra.y;
        hair[r * HAIR_RECORD_UINTS + 15u] = packHair(vec3(extra.x, amp, extra.z));
    }
}
