// What the hand and scissors brushes share: the drawn points of a record (last frame's strand
// state for strand layers, the card's middle line for cards) and their distance on screen from
// the pointer, measured in world units at the point's depth so "brushRad" means the same as for
// the other brushes.

#ifndef FRELM_SCREEN_BRUSH_GLSL
#define FRELM_SCREEN_BRUSH_GLSL

#include "FrelmBrush.glsl"

// Strand state (strand layers) or card vertices (cards), read as bits so flags stay exact.
layout(std430) readonly buffer _HairOutBuffer { uint pointBits[]; };
uniform int pointsAreCards;   // 1: "_HairOutBuffer" holds card vertices
uniform uint pointsFirst;     // cards: this layer's first card slot
uniform mat4 camMatrix;       // projection x world-to-camera
uniform vec2 screenPosIn;     // pointer in -1..1, y up (bottom-left pointer origin)
uniform vec2 projScale;       // the projection's x and y focal scales
uniform vec4 rayOrig;         // the pointer ray
uniform vec4 rayDir;
uniform float _Height;        // the layer's full length in world units

// Strands of record r and points per strand; 0 strands when nothing of it is drawn.
uvec2 recordStrands(uint r)
{
    if (pointsAreCards != 0)
    {
        uint need = (pointsFirst + r + 1u) * 64u * CARD_VERTEX_FLOATS;
        return uint(pointBits.length()) >= need ? uvec2(1u, 32u) : uvec2(0u);
    }
    uint base = r * STRAND_STATE_UINTS;
    if (base + STRAND_STATE_UINTS > uint(pointBits.length())) return uvec2(0u);
    if (pointBits[base + 290u] != 1u) return uvec2(0u);
    uvec2 sp = uvec2(pointBits[base + 288u], pointBits[base + 289u]);
    return sp.x * sp.y <= 32u ? sp : uvec2(0u);
}

vec3 recordPoint(uint r, uint k)
{
    if (pointsAreCards != 0)
    {
        uint v = ((pointsFirst + r) * 64u + k * 2u) * CARD_VERTEX_FLOATS;
        vec3 a = uintBitsToFloat(uvec3(pointBits[v], pointBits[v + 1u], pointBits[v + 2u]));
        uint u = v + CARD_VERTEX_FLOATS;
        vec3 b = uintBitsToFloat(uvec3(pointBits[u], pointBits[u + 1u], pointBits[u + 2u]));
        return (a + b) * 0.5;
    }
    uint o = r * STRAND_STATE_UINTS + k * STRAND_POINT_FLOATS;
    return uintBitsToFloat(uvec3(pointBits[o], pointBits[o + 1u], pointBits[o + 2u]));
}

// A point on screen: xy in the camera's tangent units, z its depth; z <= 0 behind the camera.
vec3 screenPoint(vec3 p)
{
    vec4 c = camMatrix * vec4(p, 1.0);
    if (!(c.w > 1e-6)) return vec3(0.0, 0.0, -1.0);
    return vec3(c.xy / c.w / projScale, c.w);
}

// Closest approach of the pointer to the segment between screen points sa and sb: (world
// distance at that depth, position along the segment 0..1); huge behind the camera.
vec2 pointerToSegment(vec3 sa, vec3 sb)
{
    if (sa.z <= 0.0 || sb.z <= 0.0) return vec2(1e30, 0.0);
    vec2 s = screenPosIn / projScale;
    vec2 ab = sb.xy - sa.xy;
    float l2 = dot(ab, ab);
    float u = l2 > 1e-14 ? clamp(dot(s - sa.xy, ab) / l2, 0.0, 1.0) : 0.0;
    float depth = mix(sa.z, sb.z, u);
    return vec2(distance(s, sa.xy + ab * u) * depth, u);
}

// World distance of p from the pointer ray (d its unit direction).
float distanceToRay(vec3 p, vec3 d)
{
    vec3 off = p - rayOrig.xyz;
    return length(off - d * dot(off, d));
}

// World distance of the segment a-b from the pointer ray's line.
float segmentToRay(vec3 a, vec3 b, vec3 d)
{
    vec3 ab = b - a;
    vec3 w = a - rayOrig.xyz;
    float abd = dot(ab, d);
    float den = dot(ab, ab) - abd * abd;
    // Closest point of the segment to the line, clamped to the segment.
    float u = den > 1e-12 ? clamp((abd * dot(w, d) - dot(w, ab)) / den, 0.0, 1.0) : 0.0;
    return distanceToRay(a + ab * u, d);
}

// The first root of record r in world space alone (no surface frame: the cull needs no more);
// false when the triangle is off the host.
bool recordRootPoint(uint r, out vec3 p)
{
    uint vc = uint(guides.length()) / GUIDE_FLOATS;
    uvec3 tri = uvec3(hairField(hair, r, 0u), hairField(hair, r, 1u), hairField(hair, r, 2u));
    p = vec3(0.0);
    if (tri.x >= vc || tri.y >= vc || tri.z >= vc) return false;
    vec3 w = rootWeights(unpackHair(hairField(hair, r, HAIR_F4)).yz);
    p = w.x * brushGuide3(tri.x, GUIDE_P0) + w.y * brushGuide3(tri.y, GUIDE_P0) + w.z * brushGuide3(tri.z, GUIDE_P0);
    return true;
}

// Where along its strands (0 root .. 1 tip) record r first comes under the pointer, and how
// close (world units); x is above 1 when no drawn point is within "brushRad".
vec2 recordUnderPointer(uint r)
{
    vec2 best = vec2(2.0, 1e30);
    vec3 root;
    if (!recordRootPoint(r, root)) return best;
    vec3 d = normalize(rayDir.xyz + vec3(0.0, 0.0, 1e-9));
    // Strands of a record are at most this long (short and medium strands vary by up to 1.12).
    float most = recordLength(r) * _Height * 1.15;
    if (distanceToRay(root, d) > most + brushRad * 1.1) return best;
    uvec2 sp = recordStrands(r);
    if (sp.x == 0u || sp.y < 2u) return best;
    for (uint s = 0u; s < sp.x; s++)
    {
        vec3 a = recordPoint(r, s * sp.y);
        vec3 b = recordPoint(r, s * sp.y + sp.y - 1u);
        // A strand no longer than "most" from a to its tip b lies within the ellipsoid of foci a and
        // b, so within its half minor axis of the segment a-b; curl, clump and frizz move points off
        // that by a little more, allowed for by "slack". Straight strands are culled tightly.
        float slack = most * 0.08;
        float ab = max(distance(a, b) - 2.0 * slack, 0.0);
        float reach = 0.5 * sqrt(max(most * most - ab * ab, 0.0)) + slack;
        if (segmentToRay(a, b, d) > reach + brushRad * 1.1) continue;
        vec3 sa = screenPoint(a);
        for (uint j = 0u; j + 1u < sp.y; j++)
        {
            vec3 sb = screenPoint(recordPoint(r, s * sp.y + j + 1u));
            vec2 du = pointerToSegment(sa, sb);
            if (du.x < brushRad)
            {
                float along = (float(j) + du.y) / float(sp.y - 1u);
                if (along < best.x) best = vec2(along, du.x);
                break;
            }
            sa = sb;
        }
    }
    return best;
}

#endif
