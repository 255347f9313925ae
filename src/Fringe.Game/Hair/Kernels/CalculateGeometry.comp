#version 430 core
// Strand and card geometry, one kernel per layer type (the kernel index is the type).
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

#if defined(KERNEL_StrandShort) || defined(KERNEL_StrandMedium) || defined(KERNEL_StrandLong)
layout(std430) buffer _HairOutBuffer { float strandState[]; };
uniform float _Height;
void main()
{
    uint r = gl_WorkGroupID.x * 1024u + gl_WorkGroupID.y * 64u + gl_LocalInvocationID.x;
    if (r >= haircount) return;
    strandState[r * STRAND_STATE_UINTS] = 0.0;
}
#else
layout(std430) buffer _HairVertexOutBuffer { float cards[]; };
uniform uint _InitHairCount;
void main()
{
    uint r = gl_WorkGroupID.x * 1024u + gl_WorkGroupID.y * 64u + gl_LocalInvocationID.x;
    if (r >= haircount) return;
    cards[(_InitHairCount + r) * 64u * CARD_VERTEX_FLOATS] = 0.0;
}
#endif
