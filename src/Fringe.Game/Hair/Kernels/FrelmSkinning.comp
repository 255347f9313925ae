#version 430 core
// Linear blend skinning of the host vertices into world space.
#pragma kernel main

layout(local_size_x = 64) in;
layout(std430) buffer g_SourceVBO { float src[]; };        // vertexStruct, 10 floats
layout(std430) buffer g_SourceSkin { uint skin[]; };       // 4 float weights (as bits), 4 int indices
layout(std430) buffer g_mBones { mat4 bonesM[]; };
layout(std430) buffer g_MeshVertsOut { float dst[]; };

uniform uint g_VertCount;
uniform float timeVal;
uniform mat4 objMatrix;   // the skinned mesh's object to world: where unweighted vertices go

void main()
{
    uint v = gl_GlobalInvocationID.x;
    if (v >= g_VertCount) return;
    uint o = v * 10u;
    vec4 p = vec4(src[o], src[o + 1u], src[o + 2u], 1.0);
    vec3 n = vec3(src[o + 3u], src[o + 4u], src[o + 5u]);
    vec3 t = vec3(src[o + 6u], src[o + 7u], src[o + 8u]);
    uint k = v * 8u;
    vec4 w = vec4(uintBitsToFloat(skin[k]), uintBitsToFloat(skin[k + 1u]), uintBitsToFloat(skin[k + 2u]), uintBitsToFloat(skin[k + 3u]));
    uint boneCount = uint(bonesM.length());
    mat4 m = mat4(0.0);
    float total = 0.0;
    for (uint i = 0u; i < 4u; i++)
    {
        uint b = skin[k + 4u + i];
        if (w[i] == 0.0 || b >= boneCount) continue;
        m += bonesM[b] * w[i];
        total += w[i];
    }
    // Weights on bones past the list are dropped and the rest renormalised, as the collision
    // proxy does; a vertex with no weight left stays with the mesh's object.
    m = total > 0.0 ? m / total : objMatrix;
    vec3 wp = (m * p).xyz;
    // A zero normal or tangent, or a bone scaled to nothing, must not become NaN.
    vec3 wn = mat3(m) * n;
    float nl = length(wn);
    if (nl > 1e-12) wn /= nl;
    vec3 wt = mat3(m) * t;
    float tl = length(wt);
    if (tl > 1e-12) wt /= tl;
    dst[o] = wp.x; dst[o + 1u] = wp.y; dst[o + 2u] = wp.z;
    dst[o + 3u] = wn.x; dst[o + 4u] = wn.y; dst[o + 5u] = wn.z;
    dst[o + 6u] = wt.x; dst[o + 7u] = wt.y; dst[o + 8u] = wt.z;
    dst[o + 9u] = src[o + 9u];
}
