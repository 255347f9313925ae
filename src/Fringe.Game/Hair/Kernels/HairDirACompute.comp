#version 430 core
// Direction brush (the drier). one thread: one record; groups: FrelmManager.EditGroups.
// Lays the record's stretches along "dirIn" (a world direction) in the surface's tangent plane
// and lowers them towards the scalp, blending by the weighted intensity. "layersToEdit" picks
// which thirds of the strand are combed: root, middle, tip.
#pragma kernel HairDirA

#include "FrelmBrush.glsl"

uniform vec4 dirIn;
uniform vec4 layersToEdit;

void main()
{
    uint r = brushRecord();
    if (!brushRecordValid(r)) return;
    RootFrame f;
    float w = brushWeightAt(r, f);
    if (!(w > 0.0)) return;
    float k = clamp(brushIntensity * w * 0.06, 0.0, 1.0);
    vec2 comb = combOffsets(f, dirIn.xyz);
    if (!(k > 0.0) || dot(comb, comb) == 0.0) return;
    uint count = shapeCount(type);
    for (uint i = 0u; i < count; i++)
    {
        uint third = min(2u, i * 3u / count);
        if (layersToEdit[third] == 0.0) continue;
        vec3 v = readShape(r, type, i);
        // Lying flatter towards the tip, so combed hair follows the head.
        float rise = i == 0u ? 0.3 : 0.08;
        vec3 target = vec3(0.5 + 0.5 * comb.x, 0.5 + 0.5 * comb.y, rise);
        writeShape(r, type, i, vec3(combToward(v.xy, target.xy, k), mix(v.z, target.z, k)));
    }
}
