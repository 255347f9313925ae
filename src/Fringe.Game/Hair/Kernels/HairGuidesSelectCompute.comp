#version 430 core
// Control-point selection. one thread: one record; groups: FrelmManager.EditGroups.
// Writes the record's selection into "_SelectionOut" (16 vec4 per record): entry 0 holds the root
// position and its weight, 1 inside "brushRad" easing to 0 over "softRad" beyond it (added to
// the earlier selection when "additive" is 1); entries 1 to 15 are left for the handles.
#pragma kernel GuidesSelect

#include "FrelmBrush.glsl"

layout(std430) buffer _SelectionOut { float selection[]; };
uniform float softRad;
uniform int additive;

void main()
{
    uint r = brushRecord();
    if (!brushRecordValid(r)) return;
    uint o = r * 64u;
    if (o + 64u > uint(selection.length())) return;
    RootFrame f;
    float w = 0.0;
    if (recordRoot(r, f))
    {
        float d = distance(f.p, brushPos.xyz);
        float soft = max(softRad, 0.0);
        w = d <= brushRad ? 1.0 : (soft > 0.0 ? 1.0 - smoothstep(brushRad, brushRad + soft, d) : 0.0);
    }
    if (additive != 0) w = max(w, selection[o + 3u]);
    selection[o] = f.p.x; selection[o + 1u] = f.p.y; selection[o + 2u] = f.p.z;
    selection[o + 3u] = w;
}
