#version 430 core
// Control-point selection. one thread: one record; groups: FrelmManager.EditGroups.
// Kernels 0 to 2 (short, medium, long and cards) write the record's 16 control points into
// "_SelectionOutBuffer" and, with "_select" 1, weight 1 for each point whose screen position
// under "camMatrix" lies in the pixel rectangle "_sp1" to "_sp2" (0 for the others); with
// "_select" 0 they only refresh the positions. Removed records are never selected.
// Kernel 4 keeps only the hard selection (weight 1) and gathers up to SOFT_SEEDS of its points in
// "_SoftSeeds"; kernel 3 then weights every other point by its distance to the nearest gathered
// point, easing from 1 to 0 over "softDistance".
#pragma kernel SelectShort
#pragma kernel SelectMedium
#pragma kernel SelectLong
#pragma kernel SoftSpread
#pragma kernel SoftSeeds

#define SOFT_SEEDS 4096u

#if defined(KERNEL_SelectShort) || defined(KERNEL_SelectMedium) || defined(KERNEL_SelectLong)

#include "FrelmControlPoints.glsl"

layout(std430) buffer _SelectionOutBuffer { float selection[]; };
uniform vec2 _sp1;
uniform vec2 _sp2;
uniform vec2 _screenSize;
uniform vec2 _screenOffset;   // pixels left of and below the camera's viewport
uniform int _select;
uniform mat4 camMatrix;

bool onScreenRect(vec3 p)
{
    vec4 c = camMatrix * vec4(p, 1.0);
    if (!(c.w > 1e-6)) return false;
    vec2 s = (c.xy / c.w * 0.5 + 0.5) * _screenSize + _screenOffset;
    return all(greaterThanEqual(s, _sp1)) && all(lessThanEqual(s, _sp2));
}

void main()
{
    uint r = brushRecord();
    if (!brushRecordValid(r)) return;
    uint o = r * CPOINT_FLOATS;
    if (o + CPOINT_FLOATS > uint(selection.length())) return;
    RootFrame f;
    vec3 pts[CPOINTS];
    bool live = cpointPositions(r, type, f, pts) && recordLength(r) > 0.004;
    for (uint j = 0u; j < CPOINTS; j++)
    {
        uint q = o + j * 4u;
        selection[q] = pts[j].x; selection[q + 1u] = pts[j].y; selection[q + 2u] = pts[j].z;
        if (_select != 0) selection[q + 3u] = live && onScreenRect(pts[j]) ? 1.0 : 0.0;
        else if (!live) selection[q + 3u] = 0.0;
    }
}

#else

layout(local_size_x = 64) in;
layout(std430) buffer _SelectionOutBuffer { float selection[]; };
layout(std430) buffer _SoftSeeds { uint seedCount; uint seedPad0; uint seedPad1; uint seedPad2; vec4 seeds[]; };
uniform uint haircount;
uniform float softDistance;

uint cpRecord() { return gl_GlobalInvocationID.y * gl_NumWorkGroups.x * gl_WorkGroupSize.x + gl_GlobalInvocationID.x; }

uint wang(uint x)
{
    x ^= x >> 16u; x *= 0x7feb352du;
    x ^= x >> 15u; x *= 0x846ca68bu;
    x ^= x >> 16u;
    return x;
}

#if defined(KERNEL_SoftSeeds)

void main()
{
    uint r = cpRecord();
    uint o = r * 64u;
    if (r >= haircount || o + 64u > uint(selection.length())) return;
    uint cap = min(SOFT_SEEDS, uint(seeds.length()));
    for (uint j = 0u; j < 16u; j++)
    {
        uint q = o + j * 4u;
        // Only full weights seed: a softened weight stays soft, so softening twice does not widen.
        bool hard = selection[q + 3u] >= 1.0;
        selection[q + 3u] = hard ? 1.0 : 0.0;
        if (!hard) continue;
        // Every hard point is a candidate; past the cap a candidate replaces a random earlier one
        // with the chance that keeps the gathered points a fair sample of the selection.
        uint n = atomicAdd(seedCount, 1u);
        uint slot = n < cap ? n : wang(n * 2654435761u + r) % (n + 1u);
        if (slot < cap) seeds[slot] = vec4(selection[q], selection[q + 1u], selection[q + 2u], 1.0);
    }
}

#else

shared vec4 tile[64];

void main()
{
    uint r = cpRecord();
    uint o = r * 64u;
    bool mine = r < haircount && o + 64u <= uint(selection.length());
    uint n = min(min(seedCount, SOFT_SEEDS), uint(seeds.length()));
    float best[16];
    vec3 pos[16];
    for (uint j = 0u; j < 16u; j++)
    {
        best[j] = 1e30;
        pos[j] = mine ? vec3(selection[o + j * 4u], selection[o + j * 4u + 1u], selection[o + j * 4u + 2u]) : vec3(0.0);
    }
    // Seeds pass through shared memory a tile at a time; every thread of the group takes part.
    for (uint t0 = 0u; t0 < n; t0 += 64u)
    {
        uint i = t0 + gl_LocalInvocationID.x;
        tile[gl_LocalInvocationID.x] = i < n ? seeds[i] : vec4(1e30);
        barrier();
        uint m = min(64u, n - t0);
        if (mine)
            for (uint j = 0u; j < 16u; j++)
                for (uint k = 0u; k < m; k++) best[j] = min(best[j], distance(pos[j], tile[k].xyz));
        barrier();
    }
    if (!mine || !(softDistance > 0.0)) return;
    for (uint j = 0u; j < 16u; j++)
    {
        uint q = o + j * 4u + 3u;
        if (selection[q] >= 1.0) continue;
        float w = best[j] < softDistance ? min(1.0 - smoothstep(0.0, softDistance, best[j]), 0.9999) : 0.0;
        selection[q] = max(selection[q], w);
    }
}

#endif
#endif
