#version 430 core
// Textured hair cards from the shared card vertex buffer, drawn in the sorted quad order.
#include "Fringe.glsl"
#include "HairLayout.glsl"
#pragma blend alpha
#pragma zwrite off
#pragma cull off

layout(std430) buffer _VertexOutBuffer { float cards[]; };
layout(std430) buffer _IndxOutBuffer { int quads[]; };

#ifdef VERTEX
out vec2 v_Uv;
void main()
{
    uint quad = uint(gl_VertexID) / 6u;
    uint corner = uint(gl_VertexID) % 6u;
    const uint corners[6] = uint[6](0u, 1u, 2u, 2u, 1u, 3u);
    uint v = uint(quads[quad * 2u]) + corners[corner];
    vec3 p = cardVertexPosition(cards, v);
    v_Uv = vec2(cards[v * CARD_VERTEX_FLOATS + 3u], cards[v * CARD_VERTEX_FLOATS + 7u]);
    gl_Position = _MatrixVP * vec4(p, 1.0);
}
#endif

#ifdef FRAGMENT
in vec2 v_Uv;
uniform vec4 _SpecColor;
uniform sampler2D _MainMap;
out vec4 o_Color;
void main() { o_Color = texture(_MainMap, v_Uv) * vec4(_SpecColor.rgb, 1.0); }
#endif
