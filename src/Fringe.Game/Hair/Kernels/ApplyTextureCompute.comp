#version 430 core
// Colour from a texture. one thread: one record; groups: FrelmManager.EditGroups.
// Reads the texel of "mainColor" ("texWidth" x "texHeight") under the record's first root, at the
// host's texture coordinates ("_VertexBuffer": 2 floats per host vertex) blended by the root's
// weights, and writes it as all three of the record's colours. Coordinates wrap.
#pragma kernel ApplyTexture

#include "HairLayout.glsl"

layout(local_size_x = 64) in;
layout(std430) readonly buffer _VertexBuffer { float uvs[]; };
layout(std430) buffer _HairBuffer { uint hair[]; };
uniform uint haircount;
uniform int type;
uniform int texWidth;
uniform int texHeight;
uniform sampler2D mainColor;

void main()
{
    uint r = gl_GlobalInvocationID.y * gl_NumWorkGroups.x * gl_WorkGroupSize.x + gl_GlobalInvocationID.x;
    if (r >= haircount || r >= uint(hair.length()) / HAIR_RECORD_UINTS) return;
    uint vc = uint(uvs.length()) / 2u;
    uvec3 tri = uvec3(hairField(hair, r, 0u), hairField(hair, r, 1u), hairField(hair, r, 2u));
    if (tri.x >= vc || tri.y >= vc || tri.z >= vc || texWidth < 1 || texHeight < 1) return;
    vec3 w = rootWeights(unpackHair(hairField(hair, r, HAIR_F4)).yz);
    vec2 uv = w.x * vec2(uvs[tri.x * 2u], uvs[tri.x * 2u + 1u])
            + w.y * vec2(uvs[tri.y * 2u], uvs[tri.y * 2u + 1u])
            + w.z * vec2(uvs[tri.z * 2u], uvs[tri.z * 2u + 1u]);
    if (any(isnan(uv)) || any(isinf(uv))) return;
    vec2 size = vec2(texWidth, texHeight);
    ivec2 px = ivec2(floor(fract(uv) * size));
    px = clamp(px, ivec2(0), ivec2(texWidth - 1, texHeight - 1));
    uint c = packHair(texelFetch(mainColor, px, 0).rgb);
    hairField(hair, r, HAIR_F1) = c;
    hairField(hair, r, HAIR_F1 + 1u) = c;
    hairField(hair, r, HAIR_F1 + 2u) = c;
}
