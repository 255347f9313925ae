#version 430 core
// Depth sort of card quads, far to near. Sort elements are uvec4 (key, indx0, zdist, seq): the key
// orders by depth (far first) and seq, the entry's position before sorting, breaks ties so the
// result is one fixed order. Padding entries have key 0xFFFFFFFF and a seq past every real entry.
#pragma kernel BitonicSort64
#pragma kernel BitonicSort128
#pragma kernel BitonicSort256
#pragma kernel BitonicSort512
#pragma kernel BitonicSort1024
#pragma kernel MatrixTranspose2
#pragma kernel MatrixTranspose4
#pragma kernel MatrixTranspose8
#pragma kernel MatrixTranspose16
#pragma kernel MatrixTranspose32
#pragma kernel Fill
#pragma kernel Dist
#pragma kernel Copy

#include "HairLayout.glsl"

uniform uint Width;
uniform uint Height;
uniform uint Level;
uniform uint LevelMask;
uniform uint vCount;
uniform mat4 camMatrix;

bool lessEqual(uvec4 a, uvec4 b)
{
    return a.x < b.x || (a.x == b.x && a.w <= b.w);
}

// ---------------------------------------------------------------- sort inside one group

#if defined(KERNEL_BitonicSort64)
#define BITONIC_BLOCK_SIZE 64
#elif defined(KERNEL_BitonicSort128)
#define BITONIC_BLOCK_SIZE 128
#elif defined(KERNEL_BitonicSort256)
#define BITONIC_BLOCK_SIZE 256
#elif defined(KERNEL_BitonicSort512)
#define BITONIC_BLOCK_SIZE 512
#elif defined(KERNEL_BitonicSort1024)
#define BITONIC_BLOCK_SIZE 1024
#endif

#ifdef BITONIC_BLOCK_SIZE
layout(local_size_x = BITONIC_BLOCK_SIZE) in;
layout(std430) buffer Data { uvec4 data[]; };
shared uvec4 sharedData[BITONIC_BLOCK_SIZE];

void main()
{
    uint gi = gl_LocalInvocationIndex;
    uint id = gl_GlobalInvocationID.x;
    sharedData[gi] = data[id];
    barrier();
    for (uint j = Level >> 1u; j > 0u; j >>= 1u)
    {
        bool ascending = (LevelMask & id) == 0u;
        uvec4 low = sharedData[gi & ~j];
        uvec4 high = sharedData[gi | j];
        uvec4 result = (lessEqual(low, high) == !ascending) ? sharedData[gi ^ j] : sharedData[gi];
        barrier();
        sharedData[gi] = result;
        barrier();
    }
    data[id] = sharedData[gi];
}
#endif

// ---------------------------------------------------------------- transpose in tiles

#if defined(KERNEL_MatrixTranspose2)
#define TRANSPOSE_BLOCK_SIZE 2
#elif defined(KERNEL_MatrixTranspose4)
#define TRANSPOSE_BLOCK_SIZE 4
#elif defined(KERNEL_MatrixTranspose8)
#define TRANSPOSE_BLOCK_SIZE 8
#elif defined(KERNEL_MatrixTranspose16)
#define TRANSPOSE_BLOCK_SIZE 16
#elif defined(KERNEL_MatrixTranspose32)
#define TRANSPOSE_BLOCK_SIZE 32
#endif

#ifdef TRANSPOSE_BLOCK_SIZE
layout(local_size_x = TRANSPOSE_BLOCK_SIZE, local_size_y = TRANSPOSE_BLOCK_SIZE) in;
layout(std430) buffer Input { uvec4 inputData[]; };
layout(std430) buffer Data { uvec4 data[]; };
shared uvec4 tile[TRANSPOSE_BLOCK_SIZE * TRANSPOSE_BLOCK_SIZE];

void main()
{
    uvec2 id = gl_GlobalInvocationID.xy;
    uvec2 local = gl_LocalInvocationID.xy;
    tile[gl_LocalInvocationIndex] = inputData[id.y * Width + id.x];
    barrier();
    // The tile lands at the mirrored tile position; inside it, rows become columns.
    uvec2 xy = id.yx - local.yx + local.xy;
    data[xy.y * Height + xy.x] = tile[local.x * TRANSPOSE_BLOCK_SIZE + local.y];
}
#endif

// ---------------------------------------------------------------- keys, padding, write-back

#if defined(KERNEL_Dist)
layout(local_size_x = 128) in;
layout(std430) buffer Input { int indx[]; };          // indxOut: (indx0, zdist) pairs
layout(std430) buffer g_SourceVBO { float vbo[]; };   // card vertices

// Far quads get small keys so they sort first; behind-the-camera depths are negative and come last.
uint depthKey(float depth)
{
    uint bits = floatBitsToUint(depth);
    uint ordered = (bits & 0x80000000u) != 0u ? ~bits : bits | 0x80000000u;
    return min(~ordered, 0xFFFFFFFEu);
}

void main()
{
    uint i = gl_GlobalInvocationID.x;
    if (i >= Width) return;
    int first = indx[i * 2u];
    float depth = 0.0;
    float used = 0.0;
    for (int k = 0; k < 4; k++)
    {
        int v = first + k;
        if (v < 0 || uint(v) >= vCount) continue;
        vec3 p = cardVertexPosition(vbo, uint(v));
        depth += (camMatrix * vec4(p, 1.0)).z;
        used += 1.0;
    }
    indx[i * 2u + 1u] = used > 0.0 ? int(depthKey(depth / used)) : -2;
}
#endif

#if defined(KERNEL_Fill)
layout(local_size_x = 128) in;
layout(std430) buffer Input { int indx[]; };
layout(std430) buffer Data { uvec4 data[]; };

void main()
{
    uint i = gl_GlobalInvocationID.x;
    if (i < Width)
    {
        int first = indx[i * 2u];
        int key = indx[i * 2u + 1u];
        data[i] = uvec4(uint(key), uint(first), uint(key), i);
    }
    else
    {
        data[i] = uvec4(0xFFFFFFFFu, 0u, 0u, i);
    }
}
#endif

#if defined(KERNEL_Copy)
layout(local_size_x = 128) in;
layout(std430) buffer Input { uvec4 sorted[]; };
layout(std430) buffer Data { int indx[]; };

void main()
{
    uint i = gl_GlobalInvocationID.x;
    if (i >= Width) return;
    uvec4 e = sorted[i];
    indx[i * 2u] = int(e.y);
    indx[i * 2u + 1u] = int(e.z);
}
#endif
