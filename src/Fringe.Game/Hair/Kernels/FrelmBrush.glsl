// What every brush kernel shares: the bindings set before each dispatch, the record index, the
// root and surface frame of a record, and the brush's soft edge.
//
// one thread: one hair record; groups: FrelmManager.EditGroups (record count / 64 + 1 in x).
// The index also covers a (x, y) grid of groups, so any dispatch shape reaches every record once.

#ifndef FRELM_BRUSH_GLSL
#define FRELM_BRUSH_GLSL

#include "HairLayout.glsl"

layout(local_size_x = 64) in;
layout(std430) readonly buffer _VertexBuffer { float guides[]; };
layout(std430) buffer _HairBuffer { uint hair[]; };

uniform uint haircount;
uniform int type;
uniform mat4 objMatrix;
uniform vec4 brushPos;
uniform float brushRad;
uniform float brushIntensity;
uniform float variability;
uniform uint brushSeed;   // changes every brush step, for per-step chance

uint brushRecord()
{
    return gl_GlobalInvocationID.y * gl_NumWorkGroups.x * gl_WorkGroupSize.x + gl_GlobalInvocationID.x;
}

// Records past "haircount" or past the bound buffer are never touched.
bool brushRecordValid(uint r)
{
    return r < haircount && r < uint(hair.length()) / HAIR_RECORD_UINTS;
}

vec3 brushGuide3(uint v, uint off)
{
    uint o = v * GUIDE_FLOATS + off;
    return vec3(guides[o], guides[o + 1u], guides[o + 2u]);
}

float recordLength(uint r) { return unpackHair(hairField(hair, r, HAIR_F4)).x; }

void setRecordLength(uint r, float len)
{
    vec3 v = unpackHair(hairField(hair, r, HAIR_F4));
    hairField(hair, r, HAIR_F4) = packHair(vec3(clamp(len, 0.0, 1.0), v.y, v.z));
}

struct RootFrame
{
    vec3 p, n, t, b;
};

// The first root of record r in world space with its surface frame, built as the geometry kernel
// builds it (normal, tangent made orthogonal, bitangent). False when the triangle is off the host.
bool recordRoot(uint r, out RootFrame f)
{
    uint vc = uint(guides.length()) / GUIDE_FLOATS;
    uvec3 tri = uvec3(hairField(hair, r, 0u), hairField(hair, r, 1u), hairField(hair, r, 2u));
    f.p = f.n = f.t = f.b = vec3(0.0);
    if (tri.x >= vc || tri.y >= vc || tri.z >= vc) return false;
    vec2 ab = unpackHair(hairField(hair, r, HAIR_F4)).yz;
    vec3 w = rootWeights(ab);
    f.p = w.x * brushGuide3(tri.x, GUIDE_P0) + w.y * brushGuide3(tri.y, GUIDE_P0) + w.z * brushGuide3(tri.z, GUIDE_P0);
    vec3 n = w.x * brushGuide3(tri.x, GUIDE_N0) + w.y * brushGuide3(tri.y, GUIDE_N0) + w.z * brushGuide3(tri.z, GUIDE_N0);
    f.n = normalize(n + vec3(0.0, 1e-6, 0.0));
    vec3 t = w.x * brushGuide3(tri.x, GUIDE_TANG) + w.y * brushGuide3(tri.y, GUIDE_TANG) + w.z * brushGuide3(tri.z, GUIDE_TANG);
    t -= f.n * dot(t, f.n);
    if (dot(t, t) < 1e-10) t = abs(f.n.y) < 0.9 ? cross(vec3(0.0, 1.0, 0.0), f.n) : cross(vec3(1.0, 0.0, 0.0), f.n);
    f.t = normalize(t);
    f.b = cross(f.n, f.t);
    return true;
}

// Full strength in the inner half of the brush, easing to nothing at its rim.
float brushFalloff(float d, float rad)
{
    if (!(rad > 0.0)) return 0.0;
    float x = d / rad;
    return x >= 1.0 ? 0.0 : 1.0 - smoothstep(0.45, 1.0, x);
}

// Per-record strength variation: 1 with no variability, 0 to 2 at variability 1.
float brushJitter(uint r)
{
    float v = clamp(variability, 0.0, 1.0);
    return max(0.0, 1.0 + v * (hashF(hashU(r * 2654435761u + 0x68E31DA4u)) - 0.5) * 2.0);
}

// Brush weight of record r around brushPos (0 outside), with its root frame.
float brushWeightAt(uint r, out RootFrame f)
{
    if (!recordRoot(r, f)) return 0.0;
    return brushFalloff(distance(f.p, brushPos.xyz), brushRad) * brushJitter(r);
}

// A world direction laid into the root's tangent plane as the two comb offsets (-1..1) and how
// much of it lay in the plane.
vec2 combOffsets(RootFrame f, vec3 dir)
{
    vec3 flat_ = dir - f.n * dot(dir, f.n);
    float l = length(flat_);
    if (l < 1e-6) return vec2(0.0);
    flat_ /= l;
    return vec2(dot(flat_, f.t), dot(flat_, f.b));
}

// Shape value k of a record as (comb t, comb b, rise), whatever the type stores; and back.
vec3 readShape(uint r, int layerType, uint k)
{
    vec3 v = unpackHair(hairField(hair, r, shapeFirst(layerType) + k));
    return layerType == 0 ? vec3(v.x, v.z, v.y) : v;
}

void writeShape(uint r, int layerType, uint k, vec3 ctcbRise)
{
    vec3 v = clamp(ctcbRise, 0.0, 1.0);
    hairField(hair, r, shapeFirst(layerType) + k) = packHair(layerType == 0 ? vec3(v.x, v.z, v.y) : v);
}

// A stretch's comb (offsets about 0.5) turned towards another by k: the direction turns and the
// firmness moves between the two, so a stroke against the grain never passes through uncombed.
vec2 combToward(vec2 have, vec2 want, float k)
{
    vec2 h = have - 0.5, w = want - 0.5;
    float lh = length(h), lw = length(w);
    vec2 d = mix(h, w, k);
    float ld = length(d);
    vec2 dir = ld > 1e-4 ? d / ld : (lw > 1e-4 ? w / lw : vec2(0.0));
    return vec2(0.5) + dir * mix(lh, lw, k);
}

bool finiteF(float x) { return !isnan(x) && !isinf(x); }

#endif
