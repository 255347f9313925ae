#version 430 core
// Even ends. one thread: one record; groups: records / 64 + 1.
// Trims records so no strand hangs below the level "cutHeight" (world y): each strand of the
// reference records' drawn points ("_HairOutBuffer", built from "_ReferenceBuffer") is followed
// from the root, and where it first goes below the level the record in "_HairBuffer" is shortened
// to that much of the reference's length (never lengthened). A strand rooted below the level keeps
// a stub. This is what trimming the ends even asks for, on the hair as it really hangs. Strands
// not drawn lately (level of detail) do not start at the record's root: they are not followed.
#pragma kernel EvenEnds

#include "FrelmBrush.glsl"

layout(std430) readonly buffer _ReferenceBuffer { uint reference[]; };
layout(std430) readonly buffer _HairOutBuffer { uint pointBits[]; };

uniform float cutHeight;

vec3 statePoint(uint r, uint k)
{
    uint o = r * STRAND_STATE_UINTS + k * STRAND_POINT_FLOATS;
    return uintBitsToFloat(uvec3(pointBits[o], pointBits[o + 1u], pointBits[o + 2u]));
}

void main()
{
    uint r = brushRecord();
    uint n = min(haircount, min(uint(hair.length()), uint(reference.length())) / HAIR_RECORD_UINTS);
    if (r >= n || (r + 1u) * STRAND_STATE_UINTS > uint(pointBits.length())) return;
    uint base = r * STRAND_STATE_UINTS;
    if (pointBits[base + 290u] != 1u) return;
    uint strands = pointBits[base + 288u], points = pointBits[base + 289u];
    if (strands * points > 32u || points < 2u) return;
    RootFrame root;
    if (!recordRoot(r, root)) return;
    float keep = 1.0;
    for (uint s = 0u; s < strands; s++)
    {
        vec3 a = statePoint(r, s * points);
        if (distance(a, root.p) > 0.03) continue;
        if (a.y < cutHeight) { keep = min(keep, 0.05); continue; }
        for (uint j = 1u; j < points; j++)
        {
            vec3 b = statePoint(r, s * points + j);
            if (b.y < cutHeight)
            {
                float u = (a.y - cutHeight) / max(a.y - b.y, 1e-7);
                keep = min(keep, (float(j - 1u) + u) / float(points - 1u));
                break;
            }
            a = b;
        }
    }
    if (keep >= 1.0) return;
    float refLen = unpackHair(hairField(reference, r, HAIR_F4)).x;
    vec3 v = unpackHair(hairField(hair, r, HAIR_F4));
    float next = min(v.x, refLen * keep);
    if (next < v.x) hairField(hair, r, HAIR_F4) = packHair(vec3(next, v.y, v.z));
}
