#version 430 core
// Strand and card geometry, one kernel per layer type (the kernel index is the type). One thread
// builds one record: its strands follow the guides of the record's three triangle vertices,
// blended by each root's barycentric weights, shaped by the record's type-specific values
// (HairLayout.glsl), and are written as strand state (strand layers) or card vertices (cards).
#pragma kernel StrandShort
#pragma kernel StrandMedium
#pragma kernel StrandLong
#pragma kernel Card3
#pragma kernel Card4
#pragma kernel Card5
#pragma kernel Card6
#pragma kernel Card7

#include "HairLayout.glsl"

layout(local_size_x = 64) in;
layout(std430) buffer _VertexBuffer { float guides[]; };
layout(std430) buffer _hairBuffer { uint hair[]; };
uniform uint haircount;
// Radius of the sphere, touching each root from inside, that strands are kept out of: hair lies
// around the head instead of leaving it in straight lines. 0 turns it off.
uniform float _WrapRadius;
// How much strands bend down under their own weight along their length (from the layer's
// gravity over its stiffness).
uniform float _Droop;
// Level of detail: only what the rasteriser draws at this strand step is built (see FrelmRaster.comp:
// every (step / strands)-th record, and its strands s with s % step == record % step); 1 builds all.
uniform uint _BuildStep;

#if defined(KERNEL_StrandShort)
#define STRANDS 8u
#define POINTS 4u
#elif defined(KERNEL_StrandMedium)
#define STRANDS 4u
#define POINTS 8u
#else
#define STRANDS 1u
#define POINTS 32u
#endif

#if defined(KERNEL_StrandShort)
uniform vec4 _Widths4[4];
#define WIDTH(j) _Widths4[j].x
#elif defined(KERNEL_StrandMedium)
uniform vec4 _Widths8[8];
#define WIDTH(j) _Widths8[j].x
#else
uniform vec4 _Widths[32];
#define WIDTH(j) _Widths[j].x
#endif

#if defined(KERNEL_StrandShort) || defined(KERNEL_StrandMedium) || defined(KERNEL_StrandLong)
#define STRAND_KERNEL 1
// Read and written as bits: the flags are small integers that a float view could flush to zero.
layout(std430) buffer _HairOutBuffer { uint strandState[]; };
uniform float _Height;
#else
layout(std430) buffer _HairVertexOutBuffer { float cards[]; };
uniform uint _InitHairCount;
uniform vec4 _WorldSpaceCameraPos;
uniform vec4 _UvSets[8];
uniform int _ActiveUvSetsCount;
uniform float _CardHeight;  // the layer's maximum length in world units, as _Height is for strands
#endif

const float COMB = 1.6;        // a full comb offset bends a stretch by about 58 degrees
const float CURL_RADIUS = 0.06; // of the strand length
const float PI2 = 6.2831853;

uint vertexCount() { return uint(guides.length()) / GUIDE_FLOATS; }

vec3 guide3(uint v, uint off)
{
    uint o = v * GUIDE_FLOATS + off;
    return vec3(guides[o], guides[o + 1u], guides[o + 2u]);
}

struct Frame
{
    vec3 root, n, t, b;
    vec3 o1, o2, o3;   // guide points relative to the root
};

// The guides of a record's three triangle vertices, read once for all its strands: roots, guide
// points relative to them, normals and tangents.
struct TriGuides
{
    vec3 r[3], o1[3], o2[3], o3[3], n[3], t[3];
};

TriGuides triGuides(uvec3 tri)
{
    TriGuides g;
    for (int k = 0; k < 3; k++)
    {
        uint v = tri[k];
        vec3 r = guide3(v, GUIDE_P0);
        g.r[k] = r;
        g.o1[k] = guide3(v, GUIDE_P1) - r;
        g.o2[k] = guide3(v, GUIDE_P2) - r;
        g.o3[k] = guide3(v, GUIDE_P3) - r;
        g.n[k] = guide3(v, GUIDE_N0);
        g.t[k] = guide3(v, GUIDE_TANG);
    }
    return g;
}

Frame frameAt(in TriGuides g, vec2 ab)
{
    vec3 w = rootWeights(ab);
    Frame f;
    f.root = w.x * g.r[0] + w.y * g.r[1] + w.z * g.r[2];
    f.o1 = w.x * g.o1[0] + w.y * g.o1[1] + w.z * g.o1[2];
    f.o2 = w.x * g.o2[0] + w.y * g.o2[1] + w.z * g.o2[2];
    f.o3 = w.x * g.o3[0] + w.y * g.o3[1] + w.z * g.o3[2];
    vec3 n = w.x * g.n[0] + w.y * g.n[1] + w.z * g.n[2];
    f.n = normalize(n + vec3(0.0, 1e-6, 0.0));
    vec3 t = w.x * g.t[0] + w.y * g.t[1] + w.z * g.t[2];
    t -= f.n * dot(t, f.n);
    if (dot(t, t) < 1e-10) t = abs(f.n.y) < 0.9 ? cross(vec3(0.0, 1.0, 0.0), f.n) : cross(vec3(1.0, 0.0, 0.0), f.n);
    f.t = normalize(t);
    f.b = cross(f.n, f.t);
    return f;
}

// Direction of the guide curve (a cubic through the four guide points) at s in 0..1.
vec3 guideDirection(Frame f, float s)
{
    float u = 1.0 - s;
    vec3 d = 3.0 * u * u * f.o1 + 6.0 * u * s * (f.o2 - f.o1) + 3.0 * s * s * (f.o3 - f.o2);
    float l = length(d);
    return l > 1e-8 ? d / l : f.n;
}

// Bend a direction by a shape value: comb offsets in the tangent plane and the rise.
vec3 shapeDirection(Frame f, vec3 d, float combT, float combB, float rise)
{
    float along = dot(d, f.n);
    d -= f.n * along * (1.0 - clamp(rise, 0.0, 1.0)) * 0.92;
    d += (f.t * combT + f.b * combB) * COMB;
    float l = length(d);
    return l > 1e-6 ? d / l : f.t;
}

vec3 shapeAt(uint rec, uint first, uint count, float s)
{
    // count values at the middles of count equal stretches, blended linearly.
    float x = clamp(s * float(count) - 0.5, 0.0, float(count - 1u));
    uint i0 = uint(floor(x));
    uint i1 = min(i0 + 1u, count - 1u);
    return mix(unpackHair(hair[rec * 16u + first + i0]), unpackHair(hair[rec * 16u + first + i1]), x - float(i0));
}

vec2 rootAB(uint rec, uint strand)
{
    // Root 0 is in f4 (y, z); the others follow as a, b pairs packed three components per field.
    if (strand == 0u) return unpackHair(hair[rec * 16u + 6u]).yz;
    uint c0 = (strand - 1u) * 2u;
    uint c1 = c0 + 1u;
    vec3 fa = unpackHair(hair[rec * 16u + 7u + c0 / 3u]);
    vec3 fb = unpackHair(hair[rec * 16u + 7u + c1 / 3u]);
    return vec2(fa[c0 % 3u], fb[c1 % 3u]);
}

vec3 points[STRANDS * POINTS];
vec3 dirs[STRANDS * POINTS];

void main()
{
    uint buildStep = max(_BuildStep, 1u);
    // Only the records drawn get an invocation (FrelmManager.GeometryRecordStep): on a software
    // device a lane with nothing to do still takes its place in the vector.
#ifdef STRAND_KERNEL
    uint recordStep = max(buildStep / STRANDS, 1u);
#else
    uint recordStep = buildStep;
#endif
    uint r = (gl_WorkGroupID.x * 1024u + gl_WorkGroupID.y * 64u + gl_LocalInvocationID.x) * recordStep;
    if (r >= haircount || r >= uint(hair.length()) / 16u) return;
    uvec3 tri = uvec3(hair[r * 16u], hair[r * 16u + 1u], hair[r * 16u + 2u]);
    float len = unpackHair(hair[r * 16u + 6u]).x;
    uint vc = vertexCount();
    bool drawn = len > 0.004 && tri.x < vc && tri.y < vc && tri.z < vc;
    uint seed = hashU(r * 747796405u + tri.x * 2891336453u + 17u);
    vec3 extra = unpackHair(hair[r * 16u + 15u]);
#ifdef STRAND_KERNEL
    uint strandStep = min(buildStep, STRANDS);
    uint base = r * STRAND_STATE_UINTS;
    strandState[base + 288u] = STRANDS;
    strandState[base + 289u] = POINTS;
    strandState[base + 290u] = drawn ? 1u : 0u;
    strandState[base + 291u] = seed;
    if (!drawn) return;
    float fullLength = len * _Height;
#else
    if (!drawn)
    {
        // A removed card collapses to its root: no area, nothing drawn.
        uint vb = (_InitHairCount + r) * 64u * CARD_VERTEX_FLOATS;
        for (uint k = 0u; k < 64u * CARD_VERTEX_FLOATS; k++) cards[vb + k] = 0.0;
        return;
    }
    float fullLength = len * _CardHeight;
#endif

    TriGuides tg = triGuides(tri);
#if defined(KERNEL_StrandMedium)
    vec3 clump = unpackHair(hair[r * 16u + 13u]);
    vec3 curl = unpackHair(hair[r * 16u + 14u]);
    float frizz = unpackHair(hair[r * 16u + 15u]).z;
#endif

    // Medium strands build all four for their clump's centre; the others only what is drawn (every
    // strandStep-th, from the record on): a loop over those only, as every lane runs a skipped turn.
#if defined(STRAND_KERNEL) && !defined(KERNEL_StrandMedium)
    for (uint s = r % strandStep; s < STRANDS; s += strandStep)
#else
    for (uint s = 0u; s < STRANDS; s++)
#endif
    {
        Frame f = frameAt(tg, rootAB(r, s));
        uint sseed = hashU(seed + s * 0x9E3779B9u);
        float strandLength = fullLength * (STRANDS > 1u ? 0.82 + 0.3 * hashF(sseed) : 1.0);
        float seg = strandLength / float(POINTS - 1u);
        vec3 p = f.root;
        vec3 centre = f.root - f.n * _WrapRadius;
        float keepOut = _WrapRadius * (1.0 + 0.04 + 0.05 * hashF(sseed + 9u));
        for (uint j = 0u; j < POINTS; j++)
        {
            float sj = j == 0u ? 0.0 : (float(j) - 0.5) / float(POINTS - 1u);
            // The styled direction (rest along the normal, then rise and comb), turned by as much
            // as the simulated guide has swung away from its rest, and bent down by weight.
#if defined(KERNEL_StrandShort)
            vec3 sh = unpackHair(hair[r * 16u + 12u + j]);
            vec3 d = shapeDirection(f, f.n, sh.x * 2.0 - 1.0, sh.z * 2.0 - 1.0, sh.y);
#elif defined(KERNEL_StrandMedium)
            vec3 sh = shapeAt(r, 9u, 4u, sj);
            vec3 d = shapeDirection(f, f.n, sh.x * 2.0 - 1.0, sh.y * 2.0 - 1.0, sh.z);
#else
            vec3 sh = shapeAt(r, 7u, 8u, sj);
            vec3 d = shapeDirection(f, f.n, sh.x * 2.0 - 1.0, sh.y * 2.0 - 1.0, sh.z);
#endif
            d = normalize(d + (guideDirection(f, sj) - f.n) + vec3(0.0, -1.0, 0.0) * _Droop * sj + vec3(0.0, 1e-6, 0.0));
            if (j > 0u)
            {
                vec3 q = p + d * seg;
                if (_WrapRadius > 0.0)
                {
                    vec3 out_ = q - centre;
                    float dist = length(out_);
                    if (dist < keepOut) q = centre + out_ / max(dist, 1e-7) * keepOut;
                    vec3 step_ = q - p;
                    d = length(step_) > 1e-9 ? normalize(step_) : d;
                    q = p + d * seg;
                }
                p = q;
            }
            points[s * POINTS + j] = p;
            dirs[s * POINTS + j] = d;
        }

        // Curl: a helix around the strand, growing in from the root.
        float amp = 0.0, turns = 0.0, phase = 0.0;
#if defined(KERNEL_StrandMedium)
        amp = curl.z;
        turns = curl.y * 6.0;
        phase = curl.x * PI2 + hashF(sseed + 3u) * PI2;
#elif !defined(KERNEL_StrandShort)
        amp = max(0.0, extra.y - 0.5) * 2.0;
        turns = extra.z * 6.0;
        phase = extra.x * PI2;
#endif
        if (amp > 0.0)
        {
            for (uint j = 1u; j < POINTS; j++)
            {
                float sj = float(j) / float(POINTS - 1u);
                vec3 d = dirs[s * POINTS + j];
                vec3 a1 = normalize(cross(d, f.n) + f.t * 1e-3);
                vec3 a2 = cross(d, a1);
                float ang = phase + sj * turns * PI2;
                points[s * POINTS + j] += (a1 * cos(ang) + a2 * sin(ang)) * amp * CURL_RADIUS * strandLength * min(1.0, sj * 4.0);
            }
        }
    }

#if defined(KERNEL_StrandMedium)
    // Clump: the four strands meet towards their tips; frizz scatters them.
    if (clump.z > 0.0 || frizz > 0.0)
    {
        Frame f0 = frameAt(tg, rootAB(r, 0u));
        vec3 offset = (f0.t * (clump.x * 2.0 - 1.0) + f0.b * (clump.y * 2.0 - 1.0)) * fullLength * 0.25;
        for (uint j = 1u; j < POINTS; j++)
        {
            float sj = float(j) / float(POINTS - 1u);
            vec3 centre = (points[j] + points[POINTS + j] + points[2u * POINTS + j] + points[3u * POINTS + j]) * 0.25 + offset * sj;
            for (uint s = 0u; s < STRANDS; s++)
            {
                vec3 q = mix(points[s * POINTS + j], centre, clump.z * pow(sj, 0.7));
                uint h = hashU(seed + s * 131u + j * 7919u);
                vec3 jitter = vec3(hashF(h), hashF(h + 1u), hashF(h + 2u)) - 0.5;
                points[s * POINTS + j] = q + jitter * frizz * fullLength * 0.12 * sj;
            }
        }
    }
#endif

#ifdef STRAND_KERNEL
    for (uint s = r % strandStep; s < STRANDS; s += strandStep)
    {
        float bright = 0.82 + 0.3 * hashF(hashU(seed + s * 0x85EBCA6Bu));
        for (uint j = 0u; j < POINTS; j++)
        {
            uint k = s * POINTS + j;
            vec3 a = points[k];
            vec3 d = j + 1u < POINTS ? points[k + 1u] - a : a - points[k - 1u];
            d = length(d) > 1e-9 ? normalize(d) : dirs[k];
            float sj = float(j) / float(POINTS - 1u);
            uint o = base + k * STRAND_POINT_FLOATS;
            strandState[o] = floatBitsToUint(a.x); strandState[o + 1u] = floatBitsToUint(a.y); strandState[o + 2u] = floatBitsToUint(a.z);
            strandState[o + 3u] = floatBitsToUint(d.x); strandState[o + 4u] = floatBitsToUint(d.y); strandState[o + 5u] = floatBitsToUint(d.z);
            strandState[o + 6u] = floatBitsToUint(WIDTH(j));
            strandState[o + 7u] = floatBitsToUint(sj * 2.0);
            strandState[o + 8u] = floatBitsToUint(bright * (0.5 + 0.5 * smoothstep(0.0, 0.45, sj)));
        }
    }
#else
    // Card: a camera-facing ribbon along the strand, textured through one of the UV rectangles.
    int sets = clamp(_ActiveUvSetsCount, 1, 8);
    vec4 rect = _UvSets[min(int(extra.x * float(sets)), sets - 1)];
    uint v0 = (_InitHairCount + r) * 64u;
    Frame f = frameAt(tg, rootAB(r, 0u));
    vec3 c0 = hairColor(hair[r * 16u + 3u]), c1 = hairColor(hair[r * 16u + 4u]), c2 = hairColor(hair[r * 16u + 5u]);
    vec2 nEnc = octEncode(f.n);
    float widthScale = 0.8 + 0.4 * hashF(seed);
    for (uint j = 0u; j < POINTS; j++)
    {
        vec3 a = points[j];
        vec3 d = j + 1u < POINTS ? points[j + 1u] - a : a - points[j - 1u];
        d = length(d) > 1e-9 ? normalize(d) : dirs[j];
        vec3 view = _WorldSpaceCameraPos.xyz - a;
        vec3 side = cross(d, view);
        side = length(side) > 1e-8 ? normalize(side) : f.t;
        float sj = float(j) / float(POINTS - 1u);
        float w = WIDTH(j) * widthScale * 0.5;
        vec3 colour = sj < 0.5 ? mix(c0, c1, sj * 2.0) : mix(c1, c2, sj * 2.0 - 1.0);
        for (uint e = 0u; e < 2u; e++)
        {
            vec3 pos = a + side * (e == 0u ? -w : w);
            uint o = (v0 + j * 2u + e) * CARD_VERTEX_FLOATS;
            cards[o] = pos.x; cards[o + 1u] = pos.y; cards[o + 2u] = pos.z;
            cards[o + 3u] = e == 0u ? rect.x : rect.y;
            cards[o + 4u] = mix(rect.w, rect.z, sj);
            cards[o + 5u] = nEnc.x; cards[o + 6u] = nEnc.y;
            cards[o + 7u] = d.x; cards[o + 8u] = d.y; cards[o + 9u] = d.z;
            cards[o + 10u] = sj;
            cards[o + 11u] = packColor(colour);
        }
    }
#endif
}
