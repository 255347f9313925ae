#version 430 core
// Textured hair cards from the shared card vertex buffer, drawn quad by quad in the sorted order
// of _IndxOutBuffer (far to near), each quad's corners 0, 1, 2, 2, 1, 3 from its first vertex.
#include "Fringe.glsl"
#include "HairLayout.glsl"
#pragma blend alpha
#pragma zwrite off
#pragma cull off

layout(std430) buffer _VertexOutBuffer { float cards[]; };
layout(std430) buffer _IndxOutBuffer { int quads[]; };

#ifdef VERTEX
out vec3 v_WorldPos;
out vec2 v_Uv;
out vec3 v_Normal;
out vec3 v_Tangent;
out vec3 v_Color;
out float v_Along;
out float v_Across;
void main()
{
    uint quad = uint(gl_VertexID) / 6u;
    uint corner = uint(gl_VertexID) % 6u;
    const uint corners[6] = uint[6](0u, 1u, 2u, 2u, 1u, 3u);
    uint v = uint(quads[quad * 2u]) + corners[corner];
    uint o = v * CARD_VERTEX_FLOATS;
    vec3 p = vec3(cards[o], cards[o + 1u], cards[o + 2u]);
    v_WorldPos = p;
    v_Uv = vec2(cards[o + 3u], cards[o + 4u]);
    v_Normal = octDecode(vec2(cards[o + 5u], cards[o + 6u]));
    v_Tangent = vec3(cards[o + 7u], cards[o + 8u], cards[o + 9u]);
    v_Along = cards[o + 10u];
    v_Across = float(v & 1u);   // vertices come in pairs, one on each edge
    v_Color = unpackColor(cards[o + 11u]);
    gl_Position = _MatrixVP * vec4(p, 1.0);
}
#endif

#ifdef FRAGMENT
in vec3 v_WorldPos;
in vec2 v_Uv;
in vec3 v_Normal;
in vec3 v_Tangent;
in vec3 v_Color;
in float v_Along;
in float v_Across;
uniform vec4 _SpecColor;
uniform float _Gloss;
uniform sampler2D _MainMap;
out vec4 o_Color;
void main()
{
    vec4 tex = texture(_MainMap, v_Uv);
    float a = tex.a * cardFadeAlong(v_Along) * cardFadeAcross(v_Across);
    if (a < 0.01) discard;
    vec3 n = normalize(v_Normal);
    vec3 t = normalize(v_Tangent + vec3(1e-6));
    vec3 l = normalize(_LightDirection.xyz);
    vec3 v = normalize(_WorldSpaceCameraPos.xyz - v_WorldPos);
    vec3 h = normalize(l + v);
    float th = dot(t, h);
    float gloss = clamp(_Gloss, 0.0, 1.0);
    float spec = pow(sqrt(max(0.0, 1.0 - th * th)), mix(20.0, 160.0, gloss)) * mix(0.3, 0.9, gloss);
    float lit = fringeShadow(v_WorldPos, n);
    float wrap = clamp((dot(n, l) + 0.5) / 1.5, 0.0, 1.0);
    vec3 albedo = v_Color * tex.rgb;
    vec3 colour = albedo * (_AmbientColor.rgb + _LightColor.rgb * wrap * mix(0.4, 1.0, lit))
                + _SpecColor.rgb * spec * _LightColor.rgb * lit;
    o_Color = vec4(colour, a);
}
#endif
