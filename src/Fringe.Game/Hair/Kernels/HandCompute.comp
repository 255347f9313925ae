#version 430 core
// Hand brush. one thread: one record; groups: FrelmManager.EditGroups.
// Drags the strands under the pointer on screen along the stroke: from where the pointer touches
// a strand to its tip, the stretches comb towards "dirIn" (the stroke's world direction) laid into
// the surface, by the weighted intensity; "variability" loosens some records more than others.
#pragma kernel Hand

#include "FrelmScreenBrush.glsl"

uniform vec4 dirIn;

void main()
{
    uint r = brushRecord();
    if (!brushRecordValid(r)) return;
    vec2 hit = recordUnderPointer(r);
    if (hit.x > 1.0) return;
    RootFrame f;
    if (!recordRoot(r, f)) return;
    float w = brushFalloff(hit.y, brushRad) * brushJitter(r);
    float k = clamp(brushIntensity * w * 0.08, 0.0, 1.0);
    vec2 comb = combOffsets(f, dirIn.xyz);
    if (!(k > 0.0) || dot(comb, comb) == 0.0) return;
    uint count = shapeCount(type);
    for (uint i = 0u; i < count; i++)
    {
        float mid = (float(i) + 0.5) / float(count);
        float reach = smoothstep(hit.x - 0.35, hit.x + 0.1, mid);
        if (reach <= 0.0) continue;
        vec3 v = readShape(r, type, i);
        vec3 target = vec3(0.5 + 0.5 * comb.x, 0.5 + 0.5 * comb.y, min(v.z, 0.25));
        float kr = k * reach;
        writeShape(r, type, i, vec3(combToward(v.xy, target.xy, kr), mix(v.z, target.z, kr)));
    }
}
