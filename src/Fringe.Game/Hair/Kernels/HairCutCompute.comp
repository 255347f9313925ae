#version 430 core
// The clippers' reach past the roots. one thread: one record; groups: FrelmManager.EditGroups.
// The length brush cuts around the roots under the brush; these cut every strand that passes under
// the pointer (last frame's drawn points) where it crosses it, so hanging lengths are trimmed where
// the player points. Only hair from the nearest under the pointer to "depthBand" behind it, and
// never behind the head ("depthLimit"), is cut: the hair at the back of the head is left alone.
//   HairCutProbe: the view depth of the nearest crossing (atomic minimum of the float bits, which
//                 order as integers for positive floats) and how many records cross there.
//   HairCut:      cuts the records that cross within the window, each a little before or after
//                 the pointer so the line is soft.
#pragma kernel HairCut
#pragma kernel HairCutProbe

#include "FrelmScreenBrush.glsl"

layout(std430) buffer _CutProbe { uint probe[]; };
uniform float depthBand;
uniform float depthLimit;

// Where (0 root .. 1 tip) record r crosses under the pointer no deeper than maxDepth (the first
// of its strands to do so), and the crossing's view depth; x above 1 when it does not.
vec2 crossingUnderPointer(uint r, float maxDepth)
{
    vec2 best = vec2(2.0, 1e30);
    vec3 root;
    if (!recordRootPoint(r, root)) return best;
    vec3 d = normalize(rayDir.xyz + vec3(0.0, 0.0, 1e-9));
    float most = recordLength(r) * _Height * 1.15;
    if (distanceToRay(root, d) > most + brushRad * 1.1) return best;
    uvec2 sp = recordStrands(r);
    if (sp.x == 0u || sp.y < 2u) return best;
    for (uint s = 0u; s < sp.x; s++)
    {
        // The strand is cut where it passes closest to the pointer (not where it first comes within
        // the brush, which for a hanging strand is the brush's top edge, above the pointer).
        vec3 sa = screenPoint(recordPoint(r, s * sp.y));
        float closest = brushRad;
        vec2 here = vec2(2.0, 1e30);
        for (uint j = 0u; j + 1u < sp.y; j++)
        {
            vec3 sb = screenPoint(recordPoint(r, s * sp.y + j + 1u));
            vec2 du = pointerToSegment(sa, sb);
            float depth = mix(sa.z, sb.z, du.y);
            if (du.x < closest && depth <= maxDepth)
            {
                closest = du.x;
                here = vec2((float(j) + du.y) / float(sp.y - 1u), depth);
            }
            else if (here.x <= 1.0) break; // past the pass under the pointer
            sa = sb;
        }
        if (here.x < best.x) best = here;
    }
    return best;
}

void main()
{
    uint r = brushRecord();
    if (!brushRecordValid(r)) return;
#if defined(KERNEL_HairCutProbe)
    vec2 c = crossingUnderPointer(r, depthLimit);
    if (c.x > 1.0 || !(c.y > 0.0)) return;
    atomicMin(probe[0], floatBitsToUint(c.y));
    atomicAdd(probe[1], 1u);
#else
    float nearest = uintBitsToFloat(probe[0]);
    if (!(nearest < 1e29)) return;
    vec2 c = crossingUnderPointer(r, min(nearest + depthBand, depthLimit));
    // A crossing at the very root is the length brush's (around the roots); one at the very tip
    // is where an earlier stroke already cut it.
    if (!(c.x > 0.04 && c.x < 0.985)) return;
    float len = recordLength(r);
    float ragged = (hashF(hashU(r * 3266489917u + 11u)) - 0.5) * (0.06 + 0.2 * clamp(variability, 0.0, 1.0));
    float next = min(len, len * clamp(c.x * (1.0 + ragged), 0.0, 1.0));
    if (next < len && finiteF(next)) setRecordLength(r, next);
#endif
}
