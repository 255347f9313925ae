#version 430 core
// Clump-multiply brush. one thread: one record; groups: FrelmManager.EditGroups.
// Many small clumps instead of one: each record's tips bend towards its clump centre, the
// nearest of "_ClumpCenters" within "clumpRad" when "clumpCount" is above 0, else the middle of
// the record's cell in a world grid of "clumpRad" (brushRad / 3 when unset) around the brush.
#pragma kernel ClumpMult

#include "FrelmBrush.glsl"

layout(std430) readonly buffer _ClumpCenters { float centres[]; };
uniform vec4 brushNorm;
uniform float clumpRad;
uniform int clumpCount;

void main()
{
    uint r = brushRecord();
    if (!brushRecordValid(r)) return;
    RootFrame f;
    float w = brushWeightAt(r, f);
    if (!(w > 0.0)) return;
    float k = clamp(brushIntensity * w * 0.06, 0.0, 1.0);
    if (!(k > 0.0)) return;
    float cell = clumpRad > 1e-5 ? clumpRad : max(brushRad / 3.0, 1e-4);
    vec3 centre;
    bool found = false;
    if (clumpCount > 0)
    {
        float best = cell;
        uint n = min(uint(clumpCount), uint(centres.length()) / 3u);
        for (uint i = 0u; i < n; i++)
        {
            vec3 c = vec3(centres[i * 3u], centres[i * 3u + 1u], centres[i * 3u + 2u]);
            float d = distance(c, f.p);
            if (d < best) { best = d; centre = c; found = true; }
        }
    }
    if (!found) centre = (floor(f.p / cell) + 0.5) * cell;
    vec3 toCentre = centre - f.p;
    float reach = clamp(length(toCentre) / cell * 2.0, 0.0, 1.0);
    vec2 comb = combOffsets(f, toCentre) * reach;
    uint count = shapeCount(type);
    for (uint i = count / 2u; i < count; i++)
    {
        vec3 v = readShape(r, type, i);
        float along = float(i + 1u) / float(count);
        writeShape(r, type, i, mix(v, vec3(v.xy + comb * 0.4 * along, v.z), k));
    }
    if (type == 1)
    {
        vec3 clump = unpackHair(hair[r * HAIR_RECORD_UINTS + 13u]);
        hair[r * HAIR_RECORD_UINTS + 13u] = packHair(vec3(clump.xy, mix(clump.z, 1.0, k)));
    }
}
