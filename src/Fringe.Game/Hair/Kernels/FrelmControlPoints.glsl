// Control points of a record: 16 points along its first strand, root to tip, as the selection
// and transform kernels see them. They follow the record's shape values, the guide's bend and
// the layer's droop, stretch by stretch (no curl, clump or wrap), so that moving the points and
// writing the stretches back is one fit that reads again as the same points.
//
// Selection buffer: 16 vec4 per record (64 floats, 256 bytes): point xyz in world space and its
// selection weight w (1 = selected, 0 = not, between = softened).

#ifndef FRELM_CONTROL_POINTS_GLSL
#define FRELM_CONTROL_POINTS_GLSL

#include "FrelmBrush.glsl"

#define CPOINTS 16u
#define CPOINT_FLOATS 64u
#define CP_COMB 1.6

uniform float _Height;   // the layer's maximum length in world units
uniform float _Droop;    // how far strands bend down along their length

// Which shape value shapes the stretch from point j to j + 1. Short records keep one value per
// drawn point (0 at the root, 1 to 3 along the strand); the others spread theirs evenly.
uint cpointStretch(int layerType, uint j)
{
    float s = (float(j) + 0.5) / float(CPOINTS - 1u);
    if (layerType == 0) return 1u + min(2u, uint(s * 3.0));
    uint c = shapeCount(layerType);
    return min(c - 1u, uint(s * float(c)));
}

// Bend of the simulated guide plus droop at s along the strand: what the drawn strand adds to
// the styled direction.
vec3 cpointExtra(uint r, RootFrame f, float s)
{
    uvec3 tri = uvec3(hairField(hair, r, 0u), hairField(hair, r, 1u), hairField(hair, r, 2u));
    vec3 w = rootWeights(unpackHair(hairField(hair, r, HAIR_F4)).yz);
    vec3 o1 = vec3(0.0), o2 = vec3(0.0), o3 = vec3(0.0);
    for (uint i = 0u; i < 3u; i++)
    {
        uint v = tri[i];
        vec3 r0 = brushGuide3(v, GUIDE_P0);
        o1 += w[i] * (brushGuide3(v, GUIDE_P1) - r0);
        o2 += w[i] * (brushGuide3(v, GUIDE_P2) - r0);
        o3 += w[i] * (brushGuide3(v, GUIDE_P3) - r0);
    }
    float u = 1.0 - s;
    vec3 d = 3.0 * u * u * o1 + 6.0 * u * s * (o2 - o1) + 3.0 * s * s * (o3 - o2);
    float l = length(d);
    vec3 g = l > 1e-8 ? d / l : f.n;
    return (g - f.n) + vec3(0.0, -1.0, 0.0) * _Droop * s;
}

// The styled direction of a shape value (comb t, comb b, rise).
vec3 cpointStyled(RootFrame f, vec3 sh)
{
    vec3 d = f.n * (1.0 - (1.0 - clamp(sh.z, 0.0, 1.0)) * 0.92) + (f.t * (sh.x * 2.0 - 1.0) + f.b * (sh.y * 2.0 - 1.0)) * CP_COMB;
    float l = length(d);
    return l > 1e-6 ? d / l : f.t;
}

// Direction of segment j (point j to j + 1).
vec3 cpointDirection(uint r, int layerType, RootFrame f, uint j)
{
    float s = (float(j) + 0.5) / float(CPOINTS - 1u);
    vec3 d = cpointStyled(f, readShape(r, layerType, cpointStretch(layerType, j))) + cpointExtra(r, f, s);
    float l = length(d);
    return l > 1e-6 ? d / l : f.n;
}

// Segment length of record r's control points in world units.
float cpointSegment(uint r) { return recordLength(r) * _Height / float(CPOINTS - 1u); }

// The shape value (comb t, comb b, rise) whose direction, with the extra bend at s, is as near
// to d as the value's range allows: the stretch is raised as far as it can stand, then combed.
vec3 cpointShapeFor(uint r, RootFrame f, vec3 d, float s)
{
    vec3 g = cpointExtra(r, f, s);
    // The styled direction a (unit) with normalize(a + g) = d: a = k d - g with |a| = 1.
    float dg = dot(d, g);
    float disc = dg * dg - dot(g, g) + 1.0;
    vec3 a = disc > 0.0 ? (dg + sqrt(disc)) * d - g : d;
    a = length(a) > 1e-6 ? normalize(a) : f.n;
    float an = dot(a, f.n), at = dot(a, f.t), ab = dot(a, f.b);
    float side = max(abs(at), abs(ab));
    float k = side > 1e-6 ? CP_COMB / side : 1e6;
    if (an > 1e-6) k = min(k, 1.0 / an);
    float h = clamp(k * an, 0.08, 1.0);
    vec2 comb = clamp(vec2(at, ab) * k / CP_COMB, -1.0, 1.0);
    return vec3(0.5 + 0.5 * comb.x, 0.5 + 0.5 * comb.y, 1.0 - (1.0 - h) / 0.92);
}

// The 16 points of record r from its root frame (false when its triangle is off the host).
bool cpointPositions(uint r, int layerType, out RootFrame f, out vec3 pts[CPOINTS])
{
    bool ok = recordRoot(r, f);
    float seg = ok ? cpointSegment(r) : 0.0;
    pts[0] = f.p;
    for (uint j = 0u; j + 1u < CPOINTS; j++)
        pts[j + 1u] = pts[j] + (ok ? cpointDirection(r, layerType, f, j) * seg : vec3(0.0));
    return ok;
}

#endif
