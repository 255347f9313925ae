#version 430 core
// Clump-multiply brush. one thread: one record; groups: FrelmManager.EditGroups.
// Many small clumps instead of one: each record's tips bend towards its clump centre, the
// nearest of "_ClumpCenters" within "clumpRad" when "clumpCenterCount" is above 0, else the middle of
// the record's cell in a world grid of "clumpRad" (brushRad / 3 when unset) around the brush.
// Kernel 1 builds that grid: one thread: one grid point; groups: grid points / 64 + 1. Point i is
// (x[i % nx], y[(i / nx) % ny], z[i / (nx ny)]) from the axis values in "_ClumpAxes" (x, then y,
// then z), written as 3 floats into "_ClumpCenters".
#pragma kernel ClumpMult
#pragma kernel ClumpCenters

#if defined(KERNEL_ClumpCenters)

layout(local_size_x = 64) in;
layout(std430) readonly buffer _ClumpAxes { float axes[]; };
layout(std430) writeonly buffer _ClumpCenters { float centres[]; };
uniform ivec4 gridSize;   // nx, ny, nz, nx * ny * nz

void main()
{
    uint i = gl_GlobalInvocationID.y * gl_NumWorkGroups.x * gl_WorkGroupSize.x + gl_GlobalInvocationID.x;
    if (i >= uint(gridSize.w) || i * 3u + 3u > uint(centres.length())) return;
    uint nx = uint(gridSize.x), ny = uint(gridSize.y);
    centres[i * 3u] = axes[i % nx];
    centres[i * 3u + 1u] = axes[nx + (i / nx) % ny];
    centres[i * 3u + 2u] = axes[nx + ny + i / (nx * ny)];
}

#else

#include "FrelmBrush.glsl"

layout(std430) readonly buffer _ClumpCenters { float centres[]; };
uniform vec4 brushNorm;
uniform float clumpRad;
uniform int clumpCenterCount;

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
    if (clumpCenterCount > 0)
    {
        float best = cell;
        uint n = min(uint(clumpCenterCount), uint(centres.length()) / 3u);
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

#endif
