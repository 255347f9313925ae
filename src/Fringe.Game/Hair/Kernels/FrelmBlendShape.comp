#version 430 core
// Adds one blend shape's deltas, times its weight, to the host vertices in place.
#pragma kernel BlendShape

layout(local_size_x = 64) in;
// vertexStruct: pos(3) norm(3) tang(4)
layout(std430) buffer inOutMeshVertices { float verts[]; };
// BlendShapeVertex: index(1, int) pos(3) norm(3) tang(3)
layout(std430) buffer inBlendShapeVertices { float shapes[]; };

uniform uint g_VertCount;
uniform uint g_FirstVert;
uniform float g_Weight;

void main()
{
    uint v = gl_GlobalInvocationID.x;
    if (v >= g_VertCount) return;
    uint s = (g_FirstVert + v) * 10u;
    uint o = v * 10u;
    for (uint k = 0u; k < 3u; k++)
    {
        verts[o + k] += g_Weight * shapes[s + 1u + k];
        verts[o + 3u + k] += g_Weight * shapes[s + 4u + k];
        verts[o + 6u + k] += g_Weight * shapes[s + 7u + k];
    }
}
