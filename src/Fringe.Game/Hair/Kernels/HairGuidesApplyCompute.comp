#version 430 core
// Control-point move. one thread: one record; groups: FrelmManager.EditGroups.
// Combs every selected record (weight in entry 0 of "_SelectionOut") along "handleDelta", the
// handle's world movement, in proportion to its weight and the movement's length.
#pragma kernel GuidesApply

#include "FrelmBrush.glsl"

layout(std430) readonly buffer _SelectionOut { float selection[]; };
uniform vec4 handleDelta;

void main()
{
    uint r = brushRecord();
    if (!brushRecordValid(r)) return;
    uint o = r * 64u;
    if (o + 64u > uint(selection.length())) return;
    float w = clamp(selection[o + 3u], 0.0, 1.0);
    RootFrame f;
    if (!(w > 0.0) || !recordRoot(r, f)) return;
    vec2 comb = combOffsets(f, handleDelta.xyz);
    float k = clamp(length(handleDelta.xyz) * 20.0 * w, 0.0, 1.0);
    if (!(k > 0.0)) return;
    uint count = shapeCount(type);
    for (uint i = 0u; i < count; i++)
    {
        vec3 v = readShape(r, type, i);
        writeShape(r, type, i, mix(v, vec3(0.5 + 0.5 * comb.x, 0.5 + 0.5 * comb.y, v.z), k));
    }
}
