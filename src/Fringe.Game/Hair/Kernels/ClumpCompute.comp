#version 430 core
// Clump brush. one thread: one record; groups: FrelmManager.EditGroups.
// Gathers tips: the outer stretches of every record under the brush bend towards the brush
// centre (in the plane of "brushNorm"), and medium records also draw their four strands
// together. The weighted intensity sets how far one step goes.
#pragma kernel Clump

#include "FrelmBrush.glsl"

uniform vec4 brushNorm;

void main()
{
    uint r = brushRecord();
    if (!brushRecordValid(r)) return;
    RootFrame f;
    float w = brushWeightAt(r, f);
    if (!(w > 0.0)) return;
    float k = clamp(brushIntensity * w * 0.06, 0.0, 1.0);
    if (!(k > 0.0)) return;
    vec3 toCentre = brushPos.xyz - f.p;
    vec3 bn = length(brushNorm.xyz) > 1e-6 ? normalize(brushNorm.xyz) : f.n;
    toCentre -= bn * dot(toCentre, bn);
    // How far from the centre, against the brush: roots near the middle barely bend.
    float reach = clamp(length(toCentre) / max(brushRad, 1e-6), 0.0, 1.0);
    vec2 comb = combOffsets(f, toCentre) * reach;
    uint count = shapeCount(type);
    for (uint i = count / 2u; i < count; i++)
    {
        vec3 v = readShape(r, type, i);
        float along = float(i + 1u) / float(count);
        vec3 target = vec3(v.xy + comb * 0.5 * along, v.z);
        writeShape(r, type, i, mix(v, target, k));
    }
    if (type == 1)
    {
        vec3 clump = unpackHair(hair[r * HAIR_RECORD_UINTS + 13u]);
        clump = mix(clump, vec3(0.5 + 0.3 * comb.x, 0.5 + 0.3 * comb.y, 1.0), k);
        hair[r * HAIR_RECORD_UINTS + 13u] = packHair(clump);
    }
}
